/*
 * Arranges child rects in a row or column through two passes that share one cached size.
 * CalculateLayout measures the children and stores the group's padded preferred size, which the
 * group reports as a layout source and which ApplyLayout uses when fitting to content. ApplyLayout
 * then gathers the children again, shares out spare space and positions each one. Run
 * CalculateLayout first, and on nested groups before their parents, because a parent reads the
 * size its child group stored.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The order matters: ApplyLayout takes value % 3 as the column and value / 3 as the row, so
/// MiddleRight (5) gives column 2, row 1.
/// </summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Places the active children one after another in sibling order: down (<see cref="VerticalLayout"/>) or across
/// (<see cref="HorizontalLayout"/>). With control of child size the children get their preferred sizes (and
/// flexible or force-expanded shares of the free space); with fit-to-content the group sizes itself to them.
/// </summary>
public abstract class LinearLayout : Component, ILayoutController, ILayoutSource
{
    /// <summary>
    /// Includes the padding and stays zero until CalculateLayout runs.
    /// </summary>
    private Vector2 _preferred;

    /// <summary>
    /// Must be 0 (horizontal) or 1 (vertical): the cross axis is computed as 1 minus this, and the
    /// value is cast to Axis.
    /// </summary>
    protected abstract int MainAxis { get; }

    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    public bool ExpandChildWidth { get; set; }
    public bool ExpandChildHeight { get; set; }
    public bool ReverseOrder { get; set; }
    /// <summary>Sizes this rect to the children along the main axis (for scroll contents).</summary>
    public bool FitToContent { get; set; }

    public float PreferredWidth => _preferred.X;
    public float PreferredHeight => _preferred.Y;

    /// <summary>
    /// Both passes take their children from here, so they agree on which ones count and in what
    /// order.
    /// </summary>
    internal static List<UiRect> LayoutChildren(SceneObject o, bool reverse)
    {
        var list = new List<UiRect>();
        foreach (var t in o.Transform.Children)
        {
            if (!t.Object.ActiveSelf) continue;
            var r = t.Object.GetComponent<UiRect>();
            if (r == null) continue;
            if (t.Object.GetComponent<LayoutSize>() is { Ignore: true }) continue;
            list.Add(r);
        }
        if (reverse) list.Reverse();
        return list;
    }

    /// <summary>
    /// Without control the rect's current size is used. With control, a LayoutSize preferred size
    /// of 0 or more wins outright, raised to its minimum; a minimum alone only competes with the
    /// other enabled sources, the largest winning. Negative means unset, and if nothing is set the
    /// current size is the fallback.
    /// </summary>
    internal static float Preferred(UiRect r, int axis, bool control)
    {
        if (!control) return axis == 0 ? r.Width : r.Height;
        float best = -1;
        foreach (var c in r.Object.Components)
        {
            if (c is LayoutSize ls)
            {
                var v = axis == 0 ? ls.PreferredWidth : ls.PreferredHeight;
                var min = axis == 0 ? ls.MinWidth : ls.MinHeight;
                if (v >= 0) return MathF.Max(v, min);
                if (min >= 0) best = MathF.Max(best, min);
            }
            else if (c is ILayoutSource src && c.Enabled)
                best = MathF.Max(best, axis == 0 ? src.PreferredWidth : src.PreferredHeight);
        }
        return best >= 0 ? best : axis == 0 ? r.Width : r.Height;
    }

    private static float Flexible(UiRect r, int axis) =>
        r.GetComponent<LayoutSize>() is { } ls ? axis == 0 ? ls.FlexibleWidth : ls.FlexibleHeight : 0f;

    public void CalculateLayout()
    {
        var kids = LayoutChildren(Object, ReverseOrder);
        var main = MainAxis;
        var cross = 1 - main;
        float sumMain = 0, maxCross = 0;
        foreach (var k in kids)
        {
            sumMain += Preferred(k, main, Control(main));
            maxCross = MathF.Max(maxCross, Preferred(k, cross, Control(cross)));
        }
        // The clamp keeps an empty group from subtracting one spacing.
        sumMain += Spacing * Math.Max(0, kids.Count - 1);
        var pad = new Vector2(Padding.Horizontal, Padding.Vertical);
        _preferred = main == 0 ? new Vector2(sumMain, maxCross) + pad : new Vector2(maxCross, sumMain) + pad;
    }

    private bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expand(int axis) => axis == 0 ? ExpandChildWidth : ExpandChildHeight;

    public void ApplyLayout()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var main = MainAxis;
        var cross = 1 - main;
        // Resizing comes before rect.Size is read, so the free space below is worked out from the
        // fitted size.
        if (FitToContent) rect.SetSize((Axis)main, main == 0 ? _preferred.X : _preferred.Y);
        var kids = LayoutChildren(Object, ReverseOrder);
        var size = rect.Size;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = main == 0 ? inner.Y : inner.X;

        var sizes = new float[kids.Count];
        float total = 0, flexSum = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            sizes[i] = Preferred(kids[i], main, Control(main));
            total += sizes[i];
            // Force-expand gives each child a weight of at least 1. The loop below must use the
            // same weights, or the shares would not add up to the free space.
            if (Control(main)) flexSum += Expand(main) ? MathF.Max(1f, Flexible(kids[i], main)) : Flexible(kids[i], main);
        }
        total += Spacing * Math.Max(0, kids.Count - 1);
        var free = innerMain - total;
        if (free > 0 && flexSum > 0)
        {
            for (var i = 0; i < kids.Count; i++)
            {
                var f = Expand(main) ? MathF.Max(1f, Flexible(kids[i], main)) : Flexible(kids[i], main);
                // With 90 units free and weights 1 and 2, the children grow by 30 and 60.
                sizes[i] += free * f / flexSum;
            }
            total = innerMain;
            free = 0;
        }

        var align = (int)ChildAlignment;
        var alignMain = main == 0 ? align % 3 : align / 3;
        var alignCross = main == 0 ? align / 3 : align % 3;
        // Leftover space shifts the whole run: 100 free units start it at 0, 50 or 100. When the
        // children overflow, it starts at the padded edge whatever the alignment.
        var pos = free > 0 ? free * alignMain / 2f : 0f;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // A controlled child is capped at the inner cross size, while an uncontrolled one may
            // exceed it, making crossPos negative when centred or end-aligned.
            var crossSize = Control(cross) ? (Expand(cross) ? innerCross : MathF.Min(innerCross, Preferred(k, cross, true))) : (cross == 0 ? k.Width : k.Height);
            var crossPos = (innerCross - crossSize) * alignCross / 2f;
            if (main == 0) Place(rect, k, new Vector2(pos, crossPos), new Vector2(sizes[i], crossSize), Control(0), Control(1));
            else Place(rect, k, new Vector2(crossPos, pos), new Vector2(crossSize, sizes[i]), Control(0), Control(1));
            pos += sizes[i] + Spacing;
        }
    }

    /// <summary>Puts a child with its top-left corner at an offset from the padded top-left of the group.</summary>
    internal void Place(UiRect group, UiRect child, Vector2 offset, Vector2 size, bool setWidth, bool setHeight)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        var s = new Vector2(setWidth ? size.X : child.SizeDelta.X, setHeight ? size.Y : child.SizeDelta.Y);
        child.SizeDelta = s;
        var pivot = child.Pivot;
        // Offsets count downwards but anchored y grows upwards, hence the negation. With top
        // padding 10, offset 20, height 40 and pivot 0.5, y is -50.
        child.AnchoredPosition = new Vector2(Padding.Left + offset.X + s.X * pivot.X, -(Padding.Top + offset.Y + s.Y * (1 - pivot.Y)));
    }

    protected override void OnCreate()
    {
        // The layout hooks below dereference the rect without a null check, so it has to exist
        // from creation.
        if (GetComponent<UiRect>() == null) AddComponent<UiRect>();
    }

    // A new sibling order, or the group switched back on, places the children anew at once.
    protected override void OnChildrenChanged() => UiSystem.RebuildLayout(GetComponent<UiRect>()!);
    protected override void OnEnable() => UiSystem.RebuildLayout(GetComponent<UiRect>()!);
}
