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
/// A host that keeps the last frame's picture between frames: the UI then repaints only the parts
/// of the window that changed and shows the kept picture, instead of drawing everything again.
/// </summary>
public interface IRetainedRenderer : IRenderer
{
    /// <summary>False: every frame is drawn whole, with <see cref="IRenderer.Begin"/>.</summary>
    bool RetainsFrames { get; }

    /// <summary>
    /// Starts a frame over the kept picture (instead of <see cref="IRenderer.Begin"/>); false when it
    /// holds nothing usable (the first frame, a new window size), so all of it must be repainted.
    /// </summary>
    bool BeginKept(ScreenInfo screen);

    /// <summary>
    /// Keeps (or lets go of) a second picture, the backdrop, the size of the kept one; answers
    /// whether one is kept, and <paramref name="fresh"/> when it is new and holds nothing yet.
    /// </summary>
    bool KeepBackdrop(bool keep, out bool fresh);

    /// <summary>
    /// Starts repainting one area: of the kept picture from the clear colour, of the kept picture
    /// from the backdrop's pixels there, or of the backdrop from the clear colour. The draws that
    /// follow land there, and the clips they push lie inside the area.
    /// </summary>
    void BeginRepaint(PixelRect area, Color clear, RepaintTarget target);

    void EndRepaint();

    /// <summary>Shows the kept picture in the window (every frame, repainted or not).</summary>
    void Present();
}

public enum RepaintTarget { Frame, FrameOverBackdrop, Backdrop }

/// <summary>Counts what would be drawn; the headless host and tests use it.</summary>
public sealed class CountingRenderer : IRetainedRenderer
{
    private bool _kept;
    private bool _inRepaint;
    private ScreenInfo _keptScreen;

    /// <summary>Keeps frames and repaints only what changed (off by default, so <see cref="Recorded"/> holds every quad).</summary>
    public bool Retains { get; set; }
    public bool RetainsFrames => Retains;

    /// <summary>The areas repainted in the last frame (kept frames only).</summary>
    public List<PixelRect> Repainted { get; } = new();

    /// <summary>Pixels filled by the quads of the last frame (overlaps counted each time), clipped to what was repainted.</summary>
    public double FilledArea { get; private set; }

    /// <summary>Forgets the kept picture, as a lost window surface would.</summary>
    public void DropKept()
    {
        _kept = false;
        Backdrop = false;
    }

    public bool BeginKept(ScreenInfo screen)
    {
        Reset();
        var usable = _kept && _keptScreen == screen;
        if (!usable) Backdrop = false;
        _kept = true;
        _keptScreen = screen;
        return usable;
    }

    /// <summary>Whether a backdrop is kept, and the areas of it repainted in the last frame.</summary>
    public bool Backdrop { get; private set; }
    public List<PixelRect> BackdropRepainted { get; } = new();

    public bool KeepBackdrop(bool keep, out bool fresh)
    {
        fresh = keep && !Backdrop;
        Backdrop = keep;
        return keep;
    }

    public void BeginRepaint(PixelRect area, Color clear, RepaintTarget target)
    {
        if (ClipDepth != 0 || _inRepaint) throw new InvalidOperationException("A repaint begins with no clip set and outside another repaint");
        if (target != RepaintTarget.Frame && !Backdrop) throw new InvalidOperationException("A repaint of or over a backdrop that is not kept");
        _inRepaint = true;
        (target == RepaintTarget.Backdrop ? BackdropRepainted : Repainted).Add(area);
    }

    public void EndRepaint()
    {
        if (ClipDepth != 0 || !_inRepaint) throw new InvalidOperationException("A repaint ends with its clips popped");
        _inRepaint = false;
    }

    public void Present()
    {
        if (_inRepaint) throw new InvalidOperationException("Present inside a repaint");
    }

    public int Frames { get; private set; }
    public int Quads { get; private set; }
    public int Batches { get; private set; }
    public int ClipDepth { get; private set; }
    public int MaxClipDepth { get; private set; }

    /// <summary>When set, every quad of the last frame is kept (tests look at what was drawn where).</summary>
    public bool Record { get; set; }
    public List<(Texture? Texture, UIVertex A, UIVertex B, UIVertex C, UIVertex D)> Recorded { get; } = new();

    private readonly Stack<Rect> _clips = new();

    public void Begin(ScreenInfo screen, Color clear) => Reset();

    private void Reset()
    {
        Quads = 0;
        Batches = 0;
        FilledArea = 0;
        Repainted.Clear();
        BackdropRepainted.Clear();
        Recorded.Clear();
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        Quads += vertices.Length / 4;
        Batches++;
        FilledArea += RetainedFrame.Filled(vertices, _clips.Count > 0, _clips.Count > 0 ? _clips.Peek() : default);
        if (!Record) return;
        for (var i = 0; i + 3 < vertices.Length; i += 4) Recorded.Add((texture, vertices[i], vertices[i + 1], vertices[i + 2], vertices[i + 3]));
    }

    public void PushClip(Rect screenRect)
    {
        _clips.Push(screenRect);
        ClipDepth++;
        MaxClipDepth = Math.Max(MaxClipDepth, ClipDepth);
    }

    public void PopClip()
    {
        _clips.Pop();
        ClipDepth--;
    }

    public void End() => Frames++;
}
