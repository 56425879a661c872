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
        if (_dirty || AlwaysRebuild || rect.size != _builtSize || NeedsRebuildForScale(screenScale) || OutOfDate)
        {
            Mesh.Clear();
            Populate(Mesh, rect, screenScale);
            _builtSize = rect.size;
            _builtScale = screenScale;
            _dirty = false;
            MeshVersion++;
        }
        return Mesh;
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> in the local and the window geometry ahead of the
    /// first drawing (when the graphic is made, not when it is first shown in play).
    /// </summary>
    protected void ReserveVertices(int vertices)
    {
        Mesh.Reserve(vertices);
        if (ScreenVertices.Length < vertices) ScreenVertices = new UIVertex[vertices];
    }

    /// <summary>Counts rebuilds of the local geometry.</summary>
    internal int MeshVersion { get; private set; }

    // The quads in window pixels and what they were made from: redone only when one of those changes.
    internal UIVertex[] ScreenVertices = Array.Empty<UIVertex>();
    internal int ScreenVertexCount;
    internal ScreenPlacement Placement;
    internal Rect ScreenExtent;

    // Where it was drawn last, for the retained frame to tell what changed.
    internal int DrawnFrame = int.MinValue;
    internal int DrawnIndex;
    internal PixelRect DrawnBounds;
    // The last frame anything about it changed (it is settled once that is a while ago).
    internal int ChangedFrame = int.MinValue;
    // Until when it is kept out of the backdrop: it changed again after it had settled, twice in a
    // while (a blinking bulb), and each change of what lies in the backdrop repaints it there.
    internal int RestlessUntil = int.MinValue;
    internal int RelapsedFrame = int.MinValue;
    // The last frame it lay in the backdrop.
    internal int BackdropFrame = int.MinValue;
    // It kept changing while it lay in the backdrop: it is drawn over the backdrop until it settles again.
    internal bool Lifted;
    // The last frame it changed while it lay in the backdrop.
    internal int BackdropChangedFrame = int.MinValue;

    /// <summary>Where in local space (the rectangle it is drawn in) it covers everything under it, if anywhere.</summary>
    internal virtual bool OpaqueLocalRect(Rect rect, out Rect local)
    {
        local = default;
        return false;
    }

    /// <summary>Window pixels it covers with full opacity (empty when none or unknown).</summary>
    internal PixelRect ScreenOpaque;

    /// <summary>Text picks its atlas by on-screen size, so a new window scale rebuilds it.</summary>
    protected virtual bool DependsOnScreenScale => false;

    private bool NeedsRebuildForScale(float s) => DependsOnScreenScale && s != _builtScale;

    /// <summary>What the geometry was built from changed elsewhere (a text's atlas was made anew).</summary>
    protected virtual bool OutOfDate => false;

}

/// <summary>Everything a graphic's window-pixel quads follow from besides its own geometry.</summary>
internal readonly record struct ScreenPlacement(Matrix3x2 Matrix, float Alpha, int MeshVersion, int TextureVersions);
