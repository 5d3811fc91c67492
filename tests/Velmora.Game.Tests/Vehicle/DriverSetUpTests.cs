/*
 * Checks the values a car's driver holds once it has started, and a few of its methods called
 * directly. Most tests first write preferences or edit the catalogue's car data, then call Spawn,
 * which builds the scene and runs frames until the driver has started, so the inputs must be in
 * place before that call. Two tests do without Spawn: one calls RpmSave on a bare component, the
 * other instantiates the car model with the menu flag set. Results are read from the driver and
 * from static state such as Prefs, Our.Camera and CarDriver._instance.
 */
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>What the own car's driver derives when it starts: upgrades, gear bands, lights, settings.</summary>
public class DriverSetUpTests : DriverTest
{
    /// <summary>
    /// The stored brake is multiplied by 1250. The stored acc times 1.25 gives the transmission,
    /// which is multiplied by 1.25 again for engine power and by 3000 for the needle: acc 2 gives
    /// 2.5, 3.125 and 7500.
    /// </summary>
    [Theory]
    // topSpeed key, brake key, acc key (null: absent) -> max speed, brake value, transmission, engine power, needle speed
    [InlineData(201, 1.2f, 2f, 201f, 1500f, 2.5f, 3.125f, 7500f)]
    [InlineData(180, 0.8f, 1f, 180f, 1000f, 1.25f, 1.5625f, 3750f)]
    public void Upgrades_set_speed_brakes_and_acceleration(int top, float brake, float acc,
        float maxSpeed, float brakeValue, float transmission, float enginePower, float needle)
    {
        Prefs.SetInt(Key(Petrol, "topSpeed"), top);
        Prefs.SetFloat(Key(Petrol, "brake"), brake);
        Prefs.SetFloat(Key(Petrol, "acc"), acc);
        var driver = Spawn(Petrol);
        Assert.Equal(maxSpeed, driver.maxSpeed);
        Assert.Equal(brakeValue, driver.brakeValue, 3);
        Assert.Equal(transmission, driver.transmission, 4);
        Assert.Equal(enginePower, driver.enginePower, 4);
        Assert.Equal(needle, driver.transmissionShowValue, 2);
        Assert.Equal(6000f, driver.antiRollValue);
    }

    /// <summary>
    /// Without stored upgrades the catalogue's figures go through the same 1250 and 1.25 factors,
    /// so an absent key must not count as zero. The multiplier is checked too because it divides by
    /// the top speed, and a zero there would make it infinite.
    /// </summary>
    [Fact]
    public void A_car_the_garage_never_wrote_drives_on_its_stock_values()
    {
        var data = DataOf(Petrol);
        var driver = Spawn(Petrol);
        Assert.Equal(data.topSpeed, driver.maxSpeed);
        Assert.Equal(data.brake * 1250f, driver.brakeValue, 3);
        Assert.Equal(data.acceleration * 1.25f, driver.transmission, 4);
        Assert.True(float.IsFinite(driver.torqueCalculator!.multiplier) && driver.torqueCalculator.multiplier > 0f);
    }

    [Fact]
    public void The_car_data_gives_limits_and_the_gear_bands_join_up()
    {
        // Desired speeds 40, 70, ... 190 km/h: ratio = (7000 - 1600) / (19 x speed).
        var data = DataOf(Petrol);
        // CarData is a class, so these writes change the catalogue's own entry; they have to come
        // before Spawn, where the driver reads them.
        data.maxRpm = 7000;
        data.gearCount = 6;
        var speeds = new[] { 40f, 70f, 100f, 130f, 160f, 190f };
        // The curve is keyed by gear number, so array index i goes to key i + 1, with a zero ratio
        // at key 0. Gear 1 gets 5400 / (19 x 40), about 7.11, and gear 6 gets 5400 / (19 x 190),
        // about 1.50.
        data.gearRatios = new Curve(speeds.Select((s, i) => new CurveKey(i + 1, 5400f / (19f * s))).Prepend(new CurveKey(0f, 0f)).ToArray());
        var driver = Spawn(Petrol);

        Assert.Equal(7000f, driver.rpmLimit);
        Assert.Equal(6, driver.gearCount);
        Assert.Equal(data.maxSteeringAngle, driver.maxSteeringAngle);
        Assert.False(driver.isElectric);
        // Index 0 is gear 1, which starts from standstill; every later gear starts at the speed
        // where the one below it ends.
        var expectedLow = new[] { 0f, 40f, 70f, 100f, 130f, 160f };
        Assert.Equal(6, driver.gearSpeeds.Count);
        for (var g = 0; g < 6; g++)
        {
            Assert.Equal(expectedLow[g], driver.gearSpeeds[g].lowestSpeed, 2);
            Assert.Equal(speeds[g], driver.gearSpeeds[g].highestSpeed, 2);
            Assert.Equal(speeds[g], driver.maxSpeedOnGear[g], 2);
        }
        // The calculator's scale ties the top gear to the car's top speed.
        Assert.Equal(190f / data.topSpeed * 0.655f, driver.torqueCalculator!.multiplier, 4);
    }

