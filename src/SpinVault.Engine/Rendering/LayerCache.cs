using System.Numerics;
using System.Runtime.InteropServices;

namespace SpinVault.Engine;

/// <summary>
/// What one frame draws, in draw order: each graphic's quads in screen pixels, grouped by texture,
/// with the clip it is drawn under. Built afresh every frame into buffers that are kept.
/// </summary>
internal sealed class DrawList
{
    internal struct Item
    {
        public Graphic Graphic;
        public int VertexStart, VertexCount, SegmentStart, SegmentCount;
        public bool Clipped;
        public Rect Clip;
        /// <summary>Screen pixels it can touch (clip and window applied), whole pixels.</summary>
        public int X0, Y0, X1, Y1;
        /// <summary>Pixels its quads cover, overlaps counted each time (what the GPU fills).</summary>
        public float Area;
        /// <summary>Unchanged for long enough to be kept in a layer.</summary>
        public bool Settled;
    }

    /// <summary>Quads of one texture; <see cref="Start"/> counts from the item's first vertex.</summary>
    internal struct Segment : IEquatable<Segment>
    {
        public Texture? Texture;
        public int Start, Count, Version;

        public readonly bool Equals(Segment o) => ReferenceEquals(Texture, o.Texture) && Start == o.Start && Count == o.Count && Version == o.Version;
        public override readonly bool Equals(object? obj) => obj is Segment s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(Texture, Start, Count, Version);
    }

    public UIVertex[] Vertices = new UIVertex[4096];
    public int VertexCount;
    public readonly List<Item> Items = new(512);
    public readonly List<Segment> Segments = new(512);

    public void Clear()
    {
        VertexCount = 0;
        Items.Clear();
        Segments.Clear();
    }

    /// <summary>Room for <paramref name="count"/> more vertices; the index of the first.</summary>
    public int Reserve(int count)
    {
        if (VertexCount + count > Vertices.Length) Array.Resize(ref Vertices, Math.Max(VertexCount + count, Vertices.Length * 2));
        var start = VertexCount;
        VertexCount += count;
        return start;
    }

    public ReadOnlySpan<UIVertex> VerticesOf(in Item item) => Vertices.AsSpan(item.VertexStart, item.VertexCount);

    public ReadOnlySpan<Segment> SegmentsOf(in Item item) => CollectionsMarshal.AsSpan(Segments).Slice(item.SegmentStart, item.SegmentCount);

    /// <summary>The area of a quad given its corners in order (half the cross product of its diagonals).</summary>
    public static float QuadArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var p = c - a;
        var q = d - b;
        return MathF.Abs(p.X * q.Y - p.Y * q.X) * 0.5f;
    }
}

/// <summary>
/// Keeps the parts of the screen that stopped changing in offscreen layers. Each frame the draw list
/// is cut into runs of graphics that have not changed for a while (a run ends at any graphic that
/// moves, fades or animates); a run worth it is drawn once into a layer and from then on composited
/// with a single quad, until a graphic in it changes, leaves or joins it. Everything else is drawn
/// directly, in order, so the picture is the same either way.
/// </summary>
internal sealed class LayerCache
{
    /// <summary>Frames a graphic must stay unchanged before it is kept in a layer.</summary>
    public const int SettleFrames = 40;

    /// <summary>A layer not composited for this many frames is given back.</summary>
    private const int KeepFrames = 90;

    private const int MaxLayers = 8;

    private sealed class Entry
    {
        public Texture? Layer;
        public readonly List<Graphic> Members = new();
        public int RenderedFrame = int.MinValue;
        public int X, Y, W, H;
        public int LastUsed;
    }

    private readonly Dictionary<Graphic, Entry> _entries = new();
    private readonly List<Graphic> _evict = new();
    private ILayerRenderer? _owner;
    private bool _clipOn;
    private Rect _clip;

    /// <summary>Counts frames drawn; a graphic remembers the last one in which it changed.</summary>
    public int Frame { get; private set; }

    /// <summary>When false every frame is drawn directly (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    public int LayerCount => _entries.Count;

    public void BeginFrame() => Frame++;

    public bool IsSettled(Graphic g) => Frame - g.LastChangeFrame > SettleFrames;

