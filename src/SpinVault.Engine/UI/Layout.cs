/*
 * Sizes and places rectangles from what their components ask for. LayoutUtility gathers the
 * answers of an object's enabled ILayoutElement components, and the groups use them to size and
 * position their active children. Groups are layout elements too, so a group inside another
 * reports a preferred size worked out from its own children. The work is split in two steps:
 * SetLayoutSize, where ContentSizeFitter resizes its own rectangle, and SetLayoutChildren, where
 * groups arrange children inside the rectangle they have by then. Neither step descends into the
 * children's own controllers; the caller has to visit those.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>Something that has a preferred size for layout (texts, layout groups, layout elements). Axis 0 is x.</summary>
public interface ILayoutElement
{
    float MinSize(int axis);
    float PreferredSize(int axis);
    /// <summary>Share of spare space; negative means none.</summary>
    float FlexibleSize(int axis);
}

/// <summary>Sets sizes and positions during the layout pass that runs each frame before drawing.</summary>
public interface ILayoutController
{
    void SetLayoutSize();
    void SetLayoutChildren();
}

public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Overrides what a child tells its layout group.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// A negative value means unset: GetPreferredSize passes over it, and the minimum and flexible
    /// lookups lose it by taking the maximum with 0. Zero counts as a real preferred size.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;

    public float MinSize(int axis) => axis == 0 ? minWidth : minHeight;
    public float PreferredSize(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    public float FlexibleSize(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
}

public static class LayoutUtility
{
    /// <summary>The largest answer of the object's layout elements, falling back to its current size.</summary>
    public static float GetPreferredSize(RectTransform t, int axis)
    {
        var best = -1f;
        var fromElement = false;
        foreach (var c in t.gameObject.Components)
        {
            if (c is not ILayoutElement e || c is not Behaviour { IsEnabledNow: true }) continue;
            var v = e.PreferredSize(axis);
            if (c is LayoutElement)
            {
                // It wins even when smaller: a text preferring 120 beside an element set to 80
                // gives 80, whichever comes first in the component list.
                if (v >= 0) return v; // an explicit element wins
                continue;
            }
            if (v > best) best = v;
            fromElement = true;
        }
        if (fromElement && best >= 0) return best;
        // With no usable answer the current size stands, so a plain image in a controlling group
        // keeps the size it was given.
        return axis == 0 ? t.rect.width : t.rect.height;
    }

    public static float GetMinSize(RectTransform t, int axis)
    {
        // Starting at 0 turns unset (-1) answers into 0. Unlike in GetPreferredSize, a
        // LayoutElement has no precedence here; the largest value counts.
        var best = 0f;
        foreach (var c in t.gameObject.Components)
        {
            if (c is ILayoutElement e && c is Behaviour { IsEnabledNow: true }) best = MathF.Max(best, e.MinSize(axis));
        }
        return best;
    }

    public static float GetFlexibleSize(RectTransform t, int axis)
    {
        var best = 0f;
        foreach (var c in t.gameObject.Components)
        {
            if (c is ILayoutElement e && c is Behaviour { IsEnabledNow: true }) best = MathF.Max(best, e.FlexibleSize(axis));
        }
        return best;
    }

    public static bool IgnoresLayout(RectTransform t) => t.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true };
}

/// <summary>Arranges the active children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    /// <summary>
    /// Reused by every Kids() call on this group to avoid allocating, so a returned list holds only
    /// until the next call. Asking a child group for its size is fine, since that fills the child's
    /// own list.
    /// </summary>
    private readonly List<RectTransform> _kids = new(8);

    public RectOffset padding { get; set; }
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>The group sets the children's width (height) from their preferred sizes.</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    /// <summary>Spare space is handed out to the children (when the group controls their size).</summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    public bool reverseArrangement { get; set; }

    protected abstract bool Vertical { get; }

    private List<RectTransform> Kids()
    {
        _kids.Clear();
        foreach (var c in transform.Children)
        {
            if (c.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(c)) _kids.Add(c);
        }
        if (reverseArrangement) _kids.Reverse();
        return _kids;
    }

    /// <summary>
    /// A size the group does not control is taken as it stands, so the child's own rectangle
    /// decides it.
    /// </summary>
    private float ChildSize(RectTransform c, int axis)
    {
        var controls = axis == 0 ? childControlWidth : childControlHeight;
        return controls ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.rect.width : c.rect.height);
    }

    /// <summary>
    /// Along the main axis sizes and gaps add up; across it the largest child counts. A row of
    /// widths 100, 50 and 80 with spacing 10 and padding 5 on both sides prefers 230 + 20 + 10 =
    /// 260. An empty group prefers just its padding.
    /// </summary>
    public float PreferredSize(int axis)
    {
        var kids = Kids();
        var along = Vertical ? 1 : 0;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var total = 0f;
        if (axis == along)
        {
            for (var i = 0; i < kids.Count; i++) total += ChildSize(kids[i], axis);
            total += spacing * Math.Max(0, kids.Count - 1);
        }
        else
        {
            for (var i = 0; i < kids.Count; i++) total = MathF.Max(total, ChildSize(kids[i], axis));
        }
        return total + pad;
    }

    /// <summary>
    /// These answers are neutral: the lookups in LayoutUtility start from 0, so a group adds no
    /// minimum and claims no spare space from its parent.
    /// </summary>
    public float MinSize(int axis) => 0;
    public float FlexibleSize(int axis) => -1;

    public void SetLayoutSize() { }

    public void SetLayoutChildren()
    {
        var kids = Kids();
        if (kids.Count == 0) return;
        var rect = transform.rect;
        var along = Vertical ? 1 : 0;
        var across = 1 - along;
        var inner = new Vector2(rect.width - padding.horizontal, rect.height - padding.vertical);
        var innerAlong = along == 0 ? inner.X : inner.Y;
        var innerAcross = across == 0 ? inner.X : inner.Y;
        var controlsAlong = along == 0 ? childControlWidth : childControlHeight;
        var controlsAcross = across == 0 ? childControlWidth : childControlHeight;
        var expandAlong = along == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandAcross = across == 0 ? childForceExpandWidth : childForceExpandHeight;

        // Sizes along the main axis; spare space goes to flexible children (or all, when forced).
        var used = spacing * (kids.Count - 1);
        var flexTotal = 0f;
        // Up to 32 children the sizes live on the stack, so the usual pass allocates nothing;
        // larger groups fall back to an array.
        Span<float> sizes = kids.Count <= 32 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSize(kids[i], along);
            used += sizes[i];
            // Forced expansion gives each child weight 1 and ignores its flexible size. Without
            // control of this axis the total stays 0 and no space is handed out.
            if (controlsAlong) flexTotal += expandAlong ? 1 : MathF.Max(0, LayoutUtility.GetFlexibleSize(kids[i], along));
        }
        // With 400 inside, two children of 100 and spacing 20, 180 is spare. Weights 1 and 2 make
        // the children 160 and 220, which with the gap fill the 400 exactly.
        var spare = innerAlong - used;
        if (controlsAlong && spare > 0 && flexTotal > 0)
        {
            for (var i = 0; i < kids.Count; i++)
            {
                var share = expandAlong ? 1 : MathF.Max(0, LayoutUtility.GetFlexibleSize(kids[i], along));
                sizes[i] += spare * share / flexTotal;
            }
            // The space is used up, so the alignment below must not shift the row as well.
            spare = 0;
        }
        // Splits the anchor's number into a column and a row of three: 5 gives h = 2 and v = 1,
        // meaning the right end horizontally and the middle vertically.
        var h = (int)childAlignment % 3;
        var v = (int)childAlignment / 3;
        var alignAlong = along == 0 ? h * 0.5f : v * 0.5f;               // 0 start, 0.5 middle, 1 end
        var alignAcross = across == 0 ? h * 0.5f : v * 0.5f;
        // Children too large for the group give a negative spare; clamping it starts them at the
        // padding edge and lets them run over the far end.
        var pos = MathF.Max(0, spare) * alignAlong;

        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // A controlled size across the axis either fills the inner space or is the preferred
            // size capped to it. An uncontrolled one may be larger, and offAcross then goes
            // negative unless alignment is at the start.
            var sizeAcross = controlsAcross
                ? (expandAcross ? innerAcross : MathF.Min(innerAcross, LayoutUtility.GetPreferredSize(c, across)))
                : (across == 0 ? c.rect.width : c.rect.height);
            var offAcross = (innerAcross - sizeAcross) * alignAcross;
            // Children are placed from the top-left corner of the group's padded rectangle.
            c.anchorMin = c.anchorMax = new Vector2(0, 1);
            var w = along == 0 ? sizes[i] : sizeAcross;
            var hgt = along == 0 ? sizeAcross : sizes[i];
            if (controlsAlong || controlsAcross)
            {
                var sd = c.sizeDelta;
                if (along == 0 ? controlsAlong : controlsAcross) sd.X = w;
                if (along == 1 ? controlsAlong : controlsAcross) sd.Y = hgt;
                c.sizeDelta = sd;
            }
            // Read back because an uncontrolled axis keeps its own sizeDelta. Both anchors now
            // share one point, so sizeDelta is the size itself.
            w = c.sizeDelta.X;
            hgt = c.sizeDelta.Y;
            float x, y;
            if (along == 0)
            {
                x = padding.left + pos;
                y = -(padding.top + offAcross);
            }
            else
            {
                x = padding.left + offAcross;
                y = -(padding.top + pos);
            }
            // x and y are the child's top-left corner, with y negative going down, while
            // anchoredPosition places the pivot. A 100 by 40 child with a centred pivot and its
            // corner at (10, -10) goes to (60, -30).
            c.anchoredPosition = new Vector2(x + w * c.pivot.X, y - hgt * (1 - c.pivot.Y));
            pos += sizes[i] + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Places equal cells in rows, left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    public RectOffset padding { get; set; }
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperCenter;

    private int Columns(float width)
    {
        if (constraintCount > 0) return constraintCount;
        // The last column needs no gap after it, so one spacing is added before dividing: width
        // 320, cells of 100 and spacing 10 give 330 / 110 = 3. A grid too narrow for one cell
        // still gets one column, which also keeps the later divisions by cols valid.
        return Math.Max(1, (int)((width - padding.horizontal + spacing.X) / (cellSize.X + spacing.X)));
    }

    private int ActiveCount()
    {
        var n = 0;
        foreach (var c in transform.Children) if (c.gameObject.activeSelf && !LayoutUtility.IgnoresLayout(c)) n++;
        return n;
    }

    public float PreferredSize(int axis)
    {
        var n = ActiveCount();
        // Without a fixed column count both answers depend on the current width, so the width must
        // be settled before the height is asked for.
        var cols = Columns(transform.rect.width);
        if (axis == 0) return padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
        // Rounds up so a partly filled row counts: 7 cells in 3 columns make 9 / 3 = 3 rows.
        var rows = (n + cols - 1) / cols;
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public float MinSize(int axis) => 0;
    public float FlexibleSize(int axis) => -1;
    public void SetLayoutSize() { }

    public void SetLayoutChildren()
    {
        var rect = transform.rect;
        var cols = Columns(rect.width);
        var rowWidth = cols * cellSize.X + (cols - 1) * spacing.X;
        var h = (int)childAlignment % 3;
        // Only the horizontal part of the alignment is used; rows start at the top padding. Every
        // row shares this start, so a short last row lines up with the first columns instead of
        // being centred alone.
        var startX = padding.left + (rect.width - padding.horizontal - rowWidth) * h * 0.5f;
        // Counts placed children only, so hidden or ignored ones leave no empty cell.
        var i = 0;
        foreach (var c in transform.Children)
        {
            if (!c.gameObject.activeSelf || LayoutUtility.IgnoresLayout(c)) continue;
            var col = i % cols;
            var row = i / cols;
            c.anchorMin = c.anchorMax = new Vector2(0, 1);
            c.sizeDelta = cellSize;
            c.anchoredPosition = new Vector2(
                startX + col * (cellSize.X + spacing.X) + cellSize.X * c.pivot.X,
                -(padding.top + row * (cellSize.Y + spacing.Y)) - cellSize.Y * (1 - c.pivot.Y));
            i++;
        }
    }
}

/// <summary>Sizes its own rectangle to what its content prefers (scroll view contents, labels).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    public void SetLayoutSize()
    {
        var t = transform;
        // Width goes first because a preferred height can depend on it, as a grid's row count
        // does.
        if (horizontalFit != FitMode.Unconstrained)
        {
            var w = horizontalFit == FitMode.PreferredSize ? PreferredOf(t, 0) : LayoutUtility.GetMinSize(t, 0);
            t.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            var h = verticalFit == FitMode.PreferredSize ? PreferredOf(t, 1) : LayoutUtility.GetMinSize(t, 1);
            t.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }

    /// <summary>
    /// Differs from GetPreferredSize in two ways: a LayoutElement is just one more candidate for
    /// the maximum, and with no answer the result is 0, not the current size. An object without
    /// layout elements therefore collapses to 0 on a fitted axis.
    /// </summary>
    private static float PreferredOf(RectTransform t, int axis)
    {
        var best = 0f;
        foreach (var c in t.gameObject.Components)
        {
            if (c is ILayoutElement e && c is Behaviour { IsEnabledNow: true }) best = MathF.Max(best, e.PreferredSize(axis));
        }
        return best;
    }

    public void SetLayoutChildren() { }
}
