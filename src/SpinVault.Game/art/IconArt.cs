/*
 * Draws the small pictures that texts can show inline, each on a 128 px square, and offers them
 * both as catalogue entries and as an array of sprites. The Icons array drives everything:
 * RegisterAll walks it to fill ArtCatalog, and InlineSprites looks up the same definitions in the
 * same order, so an icon's position is its number. CoinShape and CashNote take a position and
 * size, so other artwork can reuse them. Painters that move or turn the canvas restore it before
 * they return.
 */
using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>
/// The eight inline icons of texts, in their index order: 0 cash (the wallet unit), 1 coin, 2 spin,
/// 3 super spin, 4 mystery card, 5 slots, 6 suitcase key, 7 raffle ticket.
/// </summary>
public static class IconArt
{
    public const int Size = 128;

    /// <summary>
    /// Array position is the icon number, so inserting or reordering entries changes which picture
    /// an existing number shows; append new ones instead. The coin needs a lambda because CoinShape
    /// also takes a centre and radius: 64, 64, 58 leaves 6 px free on each side.
    /// </summary>
    public static readonly SpriteDef[] Icons =
    {
        new("icon.0.cash", Size, Size, Cash),
        new("icon.1.coin", Size, Size, p => CoinShape(p, 64, 64, 58)),
        new("icon.2.spin", Size, Size, Spin),
        new("icon.3.superspin", Size, Size, SuperSpin),
        new("icon.4.mystery", Size, Size, Mystery),
        new("icon.5.slots", Size, Size, Slots),
        new("icon.6.key", Size, Size, Key),
        new("icon.7.raffle", Size, Size, Raffle),
    };

    public static void RegisterAll()
    {
        foreach (var d in Icons) ArtCatalog.Register(d);
    }

    /// <summary>The icons as the text renderer's inline sprites (index = icon number).</summary>
    public static Sprite?[] InlineSprites() => Icons.Select(ArtCatalog.Get).ToArray<Sprite?>();

    private static Paint Shadow => Paint.Shadow(Color.Black.WithAlpha(0.35f), 6);

    /// <summary>A gold coin with a raised rim, a star and a shine.</summary>
    public static void CoinShape(IPaintCanvas p, float cx, float cy, float r)
    {
        // Discs shrink from r to 0.8r to 0.72r, each leaving a ring of the one below. The middle
        // disc's gradient runs dark to light, against the outer one, which makes the rim look
        // raised. At r = 58 the rim is 11.6 px wide and the groove inside it about 4.6 px.
        p.Fill(PaintPath.Circle(cx + r * 0.04f, cy + r * 0.08f, r * 0.98f), Paint.Shadow(Color.Black.WithAlpha(0.35f), r * 0.12f));
        p.Fill(PaintPath.Circle(cx, cy, r), Paint.Linear(new Vector2(cx, cy - r), new Vector2(cx, cy + r), Color.FromHex(0xFFE27A), Color.FromHex(0xE59400)));
        p.Fill(PaintPath.Circle(cx, cy, r * 0.8f), Paint.Linear(new Vector2(cx, cy - r), new Vector2(cx, cy + r), Color.FromHex(0xD98A00), Color.FromHex(0xFFD34D)));
        p.Fill(PaintPath.Circle(cx, cy, r * 0.72f), Paint.Radial(new Vector2(cx - r * 0.2f, cy - r * 0.25f), r, Color.FromHex(0xFFF3A0), Color.FromHex(0xFFC22E), Color.FromHex(0xF0A000)));
        p.Fill(new PaintPath().AddStar(cx, cy + r * 0.03f, r * 0.46f, r * 0.2f, 5), Paint.Solid(Color.FromHex(0xE08A00)));
        p.Fill(new PaintPath().AddStar(cx, cy - r * 0.02f, r * 0.44f, r * 0.19f, 5), Paint.Linear(new Vector2(cx, cy - r * 0.4f), new Vector2(cx, cy + r * 0.4f), Color.FromHex(0xFFFBE0), Color.FromHex(0xFFD54A)));
        // The arc from 200 to 270 degrees, joined to the centre, forms a pie slice of shine at the
        // upper left.
        p.Fill(new PaintPath().AddArc(cx - r * 0.78f, cy - r * 0.78f, r * 1.56f, r * 1.56f, 200, 70).LineTo(cx, cy).Close(), Paint.Solid(Color.White.WithAlpha(0.22f)));
        // Half the 3 px line is taken off the radius, so its outer edge lands on r. These widths
        // do not scale with r, which must stay above 1.5.
        p.Stroke(PaintPath.Circle(cx, cy, r - 1.5f), Paint.Solid(Color.FromHex(0xB36B00)), 3);
    }

