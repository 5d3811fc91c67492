/*
 * Presses the start/stop control of spawned cars, steps simulated time and reads the driver's
 * fields to see what the engine did. Spawn comes first in each test, and settling or StartEngine
 * follows where the case needs a car at rest or a running engine. EngineStartStop serves as start,
 * cancel and stop depending on the state it finds, so the order of calls decides what a test
 * exercises. A petrol start takes time and shows only after frames have run, while a stop, a
 * cancel or an electric start is checked straight after the call.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Engine start and stop: the starter's ramp, cancelling, an empty tank, the gear left after a stop.</summary>
public class EngineTests : DriverTest
{
    /// <summary>
    /// The rows fit two sums: the engine runs 0.15 s before the clip ends (1.5 gives 1.35), and the
    /// ramp lasts the clip less 0.8 s but at least 0.5 s (2.0 gives 1.2, 0.6 gives 0.5).
    /// </summary>
    [Theory]
    // starter clip length -> ramp length, engine running after
    [InlineData(1.5f, 0.7f, 1.35f)]
    [InlineData(0.6f, 0.5f, 0.45f)]
    [InlineData(2.0f, 1.2f, 1.85f)]
    public void The_starter_ramps_the_rpm_to_idle_and_the_engine_runs_when_the_clip_is_nearly_over(float clip, float ramp, float runningAfter)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        driver.engineStartup = Synth.Starter(clip);
        var lamp = driver.StartStopLight = new SceneObject("lamp");
        // Switched off first, so that finding it lit proves the press did it.
        lamp.SetActive(false);

        var pressed = Time.Now;
        driver.EngineStartStop();
        Assert.True(driver.engineStartWait);
        Assert.True(driver.isStartingEngine);
        Assert.True(lamp.ActiveSelf);
        var samples = new List<(double T, float Rpm)>();
        double? running = null;
        // Waits for both events because either can come last: with the 0.6 s clip the engine runs
        // at 0.45 s but the ramp goes on to 0.5 s. The 3 s limit ends the loop if the start never
        // completes.
        while ((running == null || driver.isStartingEngine) && Time.Now - pressed < 3)
        {
            Frame();
            // Samples stop once the engine runs, so that the check below compares nothing but the
            // starter's ramp.
            if (driver.isStartingEngine && !driver.engineOnOrNot) samples.Add((Time.Now - pressed, driver.rpm));
            if (driver.engineOnOrNot && running == null) running = Time.Now - pressed;
            if (driver.isStartingEngine) Assert.True(Time.Now - pressed < ramp + 2 * Dt, "The ramp ran past its length.");
        }
        Assert.NotNull(running);
        Assert.InRange(running!.Value, runningAfter - Dt, runningAfter + Dt);
        // Each sample may lag the ideal line by two frames and miss it by 1 rpm. For the 0.7 s
        // ramp, a sample at 0.35 s may read at most 501 rpm.
        Assert.False(driver.isStartingEngine);
        // While ramping the rpm is the share of the ramp gone by times idle.
        foreach (var (t, rpm) in samples)
            Assert.InRange(rpm, 1000f * (float)Math.Min(1, (t - 2 * Dt) / ramp) - 1f, 1000f * (float)Math.Min(1, t / ramp) + 1f);
        Assert.False(driver.engineStartWait);
        Frame(2);
        Assert.InRange(driver.rpm, 1000f, 1030f);
    }

    [Fact]
    public void Pressing_again_during_the_start_cancels_it()
    {
        var driver = Spawn(Petrol);
        var lamp = driver.StartStopLight = new SceneObject("lamp");
        driver.EngineStartStop();
        Seconds(0.3f);
        Assert.True(driver.rpm > 0f);

        driver.EngineStartStop();
        Assert.Equal(0f, driver.rpm);
        Assert.False(driver.engineStartWait);
        Assert.False(driver.isStartingEngine);
        Assert.False(lamp.ActiveSelf);
        Assert.False(driver.otherSource!.IsPlaying);
        // Keeps stepping after the cancel, so that a start still pending would show itself as a
        // running engine.
        Seconds(2f);
        Assert.False(driver.engineOnOrNot);
        Assert.Equal(0f, driver.rpm);
    }

    [Fact]
    public void An_empty_tank_refuses_the_start_with_an_alert()
    {
        var driver = Spawn(Petrol);
        driver.fc!.currentLiter = 0f;
        driver.EngineStartStop();
        Assert.False(driver.engineStartWait);
        Assert.Equal(CarDriver.OutOfFuelAlert, Game!.Hub.alert!.current?.alertText);
        Assert.False(Game.Hub.alert.current?.isClosable);
        Seconds(2f);
        Assert.False(driver.engineOnOrNot);
    }

    [Fact]
    public void An_electric_car_runs_at_once_and_its_exterior_generator_wakes()
    {
        var driver = Spawn(Electric);
        // Disabled beforehand, so that the enabled state below can be credited to the start.
        driver.ecs!.Enabled = false;
        driver.EngineStartStop();
        Assert.True(driver.engineOnOrNot);
        Assert.False(driver.engineStartWait);
        Assert.True(driver.ecs.Enabled);
        Assert.Equal(DataOf(Electric).topSpeed, driver.ecs.topSpeedThreshold);
    }

    [Theory]
    // gear, speed -> gear after the stop, its text
    [InlineData(4, 75f, 3, "D3")]
    [InlineData(6, 175f, 6, "D6")]
    [InlineData(2, 39f, 1, "D1")]
    [InlineData(3, 0f, 1, "D1")]
    [InlineData(1, 20f, 1, null)]
    public void Stopping_the_engine_picks_the_gear_for_the_speed(int gear, float speed, int after, string? text)
    {
        var driver = Spawn(Petrol);
        StartEngine(driver);
        var hud = driver.gearText = UiFactory();
        // A marker that shows whether the stop wrote the text at all. In the row that stays in
        // first gear it must survive.
        hud.Text = "?";
        driver.gearCount = 6;
        driver.gearSpeeds.Clear();
        // Adds one speed range per gear, lowest first. At 75 the third range (70 to 100) matches,
        // so gear 4 becomes 3, while 175 lies in the sixth and keeps gear 6.
        foreach (var (low, high) in new[] { (0f, 40f), (40f, 70f), (70f, 100f), (100f, 130f), (130f, 160f), (160f, 190f) })
            driver.gearSpeeds.Add(new FastGearSpeeds(low, high));
        driver.gear = gear;
        driver.carSpeed = speed;

        driver.EngineStartStop();
        Assert.False(driver.engineOnOrNot);
        Assert.Equal(0f, driver.rpm);
        Assert.Equal(0f, driver.gasValue);
        Assert.Equal(after, driver.gear);
        Assert.Equal(text ?? "?", hud.Text);
    }

    [Fact]
    public void After_a_stop_at_a_standstill_the_car_pulls_away_in_first()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        // Puts a standing car in a gear too high to pull away in, which the stop has to correct
        // before the second start.
        driver.gear = 3;
        driver.EngineStartStop();
        StartEngine(driver);
        Assert.Equal(1, driver.gear);
        Frame(2);
        // Checks that torque is really produced, since a correct gear number alone would not show
        // that the car can move.
        Assert.True(driver.torqueCalculator!.totalMotorTorque > 0f);
    }

    [Fact]
    public void Running_dry_stops_the_engine_and_drops_to_first()
    {
        var driver = Spawn(Petrol);
        StartEngine(driver);
        // Enabled by hand, so that the check after running dry sees it being switched off.
        driver.res!.Enabled = true;
        driver.gear = 4;
        driver.EngineFuelOff();
        Assert.False(driver.engineOnOrNot);
        Assert.Equal(0f, driver.rpm);
        Assert.Equal(1, driver.gear);
        Assert.False(driver.res.Enabled);

        // During a start it only cancels the start.
        driver.EngineStartStop();
        driver.EngineFuelOff();
        Seconds(2f);
        Assert.False(driver.engineOnOrNot);
        Assert.False(driver.isStartingEngine);
    }

    [Fact]
    public void A_crackle_of_another_car_fires_none_of_this_cars_flames()
    {
        var driver = Spawn(Petrol, online: true, withOther: true);
        // A sound generator on an object of its own, with no link to the spawned car.
        var stranger = new SceneObject("other car's sound").AddComponent<EngineSoundGenerator>();
        stranger.StartCrackle();
        Assert.Empty(Received(CarEvents.FlameCall));

        // The same call on the car's own generator does get through, which shows that the empty
        // list above was not caused by a dead connection.
        driver.res!.StartCrackle();
        Assert.Single(Received(CarEvents.FlameCall));
    }

    /// <summary>
    /// Label carries its full namespace because Velmora.Engine.UI is not imported here.
    /// </summary>
    private static Velmora.Engine.UI.Label UiFactory() => new SceneObject("gear text").AddComponent<Velmora.Engine.UI.Label>();
}
