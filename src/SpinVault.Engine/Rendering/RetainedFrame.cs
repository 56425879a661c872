using System.Numerics;
using System.Runtime.InteropServices;

namespace SpinVault.Engine;

/// <summary>A rectangle of whole window pixels (y down), from (X0, Y0) up to but not including (X1, Y1).</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Overlaps(in PixelRect o) => o.X0 < X1 && X0 < o.X1 && o.Y0 < Y1 && Y0 < o.Y1;

    public bool Contains(in PixelRect o) => o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1;

    public PixelRect Union(in PixelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public Rect ToRect() => new(X0, Y0, Width, Height);

    /// <summary>The whole pixels a rectangle covers entirely.</summary>
    public static PixelRect Inside(Rect r) =>
        new((int)MathF.Ceiling(r.xMin), (int)MathF.Ceiling(r.yMin), (int)MathF.Floor(r.xMax), (int)MathF.Floor(r.yMax));

    /// <summary>The whole pixels a rectangle touches.</summary>
    public static PixelRect Around(Rect r) =>
        new((int)MathF.Floor(r.xMin), (int)MathF.Floor(r.yMin), (int)MathF.Ceiling(r.xMax), (int)MathF.Ceiling(r.yMax));
}

/// <summary>
/// What one frame draws, in draw order: each graphic with the pixels it can touch and the clip it is
/// drawn under. Its quads stay with the graphic (in screen pixels, redone only when it moves).
/// </summary>
internal sealed class DrawList
{
    internal struct Item
    {
        public Graphic Graphic;
        public bool Clipped;
        public Rect Clip;
        /// <summary>Screen pixels it can touch (clip and window applied).</summary>
        public PixelRect Bounds;
        /// <summary>Screen pixels it covers with full opacity (hiding what was drawn before it there).</summary>
        public PixelRect Opaque;
        /// <summary>Anything about it differs from the last frame; then it covered <see cref="Before"/>.</summary>
        public bool Changed;
        /// <summary>It lay in the backdrop last frame (at <see cref="Before"/>).</summary>
        public bool WasInBackdrop;
        /// <summary>Drawn over the backdrop this frame though it comes before the backdrop's end (see <see cref="RetainedFrame"/>).</summary>
        public bool Lifted;
        public PixelRect Before;
    }

    public readonly List<Item> Items = new(512);

    public void Clear() => Items.Clear();

    /// <summary>The area of a quad given its corners in order (half the cross product of its diagonals).</summary>
    public static float QuadArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var p = c - a;
        var q = d - b;
        return MathF.Abs(p.X * q.Y - p.Y * q.X) * 0.5f;
    }

    public static Rect Bounds(ReadOnlySpan<UIVertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            min = Vector2.Min(min, v.position);
            max = Vector2.Max(max, v.position);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }
}

/// <summary>
/// The parts of the window to repaint this frame: a few rectangles. Rectangles close together are
/// joined when little that is unchanged comes in with them; past the limit the two that waste the
/// least when joined are.
/// </summary>
internal sealed class DamageList
{
    public const int MaxRects = 12;

    /// <summary>Unchanged pixels worth repainting to save a separate pass (each pass repeats the draws of what lies there).</summary>
    private const long JoinSlack = 8192;

    private readonly List<PixelRect> _rects = new(MaxRects + 1);

    public int Count => _rects.Count;
    public PixelRect this[int i] => _rects[i];
    public long Area
    {
        get
        {
            long a = 0;
            foreach (var r in _rects) a += r.Area;
            return a;
        }
    }

    public void Clear() => _rects.Clear();

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        while (true)
        {
            var joined = false;
            for (var i = 0; i < _rects.Count; i++)
            {
                var e = _rects[i];
                if (e.Contains(r)) return;
                if (r.Contains(e) || Waste(e, r) <= JoinSlack)
                {
                    _rects.RemoveAt(i);
                    r = r.Union(e);
                    joined = true;
                    break;
                }
            }
            if (!joined) break;
        }
        _rects.Add(r);
        while (_rects.Count > MaxRects) JoinCheapestPair();
    }

    /// <summary>Pixels the union of two rectangles covers that neither does.</summary>
    private static long Waste(in PixelRect a, in PixelRect b) => a.Union(b).Area - a.Area - b.Area + a.Intersect(b).Area;

    private void JoinCheapestPair()
    {
        var (bi, bj, best) = (0, 1, long.MaxValue);
        for (var i = 0; i < _rects.Count; i++)
        {
            for (var j = i + 1; j < _rects.Count; j++)
            {
                var w = Waste(_rects[i], _rects[j]);
                if (w < best) (bi, bj, best) = (i, j, w);
            }
        }
        var u = _rects[bi].Union(_rects[bj]);
        _rects.RemoveAt(bj);
        _rects.RemoveAt(bi);
        Add(u);
    }
}

