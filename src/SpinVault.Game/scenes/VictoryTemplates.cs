/*
 * Assembles the game's reward and information popups in code: each builder creates a root object,
 * hangs pictures, labels and buttons under it, stores the ones its behaviour component needs in
 * that component's fields, then switches the root off and returns the component. Wire is the way
 * in. It builds the victory popups at once, one for each VictoryType, but hands over the other
 * builders as functions for the factory to call. Texts that depend on the result start empty.
 * Children are added back to front, so moving a creation step can change what covers what.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Data;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>The victory, super-win, level-up, chance-table and wait-timer popups.</summary>
public static class VictoryTemplates
{
    /// <summary>
    /// Title and accent colour by type. Standard has no arm of its own and takes the last one, as
    /// would a type added to the enum later, so both read "YOU WON!" in lilac.
    /// </summary>
    private static (string Title, Color Accent) Look(VictoryType t) => t switch
    {
        VictoryType.BigWin => ("BIG WIN!", Palette.Magenta),
        VictoryType.EpicWin => ("EPIC WIN!", Palette.Cyan),
        VictoryType.MegaWin => ("MEGA WIN!", Palette.Gold),
        VictoryType.SuperWin => ("SUPER WIN!", Palette.Gold),
        VictoryType.DollarReveal => ("CASH PRIZE!", Palette.Green),
        VictoryType.AnotherReward => ("DOUBLED!", Palette.Magenta),
        VictoryType.Adjoe => ("OFFERWALL REWARD", Palette.Cyan),
        _ => ("YOU WON!", Palette.Lilac),
    };

    /// <summary>A reused victory popup of one type, hidden until shown.</summary>
    public static VictoryPopupBehaviour Victory(Transform parent, VictoryType type)
    {
        var (title, accent) = Look(type);
        var root = UiKit.Fill("Victory" + type, parent);
        // The component picked here decides the button row further down: a
        // VictoryPopupDoubleBehaviour gets a second button beside the first. Standard and the
        // three big-win tiers can be doubled; AnotherReward, which announces a doubling, cannot.
        VictoryPopupBehaviour popup = type switch
        {
            VictoryType.Adjoe => root.AddComponent<VictoryPopupAdjoeBehaviour>(),
            VictoryType.Standard or VictoryType.BigWin or VictoryType.EpicWin or VictoryType.MegaWin => root.AddComponent<VictoryPopupDoubleBehaviour>(),
            _ => root.AddComponent<VictoryPopupBehaviour>(),
        };
        popup.victoryType = type;
        popup.coversScratchArea = true;
        var overlay = UiKit.Image(root.transform, "Overlay", (Sprite?)null, Color.FromHex(0x0A0320).WithAlpha(0.8f));
        overlay.transform.Center(1080, 1920);
        // UiKit.Image turns raycastTarget off, so it has to be switched back on for the overlay's
        // button to receive taps and for the dimmed screen below to stay out of reach.
        overlay.raycastTarget = true;
        popup.overlay = overlay.gameObject.AddComponent<Button>();
        popup.overlay.tint = false;

        var panel = UiKit.Node("Panel", root.transform);
        panel.transform.Center(940, 980, 0, 40);
        popup.mainPanel = panel;

        // Light behind: a glow and a slow fan of rays in the type's colour.
        var glow = UiKit.Image(panel.transform, "Glow", UiArt.Glow, accent.WithAlpha(0.65f));
        glow.transform.Center(1300, 1300, 0, 120);
        glow.gameObject.AddComponent<Breathe>();
        var rays = UiKit.Node("Rays", panel.transform);
        rays.transform.Center(10, 10, 0, 120);
        rays.AddComponent<Spin>().degreesPerSecond = 18;
        // Fourteen rays spaced 360 / 14, about 25.7 degrees apart: ray 0 points straight up and
        // ray 13 stands at about 334.3. The f in 360f keeps the division in floating point; whole
        // numbers would round each angle down.
        for (var i = 0; i < 14; i++)
        {
            var ray = UiKit.Image(rays.transform, "Ray", UiArt.Ray, Color.Lerp(accent, Color.White, 0.5f).WithAlpha(0.3f));
            // The pivot at the middle of the ray's bottom edge makes it turn about the fan's
            // centre. With a central pivot the rays would cross there instead of spreading out
            // from it.
            ray.transform.Place(0.5f, 0.5f, 140, 760, 0, 0, 0.5f, 0);
            ray.transform.localEulerAngles = new Vector3(0, 0, i * 360f / 14);
        }

        var card = UiKit.Image(panel.transform, "Card", UiArt.PanelDark);
        card.transform.Center(880, 640, 0, -80);
        // The card catches taps itself, so touching the prize between the buttons does not fall
        // through to the overlay button behind it.
        card.raycastTarget = true;
        var titleText = UiKit.Title(panel.transform, "Title", title, 118, Palette.GoldLight);
        // The title clears the card: the card's top edge is at -80 + 320 = 240 above the panel's
        // centre, and the title's lower edge is at 330 - 85 = 245.
        titleText.transform.Center(920, 170, 0, 330);
        titleText.outlineWidth = 9;
        titleText.outlineColor = Color.FromHex(0x5A1E00);
        titleText.enableAutoSizing = true;
        titleText.fontSizeMax = 118;
        titleText.fontSizeMin = 60;
        // With wrapping off, a long title such as "OFFERWALL REWARD" shrinks towards 60 to fit the
        // 920 width instead of breaking onto a second line.
        titleText.enableWordWrapping = false;
        titleText.gameObject.AddComponent<Breathe>().amount = 0.04f;
        popup.title = titleText;

        // The 96 still matters although auto-sizing picks the size between 48 and 110: Title
        // derives the outline from it (96 * 0.06 = 5.76) and the shadow offset (-6.72).
        var reward = UiKit.Title(card.transform, "Rewards", "", 96, Color.White);
        reward.transform.Stretch(40, 170, 40, 60);
        reward.enableAutoSizing = true;
        reward.fontSizeMax = 110;
        reward.fontSizeMin = 48;
        popup.rewardText = reward;
        if (type == VictoryType.Standard)
        {
            // A miss shows in this popup, now and then: its longer title and text have their room
            // from the start.
            titleText.ReserveGlyphs(Math.Max(title.Length, VictoryPopupBehaviour.NoWinTitle.Length));
            reward.ReserveGlyphs(VictoryPopupBehaviour.NoWinText.Length);
        }

        if (type == VictoryType.SuperWin)
        {
            var icon = UiKit.Image(card.transform, "Icon", UiArt.Coin);
            icon.transform.Place(0.5f, 1, 240, 240, 0, -150, 0.5f, 0.5f);
            icon.gameObject.AddComponent<CoinFlip>().bob = 8;
            // SuperWin holds references to both the coin icon and the prize card, which are laid
            // over the same area at the top of the card. Replace or rename one set without the
            // other and the two looks no longer match.
            var superWin = card.gameObject.AddComponent<SuperWin>();
            superWin.icon = icon;
            superWin.title = titleText;
            // The prize card itself: its lucky back, tilted a little, with the value plate over it.
            var prize = UiKit.Node("PrizeCard", card.transform);
            prize.transform.Place(0.5f, 1, 240, 338, 0, -190, 0.5f, 0.5f);
            // Float sits on the parent node, so the light, the card back and the value plate move
            // as one.
            prize.AddComponent<Float>().height = 10;
            var light = UiKit.Image(prize.transform, "Light", PrizeCardArt.Burst, Palette.GoldLight.WithAlpha(0.8f));
            light.transform.Center(620, 620);
            light.gameObject.AddComponent<Spin>().degreesPerSecond = 30;
            var back = UiKit.Image(prize.transform, "Back", ScreenArt.LuckyBacks[0]);
            back.transform.Center(240, 338);
            // The plate and its value are children of the back and tilt with it; the light is a
            // sibling, so its spin is independent of the tilt.
            back.transform.localEulerAngles = new Vector3(0, 0, -4);
            var plate = UiKit.Image(back.transform, "Plate", PrizeCardArt.ValuePlate);
            plate.transform.Center(216, 124, 0, 26);
            var value = UiKit.Title(plate.transform, "Value", "", 52, Color.White);
            value.transform.Stretch(26, 28, 26, 22);
            value.enableAutoSizing = true;
            value.fontSizeMax = 52;
            value.fontSizeMin = 26;
            value.enableWordWrapping = false;
            superWin.card = prize;
            superWin.cardBack = back;
            superWin.cardValue = value;
            var line = UiKit.Title(card.transform, "Line", "A prize card is yours!\nFind it on the Payouts screen.", 46, Palette.GoldLight);
            // Raised 192 from the card's bottom because the button below ends at 30 + 160 = 190. A
            // taller button needs this line moved up too.
            line.transform.Place(0.5f, 0, 820, 130, 0, 192, 0.5f, 0);
            superWin.prizeCardLine = line.gameObject;
        }
        else if (type == VictoryType.Adjoe)
        {
            // The popup carries no amounts: a voucher and a line say what it is for.
            var voucher = UiKit.Image(card.transform, "Voucher", ScreenArt.Voucher);
            voucher.transform.Place(0.5f, 1, 400, 250, 0, -170, 0.5f, 0.5f);
            voucher.gameObject.AddComponent<Float>();
            var line = UiKit.Title(card.transform, "Line", "Vouchers earned for playing\npartner apps are in your wallet.", 44, Palette.GoldLight);
            line.transform.Place(0.5f, 0, 820, 130, 0, 220, 0.5f, 0);
        }
        else if (type == VictoryType.AnotherReward)
        {
            var coin = UiKit.Image(card.transform, "Coin", UiArt.Coin);
            coin.transform.Place(0.5f, 1, 230, 230, -70, -165, 0.5f, 0.5f);
            coin.gameObject.AddComponent<CoinFlip>().bob = 8;
            var times = UiKit.Title(card.transform, "Times", "x2", 120, Palette.GoldLight);
            times.transform.Place(0.5f, 1, 220, 150, 130, -175, 0.5f, 0.5f);
            times.gameObject.AddComponent<Breathe>().amount = 0.06f;
            var line = UiKit.Title(card.transform, "Line", "Your reward has been doubled!", 46, Palette.GoldLight);
            line.transform.Place(0.5f, 0, 820, 100, 0, 230, 0.5f, 0);
        }

        var ok = UiKit.Button(card.transform, "Ok", UiArt.ButtonGreen, type == VictoryType.Adjoe ? "REDEEM" : "COLLECT", 64);
        ok.transform.Place(0.5f, 0, 440, 160, 0, 30, 0.5f, 0);
        popup.okAction = ok;
        // UiKit.Button creates a caption label only for a non-empty caption, so okText depends on
        // the button being given some words here.
        popup.okText = ok.GetComponentInChildren<Text>();
        if (popup is VictoryPopupDoubleBehaviour d)
        {
            // Replaces the single centred placement with a narrower one on the left. The pair then
            // spans -390 to -10 and 10 to 390, a gap of 20 inside the 880-wide card.
            ok.transform.Place(0.5f, 0, 380, 160, -200, 30, 0.5f, 0);
            var dbl = UiKit.Button(card.transform, "Double", UiArt.ButtonPurple, "DOUBLE IT", 52);
            dbl.transform.Place(0.5f, 0, 380, 160, 200, 30, 0.5f, 0);
            dbl.onClick.AddListener(d.DoubleIt);
            d.doubleAction = dbl;
            dbl.gameObject.AddComponent<AdGlyph>();
        }

        var burst = UiKit.Node("Burst", panel.transform);
        burst.transform.Center(10, 10, 0, 60);
        var particles = burst.AddComponent<ParticleBurst>();
        particles.sprites = new Sprite?[] { ArtCatalog.Get(IconArt.Icons[1]), ArtCatalog.Get(UiArt.Sparkle) };
        // The burst grows with the win: 60 pieces for mega and super wins, 40 for epic and big
        // ones, 24 for the remaining types.
        particles.burstCount = type is VictoryType.MegaWin or VictoryType.SuperWin ? 60 : type is VictoryType.EpicWin or VictoryType.BigWin ? 40 : 24;
        particles.startSize = new Vector2(40, 80);
        particles.speed = new Vector2(600, 1300);
        particles.angle = new Vector2(20, 160);
        particles.lifetime = new Vector2(1.0f, 1.8f);
        // The popup plays it as its panel shows, unless the play paid nothing.
        particles.playOnEnable = false;
        popup.coinBurst = particles;
        // Switched off last, once the fields are filled, so the popup's first showing finds its
        // parts in place.
        root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Frame supplies the root, the panel and the component p; this adds the level-up look and
    /// fills p's fields. The labels stored in p start empty and take their text from the level
    /// reached.
    /// </summary>
    public static LevelupPopupBehaviour Levelup(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<LevelupPopupBehaviour>(parent, "LevelupPopup", 920, 1160, out var p);
        panel.sprite = ArtCatalog.Get(UiArt.PanelDark);
        var glow = UiKit.Image(panel.transform, "Glow", UiArt.Glow, Palette.Gold.WithAlpha(0.5f));
        glow.transform.Place(0.5f, 1, 900, 900, 0, -230, 0.5f, 0.5f);
        // The glow is created after the frame's own contents, so it must be moved to the front of
        // the child list to draw behind them.
        glow.transform.SetAsFirstSibling();
        var title = UiKit.Title(panel.transform, "Title", "LEVEL UP!", 110, Palette.GoldLight);
        // Anchored to the panel's top edge by its own centre, the title straddles that edge: 55
        // units stick out above and 95 hang below.
        title.transform.Place(0.5f, 1, 880, 150, 0, -20, 0.5f, 0.5f);
        title.outlineWidth = 9;
        title.outlineColor = Color.FromHex(0x5A1E00);
        var badge = UiKit.Image(panel.transform, "Badge", HudArt.LevelBadge);
        badge.transform.Place(0.5f, 1, 300, 300, 0, -260, 0.5f, 0.5f);
        badge.gameObject.AddComponent<Breathe>();
        p.levelNumber = UiKit.Title(badge.transform, "Number", "", 110, Color.White);
        p.levelNumber.transform.Stretch(40, 40, 40, 40);
        p.cardLevel = UiKit.Label(panel.transform, "CardLevel", "", 40, Palette.Lilac);
        p.cardLevel.transform.Place(0.5f, 1, 420, 110, -210, -470, 0.5f, 0.5f);
        p.cardLevelNew = UiKit.Title(panel.transform, "CardLevelNew", "", 46, Palette.GoldLight);
        p.cardLevelNew.transform.Place(0.5f, 1, 440, 120, 210, -470, 0.5f, 0.5f);
        p.topPrize = UiKit.Title(panel.transform, "TopPrize", "", 78, Palette.Green);
        p.topPrize.transform.Place(0.5f, 1, 860, 110, 0, -620, 0.5f, 0.5f);
        p.cost = UiKit.Label(panel.transform, "Cost", "", 50, Palette.Lilac);
        p.cost.transform.Place(0.5f, 1, 860, 80, 0, -730, 0.5f, 0.5f);
        p.okAction = UiKit.Button(panel.transform, "Ok", UiArt.ButtonGreen, "AWESOME!", 62);
        p.okAction.transform.Place(0.5f, 0, 460, 160, 0, 50, 0.5f, 0);
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// The table is a scrolling list whose rows are not made here: the popup receives the parent
    /// and a function that builds one row, and supplies the data itself.
    /// </summary>
    public static ChanceTablePopup ChanceTable(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<ChanceTablePopup>(parent, "ChanceTablePopup", 920, 1480, out var p, overlayDismisses: true);
        p.title = PopupTemplates.Heading(panel.transform, "", -130);
        p.title.transform.sizeDelta = new Vector2(760, 170);
        p.title.fontSizeMax = 60;
        p.title.color = Palette.Plum;
        p.title.outlineWidth = 0;
        p.title.shadowOffset = Vector2.Zero;
        p.description = UiKit.Label(panel.transform, "Description", "", 36, Palette.Ink.WithAlpha(0.7f));
        p.description.transform.Place(0.5f, 1, 760, 90, 0, -262, 0.5f, 0.5f);
        p.closeButton = PopupTemplates.CloseButton(panel.transform);

        var view = UiKit.Image(panel.transform, "View", UiArt.RoundedWhite, Color.FromHex(0xEDE4FF));
        // Leaves 320 free at the top for the heading and description; the description ends 262 +
        // 45 = 307 below the top edge, 13 above the list.
        view.transform.Stretch(60, 60, 60, 320);
        view.raycastTarget = true;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiKit.Node("Content", view.transform);
        // Anchored across the view's top with a top pivot, the content takes the view's width and
        // grows downwards as rows are added. Its height comes from the fitter: three rows give 20
        // + 3 * 110 + 2 * 14 + 20 = 398.
        content.transform.anchorMin = new Vector2(0, 1);
        content.transform.anchorMax = new Vector2(1, 1);
        content.transform.pivot = new Vector2(0.5f, 1);
        content.transform.sizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(20, 20, 20, 20);
        layout.spacing = 14;
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content.transform;
        scroll.viewport = view.transform;

        var barTrack = UiKit.Image(panel.transform, "Scrollbar", UiArt.RoundedWhite, Color.FromHex(0xC9B8F0));
        barTrack.transform.Place(1, 0, 16, 1, -34, 60, 0.5f, 0);
        barTrack.transform.anchorMin = new Vector2(1, 0);
        barTrack.transform.anchorMax = new Vector2(1, 1);
        // Offsets are measured from the anchors, so they come after them. They replace the size
        // given to Place with a strip 16 wide, level with the list at both ends.
        barTrack.transform.offsetMin = new Vector2(-42, 60);
        barTrack.transform.offsetMax = new Vector2(-26, -320);
        var handle = UiKit.Image(barTrack.transform, "Handle", UiArt.RoundedWhite, Palette.Plum);
        var bar = barTrack.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.transform;
        // Counted from the top, so the table opens at level 1.
        bar.direction = Scrollbar.Direction.TopToBottom;
        scroll.verticalScrollbar = bar;
        p.scrollbar = bar;

        p.cellParent = content.transform;
        p.cellTemplate = Cell;
        root.SetActive(false);
        return p;
    }

    private static ChanceTableCell Cell(Transform parent)
    {
        var row = UiKit.Image(parent, "Cell", UiArt.RoundedWhite, Color.White);
        // The row height is given twice, as the rect's size and as the preferred height the layout
        // reads; change both together.
        row.transform.sizeDelta = new Vector2(0, 110);
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 110;
        var cell = row.gameObject.AddComponent<ChanceTableCell>();
        cell.levelText = UiKit.Label(row.transform, "Level", "", 44, Palette.Ink, TextAnchor.MiddleLeft);
        cell.levelText.transform.Stretch(36, 0, 300, 0);
        cell.maxFakeText = UiKit.Title(row.transform, "Value", "", 50, Palette.Green, TextAnchor.MiddleRight);
        cell.maxFakeText.transform.Stretch(300, 0, 36, 0);
        return cell;
    }

    public static WaitTimerPopupBehavior WaitTimer(Transform parent)
    {
        var (root, panel) = PopupTemplates.Frame<WaitTimerPopupBehavior>(parent, "WaitTimerPopup", 880, 520, out var p, overlayDismisses: true);
        PopupTemplates.Heading(panel.transform, "Hold on!");
        p.description = PopupTemplates.Body(panel.transform, 160, 240);
        p.closeButton = PopupTemplates.CloseButton(panel.transform);
        root.SetActive(false);
        return p;
    }

    /// <summary>Builds every victory popup under the factory and gives it its templates.</summary>
    public static void Wire(PopupFactory f)
    {
        // A new VictoryType gets its popup here without further code. Calling Wire again on the
        // same factory would build and add a second set.
        foreach (var t in Enum.GetValues<VictoryType>()) f.allVictoryRefs.Add(Victory(f.transform, t));
        f.levelupPopupRef = Levelup;
        f.chanceTablePopupRef = ChanceTable;
        f.waitTimerPopupRef = WaitTimer;
    }
}

/// <summary>A small "video" badge on buttons that start a rewarded video.</summary>
public sealed class AdGlyph : Behaviour
{
    protected override void Start()
    {
        var badge = UiKit.Image(transform, "VideoBadge", PopupArt.VideoBadge);
        // Centred near the button's top-left corner, the 84-unit badge sticks out 28 to the left
        // and 32 above. UiKit.Image leaves it deaf to touches, so a tap on it still reaches the
        // button.
        badge.transform.Place(0, 1, 84, 84, 14, -10, 0.5f, 0.5f);
    }
}
