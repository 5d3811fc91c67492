/*
 * Lays children out in a fixed-cell grid in two passes: CalculateLayout measures the content into
 * _preferred, then ApplyLayout can resize the rect from it and positions the children. Changes to
 * the children and enabling ask UiSystem for a rebuild, and OnCreate adds the rect that both
 * requests rely on.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Places the active children in cells of <see cref="CellSize"/>, row by row in sibling order.</summary>
public sealed class GridLayout : Component, ILayoutController, ILayoutSource
{
    private Vector2 _preferred;

    public Padding Padding { get; set; }
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public bool FitToContent { get; set; }

    public float PreferredWidth => _preferred.X;
    public float PreferredHeight => _preferred.Y;

    /// <summary>
    /// The last column needs no gap after it, so one spacing is added to the width: 320 wide with
    /// cells of 100 and spacing 10 gives 330 / 110 = 3. The small addend keeps rounding from losing
    /// a column.
    /// </summary>
    private int ColumnCount(float width) =>
        Columns > 0 ? Columns : Math.Max(1, (int)((width - Padding.Horizontal + Spacing.X) / (CellSize.X + Spacing.X) + 1e-4f));

    public void CalculateLayout()
    {
        var rect = GetComponent<UiRect>();
        var n = LinearLayout.LayoutChildren(Object, false).Count;
        var cols = ColumnCount(rect?.Width ?? 0);
        // Rounds up: 7 children in 3 columns take 3 rows, and no children take 0.
        var rows = (n + cols - 1) / cols;
        var shownCols = Math.Min(cols, Math.Max(n, 1));
        _preferred = new Vector2(Padding.Horizontal + shownCols * CellSize.X + Math.Max(0, shownCols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    public void ApplyLayout()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        if (FitToContent) rect.SetSize(Axis.Vertical, _preferred.Y);
        var kids = LinearLayout.LayoutChildren(Object, false);
        var cols = ColumnCount(rect.Width);
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var x = i % cols;
            var y = i / cols;
            k.AnchorMin = k.AnchorMax = new Vector2(0, 1);
            k.SizeDelta = CellSize;
            // The anchors sit at the top-left, so rows go down as negative Y. With cells of 100,
            // spacing 10, a centre pivot, no padding and 3 columns, child index 4 lands at (160,
            // -160).
            k.AnchoredPosition = new Vector2(Padding.Left + x * (CellSize.X + Spacing.X) + CellSize.X * k.Pivot.X,
                -(Padding.Top + y * (CellSize.Y + Spacing.Y) + CellSize.Y * (1 - k.Pivot.Y)));
        }
    }

    protected override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) AddComponent<UiRect>();
    }

    protected override void OnChildrenChanged() => UiSystem.RebuildLayout(GetComponent<UiRect>()!);
    protected override void OnEnable() => UiSystem.RebuildLayout(GetComponent<UiRect>()!);
}
