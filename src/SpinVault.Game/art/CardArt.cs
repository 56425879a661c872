using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Game.Art;

/// <summary>The sprites of one look of a scratch card: what each element of a card template shows.</summary>
public sealed record CardLook(int Grade, SpriteDef Background, SpriteDef Header, SpriteDef WinningBack, SpriteDef WinningFront, SpriteDef YourNumbersBack, SpriteDef YourNumbersFront);

/// <summary>
/// Scratch cards, from plain to rich in five grades that the fifteen tiers map onto (three tiers a
/// grade): the card's face and frame, its top-prize plaque, the two number areas and the scratch foils
/// over them (silver for the first three grades, gold above), the number cells and the match
/// highlight, and the edge of the stack under the top card. Faces, plaques and areas are nine-sliced
/// and stretch to the card's layout; the foils are painted at half the size they cover (a scratch
/// surface samples its cover coarser than that).
/// </summary>
public static class CardArt
{
    public const int GradeCount = 5;

    private sealed record Grade(string Name, Color Face, Color Deep, Color FrameLight, Color FrameMid, Color FrameDark, bool GoldFoil);

    private static readonly Grade[] Grades =
    {
        new("plain", Color.FromHex(0x3F7CF0), Color.FromHex(0x1D3A9A), Color.FromHex(0xF4F6FF), Color.FromHex(0xB4BCD2), Color.FromHex(0x626A86), false),
        new("clover", Color.FromHex(0x1FAE64), Color.FromHex(0x0B5E33), Color.FromHex(0xFFF1A8), Color.FromHex(0xFFC83D), Color.FromHex(0xB06A00), false),
        new("ruby", Color.FromHex(0xE2245A), Color.FromHex(0x7A0830), Color.FromHex(0xFFF1A8), Color.FromHex(0xFFC83D), Color.FromHex(0xB06A00), false),
        new("royal", Color.FromHex(0x7438E0), Color.FromHex(0x2E0C72), Color.FromHex(0xFFF6C8), Color.FromHex(0xFFC83D), Color.FromHex(0x9A5200), true),
        new("diamond", Color.FromHex(0x163A9E), Color.FromHex(0x070F40), Color.FromHex(0xD8FCFF), Color.FromHex(0x2EE6FF), Color.FromHex(0x2B3FB0), true),
    };

    private const float Corner = 46;

    public static readonly SpriteDef[] Backgrounds = Grades.Select((g, i) => new SpriteDef($"card.bg.{i}.{g.Name}", 272, 300, p => BackgroundPaint(p, g, i), new Vector4(128))).ToArray();
    /// <summary>The plaque across the top of the card that carries the top prize ("$25.00"); stretches sideways.</summary>
    public static readonly SpriteDef[] Headers = Grades.Select((g, i) => new SpriteDef($"card.header.{i}.{g.Name}", 260, 150, p => HeaderPaint(p, g, i), new Vector4(120, 0, 120, 0))).ToArray();
    /// <summary>The panel of the winning numbers (one for every grade: gold-edged cream).</summary>
    public static readonly SpriteDef WinningArea = new("card.area.win", 128, 128, p => AreaPaint(p, Color.FromHex(0xFFF3CC), Palette.Gold), new Vector4(48));
    /// <summary>The panel of "your numbers", edged in the grade's colour.</summary>
    public static readonly SpriteDef[] YourArea = Grades.Select((g, i) => new SpriteDef($"card.area.yours.{i}", 128, 128, p => AreaPaint(p, Color.FromHex(0xFAF6FF), g.Face), new Vector4(48))).ToArray();

    public static readonly SpriteDef FoilSilverStrip = new("card.foil.silver.strip", 320, 100, p => FoilPaint(p, false));
    public static readonly SpriteDef FoilSilverBlock = new("card.foil.silver.block", 320, 230, p => FoilPaint(p, false));
    public static readonly SpriteDef FoilGoldStrip = new("card.foil.gold.strip", 320, 100, p => FoilPaint(p, true));
    public static readonly SpriteDef FoilGoldBlock = new("card.foil.gold.block", 320, 230, p => FoilPaint(p, true));

    /// <summary>A winning number: a lottery ball with a white spot for the number.</summary>
    public static readonly SpriteDef WinningNumber = new("card.number.winning", 140, 140, WinningNumberPaint);
    /// <summary>One of "your numbers": a tile with the number above and its prize below.</summary>
    public static readonly SpriteDef OwnNumber = new("card.number.own", 180, 180, OwnNumberPaint);
    /// <summary>The highlight of a matching number, laid centred over its tile.</summary>
    public static readonly SpriteDef Match = new("card.number.match", 210, 210, MatchPaint);
    /// <summary>The edges of the cards under the top one (sliced): place it behind the top card, grown by 30 to the top and right.</summary>
    public static readonly SpriteDef StackEdge = new("card.stack", 200, 200, StackPaint, new Vector4(80, 80, 100, 100));

