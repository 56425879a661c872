using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The bonus mechanics beside the main play: the slots minigame's eight item slots and its prize
/// chest, the ad-progress ladder (its steps, rail, coin stack and "Come back soon!" state), and the
/// welcome bonus gift.
/// </summary>
public static class BonusArt
{
    /// <summary>A minigame slot not yet collected (the target symbol goes in the filled one).</summary>
    public static readonly SpriteDef SlotEmpty = new("minigame.slot.empty", 110, 110, p => Socket(p, false));
    public static readonly SpriteDef SlotFilled = new("minigame.slot.filled", 110, 110, p => Socket(p, true));
    /// <summary>The minigame's prize, paid when all eight slots are filled.</summary>
    public static readonly SpriteDef Chest = new("minigame.chest", 200, 200, ChestPaint);

    /// <summary>A ladder step that pays coins.</summary>
    public static readonly SpriteDef StepCoin = new("ladder.step.coin", 130, 130, p =>
    {
        ArtKit.Badge(p, 65, 65, 56, Color.FromHex(0x6A2AD0));
        IconArt.CoinShape(p, 65, 64, 34);
    });
    /// <summary>A ladder step climbed by watching a video.</summary>
    public static readonly SpriteDef StepAd = new("ladder.step.ad", 130, 130, p => PopupArt.PlayBadge(p, 65, 65, 56));
    public static readonly SpriteDef StepDone = new("ladder.step.done", 130, 130, p => PopupArt.CheckBadge(p, 65, 65, 56));
    /// <summary>Laid over the step the player stands on: a glowing ring.</summary>
    public static readonly SpriteDef StepCurrent = new("ladder.step.current", 170, 170, CurrentPaint);
    /// <summary>The rail between the steps (sliced, vertical) and its climbed part (a vertical fill of the same size).</summary>
    public static readonly SpriteDef Rail = new("ladder.rail", 48, 120, p => RailPaint(p, false), new Vector4(0, 24, 0, 24));
    public static readonly SpriteDef RailFill = new("ladder.rail.fill", 48, 120, p => RailPaint(p, true), new Vector4(0, 24, 0, 24));
    /// <summary>The growing prize: fill it from the bottom (vertical fill) to the reached step's percentage.</summary>
    public static readonly SpriteDef CoinStack = new("ladder.coinstack", 220, 320, p => CoinStackPaint(p, 1));
    /// <summary>The coin stack's empty outline, under the filled one.</summary>
    public static readonly SpriteDef CoinStackEmpty = new("ladder.coinstack.empty", 220, 320, p => CoinStackPaint(p, 0));
    /// <summary>"Come back soon!": the ladder is climbed for now.</summary>
    public static readonly SpriteDef ComeBackSoon = new("ladder.soon", 200, 200, SoonPaint);
    /// <summary>The welcome bonus popup's gift.</summary>
    public static readonly SpriteDef WelcomeGift = new("bonus.gift", 360, 360, GiftPaint);

    public static void RegisterAll()
    {
        foreach (var d in new[] { SlotEmpty, SlotFilled, Chest, StepCoin, StepAd, StepDone, StepCurrent, Rail, RailFill, CoinStack, CoinStackEmpty, ComeBackSoon, WelcomeGift })
        {
            ArtCatalog.Register(d);
        }
    }

