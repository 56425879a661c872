/*
 * Defines the shared interface sprites as static definitions, each pairing an id and a pixel size
 * with a painter delegate. RegisterAll hands them to ArtCatalog, and the painting itself happens
 * when a definition's delegate is called with a canvas. Panels, buttons, bar fills and backgrounds
 * each share one painter and differ by the colours passed in. Where a definition ends in a
 * Vector4, those are its slice borders, which have to cover the rounded corners the painter draws,
 * so sizes, radii and borders must change together. Painters work from back to front, so the order
 * of the calls inside them decides what stays visible.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>Backgrounds, panels, buttons, bars, glows and the logo, all painted by code.</summary>
public static class UiArt
{
    // Painted at half the canvas and stretched over all of it: as big as a 540 x 960 window shows it.
    public static readonly SpriteDef BackgroundPreloader = new("bg.preloader", 540, 960, p => Background(p, 0xFF3D8B, 0.18f)) { Shown = 2, Mipmaps = false };
    /// <summary>
    /// Differs from the preloader background only in the accent colour and its strength; gradient,
    /// rays and sparkles come out the same.
    /// </summary>
    public static readonly SpriteDef BackgroundMain = new("bg.main", 540, 960, p => Background(p, 0x2EE6FF, 0.10f)) { Shown = 2, Mipmaps = false };
    /// <summary>
    /// The corner ends at margin 12 plus radius 48 = 60 pixels, inside the 72 pixel border, so
    /// stretching leaves the curve alone.
    /// </summary>
    public static readonly SpriteDef PanelLight = new("panel.light", 192, 192, p => Panel(p, Palette.Cream, Palette.Lighten(Palette.Lilac, 0.55f), Palette.Plum, 48), new Vector4(72));
    public static readonly SpriteDef PanelDark = new("panel.dark", 192, 192, p => Panel(p, Palette.Plum, Palette.Violet, Palette.Gold, 48), new Vector4(72));
    public static readonly SpriteDef PanelGlass = new("panel.glass", 160, 160, GlassPanel, new Vector4(56));
    /// <summary>
    /// The round ends reach margin 10 plus radius 60 = 70 pixels in from the sides, within the 80
    /// pixel border; a larger margin or a taller canvas would push them towards the stretched
    /// middle.
    /// </summary>
    public static readonly SpriteDef ButtonGreen = new("button.green", 240, 150, p => Button(p, Palette.Green, Palette.GreenDark), new Vector4(80, 70, 80, 70));
    public static readonly SpriteDef ButtonGold = new("button.gold", 240, 150, p => Button(p, Palette.Gold, Palette.GoldDark), new Vector4(80, 70, 80, 70));
    public static readonly SpriteDef ButtonBlue = new("button.blue", 240, 150, p => Button(p, Palette.Blue, Palette.Darken(Palette.Blue, 0.45f)), new Vector4(80, 70, 80, 70));
    public static readonly SpriteDef ButtonRed = new("button.red", 240, 150, p => Button(p, Palette.Red, Palette.Darken(Palette.Red, 0.45f)), new Vector4(80, 70, 80, 70));
    public static readonly SpriteDef ButtonPurple = new("button.purple", 240, 150, p => Button(p, Palette.Magenta, Palette.Darken(Palette.Magenta, 0.45f)), new Vector4(80, 70, 80, 70));
    public static readonly SpriteDef ButtonGrey = new("button.grey", 240, 150, p => Button(p, Color.FromHex(0x9A90B0), Color.FromHex(0x5E5472)), new Vector4(80, 70, 80, 70));
    /// <summary>
    /// The caps take 2 + 30 = 32 pixels, exactly the border, so no part of a cap lies in the
    /// stretched width.
    /// </summary>
    public static readonly SpriteDef BarTrack = new("bar.track", 120, 64, BarTrackPaint, new Vector4(32));
    public static readonly SpriteDef BarFill = new("bar.fill", 120, 64, p => BarFillPaint(p, Palette.GoldLight, Palette.Gold, Palette.Orange), new Vector4(32));
    public static readonly SpriteDef BarFillGreen = new("bar.fill.green", 120, 64, p => BarFillPaint(p, Color.FromHex(0xB9FFD2), Palette.Green, Palette.GreenDark), new Vector4(32));
    public static readonly SpriteDef Glow = new("glow", 256, 256, GlowPaint);
    public static readonly SpriteDef Circle = new("circle", 128, 128, p => p.Fill(PaintPath.Circle(64, 64, 62), Paint.Solid(Color.White)));
    public static readonly SpriteDef RoundedWhite = new("rounded.white", 96, 96, p => p.Fill(PaintPath.RoundRect(2, 2, 92, 92, 30), Paint.Solid(Color.White)), new Vector4(40));
    public static readonly SpriteDef Sparkle = new("sparkle", 96, 96, SparklePaint);
    public static readonly SpriteDef Ray = new("ray", 128, 512, RayPaint);
    public static readonly SpriteDef Logo = new("logo", 960, 300, LogoPaint);
    public static readonly SpriteDef Coin = new("coin.big", 192, 192, p => IconArt.CoinShape(p, 96, 96, 88));
    public static readonly SpriteDef Play = new("icon.play", 64, 64, p => p.Fill(new PaintPath().MoveTo(18, 10).LineTo(54, 32).LineTo(18, 54).Close(), Paint.Solid(Color.White)));

    /// <summary>
    /// The list is kept by hand: a sprite added above must be added here too, or this method will
    /// not register it.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var d in new[]
        {
            BackgroundPreloader, BackgroundMain, PanelLight, PanelDark, PanelGlass, ButtonGreen, ButtonGold, ButtonBlue,
            ButtonRed, ButtonPurple, ButtonGrey, BarTrack, BarFill, BarFillGreen, Glow, Circle, RoundedWhite, Sparkle, Ray, Logo, Coin, Play,
        })
        {
            ArtCatalog.Register(d);
        }
    }

    /// <summary>
    /// Layers are laid over an opaque base gradient, so the sprite covers its whole rectangle;
    /// accent is a 0xRRGGBB value and accentStrength the alpha at the centre of the low glow.
    /// </summary>
    private static void Background(IPaintCanvas p, uint accent, float accentStrength)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Linear(new Vector2(0, 0), new Vector2(0, h),
            Color.FromHex(0x3A1380), Color.FromHex(0x230A55), Color.FromHex(0x12052E)));
        // A soft light from the top centre.
        p.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Radial(new Vector2(w / 2, h * 0.28f), w * 0.9f,
            Color.FromHex(0x7B3CFF).WithAlpha(0.55f), Color.FromHex(0x7B3CFF).WithAlpha(0)));
        // Fan of faint rays.
        p.Save();
        // Moves the origin to the centre of the soft light, so the rays turn about that point; on
        // 540 x 960 it is (270, 268.8).
        p.Translate(w / 2, h * 0.28f);
        for (var i = 0; i < 16; i++)
        {
            // Rotations add up, 22.5 degrees a pass, so each ray is drawn straight up in its own
            // turned frame and sixteen passes close the circle.
            p.Rotate(360f / 16);
            // The ray is h long, and the farthest corner is about 742 pixels from the origin on a
            // 960 high canvas, so its blunt end falls outside the picture.
            var ray = new PaintPath().MoveTo(0, 0).LineTo(-w * 0.09f, -h).LineTo(w * 0.09f, -h).Close();
            p.Fill(ray, Paint.Linear(Vector2.Zero, new Vector2(0, -h), Color.White.WithAlpha(0.07f), Color.White.WithAlpha(0)));
        }
        p.Restore();
        // An accent glow low on the screen.
        var a = Color.FromHex(accent);
        // The centre lies below the bottom edge (y = 1008 of 960), so only the upper part of the
        // glow shows, fading out by y = 522.
        p.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Radial(new Vector2(w * 0.5f, h * 1.05f), w * 0.9f, a.WithAlpha(accentStrength), a.WithAlpha(0)));
        // Scattered sparkles.
        var rng = new System.Random(7);
        // The fixed seed gives the same sky at each paint. Every pass draws four numbers in the
        // order x, y, radius, alpha; adding or moving a draw shifts all the sparkles after it.
        for (var i = 0; i < 60; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var r = 0.6f + (float)rng.NextDouble() * 1.8f;
            p.Fill(PaintPath.Circle(x, y, r), Paint.Solid(Color.White.WithAlpha(0.25f + (float)rng.NextDouble() * 0.5f)));
        }
    }

    /// <summary>
    /// The radius must stay above 9, because the inner layers take 6 and 9 off it to keep their
    /// corners concentric with the rim's.
    /// </summary>
    private static void Panel(IPaintCanvas p, Color top, Color bottom, Color rim, float radius)
    {
        float w = p.Width, h = p.Height;
        const float m = 12;
        // Starts 8 lower than the rim but is only 4 taller, so at 192 pixels it ends at 184
        // against the rim's 180 and shows below it.
        p.Fill(PaintPath.RoundRect(m, m + 8, w - 2 * m, h - 2 * m - 4, radius), Paint.Shadow(Palette.Shadow, 14));
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, radius), Paint.Solid(rim));
        p.Fill(PaintPath.RoundRect(m + 6, m + 6, w - 2 * m - 12, h - 2 * m - 12, radius - 6),
            Paint.Linear(new Vector2(0, m), new Vector2(0, h - m), top, bottom));
        // A thin highlight along the top edge.
        p.Stroke(PaintPath.RoundRect(m + 9, m + 9, w - 2 * m - 18, h - 2 * m - 18, radius - 9), Paint.Solid(Color.White.WithAlpha(0.35f)), 2);
    }

    /// <summary>
    /// Has no drop shadow and only partly opaque colours, so whatever lies behind the panel shows
    /// through.
    /// </summary>
    private static void GlassPanel(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(4, 4, w - 8, h - 8, 40), Paint.Linear(new Vector2(0, 0), new Vector2(0, h),
            Color.FromHex(0x3D1A7A).WithAlpha(0.85f), Color.FromHex(0x1D0944).WithAlpha(0.9f)));
        p.Stroke(PaintPath.RoundRect(5, 5, w - 10, h - 10, 39), Paint.Linear(new Vector2(0, 0), new Vector2(0, h),
            Palette.Lilac.WithAlpha(0.9f), Palette.Lilac.WithAlpha(0.25f)), 3);
    }

    private static void Button(IPaintCanvas p, Color face, Color lip)
    {
        float w = p.Width, h = p.Height;
        const float m = 10;
        // Half the face's height, which makes the ends full half circles. The extra 10 taken off
        // leaves room for the lip: a 150 high canvas gives a face of 120 and a radius of 60.
        var r = (h - 2 * m - 10) / 2;
        // Drop shadow, the darker lip underneath, then the face.
        p.Fill(PaintPath.RoundRect(m, m + 14, w - 2 * m, h - 2 * m - 10, r), Paint.Shadow(Palette.Shadow, 12));
        // Same shape as the face but 10 lower, so once the face covers it only a strip along the
        // bottom remains.
        p.Fill(PaintPath.RoundRect(m, m + 10, w - 2 * m, h - 2 * m - 10, r), Paint.Solid(lip));
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 10, r), Paint.Linear(new Vector2(0, m), new Vector2(0, h - m - 10),
            Palette.Lighten(face, 0.35f), face, Palette.Darken(face, 0.12f)));
        // Gloss on the upper half.
        p.Fill(PaintPath.RoundRect(m + 12, m + 6, w - 2 * m - 24, (h - 2 * m - 10) * 0.42f, r * 0.7f),
            Paint.Linear(new Vector2(0, m), new Vector2(0, m + (h - 2 * m) * 0.45f), Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.05f)));
        p.Stroke(PaintPath.RoundRect(m + 1, m + 1, w - 2 * m - 2, h - 2 * m - 12, r), Paint.Solid(Palette.Darken(face, 0.3f).WithAlpha(0.6f)), 2);
    }

    private static void BarTrackPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2), Paint.Solid(Color.FromHex(0x1A0840).WithAlpha(0.95f)));
        // Darkens just the upper half, which makes the track look hollow.
        p.Fill(PaintPath.RoundRect(4, 4, w - 8, h / 2 - 4, (h - 8) / 2), Paint.Solid(Color.Black.WithAlpha(0.25f)));
        p.Stroke(PaintPath.RoundRect(2, 2, w - 4, h - 4, (h - 4) / 2), Paint.Solid(Palette.Lilac.WithAlpha(0.6f)), 2.5f);
    }

    /// <summary>
    /// The 6 pixel inset against the track's 2 leaves 4 pixels of track showing round the fill when
    /// both are drawn at the same size; 6 + 26 = 32 also matches the slice border.
    /// </summary>
    private static void BarFillPaint(IPaintCanvas p, Color light, Color mid, Color dark)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(6, 6, w - 12, h - 12, (h - 12) / 2), Paint.Linear(new Vector2(0, 6), new Vector2(0, h - 6), light, mid, dark));
        p.Fill(PaintPath.RoundRect(14, 10, w - 28, (h - 12) * 0.32f, (h - 12) * 0.16f), Paint.Solid(Color.White.WithAlpha(0.5f)));
    }

    private static void GlowPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        // Alpha reaches zero exactly at the canvas edge, so the glow has no visible rim.
        p.Fill(PaintPath.Circle(c, c, c), Paint.Radial(new Vector2(c, c), c,
            Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0)));
    }

    private static void SparklePaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        // Each curve uses the centre as its control point, which pulls the sides inward: tips
        // reach 46 pixels out, while the curve between two tips passes only about 11.5 across and
        // 11.5 up or down from the centre.
        var star = new PaintPath().MoveTo(c, 2).QuadTo(c, c, p.Width - 2, c).QuadTo(c, c, c, p.Height - 2).QuadTo(c, c, 2, c).QuadTo(c, c, c, 2).Close();
        p.Fill(PaintPath.Circle(c, c, c * 0.5f), Paint.Radial(new Vector2(c, c), c * 0.5f, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0)));
        p.Fill(star, Paint.Solid(Color.White));
    }

    private static void RayPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // The narrow end, 8 pixels wide, sits at the middle of the bottom edge and the beam widens
        // to the full width at the top, where it has faded out.
        var ray = new PaintPath().MoveTo(w / 2 - 4, h).LineTo(0, 0).LineTo(w, 0).LineTo(w / 2 + 4, h).Close();
        p.Fill(ray, Paint.Linear(new Vector2(0, h), new Vector2(0, 0), Color.White.WithAlpha(0.8f), Color.White.WithAlpha(0)));
    }

    private static void LogoPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        const string word = "SpinVault";
        var size = 158f;
        var cx = w / 2;
        var cy = h / 2 + 6;
        p.DrawText(word, cx + 4, cy + 14, size, Paint.Shadow(Color.FromHex(0x12052E).WithAlpha(0.8f), 10));
        // The outlines go widest first, then the narrower gradient one, then the letters; in any
        // other order the wide dark stroke would cover the layers drawn before it.
        p.StrokeText(word, cx, cy, size, Paint.Solid(Color.FromHex(0x5A1E00)), 26);
        p.StrokeText(word, cx, cy, size, Paint.Linear(new Vector2(0, cy - 90), new Vector2(0, cy + 90), Palette.GoldLight, Palette.Orange), 12);
        p.DrawText(word, cx, cy, size, Paint.Linear(new Vector2(0, cy - 80), new Vector2(0, cy + 70),
            Color.FromHex(0xFFFBE0), Palette.Gold, Palette.Orange));
        // A shine across the upper half of the letters.
        p.Save();
        // Limits the second pass of the same word to the area above y = 148, and the save and
        // restore round it keep the clip from outliving the shine.
        p.Clip(PaintPath.Rectangle(0, 0, w, cy - 8));
        p.DrawText(word, cx, cy, size, Paint.Solid(Color.White.WithAlpha(0.28f)));
        p.Restore();
    }
}
