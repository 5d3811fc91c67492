/*
 * Checks how speeds, revs, fuel and money reach the instruments. Needles share one linear mapping
 * from a value range to an angle, and the tests compare the resulting rotations. Most driver tests
 * use a bare CarDriver, set its fields by hand and call one method directly, so Runtime.Step
 * serves to advance the frame count and the time. Speed texts depend on that frame count, which
 * OnTextFrame lines up before the call.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Needles, the driver's speed texts and records, and the balance label.</summary>
public sealed class DashboardTests : GameTest
{
    /// <summary>
    /// Timing results are stated as multiples of this step, in seconds.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// The dial runs backwards from 581 at the minimum to 313 at the maximum, a sweep of 268
    /// degrees. Halfway gives 581 − 134 = 447, and values outside the range stop at the ends.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 447f)]
    [InlineData(2f, 0f, 1f, 313f)]
    [InlineData(-1f, 0f, 1f, 581f)]
    [InlineData(0f, 0f, 1f, 581f)]
    [InlineData(1f, 0f, 1f, 313f)]
    [InlineData(5f, 3f, 3f, 581f)] // an empty range rests the needle instead of dividing by zero
    [InlineData(4000f, 0f, 8000f, 447f)]
    public void The_needle_maps_the_value_onto_the_dial(float value, float min, float max, float angle)
    {
        Assert.Equal(angle, NeedleMapping.Angle(value, min, max, NeedleMapping.DefaultMinAngle, NeedleMapping.DefaultMaxAngle), 3);
        // The gauge turns its own object to that angle about z.
        var gauge = new SceneObject("fuel").AddComponent<fuelGauge>();
        gauge.ShowFuel(value, min, max);
        AssertRotation(new Vector3(0f, 0f, angle), gauge.Transform.LocalRotation);
    }

    /// <summary>
    /// The needle angle replaces z by default and y once changeY is set; the remaining axes keep
    /// xValue, yValue or zValue. Half of 8000 gives 447 and full revs give 313.
    /// </summary>
    [Fact]
    public void The_rev_needle_keeps_its_fixed_angles_and_can_turn_about_y()
    {
        var meter = new SceneObject("rpm").AddComponent<rpmmeter>();
        meter.xValue = 10f;
        meter.yValue = 20f;
        meter.zValue = 30f;
        meter.ShowRpm(4000f, 0f, 8000f);
        AssertRotation(new Vector3(10f, 20f, 447f), meter.Transform.LocalRotation);
        meter.changeY = true;
        meter.ShowRpm(8000f, 0f, 8000f);
        AssertRotation(new Vector3(10f, 313f, 30f), meter.Transform.LocalRotation);
    }

    [Fact]
    public void A_speedometer_switches_to_its_second_range_and_stops_at_its_limit()
    {
        var dial = new SceneObject("speed").AddComponent<speedometer>();
        dial.twoSpeed = true;
        dial.twoChangeSpeed = 50f;
        dial.secondMinAngle = 100f;
        dial.secondMaxAngle = 0f;
        // The component gets one frame to set itself up before its angles and isLimited are read.
        Runtime.Step(Frame);
        // 60 over 0..100 counts 10 from the change point: t = 0.1 on the second pair.
        Assert.Equal(90f, dial.KilometreAngle(60f, 0f, 100f), 3);
        // Below the change point the first pair still applies: 581 − 0.4 × 268 = 473.8.
        Assert.Equal(NeedleMapping.Angle(40f, 0f, 100f, 581f, 313f), dial.KilometreAngle(40f, 0f, 100f), 3);
        // No limit set: nothing clamps.
        Assert.False(dial.isLimited);
        // 500 is far past the scale, so the needle rests at the end of the second pair.
        Assert.Equal(0f, dial.KilometreAngle(500f, 0f, 100f), 3);

        var limited = new SceneObject("limited").AddComponent<speedometer>();
        limited.speedLimit = 50f;
        Runtime.Step(Frame);
        Assert.True(limited.isLimited);
        // With a limit of 50, a speed of 90 reads as 50, which is the middle of this dial.
        Assert.Equal(limited.MileAngle(50f, 0f, 100f), limited.MileAngle(90f, 0f, 100f), 3);
        limited.mphShowSpeed(90f, 0f, 100f);
        AssertRotation(new Vector3(0f, 0f, 447f), limited.Transform.LocalRotation);
    }

    // ---- speed texts ----

    [Theory]
    [InlineData(1, 100f, "100")]
    [InlineData(2, 100f, "63")] // 62.5 rounds away from zero
    [InlineData(1, 99.5f, "100")]
    [InlineData(1, 0.45f, "0")]
    [InlineData(0, 80f, "80")] // a unit never chosen still shows kilometres
    [InlineData(7, 80f, "80")]
    public void The_speed_text_shows_the_whole_speed_in_the_players_unit(int unit, float kmh, string text)
    {
        var (driver, hud, cockpit) = BareDriver(unit);
        driver.carSpeed = kmh;
        // Keeps the last shown speed far from the new one, so that the text is sure to refresh.
        driver.lastCarSpeed = -10f;
        OnTextFrame(driver.ShowSpeed);
        Assert.Equal(text, hud.Text);
        Assert.Equal(text, cockpit.Text);
        // The stored speed is the raw one in km/h, neither rounded nor converted to the player's
        // unit.
        Assert.Equal(kmh, driver.lastCarSpeed);
    }

    [Fact]
    public void Texts_wait_for_every_sixth_frame_and_for_a_change_above_0_4()
    {
        var (driver, hud, _) = BareDriver(1);
        var needle = new SceneObject("needle").AddComponent<speedometer>();
        driver.speed = needle;
        Runtime.Step(Frame);
        driver.lastCarSpeed = 50f;
        // A change of 0.3 is too small even on a text frame, and it holds the needle back as well
        // as the text.
        driver.carSpeed = 50.3f;
        var before = needle.Transform.LocalRotation;
        OnTextFrame(driver.ShowSpeed);
        Assert.Equal("", hud.Text);
        Assert.Equal(before, needle.Transform.LocalRotation);

        // A change on a frame that is not a sixth one moves the needle but leaves the text.
        driver.carSpeed = 72f;
        while (Time.FrameCount % CarDriver.SpeedTextFramePeriod == 0) Runtime.Step(Frame);
        driver.ShowSpeed();
        Assert.Equal("", hud.Text);
        // The last speed is stored only together with the text, so the change is still pending for
        // the next text frame.
        Assert.Equal(50f, driver.lastCarSpeed);
        // The needle works in metres per second: 72 km/h is 20 on a scale of 0 to 100.
        AssertRotation(new Vector3(0f, 0f, NeedleMapping.Angle(20f, 0f, 100f, 581f, 313f)), needle.Transform.LocalRotation);
    }

    [Fact]
    public void Miles_on_a_kilometre_dial_are_scaled_unless_the_dial_serves_both()
    {
        var (driver, _, _) = BareDriver(2);
        var needle = driver.speed = new SceneObject("needle").AddComponent<speedometer>();
        driver.carSpeed = 144f; // 40 m/s
        driver.lastCarSpeed = 0f;
        driver.ShowSpeed();
        // 40 m/s divided by 1.6 gives 25; a dial that serves both units takes the 40 as it is.
        Assert.Equal(needle.MileAngle(25f, 0f, 100f), Angle(needle), 2);
        driver.sameSpeedGauge = true;
        // The first call may have fallen on a text frame and stored 144. Without this reset the
        // speed would then count as unchanged and the needle would not move.
        driver.lastCarSpeed = 0f;
        driver.ShowSpeed();
        Assert.Equal(needle.MileAngle(40f, 0f, 100f), Angle(needle), 2);
    }

    // ---- records ----

    [Theory]
    [InlineData(187.25f, 187.2f)]
    [InlineData(187.35f, 187.4f)]
    [InlineData(187.26f, 187.3f)]
    [InlineData(0f, 0f)]
    public void The_highest_speed_is_saved_to_one_decimal_with_halves_to_even(float fastest, float saved)
    {
        // 187.25 lies exactly between two tenths and goes to the even 187.2, where rounding away
        // from zero would give 187.3.
        var (driver, _, _) = BareDriver(1);
        driver.fastestSpeed = fastest;
        driver.SaveFastestSpeed();
        // The fallback of −1 tells a record saved as 0 from one that was never written.
        Assert.Equal(saved, SecurePrefs.GetFloat(CarDriver.FastestSpeedKey, -1f), 4);
    }

    [Fact]
    public void The_0_100_timer_runs_only_after_a_race_start_from_the_first_frame_above_half_a_kmh()
    {
        var (driver, _, _) = BareDriver(1);
        // Disarmed at creation: nothing is timed.
        Speeds(driver, 10f, 50f);
        Assert.False(driver.isTiming);
        Assert.Equal(0f, driver.acceleration0100timer);
        Assert.Equal(50f, driver.maxReachedSpeed);

        driver.Reset0100Timer();
        // 0 and 0.5 do not start the clock, since the speed has to be above 0.5.
        Speeds(driver, 0f, 0.5f, 0.6f, 40f, 99.9f);
        Assert.True(driver.isTiming);
        // Timed from the 0.6 frame on: three frames.
        Assert.Equal(3 * Frame, driver.acceleration0100timer, 4);
        // The frame that reaches 100 is still added, making four, and then the clock stops. The
        // 120 frame adds no time but still raises the top speed.
        Speeds(driver, 100f, 120f);
        Assert.False(driver.isTiming);
        Assert.True(driver.hasReachedTargetSpeed);
        Assert.Equal(4 * Frame, driver.acceleration0100timer, 4);
        Assert.Equal(120f, driver.maxReachedSpeed);
    }

    [Fact]
    public void An_electric_cars_power_needle_dips_while_braking_and_rests_on_an_empty_battery()
    {
        var (driver, _, _) = BareDriver(1);
        driver.isElectric = true;
        driver.clickingBrake = true;
        driver.speedDelta = -20f;
        // Six seconds of frames let the smoothed value settle before it is compared.
        for (var i = 0; i < 300; i++)
        {
            Runtime.Step(Frame);
            driver.MovePowerNeedle();
        }
        Assert.Equal(-0.32f, driver.smoothGasValue, 2);

        driver.fc = driver.AddComponent<FuelConsumption>();
        // An empty battery sets the needle to exactly 0 in one call, without smoothing, although
        // the brake is still held.
        driver.fc.currentLiter = 0f;
        driver.MovePowerNeedle();
        Assert.Equal(0f, driver.smoothGasValue);
    }

    [Fact]
    public void A_wheel_with_fewer_lights_than_switch_points_lights_only_what_it_has()
    {
        var (driver, _, _) = BareDriver(1);
        driver.carData = new CarData { hasSteeringWheelLights = true };
        driver.gearIntervals = new[] { 1000f, 2000f, 3000f, 4000f, 5000f };
        driver.steeringWheelLights = new[] { new SceneObject("l0"), new SceneObject("l1") };
        // New objects start active, so the lights are switched off to make a lit one meaningful.
        foreach (var light in driver.steeringWheelLights) light.SetActive(false);
        driver.rpm = 7000f;
        // 7000 is above all five switch points, and six calls give the level time to climb past
        // both lights if nothing held it at 1.
        for (var i = 0; i < 6; i++) driver.UpdateShiftLights();
        Assert.True(driver.steeringWheelLights[0].ActiveSelf);
        // The last light of the row never comes on.
        Assert.False(driver.steeringWheelLights[1].ActiveSelf);
        Assert.Equal(1, driver.currentRpmLevel);
        driver.rpm = 500f;
        // 500 is below the first switch point, so the level has to come back to 0 and take the
        // light with it.
        for (var i = 0; i < 3; i++) driver.UpdateShiftLights();
        Assert.False(driver.steeringWheelLights[0].ActiveSelf);
        Assert.Equal(0, driver.currentRpmLevel);
    }

    // ---- balance label ----

    [Theory]
    [InlineData(1234567, 20, "<sprite=2> 1,234,567  <sprite=1> 20")]
    [InlineData(0, 0, "<sprite=2> 0  <sprite=1> 0")]
    [InlineData(999, 1000, "<sprite=2> 999  <sprite=1> 1,000")]
    public void The_balance_label_shows_both_currencies_with_separators(int money, int emeralds, string text)
    {
        // The game runs with invariant globalisation: the separator is the comma.
        Prefs.SetInt(MarketManager.MoneyKey, money);
        // The two currencies sit in different stores, money in Prefs and emeralds in SecurePrefs,
        // and both are filled before the panel is built.
        SecurePrefs.SetInt(MarketManager.SpecialMoneyKey, emeralds);
        var label = InGameMoney.BuildPanel(UiFactory.Canvas().Transform);
        Runtime.Step(Frame);
        Assert.Equal(text, label.MoneyText!.Text);
        // Refreshed on demand (the pause menu opening).
        Prefs.SetInt(MarketManager.MoneyKey, money + 1);
        // The changed amount reaches the label through this call, with no frame stepped in
        // between.
        label.SetMoney();
        Assert.NotEqual(text, label.MoneyText.Text);
    }

    // ---- helpers ----

    // A driver on a bare object: it never sets up, so only what a test calls runs.
    private static (CarDriver Driver, Label Hud, Label Cockpit) BareDriver(int unit)
    {
        var driver = new SceneObject("driver").AddComponent<CarDriver>();
        driver.speedUnit = unit;
        driver.speedText = new SceneObject("hud").AddComponent<Label>();
        driver.dashboardSpeedText = new SceneObject("cockpit").AddComponent<Label>();
        // Both texts start empty, so a test can tell that a label was never written.
        driver.speedText.Text = "";
        driver.dashboardSpeedText.Text = "";
        Runtime.Step(Frame);
        return (driver, driver.speedText, driver.dashboardSpeedText);
    }

    /// <summary>
    /// Steps up to a frame whose count is a multiple of the period and runs the action on that same
    /// frame; a further step in between would miss it.
    /// </summary>
    private static void OnTextFrame(Action step)
    {
        while (Time.FrameCount % CarDriver.SpeedTextFramePeriod != 0) Runtime.Step(Frame);
        step();
    }

    /// <summary>
    /// Each speed lasts one frame. Time advances first, then the speed is set and the timer called
    /// by hand, so three timed entries add up to 3 × 0.02 s.
    /// </summary>
    private static void Speeds(CarDriver driver, params float[] speeds)
    {
        foreach (var s in speeds)
        {
            Runtime.Step(Frame);
            driver.carSpeed = s;
            driver.Time0100();
        }
    }

    /// <summary>
    /// Undoes the wrap of Euler angles. Dial angles run from 313 to 581, so a wrapped one reads 313
    /// to 360 or 0 to 221, and 300 falls in the gap between them: 514 comes back as 154 and is
    /// raised to 514 again.
    /// </summary>
    private static float Angle(speedometer needle)
    {
        var z = Rotation.ToEuler(needle.Transform.LocalRotation).Z;
        return z < 300f ? z + 360f : z;
    }

    private static void AssertRotation(Vector3 euler, Quaternion actual)
    {
        var expected = Rotation.Euler(euler);
        // A quaternion and its negative are the same rotation, hence the absolute value; 447 and
        // 87 degrees therefore match too. The limit of 0.9999 lets about 1.6 degrees of difference
        // pass.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"Expected {euler}, got {Rotation.ToEuler(actual)}.");
    }
}
