/*
 * Checks how suspension height, camber and wheel offset travel between the tuning sliders, the car
 * on the turntable and the saved values. Moving a slider changes the car at once, but Prefs change
 * only when ChangeTuning is paid for; closing the screen puts the saved set-up back. One camber
 * slider and one offset slider serve both axles, and setFrontRearPlacement(1) turns them to the
 * rear. The migration tests need no menu: they run MigrateRearValues on a bare Tuning with a
 * made-up car list.
 */
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Tests.Garage;

/// <summary>The tuning screen on the real menu, car 0 (number 1) on the turntable.</summary>
public class TuningScreenTests : ShopTest
{
    public TuningScreenTests() : base(true) { }

    private Tuning Screen => Menu.tuning!;
    private CarScript Car => Screen.carScript!;
    /// <summary>
    /// Reads and writes the stored balance directly, so a test can set an exact sum without going
    /// through a payment.
    /// </summary>
    private static int Money { get => Prefs.GetInt(MarketManager.MoneyKey); set => Prefs.SetInt(MarketManager.MoneyKey, value); }

    private void Open()
    {
        OpenFromMainMenu(MenuScreen.Tuning);
        Assert.Equal(MenuScreen.Tuning, Menu.position);
    }

    /// <summary>
    /// Each axle stores its height three ways: the height itself, a percentage and the slider
    /// value. A purchase that leaves the heights alone must leave all six keys unchanged.
    /// </summary>
    private static readonly string[] HeightKeys = { "TuningHigh", "TuningPercent", "TuningValue", "TuningHighBack", "TuningPercentBack", "TuningValueBack" };

    [Fact]
    public void A_new_car_stands_at_35_percent_both_ends_upright_and_on_its_own_track()
    {
        // The slider's 0 to 1 maps to heights from 0.32 up to MaxCenterValue + 0.32, so 0.35 on
        // the slider is stored as 35 percent and as this height. The screen is never opened here:
        // showing the car is enough to write the defaults.
        var high = Screen.MaxCenterValue * 0.35f + 0.32f;
        Assert.Equal(high, Prefs.GetFloat("1TuningHigh"));
        Assert.Equal(35f, Prefs.GetFloat("1TuningPercent"));
        Assert.Equal(high, Prefs.GetFloat("1TuningHighBack"));
        Assert.Equal(0.35f, Prefs.GetFloat("1TuningValueBack"));
        Assert.Equal("35%", Screen.highMeter!.Text);
        Assert.Equal("35%", Screen.highMeterBack!.Text);
        // The default height leaves the model on the travel it was built with.
        Assert.All(Car.wheels, w => Assert.Equal(CarModelBuilder.SuspensionDistance, w.SuspensionDistance, 5));
        Assert.Equal((0f, 0f, 0f, 0f), (Car.camberAngle, Car.rearCamberAngle, Car.offset, Car.offsetRear));
        Assert.Equal(0.5f, Screen.camberSlider!.Value);
        Assert.False(Shop.carReferences!.basicShadow!.ActiveSelf);
    }

    /// <summary>
    /// The angle is (slider - 0.5) * 40, so the middle stands upright and 0.25 gives -10 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 20f)]
    public void The_camber_slider_spans_minus_to_plus_twenty_degrees(float slider, float angle)
    {
        Open();
        Screen.camberSlider!.Value = slider;
        Assert.Equal(angle, Car.camberAngle);
        // From here the same slider drives the rear axle, so the second write must show up in
        // rearCamberAngle.
        Screen.setFrontRearPlacement(1);
        Screen.camberSlider.Value = slider;
        Assert.Equal(angle, Car.rearCamberAngle);
    }

    [Fact]
    public void Height_sliders_move_their_own_axle_unless_linked_and_the_link_pulls_the_rear_to_the_front()
    {
        Open();
        Screen.highSlider!.Value = 1f;
        // WheelTravel turns a height into suspension travel. The two ends of the slider must lie
        // on either side of the travel the model was built with.
        var top = Screen.WheelTravel(Screen.MaxCenterValue + 0.32f, CarModelBuilder.SuspensionDistance);
        var bottom = Screen.WheelTravel(0.32f, CarModelBuilder.SuspensionDistance);
        Assert.True(top > CarModelBuilder.SuspensionDistance && bottom < CarModelBuilder.SuspensionDistance);
        Assert.Equal("100%", Screen.highMeter!.Text);
        // Wheels 0 and 1 are the front axle, 2 and 3 the rear. The rear must not follow yet,
        // because the axles are not linked.
        Assert.Equal(new[] { top, top }, Car.wheels.Take(2).Select(w => w.SuspensionDistance));
        Assert.NotEqual(top, Car.wheels[2].SuspensionDistance);

        // Switching the link on copies the front height to the rear at once, before any slider
        // moves.
        Screen.EditKeepSync();
        Assert.True(Screen.keepSync);
        Assert.Equal(1f, Screen.highSliderBack!.Value);
        Assert.Equal("100%", Screen.highMeterBack!.Text);
        Assert.All(Car.wheels, w => Assert.Equal(top, w.SuspensionDistance));

        // The link works both ways: moving the rear slider takes the front slider, both meters and
        // all four wheels down with it.
        Screen.highSliderBack.Value = 0f;
        Assert.Equal(0f, Screen.highSlider.Value);
        Assert.Equal(("0%", "0%"), (Screen.highMeter.Text, Screen.highMeterBack.Text));
        Assert.All(Car.wheels, w => Assert.Equal(bottom, w.SuspensionDistance));
    }

