/*
 * Checks the wheel and drag settings a spawned car ends up with. Stored upgrades are written
 * before the spawn, and the tests then read the springs, dampers and friction of the four wheel
 * colliders. Others switch between normal and drift grip, either by force or through the button,
 * whose effect depends on the race in progress. The last ones compare the air drag force with its
 * formula and check that a car at rest is not pushed.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Suspension and tyres from the upgrades, normal and drift grip, and the air drag.</summary>
public class DriveModeTests : DriverTest
{
    private CarDriveMode ModeOf(CarDriver driver) => driver.GetComponent<CarDriveMode>()!;

    /// <summary>
    /// A stored 7000 gives a spring of 7000 * 4.5 = 31500 and a damper of 7000 * 0.45 = 3150;
    /// handling 2 gives 2 * 1.35 = 2.7. A stored 0 counts as a value and does not fall back to
    /// stock.
    /// </summary>
    [Theory]
    // stored suspension and handling (null: absent) -> spring, damper, sideways stiffness
    [InlineData(7000, 2f, 31500f, 3150f, 2.7f)]
    [InlineData(0, 1f, 0f, 0f, 1.35f)]
    [InlineData(null, null, -1f, -1f, -1f)]
    public void Springs_dampers_and_grip_come_from_the_upgrades(int? suspension, float? handling, float spring, float damper, float stiffness)
    {
        var data = DataOf(Petrol);
        // The keys have to be written before the spawn, so that the car finds them when it sets up
        // its wheels. A null leaves the key absent.
        if (suspension is { } s) Prefs.SetInt(Key(Petrol, "suspension"), s);
        if (handling is { } h) Prefs.SetFloat(Key(Petrol, "handling"), h);
        // Absent keys: the car's stock values.
        if (spring < 0f) (spring, damper, stiffness) = (data.suspension * 4.5f, data.suspension * 0.45f, data.handling * 1.35f);
        var driver = Spawn(Petrol);
        var mode = ModeOf(driver);
        Assert.Equal(4, mode.wheelColliderList.Count);
        // Index 3 is the rear right wheel; the other tests rely on the front pair coming first in
        // this list.
        Assert.Same(driver.axleInfos[1].rightWheelCollider, mode.wheelColliderList[3]);
        Assert.Equal(1.1f, mode.extremumSlip);
        Assert.Equal(1.55f, mode.backExtremumSlip);
        foreach (var wheel in mode.wheelColliderList)
        {
            Assert.Equal(spring, wheel.SuspensionSpring.Spring, 2);
            Assert.Equal(damper, wheel.SuspensionSpring.Damper, 2);
            Assert.Equal(stiffness, wheel.SidewaysFriction.Stiffness, 4);
            // The forward grip follows from the sideways one: 2.7 / 3 + 2.1 = 3.0.
            Assert.Equal(stiffness / 3f + 2.1f, wheel.ForwardFriction.Stiffness, 4);
        }
    }

    [Fact]
    public void Drift_grip_loosens_the_tyres_and_normal_grip_restores_them()
    {
        // Handling 2 is what makes the normal sideways stiffness 2.7 in the table below.
        Prefs.SetFloat(Key(Petrol, "handling"), 2f);
        var driver = Spawn(Petrol);
        var mode = ModeOf(driver);
        // Front wheels then rear wheels: sideways stiffness, sideways extremum, sideways asymptote, forward extremum.
        var drift = new[] { (1.5f, 1.1f, 2.6f, 0.42f), (1.5f, 1.1f, 2.6f, 0.42f), (1.5f, 1.55f, 2.6f, 0.42f), (1.5f, 1.55f, 2.6f, 0.42f) };
        var normal = new[] { (2.7f, 0.2f, 0.66f, 0.2f), (2.7f, 0.2f, 0.66f, 0.2f), (2.7f, 0.2f, 0.66f, 1.5f), (2.7f, 0.2f, 0.66f, 1.5f) };
        // Drift grip comes twice, before and after normal grip, to show that each switch sets the
        // full values and nothing adds up from one switch to the next.
        foreach (var (on, table) in new[] { (true, drift), (false, normal), (true, drift) })
        {
            mode.SetDriveModeForce(on);
            Assert.Equal(on, driver.isHandBrake);
            for (var i = 0; i < 4; i++)
            {
                var w = mode.wheelColliderList[i];
                // Tuples compare exactly, without a tolerance, so the values in the tables must
                // match to the last bit.
                Assert.Equal(table[i], (w.SidewaysFriction.Stiffness, w.SidewaysFriction.ExtremumSlip, w.SidewaysFriction.AsymptoteSlip, w.ForwardFriction.ExtremumSlip));
            }
        }
        // Without the automatic close, drift grip stays until the button is pressed again.
        Seconds(3f);
        Assert.True(driver.isHandBrake);
    }

    [Theory]
    // drift grip on, race: none, drift (started), other (started) -> drift grip after the button
    [InlineData(false, "none", true)]
    [InlineData(true, "none", false)]
    [InlineData(false, "drift", true)]
    [InlineData(true, "drift", true)]
    [InlineData(false, "drag", false)]
    [InlineData(true, "drag", false)]
    public void The_hand_brake_button_against_the_race_in_progress(bool on, string race, bool after)
    {
        var driver = Spawn(Petrol);
        var mode = ModeOf(driver);
        var races = Game!.Hub.raceManager!;
        // The forced switch sets the grip whatever the race; SetDriveMode is the button under test
        // and looks at the race. The starting grip is therefore set by force, before the race is
        // described.
        mode.SetDriveModeForce(on);
        races.raceStarted = race != "none";
        // Type 1 is the drift race. The drag race and no race both get 0 and differ only in
        // raceStarted.
        races.raceType = race == "drift" ? 1 : 0;
        mode.SetDriveMode();
        Assert.Equal(after, driver.isHandBrake);
    }

    [Fact]
    public void Leaving_drift_grip_lets_the_rear_brakes_go_when_the_front_still_brakes()
    {
        var driver = Spawn(Petrol);
        var mode = ModeOf(driver);
        mode.SetDriveModeForce(true);
        // The same torque on all four wheels, so that any difference afterwards comes from leaving
        // drift grip.
        foreach (var axle in driver.axleInfos) axle.leftWheelCollider!.BrakeTorque = axle.rightWheelCollider!.BrakeTorque = 900f;
        mode.SetDriveModeForce(false);
        Assert.Equal(900f, driver.axleInfos[0].leftWheelCollider!.BrakeTorque);
        Assert.Equal(0f, driver.axleInfos[1].leftWheelCollider!.BrakeTorque);
    }

    /// <summary>
    /// The force is the engine braking plus 1.42 * speed^1.42. At 60 km/h that is 250 + 475.6, and
    /// at 0 only the braking is left. A speed of 100.4 uses the entry for 100, hence the same drag.
    /// </summary>
    [Theory]
    // speed km/h, engine braking -> force
    [InlineData(0f, 250f, 250f)]
    [InlineData(100f, 0f, 981.7f)]
    [InlineData(100.4f, 250f, 1231.7f)]
    [InlineData(60f, 250f, 250f + 475.6f)]
    public void Air_drag_grows_with_speed_to_the_power_one_point_four_two(float speed, float braking, float force)
    {
        var driver = Spawn(Petrol);
        var drag = driver.GetComponent<CarAirDrag>()!;
        Assert.True(drag.Initialized);
        // The body's own drag has to be zero, or it would slow the car on top of this force.
        Assert.Equal(0f, driver.carRigidbody!.Drag);
        // One entry for each whole km/h from 0, reaching about 50 past the top speed.
        Assert.Equal((int)MathF.Ceiling(driver.maxSpeed + 50f), drag.drags.Count);
        driver.carSpeed = speed;
        driver.currentDecelerationForce = braking;
        // Zero decimals means both sides are rounded to whole numbers: the formula gives about
        // 982.4 at 100 km/h, which matches 981.7 as 982.
        Assert.Equal(force, drag.CurrentForce(), 0);
        // Past the table the formula gives what the table would have held.
        var past = drag.drags.Count + 3;
        Assert.Equal(1.42f * MathF.Pow(past, 1.42f), CarAirDrag.DragAt(past), 2);
        // The last entry must equal the formula at its own index, so the force does not jump where
        // the table ends.
        Assert.Equal(drag.drags[^1], CarAirDrag.DragAt(drag.drags.Count - 1));
    }

    [Fact]
    public void A_standing_car_feels_no_drag()
    {
        var driver = Spawn(Petrol);
        // The car comes to rest first, so that movement left over from the spawn is not taken for
        // drag.
        Settle(driver);
        var at = driver.carRigidbody!.Position;
        Frame(30);
        Assert.True(Vector3.Distance(at, driver.carRigidbody.Position) < 0.01f);
    }
}
