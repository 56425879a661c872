/*
 * Holds a colour as four floats and does the arithmetic, comparison and text conversion for it.
 * Byte and hex input meet in FromRgba, which divides by 255, and TryParse sends its six and eight
 * digit forms the same way through FromHex. Nothing here clamps a channel, so multiplying or
 * unclamped blending can leave the 0..1 range. The fields are public and mutable, but the
 * operators and WithAlpha return new values.
 */
using System.Globalization;

namespace SpinVault.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color FromRgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>0xRRGGBB or 0xRRGGBBAA depending on <paramref name="hasAlpha"/>.</summary>
    public static Color FromHex(uint hex, bool hasAlpha = false)
    {
        // Without alpha the digits move up one byte and full opacity fills the low one: 0xFF8000
        // becomes 0xFF8000FF, so one unpacking order serves both forms.
        if (!hasAlpha) hex = (hex << 8) | 0xFF;
        return FromRgba((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 with t = 1.5 gives 1.5. Lerp limits t first.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as grey. Chain WithAlpha to
    /// keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: byte 128 gives about 0.502, which does not equal 0.5.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or one of the common colour names used in rich text.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // On failure the caller is left with white, not a transparent default.
        color = White;
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            switch (hex.Length)
            {
                case 3:
                    // Each digit is four bits, so dividing by 15 maps F to 1 and 8 to about 0.533,
                    // the same as 0x88 / 255.
                    color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                    return true;
                case 6: color = FromHex(v); return true;
                case 8: color = FromHex(v, true); return true;
                default: return false;
            }
        }
        foreach (var (name, value) in Named)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = value; return true; }
        }
        return false;
    }

    private static readonly (string, Color)[] Named =
    {
        ("white", White), ("black", Black), ("red", Red), ("green", Green), ("blue", Blue),
        ("yellow", Yellow), ("orange", new Color(1f, 0.5f, 0f)), ("purple", new Color(0.63f, 0.13f, 0.94f)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
    };
}
