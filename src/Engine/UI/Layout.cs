/*
 * Works out the sizes and positions of UI rects in two passes, widths first and then heights. Once
 * per frame LayoutSystem.Run hashes the inputs of the registered groups and fitters, and where a
 * hash differs from the stored one it rebuilds the whole tree from the topmost linked controller.
 * A rebuild collects size wishes from the leaves upward, then sets rects from the root downward,
 * once for each axis. LayoutGroup fills rectChildren during the horizontal input step and the
 * later steps reuse that list, so the order of the steps matters. Throughout, axis 0 is horizontal
 * and axis 1 is vertical.
 */
using System.Numerics;

namespace Dirod2.Engine;

/// <summary>Size wishes of an element for layout groups; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>
    /// Compared only between components on the same object. LayoutElement starts at 1 and a group
    /// reports 0, so an explicit wish overrides the size that a group on the same object computed
    /// from its children, even when the wish is smaller.
    /// </summary>
    int layoutPriority { get; }
}

/// <summary>Gives an element fixed size wishes, or takes it out of layout.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    private bool ignore;
    /// <summary>
    /// Negative means unset: LayoutUtility skips such a value and lets another component on the
    /// object answer. Zero is a real wish and can win.
    /// </summary>
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    private int priority = 1;

    /// <summary>
    /// Counts up on each property write, even when the value stays the same.
    /// LayoutSystem.ElementStamp mixes it into the parent's signature, which is how a changed wish
    /// leads to a new pass without this class knowing its parent.
    /// </summary>
    internal int version;
    private float Set(float v) { version++; return v; }

    public bool ignoreLayout { get => ignore; set { ignore = value; version++; } }
    public float minWidth { get => minW; set => minW = Set(value); }
    public float minHeight { get => minH; set => minH = Set(value); }
    public float preferredWidth { get => prefW; set => prefW = Set(value); }
    public float preferredHeight { get => prefH; set => prefH = Set(value); }
    public float flexibleWidth { get => flexW; set => flexW = Set(value); }
    public float flexibleHeight { get => flexH; set => flexH = Set(value); }
    public int layoutPriority { get => priority; set { priority = value; version++; } }

    protected override void OnEnable() => version++;
    protected override void OnDisable() => version++;
}

/// <summary>Padding of a layout group: left, right, top, bottom.</summary>
public sealed class RectOffset
{
    /// <summary>
    /// Plain fields with no link back to the group. Editing one in place marks nothing dirty, so
    /// assign the padding property again or call SetDirty afterwards.
    /// </summary>
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Reads the size wishes of an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    /// <summary>
    /// Preferred is never reported below minimum: min 80 with preferred 50 gives 80. The groups
    /// rely on this when they interpolate between the two sizes.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);
    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
    public static float GetFlexibleWidth(RectTransform rt) => GetFlexibleSize(rt, 0);
    public static float GetFlexibleHeight(RectTransform rt) => GetFlexibleSize(rt, 1);

