/*
 * Draws the sprites of the money screens in code. Each definition ties a catalog name and a canvas
 * size to a painter callback, and RegisterAll hands the definitions to ArtCatalog. The status
 * chips share one painter that takes the picture as a delegate, and credit and debit share one
 * arrow painter. The icon painters use fixed coordinates that match the size in their definition,
 * so the two must change together; the chip and the row measure the canvas instead.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The money screens: the status chips of a payout (pending, processing, completed), the icons of a
/// transaction row (credit, debit, payout), the wallet and the vault, and the row that lists them.
/// </summary>
public static class PayoutArt
{
    // Declared before the chips: static fields are set in the order they are written.
    private static readonly Vector4 ChipBorder = new(84, 0, 42, 0);

    /// <summary>Status chips: a pill with the state's picture on its left; the status text goes right of it (sliced sideways).</summary>
    public static readonly SpriteDef Pending = new("status.pending", 240, 84, p => Chip(p, Palette.Orange, Palette.Darken(Palette.Orange, 0.45f), ClockGlyph), ChipBorder);
    public static readonly SpriteDef Processing = new("status.processing", 240, 84, p => Chip(p, Palette.Blue, Palette.Darken(Palette.Blue, 0.45f), ArrowsGlyph), ChipBorder);
    public static readonly SpriteDef Completed = new("status.completed", 240, 84, p => Chip(p, Palette.Green, Palette.GreenDark, CheckGlyph), ChipBorder);

    public static readonly SpriteDef Credit = new("tx.credit", 96, 96, p => Arrow(p, Palette.Green, down: true));
    public static readonly SpriteDef Debit = new("tx.debit", 96, 96, p => Arrow(p, Palette.Red, down: false));
    public static readonly SpriteDef Payout = new("tx.payout", 96, 96, PayoutPaint);

    public static readonly SpriteDef Wallet = new("icon.wallet", 128, 128, WalletPaint);
    public static readonly SpriteDef Vault = new("icon.vault", 128, 128, VaultPaint);

    /// <summary>One row of a list (payout statuses, transactions, the wheel's pay table); sliced.</summary>
    public static readonly SpriteDef Row = new("panel.row", 200, 100, RowPaint, new Vector4(48));

    /// <summary>
    /// A sprite added to this class must also join this array, or it is created without being
    /// registered here.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var d in new[] { Pending, Processing, Completed, Credit, Debit, Payout, Wallet, Vault, Row }) ArtCatalog.Register(d);
    }

    private static Paint White => Paint.Solid(Color.White);

    /// <summary>
    /// On the 240 x 84 canvas r is 33, which puts the centre of the left end at (39, 39). That end
    /// reaches x = 72, inside the 84 wide left border, and the right end takes the last 39 units,
    /// inside the 42 wide one, so slicing stretches only the plain middle.
    /// </summary>
    private static void Chip(IPaintCanvas p, Color face, Color lip, Action<IPaintCanvas, float, float, float> glyph)
    {
        float w = p.Width, h = p.Height;
        const float m = 6;
        var r = (h - 2 * m - 6) / 2;
        // The lip goes first and sits 6 lower than the face, so just its bottom edge shows as
        // thickness.
        p.Fill(PaintPath.RoundRect(m, m + 6, w - 2 * m, h - 2 * m - 6, r), Paint.Solid(lip));
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 6, r), ArtKit.Vertical(m, h - m - 6, Palette.Lighten(face, 0.3f), face, Palette.Darken(face, 0.1f)));
        ArtKit.Gloss(p, m + 16, m + 4, w - 2 * m - 32, r * 0.7f, r * 0.35f, 0.4f);
        var cx = m + r;
        var cy = m + r;
        // Shares its centre with the pill's round end and is 6 smaller, leaving an even ring of
        // face colour; the glyph gets the same radius to scale by.
        p.Fill(PaintPath.Circle(cx, cy, r - 6), Paint.Solid(Palette.Darken(face, 0.3f).WithAlpha(0.55f)));
        glyph(p, cx, cy, r - 6);
    }

    private static void ClockGlyph(IPaintCanvas p, float cx, float cy, float r)
    {
        p.Stroke(PaintPath.Circle(cx, cy, r * 0.78f), White, r * 0.2f);
        // Both hands are one path bent at the centre, so they meet without a gap.
        p.Stroke(new PaintPath().MoveTo(cx, cy - r * 0.46f).LineTo(cx, cy).LineTo(cx + r * 0.36f, cy + r * 0.2f), White, r * 0.18f);
    }

    private static void ArrowsGlyph(IPaintCanvas p, float cx, float cy, float r)
    {
        var rr = r * 0.64f;
        // Two arcs of 120 degrees, from 200 to 320 and from 20 to 140, leave gaps of 60 degrees
        // for the arrowheads.
        foreach (var start in new[] { 200f, 20f })
        {
            p.Stroke(new PaintPath().AddArc(cx - rr, cy - rr, 2 * rr, 2 * rr, start, 120), White, r * 0.2f);
            var a = (start + 120) * Mathf.Deg2Rad;
            var tip = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            // The tangent in the direction of growing angle, which is the way the arc was swept;
            // the head must point along it to look like rotation.
            var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var k = r * 0.32f;
            // The base lies across the ring, k to either side of the arc's end, and the point lies
            // k ahead. As k is half of rr, the point reaches about 27 degrees into the 60 degree
            // gap.
            p.Fill(new PaintPath().MoveTo(tip.X + dir.X * k, tip.Y + dir.Y * k).LineTo(tip.X + n.X * k, tip.Y + n.Y * k).LineTo(tip.X - n.X * k, tip.Y - n.Y * k).Close(), White);
        }
    }

    private static void CheckGlyph(IPaintCanvas p, float cx, float cy, float r) => p.Stroke(ArtKit.Check(cx, cy, r * 1.2f), White, r * 0.26f);

    private static void Arrow(IPaintCanvas p, Color face, bool down)
    {
        var fr = ArtKit.Badge(p, 48, 46, 40, face, goldRim: false);
        // y grows downwards, so s mirrors one shape about y = 46. For fr = 30 the down arrow has
        // top 31 and tip 61, the up arrow top 61 and tip 31.
        var s = down ? 1 : -1;
        var top = 46 - s * fr * 0.5f;
        var tip = 46 + s * fr * 0.5f;
        // The shaft stops 6 short of the tip while the head goes 4 past it, which keeps the blunt
        // end of the stroke from showing at the point.
        p.Stroke(new PaintPath().MoveTo(48, top).LineTo(48, tip - s * 6), White, fr * 0.24f);
        p.Fill(new PaintPath().MoveTo(48, tip + s * 4).LineTo(48 - fr * 0.42f, tip - s * fr * 0.36f).LineTo(48 + fr * 0.42f, tip - s * fr * 0.36f).Close(), White);
    }

    private static void PayoutPaint(IPaintCanvas p)
    {
        var fr = ArtKit.Badge(p, 48, 46, 40, Palette.Blue, goldRim: false);
        // Set 6 left of the badge's centre to make room for the arrow, which is painted afterwards
        // and so lies on top.
        p.DrawText("$", 42, 48, fr * 1.3f, White);
        p.Fill(new PaintPath().MoveTo(48 + fr * 0.82f, 46).LineTo(48 + fr * 0.42f, 46 - fr * 0.34f).LineTo(48 + fr * 0.42f, 46 + fr * 0.34f).Close(), Paint.Solid(Palette.GoldLight));
        p.Stroke(new PaintPath().MoveTo(48 + fr * 0.2f, 46).LineTo(48 + fr * 0.5f, 46), Paint.Solid(Palette.GoldLight), fr * 0.16f);
    }

    private static void WalletPaint(IPaintCanvas p)
    {
        // The green note peeking out of the wallet's top, then the wallet and its clasp.
        p.Save();
        // Moving before turning makes the note tilt about its own anchor. The Restore below has to
        // come before the wallet, or that would be shifted and tilted too.
        p.Translate(60, 38);
        p.Rotate(-8);
        IconArt.CashNote(p, 0, 0, 0.78f);
        p.Restore();
        ArtKit.DropShadow(p, PaintPath.RoundRect(12, 46, 104, 70, 16), 8);
        p.Fill(PaintPath.RoundRect(12, 40, 104, 72, 16), ArtKit.Vertical(40, 112, Color.FromHex(0x9A5CFF), Color.FromHex(0x6A2AD0), Color.FromHex(0x3A0F8A)));
        p.Stroke(PaintPath.RoundRect(20, 48, 88, 56, 10), Paint.Solid(Color.White.WithAlpha(0.25f)), 2);
        // The clasp ends at x = 120, 4 beyond the wallet's right edge, so it seems to wrap round
        // the side.
        p.Fill(PaintPath.RoundRect(74, 60, 46, 34, 12), ArtKit.Vertical(60, 94, Color.FromHex(0x5A1FC0), Color.FromHex(0x2E0A78)));
        p.Fill(PaintPath.Circle(96, 77, 9), ArtKit.Gold(68, 86));
        ArtKit.Gloss(p, 20, 43, 88, 16, 8, 0.3f);
    }

    private static void VaultPaint(IPaintCanvas p)
    {
        ArtKit.DropShadow(p, PaintPath.RoundRect(12, 18, 104, 104, 18), 8);
        p.Fill(PaintPath.RoundRect(12, 12, 104, 104, 18), ArtKit.Vertical(12, 116, Color.FromHex(0xE2E6F0), Color.FromHex(0x9AA2B8), Color.FromHex(0x5A6280)));
        p.Fill(PaintPath.RoundRect(22, 22, 84, 84, 12), ArtKit.Vertical(22, 106, Color.FromHex(0x7A84A0), Color.FromHex(0x4A5270)));
        p.Stroke(PaintPath.RoundRect(22, 22, 84, 84, 12), Paint.Solid(Color.White.WithAlpha(0.35f)), 2);
        // The dial with its marks, and the handle beside it.
        p.Fill(PaintPath.Circle(60, 64, 26), ArtKit.Gold(38, 90));
        for (var i = 0; i < 8; i++)
        {
            // Marks sit every 45 degrees at radius 19, between the hub's edge at 11 and the dial's
            // at 26.
            var a = i * 45 * Mathf.Deg2Rad;
            p.Fill(PaintPath.Circle(60 + 19 * MathF.Cos(a), 64 + 19 * MathF.Sin(a), 2.2f), Paint.Solid(Palette.GoldDark));
        }
        p.Fill(PaintPath.Circle(60, 64, 11), Paint.Solid(Palette.GoldDark));
        // The pointer runs from the dial's centre up to y = 46, so it has to follow the hub, which
        // would cover its lower part.
        p.Fill(PaintPath.RoundRect(57, 46, 6, 18, 3), Paint.Solid(Palette.GoldLight));
        p.Fill(PaintPath.RoundRect(94, 50, 8, 28, 4), ArtKit.Gold(50, 78));
        // Hinges span x 6 to 18, half of them outside the door's left edge at 12.
        foreach (var y in new[] { 28f, 96f }) p.Fill(PaintPath.RoundRect(6, y, 12, 8, 3), Paint.Solid(Color.FromHex(0x3A4260)));
    }

    private static void RowPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // A darker copy 2 lower shows as a thin bottom edge. The corners end 38 units in, within
        // the 48 border, so slicing keeps them round.
        p.Fill(PaintPath.RoundRect(4, 6, w - 8, h - 10, 34), Paint.Solid(Color.FromHex(0x12042A).WithAlpha(0.6f)));
        p.Fill(PaintPath.RoundRect(4, 4, w - 8, h - 10, 34), Paint.Solid(Color.FromHex(0x3D1A7A).WithAlpha(0.92f)));
        p.Stroke(PaintPath.RoundRect(5, 5, w - 10, h - 12, 33), Paint.Solid(Palette.Lilac.WithAlpha(0.55f)), 2.5f);
        p.Fill(PaintPath.RoundRect(16, 9, w - 32, 22, 11), Paint.Solid(Color.White.WithAlpha(0.08f)));
    }
}
