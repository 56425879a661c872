using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// Something drawn on a canvas: an image, a text, a particle burst. Its geometry is built in local
/// space when something changes and transformed to the screen each frame.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private bool _dirty = true;
    private Vector2 _builtSize = new(float.NaN, float.NaN);
    private float _builtScale = float.NaN;
    internal readonly MeshBuilder Mesh = new();

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Catches the pointer (hit-tested in reverse draw order).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Alpha only; convenience for fades.</summary>
    public float alpha
    {
        get => _color.a;
        set => color = _color.WithAlpha(value);
    }

    public Canvas? canvas => GetComponentInParent<Canvas>();

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>An extra test of which local points catch the pointer (an alpha test, say); none: the whole rectangle.</summary>
    public Func<Vector2, bool>? raycastFilter { get; set; }

    /// <summary>Whether a pointer at this local point hits the graphic (beyond its rectangle).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => raycastFilter?.Invoke(localPoint) ?? true;

    /// <summary>Builds the local-space geometry for the current rectangle.</summary>
    protected abstract void Populate(MeshBuilder mesh, Rect rect, float screenScale);

    /// <summary>Rebuilt every frame (particles); otherwise only when dirty.</summary>
    protected virtual bool AlwaysRebuild => false;

    internal MeshBuilder GetMesh(Rect rect, float screenScale)
    {
        if (_dirty || AlwaysRebuild || rect.size != _builtSize || NeedsRebuildForScale(screenScale))
        {
            Mesh.Clear();
            Populate(Mesh, rect, screenScale);
            _builtSize = rect.size;
            _builtScale = screenScale;
            _dirty = false;
        }
        return Mesh;
    }

    // What this graphic drew last time, in screen pixels, to tell whether it changed since.
    private UIVertex[] _drawn = Array.Empty<UIVertex>();
    private int _drawnCount;
    private DrawList.Segment[] _drawnSegments = Array.Empty<DrawList.Segment>();
    private int _drawnSegmentCount;
    private bool _drawnClipped;
    private Rect _drawnClip;

    /// <summary>The last frame in which what it draws changed (layers keep only what has settled).</summary>
    internal int LastChangeFrame { get; private set; } = int.MinValue / 2;

    /// <summary>Compares this frame's drawing with the last one and remembers it; true when it changed.</summary>
    internal bool Track(int frame, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<DrawList.Segment> segments, bool clipped, Rect clip)
    {
        var same = vertices.Length == _drawnCount
            && segments.Length == _drawnSegmentCount
            && clipped == _drawnClipped
            && (!clipped || clip == _drawnClip)
            && segments.SequenceEqual(_drawnSegments.AsSpan(0, _drawnSegmentCount))
            && System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_drawn.AsSpan(0, _drawnCount)));
        if (same) return false;
        if (_drawn.Length < vertices.Length) _drawn = new UIVertex[vertices.Length];
        vertices.CopyTo(_drawn);
        _drawnCount = vertices.Length;
        if (_drawnSegments.Length < segments.Length) _drawnSegments = new DrawList.Segment[segments.Length];
        segments.CopyTo(_drawnSegments);
        _drawnSegmentCount = segments.Length;
        _drawnClipped = clipped;
        _drawnClip = clip;
        LastChangeFrame = frame;
        return true;
    }

    /// <summary>Text picks its atlas by on-screen size, so a new window scale rebuilds it.</summary>
    protected virtual bool DependsOnScreenScale => false;

    private bool NeedsRebuildForScale(float s) => DependsOnScreenScale && s != _builtScale;

}