/// <summary>
/// Repaints only what changed. The host keeps the last frame's picture; each frame the draw list is
/// compared with the last one (a graphic that moved, changed, appeared, went away or changed places
/// in the draw order marks the pixels it covered and covers now), and only those areas are cleared
/// and drawn again, with every graphic that touches them, in order, so the picture is the same as
/// drawing everything. What an opaque graphic drawn later hides is not drawn. When something
/// covers the whole window (a popup's dimming), everything up to it is kept in a backdrop of its
/// own, so what moves over it repaints from the backdrop instead of from all that lies under it.
/// The backdrop also takes the graphics drawn next that have settled (not changed for a while:
/// the main screen's background and cabinet under the spinning reels, a popup's glow under its
/// turning rays), so a repaint over them starts from one copy instead of drawing each again.
/// What would repaint the backdrop over and over stays out of it: a graphic that settled and changes
/// again, twice in a while (a blinking bulb), ends the backdrop before it; one that keeps changing
/// under the window-covering graphic (a breathing badge under a popup's dimming) is lifted out of it
/// with whatever overlaps it up to the backdrop's end, and drawn over the backdrop, until it settles.
/// Where the backdrop does change, the frame is painted straight from the graphics and the
/// backdrop's copy after it, so the frame never waits for the driver to finish the backdrop.
/// A host that keeps nothing gets every graphic every frame.
/// </summary>
internal sealed class RetainedFrame
{
    /// <summary>Graphics a window-covering one must have under it to be worth a backdrop.</summary>
    private const int BackdropMinimum = 16;

    /// <summary>Frames a graphic stays unchanged before it goes into the backdrop.</summary>
    internal const int SettleFrames = 30;

    /// <summary>
    /// Frames a graphic that changed again after it had settled stays out of the backdrop (counted
    /// from its last change), and how long it may have been gone for its return to count as such.
    /// </summary>
    internal const int RestlessFrames = 600;

    /// <summary>Settled graphics at the start of the draw list worth a backdrop of their own.</summary>
    private const int SettledMinimum = 3;

    private readonly DamageList _under = new();
    private readonly DamageList _over = new();
    private Graphic?[] _previous = new Graphic?[512];
    private PixelRect[] _previousBounds = new PixelRect[512];
    private int _previousCount;
    private Graphic? _previousSplitter;
    private int _highestPrevious;
    private bool _clipOn;
    private Rect _clip;

    /// <summary>When false every frame is drawn whole (for comparisons).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Counts frames; a graphic remembers the last one it was drawn in.</summary>
    public int Frame { get; private set; }

    /// <summary>Pixels repainted in the last frame (the whole window on a full redraw).</summary>
    public long RepaintedArea { get; private set; }

    /// <summary>Of <see cref="RepaintedArea"/>, the pixels repainted in the backdrop.</summary>
    public long BackdropRepaintedArea { get; private set; }

    /// <summary>Whether the last frame repainted the whole window.</summary>
    public bool RepaintedWhole { get; private set; }

    /// <summary>Pixels the quads of the last frame filled (overlaps counted each time): what a software rasteriser pays for.</summary>
    public double FilledArea { get; private set; }

    /// <summary>Whether the last frame kept a backdrop under a window-covering graphic.</summary>
    public bool BackdropKept { get; private set; }


    public void BeginFrame()
    {
        Frame++;
        _highestPrevious = -1;
    }

