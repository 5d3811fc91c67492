/*
 * Checks the forces CarDriver puts on its wheels against worked numbers, from steering and cruise
 * gas to torque, brakes, burnout boost and nitro. The narrow tests call one calculation directly,
 * such as SteeringFactor, MotorInput or Acceleration, so no stepped frame can alter the result.
 * The others set inputs on a spawned car, let frames run and read the wheels or fields afterwards.
 * ReadyToDrive prepares the torque, brake, burnout and nitro cases. It has to run before a test's
 * own settings, because it overwrites the gas, speed and power fields.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The driving forces of one physics step: steering, cruise, drive torque, brakes, burnout, nitro.</summary>
public class PhysicsStepTests : DriverTest
{
    [Theory]
    // control method, speed, top speed -> factor
    [InlineData(0, 40f, 200f, 1.6f)]
    [InlineData(0, 120f, 200f, 0.944f)]
    [InlineData(2, 0f, 200f, 2.1f)]
    [InlineData(3, 100f, 200f, 0.63f)]
    [InlineData(3, 0f, 200f, 1.02f)]
    [InlineData(1, 100f, 200f, 0.82f)]
    [InlineData(4, 100f, 200f, 0.92f)]
    public void Steering_weakens_with_speed_by_control_method(int method, float speed, float top, float factor) =>
        Assert.Equal(factor, CarDriver.SteeringFactor(method, speed, top), 4);

    /// <summary>
    /// Compares the wheel angle with the full product of its factors, so a change to any one of
    /// them shows up here.
    /// </summary>
    [Fact]
    public void Steering_buttons_turn_the_front_wheels_and_the_steering_wheel()
    {
        // The sensitivity is stored before the car is spawned. The 0.8 in the expected angle shows
        // that the stored value reaches the steering.
        Prefs.SetFloat(CarDriver.SensitivityKey, 0.8f);
        var driver = Spawn(Petrol);
        Settle(driver);
        driver.turnValue = 1f;
        Frame();
        // The speed factor is computed from the car's current speed, since a settled car need not
        // stand at exactly zero.
        var expected = 0.8f * driver.maxSteeringAngle * 1f * CarDriver.SteeringFactor(3, driver.carSpeed, driver.maxSpeed) * 0.9f;
        Assert.Equal(expected, driver.axleInfos[0].leftWheelCollider!.SteerAngle, 1);
        // The rear axle must stay straight while the front one turns.
        Assert.Equal(0f, driver.axleInfos[1].leftWheelCollider!.SteerAngle);
        var z = Rotation.ToEuler(driver.steeringWheel!.LocalRotation).Z;
        // Angles are compared modulo 360, because reading a rotation back may give 270 where -90
        // was set. The remainder of 360 by 360 is 0, so the two count as equal.
        Assert.Equal(0f, MathF.IEEERemainder(z - -0.36f * driver.steeringWheelTurnAngleLimit, 360f), 1);
    }

    /// <summary>
    /// A sensitivity below the floor is replaced by 1 and not raised to the floor itself: 0.05
    /// becomes 1, while 0.15 is kept.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.15f, 0.15f)]
    public void Steering_uses_the_start_ups_floor_for_the_sensitivity(float set, float after)
    {
        var driver = Spawn(Petrol);
        CarDriver.carSensivity = set;
        Frame(2);
        Assert.Equal(after, CarDriver.carSensivity);
    }

    /// <summary>
    /// The gas grows with the gap to the target: 0.5 below gives 0.1, 10 below gives 0.48 and 60
    /// below gives full gas. At or above the target it is 0, without braking. A vertical axis of
    /// 0.3 replaces the 0.48 that cruise would give, and a stopped engine gives 0.
    /// </summary>
    [Theory]
    // target, speed, engine on, vertical axis -> motor input
    [InlineData(80f, 70f, true, 0f, 0.48f)]
    [InlineData(80f, 79.5f, true, 0f, 0.1f)]
    [InlineData(80f, 80f, true, 0f, 0f)]
    [InlineData(80f, 95f, true, 0f, 0f)]
    [InlineData(80f, 20f, true, 0f, 1f)]
    [InlineData(80f, 70f, false, 0f, 0f)]
    [InlineData(80f, 70f, true, 0.3f, 0.3f)]
    public void Cruise_control_gives_gas_by_how_far_below_the_target_the_car_is(float target, float speed, bool engine, float axis, float m)
    {
        // A bare component is enough here, because MotorInput is called directly and no frame is
        // stepped that could change the fields set below.
        var driver = new SceneObject("bare").AddComponent<CarDriver>();
        driver.cruiseControl = true;
        driver.cruiseControlSpeed = target;
        driver.carSpeed = speed;
        driver.engineOnOrNot = engine;
        driver.verticalAxis = axis;
        Assert.Equal(m, driver.MotorInput(), 4);
        // MotorInput also stores its result in gasValue. That side effect is compared just for a
        // running engine.
        if (engine) Assert.Equal(m, driver.gasValue, 4);
    }

    /// <summary>The car with its engine running and the drive inputs under the test's hand.</summary>
    private CarDriver ReadyToDrive(bool onOffGas)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        Game!.Hub.changeGasSliderValue = Game.Hub.Object.AddComponent<changeGasSliderValue>();
        Game.Hub.changeGasSliderValue.dontSlideMode = onOffGas;
        driver.clickingGas = true;
        driver.carSpeed = 0.5f;
        // These four values are distinct so that a result shows which of them took part. Forward
        // torque is built on 300 * 2 = 600, with 1.5 as the launch boost, while reverse uses 1.6
        // and leaves both the 2 and the 1.5 out.
        driver.torqueCalculator!.totalMotorTorque = 300f;
        driver.enginePower = 2f;
        driver.transmission = 1.6f;
        driver.goFastPower = 1.5f;
        return driver;
    }

    /// <summary>
    /// With sliding gas, a pedal at 0.2 gives 600 * 0.1 = 60 without the boost, and 0.5 gives 600 *
    /// 0.55 * 1.5 = 495. On/off gas ignores the pedal position in drive, so 0.5 gives the full 900,
    /// and it also works at 900 rpm, where sliding gas writes nothing. Nitro multiplies by 1.25.
    /// Reverse at half gas gives 0.5 * 1.6 * 300 = 240.
    /// </summary>
    [Theory]
    // on/off gas, mode, gas, rpm, nitro -> torque per wheel (NaN: the torque the wheel had stays)
    [InlineData(false, 'D', 0.2f, 3000f, false, 300f * 2f * 0.1f)]
    [InlineData(false, 'D', 0.5f, 3000f, false, 300f * 2f * 0.55f * 1.5f)]
    [InlineData(false, 'D', 1f, 3000f, false, 300f * 2f * 1f * 1.5f)]
    [InlineData(false, 'D', 1f, 3000f, true, 300f * 2f * 1.25f * 1f * 1.5f)]
    [InlineData(false, 'D', 1f, 900f, false, float.NaN)]
    [InlineData(true, 'D', 0.5f, 900f, false, 300f * 2f * 1.5f)]
    [InlineData(true, 'D', 1f, 3000f, true, 300f * 2f * 1.25f * 1.5f)]
    [InlineData(false, 'R', 0.5f, 1200f, false, 0.5f * 1.6f * 300f)]
    [InlineData(false, 'R', 0.5f, 900f, false, float.NaN)]
    [InlineData(true, 'R', 0.5f, 900f, false, 0.5f * 1.6f * 300f)]
    [InlineData(false, 'N', 1f, 3000f, false, 0f)]
    public void Drive_torque_by_gas_control_mode_and_rpm(bool onOff, char mode, float gas, float rpm, bool nitro, float torque)
    {
        var driver = ReadyToDrive(onOff);
        driver.gearValue = mode;
        driver.gasValue = gas;
        driver.rpm = rpm;
        driver.nosEnabled = nitro;
        var axle = driver.axleInfos[0];
        // The marker 77 tells a torque that was left alone from one that was set to 0, as neutral
        // does.
        axle.leftWheelCollider!.MotorTorque = axle.rightWheelCollider!.MotorTorque = 77f;
        driver.Acceleration(axle, gas);
        var expected = float.IsNaN(torque) ? 77f : torque;
        Assert.Equal(expected, axle.leftWheelCollider.MotorTorque, 2);
        Assert.Equal(expected, axle.rightWheelCollider.MotorTorque, 2);
    }

    [Fact]
    public void Revving_in_neutral_raises_the_rpm_with_the_gas_and_lets_it_fall_without()
    {
        var driver = ReadyToDrive(false);
        driver.gearValue = 'N';
        driver.rpm = 3000f;
        driver.gasValue = 1f;
        driver.Acceleration(driver.axleInfos[0], 1f);
        // One call closes 0.56 * 0.014 = 0.00784 of the gap to 500 above the rpm limit. With a
        // limit of 7000 the gap is 4500, so the rpm would rise by about 35.
        Assert.Equal(3000f + (driver.rpmLimit + 500f - 3000f) * 0.56f * 0.014f, driver.rpm, 2);
        driver.clickingGas = false;
        driver.rpm = 3000f;
        // Without gas one call takes off a fixed 16 rpm. The rpm is put back to 3000 first, so the
        // rise above does not enter the result.
        driver.Deceleration(driver.axleInfos[0]);
        Assert.Equal(2984f, driver.rpm);
    }

    [Theory]
    // speed, traction cut by
    [InlineData(25f, 1, true)]
    [InlineData(15f, 1, false)]
    [InlineData(25f, 0, false)]
    public void Rolling_up_to_a_drag_start_cuts_the_motor_above_20(float speed, int mode, bool cut)
    {
        var driver = ReadyToDrive(true);
        driver.driveMode = mode;
        // Replaces the 0.5 from ReadyToDrive. The rows at 15 and 25 lie on either side of the
        // limit, and the mode 0 row shows that speed alone does not cut the motor.
        driver.carSpeed = speed;
        driver.gasValue = 1f;
        driver.rpm = 3000f;
        // Wheels turning with the car, not spinning.
        var axle = driver.axleInfos[0];
        driver.Acceleration(axle, 1f);
        // Works in both directions: the rows that are not cut must show a torque other than 0.
        Assert.Equal(cut, axle.leftWheelCollider!.MotorTorque == 0f);
    }

    /// <summary>
    /// Each row uses a different reason to hold the car: the first block flag, the second one, or
    /// drive mode 1 with the car 1.5 from the start line. In the first two rows the mode is 0, so
    /// the flag alone has to hold it.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 0f)]
    [InlineData(false, true, 0, 0f)]
    [InlineData(false, false, 1, 1.5f)]
    public void A_held_car_brakes_fifteen_times_harder_and_gets_no_drive(bool block, bool block2, int mode, float fromStart)
    {
        var driver = ReadyToDrive(true);
        // Full gas is kept on, so the zero motor torque shows that the hold wins over the pedal.
        driver.gasValue = 1f;
        driver.blockMovement = block;
        driver.blockMovement2 = block2;
        driver.driveMode = mode;
        var start = new SceneObject("start line");
        start.Transform.Position = driver.Transform.Position + new Vector3(fromStart, 0f, 0f);
        driver.crossCheckPosition = start.Transform;
        Frame(2);
        // The front share of 1.4 applies on top of the factor 15, so the front gets 21 times
        // brakeValue and the rear 15 times.
        foreach (var (axle, factor) in new[] { (driver.axleInfos[0], 1.4f), (driver.axleInfos[1], 1f) })
        {
            Assert.Equal(15f * driver.brakeValue * factor, axle.leftWheelCollider!.BrakeTorque, 1);
            Assert.Equal(15f * driver.brakeValue * factor, axle.rightWheelCollider!.BrakeTorque, 1);
            Assert.Equal(0f, axle.leftWheelCollider.MotorTorque);
        }
    }

    [Fact]
    public void The_brake_pedal_brakes_the_front_harder()
    {
        var driver = ReadyToDrive(true);
        // The gas must be released, since full gas together with the brake starts a burnout, which
        // takes the brake off the front axle.
        driver.clickingGas = false;
        driver.clickingBrake = true;
        Frame(2);
        Assert.Equal(driver.brakeValue * 1.4f, driver.axleInfos[0].leftWheelCollider!.BrakeTorque, 1);
        Assert.Equal(driver.brakeValue, driver.axleInfos[1].rightWheelCollider!.BrakeTorque, 1);
    }

    [Fact]
    public void A_burnout_released_at_full_gas_launches_with_a_boost_that_fades()
    {
        var driver = ReadyToDrive(false);
        driver.torqueCalculator!.Enabled = true;
        driver.gasValue = 1f;
        driver.clickingBrake = true;
        Frame(3);
        Assert.True(driver.gasBrakeSlip);
        Assert.True(driver.gasBrakeRpm);
        // The front axle carries no drive and no brake but the rear spins.
        Assert.Equal(0f, driver.axleInfos[0].leftWheelCollider!.BrakeTorque);

        driver.clickingBrake = false;
        Frame();
        Assert.False(driver.gasBrakeSlip);
        // The launch sets the boost above the 1.5 left by ReadyToDrive. It then falls by roughly
        // 0.4 in 0.35 s and must stop at exactly 1, not below.
        Assert.InRange(driver.goFastPower, 1.7f, 1.8f);
        Seconds(0.35f);
        Assert.InRange(driver.goFastPower, 1.3f, 1.45f);
        Seconds(0.4f);
        Assert.Equal(1f, driver.goFastPower);
    }

    [Fact]
    public void Easing_off_the_gas_drops_the_launch_boost_at_once()
    {
        var driver = ReadyToDrive(false);
        driver.goFastPower = 1.8f;
        // The gas is still held, but half open. That alone ends the boost in one frame, where the
        // fade after a launch takes more than 0.35 s.
        driver.gasValue = 0.5f;
        Frame();
        Assert.Equal(1f, driver.goFastPower);
    }

    [Fact]
    public void Nitro_empties_in_a_second_and_a_quarter_and_refills_in_twelve_and_a_half()
    {
        var driver = ReadyToDrive(true);
        var flame = driver.nosExhaustObject ??= new SceneObject("nitro flame");
        flame.SetActive(false);
        // Starting before EnableNos must do nothing; the same call works once nitro is enabled.
        driver.StartNos();
        Assert.False(driver.isUsingNos);
        driver.EnableNos();
        driver.StartNos();
        Assert.True(driver.isUsingNos);
        Assert.True(flame.ActiveSelf);
        // A full tank lasts 1.25 s, which is 0.8 per second. After 1.2 s about 0.04 is left, and
        // 0.1 s later the tank is empty and nitro has switched itself off along with its flame.
        Seconds(1.2f);
        Assert.True(driver.isUsingNos);
        Seconds(0.1f);
        Assert.False(driver.isUsingNos);
        Assert.InRange(driver.nosFuel, 0f, 0.01f);
        Assert.False(flame.ActiveSelf);
        // Refilling runs at 0.08 per second, so 12.4 s brings back about 0.99. The next 0.2 s
        // would overshoot, and the fuel must stop at exactly 1.
        Seconds(12.4f);
        Assert.InRange(driver.nosFuel, 0.98f, 1f);
        Seconds(0.2f);
        Assert.Equal(1f, driver.nosFuel);
        driver.DisableNos();
        Assert.Equal(0f, driver.nosFuel);
    }

    [Fact]
    public void A_lever_change_against_the_rolling_direction_brakes_then_goes_through()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        // 8 m/s is 28.8 km/h forward. The frames that follow let carSpeed catch up with the body
        // before it is read.
        driver.carRigidbody!.Velocity = driver.Transform.Forward * 8f;
        Frame(6);
        var before = driver.carSpeed;
        driver.SetTransmission('R');
        // The change is pending at this point: checkWayBool is set, and gearValue becomes R later,
        // once the car has slowed.
        Assert.True(driver.checkWayBool);
        FramesUntil(() => driver.gearValue == 'R', 600);
        Assert.False(driver.checkWayBool);
        Assert.Equal(-1, driver.gear);
        Assert.True(driver.carSpeed < before, $"{driver.carSpeed} km/h after {before}.");
    }
}