    private static void Cash(IPaintCanvas p)
    {
        p.Save();
        // Moving to the centre before rotating makes the note turn about its own middle. Passing
        // 64, 64 to CashNote instead would swing it round the canvas corner.
        p.Translate(64, 64);
        p.Rotate(-12);
        CashNote(p, 0, 0, 1);
        p.Restore();
    }

    /// <summary>A green bank note with the money sign, centred on (cx, cy); 112 x 68 at scale 1.</summary>
    internal static void CashNote(IPaintCanvas p, float cx, float cy, float scale)
    {
        // From here on coordinates are relative to the note's centre, and Restore gives the caller
        // its own transform back.
        p.Save();
        p.Translate(cx, cy);
        p.Scale(scale, scale);
        p.Fill(PaintPath.RoundRect(-54, -30, 108, 66, 10), Shadow);
        p.Fill(PaintPath.RoundRect(-56, -34, 112, 68, 10), Paint.Linear(new Vector2(0, -34), new Vector2(0, 34), Color.FromHex(0x7FF0A8), Color.FromHex(0x1FA85A)));
        p.Stroke(PaintPath.RoundRect(-48, -26, 96, 52, 6), Paint.Solid(Color.FromHex(0xE8FFF0).WithAlpha(0.85f)), 3);
        p.Fill(PaintPath.Circle(0, 0, 20), Paint.Solid(Color.FromHex(0x0F7A3C)));
        p.DrawText("$", 0, 1, 40, Paint.Solid(Color.FromHex(0xE8FFF0)));
        p.Fill(PaintPath.Circle(-38, 0, 5), Paint.Solid(Color.FromHex(0xE8FFF0).WithAlpha(0.7f)));
        p.Fill(PaintPath.Circle(38, 0, 5), Paint.Solid(Color.FromHex(0xE8FFF0).WithAlpha(0.7f)));
        p.Restore();
    }

    private static void Spin(IPaintCanvas p)
    {
        p.Fill(PaintPath.Circle(64, 68, 58), Shadow);
        p.Fill(PaintPath.Circle(64, 64, 58), Paint.Linear(new Vector2(0, 6), new Vector2(0, 122), Color.FromHex(0x6FD8FF), Color.FromHex(0x1D6BE0)));
        p.Stroke(PaintPath.Circle(64, 64, 55), Paint.Solid(Color.White.WithAlpha(0.5f)), 3);
        var white = Paint.Solid(Color.White);
        // Two curved arrows chasing each other.
        p.Stroke(new PaintPath().AddArc(30, 30, 68, 68, 200, 130), white, 11);
        // Both arcs lie on a circle of radius 34 about the centre, half a turn apart. They cover
        // 200 to 330 and 20 to 150 degrees, which leaves two gaps of 50.
        p.Stroke(new PaintPath().AddArc(30, 30, 68, 68, 20, 130), white, 11);
        // Each head sits where its arc ends and points along the direction of travel, the end
        // angle plus 90: 330 + 90 = 420, which is 60, and 150 + 90 = 240. Changing an arc means
        // changing its head too.
        p.Fill(Arrowhead(64 + 34 * MathF.Cos(330 * Mathf.Deg2Rad), 64 + 34 * MathF.Sin(330 * Mathf.Deg2Rad), 60), white);
        p.Fill(Arrowhead(64 + 34 * MathF.Cos(150 * Mathf.Deg2Rad), 64 + 34 * MathF.Sin(150 * Mathf.Deg2Rad), 240), white);
    }