    /// <summary>A small scratch card with a rubbed streak: the glyph of the button that shows the card stack.</summary>
    public static readonly SpriteDef CardsGlyph = new("card.icon", 128, 128, CardsGlyphPaint);

    /// <summary>The grade of a tier's cards (tiers 0-2 plain ... 12 and up diamond).</summary>
    public static int GradeForTier(int tier) => Math.Clamp(tier / 3, 0, GradeCount - 1);

    /// <summary>Every sprite of one grade's look.</summary>
    public static CardLook Look(int grade)
    {
        grade = Math.Clamp(grade, 0, GradeCount - 1);
        var gold = Grades[grade].GoldFoil;
        return new CardLook(grade, Backgrounds[grade], Headers[grade], WinningArea, gold ? FoilGoldStrip : FoilSilverStrip, YourArea[grade], gold ? FoilGoldBlock : FoilSilverBlock);
    }

    public static void RegisterAll()
    {
        foreach (var d in Backgrounds.Concat(Headers).Concat(YourArea)) ArtCatalog.Register(d);
        foreach (var d in new[] { WinningArea, FoilSilverStrip, FoilSilverBlock, FoilGoldStrip, FoilGoldBlock, WinningNumber, OwnNumber, Match, StackEdge, CardsGlyph }) ArtCatalog.Register(d);
    }

    private static Paint Frame(Grade g, float y0, float y1) => ArtKit.Vertical(y0, y1, g.FrameLight, g.FrameMid, g.FrameDark, g.FrameMid);

    private static void BackgroundPaint(IPaintCanvas p, Grade g, int grade)
    {
        float w = p.Width, h = p.Height;
        const float m = 10;
        var fw = 14f + grade * 2;
        var body = PaintPath.RoundRect(m, m, w - 2 * m, h - 2 * m - 8, Corner);
        p.Fill(PaintPath.RoundRect(m, m + 10, w - 2 * m, h - 2 * m - 8, Corner), Paint.Shadow(Palette.Shadow, 14));
        p.Fill(body, Frame(g, m, h - m - 8));
        p.Stroke(PaintPath.RoundRect(m + 2, m + 2, w - 2 * m - 4, h - 2 * m - 12, Corner - 2), Paint.Solid(Color.White.WithAlpha(0.55f)), 2.5f);
        // The face: flat in the middle (it is stretched), lit at the top and deep at the bottom edge.
        float fx = m + fw, fy = m + fw, fwid = w - 2 * (m + fw), fh = h - 2 * (m + fw) - 8, fr = Corner - fw * 0.6f;
        var face = PaintPath.RoundRect(fx, fy, fwid, fh, fr);
        p.Fill(face, Paint.Linear(new Vector2(0, fy), new Vector2(0, fy + fh),
            new[] { Palette.Lighten(g.Face, 0.3f), g.Face, g.Face, g.Deep }, new[] { 0f, 118f / h, 1 - 118f / h, 1f }));
        p.Stroke(face, Paint.Solid(Palette.Darken(g.FrameDark, 0.3f)), 2.5f);
        p.Save();
        p.Clip(face);
        p.Stroke(face, Paint.Shadow(Color.Black.WithAlpha(0.45f), 14), 16);
        p.Restore();
        if (grade >= 2) p.Stroke(PaintPath.RoundRect(fx + 10, fy + 10, fwid - 20, fh - 20, fr - 8), Paint.Solid(g.FrameLight.WithAlpha(0.75f)), 3);
        if (grade >= 3) p.Stroke(PaintPath.RoundRect(fx + 18, fy + 18, fwid - 36, fh - 36, fr - 14), Paint.Solid(g.FrameMid.WithAlpha(0.55f)), 1.5f);
        // Ornaments in the four corners, richer with every grade.
        foreach (var (cx, cy) in new[] { (fx + 30, fy + 30), (fx + fwid - 30, fy + 30), (fx + 30, fy + fh - 30), (fx + fwid - 30, fy + fh - 30) })
        {
            switch (grade)
            {
                case 1:
                    p.Fill(PaintPath.Circle(cx, cy, 6), Frame(g, cy - 6, cy + 6));
                    break;
                case 2:
                    Stud(p, cx, cy, 9, g);
                    break;
                case 3:
                    Gem(p, cx, cy, 14, Color.FromHex(0xFF3D6E), g);
                    break;
                case 4:
                    Gem(p, cx, cy, 16, Color.FromHex(0x7FF6FF), g);
                    p.Fill(ArtKit.Sparkle(cx + 18, cy - 16, 8), Paint.Solid(Color.White));
                    break;
            }
        }
    }