    /// <summary>kind: 0 min, 1 preferred, 2 flexible. The highest-priority element with a value wins.</summary>
    private static float Get(RectTransform rt, int axis, int kind)
    {
        var best = kind == 2 ? 0f : 0f;
        // Starts at the lowest int so that the first usable value is taken whatever its priority.
        // If no component has a value, the result is 0.
        var bestPriority = int.MinValue;
        foreach (var c in rt.entity.components)
        {
            if (c is not ILayoutElement el || c is Behaviour { enabled: false } || c.IsDestroyed) continue;
            // Only the ignoring element itself is passed over here; other components on the object
            // still answer. Leaving the object out of its parent group is decided separately, by
            // Ignored.
            if (el is LayoutElement { ignoreLayout: true }) continue;
            var v = kind switch
            {
                0 => axis == 0 ? el.minWidth : el.minHeight,
                1 => axis == 0 ? el.preferredWidth : el.preferredHeight,
                _ => axis == 0 ? el.flexibleWidth : el.flexibleHeight,
            };
            // Unset values drop out before priorities are compared, so a LayoutElement that sets
            // only a width does not hide the height of a group on the same object.
            if (v < 0) continue;
            // Priority 1 with 50 beats priority 0 with 120, giving 50. At equal priority the
            // larger value wins, so component order does not affect the result.
            if (el.layoutPriority > bestPriority) { best = v; bestPriority = el.layoutPriority; }
            else if (el.layoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// Used by LayoutGroup.CollectChildren. A disabled LayoutElement does not count, so switching
    /// the component off puts the child back under the group's control at the next collection.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        foreach (var c in rt.entity.components)
            if (c is LayoutElement { ignoreLayout: true, enabled: true }) return true;
        return false;
    }
}

/// <summary>Something that sizes or places rects during the layout pass.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called for the whole tree before any vertical input is calculated, so widths are settled by
    /// the time heights are worked out.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Base of the groups that place their children.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset paddingValue = new();
    private TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Children that take part in layout, in hierarchy order, which is also placement order. Filled
    /// by CollectChildren and valid for the rest of that rebuild.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// Results of the last input calculation, padding included in min and preferred: X holds the
    /// horizontal value and Y the vertical one. They are 0 until the first calculation. A parent
    /// group reads them through the ILayoutElement properties, so children must be calculated
    /// first.
    /// </summary>
    private readonly Vector2[] totalMin = new Vector2[1], totalPref = new Vector2[1], totalFlex = new Vector2[1];
    /// <summary>
    /// Hash of the inputs at the last pass, written by LayoutSystem.Run. Zero means dirty, since
    /// LayoutSystem.Signature never returns 0.
    /// </summary>
    internal long signature;
    internal int version;

    public RectOffset padding { get => paddingValue; set { paddingValue = value; SetDirty(); } }
    public TextAnchor childAlignment { get => alignment; set { alignment = value; SetDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    public float minWidth => totalMin[0].X;
    public float preferredWidth => totalPref[0].X;
    public float flexibleWidth => totalFlex[0].X;
    public float minHeight => totalMin[0].Y;
    public float preferredHeight => totalPref[0].Y;
    public float flexibleHeight => totalFlex[0].Y;
    public int layoutPriority => 0;

    /// <summary>Asks for a new layout pass.</summary>
    public void SetDirty() { version++; signature = 0; }

    protected override void OnEnable()
    {
        LayoutSystem.Of(EngineHost.RequireCurrent()).Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        // Tolerates a missing host or layout system, and asks for the service directly instead of
        // through LayoutSystem.Of, so that disabling a group never creates a system.
        EngineHost.Current?.GetService<LayoutSystem>()?.Unregister(this);
        SetDirty();
    }

    internal void CollectChildren()
    {
        rectChildren.Clear();
        foreach (var t in transform.children)
            if (t is RectTransform rt && t.entity.activeSelf && !t.entity.IsDestroyed && !LayoutUtility.Ignored(rt)) rectChildren.Add(rt);
    }

    /// <summary>
    /// Overrides must call this before measuring, because it refreshes rectChildren. The vertical
    /// step does not collect again.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        // Only the component for the given axis is written, so the vertical step leaves the
        // horizontal results intact.
        if (axis == 0) { totalMin[0].X = min; totalPref[0].X = preferred; totalFlex[0].X = flexible; }
        else { totalMin[0].Y = min; totalPref[0].Y = preferred; totalFlex[0].Y = flexible; }
    }

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPref[0].X : totalPref[0].Y;
    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin[0].X : totalMin[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlex[0].X : totalFlex[0].Y;

    /// <summary>0 start, 0.5 centre, 1 end of the axis for the child alignment.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)alignment % 3) * 0.5f : ((int)alignment / 3) * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Callers pass the content size without padding, since it is added here. With 200
        // available, padding of 10 on both sides and content of 100, the surplus is 80; centred,
        // the content starts at 10 + 40 = 50. When content is too large the surplus is negative,
        // and centre or end alignment moves the start back past the padding.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? paddingValue.horizontal : paddingValue.vertical);
        var available = rectTransform.rect.size.GetAxis(axis);
        var surplus = available - required;
        return (axis == 0 ? paddingValue.left : paddingValue.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, as an inset from the left (x) or top (y) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // With no size given the child keeps its current one and is only moved, which is how
        // groups place children they do not control.
        var s = size ?? child.rect.size.GetAxis(axis);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacingValue;
    private bool forceW = true, forceH = true, controlW = true, controlH = true;

    public float spacing { get => spacingValue; set { spacingValue = value; SetDirty(); } }
    public bool childForceExpandWidth { get => forceW; set { forceW = value; SetDirty(); } }
    public bool childForceExpandHeight { get => forceH; set { forceH = value; SetDirty(); } }
    public bool childControlWidth { get => controlW; set { controlW = value; SetDirty(); } }
    public bool childControlHeight { get => controlH; set { controlH = value; SetDirty(); } }

    private void ChildSizes(RectTransform child, int axis, bool control, bool force, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // An uncontrolled child counts with the size its rect has now, and its LayoutElement
            // wishes for this axis are not read.
            min = pref = child.rect.size.GetAxis(axis);
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives each child at least one share of the spare space and keeps larger
        // shares: 0 becomes 1, 3 stays 3. For an uncontrolled child only its slot grows, not its
        // rect.
        if (force) flex = MathF.Max(flex, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        var control = axis == 0 ? controlW : controlH;
        var force = axis == 0 ? forceW : forceH;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True when this axis runs across the stacking direction: heights in a row, widths in a
        // column. Children then overlap on the axis, so the largest one decides. Along the
        // stacking direction their sizes add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var first = true;
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, force, out var min, out var pref, out var flex);
            if (alongOtherAxis)
            {
                // Across the stack, padding 20 with children of 30 and 50 gives 50 + 20 = 70.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                // The gap goes before every child but the first, so n children have n - 1 gaps.
                // Padding 20, children 30 and 50 and spacing 10 give 90.
                var gap = first ? 0 : spacingValue;
                totalMin += min + gap;
                totalPref += pref + gap;
                totalFlex += flex;
                first = false;
            }
        }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = rectTransform.rect.size.GetAxis(axis);
        var control = axis == 0 ? controlW : controlH;
        var force = axis == 0 ? forceW : forceH;
        var alignOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        if (alongOtherAxis)
        {
            foreach (var child in rectChildren)
            {
                ChildSizes(child, axis, control, force, out var min, out var pref, out var flex);
                // A child with a flexible share may grow to fill the inner space, while others
                // stop at their preferred size. With inner 180, min 20 and preferred 50, the slot
                // is 180 if flexible and 50 if not. A min above the inner space wins, and the
                // child overflows.
                var requiredSpace = Mathf.Clamp(inner, min, flex > 0 ? size : pref);
                var start = GetStartOffset(axis, requiredSpace);
                if (control) SetChildAlongAxis(child, axis, start, requiredSpace);
                else
                {
                    // The child keeps its size and is aligned inside its slot: a slot of 180 and a
                    // child of 100, centred, give an offset of 40.
                    var offset = (requiredSpace - child.rect.size.GetAxis(axis)) * alignOnAxis;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }
            return;
        }
        var pos = (float)(axis == 0 ? padding.left : padding.top);
        var itemFlexMultiplier = 0f;
        // Compares against the totals stored by CalcAlongAxis for this axis, so that step must
        // have run in the same rebuild. These totals already contain padding and spacing.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is shifted by the alignment
            // instead. Padding is subtracted because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else itemFlexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // The test avoids dividing by zero. When the totals are equal, min and preferred are the
        // same for the children too, so a factor of 0 gives the right size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in rectChildren)
        {
            ChildSizes(child, axis, control, force, out var min, out var pref, out var flex);
            // Below the preferred total, children shrink together: totals of min 100 and preferred
            // 200 in a size of 150 put each one halfway. Above it the factor is 1 and flexible
            // shares split the rest: a surplus of 100 over 2 shares adds 50 per share. Below the
            // minimum total, children stay at min and run over the edge.
            var childSize = Mathf.Lerp(min, pref, minMaxLerp) + flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var offset = (childSize - child.rect.size.GetAxis(axis)) * alignOnAxis;
                SetChildAlongAxis(child, axis, pos + offset);
            }
            pos += childSize + spacingValue;
        }
    }
}

/// <summary>
/// A row: widths add up and heights take the largest child. The false passed on selects this in the
/// shared base methods.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A column: heights add up and widths take the largest child.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: SetCells reads value % 2 as the right side and value / 2 as the
    /// lower side.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 cell = new(100, 100);
    private Vector2 gap;
    private Corner corner;
    private Axis axisValue;
    private Constraint constraintValue;
    private int count = 2;

    public Vector2 cellSize { get => cell; set { cell = value; SetDirty(); } }
    public Vector2 spacing { get => gap; set { gap = value; SetDirty(); } }
    public Corner startCorner { get => corner; set { corner = value; SetDirty(); } }
    public Axis startAxis { get => axisValue; set { axisValue = value; SetDirty(); } }
    public Constraint constraint { get => constraintValue; set { constraintValue = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the column and row calculations divide by it.
    /// </summary>
    public int constraintCount { get => count; set { count = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols, prefCols;
        // The small subtraction before rounding up keeps a quotient that lands just above a whole
        // number from adding an extra column: 6 children in 2 rows give 3 columns, and 7 give 4.
        // Flexible asks for one column at least and prefers a nearly square grid, so 5 children
        // prefer 3 columns.
        if (constraintValue == Constraint.FixedColumnCount) minCols = prefCols = count;
        else if (constraintValue == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(rectChildren.Count / (float)count - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count)); }
        // The trailing gap is taken off because n cells have n - 1 gaps: 3 cells of 100 with gap
        // 10 and no padding make 320. The flexible value of -1 means the grid states no opinion on
        // growth.
        SetLayoutInputForAxis(padding.horizontal + (cell.X + gap.X) * minCols - gap.X,
            padding.horizontal + (cell.X + gap.X) * prefCols - gap.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        if (constraintValue == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(rectChildren.Count / (float)count - 0.001f);
        else if (constraintValue == Constraint.FixedRowCount) rows = count;
        else
        {
            // Reads the width set by the horizontal pass, so the number of rows follows the final
            // width. This is one reason heights are calculated only after widths are placed.
            var width = rectTransform.rect.width;
            // One gap is added to the width to make up for the last cell having none after it, and
            // the small constant absorbs rounding. A width of 320 with cell 100 and gap 10 gives
            // 330 / 110 = 3 columns.
            var cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + gap.X + 0.001f) / (cell.X + gap.X)));
            rows = (int)MathF.Ceiling(rectChildren.Count / (float)cols);
        }
        var h = padding.vertical + (cell.Y + gap.Y) * rows - gap.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        // Both axes of the grid are computed on each call although only one is written, because a
        // child's column and row both depend on the shape of the whole grid.
        var size = rectTransform.rect.size;
        int cellsX, cellsY;
        var n = rectChildren.Count;
        if (constraintValue == Constraint.FixedColumnCount)
        {
            cellsX = count;
            cellsY = Math.Max(1, (int)MathF.Ceiling(n / (float)cellsX - 0.001f));
        }
        else if (constraintValue == Constraint.FixedRowCount)
        {
            cellsY = count;
            cellsX = Math.Max(1, (int)MathF.Ceiling(n / (float)cellsY - 0.001f));
        }
        else
        {
            // A cell step of zero or less would break the division, so the count is treated as
            // unlimited and cut down to the number of children below.
            cellsX = cell.X + gap.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + gap.X + 0.001f) / (cell.X + gap.X)));
            cellsY = cell.Y + gap.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + gap.Y + 0.001f) / (cell.Y + gap.Y)));
        }
        var cornerX = (int)corner % 2;
        var cornerY = (int)corner / 2;
        int actualX, actualY;
        if (axisValue == Axis.Horizontal)
        {
            // Limits the grid to cells that are really used, so alignment centres the filled
            // block: 2 children where 5 columns fit give 2 columns. The inner Max keeps the upper
            // bound at 1 when there are no children.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)actualX)));
        }
        else
        {
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)actualY)));
        }
        var required = new Vector2(actualX * cell.X + (actualX - 1) * gap.X, actualY * cell.Y + (actualY - 1) * gap.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // Horizontal start fills a row before moving down: with 3 columns, child 4 lands in
            // column 1, row 1. In Flexible mode the row index can go beyond actualY when the rect
            // is too low for all the children, and they then continue outside it.
            if (axisValue == Axis.Horizontal) { px = i % actualX; py = i / actualX; }
            else { px = i / actualY; py = i % actualY; }
            // Mirrors the index for right-hand corners: with 3 columns, column 0 becomes 2. Rows
            // are mirrored the same way for lower corners.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, start.X + (cell.X + gap.X) * px, cell.X);
            else SetChildAlongAxis(rectChildren[i], 1, start.Y + (cell.Y + gap.Y) * py, cell.Y);
        }
    }
}

