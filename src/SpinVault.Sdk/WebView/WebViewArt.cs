/*
 * Paints the sprites for the web view's window and for the controls of the page inside it. The
 * constructor creates them all through the inherited Sliced and Plain helpers, passing either a
 * painter method below or one from OverlayPaint. InAppWebView takes the panel, header and round
 * button sprites directly, and PageStyle passes the others on to the browser pane. The view
 * disposes the set when it is destroyed, so the sprites must not be kept beyond it.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Engine.Web;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.WebView;

/// <summary>
/// The web view's look, in the game's style: a light rounded panel with a plum rim, a bright
/// header bar, glossy buttons. Painted once per view and released with it.
/// </summary>
internal sealed class WebViewArt : SpriteSet
{
    /// <summary>
    /// Ink and Plum are also used outside this class, for the title's outline and the address text,
    /// so changing them alters more than the sprites.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0x2A1450);
    public static readonly Color Plum = Color.FromHex(0x4A1A8C);
    public static readonly Color Lilac = Color.FromHex(0xB69CFF);
    public static readonly Color Magenta = Color.FromHex(0xFF3D8B);
    public static readonly Color PanelFill = Color.FromHex(0xF7F1FF);

    public WebViewArt()
    {
        // The painted corner ends 12 + 48 = 60 from the sprite's edge, within the 72 given to
        // Sliced. Keep it so when changing the margin or radius in PaintPanel.
        Panel = Sliced(192, 192, 72, PaintPanel, "webview-panel");
        Header = Sliced(192, 160, 70, PaintHeader, "webview-header");
        Field = Sliced(120, 120, 44, PaintField, "webview-field");
        Primary = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0x34D07A), Color.FromHex(0x16924C)), "webview-button-primary");
        Secondary = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0x8A5CF0), Color.FromHex(0x4A1A8C)), "webview-button-secondary");
        Inert = Sliced(240, 150, 75, c => OverlayPaint.GlossyButton(c, Color.FromHex(0x9A90B0), Color.FromHex(0x5E5472)), "webview-button-inert");
        Close = Plain(128, 128, c => OverlayPaint.RoundButton(c, Color.FromHex(0xFF4D5E), Color.FromHex(0x8C1A2A), OverlayPaint.Cross), "webview-close");
        Back = Plain(128, 128, c => OverlayPaint.RoundButton(c, Color.FromHex(0x8A5CF0), Color.FromHex(0x3A1178), OverlayPaint.Chevron), "webview-back");
        Spinner = Plain(160, 160, PaintSpinner, "webview-spinner");
        MessageIcon = Plain(200, 200, PaintMessageIcon, "webview-message");
        // A radius of 12 on a 24 x 24 canvas makes a full disc.
        Round = Sliced(24, 24, 11, c => c.Fill(PaintPath.RoundRect(0, 0, 24, 24, 12), Paint.Solid(Color.White)), "webview-round");
    }

    public Sprite Panel { get; }
    public Sprite Header { get; }
    public Sprite Field { get; }
    public Sprite Primary { get; }
    public Sprite Secondary { get; }
    public Sprite Inert { get; }
    public Sprite Close { get; }
    public Sprite Back { get; }
    public Sprite Spinner { get; }
    public Sprite MessageIcon { get; }
    public Sprite Round { get; }

    /// <summary>
    /// The style refers to this set's own sprites, so it is usable until the set is disposed.
    /// </summary>
    public WebPageStyle PageStyle() => new()
    {
        FieldSprite = Field,
        PrimaryButtonSprite = Primary,
        SecondaryButtonSprite = Secondary,
        InertButtonSprite = Inert,
        SpinnerSprite = Spinner,
        MessageIconSprite = MessageIcon,
        RoundSprite = Round,
        LoadingBackdrop = PanelFill.WithAlpha(0.8f),
    };

    /// <summary>
    /// Paints back to front on a canvas whose y runs downwards. At 192 x 192 the plum shape spans
    /// 12 to 180 and the fill 18 to 174, leaving a rim of 6; the fill's radius is smaller by the
    /// same 6, so the rim keeps its width around corners. The shadow reaches 184 and shows below
    /// the panel.
    /// </summary>
    private static void PaintPanel(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        const float m = 12;
        c.Fill(PaintPath.RoundRect(m, m + 8, w - 2 * m, h - 2 * m - 4, 48), Paint.Shadow(new Color(0.05f, 0f, 0.15f, 0.55f), 14));
        c.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 48), Paint.Solid(Plum));
        // One colour, not a gradient: the panel is stretched from nine slices and a gradient would band at the seams.
        c.Fill(PaintPath.RoundRect(m + 6, m + 6, w - 2 * m - 12, h - 2 * m - 12, 42), Paint.Solid(PanelFill));
    }

    /// <summary>Rounded at the top to sit in the panel's top corners, square below.</summary>
    private static void PaintHeader(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        var fill = Paint.Linear(new Vector2(0, 0), new Vector2(0, h), Color.FromHex(0xFF5FA2), Magenta, Color.FromHex(0xB0208A));
        // This rounds all four corners; the next fill squares the lower two by covering y from 80
        // to 160. Both use one gradient over the full height, so the overlap does not show. The
        // radius of 42 equals that of the panel's fill.
        c.Fill(new PaintPath().AddRoundRect(0, 0, w, h, 42), fill);
        c.Fill(PaintPath.Rectangle(0, h / 2, w, h / 2), fill);
        // Gloss on the upper half and a darker seam along the bottom.
        c.Fill(PaintPath.RoundRect(14, 8, w - 28, h * 0.38f, 30), Paint.Linear(new Vector2(0, 8), new Vector2(0, h * 0.46f), Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0.02f)));
        c.Fill(PaintPath.Rectangle(0, h - 6, w, 6), Paint.Solid(Color.FromHex(0x7A0E5E).WithAlpha(0.6f)));
    }

    private static void PaintField(IPaintCanvas c)
    {
        float w = c.Width, h = c.Height;
        c.Fill(PaintPath.RoundRect(4, 6, w - 8, h - 8, 30), Paint.Shadow(Plum.WithAlpha(0.25f), 6));
        c.Fill(PaintPath.RoundRect(4, 4, w - 8, h - 8, 30), Paint.Solid(Lilac));
        // Inset by 4 more than the lilac shape, with a radius 4 smaller, which leaves an even
        // border.
        c.Fill(PaintPath.RoundRect(8, 8, w - 16, h - 16, 26), Paint.Linear(new Vector2(0, 8), new Vector2(0, h - 8), Color.FromHex(0xF3EEFF), Color.White));
    }

    private static void PaintSpinner(IPaintCanvas c)
    {
        float w = c.Width;
        // At 160 the circle has radius 66, and half the stroke adds 7, so the ring stops 7 short
        // of the edge.
        c.Stroke(PaintPath.Circle(w / 2, w / 2, w / 2 - 14), Paint.Solid(Lilac.WithAlpha(0.35f)), 14);
        // The arc's box, 14 to 146, describes the same circle as the ring, so the bright part lies
        // exactly on it.
        c.Stroke(new PaintPath().AddArc(14, 14, w - 28, w - 28, -90, 110), Paint.Solid(Magenta), 14);
    }

    private static void PaintMessageIcon(IPaintCanvas c)
    {
        var r = c.Width / 2f;
        c.Fill(PaintPath.Circle(r, r + 6, r - 12), Paint.Shadow(new Color(0.05f, 0f, 0.15f, 0.4f), 10));
        c.Fill(PaintPath.Circle(r, r, r - 12), Paint.Linear(new Vector2(0, 12), new Vector2(0, c.Height - 12), Color.FromHex(0xFF8A9A), Color.FromHex(0xE0243C)));
        c.Stroke(PaintPath.Circle(r, r, r - 14), Paint.Solid(Color.White.WithAlpha(0.8f)), 5);
        // The mark is drawn, not typed: a bar and a dot.
        c.Fill(PaintPath.RoundRect(r - 13, r - 58, 26, 78, 13), Paint.Solid(Color.White));
        // With r at 100 the bar runs from 42 to 120 and the dot from 133 to 163, a gap of 13
        // between them.
        c.Fill(PaintPath.Circle(r, r + 48, 15), Paint.Solid(Color.White));
    }
}