    /// <summary>
    /// Notes a graphic drawn this frame at <paramref name="index"/>: whether anything about it
    /// differs from the last frame, and where it was then.
    /// </summary>
    public void Track(ref DrawList.Item item, bool changed, int index)
    {
        var g = item.Graphic;
        if (g.DrawnFrame == Frame - 1)
        {
            // Drawn before something it used to come after: what lies under both changed.
            if (g.DrawnIndex < _highestPrevious) changed = true;
            else _highestPrevious = g.DrawnIndex;
            item.Changed = changed || g.DrawnBounds != item.Bounds;
            item.Before = g.DrawnBounds;
            item.WasInBackdrop = g.BackdropFrame == Frame - 1;
        }
        else
        {
            item.Changed = true;
            item.Before = default;
            item.WasInBackdrop = false;
        }
        if (item.Changed)
        {
            // Back to changing after it had settled, or back soon after it went: twice in a while
            // (a bulb that blinks, lit or not drawn at all), it would repaint the backdrop each
            // time, so it stays out of it.
            var relapsed = g.ChangedFrame != int.MinValue && Frame - g.ChangedFrame >= SettleFrames && Frame - g.DrawnFrame < RestlessFrames;
            if (relapsed && g.RelapsedFrame != int.MinValue && Frame - g.RelapsedFrame < RestlessFrames || g.RestlessUntil >= Frame) g.RestlessUntil = Frame + RestlessFrames;
            if (relapsed) g.RelapsedFrame = Frame;
            g.ChangedFrame = Frame;
        }
        g.DrawnFrame = Frame;
        g.DrawnIndex = index;
        g.DrawnBounds = item.Bounds;
    }

    public void Emit(IRenderer renderer, IRetainedRenderer? kept, bool whole, DrawList list, ScreenInfo screen, Color clear)
    {
        var items = CollectionsMarshal.AsSpan(list.Items);
        var window = new PixelRect(0, 0, screen.Width, screen.Height);
        FilledArea = 0;
        if (kept is null)
        {
            Remember(items, -1);
            RepaintedArea = window.Area;
            BackdropRepaintedArea = 0;
            RepaintedWhole = true;
            BackdropKept = false;
            foreach (ref readonly var it in items)
            {
                if (!it.Bounds.IsEmpty) Draw(renderer, it, it.Clipped, it.Clip);
            }
            SetClip(renderer, false, default);
            return;
        }
        var split = Settled(items, FindSplit(items, window));
        BackdropKept = kept.KeepBackdrop(split >= 0, out var backdropFresh);
        if (!BackdropKept) split = -1;
        // A new backdrop repaints everything, and so does the picture once there is none.
        whole |= (split < 0 && _previousSplitter is not null) || backdropFresh;
        Lift(items, split);
        _under.Clear();
        _over.Clear();
        if (whole)
        {
            _over.Add(window);
            if (split >= 0) _under.Add(window);
        }
        else
        {
            for (var i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                // The backdrop grows or shrinks: what it takes in is painted into it where it lies,
                // and what it gives up is painted out of it where it lay.
                var inBackdrop = i <= split && !it.Lifted;
                if (inBackdrop != it.WasInBackdrop) _under.Add(it.WasInBackdrop ? it.Before : it.Bounds);
                if (!it.Changed) continue;
                var damage = inBackdrop ? _under : _over;
                damage.Add(it.Before);
                damage.Add(it.Bounds);
            }
            // What was drawn last frame and is not now leaves a hole to fill.
            for (var i = 0; i < _previousCount; i++)
            {
                if (_previous[i] is { } g && g.DrawnFrame != Frame) (g.BackdropFrame == Frame - 1 ? _under : _over).Add(_previousBounds[i]);
            }
        }
        Remember(items, split);
        RepaintedWhole = whole;
        long repainted = 0;
        // The picture shown first: over the backdrop where that did not change (from the clear
        // colour when there is none), then where it changed straight from everything drawn there.
        // The backdrop's own copy of those areas is painted last, for the frames to come: a picture
        // drawn into must be finished by the driver before anything can be drawn from it, and this
        // way nothing in this frame waits for that.
        for (var d = 0; d < _over.Count; d++)
        {
            var area = _over[d].Intersect(window);
            if (area.IsEmpty || Covers(_under, area)) continue;
            repainted += area.Area;
            kept.BeginRepaint(area, clear, split >= 0 ? RepaintTarget.FrameOverBackdrop : RepaintTarget.Frame);
            Repaint(kept, items, area, split, Pass.OverBackdrop);
            kept.EndRepaint();
        }
        long backdrop = 0;
        for (var d = 0; d < _under.Count; d++)
        {
            var area = _under[d].Intersect(window);
            if (area.IsEmpty) continue;
            repainted += area.Area;
            kept.BeginRepaint(area, clear, RepaintTarget.Frame);
            Repaint(kept, items, area, split, Pass.All);
            kept.EndRepaint();
        }
        for (var d = 0; d < _under.Count; d++)
        {
            var area = _under[d].Intersect(window);
            if (area.IsEmpty) continue;
            backdrop += area.Area;
            kept.BeginRepaint(area, clear, RepaintTarget.Backdrop);
            Repaint(kept, items, area, split, Pass.Backdrop);
            kept.EndRepaint();
        }
        BackdropRepaintedArea = backdrop;
        repainted += backdrop;
        RepaintedArea = repainted;
        kept.Present();
    }

