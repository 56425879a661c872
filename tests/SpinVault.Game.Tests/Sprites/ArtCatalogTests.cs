/*
 * Paints each catalogue sprite onto a CheckingCanvas and then reads its list of faults, its save
 * depth and its count of marks. Further tests gather the declared sprites by reflection and
 * compare them with the catalogue, check that nine-slice borders fit, and check how card tiers map
 * onto grades and their looks.
 */
using System.Numerics;
using System.Reflection;
using SpinVault.Engine;
using SpinVault.Game.Art;

namespace SpinVault.Game.Tests.Sprites;

/// <summary>
/// Every sprite of the catalogue paints headless against a canvas that checks what the painter is
/// handed (the window's rasteriser would draw garbage or throw on the same calls), and every sprite
/// the art classes declare is in the catalogue under its own name.
/// </summary>
public sealed class ArtCatalogTests
{
    /// <summary>
    /// The theory gets names, not sprites, so that each case shows as readable text; the test looks
    /// the sprite up again. Ordinal order keeps the cases in the same sequence under any culture.
    /// </summary>
    public static TheoryData<string> SpriteNames => new(ArtCatalog.All.Select(d => d.Name).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void The_sprite_paints_sound_calls_only(string name)
    {
        // Single also fails the case when two catalogue entries share the name.
        var def = ArtCatalog.All.Single(d => d.Name == name);
        var canvas = new CheckingCanvas(def.Width, def.Height);

        def.Paint(canvas);

        Assert.Empty(canvas.Faults);
        // A depth above zero means a Save was left without its Restore.
        Assert.Equal(0, canvas.Depth);
        Assert.True(canvas.Marks > 0, $"{name} paints nothing");
    }

    /// <summary>The art classes' public sprites: fields holding one sprite or an array of them.</summary>
    private static IEnumerable<SpriteDef> Declared() =>
        typeof(ArtCatalog).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(ArtCatalog).Namespace)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .SelectMany(f => f.GetValue(null) switch
            {
                SpriteDef d => new[] { d },
                SpriteDef[] ds => ds,
                _ => Array.Empty<SpriteDef>(),
            });

    [Fact]
    public void Every_declared_sprite_is_in_the_catalogue_under_a_name_of_its_own()
    {
        // One sprite can be reached through a field of its own and through an array, so this list
        // may hold it twice. The name check therefore drops repeats by reference first, and only
        // different objects under one name fail it.
        var declared = Declared().ToList();
        var catalogue = ArtCatalog.All.ToList();

        // A second sprite under a taken name would silently replace the first one in the catalogue.
        Assert.Empty(declared.DistinctBy(d => (object)d, ReferenceEqualityComparer.Instance).GroupBy(d => d.Name).Where(g => g.Count() > 1).Select(g => g.Key));
        // Compares by reference: another sprite that merely has the same name would not do.
        Assert.All(declared, d => Assert.Contains(catalogue, c => ReferenceEquals(c, d)));
    }

    [Fact]
    public void Nine_slice_borders_fit_inside_their_sprite()
    {
        foreach (var d in ArtCatalog.All.Where(d => d.Border != Vector4.Zero))
        {
            // X and Z are measured against the width, Y and W against the height. A sprite 40 wide
            // may have side borders of 20 and 20, but not of 20 and 21.
            var b = d.Border;
            Assert.True(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0, $"{d.Name}: a negative border");
            // Borders may meet (a bar that only grows sideways) but not overlap.
            Assert.True(b.X + b.Z <= d.Width && b.Y + b.W <= d.Height, $"{d.Name}: borders {b} overlap in its {d.Width} x {d.Height}");
        }
    }

    [Fact]
    public void Fifteen_tiers_map_onto_five_card_grades_from_plain_to_rich()
    {
        var grades = Enumerable.Range(0, 15).Select(CardArt.GradeForTier).ToList();

        // Distinct keeps the order of first appearance, so each grade must turn up, lowest first.
        // That alone would let 0, 1, 0, 2 pass; the comparison with the sorted list is what
        // forbids a step back down.
        Assert.Equal(Enumerable.Range(0, CardArt.GradeCount), grades.Distinct());
        Assert.Equal(grades.Order(), grades);
        // A tier far past the fifteen stays at the top grade instead of running past the last
        // look.
        Assert.Equal(CardArt.GradeCount - 1, CardArt.GradeForTier(40));
        // The plain cards carry silver foil, the rich ones gold, and each grade its own face.
        Assert.Equal(CardArt.FoilSilverBlock, CardArt.Look(0).YourNumbersFront);
        Assert.Equal(CardArt.FoilGoldStrip, CardArt.Look(CardArt.GradeCount - 1).WinningFront);
        Assert.Equal(CardArt.GradeCount, Enumerable.Range(0, CardArt.GradeCount).Select(g => CardArt.Look(g).Background.Name).Distinct().Count());
    }

    /// <summary>Draws nothing, and notes every call a rasteriser would choke on.</summary>
    private sealed class CheckingCanvas(int width, int height) : IPaintCanvas
    {
        /// <summary>
        /// Faults are collected, not thrown, so painting goes on and one failed assertion lists
        /// what was wrong with the whole sprite.
        /// </summary>
        public List<string> Faults { get; } = new();
        public int Depth { get; private set; }
        /// <summary>
        /// Fills, strokes and texts count. Clips and transforms do not, so a sprite that only sets
        /// those up is reported as painting nothing.
        /// </summary>
        public int Marks { get; private set; }
        public int Width { get; } = width;
        public int Height { get; } = height;

