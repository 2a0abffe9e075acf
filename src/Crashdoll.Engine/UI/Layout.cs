/*
 * Computes sizes and positions for UI rectangles from their children and contents. LayoutPass.Run
 * walks a subtree twice: fitters first resize their own rectangles, then each enabled layout group
 * runs SetLayout on its children. Groups collect participants with LayoutChildren, measure them
 * with Preferred and Flexible, and write the results through SetChild. Measuring can recurse,
 * since a controlled child that is itself a group reports the size its own children need. Axis 0
 * means x and axis 1 means y throughout, with positions counted from the left and top edges.
 */
using System.Numerics;

namespace Crashdoll.Engine.UI;

/// <summary>Where children sit inside a layout group when they do not fill it.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins in canvas pixels.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    /// <summary>
    /// Mind the argument order: both horizontal margins come first, then top and bottom.
    /// </summary>
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group uses for this child (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>
    /// Zero is a real setting, not "unset": a preferredWidth of 0 makes Preferred return 0 instead
    /// of measuring the child.
    /// </summary>
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>
/// Places the active children of its object. Layouts are recomputed before each UI raycast and
/// draw; values are only written when they change. Children are anchored to the group's upper-left
/// corner while placed.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// The cast throws when the object has a plain Transform, so a layout group needs a
    /// RectTransform.
    /// </summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Children that take part (active, not ignoring layout).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in transform.children)
        {
            // Objects being destroyed are skipped as well, so they leave no gap while they are
            // still in the child list.
            if (c is not RectTransform rt || !c.gameObject.activeSelf || c.gameObject.isDestroying) continue;
            var le = c.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Implementations move and size the children and leave the group's own rectangle alone;
    /// resizing that is the work of ContentSizeFitter or a parent group.
    /// </summary>
    public abstract void SetLayout();

    /// <summary>The size the children need, padding included.</summary>
    public abstract float preferredWidth { get; }
    public abstract float preferredHeight { get; }

    /// <summary>
    /// Returns the share of spare room placed before the content: 0, 0.5 or 1. MiddleRight is 5, so
    /// x gives 5 % 3 = 2, hence 1, and y gives 5 / 3 = 1, hence 0.5.
    /// </summary>
    protected float AlignFactor(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child: pos is the distance of its near edge from the group's left (x) or top (y) edge.</summary>
    protected static void SetChild(RectTransform child, int axis, float pos, float? size)
    {
        // Y grows upwards in rectangles, so (0, 1) is the upper-left corner. With both anchors on
        // one point, sizeDelta is the child's actual size, which the position below depends on.
        var corner = new Vector2(0, 1);
        if (child.anchorMin != corner) child.anchorMin = corner;
        if (child.anchorMax != corner) child.anchorMax = corner;
        var sd = child.sizeDelta;
        if (size.HasValue)
        {
            float s = size.Value;
            if (axis == 0 ? sd.X != s : sd.Y != s) child.sizeDelta = axis == 0 ? sd with { X = s } : sd with { Y = s };
        }
        // Read again after the possible write above, so the position uses the new size.
        float sz = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
        var ap = child.anchoredPosition;
        if (axis == 0)
        {
            // The anchored position refers to the pivot, not the edge: pos 10, width 40 and pivot
            // 0.5 give x = 30.
            float x = pos + sz * child.pivot.X;
            if (ap.X != x) child.anchoredPosition = ap with { X = x };
        }
        else
        {
            // Measured down from the top, hence the minus sign and 1 - pivot: pos 10, height 40
            // and pivot 0.5 give y = -30.
            float y = -pos - sz * (1 - child.pivot.Y);
            if (ap.Y != y) child.anchoredPosition = ap with { Y = y };
        }
    }

    /// <summary>
    /// The first source that applies wins: a set LayoutElement value, the current size if the group
    /// does not control this axis, a layout group on the child, then the largest enabled Graphic. A
    /// controlled child with none of these measures 0 and collapses.
    /// </summary>
    internal static float Preferred(RectTransform child, int axis, bool controlled)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        if (!controlled) return axis == 0 ? child.rect.Width : child.rect.Height;
        var group = child.gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) return axis == 0 ? group.preferredWidth : group.preferredHeight;
        float best = 0f;
        foreach (var g in child.gameObject.GetComponents<Graphic>())
            if (g.enabled) best = MathF.Max(best, axis == 0 ? g.preferredWidth : g.preferredHeight);
        return best;
    }

    internal static float Flexible(RectTransform child, int axis)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le == null || !le.enabled) return 0f;
        // Turns the unset value -1 into 0, so it cannot reduce the sum of weights in SetLayout.
        return MathF.Max(0f, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// When on, the group writes the child's size on that axis; when off, it just moves the child
    /// and takes its size as given.
    /// </summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>
    /// Along the main axis this gives each child a weight of at least 1; across it, controlled
    /// children fill the available room.
    /// </summary>
    public bool childForceExpandWidth = true, childForceExpandHeight = true;

    protected abstract bool IsVertical { get; }

    public override float preferredWidth => Total(0);
    public override float preferredHeight => Total(1);

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float Total(int axis)
    {
        var kids = LayoutChildren();
        // The main axis is the one children are lined up on: x for a row, y for a column.
        bool main = (axis == 1) == IsVertical;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        foreach (var k in kids)
        {
            float p = Preferred(k, axis, Controls(axis));
            // Sizes add up along the main axis, and the largest counts across it. Widths 50, 30
            // and 20 with spacing 10 and padding 5 + 5 need 130 in a row but 60 in a column.
            total = main ? total + p : MathF.Max(total, p);
        }
        if (main && kids.Count > 1) total += spacing * (kids.Count - 1);
        return total + pad;
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        var r = rectTransform.rect;
        // Width is written before height is measured, so a preferred height that depends on the
        // child's width sees the new one.
        for (int axis = 0; axis < 2; axis++)
        {
            bool main = (axis == 1) == IsVertical;
            float avail = (axis == 0 ? r.Width - padding.horizontal : r.Height - padding.vertical);
            float start = axis == 0 ? padding.left : padding.top;
            bool control = Controls(axis), expand = Expands(axis);
            // Alignment on y counts from the top, as positions do.
            float align = AlignFactor(axis);

            if (!main)
            {
                foreach (var k in kids)
                {
                    float pref = Preferred(k, axis, control);
                    // A controlled child is capped at the available room, while an uncontrolled
                    // one may exceed it; avail - size is then negative and the alignment spreads
                    // the overhang. Size 140 in 100, centred, starts 20 before the padding edge.
                    float size = control ? (expand || Flexible(k, axis) > 0 ? avail : MathF.Min(pref, avail)) : pref;
                    SetChild(k, axis, start + (avail - size) * align, control ? size : null);
                }
                continue;
            }

            var sizes = new float[kids.Count];
            var flex = new float[kids.Count];
            float used = 0, flexSum = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                sizes[i] = Preferred(kids[i], axis, control);
                // A larger flexible value still counts when expanding, so weights of 0 and 3
                // become 1 and 3.
                flex[i] = expand ? Math.Max(1f, Flexible(kids[i], axis)) : Flexible(kids[i], axis);
                used += sizes[i];
                flexSum += flex[i];
            }
            if (kids.Count > 1) used += spacing * (kids.Count - 1);
            float extra = avail - used;
            float pos = start;
            if (extra > 0 && flexSum > 0)
            {
                // Spare room goes to flexible children: they grow (controlled) or get wider slots.
                for (int i = 0; i < kids.Count; i++)
                {
                    // Sizes 50 and 30 with spacing 10 in 120 leave 30 extra; weights 1 and 2 give
                    // slots of 60 and 50, which with the gap fill 120 exactly.
                    float slot = sizes[i] + extra * flex[i] / flexSum;
                    // A controlled child grows to its slot. Otherwise it keeps its size and is
                    // aligned inside the slot, and the next child still starts after the whole
                    // slot.
                    if (control) { SetChild(kids[i], axis, pos, slot); }
                    else SetChild(kids[i], axis, pos + (slot - sizes[i]) * align, null);
                    pos += slot + spacing;
                }
            }
            else
            {
                // With spare room but no weights, the children move as one block. On overflow the
                // offset is 0: they start at the padding, keep their sizes and run past the far
                // edge.
                pos += MathF.Max(0f, extra) * align;
                for (int i = 0; i < kids.Count; i++)
                {
                    SetChild(kids[i], axis, pos, control ? sizes[i] : null);
                    pos += sizes[i] + spacing;
                }
            }
        }
    }
}

