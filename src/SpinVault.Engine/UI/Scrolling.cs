/*
 * Turns drags, wheel steps and bar values into one number pair, the offset of the content's
 * top-left from the view's top-left, and moves the content by changing its anchored position. The
 * offset is measured afresh from the transforms when needed, and SetContentOffset is the single
 * place that writes it, refreshes the bars and raises the change event. Within the ends, y runs
 * from 0 to the vertical range and x from minus the horizontal range to 0. Dragging also records a
 * velocity, which LateUpdate uses up as a glide once the drag ends. A Scrollbar maps a value and a
 * size onto its handle's anchors and reports value changes to the ScrollRect listening to it.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>A bar whose handle shows a position (value 0..1) and a visible share (size 0..1); draggable.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _size = 0.2f;

    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; } = Direction.BottomToTop;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set
        {
            // Clamping comes before the comparison, so pushing a bar further past its end raises
            // no event.
            var v = Mathf.Clamp01(value);
            if (v == _value) return;
            _value = v;
            UpdateHandle();
            onValueChanged.Invoke(v);
        }
    }

    public float size
    {
        get => _size;
        set
        {
            _size = Mathf.Clamp01(value);
            UpdateHandle();
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        // Moves the handle but raises no event, which lets ScrollRect show its position on the bar
        // without being told to scroll there.
        _value = Mathf.Clamp01(v);
        UpdateHandle();
    }

    private bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    /// <summary>
    /// Anchors count from the left and the bottom, so these two directions have their zero at the
    /// far end and need the value mirrored.
    /// </summary>
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateHandle()
    {
        if (handleRect is null) return;
        var v = Reversed ? 1 - _value : _value;
        // The handle covers the size share, so its start can travel only through the rest. Value
        // 0.5 with size 0.2 starts at 0.4 and ends at 0.6; value 1 starts at 0.8 and ends exactly
        // at 1.
        var start = v * (1 - _size);
        var min = handleRect.anchorMin;
        var max = handleRect.anchorMax;
        if (Vertical)
        {
            min = new Vector2(0, start);
            max = new Vector2(1, start + _size);
        }
        else
        {
            min = new Vector2(start, 0);
            max = new Vector2(start + _size, 1);
        }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
        // With no extra size and no shift, the handle's rectangle is given by the anchors alone.
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var r = transform.rect;
        // Divides by the handle's free travel, not the bar's length, so the handle keeps pace with
        // the pointer. A bar 200 high with size 0.2 leaves 160, and a move of 40 adds 0.25. A size
        // of 1 leaves no travel and would divide by zero, hence the return.
        var travel = (Vertical ? r.height : r.width) * (1 - _size);
        if (travel <= 0) return;
        var d = (Vertical ? e.delta.Y : e.delta.X) / travel;
        value += Reversed ? -d : d;
    }
}

/// <summary>
/// A scroll view: its content moves inside a viewport by dragging, the wheel, or its scroll bars;
/// flicks carry on with inertia and the content springs back at the ends.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Elastic lets a drag stretch past an end and LateUpdate pull it back; Clamped cuts drag,
    /// wheel and glide moves at the end; Unrestricted applies no limit to them.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    /// <summary>
    /// Set while UpdateBars writes to the bars, so that a bar event in that time does not move the
    /// content again.
    /// </summary>
    private bool _updatingBars;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smaller springs back faster; values under 0.01 count as 0.01.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>
    /// Share of the velocity that is left after one second of gliding.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 60f;
    public Scrollbar? verticalScrollbar { get; set; }
    public Scrollbar? horizontalScrollbar { get; set; }
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>
    /// In canvas units per second. A value set from code starts a glide when inertia is on and no
    /// drag is running.
    /// </summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    private RectTransform View => viewport ?? transform;

    protected override void OnEnable()
    {
        // Listeners go on the bars assigned at this moment, so assign them before enabling; a bar
        // set later would show the position without driving the content.
        verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
        horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
    }

    protected override void OnDisable()
    {
        verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
        horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // A bar that runs top to bottom (or right to left) counts from the other end of the content.
    private void OnVerticalBar(float v)
    {
        if (!_updatingBars) verticalNormalizedPosition = verticalScrollbar!.direction == Scrollbar.Direction.TopToBottom ? 1 - v : v;
    }

    private void OnHorizontalBar(float v)
    {
        if (!_updatingBars) horizontalNormalizedPosition = horizontalScrollbar!.direction == Scrollbar.Direction.RightToLeft ? 1 - v : v;
    }

    /// <summary>How far the content can travel on each axis (content larger than the view).</summary>
    private Vector2 Range()
    {
        if (content is null) return Vector2.Zero;
        var view = View.rect.size;
        var c = content.rect.size;
        // Content 1000 high in a view of 400 can travel 600. Content smaller than the view gives 0
        // instead of a negative range, which keeps the bounds in ClampOffset in order.
        return Vector2.Max(Vector2.Zero, c - view);
    }

    /// <summary>0 at the bottom, 1 at the top (as scroll bars count).</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var range = Range().Y;
            // With nothing to scroll the content counts as being at the top, and the division by
            // zero is avoided.
            if (range <= 0 || content is null) return 1f;
            return 1f - Mathf.Clamp01(ContentOffset().Y / range);
        }
        set
        {
            if (content is null) return;
            var range = Range().Y;
            var off = ContentOffset();
            // The offset counts from the top and the position from the bottom, hence the flip:
            // 0.75 with a range of 600 gives an offset of 150. The other axis is passed through
            // unchanged.
            SetContentOffset(new Vector2(off.X, (1f - Mathf.Clamp01(value)) * range));
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var range = Range().X;
            if (range <= 0 || content is null) return 0f;
            // The x offset is negative when scrolled right, so -150 with a range of 600 reads as
            // 0.25.
            return Mathf.Clamp01(-ContentOffset().X / range);
        }
        set
        {
            if (content is null) return;
            var range = Range().X;
            var off = ContentOffset();
            SetContentOffset(new Vector2(-Mathf.Clamp01(value) * range, off.Y));
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // The axes move one after the other, so listeners can be called twice and see the new
            // x with the old y in between.
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>
    /// Offset of the content's top-left from the view's top-left: y grows as the content moves up
    /// (scrolling down the list), x shrinks as it moves left.
    /// </summary>
    private Vector2 ContentOffset()
    {
        // Needs content to be set.
        var view = View;
        var vr = view.rect;
        var cr = content!.rect;
        var parentOfContent = content.parent;
        // Both corners in the space of the content's parent. When that is the view (the usual case)
        // no world matrix is inverted, so a view inside a panel scaled to nothing (a popup as it
        // opens) still knows where its content is.
        var contentTopLeft = Vector2.Transform(new Vector2(cr.xMin, cr.yMax), content.LocalMatrixIn(parentOfContent?.rect ?? default));
        if (ReferenceEquals(parentOfContent, view)) return contentTopLeft - new Vector2(vr.xMin, vr.yMax);
        // In the general case the view's corner goes through world space into the space of the
        // content's parent, so that both corners can be subtracted. Without a parent the world
        // corner is used directly.
        var viewTopLeft = view.TransformPoint(new Vector2(vr.xMin, vr.yMax));
        if (parentOfContent is not null) viewTopLeft = parentOfContent.InverseTransformPoint(viewTopLeft);
        return contentTopLeft - viewTopLeft;
    }

    private void SetContentOffset(Vector2 offset)
    {
        // Works by difference, so the content's anchors and pivot need not be known to reach the
        // wanted offset.
        var delta = offset - ContentOffset();
        // Not measurable this frame (a scale of 0 on the way up): leave the content where it is.
        if (delta == Vector2.Zero || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        content!.anchoredPosition += delta;
        // Bars come first, so listeners find them already showing the new position.
        UpdateBars();
        onValueChanged.Invoke(normalizedPosition);
    }

    private void MoveContent(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var off = ContentOffset() + delta;
        if (movementType == MovementType.Clamped) off = ClampOffset(off);
        SetContentOffset(off);
    }

    private Vector2 ClampOffset(Vector2 off)
    {
        var range = Range();
        // With a vertical range of 600, y 650 becomes 600 and y -20 becomes 0.
        return new Vector2(Math.Clamp(off.X, -range.X, 0), Math.Clamp(off.Y, 0, range.Y));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From where the finger went down, so the content stays under it once the drag starts.
        _dragStartContent = ContentOffset();
        _dragStartPointer = e.pressCanvasPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content is null) return;
        // Measured from the start of the drag and not from the last event, so the rubber band's
        // damping does not build up from one event to the next.
        var wanted = _dragStartContent + (e.canvasPosition - _dragStartPointer);
        var current = ContentOffset();
        var delta = wanted - current;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var next = current + delta;
        if (movementType == MovementType.Elastic) next = RubberBand(next);
        else if (movementType == MovementType.Clamped) next = ClampOffset(next);
        // The floor keeps a frame of zero length from dividing by zero.
        var dt = MathF.Max(Time.unscaledDeltaTime, 1e-4f);
        // Averages with the previous velocity to smooth out uneven frames: from rest, a move of 10
        // in 0.02 s is 500 per second and is stored as 250.
        _velocity = Vector2.Lerp(_velocity, (next - current) / dt, 0.5f);
        SetContentOffset(next);
    }

    private Vector2 RubberBand(Vector2 off)
    {
        var range = Range();
        var view = View.rect.size;
        var clamped = ClampOffset(off);
        var over = off - clamped;
        return clamped + new Vector2(Band(over.X, view.X), Band(over.Y, view.Y));

        // The further the pull, the less it yields, approaching the view's size as a limit.
        // Pulling 100 past the end of a 400 view moves the content about 48.
        static float Band(float overStretch, float viewSize) =>
            viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>
    /// The velocity is kept, since LateUpdate glides on with it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var d = e.scrollDelta * scrollSensitivity;
        // The wheel moves the list the way the page moves: away from the user scrolls up.
        MoveContent(new Vector2(-d.X, -d.Y));
        // The wheel stops dead at the ends even in Elastic mode, so no spring back follows it.
        if (movementType != MovementType.Unrestricted) SetContentOffset(ClampOffset(ContentOffset()));
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        var dt = Time.unscaledDeltaTime;
        if (!_dragging && dt > 0)
        {
            var off = ContentOffset();
            var clamped = ClampOffset(off);
            var next = off;
            if (movementType == MovementType.Elastic && off != clamped)
            {
                // Covers a share of the remaining distance each frame: 0.02 s with elasticity 0.1
                // gives a tenth. Such steps only creep closer, so the last half unit is jumped.
                next = Vector2.Lerp(off, clamped, MathF.Min(1, dt / MathF.Max(0.01f, elasticity) * 0.5f));
                if (Vector2.Distance(next, clamped) < 0.5f) next = clamped;
                // Past an end the spring takes over, and a leftover glide would push against it.
                _velocity = Vector2.Zero;
            }
            else if (inertia && _velocity != Vector2.Zero)
            {
                // The power of dt makes the slowdown the same at any frame rate.
                _velocity *= MathF.Pow(decelerationRate, dt);
                if (_velocity.Length() < 1) _velocity = Vector2.Zero;
                next = off + _velocity * dt;
                if (!horizontal) next.X = off.X;
                if (!vertical) next.Y = off.Y;
                if (movementType == MovementType.Clamped) next = ClampOffset(next);
            }
            if (next != off) SetContentOffset(next);
        }
        // Runs even when nothing moved, so bars follow a resized content or view.
        UpdateBars();
    }

    private void UpdateBars()
    {
        _updatingBars = true;
        var view = View.rect.size;
        var c = content?.rect.size ?? Vector2.One;
        if (verticalScrollbar is not null)
        {
            // A view of 400 over content of 1000 gives a handle of 0.4; content without height
            // gives a full bar.
            verticalScrollbar.size = c.Y <= 0 ? 1 : Mathf.Clamp01(view.Y / c.Y);
            var v = verticalNormalizedPosition;
            verticalScrollbar.SetValueWithoutNotify(verticalScrollbar.direction == Scrollbar.Direction.TopToBottom ? 1 - v : v);
        }
        if (horizontalScrollbar is not null)
        {
            horizontalScrollbar.size = c.X <= 0 ? 1 : Mathf.Clamp01(view.X / c.X);
            var h = horizontalNormalizedPosition;
            horizontalScrollbar.SetValueWithoutNotify(horizontalScrollbar.direction == Scrollbar.Direction.RightToLeft ? 1 - h : h);
        }
        _updatingBars = false;
    }
}