    private static bool Covers(DamageList areas, in PixelRect r)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i].Contains(r)) return true;
        }
        return false;
    }

    /// <summary>The last graphic that covers the whole window with enough under it, or -1.</summary>
    private static int FindSplit(ReadOnlySpan<DrawList.Item> items, in PixelRect window)
    {
        for (var i = items.Length - 1; i >= BackdropMinimum; i--)
        {
            if (items[i].Bounds == window && !items[i].Clipped) return i;
        }
        return -1;
    }

    /// <summary>
    /// Where the backdrop ends: past the window-covering graphic at <paramref name="split"/> (or from
    /// the start) over the graphics that have settled, and at least where it ended last frame when
    /// that graphic is still drawn there (what changed under it since is repainted in the backdrop).
    /// </summary>
    private int Settled(ReadOnlySpan<DrawList.Item> items, int split)
    {
        var end = split;
        if (DrawnAt(items, _previousSplitter) > end) end = _previousSplitter!.DrawnIndex;
        // Not past a graphic that keeps changing, though: the backdrop gives it up.
        for (var i = split + 1; i <= end; i++)
        {
            if (items[i].Graphic.RestlessUntil < Frame) continue;
            end = i - 1;
            break;
        }
        while (end + 1 < items.Length && Frame - items[end + 1].Graphic.ChangedFrame >= SettleFrames && items[end + 1].Graphic.RestlessUntil < Frame) end++;
        return split < 0 && end + 1 < SettledMinimum ? -1 : end;
    }

    /// <summary>Where a graphic is in this frame's draw list, or -1.</summary>
    private int DrawnAt(ReadOnlySpan<DrawList.Item> items, Graphic? g) =>
        g is not null && g.DrawnFrame == Frame && g.DrawnIndex < items.Length && ReferenceEquals(items[g.DrawnIndex].Graphic, g) ? g.DrawnIndex : -1;

    /// <summary>
    /// Draws the graphics that touch an area, clipped to it, leaving out what opaque ones drawn later
    /// hide. Graphics of one picture are drawn together where nothing drawn between them overlaps
    /// them (the cells of a reel, the glyphs of its labels): each change of picture is a draw of its
    /// own for the driver, and a software driver pays for every draw.
    /// </summary>
    private void Repaint(IRenderer renderer, ReadOnlySpan<DrawList.Item> items, in PixelRect area, int split, Pass pass)
    {
        var areaRect = area.ToRect();
        FindCovers(items, area, split, pass);
        _pieces.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!it.Bounds.Overlaps(area) || !In(it, i, split, pass)) continue;
            var shown = it.Bounds.Intersect(area);
            var cover = LargestCoverOver(i, shown);
            if (cover.Contains(shown)) continue;
            var clip = it.Clipped ? Rect.Intersect(it.Clip, areaRect) : areaRect;
            if (clip.width <= 0 || clip.height <= 0) continue;
            if (cover.Intersect(shown).Area * 4 < shown.Area)
            {
                AddPiece(it, i, clip);
                continue;
            }
            // Only round the opaque part laid over it: the strips above, below, left and right of it.
            var c = cover.Intersect(shown);
            AddStrip(it, i, clip, new(shown.X0, shown.Y0, shown.X1, c.Y0));
            AddStrip(it, i, clip, new(shown.X0, c.Y1, shown.X1, shown.Y1));
            AddStrip(it, i, clip, new(shown.X0, c.Y0, c.X0, c.Y1));
            AddStrip(it, i, clip, new(c.X1, c.Y0, shown.X1, c.Y1));
        }
        var pieces = CollectionsMarshal.AsSpan(_pieces);
        for (var p = 0; p < pieces.Length; p++)
        {
            if (pieces[p].Drawn) continue;
            Draw(renderer, items[pieces[p].Index], true, pieces[p].Clip, pieces[p].Segment);
            pieces[p].Drawn = true;
            if (pieces[p].Picture is not { } picture) continue;
            // Pull the later pieces of the same picture forward past what they do not overlap.
            _passed.Clear();
            for (var q = p + 1; q < pieces.Length && _passed.Count < MostPassed; q++)
            {
                ref var next = ref pieces[q];
                if (next.Drawn) continue;
                if (ReferenceEquals(next.Picture, picture) && !OverlapsAny(_passed, next.Bounds))
                {
                    Draw(renderer, items[next.Index], true, next.Clip, next.Segment);
                    next.Drawn = true;
                }
                else _passed.Add(next.Bounds);
            }
        }
        SetClip(renderer, false, default);
    }

    /// <summary>What one repaint draws: everything, what lies in the backdrop, or what is drawn over it.</summary>
    private enum Pass { All, Backdrop, OverBackdrop }

    private static bool In(in DrawList.Item item, int index, int split, Pass pass) => pass switch
    {
        Pass.Backdrop => index <= split && !item.Lifted,
        Pass.OverBackdrop => index > split || item.Lifted,
        _ => true,
    };

    /// <summary>
    /// Which graphics up to the backdrop's end are drawn over it instead: those that kept changing
    /// while they lay in it (the breathing badge under a popup's dimming), until they settle again;
    /// those that keep changing; and whatever up to the end overlaps one of them, so the order of
    /// what overlaps stays as drawn.
    /// </summary>
    private void Lift(Span<DrawList.Item> items, int split)
    {
        _lifted.Clear();
        var any = default(PixelRect);
        for (var i = 0; i <= split && i < items.Length; i++)
        {
            ref var it = ref items[i];
            var g = it.Graphic;
            // Changed once it is repainted in the backdrop; changed again soon after, it is lifted.
            if (it.Changed && it.WasInBackdrop)
            {
                if (g.BackdropChangedFrame != int.MinValue && Frame - g.BackdropChangedFrame < SettleFrames) g.Lifted = true;
                g.BackdropChangedFrame = Frame;
            }
            else if (g.Lifted && Frame - g.ChangedFrame >= SettleFrames) g.Lifted = false;
            it.Lifted = g.Lifted || g.RestlessUntil >= Frame || !it.Bounds.IsEmpty && any.Overlaps(it.Bounds) && OverlapsAny(_lifted, it.Bounds);
            if (!it.Lifted || it.Bounds.IsEmpty) continue;
            _lifted.Add(it.Bounds);
            any = any.Union(it.Bounds);
        }
    }

    private readonly List<PixelRect> _lifted = new(64);

    /// <summary>A graphic's part to draw in an area: which item, its clip, the pixels it can touch, its one picture (null with several).</summary>
    private struct Piece
    {
        public int Index;
        /// <summary>Which of the graphic's parts in one picture (a label's glyphs, its inline icon), or -1 for all.</summary>
        public int Segment;
        public Rect Clip;
        public PixelRect Bounds;
        public object? Picture;
        public bool Drawn;
    }

    private readonly List<Piece> _pieces = new(256);
    private readonly List<PixelRect> _passed = new(MostPassed);

    /// <summary>Pieces a later one of the same picture may be pulled past (more is seldom worth the looking).</summary>
    private const int MostPassed = 24;

    // Stands for "no texture" (drawn in plain colour) where pieces are matched by picture.
    private static readonly object s_plain = new();

    /// <summary>What a piece is matched by: the shared texture a small picture lies in, else its own.</summary>
    private static object PictureOf(Texture? texture) => texture?.Place?.Page ?? (object?)texture ?? s_plain;

    private void AddPiece(in DrawList.Item item, int index, Rect clip)
    {
        var g = item.Graphic;
        var segments = g.Mesh.Segments;
        var bounds = PixelRect.Around(clip).Intersect(item.Bounds);
        if (segments.Count == 1)
        {
            _pieces.Add(new Piece { Index = index, Segment = -1, Clip = clip, Bounds = bounds, Picture = PictureOf(segments[0].Texture) });
            return;
        }
        // A graphic of several pictures (a label with an inline icon): each part on its own, so each
        // can be drawn with the others of its picture.
        for (var s = 0; s < segments.Count; s++)
        {
            var (texture, start, count) = segments[s];
            if (count == 0) continue;
            var part = PixelRect.Around(DrawList.Bounds(g.ScreenVertices.AsSpan(start, count))).Intersect(bounds);
            if (!part.IsEmpty) _pieces.Add(new Piece { Index = index, Segment = s, Clip = clip, Bounds = part, Picture = PictureOf(texture) });
        }
    }

    private void AddStrip(in DrawList.Item item, int index, Rect clip, in PixelRect strip)
    {
        if (strip.IsEmpty) return;
        var sc = Rect.Intersect(clip, strip.ToRect());
        if (sc.width > 0 && sc.height > 0) AddPiece(item, index, sc);
    }

    private static bool OverlapsAny(List<PixelRect> rects, in PixelRect r)
    {
        foreach (var o in rects)
        {
            if (o.Overlaps(r)) return true;
        }
        return false;
    }

    // The opaque parts of the graphics in the area being repainted, in draw order.
    private readonly List<(int Index, PixelRect Rect)> _covers = new(16);

    private void FindCovers(ReadOnlySpan<DrawList.Item> items, in PixelRect area, int split, Pass pass)
    {
        _covers.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Opaque.IsEmpty || !In(items[i], i, split, pass)) continue;
            var c = items[i].Opaque.Intersect(area);
            if (!c.IsEmpty) _covers.Add((i, c));
        }
    }

    /// <summary>Of the opaque parts drawn after item <paramref name="index"/>, the one that hides most of what it shows.</summary>
    private PixelRect LargestCoverOver(int index, in PixelRect shown)
    {
        var best = default(PixelRect);
        long bestArea = 0;
        for (var k = _covers.Count - 1; k >= 0 && _covers[k].Index > index; k--)
        {
            var c = _covers[k].Rect;
            if (c.Contains(shown)) return c;
            var a = c.Intersect(shown).Area;
            if (a > bestArea) (best, bestArea) = (c, a);
        }
        return best;
    }

    private void Remember(ReadOnlySpan<DrawList.Item> items, int split)
    {
        if (_previous.Length < items.Length)
        {
            _previous = new Graphic?[Math.Max(items.Length, _previous.Length * 2)];
            _previousBounds = new PixelRect[_previous.Length];
        }
        for (var i = 0; i < items.Length; i++)
        {
            _previous[i] = items[i].Graphic;
            _previousBounds[i] = items[i].Bounds;
        }
        // Let go of graphics no longer drawn (destroyed ones are garbage then).
        Array.Clear(_previous, items.Length, Math.Max(0, _previousCount - items.Length));
        _previousCount = items.Length;
        for (var i = 0; i <= split; i++)
        {
            if (!items[i].Lifted) items[i].Graphic.BackdropFrame = Frame;
        }
        _previousSplitter = split >= 0 ? items[split].Graphic : null;
    }

    // Room for the largest clipped graphic the game draws (a popup's long text with its outline):
    // made once at the start, not at the first frame that needs it.
    private UIVertex[] _cut = new UIVertex[2048];

    /// <summary>
    /// Draws a graphic's quads, clipped. Quads are cut to the clip here (turned ones as triangles),
    /// so the host's clip stays as it is: each change of it ends a batch of draws, and a software
    /// driver pays for every batch.
    /// </summary>
    private void Draw(IRenderer renderer, in DrawList.Item item, bool clipped, Rect clip, int segment = -1)
    {
        var g = item.Graphic;
        var vertices = g.ScreenVertices.AsSpan(0, g.ScreenVertexCount);
        var segments = g.Mesh.Segments;
        if (clipped && clip.xMin <= g.ScreenExtent.xMin && clip.yMin <= g.ScreenExtent.yMin && clip.xMax >= g.ScreenExtent.xMax && clip.yMax >= g.ScreenExtent.yMax) clipped = false;
        var (first, last) = segment < 0 ? (0, segments.Count - 1) : (segment, segment);
        for (var s = first; s <= last; s++)
        {
            var (texture, start, count) = segments[s];
            FilledArea += Filled(vertices.Slice(start, count), clipped, clip);
            var quads = vertices.Slice(start, count);
            if (!clipped)
            {
                SetClip(renderer, false, default);
                renderer.DrawQuads(texture, quads);
            }
            else
            {
                SetClip(renderer, false, default);
                var cut = Cut(quads, clip);
                if (cut > 0) renderer.DrawQuads(texture, _cut.AsSpan(0, cut));
            }
        }
    }

    /// <summary>Vertices a turned quad can become when cut: its two triangles, each up to seven corners, as fans.</summary>
    private const int MostPerTurnedQuad = 24;

    /// <summary>
    /// Cuts quads to a clip; the count of vertices kept in <see cref="_cut"/>. A quad square to the
    /// window stays one quad. A turned one is cut as the two triangles the driver draws it as, to the
    /// whole pixels the driver's scissor would keep, and handed on as fans of triangles in quads (a
    /// quad is drawn as the triangles 0-1-2 and 0-2-3), so the driver never has to clip: each change
    /// of its scissor would end a batch of draws.
    /// </summary>
    private int Cut(ReadOnlySpan<UIVertex> quads, Rect clip)
    {
        var count = 0;
        if (_cut.Length < quads.Length) _cut = new UIVertex[Math.Max(quads.Length, _cut.Length * 2)];
        for (var i = 0; i + 3 < quads.Length; i += 4)
        {
            // Corners: top-left, bottom-left, bottom-right, top-right (mirrored quads swap sides).
            var tl = quads[i];
            var bl = quads[i + 1];
            var br = quads[i + 2];
            var tr = quads[i + 3];
            if (bl.position.X != tl.position.X || br.position.X != tr.position.X || tr.position.Y != tl.position.Y || br.position.Y != bl.position.Y)
            {
                if (_cut.Length < count + MostPerTurnedQuad + quads.Length - i) Array.Resize(ref _cut, Math.Max(_cut.Length * 2, count + MostPerTurnedQuad + quads.Length - i));
                var pixels = PixelRect.Around(clip);
                count = CutTriangle(tl, bl, br, pixels, count);
                count = CutTriangle(tl, br, tr, pixels, count);
                continue;
            }
            float xa = tl.position.X, xb = tr.position.X, ya = tl.position.Y, yb = bl.position.Y;
            var x0 = MathF.Max(MathF.Min(xa, xb), clip.xMin);
            var x1 = MathF.Min(MathF.Max(xa, xb), clip.xMax);
            var y0 = MathF.Max(MathF.Min(ya, yb), clip.yMin);
            var y1 = MathF.Min(MathF.Max(ya, yb), clip.yMax);
            if (x0 >= x1 || y0 >= y1 || xa == xb || ya == yb) continue;
            float na = xa < xb ? x0 : x1, nb = xa < xb ? x1 : x0, ma = ya < yb ? y0 : y1, mb = ya < yb ? y1 : y0;
            float sa = (na - xa) / (xb - xa), sb = (nb - xa) / (xb - xa), ta = (ma - ya) / (yb - ya), tb = (mb - ya) / (yb - ya);
            _cut[count++] = Corner(tl, bl, br, tr, na, ma, sa, ta);
            _cut[count++] = Corner(tl, bl, br, tr, na, mb, sa, tb);
            _cut[count++] = Corner(tl, bl, br, tr, nb, mb, sb, tb);
            _cut[count++] = Corner(tl, bl, br, tr, nb, ma, sb, ta);
        }
        return count;
    }

    /// <summary>Cuts a triangle to a rectangle (one side at a time) and appends what is left as fans in quads.</summary>
    private int CutTriangle(in UIVertex a, in UIVertex b, in UIVertex c, in PixelRect clip, int count)
    {
        Span<UIVertex> p = stackalloc UIVertex[8];
        Span<UIVertex> q = stackalloc UIVertex[8];
        p[0] = a;
        p[1] = b;
        p[2] = c;
        var n = CutSide(p, 3, q, 0, clip.X0, true);
        n = CutSide(q, n, p, 0, clip.X1, false);
        n = CutSide(p, n, q, 1, clip.Y0, true);
        n = CutSide(q, n, p, 1, clip.Y1, false);
        // The fan p0-p1-p2, p0-p2-p3, ...: two of its triangles a quad; an odd last one repeats its corner.
        for (var k = 1; k + 1 < n; k += 2)
        {
            _cut[count++] = p[0];
            _cut[count++] = p[k];
            _cut[count++] = p[k + 1];
            _cut[count++] = p[Math.Min(k + 2, n - 1)];
        }
        return count;
    }

    /// <summary>Keeps the part of a polygon on one side of a line x = bound (axis 0) or y = bound (axis 1).</summary>
    private static int CutSide(ReadOnlySpan<UIVertex> src, int n, Span<UIVertex> dst, int axis, float bound, bool keepAbove)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            ref readonly var cur = ref src[i];
            ref readonly var prev = ref src[i == 0 ? n - 1 : i - 1];
            var dc = Side(cur, axis, bound, keepAbove);
            var dp = Side(prev, axis, bound, keepAbove);
            if (dc >= 0)
            {
                if (dp < 0) dst[m++] = Between(prev, cur, dp / (dp - dc));
                dst[m++] = cur;
            }
            else if (dp > 0)
            {
                dst[m++] = Between(prev, cur, dp / (dp - dc));
            }
        }
        return m;

        static float Side(in UIVertex v, int axis, float bound, bool keepAbove)
        {
            var x = axis == 0 ? v.position.X : v.position.Y;
            return keepAbove ? x - bound : bound - x;
        }
    }

    /// <summary>The point a fraction <paramref name="t"/> of the way from one corner to another, with its texture coordinate and colour.</summary>
    private static UIVertex Between(in UIVertex a, in UIVertex b, float t)
    {
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new UIVertex
        {
            position = Vector2.Lerp(a.position, b.position, t),
            uv = Vector2.Lerp(a.uv, b.uv, t),
            color = new Color32(Mix(a.color.r, b.color.r, t), Mix(a.color.g, b.color.g, t), Mix(a.color.b, b.color.b, t), Mix(a.color.a, b.color.a, t)),
        };
    }

    /// <summary>A point of a quad at (s across, t down), its texture coordinate and colour blended from the corners.</summary>
    private static UIVertex Corner(in UIVertex tl, in UIVertex bl, in UIVertex br, in UIVertex tr, float x, float y, float s, float t)
    {
        var top = Vector2.Lerp(tl.uv, tr.uv, s);
        var bottom = Vector2.Lerp(bl.uv, br.uv, s);
        return new UIVertex { position = new Vector2(x, y), uv = Vector2.Lerp(top, bottom, t), color = Blend(tl.color, bl.color, br.color, tr.color, s, t) };
    }

    private static Color32 Blend(Color32 tl, Color32 bl, Color32 br, Color32 tr, float s, float t)
    {
        if (Same(tl, bl) && Same(tl, br) && Same(tl, tr)) return tl;
        static bool Same(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
        static byte Mix(byte a, byte b, byte c, byte d, float s, float t) =>
            (byte)MathF.Round((a + (d - a) * s) * (1 - t) + (b + (c - b) * s) * t);
        return new Color32(Mix(tl.r, bl.r, br.r, tr.r, s, t), Mix(tl.g, bl.g, br.g, tr.g, s, t), Mix(tl.b, bl.b, br.b, tr.b, s, t), Mix(tl.a, bl.a, br.a, tr.a, s, t));
    }

    /// <summary>The pixels quads fill inside a clip, near enough (each quad's share of its bounds that the clip lets through).</summary>
    internal static double Filled(ReadOnlySpan<UIVertex> vertices, bool clipped, Rect clip)
    {
        double filled = 0;
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            var area = DrawList.QuadArea(vertices[i].position, vertices[i + 1].position, vertices[i + 2].position, vertices[i + 3].position);
            if (clipped)
            {
                var b = DrawList.Bounds(vertices.Slice(i, 4));
                var c = Rect.Intersect(b, clip);
                var full = b.width * b.height;
                area = full > 0 ? area * (c.width * c.height) / full : 0;
            }
            filled += area;
        }
        return filled;
    }

    private void SetClip(IRenderer renderer, bool on, Rect clip)
    {
        if (on == _clipOn && (!on || clip == _clip)) return;
        if (_clipOn) renderer.PopClip();
        if (on) renderer.PushClip(clip);
        _clipOn = on;
        _clip = clip;
    }
}