/// <summary>
/// Makes x the main axis, so widths add up and the tallest child sets the preferred height.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>
/// Makes y the main axis, so heights add up and the widest child sets the preferred width.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children in a grid of equal cells, filled row by row from the upper-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Column or row count for the two fixed constraints; values below 1 are treated as 1, and
    /// Flexible ignores it.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>Columns and rows for a number of children at the current width.</summary>
    public (int cols, int rows) GridSize(int n)
    {
        if (n <= 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Integer division rounded up: 7 children in 3 columns give 9 / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
            {
                float w = rectTransform.rect.Width - padding.horizontal;
                // Columns need one gap fewer than cells, so one spacing is added to the width
                // first: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001
                // keeps rounding from losing an exact fit, and a step of zero or less falls back
                // to one column.
                cols = cellSize.X + spacing.X > 0 ? Math.Max(1, (int)MathF.Floor((w + spacing.X + 0.001f) / (cellSize.X + spacing.X))) : 1;
                // Unused columns are dropped, so SetLayout aligns the block the children really
                // occupy.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                break;
            }
        }
        return (cols, rows);
    }

    /// <summary>
    /// Under the Flexible constraint the column count comes from the group's current width, so this
    /// answer changes with it, and so does preferredHeight.
    /// </summary>
    public override float preferredWidth
    {
        get
        {
            var (c, _) = GridSize(LayoutChildren().Count);
            return padding.horizontal + (c > 0 ? c * cellSize.X + (c - 1) * spacing.X : 0);
        }
    }

    public override float preferredHeight
    {
        get
        {
            var (_, rr) = GridSize(LayoutChildren().Count);
            return padding.vertical + (rr > 0 ? rr * cellSize.Y + (rr - 1) * spacing.Y : 0);
        }
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        var (cols, rows) = GridSize(kids.Count);
        if (kids.Count == 0) return;
        var r = rectTransform.rect;
        float needW = cols * cellSize.X + (cols - 1) * spacing.X, needH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // Max keeps a grid that is too large at the padding edge instead of shifting it out on the
        // near side.
        float x0 = padding.left + MathF.Max(0f, r.Width - padding.horizontal - needW) * AlignFactor(0);
        float y0 = padding.top + MathF.Max(0f, r.Height - padding.vertical - needH) * AlignFactor(1);
        for (int i = 0; i < kids.Count; i++)
        {
            int col, row;
            // In a grid of 3 columns and 2 rows, child 4 lands in column 1, row 1 when filling
            // along rows, and in column 2, row 0 when filling down columns.
            if (startAxis == Axis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            // Mirrors the cell index, so filling starts at the far side: in 3 columns, column 0
            // becomes 2. The gap of an incomplete row then ends up on the left.
            if (startCorner is Corner.UpperRight or Corner.LowerRight) col = cols - 1 - col;
            if (startCorner is Corner.LowerLeft or Corner.LowerRight) row = rows - 1 - row;
            // Cells have one fixed size, so sizes from a child's LayoutElement or contents are not
            // consulted.
            SetChild(kids[i], 0, x0 + col * (cellSize.X + spacing.X), cellSize.X);
            SetChild(kids[i], 1, y0 + row * (cellSize.Y + spacing.Y), cellSize.Y);
        }
    }
}

