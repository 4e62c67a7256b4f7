/*
 * Measures and positions child rectangles in a row, a column or a grid. A pass first runs
 * CalculateLayoutInputHorizontal, which collects the children the later steps reuse, then
 * SetLayoutHorizontal, CalculateLayoutInputVertical and SetLayoutVertical. The calculate steps
 * store the group's minimum, preferred and flexible sizes, and the set steps divide the group's
 * actual rectangle among the children through SetChildAlongAxis. LinearLayout holds the arithmetic
 * that RowLayout and ColumnLayout select with a flag, while GridLayout works from a fixed cell
 * size.
 */
using System.Numerics;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

/// <summary>
/// Base of the child layouts: collects the active children that take part in layout, reports
/// the group's own sizes from them, and places them. Child rectangles are written only when
/// they change.
/// </summary>
[NeedsComponent(typeof(RectTransform))]
public abstract class ChildLayout : WidgetBehaviour, ISizeSource, IChildLayout
{
    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal. The other steps read it as it was left, so
    /// children added or hidden since then are not noticed until that method runs again.
    /// </summary>
    private readonly List<RectTransform> _children = new();
    /// <summary>
    /// X holds the horizontal value and Y the vertical one. Subclasses fill them through
    /// SetLayoutInputForAxis, with padding already included in the minimum and preferred sizes.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectPadding padding { get; set; } = new();
    public TextAlign childAlignment { get; set; } = TextAlign.UpperLeft;

    protected RectTransform rectTransform => (RectTransform)transform;
    protected List<RectTransform> rectChildren => _children;