/// <summary>Sizes its own rect to its content's minimum or preferred size.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode h, v;
    internal long signature;
    internal int version;

    public FitMode horizontalFit { get => h; set { h = value; SetDirty(); } }
    public FitMode verticalFit { get => v; set { v = value; SetDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    public void SetDirty() { version++; signature = 0; }

    protected override void OnEnable()
    {
        LayoutSystem.Of(EngineHost.RequireCurrent()).Register(this);
        SetDirty();
    }

    /// <summary>
    /// Disabling only stops future fitting; the rect keeps the size it was last given.
    /// </summary>
    protected override void OnDisable() => EngineHost.Current?.GetService<LayoutSystem>()?.Unregister(this);

    public void SetLayoutHorizontal() => Fit(0, h);
    public void SetLayoutVertical() => Fit(1, v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Sizes are read from the components on this same object, typically a group whose inputs
        // were calculated earlier in the pass, or a LayoutElement that outranks it.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        // The cast needs RectTransform.Axis to use the same numbering as here, 0 for horizontal
        // and 1 for vertical.
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Runs layout passes for the groups and fitters whose inputs changed (checked once per frame before drawing).</summary>
public sealed class LayoutSystem
{
    private readonly List<Behaviour> controllers = new();
    /// <summary>
    /// Finds duplicates while rootList keeps the order, so a tree with several changed controllers
    /// is rebuilt once per pass. Both are cleared at the start of Run and reused.
    /// </summary>
    private readonly HashSet<Transform> roots = new();
    private readonly List<Transform> rootList = new();

    public static LayoutSystem Of(EngineHost host) => host.GetService<LayoutSystem>() ?? Create(host);

    // Apart from Of: a lambda capturing the host would allocate its closure on every call.
    private static LayoutSystem Create(EngineHost host) => host.GetOrAddService(() =>
    {
        var sys = new LayoutSystem();
        host.AddFrameHook(FramePhase.PreDraw, sys.Run, -50);
        return sys;
    });

    /// <summary>
    /// Registering twice has no effect. Only LayoutGroup and ContentSizeFitter may be passed,
    /// because Run casts whatever is not a group to the fitter.
    /// </summary>
    internal void Register(Behaviour b) { if (!controllers.Contains(b)) controllers.Add(b); }
    internal void Unregister(Behaviour b) => controllers.Remove(b);

    /// <summary>Lays out every tree whose inputs changed since the last pass.</summary>
    public void Run()
    {
        rootList.Clear();
        roots.Clear();
        for (var i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var sig = Signature(c);
            var old = c is LayoutGroup g ? g.signature : ((ContentSizeFitter)c).signature;
            if (sig == old) continue;
            var root = LayoutRoot(c.transform);
            if (roots.Add(root)) rootList.Add(root);
        }
        foreach (var root in rootList) Rebuild(root);
        if (rootList.Count == 0) return;
        // A rebuild changes sizes that are themselves hashed, also in nested controllers that had
        // not changed. All signatures are therefore taken again once every tree is done; otherwise
        // the next frame would take the pass's own output for new input and lay out again.
        for (var i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (c is LayoutGroup g) g.signature = Signature(g);
            else if (c is ContentSizeFitter f) f.signature = Signature(f);
        }
    }

    /// <summary>Lays out the tree that holds <paramref name="rt"/> now.</summary>
    public static void ForceRebuild(RectTransform rt) => Rebuild(LayoutRoot(rt));

    private static bool IsController(Transform t)
    {
        foreach (var c in t.entity.components)
            if (c is LayoutGroup or ContentSizeFitter && c is Behaviour { enabled: true }) return true;
        return false;
    }

    /// <summary>The highest ancestor that is still part of the same chain of layout controllers.</summary>
    private static Transform LayoutRoot(Transform t)
    {
        var root = t;
        // Stops at the first parent without an enabled controller, so a plain object in between
        // splits the hierarchy into separately laid out trees. If the direct parent is not a
        // controller, the object itself is the root.
        for (var p = t.parent; p is not null && IsController(p); p = p.parent) root = p;
        return root;
    }

    private static long Signature(Behaviour c)
    {
        var rt = (RectTransform)c.transform;
        var size = rt.rect.size;
        // Multiplying at each step makes the hash depend on order, so swapping two children
        // changes it. It covers this rect's size, the version and the children's identity, active
        // state and element stamps, but not the children's rect sizes. Use MarkLayoutForRebuild
        // when only such a size has changed.
        long h = 17;
        h = h * 31 + BitConverter.SingleToInt32Bits(size.X);
        h = h * 31 + BitConverter.SingleToInt32Bits(size.Y);
        h = h * 31 + (c is LayoutGroup g ? g.version : ((ContentSizeFitter)c).version);
        h = h * 31 + ElementStamp(c.entity);
        foreach (var child in c.transform.children)
        {
            h = h * 31 + (child.entity.activeSelf ? 1 : 2);
            h = h * 31 + child.GetHashCode();
            h = h * 31 + ElementStamp(child.entity);
        }
        // Zero is reserved for dirty, so a hash that happens to be 0 is stored as 1.
        return h == 0 ? 1 : h;
    }

    private static int ElementStamp(Entity e)
    {
        var h = 0;
        foreach (var comp in e.components)
        {
            switch (comp)
            {
                case Graphic gr: h = h * 31 + gr.layoutVersion + (gr.enabled ? 1 : 0); break;
                case LayoutElement le: h = h * 31 + le.version + (le.enabled ? 1 : 0); break;
                case LayoutGroup lg when lg.enabled: h = h * 31 + BitConverter.SingleToInt32Bits(lg.preferredWidth) ^ BitConverter.SingleToInt32Bits(lg.preferredHeight); break;
            }
        }
        return h;
    }

    private static void Rebuild(Transform root)
    {
        // Checks the ancestors too, whereas the recursive steps below test only each object's own
        // active flag.
        if (!root.entity.activeInHierarchy) return;
        CalcInputs(root, 0);
        SetLayouts(root, 0);
        CalcInputs(root, 1);
        SetLayouts(root, 1);
    }

    private static void CalcInputs(Transform t, int axis)
    {
        if (!t.entity.activeSelf) return;
        // Children go first because a group's totals are built from the totals its nested groups
        // have just stored.
        foreach (var child in t.children) CalcInputs(child, axis);
        foreach (var c in t.entity.components)
            if (c is LayoutGroup { enabled: true } g && !g.IsDestroyed)
            {
                if (axis == 0) g.CalculateLayoutInputHorizontal();
                else g.CalculateLayoutInputVertical();
            }
    }

    private static void SetLayouts(Transform t, int axis)
    {
        if (!t.entity.activeSelf) return;
        // The fitter sizes the rect before the group places children in it.
        foreach (var c in t.entity.components)
            if (c is ContentSizeFitter { enabled: true } f && !f.IsDestroyed) { if (axis == 0) f.SetLayoutHorizontal(); else f.SetLayoutVertical(); }
        foreach (var c in t.entity.components)
            if (c is LayoutGroup { enabled: true } g && !g.IsDestroyed) { if (axis == 0) g.SetLayoutHorizontal(); else g.SetLayoutVertical(); }
        // Children go last: a nested group divides up the rect that its parent has just given it.
        foreach (var child in t.children) SetLayouts(child, axis);
    }
}

/// <summary>Explicit layout requests.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree of <paramref name="rt"/> at once (sizes are right when this returns).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => LayoutSystem.ForceRebuild(rt);

    /// <summary>Asks for a layout pass before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        // Climbs to the very top and marks controllers on the way, even beyond a plain object
        // where LayoutRoot would stop. Nothing is laid out here; the next LayoutSystem.Run sees
        // the zeroed signatures and does the work.
        for (Transform? t = rt; t is not null; t = t.parent)
            foreach (var c in t.entity.components)
            {
                if (c is LayoutGroup g) g.SetDirty();
                else if (c is ContentSizeFitter f) f.SetDirty();
            }
    }
}

internal static class VectorAxis
{
    public static float GetAxis(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
