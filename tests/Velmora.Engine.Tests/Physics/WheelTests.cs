/*
 * Runs a four-wheeled TestCar over box ground and checks what its wheels report: load, slip, spin,
 * pose and ground contact. Most tests lay the road with Flat, let the car come to rest with
 * SettledCar, then set torque, brake or steering and step the simulation before reading anything.
 * Wheels 0 and 1 are the front pair; 2 and 3 are the rear, driven pair. Expected values come from
 * simple mechanics, with bands wide enough for tyre and damper losses.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class WheelTests : PhysicsTest
{
    /// <summary>
    /// The box is 1 m thick and centred at y = -0.5, so its top lies at y = 0 and a height in these
    /// tests is a height above the road.
    /// </summary>
    private static void Flat() => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(3000, 1, 3000), "road");

    /// <summary>
    /// The car is dropped just above its resting height and given 1.5 s for the bounce to die out,
    /// so a test starts from steady wheel loads.
    /// </summary>
    private static TestCar SettledCar(float x = 0, float z = 0)
    {
        var car = new TestCar(new Vector3(x, 0.5f, z));
        Seconds(1.5f);
        return car;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void StaticSagSettlesNearTheTargetPosition(float target)
    {
        Flat();
        var car = new TestCar(new Vector3(0, 0.6f, 0));
        // Stiffness and damping stay the same in each case; only the target position changes, so
        // the sag must follow the target alone.
        foreach (var w in car.Wheels) w.SuspensionSpring = new SuspensionSpring(35000f, 4000f, target);
        Seconds(3f);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(car.Wheels[i].IsGrounded);
            Assert.InRange(car.Compression(i), target - 0.04f, target + 0.04f);
            car.Wheels[i].GetGroundHit(out var hit);
            // 1400 kg on four wheels is 350 kg each, so each contact carries about 3434 N. The 3 %
            // tolerance is about 103 N.
            Assert.Equal(350f * 9.81f, hit.Force, 0.03f * 350f * 9.81f);
            Assert.True(hit.Normal.Y > 0.99f);
            Assert.Equal("road", hit.Collider.Name);
        }
        Assert.True(car.Upright > 0.999f);
        Assert.True(car.Body.Velocity.Length() < 0.01f);
        // The sprung masses must add up to the whole car, with nothing lost or counted twice
        // between the wheels.
        Assert.Equal(1400f, car.Wheels.Sum(w => w.SprungMass), 1f);
    }

    [Fact]
    public void TheLoadFollowsTheCentreOfMass()
    {
        Flat();
        var car = new TestCar(new Vector3(0, 0.6f, 0));
        // 0.45 m ahead of the middle of a 2.7 m wheelbase: the front carries (1.35 + 0.45) / 2.7 = 2/3.
        car.Body.CenterOfMass = new Vector3(0, 0.1f, 0.45f);
        Seconds(3f);
        var front = car.Wheels[0].SprungMass + car.Wheels[1].SprungMass;
        // Two thirds of 1400 kg is about 933 kg on the front pair.
        Assert.Equal(1400f * 2f / 3f, front, 5f);
        car.Wheels[0].GetGroundHit(out var f);
        car.Wheels[2].GetGroundHit(out var r);
        // Left and right share equally, so one front wheel against one rear wheel shows the same
        // 2/3 to 1/3 split, a ratio of 2.
        Assert.Equal(2f, f.Force / r.Force, 0.1f);
        Assert.True(car.Upright > 0.999f);
    }

    [Fact]
    public void AcceleratesFrom0To100InAPlausibleTimeUnderAConstantTorque()
    {
        Flat();
        var car = SettledCar();
        car.Drive(700f);
        var t = 0f;
        // 100 km/h is 27.8 m/s. The 30 s limit ends the loop for a car that never gets there, and
        // the range check on t then fails.
        while (car.ForwardSpeed < 100f / 3.6f && t < 30f)
        {
            Runtime.Step(Dt);
            t += Dt;
            Assert.True(car.Upright > 0.99f);
        }
        Assert.InRange(t, 7f, 14f);
        // Rolling: the front wheels turn at v / (2 pi r) * 60; the driven ones a little faster.
        var freeRoll = car.ForwardSpeed / (2f * MathF.PI * 0.34f) * 60f;
        // At 27.8 m/s and a radius of 0.34 m free rolling is about 780 rpm, so the front wheels
        // may be off by about 16 rpm and the driven ones may reach about 897.
        Assert.Equal(freeRoll, car.Wheels[0].Rpm, freeRoll * 0.02f);
        Assert.InRange(car.Wheels[2].Rpm, freeRoll, freeRoll * 1.15f);
        // Driving slip is positive: the tyre surface moves faster than the road passes under it.
        Assert.InRange(car.ForwardSlip(2), 0.01f, 0.3f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.5f, "drives straight");
    }

    [Fact]
    public void NegativeTorqueBacksTheCarUp()
    {
        Flat();
        var car = SettledCar();
        car.Drive(-400f);
        Seconds(2f);
        // Reverse speed is negative, so after 2 s the band stands for a mean acceleration of 1 to
        // 4 m/s^2 backwards.
        Assert.InRange(car.ForwardSpeed, -8f, -2f);
        Assert.True(car.Wheels[0].Rpm < -20f);
        Assert.True(car.Wheels[2].Rpm < car.Wheels[0].Rpm * 0.95f, "driven wheels turn a little faster backwards");
    }

    [Fact]
    public void WheelsSpinUpUnderTorqueInTheAirAndStopUnderTheBrake()
    {
        // No road is laid and gravity is off, so the wheels hang free and only torque, brake and
        // their own losses change their spin.
        var car = new TestCar(new Vector3(0, 50, 0));
        car.Body.UseGravity = false;
        car.Drive(200f);
        Seconds(0.5f);
        Assert.False(car.Wheels[2].IsGrounded);
        // Without losses, 200 * 0.5 / 1.16 is 86 rad/s, or about 823 rpm; the bound of 600 leaves
        // room for the losses.
        Assert.True(car.Wheels[2].Rpm > 600f); // 200 N m on a 1.16 kg m^2 wheel for 0.5 s, less its losses
        Assert.Equal(0f, car.Wheels[0].Rpm);
        car.Drive(0f);
        car.Brake(0f, 500f);
        Seconds(1f);
        // 500 N m takes off about 431 rad/s each second, so the wheel stops in roughly 0.2 s. The
        // brake must then hold it at exactly zero and not push it into reverse.
        Assert.Equal(0f, car.Wheels[2].Rpm);
    }

    [Fact]
    public void LockUpStopFrom100KmhNeverReversesTheWheels()
    {
        Flat();
        var car = SettledCar();
        car.RollAt(100f / 3.6f, () => Runtime.Step(Dt));
        // The torque is cleared so that only the brakes and the road act on the wheels during the
        // stop.
        car.Drive(0f);
        var start = car.Transform.Position;
        car.Brake(30000f, 30000f);
        var minRpm = float.MaxValue;
        var sliding = 0;
        var t = 0f;
        while (car.Body.Velocity.Length() > 0.05f && t < 10f)
        {
            Runtime.Step(Dt);
            t += Dt;
            foreach (var w in car.Wheels) minRpm = MathF.Min(minRpm, w.Rpm);
            // A locked wheel has a forward slip of -1. Only steps above 10 m/s count, so the skid
            // has to show while the car is still fast.
            if (car.ForwardSpeed > 10f && car.ForwardSlip(0) < -0.9f) sliding++;
        }
        // A minimum of exactly zero proves two things: some wheel did lock, and none turned
        // backwards in any step.
        Assert.Equal(0f, minRpm);
        Assert.True(sliding > 50, "locked wheels skid at forward slip near -1");
        // Stopping from 27.8 m/s in 2.5 to 6 s is a mean deceleration of about 11.1 to 4.6 m/s^2.
        Assert.InRange(t, 2.5f, 6f);
        var distance = Vector3.Distance(start, car.Transform.Position);
        // By v^2 / (2 d), 35 m means about 11 m/s^2 and 75 m about 5.1 m/s^2, which agrees with
        // the time band.
        Assert.InRange(distance, 35f, 75f);
        // At rest it stays put: no creeping, no spinning backwards.
        var rest = car.Transform.Position;
        // The brakes are still on here, so this checks that locked wheels hold a standing car.
        Seconds(2f);
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.03f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
        Assert.True(car.Upright > 0.99f);
    }

    [Fact]
    public void LaneChangeAt50KmhStaysOnItsWheels()
    {
        Flat();
        var car = SettledCar();
        car.RollAt(50f / 3.6f, () => Runtime.Step(Dt));
        var x0 = car.Transform.Position.X;
        var minUp = 1f;
        var maxSlip = 0f;
        for (var s = 0; s < 200; s++)
        {
            var t = s * Dt;
            // One full sine period, peaking at 5 degrees right and then 5 degrees left. The two
            // halves cancel in heading but leave the car shifted to the right, the +x side. From
            // 2.5 s on the steering is straight.
            car.Steer(t < 2.5f ? 5f * MathF.Sin(2f * MathF.PI * t / 2.5f) : 0f);
            // Called before each step so the speed stays near 50 km/h; tyre drag in the turns
            // would otherwise slow the car.
            car.Cruise(50f / 3.6f);
            Runtime.Step(Dt);
            minUp = MathF.Min(minUp, car.Upright);
            maxSlip = MathF.Max(maxSlip, MathF.Max(car.MaxFrontSideSlip, car.MaxRearSideSlip));
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        }
        Assert.True(minUp > 0.98f, $"rolled to {minUp}");
        Assert.InRange(car.Transform.Position.X - x0, 2.5f, 8f);
        Assert.InRange(maxSlip, 0.01f, 0.3f);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitZ) > 0.99f, "heading back straight");
    }

    [Fact]
    public void SteadyCircleStaysWithinTheGripSlips()
    {
        Flat();
        var car = SettledCar();
        car.RollAt(40f / 3.6f, () => Runtime.Step(Dt));
        car.Steer(6f);
        for (var s = 0; s < 400; s++)
        {
            car.Cruise(40f / 3.6f);
            Runtime.Step(Dt);
        }
        // Read only after 400 steps, when the turn has become steady.
        var speed = car.ForwardSpeed;
        var yawRate = car.Body.AngularVelocity.Y;
        Assert.InRange(speed, 10.5f, 11.6f);
        Assert.True(yawRate > 0.2f, "turns right");
        // In a steady circle the sideways acceleration is speed times yaw rate: 11.1 m/s at 0.3
        // rad/s gives 3.3 m/s^2.
        var lateral = speed * yawRate;
        Assert.InRange(lateral, 2f, 8f);
        // The game's "gripping" band: front below 0.34, rear below 0.28; ordinary cornering stays under about 0.3.
        Assert.InRange(car.MaxFrontSideSlip, 0.01f, 0.3f);
        Assert.InRange(car.MaxRearSideSlip, 0.01f, 0.28f);
        // Turning right, the tyres slide out to the left: negative sideways slip.
        Assert.True(car.SideSlip(0) < 0f && car.SideSlip(3) < 0f);
        Assert.True(car.Upright > 0.98f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandbrakeTurnAt50KmhGoesAboveTheDriftSlips(bool driftGrip)
    {
        Flat();
        var car = SettledCar();
        if (driftGrip) car.DriftGrip();
        car.RollAt(50f / 3.6f, () => Runtime.Step(Dt));
        var heading = car.Transform.Forward;
        car.Drive(0f);
        car.Steer(25f);
        // Only the rear brakes are applied. The front wheels keep rolling and steering while the
        // locked rear loses its sideways grip and swings out.
        car.Brake(0f, 8000f);
        var maxRear = 0f;
        var minUp = 1f;
        for (var s = 0; s < 100; s++)
        {
            Runtime.Step(Dt);
            maxRear = MathF.Max(maxRear, car.MaxRearSideSlip);
            minUp = MathF.Min(minUp, car.Upright);
            // The rear wheel must be locked from the first step and stay so throughout the slide.
            Assert.Equal(0f, car.Wheels[2].Rpm);
        }
        Assert.True(maxRear > 0.52f, $"rear slip peaked at {maxRear}");
        Assert.True(minUp > 0.95f, "slides, does not roll");
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp. The angle has no sign and cannot exceed 180 degrees.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, car.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(turned > 60f, $"turned {turned} degrees");
    }

    [Fact]
    public void ParkedOnASlopeTheBrakesHoldAndLettingGoRollsItAway()
    {
        var slope = new SceneObject("slope");
        // A positive pitch lowers the +z end, so the car, given the same pitch, stands with its
        // nose downhill.
        slope.Transform.Rotation = Rotation.Euler(10, 0, 0);
        slope.Transform.Position = new Vector3(0, -0.5f, 0);
        slope.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var car = new TestCar(new Vector3(0, 0.7f, 0));
        car.Transform.Rotation = Rotation.Euler(10, 0, 0);
        car.Brake(2000f, 2000f);
        Seconds(2f);
        // The reference position is taken after 2 s, so the suspension settling is not mistaken
        // for creep.
        var parked = car.Transform.Position;
        Seconds(5f);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.05f);
        car.Brake(0f, 0f);
        Seconds(2f);
        // Gravity along the slope is 9.81 * sin(10 degrees), about 1.7 m/s^2, or 3.4 m/s after 2 s
        // without losses.
        Assert.True(car.ForwardSpeed > 1.5f, "rolls downhill, nose first");
        Assert.True(car.Wheels[0].Rpm > 50f);
    }

    [Fact]
    public void WheelsOfACarMovedFromOutsideReadSlipFromItsMotion()
    {
        Flat();
        var car = new TestCar(new Vector3(0, 0.34f, 0), kinematic: true);
        car.Body.UseGravity = false;
        Steps(2);
        // Moved like a network copy: 10 m/s forward while crabbing 2 m/s to the right.
        for (var i = 0; i < 30; i++)
        {
            // Only the transform is written, never a velocity, so the wheels have to work out
            // their speed from the change of position between steps.
            car.Transform.Position += new Vector3(2f, 0, 10f) * Dt;
            Runtime.Step(Dt);
        }
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // 10 m/s at a radius of 0.34 m is about 281 rpm. The wheels take up the rolling speed,
            // which is why the forward slip below is exactly zero.
            Assert.Equal(10f / (2f * MathF.PI * 0.34f) * 60f, w.Rpm, 3f);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(0f, hit.ForwardSlip);
            // Sideways slip is an angle: atan(2 / 10) is about 0.197 rad, positive when sliding
            // right.
            Assert.Equal(MathF.Atan2(2f, 10f), hit.SidewaysSlip, 0.01f);
            // The band surrounds the static load of 3434 N, so a moved car still reports a
            // believable force.
            Assert.InRange(hit.Force, 3000f, 4000f);
        }
        // The suspension must not lift a kinematic body, whatever force the wheels report.
        Assert.Equal(0.34f, car.Transform.Position.Y, 4);
    }

    [Fact]
    public void WorldPoseFollowsCompressionSteerAndSpin()
    {
        Flat();
        var car = SettledCar();
        var w = car.Wheels[0];
        w.GetWorldPose(out var pos, out var rot);
        var mount = w.Transform.Position;
        // Compression is a fraction of the travel: 0 hangs at full distance, 1 sits at the mount.
        // With 0.2 m of travel and 0.5 compression the wheel is 0.1 m below its mount.
        var expectedDrop = w.SuspensionDistance * (1f - car.Compression(0));
        Assert.Equal(expectedDrop, Vector3.Distance(mount, pos), 3);
        Assert.True(pos.Y < mount.Y);
        Assert.Equal(0.34f, pos.Y, 0.01f); // the centre one radius above the road
        car.Steer(30f);
        Steps(1);
        w.GetWorldPose(out _, out rot);
        // The car stands still, so the wheel has hardly spun and its local +z still shows the
        // steering direction.
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.Equal(30f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 1f);
        // Rolling forward spins the wheel about its axle: the front of the tyre goes down.
        car.Steer(0f);
        car.Body.Velocity = new Vector3(0, 0, 3);
        // Few steps are taken on purpose. The check needs a roll of just over 5.7 degrees, and
        // past half a turn the same point would be above the axle again.
        Steps(3);
        w.GetWorldPose(out _, out var rolled);
        Assert.True(Vector3.Transform(Vector3.UnitZ, rolled).Y < -0.1f);
    }

    [Fact]
    public void ChangingTheSuspensionDistanceWhileStandingRaisesTheCar()
    {
        Flat();
        var car = SettledCar();
        var low = car.Transform.Position.Y;
        foreach (var w in car.Wheels) w.SuspensionDistance = 0.4f;
        Seconds(2f);
        // Half of the extra 0.2 m of travel is taken by the sag at target 0.5.
        Assert.Equal(low + 0.1f, car.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void WheelRaysSkipTheCarItselfAndTriggers()
    {
        Flat();
        // The trigger fills y = 0 to 0.2 under the whole car, so a ray that did not skip it would
        // stop there before the road.
        Trigger(new Vector3(0, 0.1f, 0), new Vector3(10, 0.2f, 10), "zone under the car");
        var car = new TestCar(new Vector3(0, 0.6f, 0));
        // A part of the body that hangs down between the wheels.
        var skirt = new SceneObject("skirt", car.Transform);
        skirt.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        // At 3.0 m the skirt reaches past both axles of the 2.7 m wheelbase, and being a child of
        // the car it counts as part of it.
        skirt.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 0.1f, 3.0f);
        Seconds(2f);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("road", hit.Collider.Name);
        });
    }

    [Fact]
    public void TheWheelsPushDownOnADynamicFloor()
    {
        var floor = new SceneObject("platform");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var platform = floor.AddComponent<RigidBody>();
        platform.Mass = 20000f;
        // With its own gravity off, the platform can only be moved by the wheels. The car's weight
        // on 20000 kg gives about 0.69 m/s^2, so after 1 s the bound of -0.1 m/s has room to
        // spare.
        platform.UseGravity = false;
        platform.FreezeRotation = true;
        var car = new TestCar(new Vector3(0, 0.4f, 0));
        Seconds(1f);
        Assert.True(car.Wheels[0].IsGrounded);
        Assert.True(platform.Velocity.Y < -0.1f, "the car's weight pushes the floating platform down");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.6875f)]     // 1.5 t - 0.5 t^3 at t = 0.5
    [InlineData(0.2f, 1f)]          // the extremum
    [InlineData(-0.2f, 1f)]         // either sign
    [InlineData(0.43f, 0.875f)]     // half way to the asymptote: smoothstep 0.5
    [InlineData(0.66f, 0.75f)]
    [InlineData(3f, 0.75f)]         // flat beyond
    public void FrictionCurveShape(float slip, float value)
    {
        // The arguments are slip and value at the peak, then slip and value at the asymptote. At
        // slip 0.43, (0.43 - 0.2) / 0.46 = 0.5, so the value is half way from 1 to 0.75.
        var curve = new WheelFriction(0.2f, 1f, 0.66f, 0.75f);
        Assert.Equal(value, curve.Evaluate(slip), 4);
    }
}