    /// <summary>
    /// The group is in the registry's controller list only while enabled. A subclass that overrides
    /// either method must call the base, or it is not added or stays listed.
    /// </summary>
    protected internal override void OnEnable() => UIRegistry.Current.LayoutControllers.Add(this);
    protected internal override void OnDisable() => UIRegistry.Current.LayoutControllers.Remove(this);

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (var child in rectTransform.Children)
        {
            if (child is not RectTransform rt || !child.gameObject.activeSelf || child.IsDestroyed) continue;
            bool ignored = false;
            // One exempting component is enough to leave the child out, but a disabled one has no
            // say. An ILayoutExempt that is not a Behaviour cannot be disabled and so counts
            // whenever ignoreLayout is true.
            foreach (var c in child.gameObject.Components)
                if (c is ILayoutExempt { ignoreLayout: true } && c is not Behaviour { enabled: false }) { ignored = true; break; }
            if (!ignored) _children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    /// <summary>
    /// Relies on TextAlign being numbered in rows of three from the upper left. The remainder gives
    /// the column and the quotient the row, each halved to 0, 0.5 or 1: value 5 yields 1 across and
    /// 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Callers must pass the content size without padding, since it is added here. With width
        // 200, padding of 10 on each side, content 100 and centre alignment, the surplus is 80 and
        // the start is 10 + 40 = 50. A negative surplus shifts the content outwards by the same
        // rule.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        var r = rectTransform.rect;
        float available = axis == 0 ? r.width : r.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left or top edge, optionally sizing it.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // Both anchors are pinned to the left edge or, vertically, to the top, because the
        // position is measured from there. Only the given axis is altered, so the horizontal and
        // vertical steps do not undo each other.
        var aMin = rect.anchorMin;
        var aMax = rect.anchorMax;
        var newMin = axis == 0 ? new Vector2(0, aMin.Y) : new Vector2(aMin.X, 1);
        var newMax = axis == 0 ? new Vector2(0, aMax.Y) : new Vector2(aMax.X, 1);
        if (aMin != newMin) rect.anchorMin = newMin;
        if (aMax != newMax) rect.anchorMax = newMax;
        var sd = rect.sizeDelta;
        // Without a size the child keeps its own, but that length is still needed to work out
        // where the pivot lies.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size is { } v && MathF.Abs((axis == 0 ? sd.X : sd.Y) - v) > 1e-4f)
            rect.sizeDelta = axis == 0 ? new Vector2(v, sd.Y) : new Vector2(sd.X, v);
        var ap = rect.anchoredPosition;
        var pivot = rect.pivot;
        // The anchored position refers to the pivot, not the edge. For pos 10, size 40 and pivot
        // 0.5 it is 30 horizontally and -30 vertically; the sign flips because pos grows downwards
        // while y grows upwards.
        var target = axis == 0 ? new Vector2(pos + s * pivot.X, ap.Y) : new Vector2(ap.X, -pos - s * (1 - pivot.Y));
        if (Vector2.DistanceSquared(ap, target) > 1e-8f) rect.anchoredPosition = target;
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class LinearLayout : ChildLayout
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the arrangement: the height of a row or the width of a
        // column. Children then overlap in extent and the largest decides; along the arrangement
        // their sizes add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, one too many. Three children of 50 with spacing 10
        // and padding 20 sum to 200, and the true total is 190. An empty group has no gap to take
        // off.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        // Reversal only changes the walking order: the loop runs from the last index down to 0 and
        // stops at -1, while positions still grow from the left or top.
        int start = reverseArrangement ? children.Count - 1 : 0, end = reverseArrangement ? -1 : children.Count, step = reverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = start; i != end; i += step)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // Across the arrangement a child gets the inner space, limited to its preferred
                // size unless it is flexible. With inner space 180, minimum 50 and preferred 100
                // it gets 100, or 180 when flexible.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, startOffset, required);
                else
                {
                    // A child whose size is not controlled keeps it and is aligned inside its
                    // slot: with a slot of 180, an own size of 60 and centre alignment it moves in
                    // by 60.
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    SetChildAlongAxis(child, axis, startOffset + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Space beyond the preferred total goes to flexible children in proportion: a surplus
            // of 60 shared by weights 1 and 2 gives 20 and 40. If none is flexible, the whole
            // block is shifted by the alignment instead. Padding is subtracted first because
            // GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // When space is short, each child is shrunk by the same fraction between minimum and
        // preferred. A size of 150 between totals of 100 and 200 gives 0.5. Equal totals are
        // skipped to avoid dividing by zero, and the factor stays 0.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = start; i != end; i += step)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // or larger than its slot does not move the ones after it.
            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child is rigid: its current size serves as both minimum and preferred,
        // so it neither shrinks nor asks for more. Only expand can still give it a larger slot, by
        // raising the flexible weight to at least 1.
        if (!control)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutQuery.GetMinSize(child, axis);
            preferred = LayoutQuery.GetPreferredSize(child, axis);
            flexible = LayoutQuery.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Places children side by side, left to right.</summary>
public class RowLayout : LinearLayout
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call must come first, as it collects the children that CalcAlongAxis sums up.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Places children one under another, top to bottom.</summary>
public class ColumnLayout : LinearLayout
{
    public override void CalculateLayoutInputHorizontal()
    {
        // As in RowLayout, the collection has to precede the measuring. The true flag makes width
        // the cross axis, so the widest child sets it.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of equal cells.</summary>
public class GridLayout : ChildLayout
{
    /// <summary>
    /// The numbers matter: SetCells takes the remainder by 2 as the right side and the quotient by
    /// 2 as the lower side.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private int _constraintCount = 2;

    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Constraint constraint { get; set; } = Constraint.Flexible;
    /// <summary>
    /// At least 1, since the count is used as a divisor when rows or columns are worked out.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
            // Rounds up, so 7 children in 3 rows need 3 columns. The small subtraction keeps an
            // exact quotient such as 6 / 3 from being pushed up by float error.
            case Constraint.FixedRowCount: minColumns = preferredColumns = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f); break;
            // A flexible grid can shrink to one column and prefers a roughly square shape: 10
            // children give a root of about 3.16, hence 4 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
        }
        // One spacing is taken off because there is one gap fewer than columns: 3 columns of 100
        // with spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minRows = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f); break;
            case Constraint.FixedRowCount: minRows = _constraintCount; break;
            default:
            {
                // The row count depends on how many columns fit the actual width, so the group's
                // width must be settled before this step runs.
                float width = rectTransform.rect.width;
                // Adding one spacing makes up for the missing gap after the last cell: an inner
                // width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001
                // keeps an exact fit from being rounded down.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)Math.Ceiling(n / (float)cellCountX);
                break;
            }
        }
        float minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Both coordinates of each child are written in the vertical step, because a flexible grid
    /// needs the width and the height to count its cells.
    /// </summary>
    private void SetCells(int axis)
    {
        var children = rectChildren;
        // Cells are placed once the group's own height is known.
        if (axis == 0) return;
        var r = rectTransform.rect;
        float width = r.width, height = r.height;
        int cellCountX, cellCountY;
        int n = children.Count;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns take 2 full rows and one more,
            // so 3.
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // If a cell plus its spacing takes no room, the number that fits is unbounded and the
            // division is avoided; the clamps further down bring the count back to what the
            // children need.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the cells really occupied rather than those that would fit, so that alignment
            // applies to the visible block. With room for 7 columns, 4 children use 4 by 1.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var startOffset = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The main axis fills first. With 3 cells per line, child 5 lands in column 2, row 1
            // when filling horizontally, and in column 1, row 2 when filling vertically.
            if (startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Starting from the right or bottom mirrors the index within the occupied block: with
            // 3 columns in use, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // Passing the cell size overrides the child's own size on both axes, whatever its
            // layout components report.
            SetChildAlongAxis(children[i], 0, startOffset.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, startOffset.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
