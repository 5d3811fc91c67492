/*
 * Builds a panel with a recycling list, an info line and three jump buttons. The list asks its
 * source for the row count, the heights and a filled cell for an index, so the source holds no
 * rows, only the template. A status component scrolls the list once at start, then rewrites the
 * info line from the list's state on each frame. Indices are zero-based throughout, while the text
 * shown counts from 1.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>
/// A thousand rows of two heights in a scroll view that keeps only the visible cells alive, with buttons that
/// jump to a row with an eased scroll.
/// </summary>
public sealed class RecyclingListSample : UiSample
{
    public const int RowCount = 1000;

    public override string Name => "recycling-list";
    public override string Description => "1,000 rows in a scroll view that recycles its cells, with eased jumps";
    public override Vector2 Size => new(380, 630);

    public override void Build(UiRect area, UiStage stage)
    {
        var panel = UiFactory.Panel(area.Transform, "List Panel");
        panel.Rect.Stretch();
        var title = UiFactory.Label(panel.Transform, "1,000 rows, recycled", 22, TextAlign.Left);
        title.Rect.Place(new Vector2(0, 1), new Vector2(360, 30), new Vector2(14, -10));
        var scroll = UiFactory.ScrollView(panel.Transform);
        // 46 + 480 = 526 of the panel's 630, which leaves 104 at the bottom for the info line and
        // the buttons.
        scroll.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(352, 480), new Vector2(0, -46));
        var list = scroll.AddComponent<RecyclingList>();
        list.Spacing = 4;
        list.Padding = new Padding(4, 4, 4, 4);
        // The template sits inactive under the scroll content, so it does not appear as a row
        // itself.
        list.Source = new RowSource(PriceRow.Template(scroll.Content!.Transform));

        var info = UiFactory.Label(panel.Transform, "", 16, TextAlign.Left, new Color(0.7f, 0.76f, 0.85f), "List Info");
        info.Rect.Place(new Vector2(0, 0), new Vector2(352, 24), new Vector2(14, 70));
        var top = UiFactory.Button(panel.Transform, "Top", () => list.JumpToDataIndex(0, ease: EaseType.OutCubic, tweenTime: 0.4f));
        top.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(110, 44), new Vector2(14, 14));
        // Index 499 is the row labelled 500.
        var middle = UiFactory.Button(panel.Transform, "Row 500", () => list.JumpToDataIndex(499, 0.5f, 0.5f, true, EaseType.InCubic, 0.3f));
        middle.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(110, 44), new Vector2(0, 14));
        var end = UiFactory.Button(panel.Transform, "End", () => list.JumpToDataIndex(RowCount - 1, 1f, 1f, ease: EaseType.OutCubic, tweenTime: 0.4f));
        end.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(110, 44), new Vector2(-14, 14));

        var status = panel.AddComponent<ListStatus>();
        status.List = list;
        status.Info = info;
    }

    /// <summary>Every tenth row is taller, so the list must handle cells of different sizes.</summary>
    private sealed class RowSource(PriceRow template) : IRecyclingListSource
    {
        public int GetCellCount(RecyclingList list) => RowCount;
        /// <summary>
        /// Indices 9, 19, 29 and so on are 52 high. The thousand rows add up to 41,200 before
        /// spacing, against a view of 480.
        /// </summary>
        public float GetCellSize(RecyclingList list, int dataIndex) => dataIndex % 10 == 9 ? 52 : 40;

        public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
        {
            // The cell may still hold another row's content, so it is filled before it is
            // returned.
            var cell = list.GetCell(template);
            cell.Show(dataIndex);
            return cell;
        }
    }

    /// <summary>Starts scrolled into the list and reports which rows are shown and how many cells live.</summary>
    private sealed class ListStatus : Component
    {
        public RecyclingList? List;
        public Label? Info;

        protected override IEnumerator? OnStartRoutine()
        {
            // Lets one frame pass before the jump, which eases to index 120, the row labelled 121.
            yield return null;
            List?.JumpToDataIndex(120, 0f, 0f, true, EaseType.OutCubic, 0.5f);
        }

        protected override void OnFrame()
        {
            if (Info == null || List == null) return;
            var (first, last) = List.VisibleRange();
            // Both ends of the range are inclusive indices, so each gets 1 added to match the row
            // labels.
            Info.Text = $"rows {first + 1}-{last + 1} shown, {List.ActiveCells.Count} live cells, {List.PooledCells} pooled";
        }
    }
}