    /// <summary>A wrapped gift with a bow; <paramref name="s"/> is about its width, (cx, cy) the box's middle.</summary>
    internal static void Gift(IPaintCanvas p, float cx, float cy, float s)
    {
        float bw = s * 0.78f, bh = s * 0.5f, bx = cx - bw / 2, by = cy - s * 0.06f;
        float lw = s * 0.9f, lh = s * 0.2f, lx = cx - lw / 2, ly = by - lh + s * 0.02f;
        ArtKit.DropShadow(p, PaintPath.RoundRect(bx, by + s * 0.06f, bw, bh, s * 0.06f), s * 0.08f);
        p.Fill(PaintPath.RoundRect(bx, by, bw, bh, s * 0.06f), ArtKit.Vertical(by, by + bh, Color.FromHex(0xFF5AA0), Palette.Magenta, Color.FromHex(0xB0105A)));
        // The lid casts a band of shade on the box.
        p.Fill(PaintPath.Rectangle(bx, by, bw, s * 0.07f), Paint.Solid(Color.Black.WithAlpha(0.18f)));
        var ribbon = ArtKit.Gold(ly, by + bh);
        p.Fill(PaintPath.Rectangle(cx - s * 0.075f, by, s * 0.15f, bh), ribbon);
        p.Fill(PaintPath.RoundRect(lx, ly, lw, lh, s * 0.05f), ArtKit.Vertical(ly, ly + lh, Color.FromHex(0xFF8CC0), Color.FromHex(0xFF3D8B), Color.FromHex(0xD01A6A)));
        p.Fill(PaintPath.Rectangle(cx - s * 0.085f, ly, s * 0.17f, lh), ribbon);
        ArtKit.Gloss(p, lx + s * 0.04f, ly + s * 0.02f, lw - s * 0.08f, lh * 0.42f, lh * 0.2f, 0.45f);
        // The bow: two loops standing up from a knot.
        var ky = ly - s * 0.01f;
        foreach (var side in new[] { -1f, 1f })
        {
            PaintPath Loop(float k) => new PaintPath().MoveTo(cx, ky)
                .CubicTo(cx + side * s * 0.04f * k, ky - s * 0.26f * k, cx + side * s * 0.36f * k, ky - s * 0.26f * k, cx + side * s * 0.32f * k, ky - s * 0.06f * k)
                .CubicTo(cx + side * s * 0.3f * k, ky + s * 0.03f * k, cx + side * s * 0.12f * k, ky + s * 0.03f * k, cx, ky).Close();
            p.Fill(Loop(1), Paint.Shadow(Palette.Shadow, s * 0.03f));
            p.Fill(Loop(1), ArtKit.Gold(ky - s * 0.24f, ky + s * 0.02f));
            p.Save();
            p.Translate(side * s * 0.05f, -s * 0.035f);
            p.Fill(Loop(0.62f), Paint.Solid(Palette.GoldDark));
            p.Restore();
            p.Stroke(Loop(1), Paint.Solid(Color.FromHex(0x9A5A00)), MathF.Max(1.5f, s * 0.008f));
        }
        p.Fill(PaintPath.RoundRect(cx - s * 0.07f, ky - s * 0.08f, s * 0.14f, s * 0.12f, s * 0.04f), ArtKit.Gold(ky - s * 0.08f, ky + s * 0.04f));
        p.Stroke(PaintPath.RoundRect(cx - s * 0.07f, ky - s * 0.08f, s * 0.14f, s * 0.12f, s * 0.04f), Paint.Solid(Color.FromHex(0x9A5A00)), MathF.Max(1.5f, s * 0.008f));
    }

    private static void Socket(IPaintCanvas p, bool filled)
    {
        var c = p.Width / 2f;
        const float r = 46;
        if (filled) p.Fill(PaintPath.Circle(c, c, r + 6), Paint.Shadow(Palette.Gold.WithAlpha(0.85f), 10));
        p.Fill(PaintPath.Circle(c, c, r), filled ? ArtKit.Gold(c - r, c + r) : ArtKit.Vertical(c - r, c + r, Color.FromHex(0x12052E), Color.FromHex(0x3A1A70)));
        var ir = r - (filled ? 7 : 4);
        // Sunk in: darker at the top where the rim shades it.
        p.Fill(PaintPath.Circle(c, c, ir), filled
            ? Paint.Radial(new Vector2(c, c + 6), ir, Color.FromHex(0xFFF6C8), Color.FromHex(0xFFC83D), Color.FromHex(0xE08A00))
            : ArtKit.Vertical(c - ir, c + ir, Color.FromHex(0x1A0840), Color.FromHex(0x2E1262)));
        if (!filled)
        {
            p.Stroke(PaintPath.Circle(c, c, r - 1), Paint.Solid(Palette.Lilac.WithAlpha(0.45f)), 2.5f);
            p.Fill(new PaintPath().AddStar(c, c + 2, 16, 7, 5), Paint.Solid(Palette.Lilac.WithAlpha(0.22f)));
        }
        else
        {
            p.Stroke(PaintPath.Circle(c, c, r - 1.5f), Paint.Solid(Color.White.WithAlpha(0.6f)), 2);
        }
    }

