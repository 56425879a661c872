using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// Painting steps the sprites share, so a badge, a bulb or a gloss looks the same wherever it appears:
/// soft drop shadows, gold rims, glossy round badges, bulbs, and the small glyphs (check, play, clock hands).
/// </summary>
internal static class ArtKit
{
    public static readonly Paint Erase = Paint.Solid(Color.Black) with { Blend = BlendMode.Erase };

    public static Color Hex(uint rgb) => Color.FromHex(rgb);

    /// <summary>A top-to-bottom gradient.</summary>
    public static Paint Vertical(float y0, float y1, params Color[] colors) => Paint.Linear(new Vector2(0, y0), new Vector2(0, y1), colors);

    /// <summary>The gold of rims and frames, light at the top and with a warm bounce at the bottom.</summary>
    public static Paint Gold(float y0, float y1) => Vertical(y0, y1, Hex(0xFFF3B0), Hex(0xFFC43A), Hex(0xC27400), Hex(0xFFD24A));

    /// <summary>A radial gradient with stops (the painter's own shortcut takes even stops only).</summary>
    public static Paint Radial(Vector2 center, float radius, Color[] colors, float[] stops) =>
        new() { Gradient = Gradient.Radial(center, radius, colors, stops) };

    /// <summary>The soft shadow a shape casts on what lies under it.</summary>
    public static void DropShadow(IPaintCanvas p, PaintPath path, float blur, float alpha = 0.5f) =>
        p.Fill(path, Paint.Shadow(Palette.Shadow.WithAlpha(alpha), blur));

    /// <summary>The white sheen over the upper part of a glossy face.</summary>
    public static void Gloss(IPaintCanvas p, float x, float y, float w, float h, float radius, float alpha = 0.5f) =>
        p.Fill(PaintPath.RoundRect(x, y, w, h, radius), Vertical(y, y + h, Color.White.WithAlpha(alpha), Color.White.WithAlpha(0.04f)));

