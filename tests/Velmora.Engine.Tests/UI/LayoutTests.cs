/*
 * Checks how rects get their boxes, from anchors and offsets, from a vertical layout group and
 * from a canvas scaler. Most tests build a small tree, change one input and compare screen bounds
 * with sums worked out by hand. Screen y grows upward from the bottom edge, so a column's tops are
 * measured down from 720. Some assertions deliberately follow a change without a Step, because the
 * new layout must show at once.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    [Fact]
    public void AnchorsPivotAndOffsetsGiveTheBox()
    {
        var parent = Box(Root, "parent", 100, 100, 400, 200);
        var child = UiFactory.Rect(parent.Transform, "child");
        child.Stretch();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // The offsets are insets from the stretched anchors: 400 - 10 - 30 = 360 wide and 200 - 20
        // - 40 = 140 high. The lower left corner is the parent's (100, 100) plus OffsetMin.
        Assert.Equal(new Vector2(360, 140), child.Size);
        var b = child.ScreenBounds();
        Assert.Equal(new Rect2D(110, 120, 360, 140), b);

        // Resizing the parent keeps the offsets (the child follows its anchors).
        parent.SizeDelta = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), child.Size);
        Assert.Equal(new Rect2D(110, 120, 460, 240), child.ScreenBounds());

        // A point anchor keeps the anchored position relative to the parent's top-right corner.
        var corner = UiFactory.Rect(parent.Transform, "corner");
        corner.Place(Vector2.One, new Vector2(20, 20), new Vector2(-5, -5));
        // The parent's top right corner is now (600, 400). Moved by (-5, -5), the child's own top
        // right corner is at (595, 395), so its box starts at (575, 375). Local points count from
        // that corner, which makes (585, 385) come out as (-10, -10).
        Assert.Equal(new Rect2D(575, 375, 20, 20), corner.ScreenBounds());
        Assert.True(corner.ScreenToLocal(new Vector2(585, 385), out var local));
        Assert.Equal(new Vector2(-10, -10), local);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var r = Box(Root, "panel", 0, 0, 100, 100);
        var before = r.AnchoredPosition;
        r.Transform.LocalPosition += new Vector3(0, 250, 0);
        Assert.Equal(before + new Vector2(0, 250), r.AnchoredPosition);
    }

    /// <summary>
    /// Builds a 200 by 400 column pinned to the parent's top left, with children 30, 50 and 20
    /// high. With padding 5 and spacing 10, their tops lie 0, 40 and 100 below the first one; the
    /// tests' numbers depend on these sizes.
    /// </summary>
    private static List<UiRect> Column(Transform parent, out VerticalLayout layout)
    {
        var col = UiFactory.Rect(parent, "column");
        col.Place(new Vector2(0, 1), new Vector2(200, 400), Vector2.Zero);
        layout = col.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.Padding = new Padding(5, 5, 5, 5);
        var kids = new List<UiRect>();
        foreach (var (name, h) in new[] { ("a", 30f), ("b", 50f), ("c", 20f) })
        {
            var k = UiFactory.Rect(col.Transform, name);
            k.SizeDelta = new Vector2(100, h);
            kids.Add(k);
        }
        return kids;
    }

    private static float TopOf(UiRect r) => r.ScreenBounds().YMax;

    [Fact]
    public void SiblingOrderMovesTheLayout()
    {
        var kids = Column(Root, out _);
        Step();
        var top = 720f - 5f;
        Assert.Equal(top, TopOf(kids[0]), 3);
        Assert.Equal(top - 40, TopOf(kids[1]), 3);
        Assert.Equal(top - 100, TopOf(kids[2]), 3);

        // Moving c first places it at the top at once, the others below it in their order.
        kids[2].Transform.SetAsFirstSibling();
        Assert.Equal(top, TopOf(kids[2]), 3);
        Assert.Equal(top - 30, TopOf(kids[0]), 3);
        Assert.Equal(top - 70, TopOf(kids[1]), 3);

        // An inactive child leaves no gap.
        kids[0].Object.SetActive(false);
        Step();
        Assert.Equal(top - 30, TopOf(kids[1]), 3);
    }

    [Fact]
    public void DisablingAndEnablingTheGroupLaysOutAgain()
    {
        var kids = Column(Root, out var layout);
        Step();
        layout.Enabled = false;
        kids[0].SizeDelta = new Vector2(100, 80);
        Step();
        // While the group is disabled, the taller first child moves nothing, even after a frame.
        // Enabling it lays out at once, and the second child drops from 30 + 10 = 40 to 80 + 10 =
        // 90 below the first top.
        Assert.Equal(720f - 5f - 40f, TopOf(kids[1]), 3);
        layout.Enabled = true;
        Assert.Equal(720f - 5f - 90f, TopOf(kids[1]), 3);
    }

    [Fact]
    public void ControlledChildrenShareTheWidthAndFitToContentSizesTheGroup()
    {
        var kids = Column(Root, out var layout);
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        layout.FitToContent = true;
        Canvas.ForceUpdateCanvases();
        // The column is 200 wide and loses 5 on each side, so each child gets 190 whatever its own
        // width of 100 was.
        Assert.All(kids, k => Assert.Equal(190f, k.Width, 3));
        Assert.Equal(5 + 30 + 10 + 50 + 10 + 20 + 5, kids[0].ParentRect!.Height, 3);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio: 1280 by 1440 against 1280 by 720 gives
    /// 1 or 2. In the rows with 0.5 both ratios agree, so the result is that ratio.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(1280, 1440, 1280, 720, 0f, 1f)]
    [InlineData(1280, 1440, 1280, 720, 1f, 2f)]
    [InlineData(600, 1000, 300, 500, 0.5f, 2f)]
    public void ScalerFollowsWidthOrHeightByMatch(int w, int h, float rx, float ry, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleFor(w, h, new Vector2(rx, ry), match), 4);
    }

    [Fact]
    public void ScaledCanvasIsLaidOutInReferenceUnits()
    {
        Screen.SetSize(2560, 1440);
        var canvas = UiFactory.Canvas("scaled", 1, new Vector2(1280, 720));
        var box = UiFactory.Rect(canvas.Transform, "box");
        box.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(1280, 720), canvas.Rect.Size);
        // The scale is 2 on both axes, so position (10, 10) and size (100, 50) in reference units
        // double on screen, while the canvas rect itself stays 1280 by 720.
        Assert.Equal(new Rect2D(20, 20, 200, 100), box.ScreenBounds());
    }
}