    private static void ChestPaint(IPaintCanvas p)
    {
        var wood = ArtKit.Vertical(60, 182, Color.FromHex(0xD9782E), Color.FromHex(0xA04A14), Color.FromHex(0x6A2A08));
        p.Fill(PaintPath.Circle(100, 96, 92), Paint.Radial(new Vector2(100, 96), 92, Palette.GoldLight.WithAlpha(0.7f), Palette.Gold.WithAlpha(0.25f), Palette.Gold.WithAlpha(0)));
        ArtKit.DropShadow(p, PaintPath.RoundRect(28, 108, 144, 80, 12), 10);
        // The open lid, tipped back, with light and coins spilling from the gap.
        var lid = new PaintPath().MoveTo(32, 92).LineTo(32, 70).QuadTo(32, 38, 100, 36).QuadTo(168, 38, 168, 70).LineTo(168, 92).Close();
        p.Fill(lid, wood);
        p.Fill(PaintPath.Rectangle(30, 90, 140, 20), Paint.Solid(Color.FromHex(0xFFF3B0)));
        p.Fill(PaintPath.Rectangle(30, 90, 140, 20), Paint.Shadow(Color.FromHex(0xFFF3B0), 10));
        foreach (var (x, y) in new[] { (62f, 96f), (92f, 90f), (124f, 95f), (146f, 99f) }) IconArt.CoinShape(p, x, y, 15);
        var body = PaintPath.RoundRect(28, 106, 144, 78, 12);
        p.Fill(body, wood);
        p.Stroke(PaintPath.RoundRect(28, 106, 144, 78, 12), Paint.Solid(Color.FromHex(0x4A1A04)), 3);
        foreach (var x in new[] { 48f, 140f })
        {
            p.Fill(PaintPath.Rectangle(x, 106, 14, 78), ArtKit.Gold(106, 184));
            p.Fill(new PaintPath().MoveTo(x, 92).LineTo(x, 62).QuadTo(x, 46, x + 7, 44).QuadTo(x + 14, 46, x + 14, 62).LineTo(x + 14, 92).Close(), ArtKit.Gold(44, 92));
        }
        p.Fill(PaintPath.RoundRect(28, 106, 144, 10, 4), ArtKit.Gold(106, 116));
        p.Fill(PaintPath.RoundRect(84, 112, 32, 38, 8), ArtKit.Gold(112, 150));
        p.Fill(PaintPath.Circle(100, 127, 5), Paint.Solid(Color.FromHex(0x4A1A04)));
        p.Fill(PaintPath.RoundRect(98, 128, 4, 12, 2), Paint.Solid(Color.FromHex(0x4A1A04)));
        ArtKit.Sparkles(p, 30, 14, 140, 50, 5, 12, 5, Color.White);
    }

