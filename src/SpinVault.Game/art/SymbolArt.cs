/*
 * Turns each slot symbol into a vector painting and hands the paintings to the art catalogue.
 * RegisterAll stores one named SpriteDef per symbol, and CreateSpritePairs fetches sprites by
 * those same names, so registration belongs first. Each SpriteDef holds a delegate to Paint, which
 * sets the scale and picks the symbol's painter. The painters build PaintPath shapes and layer
 * strokes and fills, later ones covering earlier ones, through small shared helpers for shadows,
 * highlights, turns and gradients. What passes between these methods is the canvas, so changes to
 * its transform or clip are closed off by Save and Restore.
 */
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Data;

namespace SpinVault.Game.Art;

/// <summary>
/// The eighteen slot symbols, drawn by code: bright, outlined and shaded so they read at reel size.
/// Each symbol is one method drawing in a 200 x 200 design box; <see cref="Paint"/> scales that box
/// to the canvas. Drawing order in every symbol: soft shadow, dark outline, body, details, gloss.
/// </summary>
public static class SymbolArt
{
    /// <summary>Pixel size of a painted symbol (reel cells are about 200 canvas units).</summary>
    public const int Size = 256;

    /// <summary>
    /// Side of the design box that all coordinates in the painters refer to. On a 256 pixel canvas
    /// one design unit becomes 256 / 200 = 1.28 pixels, so the box centre (100, 100) lands on pixel
    /// (128, 128).
    /// </summary>
    private const float Box = 200f;

    /// <summary>Every symbol that has an image: Cherry through Diamond.</summary>
    public static IReadOnlyList<SymbolType> Symbols { get; } =
        Enumerable.Range((int)SymbolType.Cherry, (int)SymbolType.EndSlotSymbols - 1).Select(i => (SymbolType)i).ToArray();

    /// <summary>The sprite name of a symbol ("symbol_cherry").</summary>
    public static string SpriteName(SymbolType symbol) => "symbol_" + symbol.ToString().ToLowerInvariant();

    /// <summary>The symbols as sprites of the art catalogue (painted once per run).</summary>
    public static IEnumerable<SpriteDef> Defs() => Symbols.Select(s => new SpriteDef(SpriteName(s), Size, Size, c => Paint(s, c)));

