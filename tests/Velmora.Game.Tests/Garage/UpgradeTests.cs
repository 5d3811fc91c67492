/*
 * Checks the upgrade arithmetic and the screen that sells it. The formula tests call static
 * methods of Upgrade with fixed base figures and need no scene. The screen tests build the panel
 * with two cars and a sleeping shop that points at the second, then buy through UpgradeProduct and
 * read the result from Prefs, where that car's keys start with "2". Stats are numbered 1 to 5 as
 * top speed, handling, acceleration, suspension and brake, while the label and ring lists count
 * from 0.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Tests.Garage;

/// <summary>Derived values and step prices, worked from the car's base figures alone.</summary>
public class UpgradeFormulaTests
{
    private static readonly CarData Car250 = new() { topSpeed = 250, handling = 2f, acceleration = 1.5f, suspension = 7000, brake = 1.8f };

    [Fact]
    public void Level_one_values_follow_the_base_figures()
    {
        // Each value is the base figure plus a gain per level. At level 1 handling is 2 + 0.045,
        // suspension 7000 + 100 and brake 1.8 + 0.0375; acceleration gains about 0.0341 from the
        // top speed and 0.0188 from its own base, giving about 1.5528.
        Assert.Equal(253, Upgrade.DerivedTopSpeed(Car250, 1, 1));
        Assert.Equal(2.045f, Upgrade.DerivedHandling(Car250, 1), 5);
        Assert.Equal(1.5f + 250f / 330f * 0.045f + 1.5f / 3.6f * 0.045f, Upgrade.DerivedAcc(Car250, 1, 1), 5);
        Assert.Equal(7100, Upgrade.DerivedSuspension(Car250, 1));
        Assert.Equal(1.8f + 0.05f * (1.8f / 2.4f), Upgrade.DerivedBrake(Car250, 1), 5);
    }

    /// <summary>
    /// From 253 at levels 1 and 1, fourteen more levels of either stat give 276, and fourteen more
    /// of both give 298. That is 45 more and not twice 23, because the gains are not whole numbers
    /// before rounding.
    /// </summary>
    [Theory]
    [InlineData(15, 1, 276)] // the top-speed level and the acceleration level both add to the top speed
    [InlineData(1, 15, 276)]
    [InlineData(15, 15, 298)]
    public void Top_speed_rounds_to_the_nearest_whole_number(int ts, int acc, int expected) =>
        Assert.Equal(expected, Upgrade.DerivedTopSpeed(Car250, ts, acc));

    /// <summary>
    /// CostFor takes the level being left, so 1 to 14 covers the way from level 1 to level 15. Unit
    /// 0 is money and unit 1 the premium currency, charged on leaving levels 5, 10 and 14.
    /// </summary>
    [Fact]
    public void Fourteen_steps_of_a_250_car_cost_money_except_the_fifth_tenth_and_fourteenth()
    {
        var expected = new[]
        {
            new UpgradeCost(700, 0), new UpgradeCost(1100, 0), new UpgradeCost(1600, 0), new UpgradeCost(2100, 0),
            new UpgradeCost(22, 1), new UpgradeCost(3900, 0), new UpgradeCost(4900, 0), new UpgradeCost(5900, 0),
            new UpgradeCost(7100, 0), new UpgradeCost(63, 1), new UpgradeCost(9700, 0), new UpgradeCost(11100, 0),
            new UpgradeCost(12700, 0), new UpgradeCost(106, 1),
        };
        Assert.Equal(expected, Enumerable.Range(1, 14).Select(l => Upgrade.CostFor(250, l)));
    }

    /// <summary>
    /// Unit and sprite numbers differ: unit 0 is drawn with sprite 2 and unit 1 with sprite 1.
    /// </summary>
    [Theory]
    [InlineData(700, 0, "<sprite=2> 700")]
    [InlineData(12700, 0, "<sprite=2> 12,700")]
    [InlineData(106, 1, "<sprite=1> 106")]
    public void The_price_label_names_the_currency_and_groups_thousands(int value, int unit, string expected) =>
        Assert.Equal(expected, Upgrade.PriceLabel(new UpgradeCost(value, unit)));
}

/// <summary>The upgrade screen of a two-car garage, the second car shown.</summary>
public class UpgradeScreenTests : GameTest
{
    private const float Frame = 0.02f;
    /// <summary>
    /// The same base figures as in the formula tests, so 253, 2.045 and 7100 are again the
    /// level-one values; only the tank size is added.
    /// </summary>
    private static readonly CarData Shown = new() { topSpeed = 250, handling = 2f, acceleration = 1.5f, suspension = 7000, brake = 1.8f, maximumLiter = 55 };

    private readonly Upgrade _upgrade;
    private readonly CarFeatures _features;

    public UpgradeScreenTests()
    {
        var canvas = UiFactory.Canvas("Canvas");
        _upgrade = Upgrade.BuildPanel(canvas.Transform);
        _upgrade.carProperties = new List<CarProperties>
        {
            new() { carData = new CarData { topSpeed = 180, handling = 1f, acceleration = 1f, suspension = 5000, brake = 1f, maximumLiter = 40 } },
            new() { carData = Shown },
        };
        // The shop only says which car is shown: it stays asleep.
        var shopObject = new SceneObject("Shop");
        // Must come before AddComponent, so that the shop component is added to an object already
        // asleep and never starts up.
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<CarShopManager>();
        shop.position = 1;
        _upgrade.cms = shop;
        _features = CarFeatures.BuildPanel(canvas.Transform);
        _features.carShopManager = shop;
        _upgrade.carFeatures = _features;
        // Runs last because it goes through the car list set above. It fills in the first values
        // of both cars, not just the shown one.
        _upgrade.WriteFirstValues();
    }

    private static int Int(string key) => Prefs.GetInt("2" + key);
    private static float Float(string key) => Prefs.GetFloat("2" + key);
    private static int Money { get => Prefs.GetInt(MarketManager.MoneyKey); set => Prefs.SetInt(MarketManager.MoneyKey, value); }
    /// <summary>
    /// Counts the refresh requests logged so far. Tests compare it with an earlier reading, as some
    /// may already have been logged.
    /// </summary>
    private int RefreshCount => _features.requests.Count(r => r == nameof(CarFeatures.UpdateFeatures));

    /// <summary>
    /// Takes all five stored values in stat order, so a test can show which ones a purchase changed
    /// and which it left alone.
    /// </summary>
    private static (int, float, float, int, float) Derived() =>
        (Int("topSpeed"), Float("handling"), Float("acc"), Int("suspension"), Float("brake"));

    [Fact]
    public void A_car_seen_first_gets_level_one_a_full_tank_and_level_one_values()
    {
        foreach (var (_, levelKey, _) in Upgrade.Stats) Assert.Equal(1, Int(levelKey));
        Assert.Equal(55f, Float("gasolineLiter"));
        Assert.Equal(40f, Prefs.GetFloat("1gasolineLiter"));
        Assert.Equal(253, Int("topSpeed"));
        Assert.Equal(7100, Int("suspension"));
    }

    /// <summary>
    /// The stored top speed acts as the mark that a car has its values. While it exists, changed
    /// levels have no effect on them.
    /// </summary>
    [Fact]
    public void Written_values_stay_until_the_top_speed_key_goes_and_then_all_five_follow_the_stored_levels()
    {
        Prefs.SetInt("2handlingValue", 10);
        Prefs.SetInt("2suspensionValue", 4);
        Prefs.SetFloat("2gasolineLiter", 3f);
        _upgrade.WriteFirstValues();
        Assert.Equal(2.045f, Float("handling"), 5);
        Assert.Equal(7100, Int("suspension"));

        Prefs.DeleteKey("2topSpeed");
        _upgrade.WriteFirstValues();
        // With the key gone the values are worked out again: handling 2 + 10 * 0.045 = 2.45 and
        // suspension 7000 + 4 * 100 = 7400. Top speed comes back as 253 since its levels are still
        // 1, and the fuel left in the tank is not refilled.
        Assert.Equal(2f + 10 * 0.045f, Float("handling"), 5);
        Assert.Equal(7400, Int("suspension"));
        Assert.Equal(253, Int("topSpeed"));
        Assert.Equal(3f, Float("gasolineLiter"));
    }

    [Fact]
    public void Acceleration_raises_top_speed_and_acc_while_handling_raises_only_handling()
    {
        Money = 100_000;
        var before = Derived();

        _upgrade.UpgradeProduct(3);
        Assert.Equal(2, Int("accValue"));
        // The step from level 1 costs 700.
        Assert.Equal(99_300, Money);
        var afterAcc = Derived();
        Assert.Equal(Upgrade.DerivedTopSpeed(Shown, 1, 2), afterAcc.Item1);
        Assert.True(afterAcc.Item3 > before.Item3);
        Assert.Equal((before.Item2, before.Item4, before.Item5), (afterAcc.Item2, afterAcc.Item4, afterAcc.Item5));

        _upgrade.UpgradeProduct(2);
        var afterHandling = Derived();
        Assert.Equal(2f + 2 * 0.045f, afterHandling.Item2, 5);
        Assert.Equal((afterAcc.Item1, afterAcc.Item3, afterAcc.Item4, afterAcc.Item5),
            (afterHandling.Item1, afterHandling.Item3, afterHandling.Item4, afterHandling.Item5));
        Assert.Equal("lvl 2", _upgrade.Levels[1]!.Text);
        // The label already shows the next step, from level 2 to 3.
        Assert.Equal("<sprite=2> 1,100", _upgrade.Moneys[1]!.Text);
    }

    [Fact]
    public void A_failed_payment_leaves_levels_values_and_labels_as_they_were()
    {
        Money = 100;
        // Fills the labels first, so the comparison below is made on a real price.
        _upgrade.UpdateBar();
        var before = Derived();
        var label = _upgrade.Moneys[0]!.Text;

        _upgrade.UpgradeProduct(1);

        Assert.Equal(1, Int("topSpeedValue"));
        Assert.Equal(before, Derived());
        Assert.Equal(label, _upgrade.Moneys[0]!.Text);
        Assert.Equal(100, Money);
        // The ring must not start to glide either, since no level was gained.
        Assert.False(_upgrade.lerp1);
    }

    [Fact]
    public void At_level_fifteen_the_label_reads_full_and_a_press_only_refreshes_the_bars()
    {
        Prefs.SetInt("2brakeValue", 15);
        Money = 100_000;
        _upgrade.UpdateBar();
        Assert.Equal("Full", _upgrade.Moneys[4]!.Text);
        Assert.Equal("lvl 15", _upgrade.Levels[4]!.Text);
        // Taken after UpdateBar, so the one extra refresh can only come from the press.
        var refreshes = RefreshCount;

        _upgrade.UpgradeProduct(5);

        Assert.Equal(15, Int("brakeValue"));
        Assert.Equal(100_000, Money);
        Assert.Equal(refreshes + 1, RefreshCount);
    }

    [Fact]
    public void The_step_to_fifteen_turns_the_label_to_full()
    {
        // The completion methods are called directly, without a payment. They are given the level
        // being left, so the stored levels are set to 14 to match.
        Prefs.SetInt("2topSpeedValue", 14);
        Prefs.SetInt("2suspensionValue", 14);
        _upgrade.CompleteTopSpeedUpgrade(14);
        _upgrade.CompleteSuspensionUpgrade(14);
        Assert.Equal("Full", _upgrade.Moneys[0]!.Text);
        Assert.Equal("Full", _upgrade.Moneys[3]!.Text);
        Assert.Equal(15, Int("topSpeedValue"));
        Assert.Equal(Upgrade.DerivedSuspension(Shown, 15), Int("suspension"));
    }

    /// <summary>
    /// These are the numbers just below and just above the valid 1 to 5.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_stat_outside_the_five_only_refreshes_the_bars(int which)
    {
        Money = 100_000;
        var refreshes = RefreshCount;
        _upgrade.UpgradeProduct(which);
        Assert.Equal(100_000, Money);
        Assert.Equal(refreshes + 1, RefreshCount);
    }

    [Fact]
    public void A_bought_level_glides_its_ring_to_the_new_fill_and_then_stops()
    {
        Money = 100_000;
        // Sets every ring to its current level first, which gives the glide a known start of one
        // LevelFill.
        _upgrade.UpdateBar();
        var ring = _upgrade.RadialBars[2]!;
        Assert.Equal(Upgrade.LevelFill, ring.FillAmount, 5);

        _upgrade.UpgradeProduct(3);
        Assert.True(_upgrade.lerp3);
        Assert.Equal(2 * Upgrade.LevelFill, _upgrade.targetLerp3, 5);
        Runtime.Step(Frame);
        // One frame covers a tenth of the way (5 per second at 50 frames a second).
        var first = ring.FillAmount;
        // The ring goes from one LevelFill to two, so a tenth of that way is 1.1 times LevelFill.
        Assert.Equal(Upgrade.LevelFill * 1.1f, first, 4);
        Runtime.RunSeconds(4f, Frame);
        Assert.Equal(2 * Upgrade.LevelFill, ring.FillAmount, 3);
        Assert.False(_upgrade.lerp3);
        // Another stat's ring stays at level 1: only the bought one glides.
        Assert.Equal(Upgrade.LevelFill, _upgrade.RadialBars[0]!.FillAmount, 5);
    }
}
