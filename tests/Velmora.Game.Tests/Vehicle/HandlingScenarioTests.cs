/*
 * Drives spawned cars through whole manoeuvres and checks the outcome against ranges a road car
 * should meet, rather than exact values. Each test gets a settled car with its engine running from
 * Ready, brings it to speed with TimeTo or ReachAndHold, then brakes or steers. Steer advances the
 * simulation frame by frame and keeps the worst tilt and rear slip seen, so a brief slide or tip
 * is not missed. A rear slip of 0.52 is the line between gripping and drifting throughout.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Whole drives on flat ground with the keyboard's inputs: acceleration, braking, a lane change, cornering and a drift.</summary>
public class HandlingScenarioTests : DriverTest
{
    private const int MidCar = 2;

    private CarDriver Ready(int car)
    {
        var driver = Spawn(car);
        Settle(driver);
        StartEngine(driver);
        return driver;
    }

    /// <summary>
    /// Sets the pressed flag and the pedal value together, so the two inputs never disagree.
    /// </summary>
    private static void Gas(CarDriver driver, bool on)
    {
        driver.clickingGas = on;
        driver.gasValue = on ? 1f : 0f;
    }

    /// <summary>Full gas from rest until the speed is reached; the time it took.</summary>
    private float TimeTo(CarDriver driver, float speed, float limit = 30f)
    {
        Gas(driver, true);
        // Time is taken from the engine's clock. The limit ends the loop for a car that never gets
        // there; the result is then about 30, above every accepted window. The gas is still on
        // when this returns.
        var start = Time.Now;
        while (driver.carSpeed < speed && Time.Now - start < limit) Frame();
        return (float)(Time.Now - start);
    }

    /// <summary>
    /// Takes the larger sideways slip of the two rear wheels, without its sign. A wheel with no
    /// ground contact counts as 0, so a lifted wheel does not read as a drift.
    /// </summary>
    private static float RearSlip(CarDriver driver)
    {
        var rear = driver.axleInfos[1];
        var l = rear.leftWheelCollider!.GetGroundHit(out var hl) ? MathF.Abs(hl.SidewaysSlip) : 0f;
        var r = rear.rightWheelCollider!.GetGroundHit(out var hr) ? MathF.Abs(hr.SidewaysSlip) : 0f;
        return MathF.Max(l, r);
    }

    /// <summary>
    /// The cosine of the tilt: 1 is level and 0 is on its side. The limit of 0.9 used below allows
    /// about 26 degrees.
    /// </summary>
    private static float Upright(CarDriver driver) => Vector3.Dot(driver.Transform.Up, Vector3.UnitY);

    [Theory]
    // car, 0-100 km/h window in seconds
    [InlineData(Petrol, 7f, 13f)]
    [InlineData(MidCar, 5f, 10f)]
    [InlineData(3, 4f, 8f)]
    public void From_rest_to_100_in_a_time_that_fits_the_car(int car, float fastest, float slowest)
    {
        var driver = Ready(car);
        Assert.InRange(TimeTo(driver, 100f), fastest, slowest);
    }

    [Theory]
    [InlineData(Petrol)]
    [InlineData(MidCar)]
    [InlineData(3)]
    public void Braking_from_100_stops_in_a_road_cars_distance(int car)
    {
        var driver = Ready(car);
        TimeTo(driver, 100f);
        Gas(driver, false);
        driver.clickingBrake = true;
        var from = driver.Transform.Position;
        var heading = driver.Transform.Forward;
        for (var i = 0; i < 600 && driver.carSpeed > 0.5f; i++) Frame();
        // From 100 km/h, or 27.8 m/s, stopping in 45 m takes a mean of about 8.6 m/s² and in 28 m
        // about 13.8 m/s².
        Assert.InRange(Vector3.Distance(from, driver.Transform.Position), 28f, 45f);
        // Straight: the car kept its heading.
        var kept = Vector3.Dot(heading, driver.Transform.Forward);
        Assert.True(kept > 0.99f, $"Heading kept {kept}.");
    }

    /// <summary>Runs at the speed (gas until reached, then cruise holding it).</summary>
    private void ReachAndHold(CarDriver driver, float speed)
    {
        TimeTo(driver, speed);
        Gas(driver, false);
        driver.CruiseControlStart();
        Seconds(0.5f);
    }

    /// <summary>Steers for the given times (full button steer either way), recording the least upright and the most rear slip.</summary>
    private (float Upright, float RearSlip) Steer(CarDriver driver, params (float Steer, float Seconds)[] steps)
    {
        // Both start at their best value, so the first frame that is worse replaces them.
        var minUp = 1f;
        var maxSlip = 0f;
        foreach (var (steer, seconds) in steps)
        {
            // The cast drops a part frame, so a step never lasts longer than asked.
            for (var i = 0; i < (int)(seconds / Dt); i++)
            {
                // Held each frame: with no steering button down the steer springs back to centre.
                driver.turnValue = steer;
                Frame();
                minUp = MathF.Min(minUp, Upright(driver));
                maxSlip = MathF.Max(maxSlip, RearSlip(driver));
            }
        }
        return (minUp, maxSlip);
    }

    [Theory]
    [InlineData(Petrol)]
    [InlineData(MidCar)]
    [InlineData(3)]
    public void A_lane_change_at_50_stays_on_four_wheels(int car)
    {
        var driver = Ready(car);
        ReachAndHold(driver, 50f);
        // Equal steering one way and then the other, followed by 1.5 s straight so that a late
        // swing or tip is still recorded.
        var (upright, slip) = Steer(driver, (1f, 0.6f), (-1f, 0.6f), (0f, 1.5f));
        Assert.True(upright > 0.9f, $"Tilted to {upright}.");
        Assert.True(slip < 0.52f, $"Rear slip {slip}.");
        Assert.True(driver.carSpeed > 35f);
    }

    [Theory]
    [InlineData(Petrol)]
    [InlineData(MidCar)]
    [InlineData(3)]
    public void Normal_cornering_grips_and_a_hand_brake_turn_drifts(int car)
    {
        var driver = Ready(car);
        ReachAndHold(driver, 50f);
        var (upright, slip) = Steer(driver, (0.6f, 3f));
        Assert.True(upright > 0.9f, $"Tilted to {upright}.");
        Assert.True(slip < 0.52f, $"Rear slip {slip} in a normal corner.");
        // Guards against a pass by a car that simply ran straight on, which would also show little
        // slip and tilt.
        Assert.True(MathF.Abs(driver.carRigidbody!.AngularVelocity.Y) > 0.3f, "The car did not turn.");

        Steer(driver, (0f, 2f));
        // Cruise control is used as a switch here: ReachAndHold turned it on for 50, this call
        // releases it before the run to 60, and the call after that run releases it again so that
        // the gas alone drives the turn.
        driver.CruiseControlStart();
        ReachAndHold(driver, 60f);
        driver.CruiseControlStart();
        driver.GetComponent<CarDriveMode>()!.SetDriveModeForce(true);
        Gas(driver, true);
        (upright, slip) = Steer(driver, (1f, 2f));
        Assert.True(slip > 0.52f, $"Rear slip {slip} in a hand-brake turn.");
        Assert.True(upright > 0.9f, $"Tilted to {upright}.");
    }
}
