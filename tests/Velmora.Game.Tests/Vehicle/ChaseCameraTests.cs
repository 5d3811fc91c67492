/*
 * Builds a ChaseRig, feeds its driver a speed and gear, advances time with Runtime.Step or
 * RunSeconds, and reads the CameraFollow state that results. The cases cover the resting distance
 * and height taken from the car's size, the pull-in with speed and braking, and the glide back
 * behind the car. Touches go through the static InputDriver, so the swipe tests also have to
 * switch on the static cameraFollowEnable, and orbiting needs a render width as well.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The chase camera's size, distance at speed, recentring and orbit swipes.</summary>
public class ChaseCameraTests : GameTest
{
    /// <summary>
    /// Touches live in static state and would outlast the test, so they are cleared before the base
    /// teardown.
    /// </summary>
    public override void Dispose()
    {
        InputDriver.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The rows fit a distance of 1.04 × length, and a height that is the larger of 1.42 × car
    /// height and 0.41 × distance, with the boost on top. For the third row, 4 × 1.04 = 4.16 and 2
    /// × 1.42 + 0.5 = 3.34.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Sizes => new()
    {
        // length, height, height boost => distance, height
        { 4.5f, 1.4f, 0f, 4.68f, 1.988f },
        // A long low car: the distance rule wins over the height rule.
        { 6f, 1f, 0f, 6.24f, 2.5584f },
        { 4f, 2f, 0.5f, 4.16f, 3.34f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Distance_and_height_come_from_the_body_box(float length, float height, float boost, float distance, float camHeight)
    {
        var rig = new ChaseRig(new Vector3(1.8f, height, length), boost);
        Assert.Equal(distance, rig.Follow.distance, 3);
        Assert.Equal(camHeight, rig.Follow.height, 3);
        // The defaults must match the computed values, because a recentre glides the distance back
        // to its default.
        Assert.Equal(rig.Follow.distance, rig.Follow.defaultDistance);
        Assert.Equal(rig.Follow.height, rig.Follow.defaultHeight);
    }

    [Fact]
    public void A_car_without_a_body_box_keeps_the_built_in_distance_and_height()
    {
        var rig = new ChaseRig(bodySize: null);
        Assert.Equal(5f, rig.Follow.distance);
        Assert.Equal(2.4f, rig.Follow.height);
    }

    [Fact]
    public void Speed_brings_the_camera_closer_braking_closer_still_and_speeding_up_never_pushes_it_out()
    {
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        var f = rig.Follow;
        // Speeding up from a standstill to 100 km/h over a second.
        for (var i = 1; i <= 50; i++)
        {
            // Fifty steps of 0.02 s at 2 km/h each reach 100 km/h; a gain in speed must leave the
            // tracked acceleration at zero.
            rig.Driver.carSpeed = i * 2f;
            Runtime.Step(0.02f);
            Assert.Equal(0f, f.currentAcceleration);
        }
        // A second at constant speed lets the camera settle before its real position is measured.
        rig.RunSeconds(1f);
        Assert.Equal(f.distance - 0.2f, f.EffectiveDistance(100f), 4);
        // The height is dropped, since the distance is measured along the ground.
        var flat = rig.Car.Transform.Position - f.Transform.Position;
        Assert.Equal(f.distance - 0.2f, new Vector2(flat.X, flat.Z).Length(), 2);

        // Hard braking: 100 to 20 km/h in a second.
        for (var i = 1; i <= 50; i++)
        {
            // 1.6 km/h per 0.02 s is 80 km/h per second, about 22 m/s² of braking.
            rig.Driver.carSpeed = 100f - i * 1.6f;
            Runtime.Step(0.02f);
        }
        Assert.True(f.currentAcceleration < -5f, $"deceleration {f.currentAcceleration}");
        // Speed alone brings the camera 0.04 closer at 20 km/h, in proportion to 0.2 at 100.
        // Braking adds at least 5 × 0.025, using the deceleration bound just checked.
        Assert.True(f.EffectiveDistance(20f) < f.distance - 0.04f - 5f * 0.025f);
    }

    /// <summary>
    /// "Sideways" is relative to the gear: 0 degrees is straight for D and 180 for R, so a
    /// reversing car viewed at 180 is left alone. The R rows have negative speed, so its size is
    /// what counts.
    /// </summary>
    public static TheoryData<char, float, float, bool> Sideways => new()
    {
        // gear, speed, pivot yaw => recentres after 2.1 s
        { 'D', 40f, 90f, true },
        { 'D', 40f, 270f, true },
        { 'D', 20f, 90f, false },
        { 'D', 40f, 4f, false },
        // A few degrees to the left is a few degrees off, not nearly a whole turn.
        { 'D', 40f, 357f, false },
        { 'R', -40f, 90f, true },
        { 'R', -40f, 270f, true },
        { 'R', -40f, 180f, false },
    };

    [Theory]
    [MemberData(nameof(Sideways))]
    public void Looking_sideways_at_speed_for_two_seconds_recentres(char gear, float speed, float yaw, bool recentres)
    {
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        rig.Driver.gearValue = gear;
        rig.Driver.carSpeed = speed;
        rig.LookSideways(yaw);
        // 1.9 s and then 0.2 s more put the checks on both sides of the two-second wait.
        rig.RunSeconds(1.9f);
        Assert.False(rig.Follow.RotationLerp);
        rig.RunSeconds(0.2f);
        Assert.Equal(recentres, rig.Follow.RotationLerp);
        if (recentres) Assert.Equal(gear == 'R' ? 180f : 0f, rig.Follow.targetRotY);
    }

    [Fact]
    public void A_touch_at_any_moment_starts_the_two_seconds_again()
    {
        CameraFollow.cameraFollowEnable = true;
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        rig.Driver.carSpeed = 40f;
        rig.LookSideways(90f);
        rig.RunSeconds(1.5f);
        // The finger lands 1.5 s into the wait. Had the timer kept running, the 1.9 s after the
        // lift would take it well past two seconds and the glide would have started.
        InputDriver.SetTouch(3, new Vector2(300f, 300f));
        rig.RunSeconds(0.1f);
        InputDriver.SetTouch(3, new Vector2(310f, 300f));
        Runtime.Step(ChaseRig.Frame);
        Assert.Equal(0f, rig.Follow.resetTimer);
        InputDriver.LiftTouch(3);
        rig.RunSeconds(1.9f);
        Assert.False(rig.Follow.RotationLerp);
        rig.RunSeconds(0.2f);
        Assert.True(rig.Follow.RotationLerp);
    }

    /// <summary>
    /// M recentres like a forward gear, and R turns to 180 instead of 0.
    /// </summary>
    public static TheoryData<char, bool, float, bool> Recentres => new()
    {
        // gear, double tap (else gear change) => pivot yaw afterwards, glide still flagged
        { 'D', true, 0f, false },
        { 'M', false, 0f, false },
        { 'R', true, 180f, false },
        { 'R', false, 180f, false },
        // Neutral: a double tap glides distance and height but leaves the angles, and the flag stays up.
        { 'N', true, 90f, true },
    };

    [Theory]
    [MemberData(nameof(Recentres))]
    public void A_recentre_glides_by_gear(char gear, bool doubleTap, float yawAfter, bool stillGliding)
    {
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        var f = rig.Follow;
        rig.Driver.gearValue = gear;
        rig.LookSideways(90f);
        // The car's default distance is 4.68, so 9 gives the glide a visible way to go.
        f.distance = 9f;
        if (doubleTap) f.Reset();
        else f.UpdateGear();
        rig.RunSeconds(3f);
        // Compared as an angle difference, so that a yaw of 359.99 counts as close to 0.
        Assert.Equal(0f, Maths.DeltaAngle(rig.Pivot.LocalEulerAngles.Y, yawAfter), 1);
        Assert.Equal(f.defaultDistance, f.distance, 2);
        Assert.Equal(stillGliding, f.RotationLerp);
    }

    [Fact]
    public void A_gear_change_into_neutral_starts_no_glide()
    {
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        rig.Driver.gearValue = 'N';
        rig.Follow.distance = 9f;
        rig.Follow.UpdateGear();
        rig.RunSeconds(1f);
        Assert.False(rig.Follow.RotationLerp);
        // Exact equality is meant: without a glide nothing may touch the distance, even though it
        // is far from its default.
        Assert.Equal(9f, rig.Follow.distance);
    }

    [Fact]
    public void A_swipe_orbits_the_pivot_within_its_pitch_limits_but_not_one_that_began_on_a_control()
    {
        CameraFollow.cameraFollowEnable = true;
        ResolutionSet_Width(1000f);
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        var f = rig.Follow;

        // Sideways by 10 % of the width a frame for ten frames, then a long way down.
        for (var i = 0; i <= 10; i++)
        {
            // The first position only sets the finger down; the ten moves after it cover 1000
            // pixels, one full width, which turns the yaw by 450 degrees. The yaw is not wrapped
            // to 90, while the downward drag runs the pitch into its limit.
            InputDriver.SetTouch(4, new Vector2(100f + i * 100f, 400f - i * 60f));
            Runtime.Step(ChaseRig.Frame);
        }
        InputDriver.LiftTouch(4);
        Runtime.Step(ChaseRig.Frame);
        Assert.Equal(450f, f.rotationY, 2);
        Assert.Equal(f.maxRotationY, f.rotationX);

        // Every point now counts as a control, so a new finger is ignored from where it lands and
        // stays ignored while it moves.
        TouchIgnoreDetector.IsOverUi = _ => true;
        var before = (f.rotationX, f.rotationY);
        for (var i = 0; i <= 5; i++)
        {
            InputDriver.SetTouch(5, new Vector2(100f + i * 100f, 400f));
            Runtime.Step(ChaseRig.Frame);
        }
        Assert.Equal(before, (f.rotationX, f.rotationY));
        Assert.True(TouchIgnoreDetector.Ignores(5));
    }

    /// <summary>
    /// No width is set here, so the test holds only if none carries over from an earlier one.
    /// </summary>
    [Fact]
    public void Without_a_render_width_swipes_do_nothing()
    {
        CameraFollow.cameraFollowEnable = true;
        var rig = new ChaseRig(new Vector3(1.8f, 1.4f, 4.5f));
        for (var i = 0; i <= 5; i++)
        {
            InputDriver.SetTouch(4, new Vector2(100f + i * 100f, 400f));
            Runtime.Step(ChaseRig.Frame);
        }
        Assert.Equal(0f, rig.Follow.rotationY);
    }

    /// <summary>
    /// The setter takes a ratio to the screen width, so the wanted width in pixels is divided by it
    /// first.
    /// </summary>
    private static void ResolutionSet_Width(float width) =>
        Velmora.Game.Foundation.ResolutionSet.setResolutionWithRatio(width / Screen.Width);
}
