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
    public static readonly Vector2 Fingertip = new(74, 12);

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
        // The parts of the hand, outlined together and then filled together so they read as one shape.
        var finger = PaintPath.RoundRect(54, 6, 40, 124, 20);
        var palm = PaintPath.RoundRect(40, 88, 112, 100, 38);
        var knuckles = new PaintPath().AddCircle(106, 100, 21).AddCircle(130, 110, 20).AddCircle(146, 128, 18);
        var thumb = new PaintPath().AddOval(18, 104, 50, 74);
        var cuff = PaintPath.RoundRect(54, 174, 96, 38, 12);
        var parts = new[] { thumb, palm, knuckles, finger };
        foreach (var part in parts) p.Fill(part, Paint.Shadow(Palette.Shadow, 12));
        foreach (var part in parts) p.Stroke(part, Paint.Solid(Palette.Ink), 10);
        p.Stroke(cuff, Paint.Solid(Palette.Ink), 10);
        var skin = ArtKit.Vertical(6, 190, Color.White, Color.FromHex(0xF2ECFF), Color.FromHex(0xD4C6F2));
        foreach (var part in parts) p.Fill(part, skin);
        p.Fill(cuff, ArtKit.Vertical(174, 212, Color.FromHex(0xFF7AB6), Palette.Magenta, Color.FromHex(0xA3125A)));
        p.Fill(PaintPath.RoundRect(62, 180, 80, 8, 4), Paint.Solid(Color.White.WithAlpha(0.35f)));
        // Creases and the nail.
        var crease = Paint.Solid(Palette.Lilac);
        p.Stroke(new PaintPath().MoveTo(62, 96).LineTo(86, 96), crease, 3);
        p.Stroke(new PaintPath().MoveTo(98, 120).QuadTo(106, 128, 114, 122), crease, 3);
        p.Stroke(new PaintPath().MoveTo(122, 132).QuadTo(130, 140, 138, 134), crease, 3);
        p.Stroke(new PaintPath().MoveTo(46, 150).QuadTo(58, 146, 64, 134), crease, 3);
        p.Fill(PaintPath.RoundRect(62, 14, 24, 22, 10), Paint.Solid(Color.FromHex(0xFFE4F0)));
        p.Fill(PaintPath.RoundRect(60, 40, 10, 60, 5), Paint.Solid(Color.White.WithAlpha(0.8f)));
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
