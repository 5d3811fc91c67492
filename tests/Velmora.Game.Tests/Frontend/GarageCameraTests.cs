/*
 * Checks the showroom camera of the menu: its flights between views, the orbit by dragging, the
 * look mode a drag can enter, the shake, the blur rate and the purchase show. Tests mostly begin
 * with Fly, which starts a flight and runs frames until it has ended, so that they measure from a
 * known view. Drag and Lift feed the pointer one frame at a time, which lets the camera see the
 * press, each move and the release separately. Expected places come from the scene's own view list
 * and expected turns from the render width, while the menu's position tells which screen a drag
 * led to.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Frontend;

public class GarageCameraTests : MenuTest
{
    private MenuCameraRotate Camera => Menu.menuCameraRotate!;

    // A point of the showroom with no control in front of it.
    private static readonly Vector2 Open = new(640f, 420f);

    /// <summary>
    /// The scene's own definitions serve as expected values, so a view can be tuned without
    /// changing numbers here.
    /// </summary>
    private static List<CameraProperties> Views => MainMenuScene.CameraViews();

    /// <summary>
    /// Brings the camera to a view and returns when the flight is over. The limit of 600 frames
    /// turns a flight without an end into a failure with a message.
    /// </summary>
    private void Fly(int view)
    {
        Camera.AnimateCamera(view);
        Assert.True(Runtime.RunUntil(() => !Camera.cameraAnimating, 600, Frame), "The flight never ended.");
    }

    /// <summary>Holds the left button at <paramref name="from"/>, then moves it by the steps, one frame each.</summary>
    private static void Drag(Vector2 from, params Vector2[] steps)
    {
        InputDriver.SetMousePosition(from);
        InputDriver.HoldMouseButton();
        // The press gets a frame of its own, so the camera has a starting point and the first step
        // counts as movement.
        Runtime.Step(Frame);
        var at = from;
        foreach (var step in steps)
        {
            // Steps are relative: two of 32 px end 64 px from the start. The button is still held
            // after the last one, so a test has to call Lift before it can begin another drag.
            at += step;
            InputDriver.SetMousePosition(at);
            Runtime.Step(Frame);
        }
    }

    private static void Lift()
    {
        InputDriver.ReleaseMouseButton();
        Runtime.Step(Frame);
    }

    [Fact]
    public void A_flight_eases_in_over_many_frames_and_ends_on_the_view()
    {
        Fly(0);
        Camera.AnimateCamera(1);
        Runtime.Step(Frame);
        Assert.True(Camera.cameraAnimating);
        // After a single frame at least one of distance, height and angle must still be away from
        // the view, otherwise the camera jumped there.
        Assert.True(MathF.Abs(Camera.distance - Views[1].distanceTarget) > 0.1f || MathF.Abs(Camera.height - Views[1].heightTarget) > 0.1f
                    || Rotation.Angle(Camera.RotationObject!.Rotation, Rotation.Euler(Views[1].targetRotation)) > 1f);

        // Counting begins at 1 for the frame already run above.
        var frames = 1;
        while (Camera.cameraAnimating && frames++ < 600) Runtime.Step(Frame);
        Assert.False(Camera.cameraAnimating);
        Assert.True(frames > 10);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; 1 then means equal. The angle is the second way to pass, with a tolerance of
        // 0.1 degrees.
        var dot = MathF.Abs(Quaternion.Dot(Camera.RotationObject!.Rotation, Rotation.Euler(Views[1].targetRotation)));
        Assert.True(dot > 0.999999f || Rotation.Angle(Camera.RotationObject.Rotation, Rotation.Euler(Views[1].targetRotation)) < 0.1f);
        Assert.InRange(Camera.distance, Views[1].distanceTarget - 0.1f, Views[1].distanceTarget + 0.1f);
        Assert.InRange(Camera.height, Views[1].heightTarget - 0.1f, Views[1].heightTarget + 0.1f);
        Assert.Equal(Views[1].focusMode, Camera.focusMode);
        // The pivot's angles are read back as signed degrees.
        Assert.InRange(Camera.rotationX, -180f, 180f);
    }

    [Fact]
    public void Once_settled_the_camera_stands_at_the_orbit_place_and_looks_at_the_target()
    {
        Fly(4);
        // The flight is over by now, but the target and the camera's place get time to come to
        // rest before they are measured.
        Runtime.RunSeconds(4f, Frame);
        var target = Views[4].targetPosition;
        Assert.True(Vector3.Distance(Camera.defaultTarget!.Position, target) < 0.04f);
        // The orbit place lies behind the target along the pivot's forward direction and is then
        // raised. With a forward of (0, 0, 1), a distance of 5 and a height of 1 it is (0, 1, -5)
        // from the target.
        var expected = target - Camera.RotationObject!.Forward * Camera.distance + Vector3.UnitY * Camera.height;
        // The hand-held shake stays within two centimetres of the orbit place.
        Assert.True(Vector3.Distance(expected, Camera.Transform.Position) < 0.05f);
        var toTarget = Vector3.Normalize(target - Camera.Transform.Position);
        // A dot product of 0.999 allows about 2.6 degrees between the view direction and the
        // target.
        Assert.True(Vector3.Dot(toTarget, Camera.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Two_cars_with_different_plate_distances_give_two_camera_distances()
    {
        var table = Menu.upgrade!.carProperties;
        table[0].carData!.plateDistance = 2.2f;
        table[0].carData!.plateHeight = 0.4f;
        table[1].carData!.plateDistance = 3.1f;
        table[1].carData!.plateHeight = 0.5f;

        // View 2 takes its distance and height from the car at this position, so the position has
        // to be set before the flight begins.
        Menu.carShopManager!.position = 0;
        Fly(2);
        Assert.Equal(2.2f, Camera.distanceTarget);
        Assert.Equal(0.4f, Camera.heightTarget);
        // The target value is exact but the camera only comes close to it; a margin of 0.1 still
        // tells 2.2 from 3.1.
        Assert.InRange(Camera.distance, 2.1f, 2.3f);

        Menu.carShopManager.position = 1;
        Fly(2);
        Assert.Equal(3.1f, Camera.distanceTarget);
        Assert.InRange(Camera.distance, 3.0f, 3.2f);

        // Another view goes back to its own distance, so nothing of the car's plate values is left
        // over.
        Fly(1);
        Assert.Equal(Views[1].distanceTarget, Camera.distanceTarget);
    }

    [Fact]
    public void A_view_outside_the_list_starts_no_flight()
    {
        Fly(0);
        // One index beyond the end and one before the start: both must leave the current view as
        // it is and raise no animation flag.
        Camera.AnimateCamera(7);
        Camera.AnimateCamera(-1);
        Assert.False(Camera.cameraAnimating);
        Assert.Equal(0, Camera.currentView);
    }

    /// <summary>
    /// The refused rows each hold one reason: photo mode on the main menu, the choice of a first
    /// car in the garage, or a screen that has no look mode.
    /// </summary>
    public static TheoryData<float, bool, bool, float> DragCases => new()
    {
        // screen, photo mode, first-car selection -> screen after the drag
        { MenuScreen.MainMenu, false, false, MenuScreen.LookMenu },
        { MenuScreen.Garage, false, false, MenuScreen.LookGarage },
        { MenuScreen.MainMenu, true, false, MenuScreen.MainMenu },
        { MenuScreen.Garage, false, true, MenuScreen.Garage },
        { MenuScreen.Settings, false, false, MenuScreen.Settings },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_turns_the_camera_and_enters_the_look_mode_only_where_it_may(float screen, bool photo, bool firstCar, float after)
    {
        Fly(0);
        OpenFromMainMenu(screen);
        // Full-screen panels hide the showroom camera; elsewhere the flight to the screen's view ends first.
        Assert.True(Runtime.RunUntil(() => !Camera.cameraAnimating || !Camera.Object.ActiveInHierarchy, 600, Frame));
        Runtime.RunSeconds(0.6f, Frame);
        // Both flags are set once the screen is open, so they hold the row's values when the drag
        // begins.
        PhotoModeMenu.isPhotoMode = photo;
        Menu.carShopManager!.firstCarSelection = firstCar;
        var yaw = Camera.rotationX;

        Drag(Open, new Vector2(32f, 0f), new Vector2(32f, 0f));

        // 64 px across a 1280 px render turns 22.5 degrees; behind the settings the camera is switched off.
        var turned = screen != MenuScreen.Settings;
        Assert.Equal(turned ? yaw + 64f / ResolutionSet.screenResolution[0] * 450f : yaw, Camera.rotationX, 1e-3f);
        // Read while the button is still down, because lifting it begins the way back out of the
        // look mode.
        Assert.Equal(after, Menu.position);
        Lift();
    }

    [Fact]
    public void A_drag_that_leaves_the_pivot_on_the_main_view_stays_on_the_main_menu()
    {
        Fly(0);
        // Back exactly on the main view, with the pitch held there by the limit: a drag downwards
        // changes nothing.
        Camera.revertValues();
        // A downward drag raises the pitch, so with the limit at the view's own angle the pitch is
        // held at the value it has.
        Camera.maxRotationY = Views[0].targetRotation.X;
        Drag(Open, new Vector2(0f, -30f), new Vector2(0f, -30f));
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.False(Camera.cameraAnimating);

        // The same drag the other way turns the pitch and so looks around.
        Lift();
        // An upward drag lowers the pitch, away from the limit, so the pivot leaves the main view
        // and 30 px are enough to enter the look mode.
        Drag(Open, new Vector2(0f, 30f));
        Assert.Equal(MenuScreen.LookMenu, Menu.position);
        Lift();
    }

    [Fact]
    public void A_drag_stops_a_running_flight()
    {
        Fly(0);
        Camera.AnimateCamera(1);
        Runtime.Step(Frame);
        // The pointer takes over from the flight, which must not go on pulling the camera towards
        // view 1.
        Drag(Open, new Vector2(20f, 0f));
        Assert.False(Camera.cameraAnimating);
        Lift();
    }

    [Fact]
    public void The_pitch_stays_within_its_limits_and_the_yaw_turns_freely()
    {
        Fly(0);
        // Asks for 800 px upwards, more than the range holds, so the pitch stops at its lower
        // limit.
        Drag(Open, new Vector2(0f, 400f), new Vector2(0f, 400f));
        Assert.Equal(Camera.minRotationY, Camera.rotationY, 1e-3f);
        Lift();
        // Three steps this time, because the pitch has to cross the whole range from the lower
        // limit to the upper one.
        Drag(Open, new Vector2(0f, -400f), new Vector2(0f, -400f), new Vector2(0f, -400f));
        Assert.Equal(Camera.maxRotationY, Camera.rotationY, 1e-3f);
        Lift();
        var yaw = Camera.rotationX;
        // A full render width turns 450 degrees: well past a whole turn.
        Drag(Open with { X = 10f }, new Vector2(ResolutionSet.screenResolution[0] / 2f, 0f));
        // Half the width gives 450 / 2 = 225 degrees, and the sum is compared without folding it
        // back into -180 to 180. The start at x = 10 keeps the end of the drag inside the render.
        Assert.Equal(yaw + 225f, Camera.rotationX, 1e-3f);
        Lift();
    }

    [Fact]
    public void Two_fingers_never_turn_the_camera()
    {
        Fly(0);
        var before = Camera.RotationObject!.Rotation;
        InputDriver.SetTouch(1, new Vector2(500f, 400f));
        InputDriver.SetTouch(2, new Vector2(800f, 400f));
        // Both fingers are down for a frame before they move, so the move below belongs to a
        // gesture with two touches.
        Runtime.Step(Frame);
        // Both fingers go the same way by (60, 30), which with one finger would be a drag that
        // turns the camera.
        InputDriver.SetTouch(1, new Vector2(560f, 430f));
        InputDriver.SetTouch(2, new Vector2(860f, 430f));
        Runtime.Step(Frame);
        Assert.Equal(before, Camera.RotationObject.Rotation);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        InputDriver.LiftTouch(1);
        InputDriver.LiftTouch(2);
    }

    [Fact]
    public void A_drag_begun_over_a_control_does_not_turn_the_camera()
    {
        Fly(0);
        var button = UiFactory.Button(UiFactory.Canvas("Front").Transform, "Hold", null);
        var rect = button.GetComponent<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(200f, 200f);
        // One frame puts the new button in its place before the press lands on it.
        Runtime.Step(Frame);
        var before = Camera.rotationX;

        // The first step already leaves the button, whose right edge is 100 px from its centre.
        // What counts is where the press began, so the camera must not take over outside it.
        Drag(new Vector2(640f, 360f), new Vector2(150f, 0f), new Vector2(150f, 0f));

        Assert.Equal(before, Camera.rotationX);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Lift();
    }

    [Fact]
    public void The_look_mode_ends_a_moment_after_the_finger_lifts_unless_it_touches_again()
    {
        Fly(0);
        Drag(Open, new Vector2(40f, 0f));
        Assert.Equal(MenuScreen.LookMenu, Menu.position);
        Lift();
        Runtime.RunSeconds(1.2f, Frame);
        Assert.Equal(MenuScreen.LookMenu, Menu.position);
        // Still looking after 1.2 seconds and back after 1.5, so the wait ends between the two.
        Runtime.RunSeconds(0.3f, Frame);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.False(Menu.GetMenuBool("GoLook"));
        // The request shows that the photo mode menu was asked to go back too, and not only that
        // the position changed.
        Assert.Contains("GoBack", Menu.photoModeMenu!.requests);

        // Touching again within the wait keeps the look mode, however long the finger then rests.
        Drag(Open, new Vector2(40f, 0f));
        Lift();
        Runtime.RunSeconds(1f, Frame);
        InputDriver.HoldMouseButton();
        // The touch came 1 second into the wait and now rests for 2 more, well past the moment at
        // which the look mode would have ended.
        Runtime.RunSeconds(2f, Frame);
        Assert.Equal(MenuScreen.LookMenu, Menu.position);
        Lift();
        Runtime.RunSeconds(1.5f, Frame);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
    }

    [Fact]
    public void The_blurred_panels_refresh_fast_only_while_the_camera_moves()
    {
        var source = UiFactory.Canvas("Blur").Object.AddComponent<BlurredImage>();
        Camera.source = source;
        Fly(0);
        Runtime.RunSeconds(4f, Frame);
        // The shake keeps moving a resting camera, so it is turned off to leave the camera really
        // still.
        ShakeOff();
        Runtime.RunSeconds(2f, Frame);
        Assert.Equal(BlurRate.PerSecond10, source.Rate);
        Assert.False(Camera.highRefreshRate);

        Camera.AnimateCamera(1);
        // Five frames are enough for the rate to rise, and the flight is still under way.
        Runtime.RunFrames(5, Frame);
        Assert.Equal(BlurRate.PerSecond240, source.Rate);
        Assert.True(Camera.highRefreshRate);

        Runtime.RunUntil(() => !Camera.cameraAnimating, 600, Frame);
        // The end of the flight is followed by a rest, since the slow rate is expected only of a
        // camera that has settled.
        Runtime.RunSeconds(4f, Frame);
        Assert.Equal(BlurRate.PerSecond10, source.Rate);

        // Eye editing keeps them fast even while the camera stands.
        Camera.eyeEdit = true;
        Runtime.RunFrames(2, Frame);
        Assert.Equal(BlurRate.PerSecond240, source.Rate);
    }

    /// <summary>
    /// The switch is static, so it needs no reference to the camera, and nothing in these tests
    /// turns it on again.
    /// </summary>
    private static void ShakeOff() => MenuCameraRotate.ShakeEnabled = false;

    [Fact]
    public void The_hand_held_shake_moves_a_resting_camera_a_little()
    {
        Fly(0);
        // Lets the flight settle first, so its last movements are not measured as shake.
        Runtime.RunSeconds(4f, Frame);
        var samples = new List<Vector3>();
        for (var i = 0; i < 50; i++)
        {
            Runtime.RunSeconds(0.1f, Frame);
            samples.Add(Camera.Transform.Position);
        }
        var spread = samples.Max(p => Vector3.Distance(p, samples[0]));
        // The largest distance from the first of 50 samples, taken over five seconds. The lower
        // bound proves that there is movement, the upper one that it stays within 5 cm.
        Assert.InRange(spread, 0.002f, 0.05f);

        ShakeOff();
        // Gives what is left of the shake offset time to fade before the camera is compared with
        // itself.
        Runtime.RunSeconds(3f, Frame);
        var still = Camera.Transform.Position;
        Runtime.RunSeconds(1f, Frame);
        Assert.True(Vector3.Distance(still, Camera.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_purchase_show_sweeps_around_the_car_with_the_menu_faded_then_hands_back()
    {
        Fly(0);
        Runtime.RunSeconds(2f, Frame);
        var fade = Camera.canvasAnimator!;
        Camera.PlayCarPurchaseAnimation();
        Runtime.Step(Frame);
        Assert.True(fade.GetBool("Fade"));
        var start = Camera.Transform.Position;
        Runtime.RunSeconds(4.6f, Frame);
        // Half way round the car: on the far side.
        Assert.True(Vector3.Distance(start, Camera.Transform.Position) > 2f);
        // Touches do not turn the camera during the show.
        var pivot = Camera.RotationObject!.Rotation;
        Drag(Open, new Vector2(60f, 0f));
        Lift();
        Assert.Equal(pivot, Camera.RotationObject.Rotation);
        // The drag is ignored as a whole: it neither turned the pivot nor entered the look mode.
        Assert.Equal(MenuScreen.MainMenu, Menu.position);

        // With the 4.6 seconds above, the show has to be over after about 9.3 seconds, and the
        // menu must then be faded in again.
        Runtime.RunSeconds(4.7f, Frame);
        Assert.False(Camera.isPlayingPurchaseAnimation);
        Assert.False(fade.GetBool("Fade"));
    }

    [Fact]
    public void The_banner_layout_moves_the_inner_camera()
    {
        var inner = new SceneObject("Inner", Camera.Transform).Transform;
        Camera.cameraTransform = inner;
        // The call is static and has to find the camera by itself, so the inner transform is
        // assigned beforehand.
        MenuCameraRotate.SetCustomCameraAngles(true);
        // The banner layout sets the inner camera lower, at -0.135 instead of 0.05, and nearer, at
        // -1.25 instead of -1.4.
        Assert.Equal(new Vector3(0f, -0.135f, -1.25f), inner.LocalPosition);
        Assert.Equal(0.7f, inner.LocalEulerAngles.X, 1e-3f);
        MenuCameraRotate.SetCustomCameraAngles(false);
        Assert.Equal(new Vector3(0f, 0.05f, -1.4f), inner.LocalPosition);
        // A pitch of -1 can be read back as 359, so it is turned into a signed angle before the
        // comparison.
        Assert.Equal(-1f, MenuCameraRotate.SignedAngle(inner.LocalEulerAngles.X), 1e-3f);
    }
}
