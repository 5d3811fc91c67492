/*
 * Checks that RecyclingList shows a long list with few cell objects, places them correctly and
 * scrolls by code or by dragging. Make builds the scroll view, an inactive template cell and a
 * Source, which the list asks for counts, sizes and filled cells. Each cell remembers the row it
 * was last filled for, so a reused cell with stale content is noticed. The tests then move the
 * list and compare its active cells with the visible range or with screen positions.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class RecyclingListTests : UiTest
{
    private sealed class Cell : RecyclingCell
    {
        public int Shown = -1;
        public int Refreshes;
        public override void RefreshCellView() => Refreshes++;
    }

    private sealed class Source(Cell template, int count) : IRecyclingListSource
    {
        /// <summary>
        /// Counts requests for a filled cell, not new objects, since GetCell may hand back a pooled
        /// one.
        /// </summary>
        public int Made;
        public int GetCellCount(RecyclingList list) => count;
        /// <summary>
        /// Four rows take 40 + 40 + 40 + 60 = 180, an average of 45, or 50 with the spacing of 5. A
        /// thousand rows are thus nearly 50000 long, which is why the scroll size must exceed
        /// 40000.
        /// </summary>
        public float GetCellSize(RecyclingList list, int dataIndex) => dataIndex % 4 == 3 ? 60 : 40;

        public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
        {
            var c = list.GetCell(template);
            c.Shown = dataIndex;
            Made++;
            return c;
        }
    }

    private (RecyclingList List, Source Source, Cell Template) Make(int count = 1000)
    {
        var scroll = UiFactory.ScrollView(Root);
        scroll.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(300, 308), new Vector2(100, 100));
        var list = scroll.AddComponent<RecyclingList>();
        list.Spacing = 5;
        var t = UiFactory.Rect(scroll.Content!.Transform, "cell").AddComponent<Cell>();
        t.Object.SetActive(false);
        var source = new Source(t, count);
        // Laying out first gives the viewport its size before the list receives its data.
        Canvas.ForceUpdateCanvases();
        list.Source = source;
        return (list, source, t);
    }

    [Fact]
    public void KeepsABoundedNumberOfCellsWhileScrollingThroughEveryRow()
    {
        var (list, source, _) = Make();
        var maxLive = 0;
        var total = list.ScrollSize;
        Assert.True(total > 40000);
        // The step of 37 is smaller than the smallest cell, so no row can be skipped between two
        // positions.
        for (var pos = 0f; pos <= total; pos += 37f)
        {
            list.ScrollPosition = pos;
            var (first, last) = list.VisibleRange();
            var shown = list.ActiveCells.Select(c => c.DataIndex).OrderBy(i => i).ToList();
            // VisibleRange includes both ends, hence the + 1. Comparing sorted indices catches
            // missing rows and duplicates alike.
            Assert.Equal(Enumerable.Range(first, last - first + 1), shown);
            Assert.All(list.ActiveCells, c => Assert.Equal(c.DataIndex, ((Cell)c).Shown));
            maxLive = Math.Max(maxLive, list.ActiveCells.Count);
        }
        // The viewport (300 units) shows at most nine cells of 40 plus spacing; copies are never made for more.
        Assert.InRange(maxLive, 7, 10);
        Assert.InRange(list.ActiveCells.Count + list.PooledCells, maxLive, maxLive + 1);
        Assert.True(source.Made > 1000);
    }

    [Fact]
    public void CellsSitAtTheirOffsetsInsideTheViewport()
    {
        var (list, _, _) = Make();
        list.ScrollPosition = 1000;
        Canvas.ForceUpdateCanvases();
        var view = list.Scroll.Viewport!;
        foreach (var c in list.ActiveCells)
        {
            var topInContent = list.GetCellOffset(c.DataIndex);
            // Content offsets grow downward and screen y grows upward, so the distance scrolled
            // into view is subtracted from the viewport's top edge. Rows 0 to 19 take 20 * 50 =
            // 1000 units, exactly the amount scrolled here.
            var expectedTop = view.ScreenBounds().YMax - (topInContent - 1000);
            Assert.Equal(expectedTop, c.Rect.ScreenBounds().YMax, 2);
        }
    }

    [Fact]
    public void JumpToDataIndexCentresTheCellAndCallsBackAfterTheTween()
    {
        var (list, _, _) = Make();
        var done = 0;
        // The two 0.5 values line up the middle of the cell with the middle of the viewport. The
        // callback must wait for the tween to end and run once only.
        list.JumpToDataIndex(500, 0.5f, 0.5f, true, EaseType.InCubic, 0.2f, () => done++);
        Assert.True(list.IsTweening);
        Step(3);
        Assert.Equal(0, done);
        Step(20);
        Assert.Equal(1, done);
        Assert.False(list.IsTweening);
        var cell = list.GetCellAtDataIndex(500);
        Assert.NotNull(cell);
        var view = list.Scroll.Viewport!.ScreenBounds();
        Assert.Equal(view.Center.Y, cell!.Rect.ScreenBounds().Center.Y, 1);

        // Past the end the list stops at its end; reloading goes back to the start.
        list.JumpToDataIndex(999, 0f, 0f);
        Assert.Equal(list.ScrollSize, list.ScrollPosition, 2);
        list.ReloadData();
        Assert.Equal(0, list.ScrollPosition, 2);
        Assert.NotNull(list.GetCellAtDataIndex(0));
        Assert.Null(list.GetCellAtDataIndex(500));
    }

    [Fact]
    public void RefreshActiveCellsReachesOnlyVisibleCells()
    {
        var (list, _, _) = Make();
        list.RefreshActiveCells();
        // Exactly 1 also shows that filling a cell does not itself call RefreshCellView.
        Assert.All(list.ActiveCells, c => Assert.Equal(1, ((Cell)c).Refreshes));
        Assert.True(list.ActiveCells.Count < 12);
    }

    [Fact]
    public void DraggingTheViewScrollsTheList()
    {
        var (list, _, _) = Make();
        Step();
        InputDriver.SetMousePosition(250, 200);
        InputDriver.HoldMouseButton();
        Step();
        // Five moves of 20 drag the content up by 100 in all, which scrolls toward later rows.
        for (var y = 220; y <= 300; y += 20)
        {
            InputDriver.SetMousePosition(250, y);
            Step();
        }
        InputDriver.ReleaseMouseButton();
        Step();
        // The drag counts from where it began (past the threshold); inertia then carries it on a little.
        Assert.InRange(list.ScrollPosition, 80f, 140f);
        // Row 4 starts 4 * 50 = 200 units in, so it is in view at either end of the accepted
        // range.
        Assert.Contains(list.ActiveCells, c => c.DataIndex == 4);
    }
}
