using System.Numerics;

namespace SpinVault.Engine;

/// <summary>Draws a sprite (or a plain colour) in its rectangle: simple, nine-sliced or filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Horizontal: Left = 0, Right = 1. Vertical: Bottom = 0, Top = 1. Radial: Bottom = 0, Right = 1, Top = 2, Left = 3.</summary>
    public enum Origin { Left = 0, Right = 1, Bottom = 0, Top = 1 }

    private Sprite? _sprite;
    private Type _type;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetVerticesDirty(); ReserveSlices(); } }
    public Type type { get => _type; set { _type = value; SetVerticesDirty(); ReserveSlices(); } }

    // A nine-sliced image's nine quads get their room when it is set up: a frame shown only now
    // and then (a winning cell's) then draws without making its buffers in play.
    private void ReserveSlices()
    {
        if (_type == Type.Sliced && _sprite is { HasBorder: true }) ReserveVertices(36);
    }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>Scales the nine-slice border: 2 makes the corners half as big.</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    /// <summary>0..1, used by the filled type.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            var v = Mathf.Clamp01(value);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null) transform.sizeDelta = _sprite.size;
    }

    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
        var c = Color32.From(color);
        var tex = _sprite?.texture;
        var uv = SpriteUv(_sprite);
        if (_preserveAspect && _sprite is not null) rect = FitAspect(rect, _sprite.size);
        switch (_type)
        {
            case Type.Sliced when _sprite is not null && _sprite.HasBorder:
                // A sliced image also honours the fill amount by shortening itself along the fill
                // axis, so a bar keeps its rounded ends at every length.
                if (_fillAmount <= 0) break;
                if (_fillAmount < 1) rect = ShortenForFill(rect);
                AddSliced(mesh, rect, c);
                break;
            case Type.Filled:
                AddFilled(mesh, rect, uv, tex, c);
                break;
            default:
                mesh.AddRect(tex, rect, uv, c);
                break;
        }
    }

    internal override bool OpaqueLocalRect(Rect rect, out Rect local)
    {
        local = default;
        if (color.a < 1f) return false;
        if (_sprite is null)
        {
            // A plain colour.
            if (_type == Type.Filled && _fillAmount < 1) return false;
            local = rect;
            return true;
        }
        var s = _sprite;
        var tex = s.texture;
        var o = tex.OpaqueRect;
        if (o.width <= 0 || o.height <= 0) return false;
        if (_preserveAspect) rect = FitAspect(rect, s.size);
        var sr = s.rect;
        if (_type == Type.Sliced && s.HasBorder)
        {
            // The middle of the nine slices must be opaque; then so is the middle of the rectangle.
            if (_fillAmount < 1) return false;
            var inner = Rect.MinMax(sr.xMin + s.border.X, sr.yMin + s.border.W, sr.xMax - s.border.Z, sr.yMax - s.border.Y);
            if (inner.xMin < o.xMin || inner.yMin < o.yMin || inner.xMax > o.xMax || inner.yMax > o.yMax) return false;
            var b = s.border / (s.pixelsPerUnit * _pixelsPerUnitMultiplier);
            var sx = rect.width < b.X + b.Z ? rect.width / MathF.Max(1e-3f, b.X + b.Z) : 1f;
            var sy = rect.height < b.Y + b.W ? rect.height / MathF.Max(1e-3f, b.Y + b.W) : 1f;
            local = Rect.MinMax(rect.xMin + b.X * sx, rect.yMin + b.Y * sy, rect.xMax - b.Z * sx, rect.yMax - b.W * sy);
            return local.width > 0 && local.height > 0;
        }
        if (_type == Type.Filled && _fillAmount < 1) return false;
        // The opaque texels inside the sprite's region, mapped onto the rectangle (texel y runs down).
        var c = Rect.Intersect(o, sr);
        if (c.width <= 0 || c.height <= 0 || sr.width <= 0 || sr.height <= 0) return false;
        float kx = rect.width / sr.width, ky = rect.height / sr.height;
        local = Rect.MinMax(rect.xMin + (c.xMin - sr.xMin) * kx, rect.yMax - (c.yMax - sr.yMin) * ky, rect.xMin + (c.xMax - sr.xMin) * kx, rect.yMax - (c.yMin - sr.yMin) * ky);
        return true;
    }

    private Rect ShortenForFill(Rect r)
    {
        if (_fillMethod == FillMethod.Vertical)
        {
            var h = r.height * _fillAmount;
            return _fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
        }
        var w = r.width * _fillAmount;
        return _fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
    }

    internal static Rect SpriteUv(Sprite? s)
    {
        if (s is null || s.texture.Width == 0) return new Rect(0, 0, 1, 1);
        var t = s.texture;
        return new Rect(s.rect.x / t.Width, s.rect.y / t.Height, s.rect.width / t.Width, s.rect.height / t.Height);
    }

    private static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) return r;
        var aspect = size.X / size.Y;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void AddSliced(MeshBuilder mesh, Rect r, Color32 c)
    {
        var s = _sprite!;
        var tex = s.texture;
        var b = s.border / (s.pixelsPerUnit * _pixelsPerUnitMultiplier); // left, bottom, right, top in canvas units
        // Shrink the border when the rectangle is smaller than both borders.
        var sx = r.width < b.X + b.Z ? r.width / MathF.Max(1e-3f, b.X + b.Z) : 1f;
        var sy = r.height < b.Y + b.W ? r.height / MathF.Max(1e-3f, b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMax, r.yMax - b.W * sy, r.yMin + b.Y * sy, r.yMin }; // top to bottom
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        var sr = s.rect;
        Span<float> us = stackalloc float[] { sr.xMin / tw, (sr.xMin + s.border.X) / tw, (sr.xMax - s.border.Z) / tw, sr.xMax / tw };
        Span<float> vs = stackalloc float[] { sr.yMin / th, (sr.yMin + s.border.W) / th, (sr.yMax - s.border.Y) / th, sr.yMax / th }; // top to bottom
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y] - ys[y + 1] <= 0) continue;
                mesh.AddQuad(tex,
                    new Vector2(xs[x], ys[y]), new Vector2(xs[x], ys[y + 1]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(xs[x + 1], ys[y]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private void AddFilled(MeshBuilder mesh, Rect r, Rect uv, Texture? tex, Color32 c)
    {
        var f = _fillAmount;
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * f;
                var uw = uv.width * f;
                var rr = _fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                var ur = _fillOrigin == 1 ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                mesh.AddRect(tex, rr, ur, c);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * f;
                var uh = uv.height * f;
                // uv y runs down: the bottom of the rectangle is uv.yMax.
                var rr = _fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                var ur = _fillOrigin == 1 ? new Rect(uv.x, uv.y, uv.width, uh) : new Rect(uv.x, uv.yMax - uh, uv.width, uh);
                mesh.AddRect(tex, rr, ur, c);
                break;
            }
            default:
                AddRadial(mesh, r, uv, tex, c, f);
                break;
        }
    }

    private void AddRadial(MeshBuilder mesh, Rect r, Rect uv, Texture? tex, Color32 c, float f)
    {
        // Angles in degrees, counter-clockwise from +x. Origin: bottom, right, top, left.
        float startAngle = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * f * (_fillClockwise ? -1f : 1f);
        var center = r.center;
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = startAngle;
        // Insert the rectangle's corner angles inside the sweep, so edges stay straight.
        Span<float> corners = stackalloc float[4];
        // Angles are measured as if the rectangle were square (as fill timers expect): a quarter
        // fill always reaches a corner-to-edge quadrant whatever the aspect.
        corners[0] = 45; corners[1] = 135; corners[2] = 225; corners[3] = 315;
        Span<float> steps = stackalloc float[12];
        var ns = 0;
        foreach (var cor in corners)
        {
            for (var k = -1; k <= 1; k++)
            {
                var a = cor + 360 * k;
                var rel = a - startAngle;
                if (sweep < 0 ? rel < 0 && rel > sweep : rel > 0 && rel < sweep) steps[ns++] = a;
            }
        }
        // Order along the sweep (a handful of values: insertion sort).
        for (var i = 1; i < ns; i++)
        {
            var v = steps[i];
            var j = i - 1;
            while (j >= 0 && (sweep < 0 ? steps[j] < v : steps[j] > v)) { steps[j + 1] = steps[j]; j--; }
            steps[j + 1] = v;
        }
        for (var i = 0; i < ns; i++) angles[n++] = steps[i];
        angles[n++] = startAngle + sweep;
        for (var i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(angles[i]);
            var p1 = Edge(angles[i + 1]);
            mesh.AddTriangle(tex, center, p0, p1, Uv(center), Uv(p0), Uv(p1), c);
        }

        Vector2 Edge(float deg)
        {
            var rad = deg * Mathf.Deg2Rad;
            var dx = MathF.Cos(rad);
            var dy = MathF.Sin(rad);
            var tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : 0.5f / MathF.Abs(dx);
            var ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : 0.5f / MathF.Abs(dy);
            var t = MathF.Min(tx, ty);
            return center + new Vector2(dx * t * r.width, dy * t * r.height);
        }

        Vector2 Uv(Vector2 p)
        {
            var u = (p.X - r.x) / r.width;
            var v = (p.Y - r.y) / r.height;
            return new Vector2(uv.x + u * uv.width, uv.yMax - v * uv.height);
        }
    }
}
