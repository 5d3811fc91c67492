/*
 * Tests the car shown in the menu and what its model switches off there and in the world.
 * PreviewCarTests opens the garage and checks the showroom pose, the engine speed that
 * GasPedalSimulation raises and lowers over time, and the stat bars that glide to new values.
 * CarFeatureLabelTests checks the wording of the stat labels without a scene. GameMenuChangeTests
 * first checks that each catalogue model lists its showroom script, then uses a small car from
 * Fixture to see what GameMenuChange does for either value of IsMenuOrNot.IsMenu.
 */
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Garage;

/// <summary>The garage's turntable car, its rev button and its stat bars in the real menu scene.</summary>
public class PreviewCarTests : ShopTest
{
    private const int Petrol = 0;
    private const int Electric = 1;

    public PreviewCarTests() : base(true) { }

    private GasPedalSimulation Rev => Shop.gasPedalSimulation!;
    /// <summary>
    /// Looks the script up again on each use, so keep the result in a local when several checks
    /// must be about the same car.
    /// </summary>
    private CarScript Showroom => Shop.ShownCar!.GetComponentInChildren<CarScript>(true)!;

    [Fact]
    public void The_turntable_car_steers_its_front_wheels_lights_its_lamps_and_holds_its_wheels()
    {
        OpenGarage();
        var script = Showroom;
        Assert.True(script.Enabled);
        Assert.Equal(4, script.wheels.Count);
        // The first two wheels are the front pair and are turned by 35; the rear pair stays
        // straight.
        Assert.Equal(new[] { 35f, 35f, 0f, 0f }, script.wheels.Select(w => w.SteerAngle));
        Assert.All(script.wheels, w => Assert.Equal(CarScript.HoldBrakeTorque, w.BrakeTorque));
        Assert.All(script.wheels, w => Assert.False(w.GetComponent<SkiddingScript>()!.Enabled));
        var driver = script.carDriver!;
        Assert.True(driver.brakeObj!.ActiveSelf);
        // Compares the material object itself, so an equal-looking copy on the lamp would fail.
        Assert.Same(driver.brakeLightMaterial, driver.brakeMaterial[0]!.SharedMaterial);
        var lamps = script.carLightMode!;
        Assert.Same(lamps.lightMat, lamps.renderer[0]!.SharedMaterial);
    }

    [Fact]
    public void Holding_rev_climbs_to_the_cars_limit_and_letting_go_falls_500_a_second_to_idle()
    {
        OpenGarage();
        var limit = CarCatalogue.Entries[Petrol].Data.maxRpm;
        Assert.Equal(limit, Rev.maxRPM);
        Assert.True(Rev.gasPedalButton!.ActiveSelf);
        Assert.Equal(800f, Rev.engineCurrentRPM);

        Rev.StartPressingGas();
        // Half a second is too short to reach the limit, so the climb can be measured. The lower
        // bound is 800 + 0.5 * 2500 * 0.99 = 2037.5, at least 2500 rpm a second from idle with one
        // per cent allowed for frame timing.
        Runtime.RunSeconds(0.5, Frame);
        var early = Rev.engineCurrentRPM;
        Assert.InRange(early, 800f + 0.5f * 2500f * 0.99f, limit - 1f);
        Runtime.RunSeconds(4, Frame);
        // An exact match after four more seconds shows that the climb stops at the limit and does
        // not overshoot.
        Assert.Equal(limit, Rev.engineCurrentRPM);
        var sound = Rev.realisticEngineSound!;
        Assert.Equal(limit, sound.rpm);
        Assert.Equal(1.1f, sound.engineLoad, 4);
        Assert.True(sound.isGasPressed);
        Assert.Equal(1f, Rev.rpmFillBar!.FillAmount, 4);

        Rev.StopPressingGas();
        Runtime.RunSeconds(2, Frame);
        // 500 rpm a second, give or take the frame the release landed in.
        Assert.InRange(Rev.engineCurrentRPM, limit - 1000f - 10f, limit - 1000f + 10f);
        Assert.False(sound.isGasPressed);
        // At 500 a second, twenty seconds cover a fall of 10,000 rpm, so an exact 800 shows that
        // the fall ends at idle.
        Runtime.RunSeconds(20, Frame);
        Assert.Equal(800f, Rev.engineCurrentRPM);
    }

    [Fact]
    public void An_electric_car_hides_the_rev_button_and_a_petrol_car_brings_it_back()
    {
        OpenGarage();
        Show(Electric);
        Assert.False(Rev.gasPedalButton!.ActiveSelf);
        // An electric car has no engine sound attached, so this stays null until a petrol car is
        // shown again.
        Assert.Null(Rev.realisticEngineSound);
        Show(Petrol);
        Assert.True(Rev.gasPedalButton!.ActiveSelf);
        Assert.NotNull(Rev.realisticEngineSound);
    }

