/*
 * Checks when the gearbox changes gear, by setting gas, rpm, speed or mode on a spawned car and
 * stepping frames. RunningWithRpmHeld prepares the shift tests, while the mode tests spawn their
 * own car and call SetTransmission. An automatic shift moves one gear and locks further changes
 * for a while, so the tests count frames and seconds against that lock. SetTransmission either
 * changes the mode at once or stores the request while the car rolls the other way, and it also
 * drives the lamps, the gear text and the reversing sound.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Gear modes, automatic and manual shifts, and the reversing sound's call to the other players.</summary>
public class GearboxTests : DriverTest
{
    /// <summary>The coupe (8000 rpm, 7 gears), engine running, with the rpm held where the test puts it.</summary>
    private CarDriver RunningWithRpmHeld()
    {
        var driver = Spawn(Coupe8000);
        Settle(driver);
        StartEngine(driver);
        // With the torque calculator running, the rpm would be recomputed and the value set by a
        // test would not last.
        driver.torqueCalculator!.Enabled = false;
        return driver;
    }

    /// <summary>
    /// With the 8000 rpm limit the points are 94 % at full gas, 69 % at half gas and 50 % under
    /// cruise control with the pedal free. With the pedal held as well, cruise control's full gas
    /// counts, giving 7520 instead of 5520.
    /// </summary>
    [Theory]
    // gas, gas held, cruise control (its gas replaces the pedal's) -> up-shift point (NaN: none)
    [InlineData(1f, true, false, 7520f)]
    [InlineData(0.5f, true, false, 5520f)]
    [InlineData(0f, false, true, 4000f)]
    [InlineData(0.5f, true, true, 7520f)]
    [InlineData(0f, false, false, float.NaN)]
    public void The_automatic_up_shift_point_falls_with_the_gas(float gas, bool held, bool cruise, float point)
    {
        var driver = RunningWithRpmHeld();
        Assert.Equal(8000f, driver.rpmLimit);
        // Tries 20 rpm on either side of the point, then nearly the limit. With NaN the first two
        // values are NaN as well and are skipped, leaving 7990, where no shift may happen.
        foreach (var (rpm, shifts) in new[] { (point - 20f, false), (point + 20f, true), (7990f, !float.IsNaN(point)) })
        {
            if (float.IsNaN(rpm)) continue;
            // Gear and lock are reset because the previous pass may have shifted.
            driver.gear = 1;
            driver.canChange = true;
            driver.gasValue = gas;
            driver.clickingGas = held;
            driver.cruiseControl = cruise;
            // Cruise control far below its target gives full gas of its own.
            driver.cruiseControlSpeed = 200f;
            driver.rpm = rpm;
            Frame();
            Assert.True(shifts == (driver.gear == 2), $"At {rpm} rpm the car is in gear {driver.gear}.");
            // Outlasts the quarter-second lock, so that one pass cannot reach into the next.
            Seconds(0.3f);
        }
    }

    [Fact]
    public void An_up_shift_locks_further_changes_for_a_quarter_second_and_shows_N_while_it_lasts()
    {
        var driver = RunningWithRpmHeld();
        var text = driver.gearText = new SceneObject("gear").AddComponent<Velmora.Engine.UI.Label>();
        driver.gasValue = 1f;
        driver.clickingGas = true;
        // Above the 7520 up-shift point for full gas.
        driver.rpm = 7900f;
        Frame();
        Assert.Equal(2, driver.gear);
        Assert.False(driver.canChange);
        Assert.Equal("N", text.Text);
        Assert.True(driver.res!.isShifting);
        // The rpm stays above the point: no further gear until the lock lifts.
        Seconds(0.2f);
        Assert.Equal(2, driver.gear);
        Assert.Equal("N", text.Text);
        // About 0.35 s have now passed: the first lock has lifted and allowed third gear, and the
        // new lock still blocks fourth.
        Seconds(0.15f);
        Assert.Equal(3, driver.gear);
        // Below the point (and without the kick-down of full gas) the gear stays and shows once the change is over.
        driver.gasValue = 0.5f;
        driver.rpm = 3000f;
        Seconds(0.3f);
        Assert.Equal(3, driver.gear);
        Assert.Equal("D3", text.Text);
        Assert.False(driver.res.isShifting);
    }

    [Fact]
    public void Slowing_at_low_rpm_shifts_down_one_gear_at_a_time()
    {
        var driver = RunningWithRpmHeld();
        driver.gear = 5;
        driver.gasValue = 0f;
        driver.rpm = 2000f;
        Frame();
        Assert.Equal(4, driver.gear);
        // The conditions for a down-shift still hold, but the lock blocks it.
        Frame(3);
        Assert.Equal(4, driver.gear);
        // Carries the time past the first lock but not past the second, so exactly one more gear
        // is lost.
        Seconds(0.2f);
        Assert.Equal(3, driver.gear);
    }

    /// <summary>
    /// Gas 0.9 counts as full and 0.6 does not. At 2000 rpm the result is still one gear down, not
    /// two.
    /// </summary>
    [Theory]
    // gas, rpm -> gear after (from 4, the car standing so a lower gear has all the room)
    [InlineData(0.9f, 5000f, 3)]
    [InlineData(0.6f, 5000f, 4)]
    [InlineData(0.9f, 2000f, 3)]
    public void Full_gas_kicks_down_one_gear_when_the_lower_gear_has_room(float gas, float rpm, int after)
    {
        var driver = RunningWithRpmHeld();
        driver.gear = 4;
        driver.gasValue = gas;
        driver.rpm = rpm;
        // A single frame, so that a second shift cannot hide behind the first.
        Frame();
        Assert.Equal(after, driver.gear);
    }

    [Fact]
    public void Cruise_control_shifts_up_one_gear_per_settled_reading()
    {
        var driver = RunningWithRpmHeld();
        driver.gear = 2;
        driver.rpm = 5000f;
        // Called directly, which tests the cruise control reading without the car having to reach
        // a speed. At 5000 rpm it shifts up.
        driver.checkRpm();
        Assert.Equal(3, driver.gear);
        // The rpm is not read again until the change has settled.
        Frame(3);
        Assert.Equal(3, driver.gear);
        // Low enough that the next reading, once the change has settled, asks for no higher gear.
        driver.rpm = 3000f;
        Seconds(0.6f);
        Assert.Equal(3, driver.gear);
    }

    [Fact]
    public void Manual_gears_stop_at_first_and_at_the_top()
    {
        var driver = RunningWithRpmHeld();
        driver.SetTransmission('M');
        Assert.Equal('M', driver.gearValue);
        driver.gear = driver.gearCount;
        driver.increaseGearFunc();
        Assert.Equal(driver.gearCount, driver.gear);
        driver.gear = 1;
        driver.decreaseGearFunc();
        Assert.Equal(1, driver.gear);

        var text = driver.gearText = new SceneObject("gear").AddComponent<Velmora.Engine.UI.Label>();
        driver.increaseGearFunc();
        Assert.Equal(2, driver.gear);
        Seconds(0.3f);
        // Manual mode shows the bare number, without the D in front.
        Assert.Equal("2", text.Text);
        // In manual the automatic rules leave the gear alone.
        driver.gasValue = 1f;
        driver.clickingGas = true;
        driver.rpm = 7990f;
        // The same gas and rpm shift up within a frame in D. Half a second also rules out a shift
        // that was merely delayed by the lock.
        Seconds(0.5f);
        Assert.Equal(2, driver.gear);
    }

    /// <summary>
    /// A request waits if it would drive against the motion: R while rolling forward, D or M while
    /// rolling back. Neutral is taken at once. 8.3 m/s is about 30 km/h.
    /// </summary>
    [Theory]
    // rolling speed m/s (+ forward), request -> deferred, gear mode after
    [InlineData(8.3f, 'R', true, 'D')]
    [InlineData(8.3f, 'D', false, 'D')]
    [InlineData(8.3f, 'N', false, 'N')]
    [InlineData(-5f, 'D', true, 'R')]
    [InlineData(-5f, 'M', true, 'R')]
    [InlineData(-5f, 'R', false, 'R')]
    [InlineData(0f, 'R', false, 'R')]
    public void A_change_against_the_rolling_direction_waits(float speed, char request, bool deferred, char mode)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        // Done while standing, where R is accepted at once, so that the car then rolls backwards
        // in its proper mode.
        if (speed < 0f) driver.SetTransmission('R');
        if (speed != 0f)
        {
            driver.carRigidbody!.Velocity = driver.Transform.Forward * speed;
            // Lets the driver's own reading of the motion catch up with the velocity just set.
            Frame(6);
        }
        // Cleared so that the flag can only come from the request under test.
        driver.checkWayBool = false;
        driver.SetTransmission(request);
        // The request is remembered even when it is deferred; the mode stays as it was.
        Assert.Equal(request, driver.targetGear);
        Assert.Equal(deferred, driver.checkWayBool);
        Assert.Equal(mode, driver.gearValue);
    }

    [Theory]
    [InlineData(true, Petrol, 2)]
    [InlineData(false, Petrol, 0)]
    [InlineData(true, Electric, 0)]
    [InlineData(false, Electric, 0)]
    public void Reversing_tells_the_other_players_engine_sound_for_petrol_cars_online(bool online, int car, int calls)
    {
        var driver = Spawn(car, online: true, withOther: true);
        // Set after spawning, so the other player exists in the offline rows too and the flag
        // alone makes the difference.
        MultiplayerOrNot.MultiplayerOr = online;
        Received(CarDriver.SyncAudioIsReverseCall);
        // Drops calls made while spawning, which would upset the count.
        Other!.Rpcs.Clear();

        driver.SetTransmission('R');
        driver.SetTransmission('D');
        var sent = Received(CarDriver.SyncAudioIsReverseCall);
        Assert.Equal(calls, sent.Count);
        if (calls > 0)
        {
            // Entering R sends true and leaving it sends false, in that order.
            Assert.Equal(new object?[] { true }, sent[0]);
            Assert.Equal(new object?[] { false }, sent[1]);
        }
        if (car == Petrol) Assert.False(driver.res!.isReversing);
    }

    [Fact]
    public void Reverse_lights_the_lamps_and_sets_gear_minus_one_and_neutral_is_gear_zero()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var text = driver.gearText = new SceneObject("gear").AddComponent<Velmora.Engine.UI.Label>();
        // Switched on so that reverse has something to cancel.
        driver.cruiseControl = true;
        driver.SetTransmission('R');
        Assert.Equal(-1, driver.gear);
        Assert.Equal("R", text.Text);
        Assert.False(driver.cruiseControl);
        Assert.True(driver.backLight!.ActiveSelf);
        Assert.True(driver.res!.isReversing);

        driver.SetTransmission('N');
        Assert.Equal(0, driver.gear);
        Assert.Equal("N", text.Text);
        Assert.False(driver.backLight.ActiveSelf);
        // Parked: engine off, neutral, standing.
        Frame();
        Assert.Equal("P", text.Text);

        driver.SetTransmission('D');
        // Leaving neutral for D goes straight to first gear, without a shift.
        Assert.Equal(1, driver.gear);
        Assert.Equal("D1", text.Text);
    }
}
