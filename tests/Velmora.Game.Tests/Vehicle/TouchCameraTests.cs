/*
 * Tests how touches are filtered and how the pinch zoom, cockpit, free-look and cinematic cameras
 * move. Most tests build a small scene, set the camera's fields and step one frame so the
 * component can initialise, then call its methods directly with large or exact inputs to reach the
 * limits. Others feed the simulated input or run frames, to cover the path from fingers to camera
 * and movements that take time. The simulated input is shared, so Dispose clears it after each
 * test.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The touch filter, the pinch zoom, the cockpit camera and the free-look camera.</summary>
public class TouchCameraTests : GameTest
{
    /// <summary>
    /// Simulated fingers and scrolling are cleared before the base clean-up, so they cannot leak
    /// into the next test.
    /// </summary>
    public override void Dispose()
    {
        InputDriver.Clear();
        base.Dispose();
    }

    private static Touch T(int id, TouchPhase phase) => new(id, Vector2.Zero, Vector2.Zero, phase, 1, 0.016f);

    [Fact]
    public void The_filter_forgets_a_finger_when_its_touch_ends_but_not_when_it_is_cancelled()
    {
        // Stands in for the hit test on the UI: every finger except 9 begins on a control, so 9
        // alone is left unfiltered.
        TouchIgnoreDetector.IsOverUi = id => id != 9;
        TouchIgnoreDetector.Track(new[] { T(1, TouchPhase.Began), T(2, TouchPhase.Began), T(9, TouchPhase.Began) });
        Assert.True(TouchIgnoreDetector.Ignores(1));
        Assert.True(TouchIgnoreDetector.Ignores(2));
        Assert.False(TouchIgnoreDetector.Ignores(9));

        // A finger that slides off the control stays filtered.
        TouchIgnoreDetector.IsOverUi = _ => false;
        TouchIgnoreDetector.Track(new[] { T(1, TouchPhase.Moved), T(2, TouchPhase.Moved) });
        Assert.True(TouchIgnoreDetector.Ignores(1));

        // Only Ended releases a finger. A cancelled one stays filtered, so finger 2 is still
        // ignored after its touch is gone.
        TouchIgnoreDetector.Track(new[] { T(1, TouchPhase.Ended), T(2, TouchPhase.Canceled) });
        Assert.False(TouchIgnoreDetector.Ignores(1));
        Assert.True(TouchIgnoreDetector.Ignores(2));
    }

    /// <summary>
    /// Puts the zoom on the follow rig's first child and links the rig before the first step, so
    /// that the closest distance is ready when the tests read it.
    /// </summary>
    private static (PinchZoom Zoom, ChaseRig Rig) ChaseZoom()
    {
        IsMenuOrNot.IsMenu = false;
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        var cam = rig.Follow.Transform.GetChild(0).Object;
        cam.AddComponent<Camera>();
        var zoom = cam.AddComponent<PinchZoom>();
        zoom.CF = rig.Follow;
        Runtime.Step(ChaseRig.Frame);
        return (zoom, rig);
    }

    [Fact]
    public void A_pinch_keeps_the_chase_distance_between_a_little_closer_than_the_start_and_twenty()
    {
        var (zoom, rig) = ChaseZoom();
        // The nearest distance is the starting 4.68 m less 1.2 m, that is 3.48 m.
        Assert.Equal(4.68f - 1.2f, zoom.lowestVal, 3);
        zoom.Zoom(-10000f);
        Assert.Equal(zoom.lowestVal, rig.Follow.distance);
        zoom.Zoom(10000f);
        Assert.Equal(PinchZoom.FarthestDistance, rig.Follow.distance);
        zoom.Zoom(-100f);
        // Each unit of pinch moves the camera 0.024 m, so -100 from the far limit of 20 gives 17.6
        // m.
        Assert.Equal(20f - 100f * 0.024f, rig.Follow.distance, 3);
    }

    [Fact]
    public void The_scroll_wheel_zooms_the_chase_camera_in_and_the_look_point_drops_when_it_comes_close()
    {
        var (zoom, rig) = ChaseZoom();
        var before = rig.Follow.distance;
        // Wheel forward spreads the emulated fingers: the camera comes closer.
        InputDriver.Scroll(3f);
        for (var i = 0; i < 30; i++) Runtime.Step(ChaseRig.Frame);
        Assert.True(rig.Follow.distance < before, $"{rig.Follow.distance} from {before}");
        Assert.True(rig.Follow.distance >= zoom.lowestVal);
        // At the closest distance the look point must come down to a margin of 0.25, which is
        // given three frames to take effect.
        zoom.Zoom(-10000f);
        Runtime.RunFrames(3, 0.02f);
        Assert.Equal(0.25f, rig.Follow.heightLookAtMargin, 3);
    }

    [Fact]
    public void In_field_of_view_mode_a_pinch_stays_within_the_limits_and_a_reset_glides_back()
    {
        var o = new SceneObject("MenuCamera");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var zoom = o.AddComponent<PinchZoom>();
        // The mode and raw limits are set before the first step, because the zoom rescales them
        // for the screen when it starts.
        zoom.StaticCamera = true;
        zoom.minAngle = 30f;
        zoom.maxAngle = 60f;
        Runtime.Step(ChaseRig.Frame);
        Assert.Equal(0.096f, zoom.perspectiveZoomSpeed);
        // The menu scales the limits and the view for the screen's shape (about 1 on a 16:9 screen).
        var k = MathF.Pow(1.77f / cam.Aspect, 0.6f);
        Assert.Equal(60f * k, zoom.maxAngle, 3);
        zoom.Zoom(1000f);
        Assert.Equal(zoom.maxAngle, cam.FieldOfView);
        zoom.Zoom(-1000f);
        Assert.Equal(zoom.minAngle, cam.FieldOfView);

        zoom.ResetCamera();
        // 20 degrees back at 50 degrees a second.
        Runtime.RunSeconds(0.3f, 0.02f);
        // The glide takes about 0.4 s, so it must still be running at 0.3 s and be over at 0.5 s.
        Assert.True(zoom.lerpZoom);
        Runtime.RunSeconds(0.2f, 0.02f);
        Assert.False(zoom.lerpZoom);
        Assert.Equal(zoom.defaultFov, cam.FieldOfView, 1);
    }

    /// <summary>
    /// Builds a car with a head inside it and adds the camera before the first step, by the end of
    /// which the script has set the field of view. The car's transform is handed out for tests that
    /// need it.
    /// </summary>
    private static InCameraMove Cockpit(out Transform car)
    {
        var carObject = new SceneObject("Car");
        car = carObject.Transform;
        var head = new SceneObject("Head", car);
        head.Transform.LocalPosition = new Vector3(-0.35f, 1.1f, -0.2f);
        var move = head.AddComponent<InCameraMove>();
        move.isInside = true;
        move.carTransform = car;
        head.AddComponent<Camera>();
        Runtime.Step(ChaseRig.Frame);
        return move;
    }

    [Fact]
    public void Cockpit_swipes_stop_at_fifty_up_or_down_and_eighty_sideways_and_a_double_tap_glides_back_two_degrees_a_frame()
    {
        var move = Cockpit(out _);
        Assert.Equal(71f, move.GetComponent<Camera>()!.FieldOfView);
        // Sideways movement turns yAngle with the same sign, while vertical movement turns xAngle
        // with the opposite one: 5000 across and -5000 up give +80 and +50. The swipes are far too
        // long on purpose, so only the clamps decide the result.
        move.Look(new Vector2(5000f, -5000f), 0.1f);
        Assert.Equal((50f, 80f), (move.xAngle, move.yAngle));
        move.Look(new Vector2(-50000f, 50000f), 0.1f);
        Assert.Equal((-50f, -80f), (move.xAngle, move.yAngle));

        move.xAngle = 5f;
        move.yAngle = -9f;
        move.lerp = true;
        Runtime.Step(ChaseRig.Frame);
        // Each angle moves towards zero by two degrees a frame without overshooting. From -9 the
        // steps are -7, -5, -3, -1 and 0, five frames in all, and the glide flag drops once both
        // angles are there.
        Assert.Equal((3f, -7f), (move.xAngle, move.yAngle));
        Runtime.RunFrames(4, ChaseRig.Frame);
        Assert.Equal((0f, 0f), (move.xAngle, move.yAngle));
        Assert.False(move.lerp);
    }

    [Fact]
    public void Hard_braking_tilts_the_cockpit_view_forward_by_at_most_point_eight_degrees()
    {
        var move = Cockpit(out _);
        var start = move.defaultCameraPosition;
        var v = new Vector3(0f, 0f, 30f);
        // The previous velocity starts equal to the current one, so the first step sees no
        // braking.
        move.lastVelocity = v;
        // Twenty steady steps settle the smoothing, then a stop from 108 km/h within a few steps.
        for (var i = 0; i < 20; i++) move.Sway(v, 0.02f);
        Assert.Equal(6.5f, move.Transform.LocalEulerAngles.X, 3);
        for (var i = 0; i < 200; i++)
        {
            // Losing 3 m/s every 0.02 s stops the car in ten steps. The remaining 190 let the view
            // swing back, with the limits checked throughout.
            v = new Vector3(0f, 0f, MathF.Max(0f, v.Z - 3f));
            move.Sway(v, 0.02f);
            // Taken as a signed difference, a small backward tilt reads as negative instead of
            // close to 360, so the range check would catch it. The range is the resting 6.5
            // degrees plus at most 0.8.
            var pitch = Maths.DeltaAngle(0f, move.Transform.LocalEulerAngles.X);
            Assert.InRange(pitch, 6.5f, 7.3f + 1e-4f);
        }
        Assert.True(move.Transform.LocalPosition.Z <= start.Z + 0.048f + 1e-4f);
    }

    [Fact]
    public void A_full_width_swipe_turns_the_free_look_camera_half_round_and_a_full_height_one_tilts_it_ninety()
    {
        var look = new SceneObject("FreeLook").AddComponent<CarLookCam>();
        Runtime.Step(ChaseRig.Frame);
        look.Begin(new Vector2(0f, 720f));
        // The finger crosses the whole 1280 by 720 screen from one corner to the other: 1280 /
        // 1280 × 180 gives 180 degrees, and the 720 downwards give +90 of tilt.
        look.Move(new Vector2(1280f, 0f), 1280f, 720f);
        Assert.Equal(180f, look.xAngle, 3);
        Assert.Equal(90f, look.yAngle, 3);

        // Two fingers never turn it.
        var before = look.Transform.Rotation;
        // Both fingers land in one frame and move in the next, so the camera sees a real
        // two-finger drag.
        InputDriver.SetTouch(1, new Vector2(100f, 100f));
        InputDriver.SetTouch(2, new Vector2(300f, 100f));
        Runtime.Step(ChaseRig.Frame);
        InputDriver.SetTouch(1, new Vector2(500f, 300f));
        InputDriver.SetTouch(2, new Vector2(700f, 300f));
        Runtime.Step(ChaseRig.Frame);
        Assert.Equal(before, look.Transform.Rotation);
    }

    /// <summary>
    /// The view widens by 4 degrees per metre from 20 and stops at 60: 5 m gives 20 + 5 × 4 = 40,
    /// and anything from 10 m on gives 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(5f, 40f)]
    [InlineData(10f, 60f)]
    [InlineData(25f, 60f)]
    public void The_cinematic_camera_widens_its_view_with_its_distance_to_the_car(float distance, float fov)
    {
        var cinematic = new SceneObject("Cinematic").AddComponent<CameraFollowCar>();
        Assert.Equal(fov, cinematic.FieldOfViewAt(distance), 3);
    }

    [Fact]
    public void The_cinematic_camera_trails_its_car_and_without_one_says_so_and_does_nothing()
    {
        var car = new SceneObject("Car").Transform;
        car.Position = new Vector3(100f, 0f, 50f);
        var o = new SceneObject("Cinematic") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var cinematic = o.AddComponent<CameraFollowCar>();
        cinematic.carTransform = car;
        // Three seconds let the trailing movement settle before the position is compared with the
        // car's position plus the offset.
        Runtime.RunSeconds(3f, 0.02f);
        Assert.True(Vector3.Distance(car.Position + cinematic.offset, o.Transform.Position) < 0.1f, $"{o.Transform.Position}");
        // Trailing 5 up and 10 behind: a little over 11 m away, so the widest view.
        Assert.Equal(60f, cam.FieldOfView, 2);
        var ahead = Vector3.Normalize(car.Position - o.Transform.Position);
        // A dot product above 0.99 means the camera points within about 8 degrees of the car.
        Assert.True(Vector3.Dot(ahead, o.Transform.Forward) > 0.99f);

        // Without a car the camera logs the error and stays where it is, rather than throwing
        // while frames run.
        var lost = new SceneObject("Lost").AddComponent<CameraFollowCar>();
        var before = lost.Transform.Position;
        Runtime.RunSeconds(0.5f, 0.02f);
        Assert.Contains("Car Transform is not assigned.", Logs.Errors);
        Assert.Equal(before, lost.Transform.Position);
    }
}
