/*
 * Feeds engine use and braking regeneration into SetConsumption and checks the litres left, the
 * saved value and the alerts raised. The constructor builds the car, driver, tank and banner and
 * wires them by hand, and tests then set currentLiter directly before booking. Tank and driver
 * work as a pair: the tank books the litres and raises alerts through the banner, while the
 * thresholds it is measured against and the engine it stops belong to the driver. The last tests
 * cover the remote factor, which changes the consumption rate and both thresholds together.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>
/// Booking the tank on a bare car: 50 L, 0.001 L per counter unit, the 30 km alert below 20 L and the
/// 10 km alert below 8 L, the banner built as the HUD builds it.
/// </summary>
public sealed class FuelConsumptionTests : GameTest
{
    private readonly FuelConsumption _tank;
    private readonly CarDriver _driver;
    private readonly Alert _alert;

    public FuelConsumptionTests()
    {
        IsMenuOrNot.IsMenu = false;
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, 0);
        // Unit 1 gives kilometre texts. The rows below show that 2 gives miles and that 3 gives no
        // low-fuel alert.
        Prefs.SetInt(CarDriver.UnitKey, 1);
        _alert = Alert.BuildPanel(UiFactory.Canvas().Transform);
        var car = new SceneObject("car");
        _driver = car.AddComponent<CarDriver>();
        _tank = car.AddComponent<FuelConsumption>();
        _driver.fc = _tank;
        _tank.carDriver = _driver;
        _tank.alert = _alert;
        _tank.maxLiter = 50;
        _tank.fuelConsumptionValue = 0.001f;
        _driver.km30Alert = 20f;
        _driver.km10Alert = 8f;
        // Runs one frame now, so that what the components do in their first frame cannot disturb
        // values a test sets later.
        Runtime.Step(0.02f);
    }

    private static float Saved => Prefs.GetFloat(FuelConsumption.SelectedLiterKey);

    // The alert on screen and those waiting, in order.
    private List<string> Alerts()
    {
        // Reads the banner and its queue together, so that a second alert waiting behind the first
        // is noticed too.
        var all = new List<string>();
        if (_alert.current is { } c) all.Add(c.alertText);
        all.AddRange(_alert.alertQueue.Select(a => a.alertText));
        return all;
    }

    /// <summary>
    /// Litres are start - use × 0.001 + regeneration × 0.001, held between 0 and 50. So 40 - 1 + 3
    /// gives 42, 49 + 5 stops at 50 and 5 - 10 stops at 0. An empty battery is an exception: 5000
    /// units of regeneration leave it at 0.
    /// </summary>
    [Theory]
    // start, engine use, braking regeneration, electric, unit -> content, the alert raised
    [InlineData(30f, 0f, 0f, false, 1, 30f, null)]
    [InlineData(30f, 5000f, 0f, false, 1, 25f, null)]
    [InlineData(30f, 15000f, 0f, false, 1, 15f, "Fuel is low! Less than 30 KM")]
    [InlineData(30f, 25000f, 0f, false, 1, 5f, "Fuel is low! Less than 10 KM")]
    [InlineData(30f, 15000f, 0f, false, 2, 15f, "Fuel is low! Less than 18 Mile")]
    [InlineData(30f, 25000f, 0f, true, 2, 5f, "Battery is low! Less than 6 Mile")]
    [InlineData(30f, 15000f, 0f, true, 1, 15f, "Battery is low! Less than 30 KM")]
    [InlineData(30f, 15000f, 0f, false, 3, 15f, null)]
    [InlineData(5f, 10000f, 0f, false, 1, 0f, "You are out of the fuel!")]
    [InlineData(49f, 0f, 5000f, true, 1, 50f, null)]
    [InlineData(40f, 1000f, 3000f, true, 1, 42f, null)]
    [InlineData(0f, 0f, 5000f, true, 1, 0f, "You are out of the electric!")]
    public void Booking_the_counters(float start, float use, float regen, bool electric, int unit, float content, string? alert)
    {
        // Changed after the car was set up, so the alert text has to follow the unit in force at
        // the time of booking.
        Prefs.SetInt(CarDriver.UnitKey, unit);
        _tank.isElectric = electric;
        _tank.currentLiter = start;
        _tank.SetConsumption(use, regen);
        Assert.Equal(content, _tank.currentLiter, 3);
        Assert.Equal(content, Saved, 3);
        Assert.Equal(alert == null ? Array.Empty<string>() : new[] { alert }, Alerts());
    }

    [Fact]
    public void An_empty_tank_stops_the_engine_and_its_alert_cannot_be_closed()
    {
        _driver.engineOnOrNot = true;
        _tank.currentLiter = 1f;
        // Books 2 L against the 1 L left, which must end at 0 and not at -1.
        _tank.SetConsumption(2000f, 0f);
        Assert.False(_driver.engineOnOrNot);
        Assert.Equal(0f, Saved);
        Assert.False(_alert.isAlertClosable);
        // Long enough for an ordinary alert to have left the screen, as the next test relies on.
        Runtime.RunSeconds(10, 0.02f);
        Assert.Equal("You are out of the fuel!", _alert.current?.alertText);
    }

    [Fact]
    public void A_drop_past_both_thresholds_gives_only_the_10_km_alert_and_each_alert_comes_once_until_a_refuel()
    {
        _tank.currentLiter = 30f;
        // Falls from 30 L to 5 L in one booking, passing 20 and 8 together. The next booking, down
        // to 4 L, must add nothing.
        _tank.SetConsumption(25000f, 0f);
        _tank.SetConsumption(1000f, 0f);
        Assert.Equal(new[] { "Fuel is low! Less than 10 KM" }, Alerts());
        Runtime.RunSeconds(10, 0.02f);

        // The tank is now above 8 L but still below 20 L, so the first booking raises the 30 km
        // alert again and the second stays silent.
        _tank.Refuelled(15f);
        _tank.SetConsumption(1000f, 0f);
        _tank.SetConsumption(1000f, 0f);
        Assert.Equal(new[] { "Fuel is low! Less than 30 KM" }, Alerts());
    }

    [Fact]
    public void Under_another_speed_unit_no_low_fuel_alert_shows_then_or_later()
    {
        Prefs.SetInt(CarDriver.UnitKey, 3);
        _tank.currentLiter = 21f;
        // Leaves 19 L, then 7 L, passing both thresholds while the unit is 3. Back in kilometres
        // at 6 L the alerts already count as given, so none appears.
        _tank.SetConsumption(2000f, 0f);
        _tank.SetConsumption(12000f, 0f);
        Prefs.SetInt(CarDriver.UnitKey, 1);
        _tank.SetConsumption(1000f, 0f);
        Assert.Empty(Alerts());
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 1f)]
    public void The_remote_factor_scales_consumption_and_the_thresholds_with_it(float factor, float applied)
    {
        _tank.fuelConsumptionValue = 0.001f;
        _tank.ApplyMultiplier(factor);
        // The second call must change nothing: factor 2 gives 0.002, not 0.004. A factor below 1
        // is raised to 1, so 0.5 leaves the rate at 0.001.
        _tank.ApplyMultiplier(factor);
        Assert.Equal(0.001f * applied, _tank.fuelConsumptionValue, 6);
        // With factor 2 this is 13741.2, and the 10 km threshold is a third of it, 4580.4. The
        // values set in the constructor are replaced.
        Assert.Equal(0.001f * applied * 19.8f * 347000f, _driver.km30Alert, 2);
        Assert.Equal(0.001f * applied * 6.6f * 347000f, _driver.km10Alert, 2);
    }

    [Fact]
    public void The_remote_factor_arrives_after_the_configuration_gate()
    {
        // The remote value must be in place before start-up activates it, and the car is created
        // after that.
        ActivatedInEarlierRun(("FuelConsumptionMultiplier", "3"));
        StartUpUntilActivated();
        var car = new SceneObject("car2");
        var driver = car.AddComponent<CarDriver>();
        var tank = car.AddComponent<FuelConsumption>();
        driver.fc = tank;
        tank.carDriver = driver;
        tank.fuelConsumptionValue = 0.002f;
        // The factor arrives some frames after the car is created, so the test polls the flag
        // instead of counting frames. The rate then reads 0.002 × 3.
        StepUntil(() => tank.multiplierApplied);
        Assert.Equal(0.006f, tank.fuelConsumptionValue, 6);
        Assert.Equal(0.006f * 19.8f * 347000f, driver.km30Alert, 1);
    }
}