    /// <summary>
    /// The step is the rpm limit divided by the number of lights: 8000 / 5 = 1600 gives 0, 1600,
    /// 3200, 4800 and 6400. The last threshold is thus one step below the limit.
    /// </summary>
    [Fact]
    public void Shift_lights_come_on_at_even_steps_of_the_limit_and_start_dark()
    {
        const int withLights = 15;
        DataOf(withLights).maxRpm = 8000;
        var driver = Spawn(withLights);
        var count = driver.steeringWheelLights.Length;
        Assert.Equal(5, count);
        Assert.Equal(Enumerable.Range(0, count).Select(i => 8000f / count * i), driver.gearIntervals);
        Assert.All(driver.steeringWheelLights, l => Assert.False(l.ActiveSelf));
    }

    /// <summary>
    /// For a missing or too small setting the factor in use and the stored value differ: the drive
    /// runs at 1 while 1.25 is written back. The values 0.5 and 1.6 pass through unchanged.
    /// </summary>
    [Theory]
    // stored "Sensivity" (null: absent) -> factor, stored afterwards
    [InlineData(null, 1f, 1.25f)]
    [InlineData(0.05f, 1f, 1.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1.6f, 1.6f, 1.6f)]
    public void Sensitivity_below_a_tenth_drives_at_one_and_is_stored_as_one_and_a_quarter(float? stored, float factor, float after)
    {
        if (stored is { } s) Prefs.SetFloat(CarDriver.SensitivityKey, s);
        Spawn(Petrol);
        Assert.Equal(factor, CarDriver.carSensivity);
        Assert.Equal(after, Prefs.GetFloat(CarDriver.SensitivityKey));
    }

    [Fact]
    public void Start_up_reads_the_players_records_and_runs_the_scene_chain_once()
    {
        Prefs.SetInt(CarDriver.UnitKey, 2);
        Prefs.SetFloat(CarDriver.XpKey, 1234f);
        SecurePrefs.SetFloat(CarDriver.FastestSpeedKey, 187.5f);
        var data = DataOf(Petrol);
        // The quotient is about 555.6. Both alert distances below follow from the consumption, and
        // the 30 alert is three times the 10 alert.
        data.fuelConsumption = 0.0001f / 1.8e-7f;
        var driver = Spawn(Petrol);

        Assert.Equal(2, driver.speedUnit);
        Assert.Equal(1234f, driver.xp);
        Assert.Equal(187.5f, driver.fastestSpeed);
        Assert.Equal(687.06f, driver.km30Alert, 1);
        Assert.Equal(229.02f, driver.km10Alert, 1);
        Assert.Equal(3, driver.controlWay);
        Assert.Equal(4, driver.cameraPosition);
        Assert.Same(driver.mainOut!.GetComponent<Velmora.Engine.Rendering.Camera>(), Our.Camera);
        Assert.Equal(1, driver.gear);
        Assert.Equal('D', driver.gearValue);
        // The whole list is compared in order, so a repeated, missing or swapped step in the chain
        // fails here.
        Assert.Equal(InitOrder, Game!.Hub.InitCalls);
    }

