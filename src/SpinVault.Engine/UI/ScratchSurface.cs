using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// A cover that the pointer rubs away with a round brush. What is erased is counted on a coarse
/// coverage grid on the CPU (the erased share); what the player sees is a mask texture on the host's
/// side that starts as the cover picture and has the brush's spots cut out of it. The mask is drawn
/// into only when the brush moved (the new spots of that frame, nothing else), and the surface's
/// own geometry is one quad.
/// A press that starts on any scratch surface rubs every surface the pointer then passes over, as a
/// finger goes across a card; something drawn over the surface (a popup) keeps the pointer off it.
/// </summary>
public sealed class ScratchSurface : Graphic, IPointerDownHandler
{
    private bool[]? _grid;              // true = still covered
    private int _gw, _gh;
    private int _covered;
    private Texture? _mask;
    private int _mw, _mh;
    private readonly List<Vector3> _spots = new();
    private bool _refill;
    private bool _clear;
    private bool _keepClear;          // revealed: the mask stays empty until the cover is put back
    private Vector2? _last;
    private float _sinceMoved = float.PositiveInfinity;

    /// <summary>The picture that covers what lies under the surface.</summary>
    public Sprite? cover { get; set; }

    /// <summary>Grid cells per canvas unit for the erased share.</summary>
    public float resolution { get; set; } = 0.25f;

    /// <summary>Mask pixels per canvas unit (capped at 1024 a side).</summary>
    public float maskScale { get; set; } = 0.75f;

    /// <summary>Brush radius in canvas units.</summary>
    public float brushRadius { get; set; } = 45f;

    /// <summary>No erasing while set (a popup lies over the surface).</summary>
    public bool locked { get; set; }

    /// <summary>The pointer counts as rubbing this long after it last moved over the surface.</summary>
    public float rubHold { get; set; } = 0.15f;

    /// <summary>Share of the surface erased so far, 0..1.</summary>
    public float ErasedFraction => _grid is null ? 0 : 1f - _covered / (float)(_gw * _gh);

    /// <summary>Raised when rubbing erased something, with the erased share.</summary>
    public event Action<float>? Scratched;

    /// <summary>The pointer started rubbing (moving over the surface while pressed).</summary>
    public event Action? RubStarted;

    /// <summary>The pointer stopped rubbing: released, left, held still, or the surface was locked or switched off.</summary>
    public event Action? RubStopped;

    /// <summary>The pointer moves over the surface while pressed.</summary>
    public bool IsRubbing { get; private set; }

    /// <summary>Where the brush last was, in world (canvas) units.</summary>
    public Vector2 brushPosition { get; private set; }

    /// <summary>The mask the host draws (for tests and tools); made when the surface starts.</summary>
    public Texture? maskTexture => _mask;

    protected override void Start() => EnsureMask();

    private void EnsureMask()
    {
        if (_grid is not null) return;
        var size = transform.rect.size;
        _gw = Math.Max(4, (int)MathF.Ceiling(size.X * resolution));
        _gh = Math.Max(4, (int)MathF.Ceiling(size.Y * resolution));
        _grid = new bool[_gw * _gh];
        Array.Fill(_grid, true);
        _covered = _gw * _gh;
        _mw = Math.Clamp((int)MathF.Ceiling(size.X * maskScale), 4, 1024);
        _mh = Math.Clamp((int)MathF.Ceiling(size.Y * maskScale), 4, 1024);
        _mask = Runtime.Require().Platform.Textures.CreateMask(_mw, _mh, cover);
        SetVerticesDirty();
    }

    public void OnPointerDown(PointerEventData e) { }

