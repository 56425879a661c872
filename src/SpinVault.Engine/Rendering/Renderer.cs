using System.Numerics;

namespace SpinVault.Engine;

/// <summary>A vertex colour in bytes.</summary>
public struct Color32
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
}

/// <summary>One corner of a drawn quad: screen position in pixels (y down), texture coordinate (0..1), colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
}

/// <summary>The size of the window in pixels.</summary>
public readonly record struct ScreenInfo(int Width, int Height)
{
    public static readonly ScreenInfo Portrait = new(540, 960);
}

/// <summary>
/// What the engine asks of a drawing host: textured quads (four vertices each, in the order
/// top-left, bottom-left, bottom-right, top-right on screen) and nested clip rectangles.
/// </summary>
public interface IRenderer
{
    void Begin(ScreenInfo screen, Color clear);
    void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices);
    /// <summary>Clip to a screen rectangle in pixels (already intersected with the enclosing clip).</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    void End();
}

/// <summary>
/// A host that can draw into offscreen pictures: the UI keeps the parts of the screen that do not
/// change in them and composites each with one quad instead of drawing its pieces every frame.
/// </summary>
public interface ILayerRenderer : IRenderer
{
    /// <summary>False turns layers off (everything is then drawn directly).</summary>
    bool LayersAvailable { get; }

    /// <summary>A transparent offscreen picture of at least this size in pixels.</summary>
    Texture CreateLayer(int width, int height);

    void ReleaseLayer(Texture layer);

    /// <summary>
    /// Draws that follow (quads and clips, in screen pixels) go into the layer, whose top-left
    /// pixel stands for the screen pixel (x, y); the layer is cleared first. Called with no clip set.
    /// </summary>
    void BeginLayer(Texture layer, int x, int y);

    /// <summary>Back to drawing on the screen, with no clip set.</summary>
    void EndLayer();

    /// <summary>Composites the layer's top-left width x height pixels one to one at the screen pixel (x, y).</summary>
    void DrawLayer(Texture layer, int x, int y, int width, int height);
}

/// <summary>Counts what would be drawn; the headless host and tests use it.</summary>
public sealed class CountingRenderer : ILayerRenderer
{
    private int _nextLayer = 1_000_000;
    private bool _inLayer;

    /// <summary>Lets the UI cache layers (off by default, so <see cref="Recorded"/> holds every quad).</summary>
    public bool Layers { get; set; }
    public bool LayersAvailable => Layers;

    /// <summary>Layers drawn into (a cache miss each) and composited, in the last frame.</summary>
    public int LayerRenders { get; private set; }
    public int LayerDraws { get; private set; }
    public int LiveLayers { get; private set; }

    /// <summary>Screen pixels covered by the quads and layers drawn to the screen in the last frame.</summary>
    public double ScreenArea { get; private set; }

    public Texture CreateLayer(int width, int height)
    {
        LiveLayers++;
        return new Texture(_nextLayer++, width, height);
    }

    public void ReleaseLayer(Texture layer)
    {
        LiveLayers--;
        layer.Handle = 0;
    }

    public void BeginLayer(Texture layer, int x, int y)
    {
        if (ClipDepth != 0 || _inLayer) throw new InvalidOperationException("A layer begins with no clip set and outside another layer");
        _inLayer = true;
        LayerRenders++;
    }

    public void EndLayer()
    {
        if (ClipDepth != 0 || !_inLayer) throw new InvalidOperationException("A layer ends with its clips popped");
        _inLayer = false;
    }

    public void DrawLayer(Texture layer, int x, int y, int width, int height)
    {
        LayerDraws++;
        ScreenArea += (double)width * height;
    }

    public int Frames { get; private set; }
    public int Quads { get; private set; }
    public int Batches { get; private set; }
    public int ClipDepth { get; private set; }
    public int MaxClipDepth { get; private set; }

    /// <summary>When set, every quad of the last frame is kept (tests look at what was drawn where).</summary>
    public bool Record { get; set; }
    public List<(Texture? Texture, UIVertex A, UIVertex B, UIVertex C, UIVertex D)> Recorded { get; } = new();

    public void Begin(ScreenInfo screen, Color clear)
    {
        Quads = 0;
        Batches = 0;
        LayerRenders = 0;
        LayerDraws = 0;
        ScreenArea = 0;
        Recorded.Clear();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        Quads += vertices.Length / 4;
        Batches++;
        if (_inLayer) return;
        for (var i = 0; i + 3 < vertices.Length; i += 4) ScreenArea += DrawList.QuadArea(vertices[i].position, vertices[i + 1].position, vertices[i + 2].position, vertices[i + 3].position);
        if (!Record) return;
        for (var i = 0; i + 3 < vertices.Length; i += 4) Recorded.Add((texture, vertices[i], vertices[i + 1], vertices[i + 2], vertices[i + 3]));
    }

    public void PushClip(Rect screenRect)
    {
        ClipDepth++;
        MaxClipDepth = Math.Max(MaxClipDepth, ClipDepth);
    }

    public void PopClip() => ClipDepth--;

    public void End() => Frames++;
}