    /// <summary>
    /// Builds a triangle whose tip is 14 px ahead of (x, y) and whose base is 4 px behind it and 26
    /// px wide. At angle 0 that gives (x + 14, y) and (x - 4, y ± 13). The set-back base overlaps
    /// the line's end and hides the join.
    /// </summary>
    private static PaintPath Arrowhead(float x, float y, float angleDeg)
    {
        var a = angleDeg * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var n = new Vector2(-dir.Y, dir.X);
        var tip = new Vector2(x, y) + dir * 14;
        var b1 = new Vector2(x, y) + n * 13 - dir * 4;
        var b2 = new Vector2(x, y) - n * 13 - dir * 4;
        return new PaintPath().MoveTo(tip.X, tip.Y).LineTo(b1.X, b1.Y).LineTo(b2.X, b2.Y).Close();
    }

    private static void SuperSpin(IPaintCanvas p)
    {
        p.Fill(PaintPath.Circle(64, 68, 58), Shadow);
        p.Fill(PaintPath.Circle(64, 64, 58), Paint.Linear(new Vector2(0, 6), new Vector2(0, 122), Color.FromHex(0xFFE27A), Color.FromHex(0xD98A00)));
        // One colour per wedge: the count here, the loop limit and the 45 degree sweep must agree,
        // as 8 x 45 = 360. Subtracting 90 starts the first wedge at the top.
        uint[] colors = { 0xFF3D8B, 0xFFC83D, 0x3C8CFF, 0x34D07A, 0xFF8A1E, 0xB05CFF, 0x2EE6FF, 0xFF4D5E };
        for (var i = 0; i < 8; i++)
        {
            var seg = new PaintPath().MoveTo(64, 64).AddArc(16, 16, 96, 96, i * 45 - 90, 45).LineTo(64, 64).Close();
            p.Fill(seg, Paint.Solid(Color.FromHex(colors[i])));
        }
        p.Fill(PaintPath.Circle(64, 64, 48), Paint.Radial(new Vector2(50, 44), 60, Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0)));
        p.Fill(PaintPath.Circle(64, 64, 14), Paint.Linear(new Vector2(0, 50), new Vector2(0, 78), Color.FromHex(0xFFF3A0), Color.FromHex(0xE59400)));
        p.Fill(new PaintPath().MoveTo(54, 2).LineTo(74, 2).LineTo(64, 22).Close(), Paint.Solid(Color.FromHex(0xFFFFFF)));
    }

    private static void Mystery(IPaintCanvas p)
    {
        p.Save();
        p.Translate(64, 64);
        p.Rotate(8);
        p.Fill(PaintPath.RoundRect(-38, -50, 80, 104, 12), Shadow);
        p.Fill(PaintPath.RoundRect(-40, -54, 80, 108, 12), Paint.Linear(new Vector2(0, -54), new Vector2(0, 54), Color.FromHex(0xFFE27A), Color.FromHex(0xD98A00)));
        p.Fill(PaintPath.RoundRect(-33, -47, 66, 94, 8), Paint.Linear(new Vector2(0, -47), new Vector2(0, 47), Color.FromHex(0xB05CFF), Color.FromHex(0x5B1AB8)));
        // The outline goes first so that the fill covers its inner half and leaves the glyph at
        // full weight.
        p.StrokeText("?", 0, 2, 74, Paint.Solid(Color.FromHex(0x3A0C80)), 8);
        p.DrawText("?", 0, 2, 74, Paint.Linear(new Vector2(0, -30), new Vector2(0, 30), Color.White, Color.FromHex(0xFFE9FF)));
        p.Restore();
    }

    private static void Slots(IPaintCanvas p)
    {
        p.Fill(PaintPath.RoundRect(16, 22, 96, 100, 16), Shadow);
        p.Fill(PaintPath.RoundRect(14, 16, 96, 102, 16), Paint.Linear(new Vector2(0, 16), new Vector2(0, 118), Color.FromHex(0xFF6B8E), Color.FromHex(0xC0143C)));
        p.Fill(PaintPath.RoundRect(22, 6, 80, 22, 10), Paint.Linear(new Vector2(0, 6), new Vector2(0, 28), Color.FromHex(0xFFE27A), Color.FromHex(0xE59400)));
        p.Fill(PaintPath.RoundRect(24, 38, 76, 50, 8), Paint.Solid(Color.FromHex(0x2A0C4E)));
        for (var i = 0; i < 3; i++)
        {
            // Windows start at x 27, 51.5 and 76 and are 21 wide, so they keep 3 px from the dark
            // panel's sides. The digit's 37.5 is the first window's middle, 27 + 10.5.
            p.Fill(PaintPath.RoundRect(27 + i * 24.5f, 41, 21, 44, 5), Paint.Linear(new Vector2(0, 41), new Vector2(0, 85), Color.FromHex(0xE8E0FF), Color.White, Color.FromHex(0xD0C4F0)));
            p.DrawText("7", 37.5f + i * 24.5f, 63, 30, Paint.Solid(Color.FromHex(0xE0143C)));
        }
        p.Fill(PaintPath.RoundRect(34, 96, 56, 12, 6), Paint.Solid(Color.FromHex(0x7A0A24)));
        p.Stroke(new PaintPath().MoveTo(114, 44).LineTo(120, 30), Paint.Solid(Color.FromHex(0xB0B0C0)), 5);
        p.Fill(PaintPath.Circle(120, 26, 7), Paint.Solid(Color.FromHex(0xFF3D5E)));
    }

    private static void Key(IPaintCanvas p)
    {
        var gold = Paint.Linear(new Vector2(0, 10), new Vector2(0, 118), Color.FromHex(0xFFF3A0), Color.FromHex(0xFFC22E), Color.FromHex(0xC27A00));
        p.Save();
        p.Translate(64, 64);
        p.Rotate(-40);
        var bow = PaintPath.Circle(-28, 0, 26);
        var shaft = PaintPath.RoundRect(-6, -8, 64, 16, 6);
        var teeth = new PaintPath().AddRect(36, 6, 10, 18).AddRect(50, 6, 8, 12);
        // Both shadows come before any gold, or the shaft's shadow would darken the bow where the
        // two overlap.
        p.Fill(bow, Shadow);
        p.Fill(shaft, Shadow);
        p.Fill(bow, gold);
        p.Fill(shaft, gold);
        p.Fill(teeth, gold);
        p.Fill(PaintPath.Circle(-28, 0, 11), Paint.Solid(Color.FromHex(0x8A5200)));
        p.Stroke(PaintPath.Circle(-28, 0, 25), Paint.Solid(Color.FromHex(0xB36B00)), 3);
        p.Restore();
    }

    private static void Raffle(IPaintCanvas p)
    {
        p.Save();
        p.Translate(64, 64);
        p.Rotate(-14);
        var ticket = new PaintPath().AddRoundRect(-56, -32, 112, 64, 10);
        var holes = new PaintPath().AddCircle(-56, 0, 11).AddCircle(56, 0, 11);
        holes.EvenOdd = true;
        p.Fill(PaintPath.RoundRect(-54, -28, 112, 64, 10), Shadow);
        p.Save();
        // The clip keeps the erased holes within the ticket, so shadow beyond its edge survives.
        // The inner Restore drops the clip but keeps the tilt for the dots and star.
        p.Clip(ticket);
        p.Fill(ticket, Paint.Linear(new Vector2(0, -32), new Vector2(0, 32), Color.FromHex(0xFFB05A), Color.FromHex(0xF06A00)));
        p.Fill(holes, Paint.Solid(Color.FromHex(0x000000)) with { Blend = BlendMode.Erase });
        p.Restore();
        // Gives five dots, at y -24, -14, -4, 6 and 16; the next, 26, is past the limit.
        for (var y = -24; y <= 24; y += 10) p.Fill(PaintPath.Circle(28, y, 2.5f), Paint.Solid(Color.FromHex(0xFFF0D0)));
        p.Fill(new PaintPath().AddStar(-8, 0, 22, 9, 5), Paint.Solid(Color.FromHex(0xFFF6C0)));
        p.Restore();
    }
}
