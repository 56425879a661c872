/*
 * Runs layout, drawing and input over the enabled canvases and layout controllers, which register
 * through BehaviourEnabled and BehaviourDisabled. Layout sizes and arranges the controllers;
 * Render walks the canvas trees into a draw list that Retained passes to the renderer;
 * ProcessInput finds the object under the pointer through Raycast and sends events to it or its
 * ancestors. Draw and Hit walk the tree with matching rules for matrices, groups and masks, and
 * must be changed together or clicks stop matching what is seen. Drawing works in window pixels,
 * hit testing in canvas units.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// Draws the canvases, hit-tests the pointer against them (reverse draw order: the last graphic
/// drawn under the pointer is hit) and delivers pointer, drag, scroll and keyboard events.
/// </summary>
internal sealed class UiSystem
{
    private const float DragThreshold = 18f; // canvas units

    /// <summary>Frames between two hit tests of a pointer at rest.</summary>
    private const int HoverRefreshFrames = 6;

    /// <summary>
    /// NaN equals nothing, so the first ProcessInput cannot take the pointer for resting and does a
    /// real hit test.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN);
    private int _hoverCountdown;

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Canvas> _sorted = new(4);
    /// <summary>
    /// Deepest first once sorted. Only adding sets the dirty flag, because removing an entry keeps
    /// the order of the rest.
    /// </summary>
    private readonly List<Behaviour> _layouts = new(16);
    private bool _layoutsDirty;
    private readonly DrawList _draw = new();
    private PixelRect _drawScreen;
    /// <summary>
    /// The query point and the result of a Raycast, held here while Hit recurses; the last graphic
    /// to match overwrites earlier ones.
    /// </summary>
    private Vector2 _hitPoint;
    private GameObject? _hit;
    /// <summary>
    /// The button state of the previous ProcessInput, from which press and release are derived.
    /// </summary>
    private bool _wasDown;
    private IKeyboardHandler? _focused;

    /// <summary>Gives the keyboard to a handler (a text field focused by code); the one that had it is deselected.</summary>
    public void Focus(IKeyboardHandler? handler)
    {
        // Focusing the current holder again must not deselect it. Passing null just drops the
        // focus.
        if (ReferenceEquals(handler, _focused)) return;
        _focused?.OnDeselect();
        _focused = handler;
    }
    /// <summary>
    /// The hovered object followed by its ancestors, as of the last hover change; the second list
    /// is scratch space for the next chain.
    /// </summary>
    private readonly List<GameObject> _enterChain = new(8);
    private readonly List<GameObject> _newChain = new(8);

    public UiSystem(Runtime runtime) => _runtime = runtime;

    public ScreenInfo Screen { get; set; } = ScreenInfo.Portrait;
    /// <summary>
    /// The smaller ratio, so the whole reference area fits. For a reference of 1000 by 2000 in a
    /// window of 500 by 1500 the ratios are 0.5 and 0.75, the scale is 0.5, and the offset is 0
    /// across and 250 down.
    /// </summary>
    public float ScaleFactor => MathF.Min(Screen.Width / Canvas.ReferenceResolution.X, Screen.Height / Canvas.ReferenceResolution.Y);
    public Vector2 Offset => new((Screen.Width - Canvas.ReferenceResolution.X * ScaleFactor) * 0.5f, (Screen.Height - Canvas.ReferenceResolution.Y * ScaleFactor) * 0.5f);

    /// <summary>
    /// One instance serves all events and is updated in place, so a handler that needs a value
    /// later must copy it.
    /// </summary>
    public PointerEventData Pointer { get; } = new();
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public HashSet<Key> KeysHeld { get; } = new();
    public List<Key> KeysPressed { get; } = new(4);
    public Color ClearColor { get; set; } = new(0.05f, 0.04f, 0.12f, 1f);

    /// <summary>How long the last frame took to build its draw list (for figures).</summary>
    public TimeSpan LastDrawListTime { get; private set; }

    /// <summary>Repaints only what changed (when the renderer keeps its frames).</summary>
    public RetainedFrame Retained { get; } = new();

    /// <summary>Canvas units to window pixels: y flips, the canvas is centred.</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var s = ScaleFactor;
            var o = Offset;
            // The scale applies first, then the move. Canvas y 0 lands on the lower edge of the
            // centred area, and the full reference height lands on its upper edge.
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(o.X, o.Y + Canvas.ReferenceResolution.Y * s);
        }
    }

    /// <summary>
    /// The inverse of CanvasToScreen, and must stay so. With a reference of 1000 by 2000, scale 0.5
    /// and offset (0, 250), the window point (250, 250) becomes (500, 2000), on the top edge.
    /// </summary>
    public Vector2 ScreenToCanvas(Vector2 px)
    {
        var s = ScaleFactor;
        var o = Offset;
        return new Vector2((px.X - o.X) / s, Canvas.ReferenceResolution.Y - (px.Y - o.Y) / s);
    }

    public Vector2 CanvasToScreenPoint(Vector2 p) => Vector2.Transform(p, CanvasToScreen);

    public void BehaviourEnabled(Behaviour b)
    {
        switch (b)
        {
            case Canvas c: _canvases.Add(c); break;
            case ILayoutController: _layouts.Add(b); _layoutsDirty = true; break;
        }
    }

    public void BehaviourDisabled(Behaviour b)
    {
        switch (b)
        {
            case Canvas c: _canvases.Remove(c); break;
            case ILayoutController: _layouts.Remove(b); break;
        }
        // A handler that is disabled while it has the keyboard is deselected at once and gets no
        // further text or keys.
        if (ReferenceEquals(b, _focused))
        {
            _focused.OnDeselect();
            _focused = null;
        }
    }

    /// <summary>
    /// Returns the shared scratch list, which the next call refills.
    /// </summary>
    private List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Stable by sorting order: insertion sort keeps creation order among equals and allocates nothing.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            // The strict comparison keeps equals in place: orders 0, 5, 0 become 0, 0, 5 with the
            // two zeros still in the order they were added.
            while (j >= 0 && _sorted[j].sortingOrder > c.sortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    // ---- layout ----

    public void Layout()
    {
        if (_layouts.Count == 0) return;
        if (_layoutsDirty)
        {
            // Children before parents for sizes; the arrange pass goes the other way.
            _layouts.Sort(static (a, b) => Depth(b.transform).CompareTo(Depth(a.transform)));
            _layoutsDirty = false;
        }
        // Going from deepest to shallowest lets a parent's size build on sizes its children have
        // already set. The reverse pass lets a child arrange its own content after its parent has
        // placed it.
        for (var i = 0; i < _layouts.Count; i++) ((ILayoutController)_layouts[i]).SetLayoutSize();
        for (var i = _layouts.Count - 1; i >= 0; i--) ((ILayoutController)_layouts[i]).SetLayoutChildren();
    }

    /// <summary>
    /// Counts the ancestors, so a root has depth 0.
    /// </summary>
    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    // ---- drawing ----

    public void Render(IRenderer renderer)
    {
        var listed = System.Diagnostics.Stopwatch.GetTimestamp();
        // Non-null only when retaining is enabled here and the renderer also reports that it keeps
        // its frames; otherwise the frame is begun with a clear and drawn whole.
        var kept = Retained.Enabled && renderer is IRetainedRenderer { RetainsFrames: true } r ? r : null;
        var whole = true;
        if (kept is not null) whole = !kept.BeginKept(Screen);
        else renderer.Begin(Screen, ClearColor);
        // Has to precede the tree walk, which reads the frame number and tracks items in Retained.
        Retained.BeginFrame();
        _draw.Clear();
        // Submit cuts the bounds of each graphic to this, so it must be set before the walk.
        _drawScreen = new PixelRect(0, 0, Screen.Width, Screen.Height);
        var screen = CanvasToScreen;
        var scale = ScaleFactor;
        // Lower sorting orders come first, so higher ones end up on top.
        foreach (var canvas in SortedCanvases())
        {
            var t = canvas.transform;
            Draw(t, screen, default, 1f, false, default, scale);
        }
        LastDrawListTime = System.Diagnostics.Stopwatch.GetElapsedTime(listed);
        Retained.Emit(renderer, kept, whole, _draw, Screen, ClearColor);
        renderer.End();
        // Runs after the walk, in which Submit reported the repaintable textures in use with this
        // same clock.
        _runtime.Art.Collect(_runtime.Platform.Textures, _runtime.Clock.UnscaledTime);
    }

    /// <summary>
    /// Submits an object's own graphics before its children, so children appear above it. Alpha and
    /// clip are passed by value: a change made here reaches the descendants but not the siblings.
    /// </summary>
    private void Draw(RectTransform t, in Matrix3x2 parentMatrix, Rect parentRect, float alpha, bool clipped, Rect clip, float scale)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var m = t.LocalMatrixIn(parentRect) * parentMatrix;
        var size = t.RectSize(parentRect);
        // Places the pivot at the origin, as the matrix expects. Size 100 by 40 with pivot (0.5,
        // 0) spans −50 to 50 across and 0 to 40 up.
        var rect = new Rect(-t.pivot.X * size.X, -t.pivot.Y * size.Y, size.X, size.Y);
        var comps = go.Components;
        var masks = false;
        // Groups are read in a pass of their own, so they affect the graphics of the same object
        // whatever the component order.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { IsEnabledNow: true } g:
                    // Nested groups multiply, 0.5 inside 0.5 giving 0.25, unless the group ignores
                    // its parents and starts over with its own alpha.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case RectMask2D { IsEnabledNow: true }:
                    masks = true;
                    break;
            }
        }
        // Skips the whole subtree. Hit has no such test, so being faded out does not by itself
        // stop an object from catching the pointer.
        if (alpha <= 0.001f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            // An image that comes out fully transparent is not drawn at all (it still catches the pointer).
            if (comps[i] is not Graphic { IsEnabledNow: true } gr) continue;
            // The limit is half a step of an 8-bit alpha. It applies to images only; other
            // graphics go to Submit even when transparent. A skipped image that is still marked
            // restless keeps its place through Hold.
            if (!(gr is Image && gr.color.a * alpha * 255f < 0.5f)) Submit(gr, rect, m, alpha, scale, clipped, clip);
            else if (gr.RestlessUntil >= Retained.Frame) Hold(gr);
        }
        // Done after the object's own graphics were submitted, so a mask clips its children and
        // not itself. Nested masks intersect.
        if (masks)
        {
            var sr = ScreenBounds(rect, m);
            clip = clipped ? Rect.Intersect(clip, sr) : sr;
            clipped = true;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Draw(children[i], m, rect, alpha, clipped, clip, scale);
    }

    private static Rect ScreenBounds(Rect r, in Matrix3x2 m)
    {
        // Takes the four corners because a turned rectangle can have its extremes at any of them.
        // A turned mask therefore clips by its upright bounding box: a 10 by 10 square at 45
        // degrees gives about 14.1 by 14.1.
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Adds a graphic to the frame's draw list, its quads in window pixels (redone only when it changed).</summary>
    private void Submit(Graphic g, Rect rect, in Matrix3x2 m, float alpha, float scale, bool clipped, Rect clip)
    {
        var mesh = g.GetMesh(rect, scale);
        if (mesh.VertexCount == 0) return;
        var textures = 0;
        var segments = mesh.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            // Adds up the texture versions, so a texture whose version rises makes the placement
            // below differ.
            if (segments[i].Texture is not { } tex) continue;
            if (tex.Repaintable) _runtime.Art.Shown(tex, _runtime.Clock.UnscaledTime);
            textures += tex.Version;
        }
        // The key of the cached window vertices. Whatever influences them must be part of it, or
        // stale vertices are drawn. The clip is left out because it does not alter the vertices
        // and travels with the item.
        var placement = new ScreenPlacement(m, alpha, g.MeshVersion, textures);
        var changed = placement != g.Placement;
        if (changed)
        {
            // Grows to at least double, so 120 vertices in a buffer of 100 give 200. The array can
            // be longer than its content, which is why ScreenVertexCount is kept beside it.
            if (g.ScreenVertices.Length < mesh.VertexCount) g.ScreenVertices = new UIVertex[Math.Max(mesh.VertexCount, g.ScreenVertices.Length * 2)];
            var dst = g.ScreenVertices.AsSpan(0, mesh.VertexCount);
            var src = mesh.Vertices;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < dst.Length; i++)
            {
                var v = src[i];
                v.position = Vector2.Transform(v.position, m);
                // The cast truncates: 255 at alpha 0.5 becomes 127. Source vertices stay
                // untouched, so fading does not accumulate from frame to frame.
                if (alpha < 1f) v.color.a = (byte)(v.color.a * alpha);
                dst[i] = v;
                min = Vector2.Min(min, v.position);
                max = Vector2.Max(max, v.position);
            }
            g.ScreenVertexCount = dst.Length;
            g.ScreenExtent = Rect.MinMax(min.X, min.Y, max.X, max.Y);
            g.Placement = placement;
            g.ScreenOpaque = OpaqueInWindow(g, rect, m, alpha);
        }
        // Worked out each time, even for unchanged vertices, since the clip or window may have
        // changed without altering the placement. An empty result keeps the graphic out of the
        // list.
        var bounds = PixelRect.Around(clipped ? Rect.Intersect(g.ScreenExtent, clip) : g.ScreenExtent).Intersect(_drawScreen);
        if (bounds.IsEmpty) return;
        var opaque = g.ScreenOpaque.IsEmpty ? default : g.ScreenOpaque.Intersect(bounds);
        // Only pixels wholly inside the clip may count as opaque, as those at its edge can still
        // show what lies behind.
        if (clipped && !opaque.IsEmpty) opaque = opaque.Intersect(PixelRect.Inside(clip));
        var item = new DrawList.Item { Graphic = g, Clipped = clipped, Clip = clip, Bounds = bounds, Opaque = opaque };
        // Called before the item is added, so the count passed is the index it will get, and what
        // Track writes through the reference is included in what is stored.
        Retained.Track(ref item, changed, _draw.Items.Count);
        _draw.Items.Add(item);
    }

    /// <summary>
    /// Keeps the place in the draw list of a graphic that keeps coming and going (a blinking bulb)
    /// while it is not drawn, so what is drawn after it does not settle into the backdrop over it.
    /// </summary>
    private void Hold(Graphic g)
    {
        var item = new DrawList.Item { Graphic = g };
        Retained.Track(ref item, false, _draw.Items.Count);
        _draw.Items.Add(item);
    }

    /// <summary>The whole window pixels a graphic covers opaquely: only when it is neither turned nor faded.</summary>
    private static PixelRect OpaqueInWindow(Graphic g, Rect rect, in Matrix3x2 m, float alpha)
    {
        // Nonzero M12 or M21 means rotation or skew, where an upright rectangle would claim pixels
        // that are not covered.
        if (alpha < 1f || m.M12 != 0 || m.M21 != 0 || !g.OpaqueLocalRect(rect, out var local)) return default;
        // Two opposite corners are enough without rotation. They are sorted by minimum and maximum
        // below because y flips on the way to the window.
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), m);
        var b = Vector2.Transform(new Vector2(local.xMax, local.yMax), m);
        // One pixel in from the edge: the edge's pixels may be only partly covered.
        return PixelRect.Inside(Rect.MinMax(MathF.Min(a.X, b.X) + 1, MathF.Min(a.Y, b.Y) + 1, MathF.Max(a.X, b.X) - 1, MathF.Max(a.Y, b.Y) - 1));
    }

    // ---- hit testing ----

    /// <summary>The object whose graphic is drawn last under a canvas point, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        _hitPoint = canvasPoint;
        // Without this reset, a miss would return the previous hit.
        _hit = null;
        foreach (var canvas in SortedCanvases())
        {
            // Starting from the identity keeps the walk in canvas units, the same as the point
            // being tested.
            Hit(canvas.transform, Matrix3x2.Identity, default, true, false, default);
        }
        return _hit;
    }

    private void Hit(RectTransform t, in Matrix3x2 parentMatrix, Rect parentRect, bool blocks, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var m = t.LocalMatrixIn(parentRect) * parentMatrix;
        var size = t.RectSize(parentRect);
        var rect = new Rect(-t.pivot.X * size.X, -t.pivot.Y * size.Y, size.X, size.Y);
        var comps = go.Components;
        var masks = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { IsEnabledNow: true } g:
                    // One group that does not block switches off everything below it, until a
                    // group that ignores its parents decides anew.
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case RectMask2D { IsEnabledNow: true }:
                    masks = true;
                    break;
            }
        }
        // Skips only this object's own graphics. The children are still visited, since one of them
        // may have a group that ignores this one.
        if (blocks && (!clipped || clip.Contains(_hitPoint)))
        {
            Vector2 local = default;
            var inverted = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { IsEnabledNow: true, raycastTarget: true } gr) continue;
                if (!inverted)
                {
                    // Inverted once per object, and only when it has a graphic that can be hit. A
                    // matrix without an inverse, such as one with scale 0, covers no area and
                    // cannot be hit.
                    if (!Matrix3x2.Invert(m, out var inv)) break;
                    local = Vector2.Transform(_hitPoint, inv);
                    inverted = true;
                }
                // There is no early return: later objects are drawn on top and must be able to
                // replace this one.
                if (rect.Contains(local) && gr.IsRaycastLocationValid(local)) _hit = go;
            }
        }
        if (masks)
        {
            var wr = ScreenBounds(rect, m);
            clip = clipped ? Rect.Intersect(clip, wr) : wr;
            clipped = true;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Hit(children[i], m, rect, blocks, clipped, clip);
    }

    // ---- pointer and keyboard events ----

    public void ProcessInput(InputState input)
    {
        var p = Pointer;
        var pos = ScreenToCanvas(input.PointerPosition);
        // Must be computed before the stored position is replaced.
        p.delta = pos - p.canvasPosition;
        p.canvasPosition = pos;
        p.position = input.PointerPosition;
        p.scrollDelta = input.Scroll;
        KeysPressed.Clear();
        KeysPressed.AddRange(input.KeysPressed);
        KeysHeld.Clear();
        foreach (var k in input.KeysHeld) KeysHeld.Add(k);

        var down = input.PointerDown;
        PointerPressedThisFrame = down && !_wasDown;
        PointerReleasedThisFrame = !down && _wasDown;
        PointerHeld = down;
        _wasDown = down;

        // Hit-testing walks every canvas: done when the pointer does something, and a few times a
        // second otherwise, so what moves under a pointer at rest still gets its enter and exit.
        var still = pos == _lastPointer && !down && !PointerReleasedThisFrame && input.Scroll == Vector2.Zero;
        _lastPointer = pos;
        var cached = p.pointerEnter;
        // The countdown drops only while the pointer rests. After a reset to 6, five frames reuse
        // the cached object and the sixth tests again. A cached object that died or went inactive
        // forces a test at once, while a cached null is reused as "nothing there".
        var hovered = still && --_hoverCountdown > 0 && (cached is null || cached.IsAlive && cached.activeInHierarchy) ? cached : Raycast(pos);
        if (_hoverCountdown <= 0) _hoverCountdown = HoverRefreshFrames;
        // Comes before the press handling, so an object gets its enter before its pointer-down.
        UpdateHover(hovered);

        if (PointerPressedThisFrame)
        {
            p.pressCanvasPosition = pos;
            p.eligibleForClick = true;
            p.dragging = false;
            var downTarget = Send<IPointerDownHandler>(hovered, static (h, e) => h.OnPointerDown(e));
            // Without a pointer-down handler, the nearest click handler is remembered instead, so
            // that the release can still produce a click.
            p.pointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hovered);
            p.pointerDrag = FindHandler<IDragHandler>(hovered);
            // Pressing where no keyboard handler is found gives null, which takes the focus from
            // the current one.
            var kb = FindHandlerComponent<IKeyboardHandler>(hovered);
            if (!ReferenceEquals(kb, _focused))
            {
                _focused?.OnDeselect();
                _focused = kb;
            }
        }
        else if (down)
        {
            // The pointer must move more than the threshold from where it was pressed, so small
            // jitter still counts as a click. Once a drag begins the click is forfeited, and the
            // first OnDrag follows in the same frame.
            if (p.pointerDrag is not null && !p.dragging && Vector2.Distance(pos, p.pressCanvasPosition) > DragThreshold)
            {
                p.dragging = true;
                p.eligibleForClick = false;
                SendTo<IBeginDragHandler>(p.pointerDrag, static (h, e) => h.OnBeginDrag(e));
            }
            if (p.dragging && p.pointerDrag is not null) SendTo<IDragHandler>(p.pointerDrag, static (h, e) => h.OnDrag(e));
        }
        if (PointerReleasedThisFrame)
        {
            if (p.pointerPress is not null)
            {
                // Goes to the object that was pressed, even if the pointer has left it, so it can
                // undo its pressed state.
                SendTo<IPointerUpHandler>(p.pointerPress, static (h, e) => h.OnPointerUp(e));
                var clickNow = FindHandler<IPointerClickHandler>(hovered);
                // Compares click handlers rather than the objects hit: pressing a button's label
                // and releasing on its icon both lead to the button, so it clicks.
                if (p.eligibleForClick && clickNow is not null && clickNow == FindHandler<IPointerClickHandler>(p.pointerPress))
                {
                    SendTo<IPointerClickHandler>(clickNow, static (h, e) => h.OnPointerClick(e));
                }
            }
            if (p.dragging && p.pointerDrag is not null) SendTo<IEndDragHandler>(p.pointerDrag, static (h, e) => h.OnEndDrag(e));
            // Cleared after the handlers have run, because they read these fields from the shared
            // event data.
            p.dragging = false;
            p.pointerPress = null;
            p.pointerDrag = null;
        }
        if (input.Scroll != Vector2.Zero) Send<IScrollHandler>(hovered, static (h, e) => h.OnScroll(e));

        // Only an active Behaviour receives input, with the characters delivered before the keys.
        if (_focused is Behaviour { isActiveAndEnabled: true })
        {
            foreach (var c in input.Chars) _focused.OnText(c);
            foreach (var k in input.KeysPressed) _focused.OnKey(k);
        }
    }

    /// <summary>
    /// Sends events only for the difference between the old and new chains. Moving from child A to
    /// its sibling B under panel P gives A an exit and B an enter, while P gets neither.
    /// </summary>
    private void UpdateHover(GameObject? hovered)
    {
        var p = Pointer;
        if (hovered == p.pointerEnter) return;
        _newChain.Clear();
        for (var t = hovered?.transform; t is not null; t = t.parent) _newChain.Add(t.gameObject);
        foreach (var old in _enterChain)
        {
            // Destroyed objects are passed over without an exit event.
            if (!_newChain.Contains(old) && old.IsAlive) SendTo<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        }
        foreach (var now in _newChain)
        {
            if (!_enterChain.Contains(now)) SendTo<IPointerEnterHandler>(now, static (h, e) => h.OnPointerEnter(e));
        }
        _enterChain.Clear();
        _enterChain.AddRange(_newChain);
        // Set last, so during the exit and enter events pointerEnter still holds the previous
        // object.
        p.pointerEnter = hovered;
    }

    /// <summary>
    /// Climbs from the start object to the root and returns the nearest one with an enabled
    /// Behaviour that implements T. Disabled ones are passed over, so the event goes to an
    /// ancestor; a null start gives null.
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is T && c is Behaviour { IsEnabledNow: true }) return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// The same climb as FindHandler, but returns the component itself, because focus belongs to
    /// one handler and not to an object.
    /// </summary>
    private static T? FindHandlerComponent<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is T h && c is Behaviour { IsEnabledNow: true }) return h;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the object that received the event so the caller can remember it, or null when
    /// nobody handles it.
    /// </summary>
    private GameObject? Send<T>(GameObject? start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) SendTo(target, call);
        return target;
    }

    /// <summary>
    /// Calls each enabled component of the target that implements T, without climbing to its
    /// parents.
    /// </summary>
    private void SendTo<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is Behaviour { IsEnabledNow: true })
            {
                // An exception is logged and goes no further, so one failing handler does not stop
                // the remaining components or the rest of the input step.
                try { call(h, Pointer); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}
