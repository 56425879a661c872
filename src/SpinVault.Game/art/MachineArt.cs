/*
 * Paints the slot machine as separate pieces, from the cabinet and reel windows to the glow
 * effects and the spin button's three looks. Each static field binds a name, a size and a painter,
 * and RegisterAll hands the definitions to ArtCatalog. Painters keep no state and build their
 * picture from back to front, with shadows and glows first and highlights last. Sizes come from
 * the canvas, but insets and most radii are fixed pixels, so a much smaller canvas would not
 * simply give a smaller copy.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>The slot machine's parts: cabinet, reel windows, cells, pay line, bulbs and the spin button.</summary>
public static class MachineArt
{
    public static readonly SpriteDef Cabinet = new("machine.cabinet", 320, 320, CabinetPaint, new Vector4(120));
    public static readonly SpriteDef Reel = new("machine.reel", 120, 240, ReelPaint, new Vector4(30, 60, 30, 60));
    public static readonly SpriteDef Cell = new("machine.cell", 160, 160, CellPaint, new Vector4(40));
    /// <summary>The lit frame of a cell on a winning line: a warm fill, a gold rim and a glow round it.</summary>
    public static readonly SpriteDef WinFrame = new("machine.winframe", 192, 192, WinFramePaint, new Vector4(64));
    public static readonly SpriteDef Shade = new("machine.shade", 64, 256, ShadePaint);
    public static readonly SpriteDef Payline = new("machine.payline", 256, 48, PaylinePaint, new Vector4(60, 0, 60, 0));
    public static readonly SpriteDef Bulb = new("machine.bulb", 64, 64, BulbPaint);
    public static readonly SpriteDef Marquee = new("machine.marquee", 480, 160, MarqueePaint, new Vector4(80));
    /// <summary>
    /// The three looks differ in name and colours only. BigButton's outer corners end 12 + 84 = 96
    /// px from the left and right edges, within the 110 given here.
    /// </summary>
    public static readonly SpriteDef SpinButton = new("button.spin", 360, 200, p => BigButton(p, Color.FromHex(0x3BE27F), Color.FromHex(0x0E8A43)), new Vector4(110, 90, 110, 90));
    public static readonly SpriteDef SpinButtonAuto = new("button.spin.auto", 360, 200, p => BigButton(p, Color.FromHex(0xFF4FA0), Color.FromHex(0xA3125A)), new Vector4(110, 90, 110, 90));
    public static readonly SpriteDef SpinButtonOff = new("button.spin.off", 360, 200, p => BigButton(p, Color.FromHex(0xA49BB8), Color.FromHex(0x5E5472)), new Vector4(110, 90, 110, 90));

    public static void RegisterAll()
    {
        foreach (var d in new[] { Cabinet, Reel, Cell, WinFrame, Shade, Payline, Bulb, Marquee, SpinButton, SpinButtonAuto, SpinButtonOff }) ArtCatalog.Register(d);
    }

    /// <summary>
    /// Nested rounded plates, each leaving a border of the one beneath: the body is inset 22 px
    /// further than the gold, which forms the rim. The shadow starts 14 px lower and ends at 312 of
    /// 320, so it shows below the cabinet.
    /// </summary>
    private static void CabinetPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        const float m = 16;
        p.Fill(PaintPath.RoundRect(m, m + 14, w - 2 * m, h - 2 * m - 6, 80), Paint.Shadow(Color.Black.WithAlpha(0.6f), 22));
        // Gold rim with a bevel.
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 80), Paint.Linear(new Vector2(0, m), new Vector2(0, h - m),
            Color.FromHex(0xFFF0A0), Color.FromHex(0xFFB81F), Color.FromHex(0xC26A00), Color.FromHex(0xFFD24A)));
        p.Stroke(PaintPath.RoundRect(m + 3, m + 3, w - 2 * m - 6, h - 2 * m - 6, 77), Paint.Solid(Color.White.WithAlpha(0.55f)), 3);
        // Deep red-violet body.
        p.Fill(PaintPath.RoundRect(m + 22, m + 22, w - 2 * m - 44, h - 2 * m - 44, 60), Paint.Linear(new Vector2(0, m), new Vector2(0, h - m),
            Color.FromHex(0xB0165C), Color.FromHex(0x6E0B52), Color.FromHex(0x3C0840)));
        p.Stroke(PaintPath.RoundRect(m + 22, m + 22, w - 2 * m - 44, h - 2 * m - 44, 60), Paint.Solid(Color.FromHex(0x7A3A00)), 4);
        // Sheen along the top.
        p.Fill(PaintPath.RoundRect(m + 40, m + 30, w - 2 * m - 80, 40, 20), Paint.Linear(new Vector2(0, m + 30), new Vector2(0, m + 70),
            Color.White.WithAlpha(0.3f), Color.White.WithAlpha(0)));
    }

    /// <summary>
    /// The drum gradient pairs five colours with five stops, so both arrays must keep the same
    /// length. They mirror round 0.5 to shade top and bottom alike. At height 240 the pale band
    /// runs from about y 74 to 166.
    /// </summary>
    private static void ReelPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(2, 2, w - 4, h - 4, 26), Paint.Solid(Color.FromHex(0x2A0838)));
        // A drum: darker at the top and bottom edges, bright in the middle.
        p.Fill(PaintPath.RoundRect(6, 6, w - 12, h - 12, 22), Paint.Linear(new Vector2(0, 6), new Vector2(0, h - 6),
            new[] { Color.FromHex(0x8E7BB0), Color.FromHex(0xF4EEFF), Color.White, Color.FromHex(0xF4EEFF), Color.FromHex(0x8E7BB0) },
            new[] { 0f, 0.3f, 0.5f, 0.7f, 1f }));
    }

    private static void CellPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(8, 8, w - 16, h - 16, 28), Paint.Solid(Color.FromHex(0xC9B8F0).WithAlpha(0.45f)));
        p.Stroke(PaintPath.RoundRect(8, 8, w - 16, h - 16, 28), Paint.Solid(Color.FromHex(0xFFFFFF).WithAlpha(0.6f)), 3);
    }

    /// <summary>
    /// The glow is laid down first, then a see-through fill over its inner half, then the 7 px rim
    /// over the seam. The glow's line reaches out to 15 px from the canvas edge, which leaves room
    /// for its blur of 14. The fill's gradient radius is 96 but the sides are only 74 away, so the
    /// warm tint has not fully faded there.
    /// </summary>
    private static void WinFramePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        const float m = 22;
        p.Stroke(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 30), Paint.Shadow(Color.FromHex(0xFFC93A).WithAlpha(0.95f), 14), 14);
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 30), Paint.Radial(new Vector2(w / 2, h / 2), w / 2,
            Color.FromHex(0xFFF3B0).WithAlpha(0.75f), Color.FromHex(0xFFC93A).WithAlpha(0.35f)));
        p.Stroke(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m, 30), Paint.Linear(new Vector2(0, m), new Vector2(0, h - m),
            Color.FromHex(0xFFF6C8), Color.FromHex(0xFFB81F), Color.FromHex(0xE08A00)), 7);
    }

    /// <summary>
    /// Only the alpha changes, from 0.85 at the top to 0 at the bottom, so the tint stays the same
    /// as it fades.
    /// </summary>
    private static void ShadePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.Rectangle(0, 0, w, h), Paint.Linear(new Vector2(0, 0), new Vector2(0, h),
            new[] { Color.FromHex(0x1A0428).WithAlpha(0.85f), Color.FromHex(0x1A0428).WithAlpha(0) }, new[] { 0f, 1f }));
    }

    /// <summary>
    /// Centred on the height: at 48 px the pink glow spans y 14 to 34 and the pale core, drawn over
    /// it, 20 to 28.
    /// </summary>
    private static void PaylinePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(8, h / 2 - 10, w - 16, 20, 10), Paint.Shadow(Color.FromHex(0xFF3D8B).WithAlpha(0.9f), 12));
        p.Fill(PaintPath.RoundRect(10, h / 2 - 4, w - 20, 8, 4), Paint.Solid(Color.FromHex(0xFFE6F1)));
    }

    /// <summary>
    /// The halo reaches zero alpha 2 px inside the canvas, so no hard edge shows. The core's
    /// gradient centre is moved up and left to suggest a round surface.
    /// </summary>
    private static void BulbPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c, c - 2), Paint.Radial(new Vector2(c, c), c - 2, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0.3f), Color.White.WithAlpha(0)));
        p.Fill(PaintPath.Circle(c, c, c * 0.38f), Paint.Radial(new Vector2(c - 3, c - 4), c * 0.4f, Color.White, Color.FromHex(0xFFF2C0)));
    }

    private static void MarqueePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        p.Fill(PaintPath.RoundRect(10, 16, w - 20, h - 24, 60), Paint.Shadow(Color.Black.WithAlpha(0.5f), 14));
        p.Fill(PaintPath.RoundRect(10, 10, w - 20, h - 24, 60), Paint.Linear(new Vector2(0, 10), new Vector2(0, h - 14),
            Color.FromHex(0xFFF0A0), Color.FromHex(0xFFB81F), Color.FromHex(0xC26A00)));
        // An inset of 14 px on each side with the radius cut from 60 to 46 keeps the gold border
        // evenly wide, corners included.
        p.Fill(PaintPath.RoundRect(24, 24, w - 48, h - 52, 46), Paint.Linear(new Vector2(0, 24), new Vector2(0, h - 28),
            Color.FromHex(0x4A0F7A), Color.FromHex(0x240543)));
    }

    /// <summary>
    /// Draws a raised pill button in the given colours, shared by the three spin button sprites.
    /// The face is h - 64 tall, so the canvas must be taller than 64 px. At h = 200, r is 80,
    /// exactly half the shadow's height of 160.
    /// </summary>
    internal static void BigButton(IPaintCanvas p, Color face, Color lip)
    {
        float w = p.Width, h = p.Height;
        const float m = 12;
        var r = (h - 2 * m - 16) / 2;
        p.Fill(PaintPath.RoundRect(m, m + 22, w - 2 * m, h - 2 * m - 16, r), Paint.Shadow(Color.Black.WithAlpha(0.55f), 16));
        // Gold ring around the face, then the lip and the face.
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 4, r + 4), Paint.Linear(new Vector2(0, m), new Vector2(0, h - m),
            Color.FromHex(0xFFF0A0), Color.FromHex(0xFFB81F), Color.FromHex(0xB86400)));
        // The lip has the face's size but sits 14 px lower, so only a strip of it shows under the
        // face, like the side of a thick button.
        p.Fill(PaintPath.RoundRect(m + 10, m + 24, w - 2 * m - 20, h - 2 * m - 40, r - 8), Paint.Solid(lip));
        p.Fill(PaintPath.RoundRect(m + 10, m + 10, w - 2 * m - 20, h - 2 * m - 40, r - 8), Paint.Linear(new Vector2(0, m + 10), new Vector2(0, h - m - 30),
            Palette.Lighten(face, 0.4f), face, Palette.Darken(face, 0.15f)));
        p.Fill(PaintPath.RoundRect(m + 30, m + 16, w - 2 * m - 60, (h - 2 * m - 40) * 0.4f, r * 0.6f), Paint.Linear(new Vector2(0, m + 16), new Vector2(0, m + 16 + (h - 2 * m) * 0.4f),
            Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0.05f)));
    }
}
