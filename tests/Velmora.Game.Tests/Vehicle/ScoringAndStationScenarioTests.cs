/*
 * Drives a spawned car through simulated frames and checks what drifts, jumps and fuel stations
 * leave in the HUD, the tank and the saved values. The scoring tests bring the car to speed with
 * Ready and ReachAndHold, then step frame by frame, latching short-lived states and gathering
 * notices as they pass. The station tests save the tank's litres, spawn the parked car through
 * AtStation, and then lay a trigger zone over it or move one away, so entering and leaving need no
 * driving. A placed or moved zone is given a few frames before the panel is checked.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The own car in the game scene: a hand-brake drift and a jump that pay, and a fuel station's panel.</summary>
public sealed class ScoringAndStationScenarioTests : DriverTest
{
    private CarDriver Ready()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        return driver;
    }

    /// <summary>
    /// Sets the pedal flag and its analogue value together so the two agree. Both stay as set until
    /// the next call, so a caller must switch the gas off itself.
    /// </summary>
    private static void Gas(CarDriver driver, bool on)
    {
        driver.clickingGas = on;
        driver.gasValue = on ? 1f : 0f;
    }

    /// <summary>
    /// Accelerates until the speed is reached, for at most 1800 frames, then releases the gas and
    /// hands over to cruise control for half a second. The loop ends quietly at the frame limit, so
    /// a car that is too slow shows up only in the caller's later asserts.
    /// </summary>
    private void ReachAndHold(CarDriver driver, float speed)
    {
        Gas(driver, true);
        for (var i = 0; i < 1800 && driver.carSpeed < speed; i++) Frame();
        Gas(driver, false);
        driver.CruiseControlStart();
        Seconds(0.5f);
    }

    private void Steer(CarDriver driver, float steer, float seconds)
    {
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            driver.turnValue = steer;
            Frame();
        }
    }

    /// <summary>
    /// Builds a fresh list with the bonus on screen first and the waiting ones after it. A bonus
    /// stays listed for as long as it is shown or queued, so callers that poll every frame must
    /// drop the ones they already hold.
    /// </summary>
    private List<Bonus> Notices(DriftJumpManager panel)
    {
        var all = new List<Bonus>();
        if (panel.currentBonus != null) all.Add(panel.currentBonus);
        all.AddRange(panel.bonusQueue);
        return all;
    }

    [Fact]
    public void A_hand_brake_turn_drifts_and_the_drift_pays_with_its_notice()
    {
        var driver = Ready();
        var drift = driver.GetComponent<DriftCalculator>()!;
        var panel = Game!.Hub.driftJumpManager!;
        ReachAndHold(driver, 60f);
        driver.CruiseControlStart();
        driver.GetComponent<CarDriveMode>()!.SetDriveModeForce(true);
        Gas(driver, true);
        var drifted = false;
        for (var i = 0; i < (int)(3f / Dt); i++)
        {
            driver.turnValue = 1f;
            Frame();
            // The flag keeps a drift seen in any of the frames, so it need not still be running
            // when the three seconds end.
            drifted |= drift.drifting;
        }
        Assert.True(drifted, "The hand-brake turn never became a drift.");
        Assert.True(drift.driftScore > 5f);

        var notices = new List<Bonus>();
        Gas(driver, false);
        driver.GetComponent<CarDriveMode>()!.SetDriveModeForce(false);
        driver.clickingBrake = true;
        // Five seconds of braking with straight wheels let the drift end and its payment come
        // through. Notices are gathered in every frame because one may have left the panel by the
        // end of the loop.
        for (var i = 0; i < (int)(5f / Dt); i++)
        {
            driver.turnValue = 0f;
            Frame();
            notices.AddRange(Notices(panel).Where(b => b.type == 5 && !notices.Contains(b)));
        }
        // Both flags must be down: a drift that is still waiting to be closed counts as
        // unfinished. The message gives the speed and tyre slips that would explain a failure.
        Assert.False(drift.drifting || drift.waitDrifting, $"speed {driver.carSpeed} slip {drift.BackLeft?.currentFrictionValue} {drift.BackRight?.currentFrictionValue} {drift.Left?.currentFrictionValue}");
        Assert.True(drift.allDriftValue > 0f);
        Assert.True(Prefs.GetInt(DriftCalculator.TopDriftKey) > 5);
        Assert.Single(notices);
    }

    [Fact]
    public void A_car_thrown_up_at_speed_jumps_and_the_landing_pays()
    {
        var driver = Ready();
        var jump = driver.GetComponent<JumpCalculator>()!;
        var panel = Game!.Hub.driftJumpManager!;
        var lengths = new List<float>();
        jump.OnJumpFinish += lengths.Add;
        ReachAndHold(driver, 60f);
        // The upward push is added to the current velocity, so the car keeps its forward speed and
        // covers ground in the air. Under 9.81 m/s² a 9 m/s launch lasts roughly 1.8 s, well
        // inside the four seconds that follow.
        driver.carRigidbody!.Velocity += new Vector3(0f, 9f, 0f);
        var jumped = false;
        var notices = new List<Bonus>();
        for (var i = 0; i < (int)(4f / Dt); i++)
        {
            Frame();
            jumped |= jump.jumping;
            notices.AddRange(Notices(panel).Where(b => b.type == 7 && !notices.Contains(b)));
        }
        Assert.True(jumped);
        var length = Assert.Single(lengths);
        Assert.True(length > 10f, $"Jumped {length} m.");
        // A jump pays 1.8 per metre, rounded to a whole number with halves going to the even one:
        // 20 m pays 36. The notice must show the same amount.
        Assert.Equal(MathF.Round(length * 1.8f, MidpointRounding.ToEven), jump.allJumpValue);
        Assert.Equal((int)jump.allJumpValue, Assert.Single(notices).value);
        // The record keeps whole metres with the fraction cut off, so 20.9 m is stored as 20.
        Assert.Equal((int)length, Prefs.GetInt(JumpCalculator.TopJumpKey));
    }

    /// <summary>
    /// Builds a station as a tagged trigger box, which detects the car without blocking it. Placed
    /// at the car's own position, it overlaps the car at once.
    /// </summary>
    private SceneObject Station(Vector3 at, string name = "Station")
    {
        var zone = new SceneObject(name) { Tag = SceneTags.GetPetrol };
        zone.Transform.Position = at;
        zone.AddComponent<BoxCollider>().Size = new Vector3(22f, 5f, 16f);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    /// <summary>The car with the litres in its tank, parked, and the fuel panel of the HUD.</summary>
    private (CarDriver Driver, ShopFuell Shop, PetrolShopManager Panel) AtStation(float litres)
    {
        // The litres must be saved before the spawn, because the car takes its starting fuel from
        // this value.
        Prefs.SetFloat(Key(Petrol, "gasolineLiter"), litres);
        var driver = Spawn(Petrol);
        Settle(driver);
        return (driver, driver.GetComponent<ShopFuell>()!, Game!.Spawn.petrolShopManager!);
    }

    [Fact]
    public void Driving_into_a_station_opens_the_panel_at_half_the_missing_fuel_and_paying_fills_the_tank()
    {
        var max = DataOf(Petrol).maximumLiter;
        var (driver, shop, panel) = AtStation(max - 20f);
        Prefs.SetInt(MarketManager.MoneyKey, 1000);
        Station(driver.Transform.Position);
        Frame(3);
        Assert.True(panel.fuelPanel!.ActiveSelf);
        Assert.True(shop.shopOpened);
        // With 20 litres missing, the slider's middle offers about half of them, 10.01, for 151.
        // Paying therefore leaves 1000 - 151 = 849 in money and max - 20 + 10.01 = max - 9.99
        // litres in the tank.
        Assert.Equal("10.01 Liter    151  <sprite=3>", panel.priceText!.Text);
        Assert.Equal(0.5f, panel.slider!.Value);
        Assert.True(panel.shopCloseButton!.Interactable);

        panel.shop();
        Assert.Equal(849, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(max - 9.99f, driver.fc!.currentLiter, 2);
        Assert.Equal(max - 9.99f, Prefs.GetFloat(Key(Petrol, "gasolineLiter")), 2);
        Assert.False(panel.fuelPanel.ActiveSelf);
        Assert.False(shop.shopOpened);
    }

    [Fact]
    public void A_full_tank_gets_the_full_alert_instead_of_the_panel()
    {
        var max = DataOf(Petrol).maximumLiter;
        // A tenth of a litre short already counts as full, so the alert does not wait for an exact
        // maximum.
        var (driver, _, panel) = AtStation(max - 0.1f);
        Station(driver.Transform.Position);
        Frame(3);
        Assert.False(panel.fuelPanel!.ActiveSelf);
        Assert.Equal(ShopFuell.FullTankText, Game!.Hub.alert!.current?.alertText);
    }

    [Fact]
    public void An_empty_car_cannot_close_the_panel_and_a_refused_payment_keeps_it_until_the_car_leaves()
    {
        var (driver, shop, panel) = AtStation(0f);
        var station = Station(driver.Transform.Position);
        Frame(3);
        Assert.True(panel.fuelPanel!.ActiveSelf);
        Assert.False(panel.shopCloseButton!.Interactable);

        // The refused purchase adds no fuel and leaves the panel open, even after two more frames.
        panel.shop();
        Frame(2);
        Assert.True(panel.fuelPanel.ActiveSelf);
        Assert.Equal(0f, driver.fc!.currentLiter);

        // Moving the station 300 m away takes its 16 m deep box off the parked car, which counts
        // as the car leaving.
        station.Transform.Position += new Vector3(0f, 0f, 300f);
        Frame(3);
        Assert.False(panel.fuelPanel.ActiveSelf);
        Assert.False(shop.entered);
    }

    [Fact]
    public void A_second_zone_entered_inside_the_first_opens_nothing_and_leaving_either_resets()
    {
        var max = DataOf(Petrol).maximumLiter;
        var (driver, shop, panel) = AtStation(max - 30f);
        var first = Station(driver.Transform.Position, "First");
        Frame(3);
        // Cancelling closes the panel while the car is still inside the first zone, so a panel
        // seen later could only come from the second.
        panel.cancel();
        Assert.False(panel.fuelPanel!.ActiveSelf);
        var second = Station(driver.Transform.Position, "Second");
        Frame(3);
        Assert.False(panel.fuelPanel.ActiveSelf);
        Assert.True(shop.entered);

        // Leaving the second zone clears the entered flag although the car still stands in the
        // first. That is why bringing the second zone back counts as a new entry and opens the
        // panel.
        second.Transform.Position += new Vector3(0f, 0f, 300f);
        Frame(3);
        Assert.False(shop.entered);
        second.Transform.Position -= new Vector3(0f, 0f, 300f);
        Frame(3);
        Assert.True(panel.fuelPanel.ActiveSelf);
        GC.KeepAlive(first);
    }

    [Theory]
    // Missing litres -> litres the ad gives.
    [InlineData(10f, 5f)]
    [InlineData(3f, 3f)]
    public void The_fuel_ad_gives_the_5_litres_its_button_names_up_to_a_full_tank(float missing, float gained)
    {
        var max = DataOf(Petrol).maximumLiter;
        var (driver, shop, panel) = AtStation(max - missing);
        Station(driver.Transform.Position);
        Frame(3);
        Assert.Equal(PetrolShopManager.PetrolAwardText, panel.awardText!.Text);
        ((IAdGameHub)Game!.Hub).ShopAd();
        // The gain is the smaller of five litres and the missing amount: 10 missing ends at max -
        // 5, 3 missing ends exactly at max. The saved litres must match the tank.
        Assert.Equal(max - missing + gained, driver.fc!.currentLiter, 3);
        Assert.Equal(max - missing + gained, Prefs.GetFloat(Key(Petrol, "gasolineLiter")), 3);
        Assert.False(panel.fuelPanel!.ActiveSelf);
        Assert.False(shop.shopOpened);
    }
}
