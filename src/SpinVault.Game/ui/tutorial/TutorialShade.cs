using SpinVault.Engine;

namespace SpinVault.Game.UI;

/// <summary>
/// The dimmed screen round the lit holes: plain rectangles that cover the screen except the holes
/// (each grown by <see cref="margin"/>, where the holes' own dark edges take over). A handful of
/// quads, each inside its own rectangle, and nothing at all while no tutorial shows. They also keep
/// touches off everything but the holes.
/// </summary>
public sealed class TutorialShade : Behaviour
{
    public RectTransform[] holes = Array.Empty<RectTransform>();
    public float margin;
    /// <summary>The pieces' colour, opaque: how dark they are is the alpha of the shade's canvas group, so fades (which set the pieces' alpha) keep it.</summary>
    public Color color = Color.Black;

    private readonly List<Image> _pieces = new();
    private readonly List<Rect> _laidOut = new();
    private readonly List<Rect> _wanted = new();

    protected override void OnEnable() => Layout();

    protected override void LateUpdate() => Layout();

    /// <summary>Lays the pieces out again when a hole or the screen has moved.</summary>
    public void Layout()
    {
        if (transform.root is not { } root) return;
        // Cover the whole screen, wherever in the tree the shade sits.
        var screen = root.WorldRect();
        var scale = transform.parent?.lossyScale ?? System.Numerics.Vector2.One;
        transform.Center(screen.width / scale.X, screen.height / scale.Y);
        transform.position = screen.center;
        var cut = new List<Rect>(holes.Length);
        foreach (var h in holes)
        {
            if (h is null || !h.gameObject.activeInHierarchy) continue;
            var r = h.WorldRect();
            cut.Add(Rect.MinMax(r.xMin - margin, r.yMin - margin, r.xMax + margin, r.yMax + margin));
        }
        _wanted.Clear();
        _wanted.AddRange(Cover(screen, cut));
        if (_wanted.SequenceEqual(_laidOut)) return;
        _laidOut.Clear();
        _laidOut.AddRange(_wanted);
        while (_pieces.Count < _wanted.Count)
        {
            var go = new GameObject("Piece" + _pieces.Count, transform);
            var img = go.AddComponent<Image>();
            img.raycastTarget = true;
            img.color = color;
            _pieces.Add(img);
        }
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            var used = i < _wanted.Count;
            if (piece.gameObject.activeSelf != used) piece.gameObject.SetActive(used);
            if (!used) continue;
            var r = _wanted[i];
            piece.transform.Place(0, 0, r.width, r.height, r.xMin - screen.xMin, r.yMin - screen.yMin, 0, 0);
        }
    }

    /// <summary>
    /// Rectangles that together cover <paramref name="area"/> except <paramref name="holes"/>, without
    /// overlapping: the area cut into bands at the holes' top and bottom edges, each band's gaps
    /// between the holes it crosses.
    /// </summary>
    public static List<Rect> Cover(Rect area, IReadOnlyList<Rect> holes)
    {
        var ys = new List<float> { area.yMin, area.yMax };
        foreach (var h in holes)
        {
            ys.Add(Math.Clamp(h.yMin, area.yMin, area.yMax));
            ys.Add(Math.Clamp(h.yMax, area.yMin, area.yMax));
        }
        ys.Sort();
        var result = new List<Rect>();
        var spans = new List<(float From, float To)>();
        for (var i = 0; i + 1 < ys.Count; i++)
        {
            float y0 = ys[i], y1 = ys[i + 1];
            if (y1 - y0 <= 0) continue;
            spans.Clear();
            foreach (var h in holes)
            {
                if (h.yMin < y1 && h.yMax > y0 && h.xMax > area.xMin && h.xMin < area.xMax) spans.Add((MathF.Max(h.xMin, area.xMin), MathF.Min(h.xMax, area.xMax)));
            }
            spans.Sort((a, b) => a.From.CompareTo(b.From));
            var x = area.xMin;
            foreach (var (from, to) in spans)
            {
                if (from > x) result.Add(Rect.MinMax(x, y0, from, y1));
                x = MathF.Max(x, to);
            }
            if (x < area.xMax) result.Add(Rect.MinMax(x, y0, area.xMax, y1));
        }
        return result;
    }
}