    [Fact]
    public void The_bars_follow_the_upgraded_values_and_glide_there()
    {
        OpenGarage();
        var features = Menu.carFeatures!;
        // Written straight to the first car's keys, so the bars take the new values up only
        // through UpdateFeatures.
        Prefs.SetInt("1topSpeed", 246);
        Prefs.SetFloat("1acc", 2f);
        features.UpdateFeatures();
        Assert.Equal(0.5f, features.topSpeedFill, 5);
        // UpdateFeatures changes the texts at once but only sets a target for the bar and raises
        // this flag. The image moves over the next frames, and the flag drops once it has arrived.
        Assert.True(features.topSpeedLerp);
        Assert.Equal("246KM/H", features.topSpeedText!.Text);
        Assert.Equal("513HP", features.powerText!.Text);
        Runtime.RunSeconds(5, Frame);
        Assert.Equal(0.5f, features.topSpeedImage!.FillAmount, 3);
        Assert.False(features.topSpeedLerp);
    }
}

/// <summary>The stat labels' wording.</summary>
public class CarFeatureLabelTests
{
    /// <summary>
    /// Unit 2 is the one that reads in miles; 0, 1 and 3 keep the number as it is and read in
    /// kilometres.
    /// </summary>
    [Theory]
    [InlineData(250, 2, "156MP/H")]
    [InlineData(250, 0, "250KM/H")]
    [InlineData(250, 1, "250KM/H")]
    [InlineData(250, 3, "250KM/H")]
    public void The_top_speed_reads_in_the_chosen_unit(int topSpeed, int unit, string expected) =>
        Assert.Equal(expected, CarFeatures.TopSpeedLabel(topSpeed, unit));

    /// <summary>
    /// 2 * 256.43 is 512.86, which rounds up to 513; cutting off the decimals would give 512.
    /// </summary>
    [Fact]
    public void Power_is_acc_times_256_43_rounded() => Assert.Equal("513HP", CarFeatures.PowerLabel(2f));
}

/// <summary>What every car model switches off in the menu and in the world.</summary>
public class GameMenuChangeTests : GameTest
{
    [Fact]
    public void Every_model_switches_its_showroom_script_off_in_the_world()
    {
        ContentRegistry.RegisterAll();
        foreach (var entry in CarCatalogue.Entries)
        {
            var handle = Assets.LoadAsync<SceneObject>(CarCatalogue.ModelAddress(entry.Index));
            Runtime.RunUntil(() => handle.IsDone, 100, 0.02f);
            var model = handle.Result!;
            var change = model.GetComponent<GameMenuChange>();
            Assert.NotNull(change);
            var script = model.GetComponentInChildren<CarScript>(true);
            Assert.NotNull(script);
            // The list holds scene objects and not components, so the script's own object has to
            // be in it.
            Assert.Contains(script!.Object, change!.gameCloseScript);
            // Lets go of each model before the next is loaded, so the loop does not hold the whole
            // catalogue at once.
            handle.Release();
        }
    }

    [Fact]
    public void In_the_world_a_cars_showroom_script_is_switched_off()
    {
        // Set before SetActive, because the car reads the flag as it comes to life. Fixture hands
        // the car over inactive for this reason.
        IsMenuOrNot.IsMenu = false;
        var (car, script, quality, _) = Fixture();
        car.SetActive(true);
        Runtime.Step(0.02f);
        Assert.False(script.Enabled);
        Assert.True(quality.Enabled);
    }

    [Fact]
    public void In_the_menu_the_listed_scripts_go_off_but_the_material_quality_stays_and_the_listed_objects_hide()
    {
        IsMenuOrNot.IsMenu = true;
        var (car, script, quality, hidden) = Fixture();
        car.SetActive(true);
        Runtime.Step(0.02f);
        // The script sits on a child that is not listed for the menu, so switching off the scripts
        // of the car object must not reach into its children.
        Assert.True(script.Enabled);
        // Shares its object with CarColors, which does go off, so this one is left on as an
        // exception.
        Assert.True(quality.Enabled);
        Assert.False(car.GetComponent<CarColors>()!.Enabled);
        Assert.False(hidden.ActiveSelf);
    }

    // A car whose body is listed for the menu's script switch-off and whose look object for the world's.
    private static (SceneObject Car, CarScript Script, QualityMaterialChanger Quality, SceneObject Hidden) Fixture()
    {
        var car = new SceneObject("Car");
        // Inactive before any component is added, so that none starts up before the lists below
        // are filled.
        car.SetActive(false);
        var quality = car.AddComponent<QualityMaterialChanger>();
        car.AddComponent<CarColors>();
        var look = new SceneObject("Look", car.Transform);
        var script = look.AddComponent<CarScript>();
        var hidden = new SceneObject("MenuOnlyHidden", car.Transform);
        var change = car.AddComponent<GameMenuChange>();
        change.menuCloseScript = new SceneObject?[] { car };
        change.menuCloseObj = new SceneObject?[] { hidden };
        change.gameCloseScript = new SceneObject?[] { look };
        return (car, script, quality, hidden);
    }
}