    [Fact]
    public void Offsets_move_each_axles_wheels_out_from_the_front_axles_first_places()
    {
        Open();
        // Read before any slider moves, since offsets are measured from these first places.
        var left = Car.leftTirePosition;
        var right = Car.rightTirePosition;
        Screen.offsetSlider!.Value = 0.05f;
        Screen.setFrontRearPlacement(1);
        Screen.offsetSlider.Value = 0.08f;
        // The second rear value replaces the first: the wheels end 0.02 out and not 0.10, so
        // offsets do not add up. Left wheels move towards plus X and right wheels towards minus X.
        Screen.offsetSlider.Value = 0.02f;
        Assert.Equal(left + 0.05f, Car.wheels[0].Transform.LocalPosition.X, 5);
        Assert.Equal(right - 0.05f, Car.wheels[1].Transform.LocalPosition.X, 5);
        Assert.Equal(left + 0.02f, Car.wheels[2].Transform.LocalPosition.X, 5);
        Assert.Equal(right - 0.02f, Car.wheels[3].Transform.LocalPosition.X, 5);
        Assert.Equal((0.05f, 0.02f), (Car.offset, Car.offsetRear));
        // Each of the three slider moves asks for the purchase button at 5000; switching to the
        // rear axle asks for nothing.
        Assert.Equal(3, ShopLinker._instance!.requests.Count(r => r == "EnterPurchaseButton(1, 0, 5000, 0)"));
    }

    [Fact]
    public void Buying_the_saved_set_up_toasts_and_charges_nothing()
    {
        Open();
        Money = 20_000;
        // No slider has moved, so the set-up equals the saved one and counts as already owned; the
        // screen still closes.
        Screen.ChangeTuning(Tuning.Price);
        Assert.Equal(20_000, Money);
        Assert.Equal(Tuning.AlreadyOwnedText, SSTools.msg_text!.Text);
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void A_camber_only_purchase_pays_and_saves_camber_and_offsets_and_leaves_the_heights()
    {
        Open();
        Money = 20_000;
        // ToArray reads the values now. A lazy query would run after the purchase and compare the
        // new values with themselves.
        var heights = HeightKeys.Select(k => Prefs.GetFloat("1" + k)).ToArray();
        Screen.camberSlider!.Value = 0.25f;
        Screen.ChangeTuning(Tuning.Price);
        Assert.Equal(15_000, Money);
        Assert.Equal(-10f, Prefs.GetFloat("1Camber"));
        Assert.Equal(0f, Prefs.GetFloat("1CamberRear"));
        // GetFloat gives 0 for a missing key too, so only HasKey proves that the untouched offsets
        // were written.
        Assert.True(Prefs.HasKey("1Offset") && Prefs.HasKey("1OffsetRear"));
        Assert.Equal(heights, HeightKeys.Select(k => Prefs.GetFloat("1" + k)));
        // Closing the screen puts the saved set-up back on the car.
        Assert.Equal(MenuScreen.Customize, Menu.position);
        Assert.Equal(-10f, Car.camberAngle);
    }

    [Fact]
    public void A_failed_payment_saves_nothing_closes_the_screen_and_puts_the_saved_set_up_back()
    {
        Open();
        // Less than the price of 5000, so the payment fails after both a height and a camber have
        // been changed on the car.
        Money = 100;
        Screen.highSlider!.Value = 0.9f;
        Screen.camberSlider!.Value = 1f;
        Screen.ChangeTuning(Tuning.Price);
        Assert.Equal(100, Money);
        Assert.Equal(35f, Prefs.GetFloat("1TuningPercent"));
        Assert.False(Prefs.HasKey("1Camber"));
        Assert.Equal(MenuScreen.Customize, Menu.position);
        Assert.Equal(0f, Car.camberAngle);
        Assert.Equal(0.35f, Screen.highSlider.Value);
        Assert.All(Car.wheels, w => Assert.Equal(CarModelBuilder.SuspensionDistance, w.SuspensionDistance, 5));
    }
}

/// <summary>Saves made before the rear axle had its own camber and offset.</summary>
public class TuningMigrationTests : GameTest
{
    /// <summary>
    /// Cars are taken in order until one already has a rear value. Car 1 gets its front values, car
    /// 2 has none and gets zeros, and car 3 ends the pass.
    /// </summary>
    [Fact]
    public void The_rear_takes_the_fronts_values_up_to_the_first_car_already_migrated()
    {
        var upgrade = new SceneObject("Upgrade").AddComponent<Upgrade>();
        upgrade.carProperties = Enumerable.Range(0, 4).Select(_ => new CarProperties { carData = new CarData() }).ToList();
        var tuning = new SceneObject("Tuning").AddComponent<Tuning>();
        tuning.u = upgrade;
        Prefs.SetFloat("1Camber", -8f);
        Prefs.SetFloat("1Offset", 0.03f);
        Prefs.SetFloat("3Camber", 5f);
        // One rear key is enough to count as migrated: car 3 keeps it and gets no rear camber, and
        // car 4 is not reached although it has a front camber to copy.
        Prefs.SetFloat("3OffsetRear", 0.01f);
        Prefs.SetFloat("4Camber", 7f);

        tuning.MigrateRearValues();

        Assert.Equal((-8f, 0.03f), (Prefs.GetFloat("1CamberRear"), Prefs.GetFloat("1OffsetRear")));
        Assert.Equal((0f, 0f), (Prefs.GetFloat("2CamberRear"), Prefs.GetFloat("2OffsetRear")));
        // The zeros above would also be read from missing keys; this shows that car 2 was really
        // written.
        Assert.True(Prefs.HasKey("2OffsetRear"));
        Assert.False(Prefs.HasKey("3CamberRear"));
        Assert.Equal(0.01f, Prefs.GetFloat("3OffsetRear"));
        Assert.False(Prefs.HasKey("4CamberRear"));
    }
}
