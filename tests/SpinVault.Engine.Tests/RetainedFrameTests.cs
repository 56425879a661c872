using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>
/// With a host that keeps its frames, the UI repaints only where something changed: the pixels a
/// graphic covered and covers now, everything drawn there in order, less what opaque graphics hide.
/// </summary>
public sealed class RetainedFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Image _background;
    private readonly Image[] _boxes;
    private readonly Transform _root;

    public RetainedFrameTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _root = canvas.transform;
        _background = Box("background", _root, 0, 0, 1080, 1920);
        _boxes = new[]
        {
            Box("a", _root, 100, 300, 400, 400),
            Box("b", _root, 200, 400, 400, 400),
            Box("c", _root, 600, 1200, 200, 200),
        };
        _host.Renderer.Retains = true;
    }

    public void Dispose() => _host.Dispose();

    private static Image Box(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0, 0, w, h, x, y, 0, 0);
        var img = go.AddComponent<Image>();
        img.color = color ?? Color.White;
        return img;
    }

    private CountingRenderer R => _host.Renderer;

    private static readonly PixelRect Window = new(0, 0, 540, 960);

    /// <summary>Canvas units to window pixels (the portrait window is half the canvas; y runs down).</summary>
    private static PixelRect Pixels(float x, float y, float w, float h) => new((int)(x / 2), (int)((1920 - y - h) / 2), (int)((x + w) / 2), (int)((1920 - y) / 2));

    private static long Covered(List<PixelRect> rects, in PixelRect r)
    {
        long n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
        {
            for (var x = r.X0; x < r.X1; x++)
            {
                var p = new PixelRect(x, y, x + 1, y + 1);
                if (rects.Exists(q => q.Contains(p))) n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_first_frame_paints_the_whole_window_and_a_frame_where_nothing_changed_paints_nothing()
    {
        _host.Step();
        Assert.Equal(new[] { Window }, R.Repainted);
        _host.Step(3);
        Assert.Empty(R.Repainted);
        Assert.Equal(0, R.Quads);
        // A lost picture (a new window size) is painted whole again.
        _host.Screen = new ScreenInfo(600, 1000);
        _host.Step();
        Assert.Equal(new[] { new PixelRect(0, 0, 600, 1000) }, R.Repainted);
    }

    public static TheoryData<string> Changes => new()
    {
        "colour", "move", "scale", "switched off", "switched on", "sibling order", "group alpha", "sprite pixels", "faded out",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_repaints_where_the_graphic_was_and_is_and_nothing_far_from_it(string change)
    {
        var hidden = Box("hidden", _boxes[2].transform, 20, 20, 100, 100, Color.Red);
        hidden.gameObject.SetActive(false);
        var texture = _host.Platform.Textures.CreateDynamic(4, 4);
        _boxes[2].sprite = Sprite.FromTexture(texture);
        var group = _boxes[2].gameObject.AddComponent<CanvasGroup>();
        _host.Step(2);

        Action act = change switch
        {
            "colour" => () => _boxes[2].color = Color.Red,
            "move" => () => _boxes[2].transform.anchoredPosition += new Vector2(40, 0),
            "scale" => () => _boxes[2].transform.localScale = new Vector3(1.2f, 1.2f, 1),
            "switched off" => () => _boxes[2].gameObject.SetActive(false),
            "switched on" => () => hidden.gameObject.SetActive(true),
            "sibling order" => () => _boxes[0].transform.SetAsLastSibling(),
            "group alpha" => () => group.alpha = 0.5f,
            "sprite pixels" => () => _host.Platform.Textures.Update(texture, new byte[4 * 4 * 4]),
            "faded out" => () => _boxes[2].color = Color.Clear,
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        _host.Step();

        // Where the change is, before and after, is repainted; the far corner of the window is not.
        var changed = change switch
        {
            "move" => Pixels(600, 1200, 240, 200),
            "sibling order" => Pixels(100, 300, 400, 400),
            "switched on" => Pixels(620, 1220, 100, 100),
            _ => Pixels(600, 1200, 200, 200),
        };
        Assert.Equal(changed.Area, Covered(R.Repainted, changed));
        Assert.Equal(0, Covered(R.Repainted, new PixelRect(0, 0, 40, 40)));
        Assert.True(R.Repainted.Sum(r => r.Area) < Window.Area / 4, $"{change}: {string.Join(", ", R.Repainted)}");
        _host.Step();
        Assert.Empty(R.Repainted);
    }

    [Fact]
    public void What_an_opaque_graphic_hides_is_not_drawn_again()
    {
        // A small box moving in front of a big opaque one: the background under both is left alone.
        var over = Box("over", _boxes[0].transform, 10, 10, 60, 60, Color.Red);
        _host.Step(2);
        over.transform.anchoredPosition += new Vector2(20, 20);
        R.Record = true;
        _host.Step();
        Assert.NotEmpty(R.Repainted);
        Assert.DoesNotContain(R.Recorded, q => q.A.position.X < 50 && q.C.position.X > 500);
        // The box is drawn only round the small one, which is drawn whole: the area once, and a little.
        var area = R.Repainted.Sum(r => r.Area);
        Assert.InRange(R.FilledArea, area, area * 1.5);
        var opaqueFill = R.FilledArea;
        // A see-through box hides nothing: round the small one the background is drawn there too.
        _boxes[0].color = Color.White.WithAlpha(0.5f);
        _host.Step(2);
        over.transform.anchoredPosition += new Vector2(20, 20);
        _host.Step();
        Assert.True(R.FilledArea > opaqueFill + area * 0.3, $"{R.FilledArea} against {opaqueFill}");
    }

    [Fact]
    public void What_moves_over_a_window_covering_graphic_repaints_from_a_backdrop_of_all_that_lies_under_it()
    {
        for (var i = 0; i < 20; i++) Box("tile" + i, _root, 50 * i, 40 * i, 300, 300, Color.Blue.WithAlpha(0.5f));
        var dim = Box("dim", _root, 0, 0, 1080, 1920, Color.Black.WithAlpha(0.6f));
        var card = Box("card", _root, 300, 800, 200, 200, Color.Green.WithAlpha(0.8f));
        _host.Step();
        Assert.True(R.Backdrop);
        Assert.Equal(new[] { Window }, R.BackdropRepainted);
        for (var i = 0; i < 5; i++)
        {
            card.transform.anchoredPosition += new Vector2(10, 0);
            _host.Step();
            Assert.Empty(R.BackdropRepainted);
            Assert.Equal(1, R.Quads);
        }
        // A change under the dimming repaints the backdrop there, and the picture over it.
        _boxes[2].color = Color.Red;
        _host.Step();
        Assert.Equal(new[] { Pixels(600, 1200, 200, 200) }, R.BackdropRepainted);
        Assert.Contains(Pixels(600, 1200, 200, 200), R.Repainted);
        dim.gameObject.SetActive(false);
        _host.Step();
        Assert.False(R.Backdrop);
        Assert.Equal(new[] { Window }, R.Repainted);
    }

    [Fact]
    public void What_keeps_changing_under_a_window_covering_graphic_leaves_the_backdrop_and_is_drawn_over_it()
    {
        for (var i = 0; i < 20; i++) Box("tile" + i, _root, 50 * i, 40 * i, 300, 300, Color.Blue.WithAlpha(0.5f));
        Box("dim", _root, 0, 0, 1080, 1920, Color.Black.WithAlpha(0.6f));
        _host.Step();
        var breathing = _boxes[2];
        var backdropRepaints = new List<int>();
        for (var f = 0; f < 40; f++)
        {
            var s = 1 + 0.02f * (f % 6);
            breathing.transform.localScale = new Vector3(s, s, 1);
            _host.Step();
            Assert.True(R.Backdrop);
            if (R.BackdropRepainted.Count > 0) backdropRepaints.Add(f);
        }
        // Repainted in the backdrop once, then given up by it (the dimming over it goes with it),
        // and from then on drawn over the backdrop with the dimming: two quads a frame.
        Assert.Equal(new[] { 1, 2 }, backdropRepaints);
        Assert.Equal(2, R.Quads);
    }

    [Fact]
    public void Graphics_that_have_settled_go_into_the_backdrop_and_what_moves_over_them_repaints_from_it()
    {
        var mover = Box("mover", _root, 100, 300, 100, 100, Color.Green.WithAlpha(0.5f));
        _host.Step();
        var whole = 0;
        for (var i = 0; i < RetainedFrame.SettleFrames + 5; i++)
        {
            mover.transform.anchoredPosition += new Vector2(4, 0);
            _host.Step();
            if (R.Repainted.Contains(Window)) whole++;
        }
        // The backdrop's first picture is the whole window; what it takes in later is painted where it lies.
        Assert.Equal(1, whole);
        Assert.True(R.Backdrop);
        // The background and the boxes under the mover come from the backdrop: the mover alone is drawn.
        Assert.Empty(R.BackdropRepainted);
        Assert.Equal(1, R.Quads);
        // A settled graphic that changes is repainted in the backdrop, and the picture over it.
        _boxes[2].color = Color.Red;
        mover.transform.anchoredPosition += new Vector2(4, 0);
        _host.Step();
        Assert.Equal(new[] { Pixels(600, 1200, 200, 200) }, R.BackdropRepainted);
        Assert.Contains(Pixels(600, 1200, 200, 200), R.Repainted);
    }

    [Fact]
    public void A_graphic_that_blinks_after_it_settled_leaves_the_backdrop_and_blinks_over_it()
    {
        // A bulb lit and unlit in turn (not drawn at all when unlit), slower than things settle,
        // over the boxes, with a box over it that stands still.
        var bulb = Box("bulb", _root, 650, 1250, 60, 60, Color.Yellow);
        var over = Box("over", _root, 640, 1240, 30, 30, Color.Blue.WithAlpha(0.5f));
        var mover = Box("mover", _root, 100, 1700, 100, 100, Color.Green.WithAlpha(0.5f));
        var bulbPixels = Pixels(650, 1250, 60, 60);
        var backdropRepaints = new List<int>();
        for (var f = 0; f < 12 * (RetainedFrame.SettleFrames + 10); f++)
        {
            if (f > 0 && f % (RetainedFrame.SettleFrames + 10) == 0) bulb.color = bulb.color.a > 0 ? Color.Yellow.WithAlpha(0) : Color.Yellow;
            mover.transform.anchoredPosition += new Vector2(1, 0);
            _host.Step();
            if (R.BackdropRepainted.Exists(r => r.Overlaps(bulbPixels))) backdropRepaints.Add(f);
            Assert.True(R.Backdrop || f < RetainedFrame.SettleFrames + 1, $"no backdrop in frame {f}");
        }
        // It repaints the backdrop where it lies a few times at first (and once more as the
        // backdrop gives it up), then never again: it and the box over it are drawn over the backdrop.
        Assert.True(backdropRepaints.Count is >= 1 and <= 6, string.Join(", ", backdropRepaints));
        Assert.True(backdropRepaints[^1] <= 5 * (RetainedFrame.SettleFrames + 10), $"still repainting the backdrop in frame {backdropRepaints[^1]}");
        bulb.color = bulb.color.a > 0 ? Color.Yellow.WithAlpha(0) : Color.Yellow;
        _host.Step();
        Assert.Empty(R.BackdropRepainted);
        Assert.Contains(R.Repainted, r => r.Contains(bulbPixels));
        Assert.True(over.gameObject.activeSelf);
    }

    [Fact]
    public void A_clipped_graphic_is_cut_to_its_clip_without_asking_the_host_to_clip()
    {
        var mask = Box("mask", _root, 200, 200, 400, 400, Color.FromHex(0x808080));
        mask.gameObject.AddComponent<RectMask2D>();
        var inner = Box("inner", mask.transform, 300, 100, 400, 200, Color.Red);
        R.Record = true;
        _host.Step();
        var cut = R.Recorded.Single(q => q.A.color.r == 255 && q.A.color.g == 0);
        // Canvas x 500..900 cut at the mask's right edge, 600: window pixels 250..300; uv cut to a quarter.
        Assert.Equal((250f, 300f), (cut.A.position.X, cut.C.position.X));
        Assert.Equal(0.25f, cut.C.uv.X, 3);
        Assert.Equal(0, R.MaxClipDepth);
        // Turned, it is cut as triangles: still no clip asked for, and nothing drawn outside the mask.
        inner.transform.localEulerAngles = new Vector3(0, 0, 30);
        _host.Step();
        Assert.Equal(0, R.MaxClipDepth);
        var grey = R.Recorded.Single(q => q.A.color.r == 0x80);
        var (x0, x1) = (MathF.Min(grey.A.position.X, grey.C.position.X), MathF.Max(grey.A.position.X, grey.C.position.X));
        var (y0, y1) = (MathF.Min(grey.A.position.Y, grey.C.position.Y), MathF.Max(grey.A.position.Y, grey.C.position.Y));
        var red = R.Recorded.Where(q => q.A.color.r == 255 && q.A.color.g == 0).ToList();
        Assert.NotEmpty(red);
        foreach (var q in red)
        {
            foreach (var v in new[] { q.A, q.B, q.C, q.D })
            {
                Assert.InRange(v.position.X, x0 - 0.01f, x1 + 0.01f);
                Assert.InRange(v.position.Y, y0 - 0.01f, y1 + 0.01f);
            }
        }
        // The part kept reaches the mask's right edge, where the turned box crosses it.
        Assert.Equal(x1, red.Max(q => new[] { q.A, q.B, q.C, q.D }.Max(v => v.position.X)), 2);
    }

    [Fact]
    public void A_fully_transparent_image_is_not_drawn_yet_still_catches_the_pointer()
    {
        R.Retains = false;
        var blocker = Box("blocker", _root, 0, 0, 1080, 1920, Color.Clear);
        _host.Step();
        Assert.Equal(4, R.Quads);
        Assert.Same(blocker.gameObject, _host.HitAt(new Vector2(540, 960)));
    }
}