    protected override void Update()
    {
        var ui = Runtime.Require().Ui;
        var p = ui.Pointer;
        // Rubbing: the press began on a scratch surface and the pointer is over this one, with nothing on top.
        var rubbing = ui.PointerHeld && !locked && _grid is not null
            && p.pointerPress is { IsAlive: true } press && press.GetComponent<ScratchSurface>() is not null
            && ReferenceEquals(p.pointerEnter, gameObject);
        if (!rubbing)
        {
            _last = null;
            StopRubbing();
            return;
        }
        var local = transform.InverseTransformPoint(p.canvasPosition);
        brushPosition = p.canvasPosition;
        var from = _last ?? local;
        _last = local;
        var moved = Vector2.Distance(from, local) > 0.5f || _sinceMoved == float.PositiveInfinity;
        _sinceMoved = moved ? 0 : _sinceMoved + Time.unscaledDeltaTime;
        if (_sinceMoved > rubHold)
        {
            StopRubbing();
            return;
        }
        if (!IsRubbing)
        {
            IsRubbing = true;
            RubStarted?.Invoke();
        }
        if (!moved) return;
        // Rub along the path since the last frame so quick strokes leave no gaps.
        var steps = Math.Max(1, (int)(Vector2.Distance(from, local) / (brushRadius * 0.35f)));
        var before = _covered;
        for (var i = 1; i <= steps; i++) EraseAt(Vector2.Lerp(from, local, i / (float)steps));
        if (_covered != before) Scratched?.Invoke(ErasedFraction);
    }

    private void StopRubbing()
    {
        _sinceMoved = float.PositiveInfinity;
        if (!IsRubbing) return;
        IsRubbing = false;
        RubStopped?.Invoke();
    }

    protected override void OnDisable()
    {
        _last = null;
        StopRubbing();
    }

    /// <summary>Erases a round spot at a point in local space (the grid now, the mask when the frame draws).</summary>
    public void EraseAt(Vector2 local)
    {
        EnsureMask();
        var r = transform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        // Grid: cells whose centre lies under the brush.
        var cx = (local.X - r.x) * resolution;
        var cy = (r.yMax - local.Y) * resolution; // rows run top to bottom
        var rad = brushRadius * resolution;
        var x0 = Math.Max(0, (int)MathF.Floor(cx - rad));
        var x1 = Math.Min(_gw - 1, (int)MathF.Ceiling(cx + rad));
        var y0 = Math.Max(0, (int)MathF.Floor(cy - rad));
        var y1 = Math.Min(_gh - 1, (int)MathF.Ceiling(cy + rad));
        var r2 = rad * rad;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > r2) continue;
                var i = y * _gw + x;
                if (!_grid![i]) continue;
                _grid[i] = false;
                _covered--;
            }
        }
        // Mask: a spot wherever the brush touches the rectangle (a spot between cell centres still shows).
        var sx = r.width / _mw;
        var sy = r.height / _mh;
        var mx = (local.X - r.x) / sx;
        var my = (r.yMax - local.Y) / sy;
        var mr = brushRadius / sx;
        if (_clear || _keepClear || mx + mr < 0 || my + mr < 0 || mx - mr > _mw || my - mr > _mh) return;
        _spots.Add(new Vector3(mx, my, mr));
    }

    /// <summary>Removes the whole cover at once.</summary>
    public void RevealAll()
    {
        EnsureMask();
        Array.Fill(_grid!, false);
        _covered = 0;
        _spots.Clear();
        _clear = true;
        _refill = false;
        Scratched?.Invoke(1f);
    }

    /// <summary>Puts the whole cover back.</summary>
    public void ResetCover()
    {
        EnsureMask();
        Array.Fill(_grid!, true);
        _covered = _gw * _gh;
        _spots.Clear();
        _clear = false;
        _keepClear = false;
        _refill = true;
    }

    /// <summary>Draws this frame's changes into the mask: a refill or a clear, then the new spots.</summary>
    protected override void LateUpdate()
    {
        if (_mask is null || (!_refill && !_clear && _spots.Count == 0)) return;
        var textures = Runtime.Require().Platform.Textures;
        if (_clear)
        {
            textures.ClearMask(_mask);
            _clear = false;
            _keepClear = true;
        }
        else if (_refill)
        {
            textures.FillMask(_mask, cover);
            _refill = false;
            _keepClear = false;
        }
        if (_spots.Count > 0 && !_keepClear) textures.EraseMask(_mask, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spots));
        _spots.Clear();
        // The picture changed: whatever caches the drawing of this graphic must draw it again.
        SetVerticesDirty();
    }

    protected override void OnDestroy()
    {
        if (_mask is not null) Runtime.Current?.Platform.Textures.Release(_mask);
        _mask = null;
    }

    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
        if (_mask is null) return;
        mesh.AddRect(_mask, rect, new Rect(0, 0, 1, 1), Color32.From(color));
    }
}
