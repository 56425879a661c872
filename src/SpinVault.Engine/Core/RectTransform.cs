using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// A layout rectangle in its parent's rectangle, the way UI programmers know it: anchors (fractions
/// of the parent rectangle), a pivot (fraction of the own rectangle), an anchored position of the
/// pivot relative to the anchors, and a size delta. Space is y-up, in canvas units.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The parent's rectangle in the parent's local space (zero for a root without canvas).</summary>
    private Rect ParentRect => parent?.rect ?? default;

    /// <summary>The own rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize(ParentRect);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 RectSize(Rect parentRect) => parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>Position of the pivot in the parent's local space.</summary>
    public Vector2 localPosition
    {
        get => LocalPositionIn(ParentRect);
        set => _anchoredPosition += value - localPosition;
    }

    internal Vector2 LocalPositionIn(Rect parentRect)
    {
        var anchorRef = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.min + parentRect.size * anchorRef + _anchoredPosition;
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.size;
        var i = (int)axis;
        var current = _sizeDelta;
        var anchorSpan = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        var ps = i == 0 ? parentSize.X : parentSize.Y;
        if (i == 0) current.X = size - ps * anchorSpan;
        else current.Y = size - ps * anchorSpan;
        _sizeDelta = current;
    }

    /// <summary>Local to parent matrix (row vectors: p_parent = p_local * M).</summary>
    internal Matrix3x2 LocalMatrixIn(Rect parentRect)
    {
        var s = localScale;
        var e = localEulerAngles;
        var sx = s.X;
        var sy = s.Y;
        // Tilts about x and y are drawn as a squash: a card turning about y narrows to nothing at 90°.
        if (e.Y != 0) sx *= MathF.Cos(e.Y * Mathf.Deg2Rad);
        if (e.X != 0) sy *= MathF.Cos(e.X * Mathf.Deg2Rad);
        var m = Matrix3x2.CreateScale(sx, sy);
        if (e.Z != 0) m *= Matrix3x2.CreateRotation(e.Z * Mathf.Deg2Rad);
        m *= Matrix3x2.CreateTranslation(LocalPositionIn(parentRect));
        return m;
    }

    /// <summary>Local to world (canvas units) matrix.</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrixIn(ParentRect);
            return parent is null ? m : m * parent.localToWorldMatrix;
        }
    }

    public Matrix3x2 worldToLocalMatrix
    {
        get
        {
            Matrix3x2.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>World position of the pivot.</summary>
    public Vector2 position
    {
        get => parent is null ? LocalPositionIn(default) : Vector2.Transform(LocalPositionIn(ParentRect), parent.localToWorldMatrix);
        set
        {
            var local = parent is null ? value : Vector2.Transform(value, parent.worldToLocalMatrix);
            localPosition = local;
        }
    }

    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            for (var p = parent; p is not null; p = p.parent) s *= new Vector2(p.localScale.X, p.localScale.Y);
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, worldToLocalMatrix);

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    // Builder helpers: the scene code lays out with these.

    /// <summary>Fill the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchor at one point of the parent (fractions), with a size and an offset.</summary>
    public RectTransform Place(float anchorX, float anchorY, float width, float height, float x = 0, float y = 0, float? pivotX = null, float? pivotY = null)
    {
        _anchorMin = _anchorMax = new Vector2(anchorX, anchorY);
        _pivot = new Vector2(pivotX ?? anchorX, pivotY ?? anchorY);
        _sizeDelta = new Vector2(width, height);
        _anchoredPosition = new Vector2(x, y);
        return this;
    }

    /// <summary>Centered in the parent with a size and an offset.</summary>
    public RectTransform Center(float width, float height, float x = 0, float y = 0) => Place(0.5f, 0.5f, width, height, x, y);
}
