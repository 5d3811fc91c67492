/*
 * Checks what the adjustment handles do to the selected decal's cursor, its record and the wallet,
 * by calling the editor's handlers directly. The constructor puts paint in front of the camera, so
 * that the base class's Add(0) places a decal at once and leaves it selected; the helpers then
 * overwrite its scale and roll. Pointer positions are given as offsets from Middle, the point the
 * handles measure from. A scale drag needs a fixed order: button down, a call that takes the
 * reference, then calls that size the decal. The stacking and copying tests work on the whole list
 * of added decals instead.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

/// <summary>The adjustment canvas's handles on a selected decal: size, turn, mirror, copy and stacking order.</summary>
public class DecalTransformTests : LiveryEditorTest
{
    private readonly Transform _centre;

    public DecalTransformTests()
    {
        // The handles measure from the centre of the adjustment canvas: here the middle of the screen.
        _centre = new SceneObject("Centre").Transform;
        Editor.centerTransform = _centre;
        AddPaint();
    }

    private static Vector2 Middle => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>
    /// Overwrites the scale and roll that placing gave the decal, so that expected values do not
    /// depend on the catalogue. The constructor's paint must already be there, or the decal would
    /// wait for a tap instead of being placed.
    /// </summary>
    private SceneObject SelectedCursorAt(Vector3 scale, float roll = 0f)
    {
        Assert.True(Add(0));
        var cursor = Editor.selectedBrushCursor!;
        cursor.Transform.LocalScale = scale;
        cursor.Transform.EulerAngles = new Vector3(0f, 0f, roll);
        return cursor;
    }

    /// <summary>
    /// Runs a drag in two calls: the first after the button goes down stores the pointer's offset,
    /// the second applies the ratio of the new offset to it. The button is not released, so the
    /// result is the scale during the drag.
    /// </summary>
    private Vector3 Drag(Vector2 from, Vector2 to)
    {
        Editor.ScaleButtonDown();
        Editor.HandleScale(Middle + from);
        Editor.HandleScale(Middle + to);
        return Editor.selectedBrushCursor!.Transform.LocalScale;
    }

    /// <summary>
    /// A distance ratio above 1 is damped by the exponent 0.6 and one below 1 by 0.3. Doubling
    /// enlarges by about 1.516 and halving shrinks to about 0.812, so the two do not cancel out.
    /// </summary>
    private static readonly float Grow = MathF.Pow(2f, 0.6f);
    private static readonly float Shrink = MathF.Pow(0.5f, 0.3f);

    /// <summary>
    /// Ratios are taken from absolute offsets, and the limits 0.005 and 10 apply to the size with
    /// its sign kept. Lower limit: the ratio is 1/100, 0.01^0.3 is about 0.251, and 0.01 * 0.251 =
    /// 0.0025 is raised to 0.005. Upper limit: 10^0.6 is about 3.98, and 5 * 3.98 = 19.9 is cut to
    /// 10. In the zero case y goes from 50 to 100 and would grow on its own, yet both axes stay: a
    /// zero reference on one axis stops the whole step.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> ScaleCases => new()
    {
        // name, start scale, first offset, offset now, expected scale
        { "no move keeps the size", new(0.2f, 0.3f), new(100f, 50f), new(100f, 50f), new(0.2f, 0.3f) },
        { "a zero first offset on an axis keeps the size", new(0.2f, 0.3f), new(0f, 50f), new(200f, 100f), new(0.2f, 0.3f) },
        { "twice the distance", new(0.2f, 0.3f), new(100f, 50f), new(200f, 100f), new(0.2f * Grow, 0.3f * Grow) },
        { "half the distance", new(0.2f, 0.3f), new(100f, 50f), new(50f, 25f), new(0.2f * Shrink, 0.3f * Shrink) },
        { "the axes scale on their own", new(0.2f, 0.3f), new(100f, 50f), new(200f, 50f), new(0.2f * Grow, 0.3f) },
        { "a mirrored decal stays mirrored", new(-0.2f, 0.3f), new(100f, 50f), new(200f, 100f), new(-0.2f * Grow, 0.3f * Grow) },
        { "crossing the centre does not mirror", new(0.2f, 0.3f), new(100f, 50f), new(-200f, 100f), new(0.2f * Grow, 0.3f * Grow) },
        { "never below 0.005", new(0.01f, -0.01f), new(100f, 50f), new(1f, 0.5f), new(0.005f, -0.005f) },
        { "never above 10", new(5f, 5f), new(100f, 50f), new(1000f, 500f), new(10f, 10f) },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void A_scale_drag_sizes_each_axis_by_its_distance_ratio(string name, Vector2 start, Vector2 from, Vector2 to, Vector2 expected)
    {
        _ = name;
        SelectedCursorAt(new Vector3(start, 0f));

        var scale = Drag(from, to);

        Assert.Equal(expected.X, scale.X, 4);
        Assert.Equal(expected.Y, scale.Y, 4);
        Assert.Equal(0f, scale.Z);
    }

    [Fact]
    public void A_scale_drag_measures_along_the_decals_own_axes()
    {
        // Turned a quarter: the decal's x axis points up the screen.
        SelectedCursorAt(new Vector3(0.2f, 0.3f, 0f), 90f);

        // Along the turned axes the offsets read (100, -50) and then (200, -50), so x has a ratio
        // of 2 and y a ratio of 1. Measured along the screen's axes, y would grow instead.
        var scale = Drag(new Vector2(50f, 100f), new Vector2(50f, 200f));

        Assert.Equal(0.2f * Grow, scale.X, 4);
        Assert.Equal(0.3f, scale.Y, 4);
    }

    [Fact]
    public void The_first_frame_of_a_scale_drag_only_takes_the_reference_and_letting_go_puts_the_handle_back()
    {
        var cursor = SelectedCursorAt(new Vector3(0.2f, 0.3f, 0f));
        var handle = new SceneObject("Handle").AddComponent<UiRect>();
        handle.AnchoredPosition = new Vector2(106f, -106f);
        Editor.scaleButtonTransform = handle;
        Editor.scalingButtonDefaultPosition = handle.AnchoredPosition;
        var hidden = new SceneObject("Rotate");
        Editor.closeWhileScaling = new List<SceneObject> { hidden };

        Editor.ScaleButtonDown();
        Assert.False(hidden.ActiveSelf);
        // A far offset must not make the size jump: this call stores it as the reference and
        // clears clickedScaleJustNow, so that the next call scales.
        Editor.HandleScale(Middle + new Vector2(300f, 300f));
        Assert.Equal(new Vector3(0.2f, 0.3f, 0f), cursor.Transform.LocalScale);
        Assert.False(Editor.clickedScaleJustNow);

        handle.AnchoredPosition = new Vector2(5f, 5f);
        Editor.ScaleButtonUp();
        Assert.Equal(new Vector2(106f, -106f), handle.AnchoredPosition);
        Assert.True(hidden.ActiveSelf);
        Assert.False(Editor.clickingScaleButton);
    }

    /// <summary>
    /// The angle is atan2(dx, dy) in degrees, with x first because it starts at straight up. It
    /// stays signed: left is -90, not 270.
    /// </summary>
    public static TheoryData<float, float, float> Directions => new()
    {
        // pointer offset from the centre, angle
        { 0f, 100f, 0f },
        { 100f, 0f, 90f },
        { 0f, -100f, 180f },
        { -100f, 0f, -90f },
        { 100f, 100f, 45f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Turning_points_the_decal_at_the_pointer_clockwise_from_straight_up(float dx, float dy, float angle)
    {
        var cursor = SelectedCursorAt(new Vector3(0.2f, 0.2f, 0f));

        Editor.HandleRotation(Middle + new Vector2(dx, dy));

        // The cursor turns the other way round its z axis (-angle), seen as an angle in [0, 360).
        var expected = ((-angle % 360f) + 360f) % 360f;
        var z = ((cursor.Transform.EulerAngles.Z % 360f) + 360f) % 360f;
        // An angle just under 360 is as good as 0, hence the second condition. For a pointer angle
        // of 90 the expected z is (-90 + 360) % 360 = 270.
        Assert.True(MathF.Abs(z - expected) < 0.01f || MathF.Abs(z - expected) > 359.99f, $"z rotation {z}, expected {expected}");
        Assert.Equal(angle, Editor.lookAtCamera!.angle, 3);
        Assert.Equal(angle, Editor.GetSelectedDecal()!.adjustmentCanvasAngle, 3);
        Assert.Equal(Middle + new Vector2(dx, dy), Editor.lastInputPosition);
    }

    [Fact]
    public void Mirroring_flips_one_axis_sets_z_to_zero_and_colours_its_button()
    {
        // The z of 0.7 makes the reset to 0 visible; starting from 0, a flip that left z alone
        // would pass too.
        var cursor = SelectedCursorAt(new Vector3(0.2f, 0.3f, 0.7f));
        Editor.horizontalFlipButton = new SceneObject("H").AddComponent<Image>();
        Editor.verticalFlipButton = new SceneObject("V").AddComponent<Image>();

        // The argument picks the axis: false negates x, true negates y. A second flip on the same
        // axis therefore undoes the first.
        Editor.FlipDecal(false);
        Assert.Equal(new Vector3(-0.2f, 0.3f, 0f), cursor.Transform.LocalScale);
        Assert.Equal(LiveryCreator.FlipOnColor, Editor.horizontalFlipButton.Color);

        Editor.FlipDecal(true);
        Assert.Equal(new Vector3(-0.2f, -0.3f, 0f), cursor.Transform.LocalScale);
        Assert.Equal(LiveryCreator.FlipOnColor, Editor.verticalFlipButton.Color);

        Editor.FlipDecal(false);
        Assert.Equal(new Vector3(0.2f, -0.3f, 0f), cursor.Transform.LocalScale);
        Assert.Equal(LiveryCreator.FlipOffColor, Editor.horizontalFlipButton.Color);

        // On selection the buttons show the decal's mirroring; approving resets them.
        Editor.ResetFlips();
        Editor.RetrieveFlips();
        Assert.Equal(LiveryCreator.FlipOffColor, Editor.horizontalFlipButton.Color);
        Assert.Equal(LiveryCreator.FlipOnColor, Editor.verticalFlipButton.Color);
    }

    [Fact]
    public void Mirroring_without_a_selected_decal_does_nothing()
    {
        Editor.FlipDecal(false);
        Editor.FlipDecal(true);
        Assert.Null(Editor.selectedBrushCursor);
    }

    // Three paid decals, the given one selected.
    private void ThreePaid(int selected)
    {
        // The catalogue ids come out as 0, 1, 0. SetDecalMoney is given the index of the decal
        // just added, so it has to run before the selection is cleared.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Add(i % 2));
            Editor.SetDecalMoney(Editor.selectedDecal);
            Editor.ClearSelectedDecal();
        }
        Editor.SelectDecal(Editor.addedDecals[selected].brushCursor!);
    }

    [Fact]
    public void Moving_forward_swaps_with_the_next_decal_restacks_and_the_selection_follows()
    {
        ThreePaid(0);
        var order = Editor.addedDecals.ToList();

        Editor.Swap(true);

        Assert.Equal(new[] { order[1], order[0], order[2] }, Editor.addedDecals);
        Assert.Equal(1, Editor.selectedDecal);
        Assert.Same(order[0], Editor.GetSelectedDecal());
        // Depth follows the place in the list, index * StackStep, so a swap has to rewrite z on
        // the cursors as well as reorder the records.
        Assert.Equal(new[] { 0f, DecalManager.StackStep, 2 * DecalManager.StackStep }, Editor.addedDecals.Select(d => d.brushCursor!.Transform.Position.Z));

        Editor.Swap(false);
        Assert.Equal(order, Editor.addedDecals);
        Assert.Equal(0, Editor.selectedDecal);
    }

    /// <summary>
    /// Index 2 has no decal after it and index 0 none before it, so there is no neighbour to swap
    /// with.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Moving_past_either_end_changes_nothing_but_reloads(int selected, bool forward)
    {
        ThreePaid(selected);
        var order = Editor.addedDecals.ToList();

        Editor.Swap(forward);

        Assert.Equal(order, Editor.addedDecals);
        Assert.Equal(selected, Editor.selectedDecal);
    }

    [Fact]
    public void Duplicating_an_unpaid_decal_charges_it_first_and_selects_an_unpaid_copy_on_top_of_it()
    {
        Wallet(250);
        Editor.decalShopManager!.AddDecal(0);
        var source = Editor.GetSelectedDecal()!;
        var cursor = Editor.selectedBrushCursor!;
        // A mirrored, uneven and turned cursor shows that the copy takes sign, sizes and roll from
        // its source, not from the catalogue.
        cursor.Transform.LocalScale = new Vector3(-0.3f, 0.2f, 0f);
        cursor.Transform.EulerAngles = new Vector3(0f, 0f, 30f);

        Editor.DuplicateDecal();

        Assert.Equal(150, MarketManager.GetCurrentMoney(0));
        Assert.Equal("100-0", source.paidMoney);
        Assert.Equal(2, Editor.addedDecals.Count);
        var copy = Editor.addedDecals[1];
        Assert.Same(copy, Editor.GetSelectedDecal());
        Assert.Equal("", copy.paidMoney);
        Assert.True(copy.isSelected);
        Assert.False(source.isSelected);
        // The copy needs a cursor of its own; with a shared one, a later drag would move both
        // decals.
        Assert.NotSame(cursor, copy.brushCursor);
        Assert.True(copy.brushCursor!.ActiveSelf);
        Assert.Same(source.brushCursorSpriteRenderer!.Sprite, copy.brushCursorSpriteRenderer!.Sprite);
        Assert.True(copy.brushCursorSpriteRenderer.Object.ActiveSelf);
        Assert.Same(copy.brushCursor, Editor.selectedBrushCursor);
        Assert.Same(copy.brushCursorSpriteRenderer, Editor.selectedBrushCursorSprite);
        var c = copy.brushCursor!.Transform;
        Assert.Equal(cursor.Transform.LocalScale, c.LocalScale);
        Assert.Equal(cursor.Transform.Position.X, c.Position.X, 5);
        Assert.Equal(cursor.Transform.Position.Y, c.Position.Y, 5);
        Assert.Equal(30f, c.EulerAngles.Z, 3);
        // The copy stacks above its source, and its full price is due.
        Assert.True(c.Position.Z > cursor.Transform.Position.Z);
        Assert.Equal(100, (int)Editor.decalShopManager.price);
    }

    [Fact]
    public void Duplicating_an_unpaid_decal_without_the_balance_copies_nothing()
    {
        Wallet(50);
        HostToasts();
        Editor.decalShopManager!.AddDecal(0);
        var source = Editor.GetSelectedDecal()!;

        // The source costs 100 and the wallet holds 50. The payment comes before the copying, so
        // its failure leaves list, record and wallet as they were.
        Editor.DuplicateDecal();

        Assert.Single(Editor.addedDecals);
        Assert.Equal("", source.paidMoney);
        Assert.Equal(50, MarketManager.GetCurrentMoney(0));
        Assert.Equal(MarketManager.NotEnoughMoneyText, Toast());
    }

    [Fact]
    public void Duplicating_a_paid_decal_charges_nothing()
    {
        // With an empty wallet a charge could not succeed, so the copy's existence shows that a
        // paid source is not billed again.
        Wallet(0);
        Editor.decalShopManager!.AddDecal(1);
        Editor.SetDecalMoney(Editor.selectedDecal);

        Editor.DuplicateDecal();

        Assert.Equal(2, Editor.addedDecals.Count);
        Assert.Equal(new[] { "150-0", "" }, Editor.addedDecals.Select(d => d.paidMoney));
    }

    [Fact]
    public void The_move_handle_drags_the_decal_over_the_paint_while_held()
    {
        Assert.True(Add(0));
        var cursor = Editor.selectedBrushCursor!;
        var before = cursor.Transform.Position;

        Editor.MoveButtonDown();
        // While held, the pointer rests on paint point (1, 0.5). After the release it moves to
        // (-1, -0.5), which would put the decal at (-0.25, -0.25) on the canvas if the handle
        // still followed.
        Input.Source = raw => raw.MousePosition = ScreenAt(1f, 0.5f);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Editor.MoveButtonUp();
        Input.Source = raw => raw.MousePosition = ScreenAt(-1f, -0.5f);
        Runtime.Step(0.02f);
        Input.Source = null;

        // u = (x + 2) / 4, v = (y + 1) / 2 on the test paint; the canvas spans -0.5..0.5 from its origin.
        var local = cursor.Transform.Position - Editor.brushContainer!.Transform.Position;
        Assert.Equal(0.75f - 0.5f, local.X, 3);
        Assert.Equal(0.75f - 0.5f, local.Y, 3);
        Assert.NotEqual(before.X, cursor.Transform.Position.X);
        // The record keeps the point on the paint, not the place on the canvas: y is 0.5 here,
        // while the cursor's local y is 0.25.
        Assert.Equal(new Vector3(1f, 0.5f, 0f).Y, Editor.GetSelectedDecal()!.adjustmentCanvasPosition.Y, 3);
    }
}
