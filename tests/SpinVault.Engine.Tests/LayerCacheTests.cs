using System.Numerics;
using SpinVault.Engine;

namespace SpinVault.Engine.Tests;

/// <summary>
/// The UI keeps what stopped changing in offscreen layers: drawn once, composited after, redrawn
/// only when something in it changes, and everything that moves is drawn directly in its place.
/// </summary>
public sealed class LayerCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Image _background;
    private readonly Image[] _boxes;

    public LayerCacheTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _background = Box("background", canvas.transform, 0, 0, 1080, 1920);
        // Overlapping panels: drawing them one by one fills far more pixels than one layer does.
        _boxes = new[]
        {
            Box("a", canvas.transform, 100, 300, 800, 800),
            Box("b", canvas.transform, 200, 400, 800, 800),
            Box("c", canvas.transform, 150, 500, 800, 800),
        };
        _host.Renderer.Layers = true;
    }

    public void Dispose() => _host.Dispose();

    private static Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0, 0, w, h, x, y, 0, 0);
        return go.AddComponent<Image>();
    }

    private CountingRenderer R => _host.Renderer;

    /// <summary>Steps until the layer has been drawn and composited once from the cache.</summary>
    private void Settle()
    {
        _host.Step(LayerCache.SettleFrames + 3);
        Assert.Equal((0, 1, 0), (R.LayerRenders, R.LayerDraws, R.Quads));
    }

    [Fact]
    public void What_does_not_change_is_drawn_into_a_layer_once_and_then_only_composited()
    {
        _host.Step();
        var direct = R.ScreenArea;
        Assert.Equal((4, 0), (R.Quads, R.LayerDraws));

        var renders = 0;
        for (var i = 0; i < LayerCache.SettleFrames + 30; i++)
        {
            _host.Step();
            renders += R.LayerRenders;
        }
        Assert.Equal(1, renders);
        Assert.Equal((0, 1, 0), (R.LayerRenders, R.LayerDraws, R.Quads));
        // One full-window quad instead of the window plus three overlapping panels.
        Assert.Equal(540 * 960, R.ScreenArea, 1);
        Assert.True(direct > 1.5 * R.ScreenArea, $"direct {direct}, layered {R.ScreenArea}");
        Assert.Equal(1, R.LiveLayers);
    }

    public static TheoryData<string> Changes => new()
    {
        "colour", "move", "scale", "switched off", "switched on", "sibling order", "group alpha", "sprite pixels", "window size",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_inside_a_layer_draws_it_directly_until_it_settles_then_the_layer_is_redrawn(string change)
    {
        var hidden = Box("hidden", _boxes[1].transform, 10, 10, 300, 300);
        hidden.gameObject.SetActive(false);
        var texture = _host.Platform.Textures.CreateDynamic(4, 4);
        _boxes[2].sprite = Sprite.FromTexture(texture);
        var group = _boxes[1].gameObject.AddComponent<CanvasGroup>();
        Settle();

        Action act = change switch
        {
            "colour" => () => _boxes[1].color = Color.Red,
            "move" => () => _boxes[1].transform.anchoredPosition += new Vector2(5, 0),
            "scale" => () => _boxes[1].transform.localScale = new Vector3(1.1f, 1.1f, 1),
            "switched off" => () => _boxes[0].gameObject.SetActive(false),
            "switched on" => () => hidden.gameObject.SetActive(true),
            "sibling order" => () => _boxes[0].transform.SetAsLastSibling(),
            "group alpha" => () => group.alpha = 0.5f,
            "sprite pixels" => () => _host.Platform.Textures.Update(texture, new byte[4 * 4 * 4]),
            "window size" => () => _host.Screen = new ScreenInfo(600, 1000),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        act();
        _host.Step();
        // The stale layer is not shown: the change is drawn at once (directly, or into a new layer).
        Assert.True(R.Quads > 0, $"{change}: the old layer was shown");

        var renders = R.LayerRenders;
        for (var i = 0; i < LayerCache.SettleFrames + 30; i++)
        {
            _host.Step();
            renders += R.LayerRenders;
        }
        Assert.InRange(renders, 1, 2);
        Assert.Equal((0, 0), (R.LayerRenders, R.Quads));
    }

    [Fact]
    public void A_graphic_that_keeps_moving_is_drawn_directly_between_the_layers_under_and_over_it()
    {
        Settle();
        var renders = 0;
        for (var i = 0; i < 120; i++)
        {
            _boxes[1].transform.localEulerAngles = new Vector3(0, 0, i);
            _host.Step();
            if (i > LayerCache.SettleFrames + 2) renders += R.LayerRenders;
        }
        // Under the moving panel one layer (the window and the first panel); the moving panel and the
        // single one over it are drawn directly; nothing is redrawn while it moves.
        Assert.Equal(0, renders);
        Assert.Equal((2, 1), (R.Quads, R.LayerDraws));
    }

    [Fact]
    public void Layers_no_longer_shown_are_given_back()
    {
        Settle();
        foreach (var b in _boxes) b.gameObject.SetActive(false);
        _background.gameObject.SetActive(false);
        _host.Step(200);
        Assert.Equal(0, R.LiveLayers);
    }

    [Fact]
    public void A_fully_transparent_image_is_not_drawn_yet_still_catches_the_pointer()
    {
        _host.Renderer.Layers = false;
        var blocker = Box("blocker", _background.transform.parent!, 0, 0, 1080, 1920);
        blocker.color = Color.Clear;
        _host.Step();
        Assert.Equal(4, R.Quads);
        Assert.Same(blocker.gameObject, _host.HitAt(new Vector2(540, 960)));
    }
}