    /// <summary>
    /// Defs is a lazy query, so this loop is what creates the SpriteDefs. Nothing is drawn by
    /// creating them: the drawing sits in the delegate that each one carries.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var d in Defs()) ArtCatalog.Register(d);
    }

    /// <summary>Every symbol paired with its sprite, in symbol order.</summary>
    public static SpriteNamePair[] CreateSpritePairs() =>
        Symbols.Select(s => new SpriteNamePair { name = s, sprite = ArtCatalog.Get(SpriteName(s)) }).ToArray();

    /// <summary>Draws one symbol filling the canvas.</summary>
    public static void Paint(SymbolType symbol, IPaintCanvas c)
    {
        // Save pairs with the Restore on both ways out of the switch, so the caller gets its own
        // transform back.
        c.Save();
        // The two axes scale separately, so a canvas that is not square stretches the symbol
        // instead of cropping it.
        c.Scale(c.Width / Box, c.Height / Box);
        // Go by the painter and not by the enum name when looking for a picture: Grape is the
        // green bunch and Grapes the purple one, while HorseShow is a rosette and Horseshoe the
        // shoe itself. A new symbol needs a case here, or painting it ends in the exception below.
        switch (symbol)
        {
            case SymbolType.Cherry: PaintCherry(c); break;
            case SymbolType.Bell: PaintBell(c); break;
            case SymbolType.Seven: PaintSeven(c); break;
            case SymbolType.Money: PaintMoneyBag(c); break;
            case SymbolType.Star: PaintStar(c); break;
            case SymbolType.Dollar: PaintDollarCoin(c); break;
            case SymbolType.MultipleDollars: PaintCoinStack(c); break;
            case SymbolType.Grape: PaintGreenGrapes(c); break;
            case SymbolType.HorseShow: PaintRosette(c); break;
            case SymbolType.Orange: PaintOrange(c); break;
            case SymbolType.Lemon: PaintLemon(c); break;
            case SymbolType.Grapes: PaintPurpleGrapes(c); break;
            case SymbolType.Clover: PaintClover(c); break;
            case SymbolType.Horseshoe: PaintHorseshoe(c); break;
            case SymbolType.Bills: PaintBills(c); break;
            case SymbolType.BillStack: PaintBillStack(c); break;
            case SymbolType.DollarSign: PaintDollarSign(c); break;
            case SymbolType.Diamond: PaintDiamond(c); break;
            default:
                // Undo the scale before throwing, since the Restore after the switch is not
                // reached on this path.
                c.Restore();
                throw new ArgumentOutOfRangeException(nameof(symbol), symbol, "Not a drawable slot symbol");
        }
        c.Restore();
    }

    // ---------------------------------------------------------------- fruit

    private static void PaintCherry(IPaintCanvas c)
    {
        // Stems first, so the cherries cover their ends.
        var stems = new PaintPath().MoveTo(70, 106).QuadTo(78, 62, 114, 36).MoveTo(134, 116).QuadTo(126, 72, 114, 36);
        // Strokes are centred on the path, so a wide dark one under a narrow bright one leaves an
        // outline: (12 - 6) / 2 = 3 units on each side. The second MoveTo starts a second stem in
        // the same path, and both stems end at (114, 36).
        c.Stroke(stems, Solid(0x1F4D0E), 12);
        c.Stroke(stems, Lin(70, 40, 130, 110, 0x8EDB4E, 0x3E9A1E), 6);

        var leaf = new PaintPath().MoveTo(114, 38).CubicTo(128, 10, 168, 10, 182, 26).CubicTo(164, 52, 130, 58, 114, 38).Close();
        // The outline goes down before the fill, which then hides its inner half. Of the 7 units,
        // 3.5 stay visible outside the leaf. The other symbols build their outlines the same way,
        // so swapping the two calls would thicken the line and eat into the body.
        c.Stroke(leaf, Solid(0x1F4D0E), 7);
        c.Fill(leaf, Lin(130, 14, 170, 50, 0xA8F06A, 0x3E9A1E));
        c.Stroke(new PaintPath().MoveTo(120, 38).QuadTo(148, 28, 176, 27), Solid(0x2F7A16), 3);

        // The right cherry comes first because the two overlap slightly: it begins at x = 136 - 34
        // = 102 and the left one reaches 68 + 37 = 105. The left cherry therefore sits in front.
        Cherry(c, 136, 146, 34);
        Cherry(c, 68, 138, 37);
    }

    /// <summary>
    /// One cherry centred at (cx, cy). Highlights and gradient are placed in fractions of r, so
    /// both sizes are lit alike; only the outline width and the shadow are fixed.
    /// </summary>
    private static void Cherry(IPaintCanvas c, float cx, float cy, float r)
    {
        var body = PaintPath.Circle(cx, cy, r);
        Shadow(c, body);
        c.Stroke(body, Solid(0x5A0010), 7);
        // The gradient centre is moved up and left by about 0.53 r, which puts the far rim 1.53 r
        // away. The radius of 1.55 r just covers that, so the darkest colour falls at the lower
        // right edge.
        c.Fill(body, Rad(cx - r * 0.35f, cy - r * 0.4f, r * 1.55f, new[] { 0xFFA3A8u, 0xF2213Cu, 0xA30019u, 0x66000Du }, 0, 0.33f, 0.8f, 1));
        c.Fill(PaintPath.Circle(cx + r * 0.1f, cy - r * 0.9f, r * 0.12f), Solid(0x7A0014, 0.6f));
        Shine(c, cx - r * 0.62f, cy - r * 0.66f, r * 0.55f, r * 0.34f, -25);
        c.Fill(PaintPath.Circle(cx + r * 0.45f, cy + r * 0.4f, r * 0.1f), Solid(0xFFFFFF, 0.35f));
    }

    private static void PaintLemon(IPaintCanvas c)
    {
        c.Save();
        // The fruit is drawn level and tilted as a whole about its centre, taking peel dots,
        // highlight and shadow along. The Restore below ends the tilt, so the leaf coordinates
        // that follow are plain design units.
        Turn(c, 100, 104, -18);
        var body = new PaintPath()
            .MoveTo(18, 104).QuadTo(22, 96, 32, 92)
            .CubicTo(48, 46, 152, 46, 168, 92).QuadTo(178, 96, 182, 104).QuadTo(178, 112, 168, 116)
            .CubicTo(152, 162, 48, 162, 32, 116).QuadTo(22, 112, 18, 104).Close();
        Shadow(c, body);
        c.Stroke(body, Solid(0x7A5600), 7);
        c.Fill(body, Rad(78, 76, 120, new[] { 0xFFFBC2u, 0xFFE53Au, 0xF2B900u, 0xA87C00u }, 0, 0.35f, 0.8f, 1));
        Dots(c, 100, 104, 60, 34, 0x9A7400, 0.22f);
        Shine(c, 58, 70, 56, 22, -8);
        c.Restore();

        var leaf = new PaintPath().MoveTo(150, 56).CubicTo(154, 30, 176, 18, 192, 20).CubicTo(188, 40, 172, 56, 150, 56).Close();
        c.Stroke(leaf, Solid(0x1F4D0E), 6);
        c.Fill(leaf, Lin(156, 24, 186, 54, 0xA8F06A, 0x3E9A1E));
        c.Stroke(new PaintPath().MoveTo(154, 54).QuadTo(170, 36, 188, 22), Solid(0x2F7A16), 2.5f);
    }

    private static void PaintOrange(IPaintCanvas c)
    {
        var body = PaintPath.Circle(100, 110, 70);
        Shadow(c, body);
        c.Stroke(body, Solid(0x7A2E00), 7);
        // Same lighting rule as the cherry, in fixed numbers: the centre is about 37 units off, so
        // the far rim is 37 + 70 = 107 units away, just inside the radius of 108.
        c.Fill(body, Rad(76, 82, 108, new[] { 0xFFD88Au, 0xFF9D1Fu, 0xF26A00u, 0xA94000u }, 0, 0.35f, 0.78f, 1));
        Dots(c, 100, 112, 48, 48, 0xB04A00, 0.2f);
        // Rim light at the bottom gives the fruit its roundness.
        c.Save();
        // The ring has the body's radius but its centre is 4 to the right and 6 up, so it lies
        // inside the fruit only at the lower left. The clip cuts off the rest, and must be lifted
        // again before the leaves, which reach outside the body.
        c.Clip(body);
        c.Stroke(PaintPath.Circle(104, 104, 70), Solid(0xFFC070, 0.35f), 6);
        c.Restore();
        Shine(c, 50, 62, 50, 30, -30);

        c.Fill(PaintPath.Circle(100, 44, 7), Solid(0x6B4A12));
        // Both leaves grow from the stalk point (100, 44) and differ in angle and size. They
        // follow the stalk dot so that they cover it.
        Leaf(c, 100, 44, -58, 46, 22);
        Leaf(c, 100, 44, -128, 36, 17);
    }

    private static void PaintPurpleGrapes(IPaintCanvas c)
    {
        // The vine goes first, so the top grapes hide the lower end of its stem.
        Vine(c, 102, 50);
        var grapes = new (float x, float y)[]
        {
            (48, 70), (84, 66), (120, 66), (156, 70),
            (66, 100), (102, 98), (138, 100),
            (84, 130), (120, 130),
            (102, 160),
        };
        // Rows of 4, 3, 2 and 1 grapes stand 36 apart while each is 40 wide, so neighbours overlap
        // and leave no holes. The ramp needs four colours, light to dark, to match the four
        // gradient positions in Bunch.
        Bunch(c, grapes, 20, new[] { 0xE2B8FFu, 0xA246E6u, 0x5E1A9Au, 0x360A60u }, 0x2A0A40);
    }

    private static void PaintGreenGrapes(IPaintCanvas c)
    {
        Vine(c, 100, 46);
        var grapes = new (float x, float y)[]
        {
            (60, 74), (100, 70), (140, 74),
            (80, 110), (120, 110),
            (100, 148),
        };
        // Fewer but larger grapes than the purple bunch: with radius 25 and 40 units between
        // neighbours, they overlap by 10.
        Bunch(c, grapes, 25, new[] { 0xF2FFC4u, 0xA8E640u, 0x5E9E1Cu, 0x33600Au }, 0x1E3F06);
    }

    /// <summary>
    /// Draws grapes of one radius in list order, so a later grape lies over an earlier one. The
    /// lists run from the top row down, which brings the lowest grape to the front.
    /// </summary>
    private static void Bunch(IPaintCanvas c, (float x, float y)[] grapes, float r, uint[] ramp, uint outline)
    {
        // All circles are gathered into one path to cast a single shadow. The shadow colour is
        // half transparent, so a shadow per grape would darken wherever two overlap, and would
        // also fall on grapes already painted.
        var all = new PaintPath();
        foreach (var (x, y) in grapes) all.AddCircle(x, y, r);
        Shadow(c, all);
        foreach (var (x, y) in grapes)
        {
            var g = PaintPath.Circle(x, y, r);
            // Outline and fill alternate grape by grape. That way each outline is drawn over the
            // earlier neighbours and separates them; stroking every outline first would let the
            // fills swallow those lines.
            c.Stroke(g, Solid(outline), 6);
            c.Fill(g, Rad(x - r * 0.35f, y - r * 0.4f, r * 1.5f, ramp, 0, 0.35f, 0.8f, 1));
            c.Fill(new PaintPath().AddOval(x - r * 0.62f, y - r * 0.62f, r * 0.5f, r * 0.34f), Solid(0xFFFFFF, 0.75f));
        }
    }

    /// <summary>
    /// Stem, leaf and tendril placed relative to (x, y), a point near the top of the bunch. The
    /// stem runs from y + 6 up to y - 30, so for the purple grapes (y = 50) it spans 56 to 20.
    /// </summary>
    private static void Vine(IPaintCanvas c, float x, float y)
    {
        var stem = new PaintPath().MoveTo(x, y + 6).QuadTo(x - 2, y - 14, x + 8, y - 30);
        c.Stroke(stem, Solid(0x3D2008), 12);
        c.Stroke(stem, Lin(x - 6, y - 30, x + 6, y, 0xB07A3A, 0x6B3A12), 6);
        Leaf(c, x + 2, y - 12, -150, 52, 26);
        c.Stroke(new PaintPath().MoveTo(x + 6, y - 24).CubicTo(x + 26, y - 40, x + 40, y - 18, x + 28, y - 10).CubicTo(x + 20, y - 4, x + 34, y + 4, x + 44, y - 2),
            Solid(0x3E9A1E), 3.5f);
    }

    // ---------------------------------------------------------------- classic slot symbols

    private static void PaintBell(IPaintCanvas c)
    {
        var knob = PaintPath.Circle(100, 34, 12);
        var clapper = PaintPath.Circle(100, 164, 16);
        var body = new PaintPath()
            .MoveTo(100, 40)
            .CubicTo(138, 40, 150, 70, 152, 106).CubicTo(154, 130, 164, 140, 176, 150)
            .LineTo(24, 150)
            .CubicTo(36, 140, 46, 130, 48, 106).CubicTo(50, 70, 62, 40, 100, 40).Close();
        // The corner radius 11 is half the height of 22, which makes the ends of the rim fully
        // round.
        var rim = PaintPath.RoundRect(18, 142, 164, 22, 11);
        var silhouette = new PaintPath().AddCircle(100, 34, 12).AddCircle(100, 164, 16).AddRoundRect(18, 142, 164, 22, 11);
        // Both shadows come before any solid part, so neither can darken the bell itself.
        Shadow(c, silhouette);
        Shadow(c, body);

        var outline = Solid(0x6B3A00);
        // Clapper and knob are painted before the body and rim, which then hide their inner parts.
        // The clapper spans y = 148 to 180 and the rim covers down to 164, so only its lower half
        // hangs out.
        c.Stroke(clapper, outline, 7);
        c.Fill(clapper, Rad(94, 158, 20, 0xFFF1A8, 0xE0A21A, 0x8A5200));
        c.Stroke(knob, outline, 7);
        c.Fill(knob, Rad(96, 30, 14, 0xFFF6C8, 0xF5B82E, 0xA86400));
        c.Stroke(body, outline, 8);
        // Built directly because Lin takes no stop positions; six colours need six positions. The
        // gradient runs sideways from x = 30 to 170, so the brightest stop at 0.36 lies near x =
        // 80. Body and rim share this paint, which keeps their highlights in line.
        var gold = new Engine.Paint { Gradient = Gradient.Linear(new Vector2(30, 0), new Vector2(170, 0), Hex(0x9A5200, 0xF0B21E, 0xFFF3B0, 0xFFC83D, 0xD58A00, 0x8A4800), new[] { 0, 0.2f, 0.36f, 0.55f, 0.82f, 1 }) };
        c.Fill(body, gold);
        // A raised band across the middle of the bell.
        c.Save();
        // The band lines run from x = 30 to 170, wider than the bell at that height, and the clip
        // trims them to its sides. The clip ends before the rim, which is wider than the body.
        c.Clip(body);
        c.Stroke(new PaintPath().MoveTo(30, 104).QuadTo(100, 118, 170, 104), Solid(0x9A5C00, 0.55f), 8);
        c.Stroke(new PaintPath().MoveTo(30, 98).QuadTo(100, 112, 170, 98), Solid(0xFFF6C8, 0.55f), 3);
        c.Restore();
        c.Stroke(rim, outline, 7);
        c.Fill(rim, gold);
        c.Fill(PaintPath.RoundRect(28, 145, 144, 6, 3), Solid(0xFFF6C8, 0.6f));
        Shine(c, 64, 52, 22, 50, 12);
        Sparkle(c, 150, 56, 14);
    }

    private static void PaintSeven(IPaintCanvas c)
    {
        var seven = new PaintPath().AddPolygon(new Vector2[]
        {
            new(36, 30), new(168, 30), new(168, 62), new(114, 172), new(70, 172), new(122, 68), new(36, 68),
        });
        Shadow(c, seven);
        // Three layers make a double border. Outside the shape the dark stroke reaches 11 units
        // and the gold one 6, so 6 units of gold and then 5 of dark remain visible around the red
        // fill.
        c.Stroke(seven, Solid(0x4A0010), 22);
        c.Stroke(seven, Lin(0, 28, 0, 174, 0xFFF6C8, 0xFFC83D, 0xC27A00), 12);
        c.Fill(seven, Lin(0, 30, 0, 172, 0xFF6F7C, 0xF01C34, 0xA8001C));
        // Bevel: a lighter inner seven and a gloss over the top bar.
        var inner = new PaintPath().AddPolygon(new Vector2[]
        {
            new(44, 36), new(160, 36), new(160, 58), new(108, 164), new(80, 164), new(132, 60), new(44, 60),
        });
        c.Stroke(inner, Solid(0xFFB0B8, 0.45f), 3);
        c.Save();
        c.Clip(seven);
        // The fractional values after the colour select the Lin overload that fades one colour
        // between two alphas. The rectangle is wider and starts higher than the seven, so it
        // relies on the clip.
        c.Fill(PaintPath.Rectangle(30, 26, 150, 24), Lin(0, 26, 0, 52, 0xFFFFFF, 0.7f, 0.05f));
        c.Restore();
        Sparkle(c, 50, 40, 14);
    }

    private static void PaintStar(IPaintCanvas c)
    {
        var star = new PaintPath().AddStar(100, 106, 88, 40, 5);
        Shadow(c, star);
        c.Stroke(star, Solid(0x8A4200), 12);
        c.Fill(star, Rad(84, 80, 110, 0xFFF7C2, 0xFFD23D, 0xF29A00, 0xB05E00));
        // A smaller, paler star 4 units lower than the big one gives the face a raised centre.
        c.Fill(new PaintPath().AddStar(100, 110, 56, 26, 5), Rad(92, 92, 60, 0xFFFBE0, 0xFFE27A, 0xFFC83D));
        c.Save();
        // The gloss oval spills over the gaps between the points, so it is cut to the star. The
        // sparkles come after Restore because they reach past that edge.
        c.Clip(star);
        c.Fill(new PaintPath().AddOval(30, 18, 110, 70), Lin(0, 18, 0, 88, 0xFFFFFF, 0.55f, 0f));
        c.Restore();
        Sparkle(c, 156, 44, 16);
        Sparkle(c, 44, 150, 10);
    }

    private static void PaintClover(IPaintCanvas c)
    {
        // The stem starts at (104, 108), close to the middle, and is drawn first so that the
        // leaves cover its upper end.
        var stem = new PaintPath().MoveTo(104, 108).CubicTo(118, 140, 128, 160, 150, 184);
        c.Stroke(stem, Solid(0x0E3A0A), 14);
        c.Stroke(stem, Lin(100, 110, 150, 184, 0x7AD04A, 0x2E8A1A), 7);

        var leaves = new PaintPath();
        // The four angles lie 90 degrees apart, starting halfway between up and left. The same
        // list drives the three loops, so a changed angle must be changed in all of them.
        foreach (var angle in new[] { -45f, 45f, 135f, 225f }) leaves.AddPath(Heart(100, 96, angle));
        Shadow(c, leaves);
        // Every outline is finished before the first fill. Doing both per leaf would draw a later
        // leaf's dark outline across the fill of its neighbour.
        foreach (var angle in new[] { -45f, 45f, 135f, 225f })
        {
            var leaf = Heart(100, 96, angle);
            c.Stroke(leaf, Solid(0x0E3A0A), 7);
        }
        foreach (var angle in new[] { -45f, 45f, 135f, 225f })
        {
            var leaf = Heart(100, 96, angle);
            // The gradient sits at the same place for every leaf, so the clover is lit as one
            // surface and the leaves toward the lower right come out darker.
            c.Fill(leaf, Rad(84, 70, 120, 0xC8FF8A, 0x5CCB34, 0x228A1A, 0x0F5A10));
            var rad = angle * MathF.PI / 180f;
            // Direction of the leaf axis, with angle 0 pointing up; the minus sign is there
            // because y grows downwards. For -45 degrees it is about (-0.71, -0.71), so the vein
            // runs from (94, 90) to (72, 68), up and to the left.
            var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
            var vein = new PaintPath().MoveTo(100 + dir.X * 8, 96 + dir.Y * 8).LineTo(100 + dir.X * 40, 96 + dir.Y * 40);
            c.Stroke(vein, Solid(0xD8FFB0, 0.5f), 3);
        }
        // The hub covers the small gap left at the centre, where each leaf starts 5 units out. Its
        // radius of 7 is enough to reach them.
        c.Fill(PaintPath.Circle(100, 96, 7), Rad(98, 94, 8, 0xC8FF8A, 0x2E8A1A));
        Shine(c, 52, 44, 34, 18, -40);
        Sparkle(c, 160, 40, 14);
    }

    /// <summary>A heart-shaped leaf with its point at the centre, turned by the angle (0 = lobes up).</summary>
    private static PaintPath Heart(float cx, float cy, float angle)
    {
        // One start point followed by four curves of three points each, 13 in all. The right half
        // mirrors the left, and the last point repeats the first to close the outline. Keep the
        // count at 1 + 3n, as the loop below reads the points in threes.
        var pts = new Vector2[]
        {
            new(0, 0), new(-8, -10), new(-40, -24), new(-38, -52),
            new(-35, -76), new(-6, -78), new(0, -56),
            new(6, -78), new(35, -76), new(38, -52),
            new(40, -24), new(8, -10), new(0, 0),
        };
        var rad = angle * MathF.PI / 180f;
        var (s, co) = MathF.SinCos(rad);
        // Each leaf starts a little away from the centre, so the four read as separate leaves.
        Vector2 T(Vector2 p)
        {
            // The shift comes before the rotation, so it moves the leaf along its own axis
            // whatever the angle. With 45 degrees around (100, 96) the tip (0, 0) becomes (0, -5)
            // and lands at about (103.5, 92.5). Vector2 is passed by value, so the array stays
            // unchanged.
            p.Y -= 5;
            return new(cx + p.X * co - p.Y * s, cy + p.X * s + p.Y * co);
        }
        var path = new PaintPath();
        var a = T(pts[0]);
        path.MoveTo(a.X, a.Y);
        // Takes two control points and an end point per step: i = 1, 4, 7 and 10, where the last
        // step ends at index 12.
        for (var i = 1; i + 2 < pts.Length; i += 3)
        {
            var p1 = T(pts[i]);
            var p2 = T(pts[i + 1]);
            var p3 = T(pts[i + 2]);
            path.CubicTo(p1.X, p1.Y, p2.X, p2.Y, p3.X, p3.Y);
        }
        return path.Close();
    }

    private static void PaintHorseshoe(IPaintCanvas c)
    {
        Horseshoe(c, 100, 96, 1f);
        Sparkle(c, 36, 40, 14);
        Sparkle(c, 168, 150, 10);
    }

    /// <summary>A golden horseshoe, opening up, centred at (cx, cy); scale 1 fills the design box.</summary>
    private static void Horseshoe(IPaintCanvas c, float cx, float cy, float scale)
    {
        // Radius of the centre line. The metal is a thick stroke on this arc, so at scale 1 the
        // gold reaches from 58 - 17 = 41 to 58 + 17 = 75, and the outline to 81.
        var r = 58 * scale;
        // The arc starts at -38 degrees and sweeps 256, ending at 218. That leaves a gap of 104
        // degrees centred on 270, which is straight up because y grows downwards.
        var arc = new PaintPath().AddArc(cx - r, cy - r, 2 * r, 2 * r, -38, 256);
        c.Save();
        c.Translate(0, 7 * scale);
        // The Shadow helper fills a shape, but this arc is an open line that gets its body from
        // the stroke width. The shadow is therefore stroked with the width of the outline, and its
        // offset and softness follow the scale.
        c.Stroke(arc, Engine.Paint.Shadow(ShadowColor, 14 * scale), 46 * scale);
        c.Restore();
        c.Stroke(arc, Solid(0x6B3A00), 46 * scale);
        c.Stroke(arc, Lin(cx - r, cy - r, cx + r, cy + r, 0xFFF3B0, 0xFFC83D, 0xD58A00, 0x9A5200), 34 * scale);
        c.Stroke(new PaintPath().AddArc(cx - r - 8 * scale, cy - r - 8 * scale, 2 * r + 16 * scale, 2 * r + 16 * scale, 150, 120), Solid(0xFFFBE0, 0.65f), 4 * scale);
        for (var i = 0; i < 7; i++)
        {
            // Seven nail holes at -24, 14, 52, 90, 128, 166 and 204 degrees, even on both sides of
            // the bottom at 90. The first and last stay 14 degrees inside the ends of the arc, so
            // a change of arc or count must keep them on the metal.
            var a = (-24 + i * 38) * MathF.PI / 180f;
            var (s, co) = MathF.SinCos(a);
            var x = cx + co * r;
            var y = cy + s * r;
            c.Fill(new PaintPath().AddOval(x - 4.5f * scale, y - 4.5f * scale, 9 * scale, 9 * scale), Solid(0x6B3A00));
            c.Fill(PaintPath.Circle(x - 1.2f * scale, y - 1.2f * scale, 1.8f * scale), Solid(0xFFF6C8, 0.8f));
        }
    }

    private static void PaintRosette(IPaintCanvas c)
    {
        // Ribbon tails behind the medal.
        var left = new PaintPath().MoveTo(70, 110).LineTo(44, 186).LineTo(64, 174).LineTo(78, 192).LineTo(100, 118).Close();
        var right = new PaintPath().MoveTo(130, 110).LineTo(156, 186).LineTo(136, 174).LineTo(122, 192).LineTo(100, 118).Close();
        // Medal and both tails cast one joint shadow, so it does not double where they overlap.
        Shadow(c, new PaintPath().AddCircle(100, 86, 74).AddPath(left).AddPath(right));
        foreach (var tail in new[] { left, right })
        {
            c.Stroke(tail, Solid(0x0A1F5C), 6);
            // One gradient is laid across both tails, so the right one comes out darker than the
            // left.
            c.Fill(tail, Lin(60, 110, 140, 190, 0x7FB2FF, 0x2B6BEA, 0x143C9E));
        }
        c.Stroke(new PaintPath().MoveTo(66, 128).LineTo(52, 170).MoveTo(134, 128).LineTo(148, 170), Solid(0xFFFFFF, 0.35f), 4);

        // Eighteen points with radii as close as 76 and 64 give shallow teeth that read as a
        // pleated edge.
        var pleats = new PaintPath().AddStar(100, 86, 76, 64, 18);
        c.Stroke(pleats, Solid(0x0A1F5C), 7);
        c.Fill(pleats, Rad(86, 70, 90, 0xA8CCFF, 0x3C8CFF, 0x1E4FC0, 0x0F2E80));
        c.Stroke(PaintPath.Circle(100, 86, 56), Solid(0xFFFFFF, 0.5f), 3);
        var medal = PaintPath.Circle(100, 86, 46);
        c.Stroke(medal, Solid(0x6B3A00), 6);
        c.Fill(medal, Rad(88, 72, 60, 0xFFF6C8, 0xFFD23D, 0xD58A00));
        // The shoe's outline reaches 81 x 0.42 = 34 units from its centre, which fits inside the
        // medal's radius of 46.
        Horseshoe(c, 100, 84, 0.42f);
        Shine(c, 46, 26, 40, 20, -30);
        Sparkle(c, 162, 28, 12);
    }

    // ---------------------------------------------------------------- money

    private static void PaintMoneyBag(IPaintCanvas c)
    {
        var bag = new PaintPath().MoveTo(80, 64)
            .CubicTo(26, 86, 18, 178, 100, 180)
            .CubicTo(182, 178, 174, 86, 120, 64).Close();
        var tuft = new PaintPath().MoveTo(82, 62).LineTo(62, 30).QuadTo(80, 34, 90, 42).LineTo(100, 20).LineTo(110, 42)
            .QuadTo(120, 34, 138, 30).LineTo(118, 62).Close();
        Shadow(c, new PaintPath().AddPath(bag).AddPath(tuft));

        var outline = Solid(0x4A2A08);
        // Tuft, bag and tie are painted in that order because the tie hides the join: the tuft
        // ends at y = 62, the bag begins at 64, and the tie covers 56 to 72.
        c.Stroke(tuft, outline, 7);
        c.Fill(tuft, Lin(60, 20, 140, 64, 0xF5D08A, 0xC89040, 0x8A5A1C));
        c.Stroke(bag, outline, 8);
        c.Fill(bag, Rad(76, 96, 120, 0xF8DCA0, 0xD8A656, 0xA8742C, 0x6E4612));
        // Folds under the tie.
        c.Stroke(new PaintPath().MoveTo(88, 70).QuadTo(80, 90, 70, 100).MoveTo(112, 70).QuadTo(122, 90, 132, 100), Solid(0x7A4E18, 0.5f), 4);
        var tie = PaintPath.RoundRect(74, 56, 52, 16, 8);
        c.Stroke(tie, outline, 6);
        c.Fill(tie, Lin(0, 56, 0, 72, 0xFFF1A8, 0xFFC83D, 0xC27A00));
        Dollar(c, 100, 126, 70, 0x0E5A26, 0x2ECC64, 0x9BFFB8);
        Shine(c, 50, 96, 26, 44, 20);
        Sparkle(c, 156, 48, 14);
    }

    private static void PaintDollarCoin(IPaintCanvas c)
    {
        Coin(c, 100, 100, 80);
        Sparkle(c, 160, 36, 16);
        Sparkle(c, 40, 162, 10);
    }

    /// <summary>A gold coin seen face on, with an embossed dollar.</summary>
    private static void Coin(IPaintCanvas c, float cx, float cy, float r)
    {
        // Apart from the rim outline and the shadow, sizes here are fractions of r, so the same
        // method serves the big coin (80) and the one beside the stack (46).
        var rim = PaintPath.Circle(cx, cy, r);
        Shadow(c, rim);
        c.Stroke(rim, Solid(0x6B3A00), 7);
        c.Fill(rim, Lin(cx - r, cy - r, cx + r, cy + r, 0xFFF1A8, 0xFFC83D, 0xD58A00, 0x8A4800));
        var face = PaintPath.Circle(cx, cy, r * 0.8f);
        // This gradient runs from lower right to upper left, against the one on the rim. The
        // opposite lighting makes the face look sunk into the coin.
        c.Fill(face, Lin(cx + r, cy + r, cx - r, cy - r, 0xFFE070, 0xF0A81E, 0xB86E00));
        c.Stroke(face, Solid(0x9A5A00, 0.7f), r * 0.04f);
        c.Stroke(PaintPath.Circle(cx, cy, r * 0.72f), Solid(0xFFF1A8, 0.6f), r * 0.025f);
        Dollar(c, cx, cy, r * 0.95f, 0x7A4000, 0xFFD23D, 0xFFF6C8);
        c.Save();
        // The gloss oval begins 1.1 r to the left and 1.25 r above the centre, outside the coin,
        // so it has to be clipped.
        c.Clip(rim);
        c.Fill(new PaintPath().AddOval(cx - r * 1.1f, cy - r * 1.25f, r * 1.6f, r * 1.1f), Lin(0, cy - r, 0, cy, 0xFFFFFF, 0.45f, 0f));
        c.Restore();
    }

    private static void PaintCoinStack(IPaintCanvas c)
    {
        const float rx = 46, ry = 15, thick = 14;
        var shadow = new PaintPath().AddRoundRect(24, 60, 100, 124, 40).AddCircle(140, 126, 46);
        // One rough shape, a rounded block for the stack plus a circle for the front coin, casts
        // the shadow for the whole group before any coin is drawn.
        Shadow(c, shadow);
        // Coins are stacked from the bottom up, from y = 166 to 96, so each one covers the top
        // face of the coin below except where it shows at the edge.
        for (var i = 0; i < 6; i++)
        {
            var y = 166 - i * thick;
            // Every second coin is moved 3 units right, so the pile looks stacked by hand.
            var x = 74 + (i % 2 == 0 ? 0 : 3);
            // The side is a box with a bulging lower edge. A cubic reaches three quarters of the
            // way to its control points, so 1.33 x ry gives a depth of almost exactly ry, matching
            // the curve of the oval top.
            var side = new PaintPath().MoveTo(x - rx, y - thick).LineTo(x - rx, y)
                .CubicTo(x - rx, y + ry * 1.33f, x + rx, y + ry * 1.33f, x + rx, y).LineTo(x + rx, y - thick).Close();
            c.Stroke(side, Solid(0x6B3A00), 6);
            c.Fill(side, Lin(x - rx, 0, x + rx, 0, 0xB86E00, 0xFFD23D, 0xFFF1A8, 0xD58A00, 0x8A4800));
            for (var k = -3; k <= 3; k++)
            {
                // Seven ridges at steps of rx / 4 = 11.5, reaching 34.5 units to either side and
                // so staying clear of the edges at 46.
                var gx = x + k * rx / 4f;
                c.Stroke(new PaintPath().MoveTo(gx, y - thick + 3).LineTo(gx, y + 3), Solid(0x8A4800, 0.35f), 2);
            }
            var top = new PaintPath().AddOval(x - rx, y - thick - ry, 2 * rx, 2 * ry);
            c.Stroke(top, Solid(0x6B3A00), 6);
            c.Fill(top, Lin(x - rx, y - thick - ry, x + rx, y - thick + ry, 0xFFF6C8, 0xFFC83D, 0xE09A10));
            c.Stroke(new PaintPath().AddOval(x - rx * 0.7f, y - thick - ry * 0.7f, rx * 1.4f, ry * 1.4f), Solid(0xB86E00, 0.5f), 2.5f);
        }
        // Painted after the stack, so this coin stands in front and covers its lower right part.
        Coin(c, 140, 126, 46);
        Sparkle(c, 170, 52, 14);
        Sparkle(c, 36, 54, 10);
    }

    private static void PaintBills(IPaintCanvas c)
    {
        var angles = new[] { -24f, -8f, 8f };
        // All shadows are laid down first, so no bill casts one onto the bill beneath it.
        foreach (var a in angles)
        {
            c.Save();
            // The pivot (100, 170) lies below the bills, which end at y = 132, so turning spreads
            // them like a hand of cards. Save and Restore in each round keep the angles from
            // adding up.
            Turn(c, 100, 170, a);
            Shadow(c, PaintPath.RoundRect(34, 62, 132, 70, 6));
            c.Restore();
        }
        foreach (var a in angles)
        {
            c.Save();
            Turn(c, 100, 170, a);
            Bill(c, 34, 62, 132, 70);
            c.Restore();
        }
        Sparkle(c, 164, 40, 14);
    }

    /// <summary>A banknote in the box: green paper, a printed frame, a portrait oval with a dollar.</summary>
    private static void Bill(IPaintCanvas c, float x, float y, float w, float h)
    {
        var note = PaintPath.RoundRect(x, y, w, h, 6);
        c.Stroke(note, Solid(0x0B3D1C), 6);
        c.Fill(note, Lin(x, y, x + w, y + h, 0xC8F5C8, 0x6ED68A, 0x2E9E52));
        c.Stroke(PaintPath.RoundRect(x + 7, y + 7, w - 14, h - 14, 4), Solid(0x1F7A3C, 0.8f), 3);
        // Width and height are both 0.68 h, so this is in fact a circle: 47.6 units across for a
        // bill 70 high, centred on the note.
        var oval = new PaintPath().AddOval(x + w / 2 - h * 0.34f, y + h * 0.16f, h * 0.68f, h * 0.68f);
        c.Fill(oval, Rad(x + w / 2, y + h / 2, h * 0.4f, 0xE8FFE8, 0x8EE0A4));
        c.Stroke(oval, Solid(0x1F7A3C), 3);
        Dollar(c, x + w / 2, y + h / 2, h * 0.5f, 0x0B3D1C, 0x1F8A44, 0x6ED68A);
        // Corner marks at the upper left and lower right only, each a green disc with a pale dot.
        foreach (var (cx, cy) in new[] { (x + 18, y + 18), (x + w - 18, y + h - 18) })
        {
            c.Fill(PaintPath.Circle(cx, cy, 7), Solid(0x1F7A3C, 0.85f));
            c.Fill(PaintPath.Circle(cx, cy, 3), Solid(0xC8F5C8));
        }
        // The gloss is drawn last so that it lies over the printing as well as the paper. It fades
        // to nothing at 0.3 h.
        c.Fill(PaintPath.RoundRect(x + 4, y + 3, w - 8, h * 0.3f, 4), Lin(0, y, 0, y + h * 0.3f, 0xFFFFFF, 0.4f, 0f));
    }

    private static void PaintBillStack(IPaintCanvas c)
    {
        // The three visible faces share corner points, and both sides are 40 units high (86 to
        // 126, 124 to 164, 92 to 132). Moving a corner means changing it in every face that uses
        // it and in the outer contour, brick, or gaps will open.
        var top = new Vector2[] { new(20, 86), new(116, 56), new(182, 92), new(86, 124) };
        var leftFace = new Vector2[] { new(20, 86), new(86, 124), new(86, 164), new(20, 126) };
        var rightFace = new Vector2[] { new(86, 124), new(182, 92), new(182, 132), new(86, 164) };
        var brick = new PaintPath().AddPolygon(new Vector2[] { new(20, 86), new(116, 56), new(182, 92), new(182, 132), new(86, 164), new(20, 126) });
        Shadow(c, brick);
        var outline = Solid(0x0B3D1C);
        c.Stroke(brick, outline, 8);

        // Paper edges on the sides: many thin sheets.
        c.Fill(new PaintPath().AddPolygon(leftFace), Lin(20, 0, 86, 0, 0xB8E8C0, 0x8ED4A0));
        c.Fill(new PaintPath().AddPolygon(rightFace), Lin(86, 0, 182, 0, 0x7CC890, 0x4EA86A));
        // Seven lines, 5 to 35 units below the top edge, stay within the side height of 40. Each
        // bends at the front corner, so a sheet runs on from one face to the other.
        for (var i = 1; i < 8; i++)
        {
            var dy = i * 5f;
            c.Stroke(new PaintPath().MoveTo(20, 86 + dy).LineTo(86, 124 + dy).LineTo(182, 92 + dy), Solid(0x2E7A44, 0.45f), 1.6f);
        }
        c.Fill(new PaintPath().AddPolygon(top), Lin(20, 56, 182, 124, 0xD8FAD8, 0x7ADC94, 0x3AA85C));
        c.Stroke(new PaintPath().AddPolygon(new Vector2[] { new(34, 87), new(116, 62), new(168, 92), new(86, 118) }), Solid(0x1F7A3C, 0.8f), 3);
        var oval = new PaintPath().AddOval(84, 76, 36, 28);
        c.Fill(oval, Rad(102, 90, 20, 0xE8FFE8, 0x8EE0A4));
        c.Stroke(oval, Solid(0x1F7A3C), 2.5f);
        Dollar(c, 102, 90, 20, 0x0B3D1C, 0x1F8A44, 0x6ED68A);

        // The paper band around the middle of the stack.
        var bandTop = new PaintPath().AddPolygon(new Vector2[] { new(56, 75), new(72, 70), new(138, 106), new(122, 111) });
        // Shares the edge (122, 111) to (138, 106) with the top part, then drops 40 units, the
        // height of the stack, so the band appears to fold over the edge.
        var bandSide = new PaintPath().AddPolygon(new Vector2[] { new(122, 111), new(138, 106), new(138, 146), new(122, 151) });
        c.Fill(bandTop, Lin(56, 70, 138, 110, 0xFFF6D8, 0xF0C860));
        c.Fill(bandSide, Lin(0, 106, 0, 150, 0xE8B040, 0xB8801C));
        c.Stroke(bandTop, Solid(0x8A5A00, 0.8f), 2);
        c.Stroke(bandSide, Solid(0x8A5A00, 0.8f), 2);
        // The face fills and the band have covered the inner half of the first outline, so a
        // thinner one is drawn again to sharpen the contour.
        c.Stroke(brick, outline, 3);
        Sparkle(c, 160, 46, 14);
    }

    private static void PaintDollarSign(IPaintCanvas c)
    {
        var glyph = DollarStrokes(100, 102, 150);
        c.Save();
        c.Translate(0, 7);
        // The glyph is an open line and not a shape, so its shadow is stroked at the outline's
        // width instead of using Shadow, which fills.
        c.Stroke(glyph, Engine.Paint.Shadow(ShadowColor, 14), 40);
        c.Restore();
        c.Stroke(glyph, Solid(0x0B3D1C), 40);
        // Widths 40, 32 and 22 on the same line leave 4 units of dark edge and 5 of gold on each
        // side of the green core.
        c.Stroke(glyph, Lin(0, 20, 0, 184, 0xFFF6C8, 0xFFC83D, 0xC27A00), 32);
        c.Stroke(glyph, Lin(0, 20, 0, 184, 0x9BFFB8, 0x2ECC64, 0x0E7A36), 22);
        c.Save();
        // A thin white line, moved 4 units up and left, stays within the green core and reads as
        // light from that side.
        c.Translate(-4, -4);
        c.Stroke(DollarStrokes(100, 102, 150), Solid(0xFFFFFF, 0.35f), 6);
        c.Restore();
        Sparkle(c, 158, 40, 16);
        Sparkle(c, 42, 160, 10);
    }

    /// <summary>A dollar sign of the given height: a dark outline, a bright core and a light edge.</summary>
    private static void Dollar(IPaintCanvas c, float cx, float cy, float height, uint outline, uint core, uint light)
    {
        var glyph = DollarStrokes(cx, cy, height);
        // Stroke widths are fractions of the height, so the sign looks equally bold at any size.
        // At height 70 the outline is 18.2 wide, the core 10.5 and the highlight 2.8.
        c.Stroke(glyph, Solid(outline), height * 0.26f);
        c.Stroke(glyph, Solid(core), height * 0.15f);
        c.Save();
        c.Translate(-height * 0.02f, -height * 0.02f);
        c.Stroke(DollarStrokes(cx, cy, height), Solid(light, 0.6f), height * 0.04f);
        c.Restore();
    }

    /// <summary>The centre line of a dollar sign: an S and the bar through it.</summary>
    private static PaintPath DollarStrokes(float cx, float cy, float h)
    {
        // For h = 100 the S is 56 wide and its end levels lie 36 above and below the centre, while
        // the bar reaches 50 both ways. The S is the same when turned half round, so a change to
        // one end needs its mirrored change at the other.
        var w = h * 0.56f;
        var top = cy - h * 0.36f;
        var bottom = cy + h * 0.36f;
        var p = new PaintPath()
            .MoveTo(cx + w * 0.46f, top + h * 0.1f)
            .CubicTo(cx + w * 0.3f, top - h * 0.02f, cx - w * 0.5f, top - h * 0.04f, cx - w * 0.5f, top + h * 0.16f)
            .CubicTo(cx - w * 0.5f, cy - h * 0.02f, cx + w * 0.5f, cy + h * 0.02f, cx + w * 0.5f, bottom - h * 0.16f)
            .CubicTo(cx + w * 0.5f, bottom + h * 0.04f, cx - w * 0.3f, bottom + h * 0.02f, cx - w * 0.46f, bottom - h * 0.1f);
        // MoveTo starts a separate line in the same path, so one stroke call draws both S and bar.
        // The path is left open and is meant for stroking, not filling.
        p.MoveTo(cx, cy - h * 0.5f).LineTo(cx, cy + h * 0.5f);
        return p;
    }

    private static void PaintDiamond(IPaintCanvas c)
    {
        var outlineShape = new PaintPath().AddPolygon(new Vector2[] { new(24, 76), new(62, 34), new(138, 34), new(176, 76), new(100, 176) });
        Shadow(c, outlineShape);
        c.Stroke(outlineShape, Solid(0x082A66), 9);

        // Crown facets, left to right, then the pavilion below the girdle.
        Facet(c, 0xBFF4FF, new(24, 76), new(62, 34), new(76, 76));
        // The triangles fill the outline without gaps because neighbours use exactly the same
        // corners. Five make the crown above y = 76 and three meet in the tip at (100, 176). Light
        // and darker blues alternate in the crown, and the pavilion darkens to the right.
        Facet(c, 0xE8FCFF, new(62, 34), new(100, 34), new(76, 76));
        Facet(c, 0x9BE8FF, new(100, 34), new(76, 76), new(124, 76));
        Facet(c, 0xE8FCFF, new(100, 34), new(138, 34), new(124, 76));
        Facet(c, 0x6FD4FF, new(138, 34), new(176, 76), new(124, 76));
        Facet(c, 0x4CC2F5, new(24, 76), new(76, 76), new(100, 176));
        Facet(c, 0x2FA4EA, new(76, 76), new(124, 76), new(100, 176));
        Facet(c, 0x1670C8, new(124, 76), new(176, 76), new(100, 176));
        c.Stroke(new PaintPath().MoveTo(24, 76).LineTo(176, 76), Solid(0xFFFFFF, 0.8f), 3);
        c.Stroke(new PaintPath().MoveTo(76, 76).LineTo(100, 176).LineTo(124, 76), Solid(0x0B3F8A, 0.35f), 2);
        // The facets have covered the inner half of the wide outline, so a thin one restores a
        // crisp edge.
        c.Stroke(outlineShape, Solid(0x0B3F8A), 3);
        c.Fill(new PaintPath().AddPolygon(new Vector2[] { new(66, 40), new(92, 40), new(74, 70) }), Solid(0xFFFFFF, 0.7f));
        Sparkle(c, 150, 36, 18);
        Sparkle(c, 54, 118, 10);
        Sparkle(c, 168, 128, 8);
    }

    /// <summary>
    /// Fills one triangle with a glow that starts up and left of its centroid. For the first crown
    /// facet the centroid is (54, 62), so the glow begins at (44, 50) and fades from a lighter tint
    /// to the facet's own colour over 60 units.
    /// </summary>
    private static void Facet(IPaintCanvas c, uint color, Vector2 a, Vector2 b, Vector2 d)
    {
        var path = new PaintPath().AddPolygon(new[] { a, b, d });
        var centre = (a + b + d) / 3;
        c.Fill(path, Rad(centre.X - 10, centre.Y - 12, 60, Brighten(color), color));
    }

    // ---------------------------------------------------------------- shared touches

    private static readonly Color ShadowColor = new(0.08f, 0.0f, 0.16f, 0.5f);

    /// <summary>A soft drop shadow of the shape, a little below it.</summary>
    private static void Shadow(IPaintCanvas c, PaintPath shape)
    {
        // Call this before painting the shape, or the shadow lands on top of it. The offset
        // follows the canvas transform in force, so inside a turned frame the shadow is displaced
        // in the turned direction.
        c.Save();
        c.Translate(0, 7);
        c.Fill(shape, Engine.Paint.Shadow(ShadowColor, 14));
        c.Restore();
    }

    /// <summary>A glossy highlight: a white oval fading downwards, turned by the angle.</summary>
    private static void Shine(IPaintCanvas c, float x, float y, float w, float h, float angle)
    {
        c.Save();
        // x and y are the upper left corner of the oval, but it turns about its centre, so the
        // angle can be changed without moving the highlight. The fade turns with it.
        Turn(c, x + w / 2, y + h / 2, angle);
        c.Fill(new PaintPath().AddOval(x, y, w, h), Lin(0, y, 0, y + h, 0xFFFFFF, 0.9f, 0.1f));
        c.Restore();
    }

    /// <summary>A four-pointed twinkle with a glow.</summary>
    private static void Sparkle(IPaintCanvas c, float x, float y, float r)
    {
        // A warm glow, so the twinkle shows on light cells as well as dark ones.
        c.Fill(PaintPath.Circle(x, y, r * 0.55f), Engine.Paint.Shadow(Color.FromHex(0xFFC83D).WithAlpha(0.85f), r * 0.9f));
        // The control points lie only 0.12 r from the centre on each axis and pull the sides
        // inwards. Midway between two tips the edge is 0.25 r + 0.06 r = 0.31 r out on each axis,
        // where a straight side would be at 0.5 r, which gives the thin points.
        var p = new PaintPath().MoveTo(x, y - r)
            .QuadTo(x + r * 0.12f, y - r * 0.12f, x + r, y)
            .QuadTo(x + r * 0.12f, y + r * 0.12f, x, y + r)
            .QuadTo(x - r * 0.12f, y + r * 0.12f, x - r, y)
            .QuadTo(x - r * 0.12f, y - r * 0.12f, x, y - r).Close();
        c.Fill(p, Solid(0xFFFFFF));
    }

    /// <summary>A simple pointed leaf from its stalk point, turned by the angle (0 = pointing right).</summary>
    private static void Leaf(IPaintCanvas c, float x, float y, float angle, float length, float width)
    {
        c.Save();
        // The leaf is laid out pointing right and turned about its stalk, so (x, y) stays in place
        // at any angle. Its curves reach about 0.49 of width to each side, which makes the leaf
        // nearly width across.
        Turn(c, x, y, angle);
        var leaf = new PaintPath().MoveTo(x, y)
            .CubicTo(x + length * 0.3f, y - width * 0.7f, x + length * 0.75f, y - width * 0.6f, x + length, y)
            .CubicTo(x + length * 0.75f, y + width * 0.6f, x + length * 0.3f, y + width * 0.7f, x, y).Close();
        c.Stroke(leaf, Solid(0x1F4D0E), 6);
        c.Fill(leaf, Lin(x, y - width, x, y + width, 0xB0F070, 0x4FAE2A, 0x2A7A14));
        c.Stroke(new PaintPath().MoveTo(x + 4, y).LineTo(x + length * 0.85f, y), Solid(0x2A7A14, 0.8f), 2.5f);
        c.Restore();
    }

    /// <summary>Little darker pores over an oval area (citrus peel).</summary>
    private static void Dots(IPaintCanvas c, float cx, float cy, float rx, float ry, uint color, float alpha)
    {
        // All dots go into one path and are filled once, so the transparent colour stays even
        // where dots touch.
        var p = new PaintPath();
        // A fixed scatter: the art must come out the same on every run.
        for (var i = 0; i < 26; i++)
        {
            var a = i * 2.399963f;
            // The square root spreads the dots evenly over the area instead of crowding them in
            // the middle. The distance runs from sqrt(0.5 / 26) = 0.14 to sqrt(25.5 / 26) = 0.99
            // of the radii, so dot centres stay inside the oval, while the angle advances about
            // 137.5 degrees per dot.
            var d = MathF.Sqrt((i + 0.5f) / 26f);
            p.AddCircle(cx + MathF.Cos(a) * rx * d, cy + MathF.Sin(a) * ry * d, 1.6f);
        }
        c.Fill(p, Solid(color, alpha));
    }

    /// <summary>
    /// Rotates the canvas about (x, y) by moving that point to the origin, turning, and moving it
    /// back. It does not save the canvas itself: callers wrap it in Save and Restore, or the turn
    /// would carry over to later drawing.
    /// </summary>
    private static void Turn(IPaintCanvas c, float x, float y, float degrees)
    {
        c.Translate(x, y);
        c.Rotate(degrees);
        c.Translate(-x, -y);
    }

    private static Color[] Hex(params uint[] rgb) => rgb.Select(v => Color.FromHex(v)).ToArray();

    /// <summary>
    /// The Engine prefix is needed in these helpers because the bare name Paint, used as an
    /// expression in this class, means the Paint method above.
    /// </summary>
    private static Paint Solid(uint rgb, float alpha = 1f) => Engine.Paint.Solid(rgb, alpha);

    private static Paint Lin(float x0, float y0, float x1, float y1, params uint[] rgb) =>
        Engine.Paint.Linear(new Vector2(x0, y0), new Vector2(x1, y1), Hex(rgb));

    /// <summary>A linear fade of one colour from one alpha to another.</summary>
    private static Paint Lin(float x0, float y0, float x1, float y1, uint rgb, float alpha0, float alpha1) =>
        Engine.Paint.Linear(new Vector2(x0, y0), new Vector2(x1, y1), Color.FromHex(rgb).WithAlpha(alpha0), Color.FromHex(rgb).WithAlpha(alpha1));

    /// <summary>
    /// Takes colours alone, from the centre outwards. When stop positions matter, pass the colours
    /// as an array to the overload below.
    /// </summary>
    private static Paint Rad(float cx, float cy, float r, params uint[] rgb) =>
        Engine.Paint.Radial(new Vector2(cx, cy), r, Hex(rgb));

    /// <summary>
    /// Give one position per colour, rising from 0 at the centre to 1 at the radius. The colours
    /// must come as a uint array, which is why callers write the u suffix on their literals.
    /// </summary>
    private static Paint Rad(float cx, float cy, float r, uint[] rgb, params float[] positions) =>
        new Engine.Paint { Gradient = Gradient.Radial(new Vector2(cx, cy), r, Hex(rgb), positions) };

    /// <summary>
    /// Moves each channel 45% of the way to white and packs the result as 0xRRGGBB again, so that
    /// it can be passed to Rad. The cast drops fractions: a red of 0x16 (22) becomes 22 + 0.45 x
    /// 233 = 126.85, stored as 126.
    /// </summary>
    private static uint Brighten(uint rgb)
    {
        var c = Color.Lerp(Color.FromHex(rgb), Color.White, 0.45f);
        return ((uint)(c.r * 255) << 16) | ((uint)(c.g * 255) << 8) | (uint)(c.b * 255);
    }
}

