/*
 * Defines the shared colours the painters in this namespace draw with, along with two blends that
 * derive a highlight or a shade from a base colour, so that a sprite can get its gradient from one
 * entry here.
 */
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>The game's colours: deep violet nights, gold, and candy accents.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex(0x12062E);
    public static readonly Color Violet = Color.FromHex(0x2B0F63);
    public static readonly Color Plum = Color.FromHex(0x4A1A8C);
    public static readonly Color Lilac = Color.FromHex(0xB69CFF);
    public static readonly Color Gold = Color.FromHex(0xFFC83D);
    public static readonly Color GoldLight = Color.FromHex(0xFFF1A8);
    public static readonly Color GoldDark = Color.FromHex(0xC27A00);
    public static readonly Color Magenta = Color.FromHex(0xFF3D8B);
    public static readonly Color Cyan = Color.FromHex(0x2EE6FF);
    public static readonly Color Green = Color.FromHex(0x34D07A);
    public static readonly Color GreenDark = Color.FromHex(0x16924C);
    public static readonly Color Orange = Color.FromHex(0xFF8A1E);
    public static readonly Color Red = Color.FromHex(0xFF4D5E);
    public static readonly Color Blue = Color.FromHex(0x3C8CFF);
    public static readonly Color Cream = Color.FromHex(0xFFF8EC);
    public static readonly Color Ink = Color.FromHex(0x2A1450);
    public static readonly Color Shadow = new(0.05f, 0f, 0.15f, 0.55f);

    /// <summary>
    /// Blends towards a white that carries c's own alpha, so a translucent colour keeps its
    /// transparency. At t = 0 the result is c, at t = 1 it is white; with t = 0.3 a channel of 0.4
    /// becomes 0.58.
    /// </summary>
    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.a), t);
    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black.WithAlpha(c.a), t);
}
