using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// A cover that the pointer rubs away: a coarse mask over the rectangle is erased with a round brush
/// wherever the pointer moves while pressed; the cover picture is drawn through the mask. Reports the
/// erased share and can reveal everything at once.
/// </summary>
public sealed class ScratchSurface : Graphic, IPointerDownHandler
{
    private byte[]? _mask;          // 255 = covered
    private byte[]? _pixels;        // cover picture times mask, premultiplied RGBA
    private byte[]? _cover;         // the cover picture's own pixels
    private Texture? _texture;
    private int _w, _h;
    private int _covered;
    private bool _dirty;
    private bool _pressed;
    private Vector2? _last;

    /// <summary>The picture that covers what lies under the surface.</summary>
    public Sprite? cover { get; set; }

    /// <summary>Mask cells per canvas unit (the mask is coarser than the screen).</summary>
    public float resolution { get; set; } = 0.25f;

    /// <summary>Brush radius in canvas units.</summary>
    public float brushRadius { get; set; } = 45f;

    /// <summary>No erasing while set (a popup lies over the surface).</summary>
    public bool locked { get; set; }

    /// <summary>Share of the surface erased so far, 0..1.</summary>
    public float ErasedFraction => _mask is null ? 0 : 1f - _covered / (float)(_w * _h);

    /// <summary>Raised while rubbing, with the erased share.</summary>
    public event Action<float>? Scratched;

    public bool IsScratching => _pressed && !locked;

    protected override void Start() => EnsureMask();

    private void EnsureMask()
    {
        if (_mask is not null) return;
        var size = transform.rect.size;
        _w = Math.Max(4, (int)MathF.Ceiling(size.X * resolution));
        _h = Math.Max(4, (int)MathF.Ceiling(size.Y * resolution));
        _mask = new byte[_w * _h];
        Array.Fill(_mask, (byte)255);
        _covered = _w * _h;
        var textures = Runtime.Require().Platform.Textures;
        _texture = textures.CreateDynamic(_w, _h);
        _pixels = new byte[_w * _h * 4];
        _cover = LoadCover(textures);
        Array.Copy(_cover, _pixels, _pixels.Length);
        _dirty = true;
    }

    /// <summary>The cover sampled down to the mask's grid (white when there is no cover picture).</summary>
    private byte[] LoadCover(ITextureFactory textures)
    {
        var result = new byte[_w * _h * 4];
        if (cover is null)
        {
            Array.Fill(result, (byte)255);
            return result;
        }
        var src = textures.ReadPixels(cover.texture);
        var tw = cover.texture.Width;
        var th = cover.texture.Height;
        for (var y = 0; y < _h; y++)
        {
            for (var x = 0; x < _w; x++)
            {
                var sx = (int)(cover.rect.x + (x + 0.5f) / _w * cover.rect.width);
                var sy = (int)(cover.rect.y + (y + 0.5f) / _h * cover.rect.height);
                sx = Math.Clamp(sx, 0, tw - 1);
                sy = Math.Clamp(sy, 0, th - 1);
                var si = (sy * tw + sx) * 4;
                var di = (y * _w + x) * 4;
                if (si + 3 < src.Length) Array.Copy(src, si, result, di, 4);
            }
        }
        return result;
    }

    public void OnPointerDown(PointerEventData e) => _pressed = true;

    protected override void Update()
    {
        if (_pressed && !Input.GetMouseButton(0))
        {
            _pressed = false;
            _last = null;
        }
        if (!_pressed || locked || _mask is null) return;
        var local = transform.InverseTransformPoint(Input.mousePosition);
        // Rub along the path since the last frame so quick strokes leave no gaps.
        var from = _last ?? local;
        var steps = Math.Max(1, (int)(Vector2.Distance(from, local) / (brushRadius * 0.5f)));
        var before = _covered;
        for (var i = 1; i <= steps; i++) EraseAt(Vector2.Lerp(from, local, i / (float)steps));
        _last = local;
        if (_covered != before) Scratched?.Invoke(ErasedFraction);
    }

    /// <summary>Erases a round spot at a point in local space.</summary>
    public void EraseAt(Vector2 local)
    {
        EnsureMask();
        var r = transform.rect;
        var cx = (local.X - r.x) * resolution;
        var cy = (r.yMax - local.Y) * resolution; // mask rows run top to bottom
        var rad = brushRadius * resolution;
        var x0 = Math.Max(0, (int)(cx - rad));
        var x1 = Math.Min(_w - 1, (int)(cx + rad));
        var y0 = Math.Max(0, (int)(cy - rad));
        var y1 = Math.Min(_h - 1, (int)(cy + rad));
        var r2 = rad * rad;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > r2) continue;
                var i = y * _w + x;
                if (_mask![i] == 0) continue;
                _mask[i] = 0;
                _covered--;
                var p = i * 4;
                _pixels![p] = _pixels[p + 1] = _pixels[p + 2] = _pixels[p + 3] = 0;
                _dirty = true;
            }
        }
    }

    /// <summary>Removes the whole cover.</summary>
    public void RevealAll()
    {
        EnsureMask();
        Array.Clear(_mask!);
        Array.Clear(_pixels!);
        _covered = 0;
        _dirty = true;
        Scratched?.Invoke(1f);
    }

    /// <summary>Puts the whole cover back.</summary>
    public void ResetCover()
    {
        EnsureMask();
        Array.Fill(_mask!, (byte)255);
        Array.Copy(_cover!, _pixels!, _pixels!.Length);
        _covered = _w * _h;
        _dirty = true;
    }

    protected override void LateUpdate()
    {
        if (!_dirty || _texture is null) return;
        Runtime.Require().Platform.Textures.Update(_texture, _pixels);
        _dirty = false;
    }

    protected override void OnDestroy()
    {
        if (_texture is not null) Runtime.Current?.Platform.Textures.Release(_texture);
    }

    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
        if (_texture is null) return;
        mesh.AddRect(_texture, rect, new Rect(0, 0, 1, 1), Color32.From(color));
    }
}