    private static void CurrentPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Stroke(PaintPath.Circle(c, c, 66), Paint.Shadow(Palette.Gold, 14), 14);
        p.Stroke(PaintPath.Circle(c, c, 66), ArtKit.Gold(c - 66, c + 66), 8);
        p.Stroke(PaintPath.Circle(c, c, 66), Paint.Solid(Color.White.WithAlpha(0.5f)), 2);
        foreach (var a in new[] { 45f, 135f, 225f, 315f })
        {
            var rad = a * Mathf.Deg2Rad;
            p.Fill(ArtKit.Sparkle(c + 70 * MathF.Cos(rad), c + 70 * MathF.Sin(rad), 13), Paint.Solid(Color.White));
        }
    }

    private static void RailPaint(IPaintCanvas p, bool filled)
    {
        float w = p.Width, h = p.Height;
        if (!filled)
        {
            p.Fill(PaintPath.RoundRect(8, 2, w - 16, h - 4, (w - 16) / 2), Paint.Solid(Color.FromHex(0x1A0840).WithAlpha(0.95f)));
            p.Stroke(PaintPath.RoundRect(8, 2, w - 16, h - 4, (w - 16) / 2), Paint.Solid(Palette.Lilac.WithAlpha(0.55f)), 2.5f);
            return;
        }
        p.Fill(PaintPath.RoundRect(12, 6, w - 24, h - 12, (w - 24) / 2), Paint.Linear(new Vector2(12, 0), new Vector2(w - 12, 0), Palette.GoldDark, Palette.GoldLight, Palette.Gold));
        p.Fill(PaintPath.RoundRect(16, 12, 6, h - 24, 3), Paint.Solid(Color.White.WithAlpha(0.55f)));
    }

    private static void CoinStackPaint(IPaintCanvas p, float solid)
    {
        float w = p.Width, h = p.Height;
        const int coins = 9;
        const float rx = 82, ry = 24, thick = 20, step = 26;
        // Opaque, so the coins of the outline do not darken each other where they overlap.
        var ghost = Paint.Solid(Color.FromHex(0x22104E));
        var rng = new System.Random(11);
        for (var i = 0; i < coins; i++)
        {
            var cx = w / 2 + ((float)rng.NextDouble() - 0.5f) * 14;
            var top = h - 16 - thick - ry - i * step;
            // The coin's edge: an oval band with ridges, then its face.
            var edge = new PaintPath().AddOval(cx - rx, top + thick - ry, 2 * rx, 2 * ry).AddRect(cx - rx, top, 2 * rx, thick);
            var face = new PaintPath().AddOval(cx - rx, top - ry, 2 * rx, 2 * ry);
            if (solid <= 0)
            {
                // The outline of the stack still to be won: dark, with the top coin's rim.
                p.Fill(edge, ghost);
                p.Fill(face, ghost);
                p.Stroke(new PaintPath().AddArc(cx - rx, top + thick - ry, 2 * rx, 2 * ry, 0, 180), Paint.Solid(Palette.Lilac.WithAlpha(0.22f)), 2);
                if (i == coins - 1) p.Stroke(face, Paint.Solid(Palette.Lilac.WithAlpha(0.5f)), 3);
                continue;
            }
            if (i == 0) p.Fill(new PaintPath().AddOval(cx - rx - 4, top + thick - ry + 8, 2 * rx + 8, 2 * ry), Paint.Shadow(Color.Black.WithAlpha(0.5f), 12));
            p.Fill(edge, Paint.Linear(new Vector2(cx - rx, 0), new Vector2(cx + rx, 0), Color.FromHex(0xB36B00), Color.FromHex(0xFFC22E), Color.FromHex(0xFFE27A), Color.FromHex(0xC27A00)));
            for (var k = -5; k <= 5; k++)
            {
                var x = cx + k * rx / 6.2f;
                p.Stroke(new PaintPath().MoveTo(x, top + 2).LineTo(x, top + thick + ry * MathF.Sqrt(MathF.Max(0, 1 - (x - cx) * (x - cx) / (rx * rx))) - 2), Paint.Solid(Color.FromHex(0x9A5A00).WithAlpha(0.5f)), 2);
            }
            p.Fill(face, Paint.Linear(new Vector2(0, top - ry), new Vector2(0, top + ry), Color.FromHex(0xFFF3A0), Color.FromHex(0xFFC83D)));
            p.Stroke(new PaintPath().AddOval(cx - rx * 0.78f, top - ry * 0.78f, 2 * rx * 0.78f, 2 * ry * 0.78f), Paint.Solid(Color.FromHex(0xE08A00)), 3);
            if (i == coins - 1)
            {
                p.Save();
                p.Translate(cx, top);
                p.Scale(1, ry / rx);
                p.Fill(new PaintPath().AddStar(0, 0, rx * 0.48f, rx * 0.2f, 5), Paint.Solid(Color.FromHex(0xE08A00)));
                p.Restore();
                p.Fill(ArtKit.Sparkle(cx + rx * 0.7f, top - ry * 0.4f, 14), Paint.Solid(Color.White));
            }
        }
    }

    private static void SoonPaint(IPaintCanvas p)
    {
        const float c = 100;
        var fr = ArtKit.Badge(p, c, c, 90, Color.FromHex(0x3A1A90));
        // A crescent: a gold disc with a disc of the night painted over it, kept inside the gold one.
        p.Save();
        p.Clip(PaintPath.Circle(c - 8, c + 4, fr * 0.62f));
        p.Fill(PaintPath.Circle(c - 8, c + 4, fr * 0.62f), ArtKit.Gold(c - 50, c + 50));
        p.Fill(PaintPath.Circle(c + 22, c - 14, fr * 0.52f), Paint.Linear(new Vector2(0, c - fr), new Vector2(0, c + fr), Palette.Lighten(Color.FromHex(0x3A1A90), 0.35f), Color.FromHex(0x3A1A90)));
        p.Restore();
        foreach (var (x, y, r) in new[] { (c + 34, c - 42, 12f), (c + 50, c + 8, 8f), (c + 16, c + 38, 6f) })
        {
            p.Fill(ArtKit.Sparkle(x, y, r), Paint.Solid(Color.White));
        }
    }

    private static void GiftPaint(IPaintCanvas p)
    {
        var c = p.Width / 2f;
        p.Fill(PaintPath.Circle(c, c, c), Paint.Radial(new Vector2(c, c), c, Palette.GoldLight.WithAlpha(0.75f), Palette.Magenta.WithAlpha(0.25f), Palette.Magenta.WithAlpha(0)));
        p.Save();
        p.Translate(c, c);
        for (var i = 0; i < 16; i++)
        {
            p.Rotate(360f / 16);
            p.Fill(new PaintPath().MoveTo(0, 0).LineTo(-16, -c).LineTo(16, -c).Close(), Paint.Linear(Vector2.Zero, new Vector2(0, -c), Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0)));
        }
        p.Restore();
        ArtKit.Sparkles(p, 30, 30, p.Width - 60, p.Height - 60, 9, 16, 3, Color.White);
        Gift(p, c, c + 36, 250);
    }
}
