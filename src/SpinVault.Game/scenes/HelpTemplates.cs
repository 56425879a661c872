/*
 * Builds the how-to-play popup as a tree of objects and hands back its component with the
 * references filled in. Help lays the panel out from top to bottom: the level switch, ten pay
 * table cells, a fixed rule line, two text sections made by Section, and the closing button.
 * Symbols, payouts and section texts are left blank here and reached through the popup's fields.
 * The popup is returned inactive, so a caller has to open it.
 */
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The how-to-play popup: the pay table of a level, the spins, the prize cards.</summary>
public static class HelpTemplates
{
    public static HelpPopup Help(Transform parent)
    {
        var (root, panel) = ProfileTemplates.DarkFrame<HelpPopup>(parent, "HelpPopup", 1000, 1680, "HOW TO PLAY", out var p);

        var table = UiKit.Title(panel.transform, "PayTable", "PAY TABLE", 44, Palette.Lilac, TextAnchor.MiddleLeft);
        table.transform.Place(0.5f, 1, 400, 70, -440, -190, 0, 0.5f);
        p.previousLevel = UiKit.Button(panel.transform, "PreviousLevel", UiArt.ButtonBlue, "<", 52);
        p.previousLevel.transform.Place(0.5f, 1, 110, 90, 80, -190, 0.5f, 0.5f);
        p.levelText = UiKit.Title(panel.transform, "Level", "Level 1", 44, Color.White);
        p.levelText.transform.Place(0.5f, 1, 220, 70, 240, -190, 0.5f, 0.5f);
        p.nextLevel = UiKit.Button(panel.transform, "NextLevel", UiArt.ButtonBlue, ">", 52);
        p.nextLevel.transform.Place(0.5f, 1, 110, 90, 400, -190, 0.5f, 0.5f);

        // Both lists grow in the same pass, so symbols[i] and payouts[i] belong to the same cell;
        // keep the two Add calls together.
        var symbols = new List<Image>();
        var payouts = new List<Text>();
        for (var i = 0; i < 10; i++)
        {
            var cell = UiKit.Image(panel.transform, "Row" + i, PayoutArt.Row);
            // Even i goes left and odd i right, while the integer division i / 2 picks the row: i
            // = 3 lands at x 233, y -300 - 1 * 118 = -418. The last row's centre is at -772, which
            // leaves its lower edge at -826, just above the rule text.
            cell.transform.Place(0.5f, 1, 450, 108, i % 2 == 0 ? -233 : 233, -300 - i / 2 * 118, 0.5f, 0.5f);
            var symbol = UiKit.Image(cell.transform, "Symbol", (Sprite?)null);
            symbol.transform.Place(0, 0.5f, 92, 92, 58, 0, 0.5f, 0.5f);
            symbol.preserveAspect = true;
            var times = UiKit.Title(cell.transform, "Times", "×3", 34, Palette.GoldLight);
            times.transform.Place(0, 0.5f, 70, 60, 140, 0, 0.5f, 0.5f);
            var pays = UiKit.Title(cell.transform, "Pays", "", 40, Color.White, TextAnchor.MiddleRight);
            pays.transform.Place(1, 0.5f, 250, 70, -24, 0, 1, 0.5f);
            // Without wrapping, a long amount shrinks from 40 towards 24 instead of breaking onto
            // a second line.
            pays.enableAutoSizing = true;
            pays.fontSizeMax = 40;
            pays.fontSizeMin = 24;
            pays.enableWordWrapping = false;
            symbols.Add(symbol);
            payouts.Add(pays);
        }
        p.symbols = symbols.ToArray();
        p.payouts = payouts.ToArray();
        var rule = UiKit.Label(panel.transform, "Rule", "Line up three alike to win their prize. Coins raise your level, and every level pays more.", 32, Palette.Lilac);
        rule.transform.Place(0.5f, 1, 900, 90, 0, -885, 0.5f, 0.5f);
        rule.enableAutoSizing = true;
        rule.fontSizeMax = 32;
        rule.fontSizeMin = 22;

        p.spinsText = Section(panel.transform, "Spins", "SPINS", ScreenArt.Clock, 130, 130, -1010);
        p.prizeCardsText = Section(panel.transform, "PrizeCards", "PRIZE CARDS", ScreenArt.LuckyBacks[2], 104, 146, -1250);

        p.okAction = UiKit.Button(panel.transform, "Ok", UiArt.ButtonGreen, "GOT IT", 56);
        p.okAction.transform.Place(0.5f, 0, 400, 140, 0, 50, 0.5f, 0);
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Hangs everything on y: with -1010 the title is centred at -960, the picture at -1040, and
    /// the text runs from -998 down to -1148. Only the text is returned, since the picture and
    /// heading stay fixed.
    /// </summary>
    private static Text Section(Transform panel, string name, string heading, SpriteDef art, float w, float h, float y)
    {
        var picture = UiKit.Image(panel, name + "Art", art);
        picture.transform.Place(0.5f, 1, w, h, -400, y - 30, 0.5f, 0.5f);
        picture.preserveAspect = true;
        var title = UiKit.Title(panel, name + "Title", heading, 42, Palette.Lilac, TextAnchor.MiddleLeft);
        title.transform.Place(0.5f, 1, 640, 60, -300, y + 50, 0, 0.5f);
        var text = UiKit.Label(panel, name + "Text", "", 34, Color.White, TextAnchor.UpperLeft);
        text.transform.Place(0.5f, 1, 700, 150, -300, y + 12, 0, 1);
        text.enableAutoSizing = true;
        text.fontSizeMax = 34;
        text.fontSizeMin = 22;
        return text;
    }
}
