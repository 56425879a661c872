using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The first-time tutorial: the pointing hand that shows a tap or a swipe, the ripple under its
/// fingertip, and the spotlight: the dimmed screen with a soft lit hole over the element to use.
/// </summary>
public static class TutorialArt
{
    /// <summary>Where the pointing fingertip is in the hand sprite, in pixels from its top-left corner.</summary>
    public static readonly Vector2 Fingertip = new(75, 10);

    /// <summary>How far the dark edge reaches round the hole of <see cref="Spotlight"/>: grow the element's rectangle by this on every side.</summary>
    public const float SpotlightMargin = 72;

    /// <summary>The shade that dims the rest of the screen round the spotlight (the same colour and strength).</summary>
    public static readonly Color Shade = Palette.Night.WithAlpha(0.78f);

    public static readonly SpriteDef Hand = new("tutorial.hand", 180, 220, HandPaint);
    public static readonly SpriteDef Ripple = new("tutorial.ripple", 160, 160, RipplePaint);
    /// <summary>
    /// Sliced: dark all round a rounded, lit hole. Stretch it over the element grown by
    /// <see cref="SpotlightMargin"/>, and fill the screen round it with <see cref="Shade"/>.
    /// </summary>
    public static readonly SpriteDef Spotlight = new("tutorial.hole", 256, 256, SpotlightPaint, new Vector4(112));

    public static void RegisterAll()
    {
        foreach (var d in new[] { Hand, Ripple, Spotlight }) ArtCatalog.Register(d);
    }

    private static void HandPaint(IPaintCanvas p)
    {
        // The parts of a pointing hand seen from the back: the index finger up, three fingers folded
        // beside it, the thumb across the palm. Outlined together, filled together, so they read as one
        // shape; the folds are drawn on top.
        var finger = PaintPath.RoundRect(56, 4, 38, 124, 19);
        var palm = PaintPath.RoundRect(44, 94, 100, 96, 34);
        var folded = new[] { PaintPath.RoundRect(86, 90, 60, 34, 17), PaintPath.RoundRect(88, 120, 58, 34, 17), PaintPath.RoundRect(86, 150, 54, 32, 16) };
        var cuff = PaintPath.RoundRect(54, 178, 92, 38, 12);
        var thumb = new PaintPath().MoveTo(46, 122).QuadTo(30, 150, 54, 170).LineTo(96, 176).QuadTo(112, 172, 106, 158).LineTo(70, 146).QuadTo(62, 128, 46, 122).Close();
        var parts = new List<PaintPath> { palm, finger };
        parts.AddRange(folded);
        parts.Add(thumb);
        foreach (var part in parts) p.Fill(part, Paint.Shadow(Palette.Shadow, 12));
        p.Stroke(cuff, Paint.Solid(Palette.Ink), 10);
        foreach (var part in parts) p.Stroke(part, Paint.Solid(Palette.Ink), 10);
        p.Fill(cuff, ArtKit.Vertical(178, 216, Color.FromHex(0xFF7AB6), Palette.Magenta, Color.FromHex(0xA3125A)));
        p.Fill(PaintPath.RoundRect(62, 184, 76, 8, 4), Paint.Solid(Color.White.WithAlpha(0.35f)));
        var skin = ArtKit.Vertical(4, 190, Color.White, Color.FromHex(0xF2ECFF), Color.FromHex(0xD4C6F2));
        foreach (var part in parts) p.Fill(part, skin);
        var fold = Paint.Solid(Color.FromHex(0xA08CD8));
        foreach (var f in folded) p.Stroke(f, fold, 3);
        p.Stroke(thumb, fold, 3);
        p.Fill(PaintPath.RoundRect(63, 12, 24, 22, 10), Paint.Solid(Color.FromHex(0xFFE4F0)));
        p.Fill(PaintPath.RoundRect(62, 40, 9, 56, 4.5f), Paint.Solid(Color.White.WithAlpha(0.85f)));
    }

    private static void RipplePaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c, 30), Paint.Radial(new Vector2(c, c), 30, Color.White.WithAlpha(0.8f), Color.White.WithAlpha(0.2f)));
        p.Stroke(PaintPath.Circle(c, c, 48), Paint.Shadow(Palette.Cyan.WithAlpha(0.8f), 8), 8);
        p.Stroke(PaintPath.Circle(c, c, 48), Paint.Solid(Color.White.WithAlpha(0.9f)), 5);
        p.Stroke(PaintPath.Circle(c, c, 68), Paint.Solid(Color.White.WithAlpha(0.45f)), 3);
    }

    private static void SpotlightPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        const float m = SpotlightMargin, r = 40;
        p.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Solid(Shade));
        var hole = PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, r);
        p.Fill(hole, Paint.Shadow(Color.Black, 10) with { Blend = BlendMode.Erase });
        p.Fill(hole, ArtKit.Erase);
        p.Stroke(hole, Paint.Shadow(Palette.GoldLight.WithAlpha(0.9f), 16), 10);
        p.Stroke(hole, Paint.Solid(Color.White.WithAlpha(0.85f)), 3);
    }
}