    public void Emit(IRenderer renderer, DrawList list)
    {
        var layers = Enabled && renderer is ILayerRenderer { LayersAvailable: true } lr ? lr : null;
        if (!ReferenceEquals(layers, _owner)) ReleaseAll();
        _owner = layers;
        var items = CollectionsMarshal.AsSpan(list.Items);
        var i = 0;
        while (i < items.Length)
        {
            if (layers is null || !items[i].Settled)
            {
                DrawDirect(renderer, list, items[i]);
                i++;
                continue;
            }
            // A run of settled graphics, cut where the next one lies far from the rest (the
            // header and the footer make two layers, not one the height of the screen).
            var j = i;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            var area = 0f;
            var vertices = 0;
            for (; j < items.Length && items[j].Settled; j++)
            {
                ref readonly var it = ref items[j];
                if (it.X1 > it.X0 && it.Y1 > it.Y0)
                {
                    int nx0 = Math.Min(x0, it.X0), ny0 = Math.Min(y0, it.Y0), nx1 = Math.Max(x1, it.X1), ny1 = Math.Max(y1, it.Y1);
                    var grown = (float)(nx1 - nx0) * (ny1 - ny0) - (x1 > x0 ? (float)(x1 - x0) * (y1 - y0) : 0);
                    if (j > i && grown > 2 * MathF.Max(it.Area, (float)(it.X1 - it.X0) * (it.Y1 - it.Y0)) + 4096) break;
                    (x0, y0, x1, y1) = (nx0, ny0, nx1, ny1);
                }
                area += it.Area;
                vertices += it.VertexCount;
            }
            var width = x1 - x0;
            var height = y1 - y0;
            if (width > 0 && height > 0 && WorthALayer(j - i, area, vertices / 4, (float)width * height) && Composite(layers, list, items[i..j], x0, y0, width, height))
            {
                i = j;
                continue;
            }
            for (; i < j; i++) DrawDirect(renderer, list, items[i]);
        }
        SetClip(renderer, false, default);
        Evict();
    }

    /// <summary>
    /// A layer pays when compositing it costs less than drawing its pieces: pixels filled (pieces
    /// overlap), plus a small price for each quad submitted.
    /// </summary>
    private static bool WorthALayer(int graphics, float area, int quads, float boundsArea) =>
        graphics >= 2 && boundsArea + QuadPrice < 0.9f * (area + quads * QuadPrice);

    /// <summary>What submitting one quad costs, in pixels filled.</summary>
    private const float QuadPrice = 400;

    private bool Composite(ILayerRenderer layers, DrawList list, ReadOnlySpan<DrawList.Item> run, int x, int y, int w, int h)
    {
        var key = run[0].Graphic;
        if (!_entries.TryGetValue(key, out var entry))
        {
            if (_entries.Count >= MaxLayers) return false;
            entry = new Entry();
            _entries[key] = entry;
        }
        entry.LastUsed = Frame;
        if (!IsValid(entry, run, x, y, w, h))
        {
            if (entry.Layer is null || entry.Layer.Width < w || entry.Layer.Height < h)
            {
                if (entry.Layer is not null) layers.ReleaseLayer(entry.Layer);
                // Rounded up, so a layer that grows a little keeps its picture.
                entry.Layer = layers.CreateLayer(RoundUp(w), RoundUp(h));
            }
            SetClip(layers, false, default);
            layers.BeginLayer(entry.Layer, x, y);
            foreach (ref readonly var it in run) DrawDirect(layers, list, it);
            SetClip(layers, false, default);
            layers.EndLayer();
            entry.RenderedFrame = Frame;
            entry.X = x;
            entry.Y = y;
            entry.W = w;
            entry.H = h;
            entry.Members.Clear();
            foreach (ref readonly var it in run) entry.Members.Add(it.Graphic);
        }
        SetClip(layers, false, default);
        layers.DrawLayer(entry.Layer!, x, y, w, h);
        return true;
    }

    private static int RoundUp(int v) => (v + 63) & ~63;

    private static bool IsValid(Entry e, ReadOnlySpan<DrawList.Item> run, int x, int y, int w, int h)
    {
        if (e.Layer is null || e.X != x || e.Y != y || e.W != w || e.H != h || e.Members.Count != run.Length) return false;
        for (var k = 0; k < run.Length; k++)
        {
            var g = run[k].Graphic;
            if (!ReferenceEquals(e.Members[k], g) || g.LastChangeFrame >= e.RenderedFrame) return false;
        }
        return true;
    }

    private void DrawDirect(IRenderer renderer, DrawList list, in DrawList.Item item)
    {
        SetClip(renderer, item.Clipped, item.Clip);
        var vertices = list.VerticesOf(item);
        foreach (ref readonly var s in list.SegmentsOf(item)) renderer.DrawQuads(s.Texture, vertices.Slice(s.Start, s.Count));
    }

    private void SetClip(IRenderer renderer, bool on, Rect clip)
    {
        if (on == _clipOn && (!on || clip == _clip)) return;
        if (_clipOn) renderer.PopClip();
        if (on) renderer.PushClip(clip);
        _clipOn = on;
        _clip = clip;
    }

    private void Evict()
    {
        if (_owner is null) return;
        _evict.Clear();
        foreach (var (key, e) in _entries)
        {
            if (Frame - e.LastUsed > KeepFrames) _evict.Add(key);
        }
        foreach (var key in _evict)
        {
            _entries.Remove(key, out var e);
            if (e?.Layer is not null) _owner.ReleaseLayer(e.Layer);
        }
    }

    /// <summary>Gives every layer back (the renderer changed, or the runtime ends).</summary>
    public void ReleaseAll()
    {
        foreach (var e in _entries.Values)
        {
            if (e.Layer is not null) _owner?.ReleaseLayer(e.Layer);
        }
        _entries.Clear();
    }
}