        private void Check(bool ok, string what)
        {
            if (!ok) Faults.Add(what);
        }

        private static bool Finite(float f) => float.IsFinite(f);

        public void Save() => Depth++;

        public void Restore()
        {
            // The fault is noted here because the final depth cannot show it: a Restore followed
            // by a Save ends at 0 again.
            Check(Depth > 0, "Restore without Save");
            Depth--;
        }

        public void Translate(float dx, float dy) => Check(Finite(dx) && Finite(dy), $"Translate({dx}, {dy})");
        /// <summary>
        /// A zero factor would flatten the drawing to nothing. Negative factors pass, since they
        /// only mirror it.
        /// </summary>
        public void Scale(float sx, float sy) => Check(Finite(sx) && Finite(sy) && sx != 0 && sy != 0, $"Scale({sx}, {sy})");
        public void Rotate(float degrees) => Check(Finite(degrees), $"Rotate({degrees})");
        public void Clip(PaintPath path) => CheckPath(path);

        public void Fill(PaintPath path, Paint paint)
        {
            CheckPath(path);
            CheckPaint(paint);
            Marks++;
        }

        public void Stroke(PaintPath path, Paint paint, float width)
        {
            CheckPath(path);
            CheckPaint(paint);
            Check(Finite(width) && width > 0, $"stroke width {width}");
            Marks++;
        }

        public void DrawText(string text, float x, float y, float size, Paint paint, TextAnchor align = TextAnchor.MiddleCenter)
        {
            Check(text.Length > 0 && Finite(x) && Finite(y) && Finite(size) && size > 0, $"text \"{text}\" at ({x}, {y}) size {size}");
            CheckPaint(paint);
            Marks++;
        }

        public void StrokeText(string text, float x, float y, float size, Paint paint, float width, TextAnchor align = TextAnchor.MiddleCenter)
        {
            // DrawText makes the shared checks and counts the mark, so a stroked text counts once.
            DrawText(text, x, y, size, paint, align);
            Check(Finite(width) && width > 0, $"text stroke width {width}");
        }

        private void CheckPath(PaintPath path)
        {
            // An empty path is a fault for clips as well as for fills and strokes.
            Check(path.Commands.Count > 0, "an empty path");
            foreach (var c in path.Commands)
            {
                // The six numbers are checked whatever the operation, so those it does not use
                // must be finite too.
                Check(Finite(c.A) && Finite(c.B) && Finite(c.C) && Finite(c.D) && Finite(c.E) && Finite(c.F), $"{c.Op} with a number that is not finite");
                // For these operations C and D are the width and height. Zero is let through; only
                // a negative size is a fault.
                if (c.Op is PaintPath.Op.Rect or PaintPath.Op.RoundRect or PaintPath.Op.Oval or PaintPath.Op.Arc)
                {
                    Check(c.C >= 0 && c.D >= 0, $"{c.Op} of size {c.C} x {c.D}");
                }
                if (c.Op == PaintPath.Op.RoundRect) Check(c.E >= 0, $"round rectangle of radius {c.E}");
            }
        }

        private void CheckPaint(Paint paint)
        {
            Check(Finite(paint.Blur) && paint.Blur >= 0, $"blur {paint.Blur}");
            CheckColor(paint.Color);
            // The plain colour is checked even when a gradient is set; a paint without a gradient
            // is done here.
            if (paint.Gradient is not { } g) return;
            Check(g.Colors.Length >= 2, $"a {g.Kind} gradient of {g.Colors.Length} colours");
            foreach (var c in g.Colors) CheckColor(c);
            Check(Finite(g.Start.X) && Finite(g.Start.Y) && Finite(g.End.X) && Finite(g.End.Y) && Finite(g.Radius), $"a {g.Kind} gradient at a number that is not finite");
            // The radius must be finite for either kind of gradient, but only a radial one needs
            // it above zero.
            if (g.Kind == GradientKind.Radial) Check(g.Radius > 0, $"a radial gradient of radius {g.Radius}");
            if (g.Positions is { } stops)
            {
                // A mismatch is only noted. The loop below runs over the stops alone, so it cannot
                // index past either array.
                Check(stops.Length == g.Colors.Length, $"{stops.Length} stops for {g.Colors.Length} colours");
                for (var i = 0; i < stops.Length; i++)
                {
                    // Equal neighbours are allowed, as they make a hard edge: 0, 0.5, 0.5, 1
                    // passes, while 0, 0.6, 0.5, 1 is a fault at the third stop. NaN fails the
                    // range pattern.
                    Check(stops[i] is >= 0 and <= 1 && (i == 0 || stops[i] >= stops[i - 1]), $"gradient stops {string.Join(", ", stops)}");
                }
            }
        }

        /// <summary>
        /// NaN fails these range patterns as well, so colours need no separate test for finite
        /// numbers.
        /// </summary>
        private void CheckColor(Color c) =>
            Check(c.r is >= 0 and <= 1 && c.g is >= 0 and <= 1 && c.b is >= 0 and <= 1 && c.a is >= 0 and <= 1, $"colour {c}");
    }
}