/// <summary>Sizes its rectangle to what its layout group or text needs.</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }
    public FitMode horizontalFit, verticalFit;

    internal void Fit()
    {
        if (transform is not RectTransform rt) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            // Passing true for controlled matters: with false, Preferred could return the
            // rectangle's present size and the fit would change nothing.
            float w = LayoutGroup.Preferred(rt, 0, true);
            // The tolerance avoids writing again each pass over a rounding difference. Width is
            // settled before height is measured below.
            if (MathF.Abs(rt.rect.Width - w) > 0.001f) rt.SetSizeWithCurrentAnchors(true, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float h = LayoutGroup.Preferred(rt, 1, true);
            if (MathF.Abs(rt.rect.Height - h) > 0.001f) rt.SetSizeWithCurrentAnchors(false, h);
        }
    }
}

/// <summary>Runs the fitters (children first) and then the layout groups (parents first) of a subtree.</summary>
public static class LayoutPass
{
    public static void Run(Transform root)
    {
        // Fitting comes first because placement reads the rectangles that the fitters resize.
        Fit(root);
        Place(root);
    }

    // Both walks run every frame over the whole UI, so they read the component lists in place
    // rather than asking for (and allocating) arrays of the kind they want.
    private static void Fit(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        // Children first, so a parent that measures uncontrolled children sees their fitted sizes.
        for (int i = 0; i < t.childCount; i++) Fit(t.GetChild(i));
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ContentSizeFitter { enabled: true } f) f.Fit();
    }

    private static void Place(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var comps = t.gameObject.components;
        // The parent's group runs before the walk goes down, because it may resize a child whose
        // own group then lays out inside that new rectangle.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is LayoutGroup { enabled: true } g) g.SetLayout();
        for (int i = 0; i < t.childCount; i++) Place(t.GetChild(i));
    }
}

/// <summary>For code that reads positions right after changing a layout's children.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Runs at once on this rectangle and its descendants; ancestors are not laid out, and an
    /// inactive rectangle is skipped.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => LayoutPass.Run(rect);
}