    private static void Stud(IPaintCanvas p, float cx, float cy, float r, Grade g)
    {
        p.Fill(PaintPath.Circle(cx, cy + 2, r), Paint.Shadow(Color.Black.WithAlpha(0.45f), 4));
        p.Fill(PaintPath.Circle(cx, cy, r), Frame(g, cy - r, cy + r));
        p.Fill(PaintPath.Circle(cx - r * 0.3f, cy - r * 0.35f, r * 0.3f), Paint.Solid(Color.White.WithAlpha(0.8f)));
    }

    /// <summary>A cut gem in a metal setting.</summary>
    private static void Gem(IPaintCanvas p, float cx, float cy, float r, Color colour, Grade g)
    {
        Stud(p, cx, cy, r + 4, g);
        var gem = new PaintPath().MoveTo(cx, cy - r).LineTo(cx + r, cy).LineTo(cx, cy + r).LineTo(cx - r, cy).Close();
        p.Fill(gem, ArtKit.Vertical(cy - r, cy + r, Palette.Lighten(colour, 0.6f), colour, Palette.Darken(colour, 0.45f)));
        p.Fill(new PaintPath().MoveTo(cx, cy - r).LineTo(cx + r * 0.5f, cy).LineTo(cx, cy + r * 0.1f).LineTo(cx - r * 0.5f, cy).Close(), Paint.Solid(Color.White.WithAlpha(0.35f)));
        p.Stroke(gem, Paint.Solid(Palette.Darken(colour, 0.5f)), 1.5f);
    }

