using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

public sealed class ScratchSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    public ScratchSurfaceTests()
    {
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    private SizeOnlyTextureFactory Textures => (SizeOnlyTextureFactory)_host.Platform.Textures;

    /// <summary>A 400 x 400 surface with its bottom-left corner at (100, 100) of the canvas.</summary>
    private ScratchSurface Surface(float x = 100, string name = "scratch")
    {
        var go = new GameObject(name, _canvas.transform);
        go.transform.Place(0, 0, 400, 400, x, 100, 0, 0);
        var surface = go.AddComponent<ScratchSurface>();
        surface.brushRadius = 40;
        _host.Step();
        return surface;
    }

    private const float Area = 400 * 400;

    // Strokes in the surface's own space (0..400 both ways) and the share they erase.
    public static TheoryData<string, float[], float> Strokes => new()
    {
        { "one spot in the middle", new float[] { 200, 200 }, MathF.PI * 1600 / Area },
        { "a line inside, round at both ends", new float[] { 20, 200, 380, 200 }, (360 * 80 + MathF.PI * 1600) / Area },
        { "a corner spot: a quarter", new float[] { 0, 0 }, MathF.PI * 1600 / 4 / Area },
        // Centre 20 outside the left edge: the circular segment beyond the chord.
        { "over the edge", new float[] { -20, 200 }, (1600 * MathF.Acos(0.5f) - 20 * MathF.Sqrt(1200)) / Area },
        { "wholly outside", new float[] { -50, 200 }, 0 },
        { "across and past the edges", new float[] { -100, 200, 500, 200 }, 80 * 400 / Area },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_erased_share_follows_the_brush(string stroke, float[] points, float expected)
    {
        var surface = Surface();
        var from = new Vector2(points[0], points[1]);
        var to = points.Length > 2 ? new Vector2(points[2], points[3]) : from;
        var steps = Math.Max(1, (int)(Vector2.Distance(from, to) / 5));
        for (var i = 0; i <= steps; i++) surface.EraseAt(Vector2.Lerp(from, to, i / (float)steps));
        // The grid has cells of 4 units: a brush 80 across is counted to within a few percent.
        Assert.True(MathF.Abs(surface.ErasedFraction - expected) <= 0.08f * expected + 0.0005f, $"{stroke}: {surface.ErasedFraction} for {expected}");
    }

    [Fact]
    public void Dragging_erases_under_the_pointer_and_the_mask_is_drawn_only_when_the_brush_moves()
    {
        var surface = Surface();
        var shares = new List<float>();
        surface.Scratched += shares.Add;
        var rubs = new List<string>();
        surface.RubStarted += () => rubs.Add("start");
        surface.RubStopped += () => rubs.Add("stop");

        _host.PointerDown(new Vector2(120, 300));
        for (var i = 1; i <= 12; i++)
        {
            _host.PointerMove(new Vector2(120 + 30 * i, 300));
            _host.Step();
        }
        Assert.InRange(surface.ErasedFraction, 0.18f, 0.26f); // a band about 80 tall across 400
        Assert.NotEmpty(shares);
        Assert.True(surface.IsRubbing);
        Assert.Equal(new[] { "start" }, rubs);

        // Held still: no more drawing into the mask, and the rubbing stops.
        var draws = Textures.MaskDraws;
        _host.StepBy(1);
        Assert.Equal(draws, Textures.MaskDraws);
        Assert.False(surface.IsRubbing);
        Assert.Equal(new[] { "start", "stop" }, rubs);
        _host.PointerUp();

        // Locked (a popup lies over it): nothing is erased or drawn.
        surface.locked = true;
        var before = surface.ErasedFraction;
        _host.Drag(new Vector2(120, 150), new Vector2(480, 150), 12);
        Assert.Equal(before, surface.ErasedFraction);
        Assert.Equal(draws, Textures.MaskDraws);
    }

    [Fact]
    public void A_stroke_begun_on_one_surface_goes_on_across_the_next_but_one_begun_beside_them_does_not()
    {
        var left = Surface(100, "left");
        var right = Surface(500, "right");
        _host.Drag(new Vector2(300, 300), new Vector2(800, 300), 20);
        Assert.True(left.ErasedFraction > 0.05f);
        Assert.True(right.ErasedFraction > 0.05f);

        var fresh = Surface(1000 - 400 + 420, "fresh"); // x 1020..1420, beyond the canvas' press point below
        _host.Drag(new Vector2(1000, 200), new Vector2(1060, 200), 6);
        Assert.Equal(0f, fresh.ErasedFraction);
    }

    [Fact]
    public void Reveal_all_empties_the_mask_at_once_and_reset_puts_the_cover_back()
    {
        var surface = Surface();
        surface.EraseAt(new Vector2(200, 200));
        surface.RevealAll();
        Assert.Equal(1f, surface.ErasedFraction);
        var spots = Textures.MaskSpots;
        _host.Step();
        Assert.Equal(spots, Textures.MaskSpots); // the spot before the reveal is not drawn: the mask is cleared
        surface.EraseAt(new Vector2(100, 100));
        _host.Step();
        Assert.Equal(spots, Textures.MaskSpots);
        Assert.Equal(1f, surface.ErasedFraction);

        surface.ResetCover();
        Assert.Equal(0f, surface.ErasedFraction);
        surface.EraseAt(new Vector2(200, 200));
        _host.Step();
        Assert.Equal(spots + 1, Textures.MaskSpots);
    }
}
