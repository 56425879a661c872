using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// Prize cards in the list: laid over a lucky back (<see cref="ScreenArt.LuckyBacks"/>), the value
/// plate, the state badges (locked, to reveal, to claim, claimed), the veil of a locked card, the glow
/// of a card waiting for the player, the empty slot, and the burst of a reveal. Sized for a card shown
/// at 384 x 540 (the backs' 256 x 360 at one and a half).
/// </summary>
public static class PrizeCardArt
{
    /// <summary>The card's body inside a back shown at 384 x 540: where the veil and the glow go.</summary>
    public static readonly Rect Body = new(18, 18, 348, 498);

    /// <summary>The plate that carries the card's money value in big figures.</summary>
    public static readonly SpriteDef ValuePlate = new("prize.plate", 340, 196, PlatePaint);
    public static readonly SpriteDef Lock = new("prize.lock", 160, 190, LockPaint);
    /// <summary>Darkens a locked card (sliced to the body).</summary>
    public static readonly SpriteDef Veil = new("prize.veil", 128, 128, p => p.Fill(PaintPath.RoundRect(0, 0, 128, 128, 42), Paint.Solid(Palette.Night.WithAlpha(0.72f))), new Vector4(50));
    /// <summary>"Tap to reveal": the mark of the card that may be revealed now.</summary>
    public static readonly SpriteDef Reveal = new("prize.reveal", 200, 200, RevealPaint);
    /// <summary>A glowing outline round a card that waits for the player (to reveal, to claim); sliced to the body grown by 30.</summary>
    public static readonly SpriteDef Glow = new("prize.glow", 200, 200, GlowPaint, new Vector4(80));
    /// <summary>The banner across a card's lower part, under its state text (sliced sideways).</summary>
    public static readonly SpriteDef Ribbon = new("prize.ribbon", 320, 110, RibbonPaint, new Vector4(100, 0, 100, 0));
    /// <summary>The mark of a card in progress (the wallet still has to grow), in its top corner.</summary>
    public static readonly SpriteDef InProgress = new("prize.progress", 120, 120, InProgressPaint);
    /// <summary>Stamped over a claimed card.</summary>
    public static readonly SpriteDef Claimed = new("prize.stamp", 240, 240, StampPaint);
    /// <summary>A free slot of the list (sliced to a card's size) and its picture.</summary>
    public static readonly SpriteDef EmptySlot = new("prize.slot", 160, 220, SlotPaint, new Vector4(64));
    public static readonly SpriteDef EmptySlotIcon = new("prize.slot.icon", 160, 160, SlotIconPaint);
    /// <summary>The burst behind a revealed card (turn and fade it).</summary>
    public static readonly SpriteDef Burst = new("fx.burst", 512, 512, BurstPaint);

    public static void RegisterAll()
    {
        foreach (var d in new[] { ValuePlate, Lock, Veil, Reveal, Glow, Ribbon, InProgress, Claimed, EmptySlot, EmptySlotIcon, Burst }) ArtCatalog.Register(d);
    }

