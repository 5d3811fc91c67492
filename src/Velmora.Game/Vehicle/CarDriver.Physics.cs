/*
 * Turns the player's input and the car's state into wheel torques, steer angles and rigid-body
 * forces at each physics step, once SetUp has run. OnPhysicsStep first works out whole-car values,
 * then walks the axles, taking index 0 as the front axle and 1 as the rear. On each axle drive
 * comes before braking, because Brake clears the motor torque and the later write wins. The
 * methods pass results through shared fields: SteerByControlMethod leaves steering, MotorInput may
 * rewrite gasValue, and Burnout sets gasBrakeSlip and goFastPower for Acceleration and the axle
 * loop. A held car takes a short path that brakes it and poses its wheels, without the driving
 * forces.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;

namespace Velmora.Game.Vehicle;

// The driving forces of each physics step: hold, motor input, pitch, steering, levelling, burnout,
// per-axle drive, brakes and suspension, down-pressure and down-force, and the wheels' poses.
public sealed partial class CarDriver
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string SkateReverseTag = SceneTags.SkateReverse;
    private const string DirtMaterial = "Dirt";

    /// <summary>
    /// Counts the first tilt readings, up to 14. Until then movingAcceleration holds a growing sum;
    /// afterwards it is a smoothed value.
    /// </summary>
    private int _tiltFrames;

    protected override void OnPhysicsStep()
    {
        if (!_setUp) return;
        horizontalAxis = Input.GetAxis(HorizontalAxis);
        verticalAxis = Input.GetAxis(VerticalAxis);
        // Kept for this step because PitchUnderAcceleration divides by it and LevelInTheAir scales
        // its turns by it.
        fixedDeltaTime = Time.FixedDelta;
        // 8. The impacts gathered since the last report make one sound.
        HandleImpacts();

        if (IsHeld())
        {
            for (var i = 0; i < axleInfos.Count; i++)
            {
                // With k at 15 the front wheels get 21 times brakeValue and the rear ones 15
                // times.
                Brake(axleInfos[i], 15f, i == 0 ? 0 : 1);
                SetMotor(axleInfos[i], 0f);
            }
            for (var i = 0; i < axleInfos.Count; i++) ApplyLocalPositionToVisuals(axleInfos[i], i);
            return;
        }

        // Comes before Burnout and the axle loop: under cruise control it writes gasValue, which
        // both of them read.
        var m = MotorInput();
        PitchUnderAcceleration();
        SteerByControlMethod();
        if (!grounded) LevelInTheAir();
        Burnout();

        var stable = false;
        var dirt = false;
        for (var i = 0; i < axleInfos.Count; i++)
        {
            var axle = axleInfos[i];
            if (axle.steering) Steering(axle, steering);
            // During a burnout slip the loop leaves the motor torque as Burnout set it; driving
            // the axles again here would overwrite it.
            if (axle.motor && !gasBrakeSlip)
            {
                // The hand brake drives both of the first two axles, even if only one is marked as
                // a motor axle, with the rear at 90 percent of the input.
                if (isHandBrake && axleInfos.Count > 1)
                {
                    Acceleration(axleInfos[0], m);
                    Acceleration(axleInfos[1], m * 0.9f);
                }
                else Acceleration(axle, m);
            }
            if (IsHeld())
            {
                Brake(axle, 15f, i == 0 ? 0 : 1);
                SetMotor(axle, 0f);
                return;
            }
            // Has to follow the drive step: Brake sets the motor torque to zero, so pressing the
            // brake cuts the drive just given. Without the brake, or in a slip, the axle is
            // released.
            if (clickingBrake && !gasBrakeSlip) Brake(axle, 1f, i == 0 ? 0 : 1);
            else zeroBrake(axle);
            // A car at rest keeps a whisper of torque so that it rolls off without a jolt. The axle's own
            // torque decides: judged by the front wheel alone, a rear-driven car's drive was replaced by it.
            var frontLeft = axleInfos[0].leftWheelCollider;
            if (frontLeft != null && frontLeft.BrakeTorque == 0f && !gasBrakeSlip && carSpeed < 0.1f
                && MathF.Abs(axle.leftWheelCollider?.MotorTorque ?? 0f) < 5f)
                SetMotor(axle, 0.1f);
            // A pending gear change first stops the car. Both axles brake at front strength, 2.8
            // times brakeValue, until the front left wheel turns below 10 rpm, and only then is
            // targetGear engaged. It stands after the release above, which would otherwise undo
            // the braking.
            if (checkWayBool)
            {
                Brake(axleInfos[0], 2f, 0);
                if (axleInfos.Count > 1) Brake(axleInfos[1], 2f, 0);
                if (MathF.Abs(FrontLeftRpm()) < 10f)
                {
                    checkWayBool = false;
                    SetTransmission(targetGear);
                }
            }
            UpdateSuspension(axle);
            // Below this speed the anti-roll forces are left out, so stable stays false for a car
            // at rest.
            if (carSpeed > 0.2f) stable |= antiRoll(axle);
            dirt |= UpdateGround(axle);
            ApplyLocalPositionToVisuals(axle, i);
        }

        // Presses the car down along the world's vertical, growing with speed up to 4000. It is
        // left out while a jump is awaited or under way, so that it does not shorten the flight;
        // without a jump calculator it applies.
        if (!(JP is { waitForJump: true } || JP is { jumping: true }) && carRigidbody.IsAlive())
        {
            var f = MathF.Min(liftCoefficient * carSpeed, 4000f);
            carRigidbody!.AddForceAtPosition(Vector3.UnitY * -f, carRigidbody.Position);
        }
        groundMaterial = dirt ? 1 : 0;
        if (cameraFollow.IsAlive()) cameraFollow!.isStable = stable;

        if (grounded && carRigidbody.IsAlive() && axleInfos.Count > 0)
        {
            var last = axleInfos[^1];
            if (last.leftWheelCollider != null && last.rightWheelCollider != null)
            {
                // This second push acts midway between the last axle's wheels and along the car's
                // own down direction, so on a slope it presses into the surface. It needs ground
                // contact and both wheels.
                var mid = (last.leftWheelCollider.Transform.Position + last.rightWheelCollider.Transform.Position) * 0.5f;
                carRigidbody!.AddForceAtPosition(Transform.Up * -downforceAmount, mid);
            }
        }
    }

    /// <summary>The car is held by its brakes: blocked by a race or event, or at a drag race's start line.</summary>
    private bool IsHeld()
    {
        if (blockMovement || blockMovement2) return true;
        // The distance is compared squared, so 4 means within 2 units of the line. Without a
        // crossCheckPosition the start line holds nothing.
        return driveMode == 1 && crossCheckPosition != null && Vector3.DistanceSquared(Transform.Position, crossCheckPosition.Position) < 4f;
    }

    /// <summary>The motor input: the gas, or cruise control's own while it holds a speed.</summary>
    public float MotorInput()
    {
        if (!cruiseControl) return gasValue;
        if (!engineOnOrNot) return 0f;
        float m;
        // The player's axis overrides the speed regulator. Otherwise the gas grows with the
        // shortfall: set to 60 and driving at 50 gives (10 + 2) * 0.04 = 0.48, and full gas comes
        // from 23 below. The added 2 keeps some gas just under the target.
        if (verticalAxis != 0f) m = verticalAxis;
        else if (carSpeed < cruiseControlSpeed) m = Math.Clamp((cruiseControlSpeed - carSpeed + 2f) * 0.04f, 0f, 1f);
        else m = 0f;
        // Stored as well as returned, since Burnout and parts of Acceleration read gasValue
        // instead of the motor argument.
        gasValue = m;
        return m;
    }

    /// <summary>
    /// Tips the nose up when speeding up and down when braking, by opposite forces one unit ahead
    /// of and behind the car's position.
    /// </summary>
    private void PitchUnderAcceleration()
    {
        if (!grounded || !carRigidbody.IsAlive()) return;
        // A gain of 0.1 in a 0.02 s step gives a = 5: 180 upward at the front and 90 downward at
        // the back. The speed is remembered on grounded steps only.
        var a = (carSpeed - lastFrameSpeed) / fixedDeltaTime;
        lastFrameSpeed = carSpeed;
        var size = MathF.Abs(a);
        // Ignores small jitter and the spikes of a sudden speed change. Written as a negated
        // range, it also rejects NaN, which fails both comparisons.
        if (!(size > 1f && size < 200f)) return;
        var up = Transform.Up;
        var forward = Transform.Forward;
        var position = Transform.Position;
        carRigidbody!.AddForceAtPosition(up * a * 36f, position + forward);
        carRigidbody.AddForceAtPosition(up * (-a * 36f * 0.5f), position - forward);
    }

    /// <summary>The steering factor of a control method at a speed: the share of the car's steering limit per unit of input.</summary>
    public static float SteeringFactor(int controlWay, float speed, float maxSpeed) => controlWay switch
    {
        1 => 1.2f - 0.76f * speed / maxSpeed,
        3 => 1.02f - 0.78f * speed / maxSpeed,
        4 => 1.32f - 0.8f * speed / maxSpeed,
        _ => speed < 80f ? 2.1f - speed / 80f : 1.1f - (speed - 80f) * 0.78f / maxSpeed,
    };

    /// <summary>
    /// Sets steering, which the axle loop hands to Steering, and turns the cockpit wheel and the
    /// driver's hands to match. Control ways other than 3 and 4 steer by the horizontal axis.
    /// </summary>
    private void SteerByControlMethod()
    {
        var k = carSensivity;
        var a = maxSteeringAngle;
        var w = (float)steeringWheelTurnAngleLimit;
        var factor = SteeringFactor(controlWay, carSpeed, maxSpeed);
        float wheel, hands;
        switch (controlWay)
        {
            case 3:
                steering = k * a * turnValue * factor;
                wheel = turnValue * w * -0.36f;
                hands = turnValue * w * -0.4f;
                break;
            case 4:
                var x = Input.Acceleration.X;
                // After the opening readings, each step moves the smoothed tilt a fourteenth of
                // the way to the new one: from 0, a tilt of 0.14 gives 0.01. Only the shown wheel
                // and hands use it; the road wheels follow the raw tilt, without that lag.
                if (_tiltFrames <= 13)
                {
                    movingAcceleration += x;
                    if (_tiltFrames == 13) movingAcceleration /= 13f;
                    _tiltFrames++;
                }
                else movingAcceleration += (x - movingAcceleration) / 14f;
                steering = a * x * k * factor;
                wheel = -(k * a * movingAcceleration * 5f);
                hands = k * a * movingAcceleration * 5f;
                break;
            default:
                steering = factor * a * horizontalAxis * k;
                wheel = -horizontalAxis * w;
                hands = -horizontalAxis * w;
                break;
        }
        if (steeringWheel != null)
        {
            // Only the turn about Z is replaced; X and Y keep the angle at which the wheel is
            // mounted.
            var euler = Rotation.ToEuler(steeringWheel.LocalRotation);
            steeringWheel.LocalRotation = Rotation.Euler(euler.X, euler.Y, wheel);
        }
        if (DPH.IsAlive()) DPH!.steeringRotationCache = hands;
    }

    /// <summary>
    /// Turns an airborne car by diff1 about its forward axis and by diff2 about its right axis, at
    /// 120 degrees per second for a value of 1. Values within 0.02 of zero are ignored. With diff1
    /// at 0.5 and a 0.02 s step the car rolls by 1.2 degrees.
    /// </summary>
    private void LevelInTheAir()
    {
        var turned = false;
        var rotation = Transform.Rotation;
        if (diff1 > 0.02f || diff1 < -0.02f)
        {
            rotation = Quaternion.CreateFromAxisAngle(Transform.Forward, -120f * fixedDeltaTime * diff1 * MathF.PI / 180f) * rotation;
            turned = true;
        }
        if (diff2 > 0.02f || diff2 < -0.02f)
        {
            // The right axis is taken from the rotation already rolled above, so the pitch follows
            // the car's new attitude.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            rotation = Quaternion.CreateFromAxisAngle(right, 120f * fixedDeltaTime * diff2 * MathF.PI / 180f) * rotation;
            turned = true;
        }
        // Repeated products let a quaternion drift from unit length, so it is normalized before
        // being stored.
        if (turned) Transform.Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>
    /// Gas and brake together, in gear, prepare a burnout. Below speed 5 the slip starts with the
    /// gas above 0.44 and ends below it; at exactly 0.44 the state stays. Needs two axles.
    /// </summary>
    private void Burnout()
    {
        if (compareChars(gearValue, 'N') || axleInfos.Count < 2) return;
        if (clickingGas && clickingBrake)
        {
            SetMotor(axleInfos[0], 0f);
            SetMotor(axleInfos[1], 0f);
            SetBrake(axleInfos[1], 0f);
            // The tiny factor keeps the input from being zero while there is gas, so Acceleration
            // does not take its no-input exit. In D or M the torque then comes from gasValue, not
            // from this argument.
            Acceleration(axleInfos[1], gasValue * 0.000001f);
            if (carSpeed < 5f)
            {
                if (gasBrakeSlip && gasValue < 0.44f) gasBrakeSlip = false;
                else if (!gasBrakeSlip && gasValue > 0.44f)
                {
                    gasBrakeSlip = true;
                    gasBrakeRpm = true;
                }
            }
            return;
        }
        // Reached once the two pedals are no longer held together. gasBrakeRpm remembers that a
        // slip took place, even if easing the gas has ended it since, so the launch boost is
        // decided once per burnout.
        if (!gasBrakeRpm) return;
        gasBrakeSlip = false;
        gasBrakeRpm = false;
        // Letting go of the brake with the gas above 0.7 while nearly at rest multiplies the drive
        // torque by 1.8 in Acceleration.
        if (clickingGas && carSpeed < 4f && gasValue > 0.7f) goFastPower = 1.8f;
    }

    /// <summary>The drive step of one axle.</summary>
    public void Acceleration(AxleInfo axle, float motor)
    {
        if (motor == 0f)
        {
            Deceleration(axle);
            if (MotorOf(axle) != 0f) SetMotor(axle, 0f);
            return;
        }
        if (!engineOnOrNot)
        {
            var l = axle.leftWheelCollider?.MotorTorque ?? 0f;
            var r = axle.rightWheelCollider?.MotorTorque ?? 0f;
            if (l == 0f && r == 0f) return;
            Deceleration(axle);
            if (l > 0f || r > 0f) SetMotor(axle, 0f);
            return;
        }
        if (!clickingGas && !cruiseControl) motor = 0f;
        var total = torqueCalculator?.totalMotorTorque ?? 0f;

        if (!compareChars(gearValue, 'N'))
        {
            if (carSpeed > 1f)
            {
                var front = axleInfos[0];
                // Averages the front wheels and cuts the drive when they turn too fast for the
                // car's speed: 700 rpm at speed 40 gives 17.5, over the limit of 15. At speed 1 or
                // less the division would blow up, so the engine's rpm limit is checked instead.
                var wheelRpm = MathF.Abs(((front.leftWheelCollider?.Rpm ?? 0f) + (front.rightWheelCollider?.Rpm ?? 0f)) * 0.5f);
                if ((driveMode == 1 && carSpeed > 20f) || wheelRpm / carSpeed > 15f)
                {
                    SetMotor(axle, 0f);
                    return;
                }
            }
            else if (rpm >= rpmLimit)
            {
                SetMotor(axle, 0f);
                return;
            }
        }

        if (compareChars(gearValue, 'D') || compareChars(gearValue, 'M'))
        {
            SetBrake(axle, 0f);
            currentDecelerationForce = 250f;
            if (goFastPower < 1f) goFastPower = 1f;
            // Cruise control without the gas pedal scales torque by its own input, with no nitro
            // or launch boost.
            if (cruiseControl && !clickingGas)
            {
                SetMotor(axle, motor * total * enginePower);
                return;
            }
            var t = total * enginePower * (nosEnabled ? 1.25f : 1f);
            // In dontSlideMode any gas gives the full torque. A slider scales it: gas at 0.5 gives
            // 55 percent, while at 0.25 or below it is halved, so 0.2 gives 10 percent, without
            // the launch boost.
            if (DontSlide()) SetMotor(axle, t * goFastPower);
            // Below 950 rpm a slider keeps the torque the wheels already have.
            else if (rpm < 950f) { }
            else if (gasValue > 0.25f) SetMotor(axle, t * (gasValue * 0.9f + 0.1f) * goFastPower);
            else SetMotor(axle, t * gasValue * 0.5f);
            return;
        }
        if (compareChars(gearValue, 'R'))
        {
            // Reverse is limited by wheel speed: past 600 rpm on the front left wheel the drive
            // stops.
            if (MathF.Abs(FrontLeftRpm()) > 600f)
            {
                SetMotor(axle, 0f);
                return;
            }
            SetBrake(axle, 0f);
            currentDecelerationForce = 250f;
            if (rpm >= rpmLimit) SetMotor(axle, 0f);
            else if (DontSlide() || rpm >= 1000f) SetMotor(axle, gasValue * (transmission * total));
            return;
        }
        // Neutral: the engine revs freely with the gas.
        var b = (rpmLimit + 500f - rpm) * (gasValue - 0.44f) * 0.014f;
        if ((b > 0.002f && rpm < rpmLimit - 250f) || (b < -0.002f && rpm > IdleRpm + 10f)) rpm += b;
        Deceleration(axle);
        SetMotor(axle, 0f);
    }

    /// <summary>Engine braking: the force the air drag adds, and the rpm falling back in neutral or in a burnout.</summary>
    public void Deceleration(AxleInfo axle)
    {
        if (engineStartWait) return;
        if (showRpmValue < 0f) showRpmValue = 0f;
        var v = ReferenceSpeed();
        if (engineOnOrNot)
        {
            if (compareChars(gearValue, 'N') && !clickingGas)
            {
                // These steps are per call, not scaled by time, and neutral revs stop falling here
                // once below 1000.
                if (rpm >= 1100f) rpm -= 16f;
                else if (rpm >= 1000f) rpm -= 12f;
            }
            else if (gasBrakeSlip) rpm -= 15f;
        }
        // Only the value is set here; no force is applied. At half the reference speed it is (0.5
        // * 8 + 1) * 250 = 1250, and at the full one 2250. Slow cars, or a reference that is not
        // positive, get the base 250.
        currentDecelerationForce = carSpeed < 8f || !(v > 0f) ? 250f : (carSpeed / v * 8f + 1f) * 250f;
    }

    /// <summary>
    /// The top speed that drag is measured against: the first entry in reverse, entry gear - 1 in a
    /// valid forward gear, otherwise the last. An empty list gives 0, which Deceleration turns into
    /// its base value.
    /// </summary>
    private float ReferenceSpeed()
    {
        if (maxSpeedOnGear.Count == 0) return 0f;
        if (compareChars(gearValue, 'R')) return maxSpeedOnGear[0];
        if ((compareChars(gearValue, 'D') || compareChars(gearValue, 'M')) && gear >= 1 && gear <= maxSpeedOnGear.Count) return maxSpeedOnGear[gear - 1];
        return maxSpeedOnGear[^1];
    }

    /// <summary>Steers one axle; in a drag race the car keeps the start line's heading instead.</summary>
    public void Steering(AxleInfo axle, float angle)
    {
        if (driveMode is 1 or 2)
        {
            SetSteer(axle, 0f);
            // Only the yaw is replaced; pitch and roll stay the car's own so it can still follow
            // the ground. Without a race manager the car's own rotation is used, which keeps its
            // heading.
            var start = RaceManager._instance.IsAlive() ? RaceManager._instance!.carStartRotation : Transform.Rotation;
            var own = Rotation.ToEuler(Transform.Rotation);
            var yaw = Rotation.ToEuler(start).Y;
            Transform.Rotation = Rotation.Euler(own.X, yaw, own.Z);
        }
        else SetSteer(axle, angle * 0.9f);
        // The same floor as at start: a sensitivity below a tenth is taken as 1.
        if (carSensivity < 0.1f) carSensivity = 1f;
    }

    /// <summary>Brakes one axle: k times the brake value, the front (backOr 0) 1.4 times harder than the rear (1).</summary>
    public void Brake(AxleInfo axle, float k, int backOr)
    {
        // The drive is cut first so that motor and brake do not work against each other. This
        // happens even with k at 0, or with a backOr that sets no brake torque.
        SetMotor(axle, 0f);
        var t = brakeValue * k;
        if (backOr == 0) SetBrake(axle, t * 1.4f);
        else if (backOr == 1) SetBrake(axle, t);
    }

    public void zeroBrake(AxleInfo axle) => SetBrake(axle, 0f);

    /// <summary>
    /// Stores each wheel's contact and load on the axle, as they stand at this step.
    /// </summary>
    public void UpdateSuspension(AxleInfo axle)
    {
        axle.downforceLeft = Contact(axle.leftWheelCollider, out axle.hitLeft);
        axle.downforceRight = Contact(axle.rightWheelCollider, out axle.hitRight);
    }

    /// <summary>
    /// The load is never negative, and a missing wheel or one off the ground counts as 0.
    /// </summary>
    private static float Contact(WheelCollider? wheel, out WheelHit hit)
    {
        hit = default;
        if (wheel == null || !wheel.GetGroundHit(out hit)) return 0f;
        return MathF.Max(0f, hit.Force);
    }

    /// <summary>Marks the wheels that stand on dirt; true when either does.</summary>
    public bool UpdateGround(AxleInfo axle)
    {
        axle.groundMaterialLeft = GroundFlag(axle.leftWheelCollider, axle.groundMaterialLeft);
        axle.groundMaterialRight = GroundFlag(axle.rightWheelCollider, axle.groundMaterialRight);
        return axle.groundMaterialLeft == 1 || axle.groundMaterialRight == 1;
    }

    private static int GroundFlag(WheelCollider? wheel, int flag)
    {
        if (wheel == null || !wheel.GetGroundHit(out var hit) || hit.Collider?.Material is not { } material) return 0;
        return material.Name == DirtMaterial ? 1 : flag;
    }

    /// <summary>Pushes the two sides of an axle against each other by their difference in travel; true on a skate ramp.</summary>
    public bool antiRoll(AxleInfo axle)
    {
        var left = axle.leftWheelCollider;
        var right = axle.rightWheelCollider;
        if (left == null || right == null || !carRigidbody.IsAlive()) return false;
        var groundedLeft = left.GetGroundHit(out var hitLeft);
        var groundedRight = right.GetGroundHit(out var hitRight);
        if (!groundedLeft && !groundedRight) return false;
        // A wheel in the air counts as fully extended. With travel 0.2 on the left, 0.6 on the
        // right and antiRollValue 6000, force is -2400: the compressed left side is pushed up by
        // 2400 and the right side down by as much, which resists the roll.
        var travelLeft = groundedLeft ? Travel(left, hitLeft) : 1f;
        var travelRight = groundedRight ? Travel(right, hitRight) : 1f;
        var force = (travelLeft - travelRight) * antiRollValue;
        var stable = false;
        // Force is applied only at a wheel that touches the ground. The tag check on the surface
        // it touches decides the result, which ends up in the camera's isStable.
        if (groundedLeft)
        {
            carRigidbody!.AddForceAtPosition(left.Transform.Up * -force, left.Transform.Position);
            stable |= hitLeft.Collider != null && hitLeft.Collider.CompareTag(SkateReverseTag);
        }
        if (groundedRight)
        {
            carRigidbody!.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);
            stable |= hitRight.Collider != null && hitRight.Collider.CompareTag(SkateReverseTag);
        }
        return stable;
    }

    /// <summary>
    /// Suspension travel from 0, fully compressed, to 1, fully extended. A hit 0.45 below the
    /// wheel's origin with radius 0.35 and suspension distance 0.2 gives 0.5. SuspensionDistance
    /// must not be zero.
    /// </summary>
    private static float Travel(WheelCollider wheel, WheelHit hit)
    {
        var local = wheel.Transform.InverseTransformPoint(hit.Point);
        return (-local.Y - wheel.Radius) / wheel.SuspensionDistance;
    }

    /// <summary>Poses an axle's visible wheels from their colliders, with the axle's camber.</summary>
    public void ApplyLocalPositionToVisuals(AxleInfo axle, int i)
    {
        var camber = i == 0 ? camberAngle : rearCamberAngle;
        Pose(axle.leftWheelCollider, axle.leftWheelMesh, camber, ref axle.leftMeshRest);
        // The right side takes the opposite sign so that both wheels lean symmetrically.
        Pose(axle.rightWheelCollider, axle.rightWheelMesh, -camber, ref axle.rightMeshRest);
    }

    private void Pose(WheelCollider? collider, SceneObject? mesh, float camber, ref Quaternion? rest)
    {
        if (collider == null || mesh == null) return;
        collider.GetWorldPose(out var position, out var rotation);
        // The mesh's own rotation is captured once, before the first pose overwrites it. Reading
        // it again each step would pile one turn upon another.
        rest ??= mesh.Transform.LocalRotation;
        var parent = mesh.Transform.Parent;
        // The parent's world rotation becomes the camber tilt alone, without the car's heading.
        // That is why the collider's world rotation can go in as the mesh's local rotation below.
        if (parent != null) parent.Rotation = Quaternion.CreateFromAxisAngle(Transform.Forward, camber * MathF.PI / 180f);
        mesh.Transform.LocalRotation = rotation * rest.Value;
        // Set last, because turning the parent also moves the mesh.
        mesh.Transform.Position = position;
    }

    /// <summary>Ends a hand-brake drift: the rear brakes let go if the front ones still hold.</summary>
    public void FinishDrift()
    {
        // Passing k as 0 releases the rear brakes, and Brake also clears that axle's motor torque.
        // The front left wheel stands for the front axle.
        if (axleInfos.Count > 1 && axleInfos[0].leftWheelCollider is { BrakeTorque: > 5f }) Brake(axleInfos[1], 0f, 0);
    }

    /// <summary>
    /// False when the game references or the gas slider are missing, so torque then follows
    /// gasValue.
    /// </summary>
    private bool DontSlide()
    {
        var gas = gameReferences.IsAlive() ? gameReferences!.changeGasSliderValue : null;
        return gas.IsAlive() && gas!.dontSlideMode;
    }

    /// <summary>
    /// Adds magnitudes, so opposite torques on the two wheels do not cancel to zero.
    /// </summary>
    private static float MotorOf(AxleInfo axle) =>
        MathF.Abs(axle.leftWheelCollider?.MotorTorque ?? 0f) + MathF.Abs(axle.rightWheelCollider?.MotorTorque ?? 0f);

    /// <summary>
    /// Each wheel gets the whole torque, not half of it, and a missing wheel is skipped.
    /// </summary>
    private static void SetMotor(AxleInfo axle, float torque)
    {
        if (axle.leftWheelCollider != null) axle.leftWheelCollider.MotorTorque = torque;
        if (axle.rightWheelCollider != null) axle.rightWheelCollider.MotorTorque = torque;
    }

    private static void SetBrake(AxleInfo axle, float torque)
    {
        if (axle.leftWheelCollider != null) axle.leftWheelCollider.BrakeTorque = torque;
        if (axle.rightWheelCollider != null) axle.rightWheelCollider.BrakeTorque = torque;
    }

    private static void SetSteer(AxleInfo axle, float angle)
    {
        if (axle.leftWheelCollider != null) axle.leftWheelCollider.SteerAngle = angle;
        if (axle.rightWheelCollider != null) axle.rightWheelCollider.SteerAngle = angle;
    }
}
