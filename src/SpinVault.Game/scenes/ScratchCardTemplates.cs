/*
 * Builds a complete scratch card as a node tree for a given grade, and supplies per-tier lists of
 * card builders and of sprite sets. Both lists turn a tier into a grade with CardArt.GradeForTier,
 * so a tier's card and its visuals agree. Within a card, later siblings draw over earlier ones, so
 * the order of creation matters: numbers first, then the foils that hide them, then flakes and
 * hints. Elements whose art depends on the grade carry a VisualCardElement with their role, beside
 * the CardVisualHandler on the root. HintRub moves the hand and ripple of the first hint.
 */
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The scratch cards of the deck, one template per tier, and the looks they are dressed in (five
/// grades, three tiers a grade). A card is 760 x 1000: the top-prize plaque, the winning numbers
/// under a foil strip, "your numbers" under a foil block, and the hints of the first and later cards.
/// </summary>
public static class ScratchCardTemplates
{
    /// <summary>
    /// The card stack in ScratchCardsLayout takes its size from these two as well, so changing them
    /// resizes the deck and its edge image too.
    /// </summary>
    public const float Width = 760;
    public const float Height = 1000;
    /// <summary>
    /// Three tiers to a grade, so five grades give 15 tiers, with indexes 0 to 14.
    /// </summary>
    public const int Tiers = CardArt.GradeCount * 3;

    /// <summary>
    /// Centre distances are measured down from the card's top edge. The winning area covers 255 to
    /// 445 and the other 490 to 910; each backing and its foil use the same constants, so the foil
    /// covers its area exactly.
    /// </summary>
    private const float WinY = 350, WinW = 660, WinH = 190;
    private const float YoursY = 700, YoursW = 660, YoursH = 420;

    /// <summary>The looks of every tier: the grade's sprites in the roles of a card's elements.</summary>
    public static VisualsPerTier[] VisualsPerTier() =>
        Enumerable.Range(0, Tiers).Select(t => new VisualsPerTier { tier = t, visuals = new[] { Visual(CardArt.Look(CardArt.GradeForTier(t))) } }).ToArray();

    /// <summary>
    /// Resolves five definitions of a look into sprites. Build puts the same five on a new card,
    /// each tagged with its role, so a new role has to be added in both places.
    /// </summary>
    private static CardVisual Visual(CardLook look) => new()
    {
        background = ArtCatalog.Get(look.Background),
        winningBack = ArtCatalog.Get(look.WinningBack),
        winningFront = ArtCatalog.Get(look.WinningFront),
        yourNumbersBack = ArtCatalog.Get(look.YourNumbersBack),
        yourNumbersFront = ArtCatalog.Get(look.YourNumbersFront),
    };

    /// <summary>One template per tier (index = tier), each of its grade.</summary>
    public static Func<Transform, BasicScratchCard>[] CardTemplates() =>
        Enumerable.Range(0, Tiers).Select(t => (Func<Transform, BasicScratchCard>)(parent => Build(parent, CardArt.GradeForTier(t)))).ToArray();

    /// <summary>A card of a grade, centred in its parent.</summary>
    public static BasicScratchCard Build(Transform parent, int grade)
    {
        var look = CardArt.Look(grade);
        var root = new GameObject("ScratchCard", parent);
        root.transform.Center(Width, Height);

        var bg = Element(root.transform, "Background", look.Background, VisualCardElementType.Background);
        bg.transform.Stretch();
        bg.raycastTarget = true; // the card catches presses between its foils

        // Drawn before the two labels that follow, which lie on top of it.
        At(root.transform, look.Header, 0, 108, 620, 150);
        var upTo = Label(root.transform, "WIN UP TO", 30, 0, 78, 420, 40, Palette.GoldLight);
        upTo.characterSpacing = 0.1f;
        var maxWin = Label(root.transform, "", 62, 0, 122, 460, 72, Color.White);
        // The prize starts empty and stays on one line: a long amount shrinks from size 62 down to
        // 36 instead of wrapping out of the plaque.
        maxWin.enableAutoSizing = true;
        maxWin.fontSizeMax = 62;
        maxWin.fontSizeMin = 36;
        maxWin.enableWordWrapping = false;
        Label(root.transform, "WINNING NUMBERS", 34, 0, 218, 600, 44, Color.White);
        Label(root.transform, "YOUR NUMBERS", 34, 0, 478, 600, 44, Color.White);

        // Holds numbers, foils and flakes together, apart from the header and labels, so the card
        // can treat the scratchable part as one through scratchContainer.
        var scratch = new GameObject("Scratch", root.transform);
        scratch.transform.Stretch();
        var numbers = new GameObject("Numbers", scratch.transform);
        numbers.transform.Stretch();

        Element(numbers.transform, "WinningBack", look.WinningBack, VisualCardElementType.WinBack).transform.Place(0.5f, 1, WinW, WinH, 0, -WinY, 0.5f, 0.5f);
        for (var i = 0; i < 3; i++)
        {
            // The three balls sit at x -200, 0 and 200. They are made after the backing so that
            // they draw over it.
            var ball = At(numbers.transform, CardArt.WinningNumber, (i - 1) * 200, WinY);
            var item = ball.gameObject.AddComponent<NumberWinningItem>();
            item.numberText = Ink(ball.transform, 58, 0, 2, 100, 70);
        }
        Element(numbers.transform, "YourBack", look.YourNumbersBack, VisualCardElementType.ScratchBack).transform.Place(0.5f, 1, YoursW, YoursH, 0, -YoursY, 0.5f, 0.5f);
        for (var i = 0; i < 6; i++)
        {
            var x = (i % 3 - 1) * 210f;
            // Integer division gives the row and the remainder gives the column. For i = 4 the
            // column is 1 and the row is 1, so the tile lands at x 0, y 598 + 204 = 802.
            var y = 598 + (i / 3) * 204f;
            var tile = At(numbers.transform, CardArt.OwnNumber, x, y);
            var item = tile.gameObject.AddComponent<NumberOwnItem>();
            var match = UiKit.Image(tile.transform, "Match", CardArt.Match);
            match.transform.Center(210, 210, 0, -1);
            // The match mark is made before the texts, so it lies under them, and it stays hidden
            // until the item switches its highlight on.
            match.gameObject.SetActive(false);
            item.highlight = match.gameObject;
            item.numberText = Ink(tile.transform, 64, 0, 30, 150, 80);
            item.prizeText = Ink(tile.transform, 34, 0, -46, 160, 44);
            item.prizeText.color = Palette.Plum;
            item.prizeText.enableAutoSizing = true;
            item.prizeText.fontSizeMax = 34;
            item.prizeText.fontSizeMin = 20;
        }

        // The foils come after the numbers so that they cover them. They use different area
        // classes, one without progress for the winning numbers and one with progress for the
        // player's own.
        var winFoil = Foil<ScratchAreaNoProgress>(scratch.transform, "WinningFoil", look.WinningFront, VisualCardElementType.WinFront, WinY, WinW, WinH);
        var yourFoil = Foil<ScratchAreaProgress>(scratch.transform, "YourFoil", look.YourNumbersFront, VisualCardElementType.ScratchFront, YoursY, YoursW, YoursH);

        var flakes = new GameObject("Flakes", scratch.transform).AddComponent<ParticleBurst>();
        flakes.transform.Stretch();
        flakes.sprites = new Sprite?[] { ArtCatalog.Get(UiArt.Circle), ArtCatalog.Get(UiArt.Sparkle) };
        // Flakes follow the colour of the foil: gold from grade 3 upwards, silver below.
        flakes.color = look.Grade >= 3 ? Color.FromHex(0xFFD866) : Color.FromHex(0xDCE2EE);
        flakes.lifetime = new Vector2(0.45f, 0.9f);
        flakes.speed = new Vector2(60, 260);
        // A fan through the lower half circle, so flakes leave downwards, and the negative gravity
        // then pulls them faster that way.
        flakes.angle = new Vector2(200, 340);
        flakes.startSize = new Vector2(8, 20);
        flakes.gravity = -1600;
        var feel = root.AddComponent<ScratchFeel>();
        feel.flakes = flakes;

        var card = root.AddComponent<BasicScratchCard>();
        var content = root.AddComponent<NumberContentCard>();
        // The content card is pointed at the numbers node only, not at the foils or flakes beside
        // it.
        content.container = numbers.transform;
        card.contentCard = content;
        card.maxWinText = maxWin;
        card.scratchContainer = scratch.transform;
        // The card's focus is the large foil over the player's own numbers.
        card.focusPoint = yourFoil.transform;
        _ = winFoil;

        var lockComp = root.AddComponent<ScratchCardLock>();
        lockComp.myCard = card;
        // The hints hang on the root and are made after the scratch node, so they draw over foils
        // and flakes. Both go to the lock, and neither is switched off here.
        lockComp.firstTimeTutorial = FirstTimeHint(root.transform);
        lockComp.regularTutorial = RegularHint(root.transform);
        // Added once the tagged elements are all in the tree below the root.
        root.AddComponent<CardVisualHandler>();
        return card;
    }

    /// <summary>
    /// Makes one scratchable cover: a surface that is rubbed away, an area of kind T linked to it,
    /// and a role tag for dressing. The y is given downwards from the card's top and negated for
    /// placement.
    /// </summary>
    private static ScratchArea Foil<T>(Transform parent, string name, SpriteDef cover, VisualCardElementType type, float y, float w, float h) where T : ScratchArea, new()
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0.5f, 1, w, h, 0, -y, 0.5f, 0.5f);
        var surface = go.AddComponent<ScratchSurface>();
        surface.cover = ArtCatalog.Get(cover);
        surface.brushRadius = 46;
        var area = go.AddComponent<T>();
        area.manager = surface;
        // Surface and area must hold the same sprite, so it is read back from the surface, not
        // looked up twice.
        area.surfaceImage = surface.cover;
        go.AddComponent<VisualCardElement>().type = type;
        return area;
    }

    /// <summary>The first card's hint: a hand rubbing back and forth over the foil, with a line saying what to do.</summary>
    private static GameObject FirstTimeHint(Transform card)
    {
        var hint = new GameObject("FirstTimeHint", card);
        hint.transform.Stretch();
        var ripple = At(hint.transform, TutorialArt.Ripple, 0, YoursY + 10, 200, 200);
        ripple.gameObject.AddComponent<Breathe>().amount = 0.12f;
        var hand = At(hint.transform, TutorialArt.Hand, 0, YoursY + 60, 180, 220);
        hand.gameObject.AddComponent<HintRub>();
        // Hand and ripple each have their own HintRub with the same reach and speed, so they move
        // in step while each keeps its own resting place.
        ripple.gameObject.AddComponent<HintRub>();
        var line = Label(hint.transform, "Scratch the foil to reveal your numbers!", 36, 0, YoursY - 160, 600, 56, Color.White);
        line.enableAutoSizing = true;
        line.fontSizeMax = 36;
        line.fontSizeMin = 26;
        return hint;
    }

    /// <summary>The hint of later cards: a small hand that bobs on the foil's corner.</summary>
    private static GameObject RegularHint(Transform card)
    {
        var hint = new GameObject("RegularHint", card);
        hint.transform.Stretch();
        // At x 250 and y 830 the hand lies inside the lower right part of the foil, which reaches
        // 330 to the side and down to 910.
        var hand = At(hint.transform, TutorialArt.Hand, 250, YoursY + 130, 120, 146);
        hand.gameObject.AddComponent<Float>();
        return hint;
    }

    /// <summary>
    /// Creates and tags the image but does not place it; the caller must size it.
    /// </summary>
    private static Image Element(Transform parent, string name, SpriteDef def, VisualCardElementType type)
    {
        var img = UiKit.Image(parent, name, def);
        img.gameObject.AddComponent<VisualCardElement>().type = type;
        return img;
    }

    /// <summary>An image at its painted size (or w x h), centred on (x, y) from the card's top centre, y down.</summary>
    private static Image At(Transform parent, SpriteDef def, float x, float y, float? w = null, float? h = null)
    {
        var img = UiKit.Image(parent, def.Name, def);
        img.transform.Place(0.5f, 1, w ?? def.Width, h ?? def.Height, x, -y, 0.5f, 0.5f);
        return img;
    }

    private static Text Label(Transform parent, string text, float size, float x, float y, float w, float h, Color color)
    {
        var t = UiKit.Title(parent, "Label", text, size, color);
        t.transform.Place(0.5f, 1, w, h, x, -y, 0.5f, 0.5f);
        return t;
    }

    /// <summary>Dark ink on a ball or tile, centred (x, y up) on its parent.</summary>
    private static Text Ink(Transform parent, float size, float x, float y, float w, float h)
    {
        var t = UiKit.Label(parent, "Number", "", size, Palette.Ink);
        t.transform.Center(w, h, x, y);
        t.outlineWidth = 0;
        t.enableWordWrapping = false;
        return t;
    }

    /// <summary>
    /// The invariant culture gives the same characters whatever language the device is set to.
    /// </summary>
    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Rubs a hint back and forth across the foil, as a finger would.</summary>
public sealed class HintRub : Behaviour
{
    /// <summary>
    /// Distance to each side of the resting place; a full sweep is twice this.
    /// </summary>
    public float reach = 200;
    /// <summary>
    /// Radians per second, so one back and forth takes about 2.6 seconds.
    /// </summary>
    public float speed = 2.4f;
    private Vector2 _home;
    private float _t;

    /// <summary>
    /// The resting place is read once, after the layout has placed the node. Later changes to the
    /// position are overwritten by Update.
    /// </summary>
    protected override void Start() => _home = transform.anchoredPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        // The vertical wave runs at twice the rate of the sideways one, which draws a flat figure
        // of eight. At an eighth of the cycle the offset is about (141, 24), at a quarter it is
        // (200, 0).
        transform.anchoredPosition = _home + new Vector2(MathF.Sin(_t * speed) * reach, MathF.Sin(_t * speed * 2) * 24);
    }
}