    private static void PlatePaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        const float m = 10;
        var r = (h - 2 * m - 6) / 2;
        p.Fill(PaintPath.RoundRect(m, m + 8, w - 2 * m, h - 2 * m - 6, r), Paint.Shadow(Palette.Shadow, 12));
        p.Fill(PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 6, r), ArtKit.Gold(m, h - m));
        p.Stroke(PaintPath.RoundRect(m + 2, m + 2, w - 2 * m - 4, h - 2 * m - 10, r - 2), Paint.Solid(Color.White.WithAlpha(0.55f)), 2.5f);
        var ix = m + 9f;
        var ih = h - 2 * m - 24;
        var inner = PaintPath.RoundRect(ix, m + 9, w - 2 * ix, ih, ih / 2);
        p.Fill(inner, Paint.Radial(new Vector2(w / 2, m + 9 + ih * 0.35f), w * 0.55f, Color.FromHex(0x4A1A9A), Color.FromHex(0x240862), Color.FromHex(0x12042E)));
        p.Stroke(inner, Paint.Solid(Color.FromHex(0x7A4A00)), 2);
        p.Fill(PaintPath.RoundRect(ix + 22, m + 14, w - 2 * ix - 44, ih * 0.34f, ih * 0.17f), Paint.Solid(Color.White.WithAlpha(0.12f)));
        p.Fill(ArtKit.Sparkle(w - 46, m + 18, 13), Paint.Solid(Color.White));
        p.Fill(ArtKit.Sparkle(38, h - m - 24, 9), Paint.Solid(Color.White.WithAlpha(0.85f)));
    }

    private static void LockPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var cx = w / 2;
        // The shackle, then the body in front of it.
        p.Stroke(new PaintPath().MoveTo(cx - 40, 92).LineTo(cx - 40, 64).AddArc(cx - 40, 24, 80, 80, 180, 180).LineTo(cx + 40, 92), Paint.Solid(Color.FromHex(0x8A5200)), 22);
        p.Stroke(new PaintPath().MoveTo(cx - 40, 92).LineTo(cx - 40, 64).AddArc(cx - 40, 24, 80, 80, 180, 180).LineTo(cx + 40, 92),
            Paint.Linear(new Vector2(cx - 50, 0), new Vector2(cx + 50, 0), Color.FromHex(0xC8CCD8), Color.White, Color.FromHex(0x8A90A8)), 15);
        ArtKit.DropShadow(p, PaintPath.RoundRect(cx - 62, 88, 124, 94, 24), 12);
        p.Fill(PaintPath.RoundRect(cx - 62, 80, 124, 94, 24), ArtKit.Gold(80, 174));
        p.Stroke(PaintPath.RoundRect(cx - 60, 82, 120, 90, 22), Paint.Solid(Color.White.WithAlpha(0.5f)), 2.5f);
        ArtKit.Gloss(p, cx - 50, 86, 100, 28, 14, 0.4f);
        var hole = new PaintPath().AddCircle(cx, 118, 13).MoveTo(cx - 7, 124).LineTo(cx + 7, 124).LineTo(cx + 10, 150).LineTo(cx - 10, 150).Close();
        p.Fill(hole, Paint.Solid(Color.FromHex(0x4A2600)));
    }

    private static void RevealPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(new PaintPath().AddStar(c, c + 6, 92, 70, 14), Paint.Shadow(Palette.Shadow, 10));
        p.Fill(new PaintPath().AddStar(c, c, 92, 70, 14), ArtKit.Gold(c - 92, c + 92));
        p.Fill(PaintPath.Circle(c, c, 64), ArtKit.Vertical(c - 64, c + 64, Color.FromHex(0xFF7AB6), Palette.Magenta, Color.FromHex(0xA3125A)));
        p.Fill(new PaintPath().AddOval(c - 44, c - 58, 88, 48), Paint.Solid(Color.White.WithAlpha(0.3f)));
        p.StrokeText("?", c, c + 4, 96, Paint.Solid(Color.FromHex(0x7A0A40)), 10);
        p.DrawText("?", c, c + 4, 96, Paint.Solid(Color.White));
    }

    private static void GlowPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var frame = PaintPath.RoundRect(30, 30, w - 60, h - 60, 44);
        p.Stroke(frame, Paint.Shadow(Palette.Gold, 24), 20);
        p.Stroke(frame, Paint.Shadow(Color.FromHex(0xFFF3B0), 8), 8);
        p.Stroke(frame, Paint.Solid(Color.FromHex(0xFFF6C8)), 4);
    }

    private static void RibbonPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var dark = Paint.Solid(Palette.GreenDark);
        // Folded ends, then the band.
        p.Fill(new PaintPath().MoveTo(4, 30).LineTo(60, 30).LineTo(60, h - 14).LineTo(4, h - 14).LineTo(26, (30 + h - 14) / 2).Close(), dark);
        p.Fill(new PaintPath().MoveTo(w - 4, 30).LineTo(w - 60, 30).LineTo(w - 60, h - 14).LineTo(w - 4, h - 14).LineTo(w - 26, (30 + h - 14) / 2).Close(), dark);
        p.Fill(PaintPath.RoundRect(28, 14, w - 56, h - 34, 14), Paint.Shadow(Palette.Shadow, 10));
        p.Fill(PaintPath.RoundRect(28, 10, w - 56, h - 34, 14), ArtKit.Vertical(10, h - 24, Color.FromHex(0x8AF5B8), Palette.Green, Palette.GreenDark));
        p.Fill(PaintPath.RoundRect(40, 14, w - 80, (h - 34) * 0.36f, 10), Paint.Solid(Color.White.WithAlpha(0.3f)));
        p.Stroke(PaintPath.RoundRect(29, 11, w - 58, h - 36, 13), Paint.Solid(Color.FromHex(0x0E6A36)), 2);
    }

    private static void InProgressPaint(IPaintCanvas p)
    {
        const float c = 60;
        var fr = ArtKit.Badge(p, c, c, 52, Palette.Orange);
        // An hourglass: two glass bulbs between two caps, the sand mostly still on top.
        float w = fr * 0.62f, top = c - fr * 0.62f, bottom = c + fr * 0.62f;
        var glass = new PaintPath().MoveTo(c - w, top).LineTo(c + w, top).QuadTo(c + w, c - fr * 0.12f, c + fr * 0.08f, c)
            .QuadTo(c + w, c + fr * 0.12f, c + w, bottom).LineTo(c - w, bottom).QuadTo(c - w, c + fr * 0.12f, c - fr * 0.08f, c)
            .QuadTo(c - w, c - fr * 0.12f, c - w, top).Close();
        p.Fill(glass, Paint.Solid(Color.White.WithAlpha(0.9f)));
        var sand = Paint.Solid(Palette.GoldLight);
        p.Fill(new PaintPath().MoveTo(c - w * 0.7f, top + fr * 0.22f).LineTo(c + w * 0.7f, top + fr * 0.22f).LineTo(c, c - fr * 0.04f).Close(), sand);
        p.Fill(new PaintPath().MoveTo(c, bottom - fr * 0.26f).LineTo(c + w * 0.7f, bottom - fr * 0.04f).LineTo(c - w * 0.7f, bottom - fr * 0.04f).Close(), sand);
        p.Stroke(new PaintPath().MoveTo(c, c).LineTo(c, bottom - fr * 0.2f), sand, 2);
        foreach (var y in new[] { top, bottom }) p.Fill(PaintPath.RoundRect(c - w - fr * 0.14f, y - fr * 0.09f, 2 * w + fr * 0.28f, fr * 0.18f, fr * 0.09f), Paint.Solid(Palette.Darken(Palette.Orange, 0.5f)));
    }

    private static void StampPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        var ink = Color.FromHex(0x19B85C);
        p.Save();
        p.Translate(c, c);
        p.Rotate(-14);
        p.Fill(PaintPath.Circle(0, 0, 104), Paint.Solid(Color.White.WithAlpha(0.35f)));
        p.Stroke(PaintPath.Circle(0, 0, 100), Paint.Solid(ink), 10);
        p.Stroke(PaintPath.Circle(0, 0, 84), Paint.Solid(ink), 4);
        for (var i = 0; i < 12; i++)
        {
            var a = (i * 30 + 15) * Mathf.Deg2Rad;
            p.Fill(new PaintPath().AddStar(92 * MathF.Cos(a), 92 * MathF.Sin(a), 5, 2.2f, 5), Paint.Solid(ink));
        }
        p.Stroke(ArtKit.Check(0, 2, 120), Paint.Solid(ink), 24);
        p.Restore();
        // Worn spots in the ink, as a rubber stamp leaves them.
        var rng = new System.Random(9);
        for (var i = 0; i < 40; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = i % 2 == 0 ? 96 + (float)rng.NextDouble() * 8 : 82 + (float)rng.NextDouble() * 4;
            p.Fill(PaintPath.Circle(c + d * MathF.Cos(a), c + d * MathF.Sin(a), 0.8f + (float)rng.NextDouble() * 1.6f), ArtKit.Erase);
        }
    }

    private static void SlotPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var slot = PaintPath.RoundRect(6, 6, w - 12, h - 12, 42);
        p.Fill(slot, Paint.Solid(Color.FromHex(0x12042A).WithAlpha(0.5f)));
        p.Save();
        p.Clip(slot);
        p.Stroke(PaintPath.RoundRect(6, 0, w - 12, h - 6, 42), Paint.Shadow(Color.Black.WithAlpha(0.55f), 14), 14);
        p.Restore();
        p.Stroke(PaintPath.RoundRect(7, 7, w - 14, h - 14, 41), Paint.Solid(Palette.Lilac.WithAlpha(0.4f)), 3);
    }

    private static void SlotIconPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        var line = Paint.Solid(Palette.Lilac.WithAlpha(0.5f));
        p.Save();
        p.Translate(c, c);
        p.Rotate(-8);
        p.Stroke(PaintPath.RoundRect(-46, -62, 92, 124, 16), line, 6);
        p.Restore();
        p.Fill(PaintPath.RoundRect(c - 7, c - 30, 14, 60, 7), line);
        p.Fill(PaintPath.RoundRect(c - 30, c - 7, 60, 14, 7), line);
    }

    private static void BurstPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        var centre = new Vector2(c, c);
        p.Save();
        p.Translate(c, c);
        for (var i = 0; i < 18; i++)
        {
            p.Rotate(20);
            var half = i % 2 == 0 ? 30f : 16f;
            var len = i % 2 == 0 ? c : c * 0.8f;
            p.Fill(new PaintPath().MoveTo(0, 0).LineTo(-half, -len).LineTo(half, -len).Close(),
                Paint.Linear(Vector2.Zero, new Vector2(0, -len), Color.FromHex(0xFFF6C8).WithAlpha(0.85f), Palette.Gold.WithAlpha(0.35f), Palette.Gold.WithAlpha(0)));
        }
        p.Restore();
        p.Fill(PaintPath.Circle(c, c, c * 0.5f), Paint.Radial(centre, c * 0.5f, Color.White, Color.FromHex(0xFFF3B0).WithAlpha(0.6f), Color.FromHex(0xFFC83D).WithAlpha(0)));
        var rng = new System.Random(12);
        for (var i = 0; i < 14; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = c * (0.45f + (float)rng.NextDouble() * 0.45f);
            p.Fill(ArtKit.Sparkle(c + d * MathF.Cos(a), c + d * MathF.Sin(a), 8 + (float)rng.NextDouble() * 12), Paint.Solid(Color.White));
        }
    }
}