    private static void HeaderPaint(IPaintCanvas p, Grade g, int grade)
    {
        float w = p.Width, h = p.Height;
        const float m = 14;
        var r = (h - 2 * m - 8) / 2;
        // Ribbon tails behind the plaque on the richer cards.
        if (grade >= 3)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side < 0 ? 6f : w - 6;
                var inner = side < 0 ? 70f : w - 70;
                var tail = new PaintPath().MoveTo(inner, m + 30).LineTo(x, m + 24).LineTo(x + -side * 22, h / 2 + 4).LineTo(x, h - m - 18).LineTo(inner, h - m - 24).Close();
                p.Fill(tail, ArtKit.Vertical(m, h - m, Palette.Lighten(g.Face, 0.2f), Palette.Darken(g.Face, 0.35f)));
            }
        }
        p.Fill(PaintPath.RoundRect(m + 12, m + 8, w - 2 * m - 24, h - 2 * m - 8, r), Paint.Shadow(Palette.Shadow, 10));
        p.Fill(PaintPath.RoundRect(m + 12, m, w - 2 * m - 24, h - 2 * m - 8, r), Frame(g, m, h - m - 8));
        var ix = m + 22f;
        var iy = m + 10f;
        var ih = h - 2 * m - 28;
        p.Fill(PaintPath.RoundRect(ix, iy, w - 2 * ix, ih, ih / 2), ArtKit.Vertical(iy, iy + ih, Palette.Darken(g.Deep, 0.1f), Palette.Darken(g.Deep, 0.5f)));
        p.Stroke(PaintPath.RoundRect(ix, iy, w - 2 * ix, ih, ih / 2), Paint.Solid(Palette.Darken(g.FrameDark, 0.4f)), 2);
        p.Fill(PaintPath.RoundRect(ix + 14, iy + 5, w - 2 * ix - 28, ih * 0.36f, ih * 0.18f), Paint.Solid(Color.White.WithAlpha(0.12f)));
        if (grade >= 2)
        {
            foreach (var x in new[] { ix + 34, w - ix - 34 }) p.Fill(new PaintPath().AddStar(x, iy + ih / 2 + 1, 15, 6.5f, 5), Frame(g, iy + ih / 2 - 15, iy + ih / 2 + 15));
        }
        if (grade >= 4) ArtKit.Sparkles(p, 6, 4, 100, 40, 2, 10, 2, Color.White);
    }

    private static void AreaPaint(IPaintCanvas p, Color fill, Color edge)
    {
        float w = p.Width, h = p.Height;
        var area = PaintPath.RoundRect(6, 6, w - 12, h - 12, 34);
        p.Fill(PaintPath.RoundRect(6, 9, w - 12, h - 12, 34), Paint.Solid(Color.Black.WithAlpha(0.3f)));
        p.Fill(area, Paint.Solid(fill));
        // Sunk into the card: shaded along the top edge.
        p.Save();
        p.Clip(area);
        p.Stroke(PaintPath.RoundRect(6, 2, w - 12, h - 8, 34), Paint.Shadow(Color.FromHex(0x2A1450).WithAlpha(0.35f), 10), 10);
        p.Restore();
        p.Stroke(PaintPath.RoundRect(7.5f, 7.5f, w - 15, h - 15, 32.5f), Paint.Solid(edge), 5);
    }

    private static void CardsGlyphPaint(IPaintCanvas p)
    {
        var g = Grades[3];
        p.Save();
        p.Translate(64, 66);
        p.Rotate(-10);
        p.Translate(-64, -66);
        var body = PaintPath.RoundRect(24, 14, 80, 104, 14);
        p.Fill(PaintPath.RoundRect(24, 18, 80, 104, 14), Paint.Shadow(Color.Black.WithAlpha(0.5f), 5));
        p.Fill(body, Frame(g, 14, 118));
        p.Fill(PaintPath.RoundRect(31, 21, 66, 90, 10), ArtKit.Vertical(21, 111, Palette.Lighten(g.Face, 0.25f), g.Face, g.Deep));
        var foil = PaintPath.RoundRect(37, 50, 54, 50, 7);
        p.Fill(foil, Paint.Linear(new Vector2(37, 50), new Vector2(91, 100), Color.FromHex(0xF4F6FA), Color.FromHex(0xA4ABBB), Color.FromHex(0xE9ECF2)));
        // The rubbed streak shows the white card under the foil.
        p.Save();
        p.Clip(foil);
        p.Stroke(new PaintPath().MoveTo(34, 92).LineTo(62, 66).LineTo(96, 58), Paint.Solid(Palette.Cream), 13);
        p.Restore();
        p.DrawText("$", 64, 36, 22, Paint.Solid(Palette.GoldLight));
        p.Restore();
        p.Fill(ArtKit.Sparkle(104, 22, 10), Paint.Solid(Color.White));
    }

    private static void FoilPaint(IPaintCanvas p, bool gold)
    {
        float w = p.Width, h = p.Height;
        var shape = PaintPath.RoundRect(1, 1, w - 2, h - 2, 17);
        var bands = gold
            ? new[] { 0xFFF1A8u, 0xFFCC3Fu, 0xC8860Eu, 0xFFE68Au, 0xB87608u, 0xFFD75Au, 0xE0A020u }
            : new[] { 0xC4CAD6u, 0xF4F6FAu, 0xA4ABBBu, 0xE9ECF2u, 0x959DAFu, 0xDDE1E8u, 0xB8BECCu };
        var stops = Enumerable.Range(0, bands.Length).Select(i => i / (float)(bands.Length - 1)).ToArray();
        p.Save();
        p.Clip(shape);
        p.Fill(shape, Paint.Linear(new Vector2(0, 0), new Vector2(w, h * 1.6f), bands.Select(b => Color.FromHex(b)).ToArray(), stops));
        // Foil grain: fine light and dark flecks.
        var rng = new System.Random(gold ? 23 : 17);
        for (var i = 0; i < (int)(w * h / 70); i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            var dark = rng.Next(2) == 0;
            p.Fill(PaintPath.Circle(x, y, 0.5f + (float)rng.NextDouble() * 0.9f), Paint.Solid((dark ? Color.Black : Color.White).WithAlpha(dark ? 0.1f : 0.35f)));
        }
        // An embossed pattern of stars and money signs in a staggered grid.
        var dark2 = Paint.Solid((gold ? Color.FromHex(0x8A5200) : Color.FromHex(0x4A5066)).WithAlpha(0.28f));
        var light = Paint.Solid(Color.White.WithAlpha(gold ? 0.45f : 0.6f));
        const float step = 40;
        for (var row = 0; row * step * 0.8f < h + step; row++)
        {
            for (var col = -1; col * step < w + step; col++)
            {
                var x = col * step + (row % 2) * step / 2;
                var y = row * step * 0.8f;
                var star = (row + col) % 2 == 0;
                if (star)
                {
                    p.Fill(new PaintPath().AddStar(x + 1, y + 1.5f, 9, 4, 5), dark2);
                    p.Fill(new PaintPath().AddStar(x, y, 9, 4, 5), light);
                }
                else
                {
                    p.DrawText("$", x + 1, y + 1.5f, 20, dark2);
                    p.DrawText("$", x, y, 20, light);
                }
            }
        }
        p.Restore();
        // A bevel: lit along the top and left, shaded along the bottom and right.
        p.Stroke(PaintPath.RoundRect(2.5f, 2.5f, w - 5, h - 5, 15.5f), Paint.Linear(new Vector2(0, 0), new Vector2(w * 0.3f, h),
            Color.White.WithAlpha(0.85f), Color.White.WithAlpha(0.2f), Color.Black.WithAlpha(0.25f)), 3);
        p.Stroke(shape, Paint.Solid((gold ? Color.FromHex(0x7A4600) : Color.FromHex(0x50586E)).WithAlpha(0.7f)), 1.5f);
    }

    private static void WinningNumberPaint(IPaintCanvas p)
    {
        const float c = 70, r = 60;
        p.Fill(PaintPath.Circle(c, c + 6, r), Paint.Shadow(Color.Black.WithAlpha(0.45f), 10));
        p.Fill(PaintPath.Circle(c, c, r), Paint.Radial(new Vector2(c - 18, c - 22), r * 1.45f, Color.FromHex(0xFF9AA8), Color.FromHex(0xF02448), Color.FromHex(0x8A0020)));
        p.Fill(PaintPath.Circle(c, c + 1, 40), Paint.Solid(Color.FromHex(0x8A0020).WithAlpha(0.5f)));
        p.Fill(PaintPath.Circle(c, c, 39), Paint.Radial(new Vector2(c - 10, c - 12), 52, Color.White, Color.FromHex(0xF2EAF6)));
        p.Fill(new PaintPath().AddOval(c - 42, c - 54, 50, 26), Paint.Solid(Color.White.WithAlpha(0.45f)));
    }

    private static void OwnNumberPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        var tile = PaintPath.RoundRect(10, 8, w - 20, h - 22, 30);
        p.Fill(PaintPath.RoundRect(10, 14, w - 20, h - 22, 30), Paint.Solid(Color.FromHex(0x2A1450).WithAlpha(0.3f)));
        p.Fill(tile, ArtKit.Vertical(8, h - 14, Color.White, Color.FromHex(0xEEE6FF)));
        p.Stroke(PaintPath.RoundRect(11, 9, w - 22, h - 24, 29), Paint.Solid(Palette.Lilac.WithAlpha(0.9f)), 3);
        p.Fill(PaintPath.RoundRect(30, h * 0.6f, w - 60, 3, 1.5f), Paint.Solid(Palette.Lilac.WithAlpha(0.6f)));
    }

    private static void MatchPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // Round the body of an own-number tile laid centred on it (the body is 160 x 158 at 25, 23).
        var frame = PaintPath.RoundRect(21, 19, 168, 166, 34);
        p.Stroke(frame, Paint.Shadow(Palette.Gold.WithAlpha(0.95f), 16), 16);
        p.Fill(frame, Paint.Radial(new Vector2(w / 2, h / 2 - 10), w / 2, Color.FromHex(0xFFF3B0).WithAlpha(0.2f), Color.FromHex(0xFFC83D).WithAlpha(0.35f)));
        p.Stroke(frame, ArtKit.Gold(19, 185), 8);
        p.Stroke(PaintPath.RoundRect(23, 21, 164, 162, 32), Paint.Solid(Color.White.WithAlpha(0.6f)), 2);
        p.Fill(new PaintPath().AddStar(w - 30, 28, 24, 10, 5), Paint.Shadow(Color.Black.WithAlpha(0.4f), 5));
        p.Fill(new PaintPath().AddStar(w - 30, 26, 24, 10, 5), ArtKit.Gold(2, 50));
        p.Fill(ArtKit.Sparkle(24, h - 28, 12), Paint.Solid(Color.White));
        p.Fill(ArtKit.Sparkle(40, 24, 8), Paint.Solid(Color.White));
    }

    private static void StackPaint(IPaintCanvas p)
    {
        float w = p.Width, h = p.Height;
        // Three card edges fanned up and to the right, 10 apart; the top card covers the box less 30 at the top and right.
        for (var k = 3; k >= 1; k--)
        {
            var rect = PaintPath.RoundRect(10 + 10 * k, 40 - 10 * k, w - 50, h - 58, Corner);
            p.Fill(rect, Paint.Shadow(Palette.Shadow, 8));
            p.Fill(rect, ArtKit.Vertical(0, h, Color.FromHex(0xF4F0FF), Color.FromHex(0xB8AEDA)));
            p.Stroke(rect, Paint.Solid(Color.FromHex(0x4A3A78).WithAlpha(0.7f)), 2);
        }
    }
}