/// <summary>
/// Lets several shapes be joined in one PaintPath, by replaying the recorded drawing commands of
/// one path onto another.
/// </summary>
internal static class PaintPathExtensions
{
    /// <summary>Appends the commands of another path (to shade several shapes as one).</summary>
    public static PaintPath AddPath(this PaintPath path, PaintPath other)
    {
        foreach (var cmd in other.Commands)
        {
            // The meaning of A to F depends on the command, so each case passes on just the values
            // its own method takes, in the same order. A new kind of command needs a case here,
            // since one without a case adds nothing to the result.
            switch (cmd.Op)
            {
                case PaintPath.Op.MoveTo: path.MoveTo(cmd.A, cmd.B); break;
                case PaintPath.Op.LineTo: path.LineTo(cmd.A, cmd.B); break;
                case PaintPath.Op.QuadTo: path.QuadTo(cmd.A, cmd.B, cmd.C, cmd.D); break;
                case PaintPath.Op.CubicTo: path.CubicTo(cmd.A, cmd.B, cmd.C, cmd.D, cmd.E, cmd.F); break;
                case PaintPath.Op.Close: path.Close(); break;
                case PaintPath.Op.Rect: path.AddRect(cmd.A, cmd.B, cmd.C, cmd.D); break;
                case PaintPath.Op.RoundRect: path.AddRoundRect(cmd.A, cmd.B, cmd.C, cmd.D, cmd.E); break;
                case PaintPath.Op.Oval: path.AddOval(cmd.A, cmd.B, cmd.C, cmd.D); break;
                case PaintPath.Op.Arc: path.AddArc(cmd.A, cmd.B, cmd.C, cmd.D, cmd.E, cmd.F); break;
            }
        }
        // The target path itself is returned, extended in place, so calls can be chained; the
        // other path is only read.
        return path;
    }
}
