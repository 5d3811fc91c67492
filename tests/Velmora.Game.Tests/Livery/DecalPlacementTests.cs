/*
 * Checks where decals land on the car paint and how their cursors are managed. A hit test turns a
 * screen point into a texture position, moves the selected cursor there and creates a record if
 * the cursor has none. Adding a decal tries a fixed series of screen points through that test and
 * leaves the cursor hidden when none hits. The tests share the editor's record list, cursor pool
 * and selection, and most call AddPaint first, since without paint nothing can be hit.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

public class DecalPlacementTests : LiveryEditorTest
{
    [Fact]
    public void A_tap_at_texture_coordinate_one_half_puts_the_cursor_on_the_container_and_keeps_its_depth()
    {
        AddPaint();
        // The container is moved off the canvas origin, so the test fails if the cursor is placed
        // relative to the origin instead of the container.
        Editor.brushContainer!.Transform.Position = LiveryCreator.CanvasOrigin + new Vector3(0.25f, -0.5f, 0f);
        var cursor = Editor.FindAvailableBrushCursor(false);
        // The depth differs from the container's on purpose: a hit may change X and Y, but Z holds
        // the stacking order of the decals.
        cursor.Transform.Position = new Vector3(9f, 9f, 0.75f);
        Editor.selectedBrushCursor = cursor;
        Editor.FindCursorTypeAndComponents();

        Assert.True(Editor.HitTestUVPosition(ScreenAt(0f, 0f), out var uv));

        // The returned position is measured from the middle of the texture, so the coordinate one
        // half comes out as 0.
        Assert.Equal(0f, uv.X, 4);
        Assert.Equal(0f, uv.Y, 4);
        var container = Editor.brushContainer.Transform.Position;
        Assert.Equal(container.X, cursor.Transform.Position.X, 4);
        Assert.Equal(container.Y, cursor.Transform.Position.Y, 4);
        Assert.Equal(0.75f, cursor.Transform.Position.Z);
        // A new record for the tapped cursor, selected, unpaid, at the hit point.
        var record = Assert.Single(Editor.addedDecals);
        Assert.Same(cursor, record.brushCursor);
        Assert.Equal(0, Editor.selectedDecal);
        Assert.True(record.isSelected);
        Assert.Equal("", record.paidMoney);
        Assert.Equal(0f, record.adjustmentCanvasPosition.Length(), 3);
        Assert.True(Editor.isDecalPlaced);
    }

    [Fact]
    public void A_tap_off_the_paint_or_on_its_back_changes_nothing()
    {
        // The paint covers only the lower half. The first tap at 0.5 passes above it; the second
        // at -0.5 would hit, but the paint has been turned round by then.
        var paint = AddPaint(-1f, 0f);
        var cursor = Editor.FindAvailableBrushCursor(false);
        // A cursor is selected beforehand, so the taps fail for want of a hit and not for want of
        // a decal to place.
        Editor.selectedBrushCursor = cursor;

        Assert.False(Editor.HitTestUVPosition(ScreenAt(0f, 0.5f), out _));
        paint.Transform.EulerAngles = new Vector3(0f, 180f, 0f); // the back faces the camera now
        Assert.False(Editor.HitTestUVPosition(ScreenAt(0f, -0.5f), out _));
        Assert.Empty(Editor.addedDecals);
        Assert.Equal(-1, Editor.selectedDecal);
    }

    public static TheoryData<float, float, float> Strips => new()
    {
        // Paint from bottom to top (world y); the automatic placement lands at this screen height.
        { -0.2f, 0.2f, 0.52f },
        { 0.19f, 0.29f, 0.62f },
        { -0.21f, -0.11f, 0.42f },
        { 0.39f, 0.49f, 0.72f },
        { -0.41f, -0.31f, 0.32f },
        { 0.59f, 0.69f, 0.82f },
        { 0.79f, 0.89f, 0.92f },
        // Covering the second and fourth points: the second is tried first.
        { 0.19f, 0.49f, 0.62f },
    };

    /// <summary>
    /// Each strip is narrow enough to single out one point, except the first and the last. The
    /// first covers the points at 0.52 and 0.42, the last those at 0.62 and 0.72, and in both the
    /// earlier point in the order wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strips))]
    public void A_new_decal_lands_on_the_first_of_the_seven_points_that_hits_the_paint(float bottom, float top, float height)
    {
        AddPaint(bottom, top);

        Assert.True(Add(0));

        var record = Assert.Single(Editor.addedDecals);
        // Converts a screen height to world units, with the middle at 0 and two units from bottom
        // to top: 0.62 becomes (0.62 - 0.5) * 2 = 0.24, which lies inside the strip from 0.19 to
        // 0.29. The width is also scaled by the aspect ratio.
        Assert.Equal((height - 0.5f) * 2f, record.adjustmentCanvasPosition.Y, 3);
        Assert.Equal((LiveryCreator.PlacementWidth - 0.5f) * 2f * Screen.Width / Screen.Height, record.adjustmentCanvasPosition.X, 3);
        Assert.Equal(0, record.selectedDecal);
    }

    /// <summary>
    /// Add still returns true although no record exists yet, because a new decal was started. The
    /// selected cursor remembers it, and the later tap creates the record with the chosen entry and
    /// shows the cursor.
    /// </summary>
    [Fact]
    public void Without_paint_under_any_point_a_new_decal_waits_hidden_for_a_tap_on_the_body()
    {
        Assert.True(Add(0));
        var cursor = Editor.selectedBrushCursor!;
        Assert.Empty(Editor.addedDecals);
        Assert.False(cursor.ActiveSelf);
        Assert.False(Editor.isDecalPlaced);

        AddPaint(-1f, -0.8f);
        Assert.True(Editor.HitTestUVPosition(ScreenAt(0.3f, -0.9f), out _));
        var record = Assert.Single(Editor.addedDecals);
        Assert.True(cursor.ActiveSelf);
        Assert.Equal(0, record.selectedDecal);
        Assert.Equal(-0.9f, record.adjustmentCanvasPosition.Y, 3);
    }

    [Fact]
    public void The_adjustment_canvas_floats_two_units_towards_the_decal_and_faces_the_camera_with_its_roll()
    {
        AddPaint();
        // The camera is moved off the axis, so that the direction to the decal differs from the
        // camera's own forward direction.
        Eye.Transform.Position = new Vector3(0.5f, 0.2f, -3f);
        Add(0);
        Editor.SetAngle(30f);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);

        var canvas = Editor.adjustmentCanvas!.Transform;
        Assert.True(Editor.adjustmentCanvas.ActiveSelf);
        var eye = Eye.Transform.Position;
        // The expected place is the camera position plus two units along the normalised direction
        // to the hit point, whatever the distance of the decal.
        var towards = Vector3.Normalize(Editor.decalHitPosition - eye);
        Assert.True(Vector3.Distance(eye + towards * 2f, canvas.Position) < 1e-3f);
        Assert.True(Vector3.Dot(canvas.Forward, -towards) > 0.999f, "The canvas does not turn to the camera.");
        Assert.Equal(30f, canvas.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Grey level of the body, whether the entry is marked full white, and the expected channel
    /// value. Black needs both a light body and the mark: 0.8 with it gives 0, while 0.5 with it,
    /// or 0.8 without it, gives 1.
    /// </summary>
    public static TheoryData<float, bool, float> BodyColours => new()
    {
        { 0.8f, true, 0f },
        { 0.5f, true, 1f },
        { 0.8f, false, 1f },
        { 0.1f, false, 1f },
    };

    [Theory]
    [MemberData(nameof(BodyColours))]
    public void A_new_decal_starts_black_on_a_light_body_only_for_a_full_white_entry(float grey, bool fullWhite, float expected)
    {
        AddPaint();
        Editor.SetCanvasColor(new Color(grey, grey, grey));
        Editor.decalShopManager!.decals[0].isFullWhite = fullWhite;

        Add(0);

        var sprite = Editor.selectedBrushCursorSprite!;
        Assert.Equal(new Color(expected, expected, expected, 1f), sprite.Color);
        // The record has to hold the same colour as the sprite, or the two would disagree from the
        // start.
        Assert.Equal(sprite.Color, Editor.addedDecals[0].brushColor);
    }

    [Fact]
    public void A_new_sprite_decal_starts_a_tenth_of_its_scale_wide_and_a_text_decal_at_unit_scale()
    {
        AddPaint();
        Add(1); // 200 x 100 pixels at 100 per unit: 2 units wide, scale 2
        Assert.Equal(new Vector3(0.1f, 0.1f, 0f), Editor.selectedBrushCursor!.Transform.LocalScale);
        // Without clearing the selection, the next Add would change the entry of the decal just
        // placed instead of starting a second one.
        Editor.ClearSelectedDecal();

        Add(3);
        var text = Editor.selectedBrushCursor!;
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        // Child 0 of a cursor carries the sprite and child 1 the text; only the one that fits the
        // entry is active.
        Assert.False(text.Child(0)!.ActiveSelf);
        Assert.True(text.Child(1)!.ActiveSelf);
        Assert.Equal("Text", text.Child(1)!.GetComponent<TextMesh>()!.Text);
        Assert.True(Editor.addedDecals[1].isText);
    }

    /// <summary>
    /// Adding while a placed decal is selected replaces its entry and returns false, since no decal
    /// is new. The scale restarts at 0.1 because the new sprite has its own size, which also drops
    /// the mirroring held in the negative X of -0.3.
    /// </summary>
    [Fact]
    public void Changing_the_entry_of_a_placed_paid_decal_keeps_its_marker_place_and_rotation_and_restarts_its_size()
    {
        AddPaint();
        Add(0);
        var record = Editor.addedDecals[0];
        var cursor = record.brushCursor!;
        record.paidMoney = "100-0";
        cursor.Transform.EulerAngles = new Vector3(0f, 0f, 40f);
        cursor.Transform.LocalScale = new Vector3(-0.3f, 0.3f, 0f);
        var place = cursor.Transform.Position;

        Assert.False(Add(1));

        Assert.Single(Editor.addedDecals);
        Assert.Equal(1, record.selectedDecal);
        Assert.Equal("100-0", record.paidMoney);
        Assert.Equal(place, cursor.Transform.Position);
        Assert.Equal(40f, cursor.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0f), cursor.Transform.LocalScale);
        Assert.Same(Editor.decalShopManager!.decals[1].decalSprite, cursor.Child(0)!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// With 9 cursors the removed one goes back to the pool, hidden. With 10 it is destroyed and
    /// the pool shrinks to 9.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void A_removed_cursor_is_kept_hidden_while_the_pool_is_small_and_destroyed_beyond_it(int poolSize, bool kept)
    {
        var cursors = Enumerable.Range(0, poolSize).Select(_ => Editor.FindAvailableBrushCursor(false)).ToList();
        var last = cursors[^1];
        // The record is added by hand, because the cursors come straight from the pool and no
        // paint is there to place them on.
        Editor.addedDecals.Add(new Decal(last, 0, Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero, 0f, Color.White, true, "", false, "", false, false, 0));
        Editor.SelectDecal(last);

        Editor.RemoveBrushCursor(last);

        Assert.Empty(Editor.addedDecals);
        Assert.Equal(-1, Editor.selectedDecal);
        Assert.Equal(kept ? poolSize : poolSize - 1, Editor.brushCursors.Count);
        if (kept)
        {
            Assert.True(last.IsAlive);
            Assert.False(last.ActiveSelf);
        }
        else
        {
            // The pool has already dropped the cursor at this point; the object itself is checked
            // after a frame.
            Runtime.Step(0.02f);
            Assert.False(last.IsAlive);
            Assert.DoesNotContain(last, Editor.brushCursors);
            // Nothing keeps pointing at the destroyed cursor; a new decal takes a live one.
            Assert.Null(Editor.selectedBrushCursor);
            Assert.Null(Editor.selectedBrushCursorSprite);
            var next = Editor.FindAvailableBrushCursor(false);
            Assert.True(next.IsAlive);
        }
    }

    /// <summary>
    /// An inactive cursor counts as free. The first one is taken again and the pool stays at two,
    /// so what its last use left behind, here a rotation of 70 degrees, has to be cleared. The
    /// argument true asks for the text kind.
    /// </summary>
    [Fact]
    public void A_free_cursor_is_reused_first_with_its_rotation_reset_and_the_child_of_its_kind_shown()
    {
        var first = Editor.FindAvailableBrushCursor(false);
        var second = Editor.FindAvailableBrushCursor(false);
        first.Transform.EulerAngles = new Vector3(0f, 0f, 70f);
        first.SetActive(false);

        var again = Editor.FindAvailableBrushCursor(true);

        Assert.Same(first, again);
        Assert.NotSame(second, again);
        Assert.Equal(0f, again.Transform.EulerAngles.Z, 3);
        Assert.False(again.Child(0)!.ActiveSelf);
        Assert.True(again.Child(1)!.ActiveSelf);
        Assert.Equal(2, Editor.brushCursors.Count);
    }
}
