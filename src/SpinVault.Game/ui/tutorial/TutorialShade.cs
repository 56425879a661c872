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
    private readonly List<Rect> _cut = new();
    private readonly List<float> _ys = new();
    private readonly List<(float From, float To)> _spans = new();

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
        // Runs every frame: the lists are kept, so a shade at rest allocates nothing.
        _cut.Clear();
        foreach (var h in holes)
        {
            if (h is null || !h.gameObject.activeInHierarchy) continue;
            var r = h.WorldRect();
            _cut.Add(Rect.MinMax(r.xMin - margin, r.yMin - margin, r.xMax + margin, r.yMax + margin));
        }
        Cover(screen, _cut, _wanted, _ys, _spans);
        if (Same(_wanted, _laidOut)) return;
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
        var result = new List<Rect>();
        Cover(area, holes, result, new List<float>(), new List<(float, float)>());
        return result;
    }

    private static bool Same(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i]) return false;
        }
        return true;
    }

    // Spans by where they start; one delegate for all shades.
    private static readonly Comparison<(float From, float To)> s_byFrom = static (a, b) => a.From.CompareTo(b.From);

    /// <summary>The same into <paramref name="result"/> (cleared first), with scratch lists the caller keeps.</summary>
    private static void Cover(Rect area, IReadOnlyList<Rect> holes, List<Rect> result, List<float> ys, List<(float From, float To)> spans)
    {
        ys.Clear();
        ys.Add(area.yMin);
        ys.Add(area.yMax);
        result.Clear();
        for (var k = 0; k < holes.Count; k++)
        {
            var h = holes[k];
            ys.Add(Math.Clamp(h.yMin, area.yMin, area.yMax));
            ys.Add(Math.Clamp(h.yMax, area.yMin, area.yMax));
        }
        ys.Sort();
        for (var i = 0; i + 1 < ys.Count; i++)
        {
            float y0 = ys[i], y1 = ys[i + 1];
            if (y1 - y0 <= 0) continue;
            spans.Clear();
            for (var k = 0; k < holes.Count; k++)
            {
                var h = holes[k];
                if (h.yMin < y1 && h.yMax > y0 && h.xMax > area.xMin && h.xMin < area.xMax) spans.Add((MathF.Max(h.xMin, area.xMin), MathF.Min(h.xMax, area.xMax)));
            }
            spans.Sort(s_byFrom);
            var x = area.xMin;
            for (var k = 0; k < spans.Count; k++)
            {
                var (from, to) = spans[k];
                if (from > x) result.Add(Rect.MinMax(x, y0, from, y1));
                x = MathF.Max(x, to);
            }
            if (x < area.xMax) result.Add(Rect.MinMax(x, y0, area.xMax, y1));
        }
    }
}