    /// <summary>
    /// A round glossy badge: shadow, gold rim, a face in <paramref name="face"/> shaded top to bottom,
    /// and a sheen. Returns the face's radius, for what goes on it.
    /// </summary>
    public static float Badge(IPaintCanvas p, float cx, float cy, float r, Color face, bool goldRim = true)
    {
        p.Fill(PaintPath.Circle(cx, cy + r * 0.08f, r), Paint.Shadow(Palette.Shadow, r * 0.16f));
        var rim = goldRim ? Gold(cy - r, cy + r) : Vertical(cy - r, cy + r, Color.White, Hex(0xC9C2DA));
        p.Fill(PaintPath.Circle(cx, cy, r), rim);
        var fr = r * (goldRim ? 0.84f : 0.88f);
        p.Fill(PaintPath.Circle(cx, cy, fr), Vertical(cy - fr, cy + fr, Palette.Lighten(face, 0.35f), face, Palette.Darken(face, 0.28f)));
        p.Stroke(PaintPath.Circle(cx, cy, fr), Paint.Solid(Palette.Darken(face, 0.45f).WithAlpha(0.5f)), MathF.Max(1.5f, r * 0.03f));
        p.Fill(new PaintPath().AddOval(cx - fr * 0.68f, cy - fr * 0.9f, fr * 1.36f, fr * 0.8f),
            Vertical(cy - fr * 0.9f, cy - fr * 0.1f, Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0.02f)));
        return fr;
    }

    /// <summary>A glass bulb: lit it glows warm white, unlit it is dim amber glass in its socket.</summary>
    public static void Bulb(IPaintCanvas p, float cx, float cy, float r, float light)
    {
        if (light > 0)
        {
            p.Fill(PaintPath.Circle(cx, cy, r * 2.4f), Paint.Radial(new Vector2(cx, cy), r * 2.4f,
                Hex(0xFFF4C8).WithAlpha(0.85f * light), Hex(0xFFC83D).WithAlpha(0.35f * light), Hex(0xFFC83D).WithAlpha(0)));
        }
        var hot = Color.Lerp(Hex(0xB06A10), Color.White, light);
        var edge = Color.Lerp(Hex(0x6A3000), Hex(0xFFD54A), light);
        p.Fill(PaintPath.Circle(cx, cy, r), Paint.Radial(new Vector2(cx - r * 0.2f, cy - r * 0.25f), r * 1.1f, hot, edge));
        p.Fill(PaintPath.Circle(cx - r * 0.32f, cy - r * 0.36f, r * 0.26f), Paint.Solid(Color.White.WithAlpha(0.35f + 0.5f * light)));
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static PaintPath Sparkle(float cx, float cy, float r, float waist = 0.18f)
    {
        var k = r * waist;
        return new PaintPath().MoveTo(cx, cy - r).QuadTo(cx + k, cy - k, cx + r, cy).QuadTo(cx + k, cy + k, cx, cy + r)
            .QuadTo(cx - k, cy + k, cx - r, cy).QuadTo(cx - k, cy - k, cx, cy - r).Close();
    }

    /// <summary>A tick, as a path to stroke with round ends.</summary>
    public static PaintPath Check(float cx, float cy, float s) =>
        new PaintPath().MoveTo(cx - s * 0.5f, cy + s * 0.02f).LineTo(cx - s * 0.14f, cy + s * 0.36f).LineTo(cx + s * 0.52f, cy - s * 0.36f);

    /// <summary>A play triangle centred on its own weight (it looks centred in a circle).</summary>
    public static PaintPath Play(float cx, float cy, float s)
    {
        var x0 = cx - s * 0.36f;
        return new PaintPath().MoveTo(x0, cy - s * 0.5f).LineTo(x0 + s * 0.86f, cy).LineTo(x0, cy + s * 0.5f).Close();
    }

    /// <summary>A pie slice about (cx, cy) from a start angle sweeping clockwise (degrees, 0 = 3 o'clock), as straight steps.</summary>
    public static PaintPath Wedge(float cx, float cy, float r, float startDeg, float sweepDeg, float innerR = 0, int steps = 24)
    {
        var path = new PaintPath();
        for (var s = 0; s <= steps; s++)
        {
            var a = (startDeg + sweepDeg * s / steps) * Mathf.Deg2Rad;
            var x = cx + r * MathF.Cos(a);
            var y = cy + r * MathF.Sin(a);
            if (s == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        if (innerR <= 0) return path.LineTo(cx, cy).Close();
        for (var s = steps; s >= 0; s--)
        {
            var a = (startDeg + sweepDeg * s / steps) * Mathf.Deg2Rad;
            path.LineTo(cx + innerR * MathF.Cos(a), cy + innerR * MathF.Sin(a));
        }
        return path.Close();
    }

    /// <summary>A clock face with two hands (at ten past ten), in a rim of the given paint.</summary>
    public static void ClockFace(IPaintCanvas p, float cx, float cy, float r, Color hands)
    {
        p.Fill(PaintPath.Circle(cx, cy, r), Vertical(cy - r, cy + r, Color.White, Hex(0xE7DDFF)));
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30 * Mathf.Deg2Rad;
            var len = i % 3 == 0 ? r * 0.2f : r * 0.11f;
            var x0 = cx + MathF.Sin(a) * (r * 0.86f);
            var y0 = cy - MathF.Cos(a) * (r * 0.86f);
            var x1 = cx + MathF.Sin(a) * (r * 0.86f - len);
            var y1 = cy - MathF.Cos(a) * (r * 0.86f - len);
            p.Stroke(new PaintPath().MoveTo(x0, y0).LineTo(x1, y1), Paint.Solid(Palette.Ink.WithAlpha(i % 3 == 0 ? 0.85f : 0.4f)), MathF.Max(1.5f, r * (i % 3 == 0 ? 0.07f : 0.045f)));
        }
        var ink = Paint.Solid(hands);
        p.Stroke(new PaintPath().MoveTo(cx, cy).LineTo(cx - r * 0.38f, cy - r * 0.28f), ink, r * 0.11f);
        p.Stroke(new PaintPath().MoveTo(cx, cy).LineTo(cx + r * 0.42f, cy - r * 0.48f), Paint.Solid(Palette.Magenta), r * 0.08f);
        p.Fill(PaintPath.Circle(cx, cy, r * 0.1f), ink);
    }

    /// <summary>
    /// A stopwatch: gold case with a crown button, a clock face, and a sheen. <paramref name="r"/> is the case radius.
    /// </summary>
    public static void Stopwatch(IPaintCanvas p, float cx, float cy, float r)
    {
        var crown = PaintPath.RoundRect(cx - r * 0.18f, cy - r * 1.28f, r * 0.36f, r * 0.3f, r * 0.08f);
        p.Fill(PaintPath.Circle(cx, cy + r * 0.08f, r), Paint.Shadow(Palette.Shadow, r * 0.16f));
        p.Fill(crown, Gold(cy - r * 1.28f, cy - r * 0.98f));
        p.Fill(PaintPath.RoundRect(cx - r * 0.08f, cy - r * 1.05f, r * 0.16f, r * 0.2f, r * 0.04f), Paint.Solid(Palette.GoldDark));
        p.Save();
        p.Translate(cx, cy);
        p.Rotate(40);
        p.Fill(PaintPath.RoundRect(-r * 0.12f, -r * 1.14f, r * 0.24f, r * 0.24f, r * 0.06f), Gold(-r * 1.14f, -r * 0.9f));
        p.Restore();
        p.Fill(PaintPath.Circle(cx, cy, r), Gold(cy - r, cy + r));
        p.Stroke(PaintPath.Circle(cx, cy, r * 0.97f), Paint.Solid(Color.White.WithAlpha(0.5f)), MathF.Max(1.5f, r * 0.03f));
        p.Fill(PaintPath.Circle(cx, cy, r * 0.8f), Paint.Solid(Palette.GoldDark));
        ClockFace(p, cx, cy, r * 0.76f, Palette.Ink);
        p.Stroke(new PaintPath().AddArc(cx - r * 0.62f, cy - r * 0.62f, r * 1.24f, r * 1.24f, 200, 60), Paint.Solid(Color.White.WithAlpha(0.75f)), r * 0.07f);
    }

    /// <summary>A scattering of sparkles in a box, the same every time for a given seed.</summary>
    public static void Sparkles(IPaintCanvas p, float x, float y, float w, float h, int count, float size, int seed, Color color)
    {
        var rng = new System.Random(seed);
        for (var i = 0; i < count; i++)
        {
            var sx = x + (float)rng.NextDouble() * w;
            var sy = y + (float)rng.NextDouble() * h;
            var s = size * (0.45f + (float)rng.NextDouble() * 0.55f);
            p.Fill(Sparkle(sx, sy, s), Paint.Solid(color.WithAlpha(color.a * (0.55f + 0.45f * (float)rng.NextDouble()))));
        }
    }
}
