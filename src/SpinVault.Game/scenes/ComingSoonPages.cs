/*
 * Builds placeholder pages for screens whose features are still to come. For chooses the wording,
 * picture, picture size and accent colour of a screen, and Build turns that record into a card on
 * the window's panel, with a glow, rays, the picture, a ribbon and the text. The motion comes from
 * components attached on the way, Breathe, Spin and Float, so Build itself runs once and keeps no
 * state.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Scenes;

/// <summary>
/// The screens whose features come later: each says what will be there, with its illustration,
/// so the tab opens onto a finished page rather than an empty frame.
/// </summary>
public static class ComingSoonPages
{
    /// <summary>
    /// Accent colours the glow and, mixed half with white, the rays. Turns picks the picture's
    /// motion: spinning under a fixed pointer when true, floating when false.
    /// </summary>
    public sealed record Page(string Title, string Line, string Body, SpriteDef Art, Vector2 ArtSize, Color Accent, bool Turns);

    /// <summary>
    /// A screen without an entry of its own still gets a page, made of its name in capitals, a coin
    /// and an empty body.
    /// </summary>
    public static Page For(ScreenEnum s) => s switch
    {
        ScreenEnum.LuckyWheel => new Page("LUCKY WHEEL", "Lucky Wheel: coming soon",
            "Three free spins every four hours.\nWin coins and vouchers on every turn!", ScreenArt.Wheel, new Vector2(560, 560), Palette.Gold, true),
        ScreenEnum.Featured => new Page("VOUCHERS", "Vouchers: coming soon",
            "Play partner apps and collect\nvouchers for the time you play.", ScreenArt.Voucher, new Vector2(620, 388), Palette.Green, false),
        ScreenEnum.PayoutStatus => new Page("PAYOUT STATUS", "Payout Status: coming soon",
            "Follow every payout from your\nrequest to your PayPal account.", ScreenArt.Board, new Vector2(420, 513), Palette.Orange, false),
        ScreenEnum.Payouts => new Page("PAYOUTS", "Payouts: coming soon",
            "Your prize cards wait here.\nReveal them and cash out to PayPal.", ScreenArt.LuckyBacks[2], new Vector2(340, 478), Palette.Gold, false),
        ScreenEnum.Profile => new Page("PROFILE", "Profile: coming soon",
            "Your level, your wins\nand your settings, all in one place.", ScreenArt.Avatar, new Vector2(440, 440), Palette.Blue, false),
        _ => new Page(s.GetString().ToUpperInvariant(), s.GetString() + ": coming soon", "", UiArt.Coin, new Vector2(300, 300), Palette.Gold, false),
    };

    /// <summary>Fills a window's panel with the page of its screen.</summary>
    public static void Build(Transform panel, ScreenEnum screen)
    {
        var page = For(screen);
        var card = UiKit.Image(panel, "Card", UiArt.PanelGlass);
        card.transform.Center(960, 1280, 0, 0);
        card.raycastTarget = true;

        var title = UiKit.Title(card.transform, "Title", page.Title, 88, Palette.GoldLight);
        title.transform.Place(0.5f, 1, 860, 120, 0, -110, 0.5f, 0.5f);
        title.enableAutoSizing = true;
        title.fontSizeMax = 88;
        title.fontSizeMin = 50;
        title.enableWordWrapping = false;
        title.outlineWidth = 7;
        title.outlineColor = Color.FromHex(0x5A1E00);

        // A small node that serves as the common centre of its children. They draw in the order
        // they are made, so the glow lies behind the rays and the rays behind the picture.
        var stage = UiKit.Node("Stage", card.transform);
        stage.transform.Center(10, 10, 0, 120);
        var glow = UiKit.Image(stage.transform, "Glow", UiArt.Glow, page.Accent.WithAlpha(0.55f));
        glow.transform.Center(900, 900);
        glow.gameObject.AddComponent<Breathe>().amount = 0.05f;
        var rays = UiKit.Node("Rays", stage.transform);
        rays.transform.Center(10, 10);
        rays.AddComponent<Spin>().degreesPerSecond = 10;
        for (var i = 0; i < 12; i++)
        {
            var ray = UiKit.Image(rays.transform, "Ray", UiArt.Ray, Color.Lerp(page.Accent, Color.White, 0.5f).WithAlpha(0.18f));
            // The pivot is at the bottom middle, so each ray turns about the stage's centre: 12
            // rays at steps of 30 degrees close the circle of 360, with ray 3 at 90.
            ray.transform.Place(0.5f, 0.5f, 110, 480, 0, 0, 0.5f, 0);
            ray.transform.localEulerAngles = new Vector3(0, 0, i * 30);
        }
        var art = UiKit.Image(stage.transform, "Art", page.Art);
        art.transform.Center(page.ArtSize.X, page.ArtSize.Y);
        art.preserveAspect = true;
        if (page.Turns)
        {
            // Turns against the rays, which go at +10. The pointer is a child of the stage, not of
            // the wheel, so it stays still; for a 560 high wheel it sits at 560 / 2 - 10 = 270.
            art.gameObject.AddComponent<Spin>().degreesPerSecond = -14;
            var pointer = UiKit.Image(stage.transform, "Pointer", ScreenArt.WheelPointer);
            pointer.transform.Center(84, 112, 0, page.ArtSize.Y / 2 - 10);
        }
        else
        {
            art.gameObject.AddComponent<Float>();
        }
        if (screen == ScreenEnum.Payouts)
        {
            // A fan of prize card backs, from bronze to diamond.
            art.gameObject.SetActive(false);
            for (var i = 0; i < ScreenArt.LuckyBacks.Length; i++)
            {
                var back = UiKit.Image(stage.transform, "Back" + i, ScreenArt.LuckyBacks[i]);
                // Offsets from the middle of four cards run -1.5, -0.5, 0.5, 1.5. This gives tilts
                // of 21, 7, -7 and -21 degrees, x from -180 to 180, and outer cards 39 down
                // against 13 for the inner ones. Another number of cards needs another middle than
                // 1.5.
                var angle = (i - 1.5f) * 14;
                back.transform.Center(260, 366, (i - 1.5f) * 120, -MathF.Abs(i - 1.5f) * 26);
                back.transform.localEulerAngles = new Vector3(0, 0, -angle);
            }
        }

        var ribbon = UiKit.Image(card.transform, "Ribbon", ScreenArt.Ribbon);
        ribbon.transform.Center(560, 120, 0, -290);
        var soon = UiKit.Title(ribbon.transform, "Text", "COMING SOON", 56, Color.White);
        soon.transform.Stretch(30, 24, 30, 10);
        soon.enableAutoSizing = true;
        soon.fontSizeMax = 56;
        soon.fontSizeMin = 30;
        soon.enableWordWrapping = false;
        ribbon.gameObject.AddComponent<Breathe>().amount = 0.03f;

        var line = UiKit.Title(card.transform, "Line", page.Line, 50, Color.White);
        line.transform.Center(860, 70, 0, -400);
        line.enableAutoSizing = true;
        line.fontSizeMax = 50;
        line.fontSizeMin = 30;
        line.enableWordWrapping = false;

        var body = UiKit.Label(card.transform, "Body", page.Body, 40, Palette.Lilac);
        body.transform.Center(860, 130, 0, -500);
        body.enableAutoSizing = true;
        body.fontSizeMax = 40;
        body.fontSizeMin = 26;
    }
}

/// <summary>Floats its object gently up and down.</summary>
public sealed class Float : Behaviour
{
    public float height = 16;
    /// <summary>
    /// In radians per second, so one full rise and fall takes 2 * pi / 1.4, about 4.5 seconds.
    /// </summary>
    public float speed = 1.4f;
    private Vector2 _home;
    private float _t;

    /// <summary>
    /// The rest position is read at Start, so the layout must have placed the object by then;
    /// Update overwrites later moves.
    /// </summary>
    protected override void Start() => _home = transform.anchoredPosition;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        transform.anchoredPosition = _home + new Vector2(0, MathF.Sin(_t * speed) * height);
    }
}
