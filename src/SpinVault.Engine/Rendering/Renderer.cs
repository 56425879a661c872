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

/// <summary>Counts what would be drawn; the headless host and tests use it.</summary>
public sealed class CountingRenderer : IRenderer
{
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
        Recorded.Clear();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        Quads += vertices.Length / 4;
        Batches++;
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