    [Fact]
    public void The_quarter_second_sampler_runs_from_a_quarter_second_on()
    {
        var driver = Spawn(Petrol);
        driver.rpm = 1000f;
        driver.clickingGas = true;
        // The total is read after start-up because the sampler may already have added to it.
        var before = driver.allRpm;
        Seconds(1.01f);
        // Four samples with the gas held; the engine is off, so the rpm set here stays.
        Assert.Equal(before + 4 * 1000f * 0.525f, driver.allRpm, 1);
    }

    /// <summary>
    /// RpmSave is called once on a component that has run no frames, so the totals start at zero.
    /// With gas held, either kind of car adds rpm x 0.525. Off the gas, petrol adds rpm x 0.2,
    /// while electric adds no rpm and regenerates only if the speed fell since the last sample, as
    /// from 60 to 50.
    /// </summary>
    [Theory]
    // electric, gas held, last speed, speed -> rpm total added, regeneration added
    [InlineData(false, true, 0f, 50f, 525f, 0f)]
    [InlineData(false, false, 60f, 50f, 200f, 0f)]
    [InlineData(true, false, 60f, 50f, 0f, 0.08f)]
    [InlineData(true, false, 40f, 50f, 0f, 0f)]
    [InlineData(true, true, 60f, 50f, 525f, 0f)]
    public void Quarter_second_totals(bool electric, bool gas, float lastSpeed, float speed, float addedRpm, float addedBrake)
    {
        var driver = new SceneObject("bare").AddComponent<CarDriver>();
        driver.isElectric = electric;
        driver.clickingGas = gas;
        driver.rpm = 1000f;
        driver.lastSpeed = lastSpeed;
        driver.carSpeed = speed;
        driver.RpmSave();
        Assert.Equal(addedRpm, driver.allRpm, 3);
        Assert.Equal(addedBrake, driver.allBrake, 4);
        // The remembered speed moves on only while the gas is released; with gas held it keeps its
        // old value.
        Assert.Equal(gas ? lastSpeed : speed, driver.lastSpeed);
    }

    [Fact]
    public void In_the_menu_the_driver_only_registers_itself()
    {
        // The menu flag must be set before the car is instantiated, since it decides how much of
        // the start-up the driver runs.
        IsMenuOrNot.IsMenu = true;
        CarSetup.Install();
        ContentRegistry.RegisterAll();
        var car = SceneObject.Instantiate(CarCatalogue.ModelAddress(Petrol));
        Runtime.RunFrames(3);
        var driver = car.GetComponentInChildren<CarDriver>(includeInactive: true)!;

        Assert.Same(driver, CarDriver._instance);
        Assert.Null(Our.Camera);
        Assert.False(driver.IsScheduled(nameof(CarDriver.RpmSave)));
        // A start in the game writes this key even when it was absent, so its absence shows that
        // the settings step was skipped.
        Assert.False(Prefs.HasKey(CarDriver.SensitivityKey));
        Assert.Empty(driver.gearSpeeds);
        Assert.Equal(0f, driver.maxSpeed);
    }

    [Theory]
    [InlineData(1, 600, 3)]
    [InlineData(2, 800, 4)]
    [InlineData(3, 1100, 5)]
    [InlineData(5, 1600, 6)]
    [InlineData(10, 3200, 9)]
    [InlineData(20, 7000, 14)]
    [InlineData(30, 11300, 19)]
    [InlineData(50, 21200, 29)]
    [InlineData(100, 50400, 50)]
    public void A_new_level_pays_money_and_emeralds_and_shows_the_popup(int level, int money, int emeralds)
    {
        Assert.Equal((money, emeralds), CarDriver.LevelReward(level));
        var driver = Spawn(Petrol);
        var popup = Game!.Spawn.levelUp = Game.Hub.Object.AddComponent<LevelUp>();
        // Index 0 holds money and index 1 emeralds. Comparing against the earlier balances keeps
        // the check independent of what the player starts with.
        var before = (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));
        var xp = Prefs.GetFloat(MarketManager.XPKey);
        driver.LevelUp(level);
        Assert.Equal((before.Item1 + money, before.Item2 + emeralds), (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1)));
        Assert.Equal(xp, Prefs.GetFloat(MarketManager.XPKey));
        Assert.Equal((level, money, emeralds), popup.shown);
    }
}
