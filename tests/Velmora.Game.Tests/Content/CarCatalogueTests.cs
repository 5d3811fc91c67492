/*
 * Holds the car catalogue to the rules that the shop, the upgrade screen and the gearbox rely on,
 * so a changed value that breaks one of them fails here. Derived and DesiredSpeed recompute
 * upgraded stats and the speed of a gear from CarData, and the tests compare the results with
 * fixed ranges or with the car's own top speed. Other tests check identity, order, prices and
 * unlock levels straight from the entries.
 */
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Tests.Content;

/// <summary>The catalogue's values against the rules of the shop, the upgrades and the gearbox.</summary>
public sealed class CarCatalogueTests : GameTest
{
    private static IReadOnlyList<CarEntry> Cars => CarCatalogue.Entries;

    // The five derived values of the upgrade screen at given levels.
    private static (double Top, float Handling, float Acc, int Suspension, float Brake) Derived(CarData d, int level)
    {
        float t = d.topSpeed;
        // Each level adds t / 155 twice: a top speed of 310 at level 15 gives 30 + 30 + 310 = 370.
        var top = Math.Round((double)((t / 155f) * level + (t / 155f) * level + t), MidpointRounding.ToEven);
        // At level 15 handling gains 0.675 and suspension 1500, while acceleration and brake grow
        // with their own base value: a brake of 2.4 gains 0.75 × 1.
        return (top, d.handling + level * 0.045f, d.acceleration + ((t / 330f) * level) * 0.045f + ((d.acceleration / 3.6f) * level) * 0.045f,
            d.suspension + level * 100, d.brake + (level * 0.05f) * (d.brake / 2.4f));
    }

    /// <summary>
    /// The speed falls as the ratio grows: with maxRpm 7300, ratio 1 gives 5700 / 19 = 300 and
    /// ratio 2 gives 150. Gear 0 has ratio 0 and would divide by zero, so callers start at gear 1.
    /// </summary>
    private static float DesiredSpeed(CarData d, int gear) => (d.maxRpm - 1000 - 600) / (MathF.Abs(d.gearRatios!.Evaluate(gear)) * 19f);

    [Fact]
    public void One_car_per_entry_of_the_default_ad_options()
    {
        var defaults = GameParameters.GetString("CarAdOptions")!.Split(',');
        Assert.Equal(CarCatalogue.Count, defaults.Length);
        Assert.Equal(CarCatalogue.Count, Cars.Count);
        // The carID has to equal the place in the list, because code indexes the entries by
        // number. Model addresses count from 1 instead, so entry 0 is Cars1.
        Assert.Equal(Enumerable.Range(0, CarCatalogue.Count), Cars.Select(c => c.Data.carID));
        Assert.Equal(Enumerable.Range(1, 28).Select(n => "Cars" + n), Cars.Select(c => c.ModelAddress));
        // Sorting the show positions must give 0 to 27, which proves that no car is missing from
        // the shop order or listed twice.
        Assert.Equal(Enumerable.Range(0, 28), CarCatalogue.ShowPositions().OrderBy(i => i));
        Assert.Equal(Enum.GetValues<BodyKind>().Length, Cars.Select(c => c.Body).Distinct().Count());
    }

    [Fact]
    public void Special_cars_are_where_the_shop_and_the_hidden_keys_expect_them()
    {
        Assert.Equal(new[] { 24 }, Cars.Where(c => c.Data.isKeyCar).Select(c => c.Index));
        Assert.Equal(2, Cars[24].Data.priceUnit);
        Assert.Equal(new[] { 24 }, Cars.Where(c => c.Data.priceUnit == 2).Select(c => c.Index));
        Assert.Single(Cars, c => c.Data.isPoliceCar);
        Assert.True(Cars.Count(c => c.Data.isElectric) >= 3);
    }

    [Fact]
    public void A_new_player_can_afford_the_first_three_cars_of_the_list()
    {
        // ShowPositions maps a place in the shop list to a catalogue index, so the cars are looked
        // up through it and not by p.
        var positions = CarCatalogue.ShowPositions();
        for (var p = 0; p < 3; p++)
        {
            var d = Cars[positions[p]].Data;
            Assert.Equal(0, d.priceUnit);
            Assert.True(d.carPrice <= 60000, $"{d.carName} costs more than the starting money");
            Assert.Equal(0, d.requiredLevel);
        }
        // The list is ordered by price within each currency.
        var money = positions.Select(i => Cars[i].Data).Where(d => d.priceUnit == 0).Select(d => d.carPrice).ToList();
        // The sort is stable and compares prices only, so cars of equal price pass in either
        // order.
        Assert.Equal(money.OrderBy(x => x), money);
    }

    [Fact]
    public void Locked_cars_unlock_at_distinct_levels()
    {
        // Levels 0 and 1 are left out, so several cars may share them; from 2 on each level
        // unlocks at most one car.
        var locked = Cars.Where(c => c.Data.requiredLevel > 1).Select(c => c.Data.requiredLevel).ToList();
        Assert.Equal(locked.Count, locked.Distinct().Count());
        Assert.All(Cars, c => Assert.InRange(c.Data.requiredLevel, 0, 30));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void Upgraded_stats_stay_on_the_garage_bars(int level)
    {
        foreach (var c in Cars)
        {
            var (top, handling, acc, suspension, brake) = Derived(c.Data, level);
            // The range allows 123 to 492. At level 15 the top speed is about 1.19 times its base,
            // so a base above roughly 412 would leave the bar.
            Assert.InRange(top / 492, 0.25, 1.0);
            Assert.InRange(handling * 0.11385f + suspension * 0.00006296048f, 0.5f, 1.05f);
            Assert.InRange(acc / 4.2389f, 0.25f, 1.0f);
            Assert.InRange(brake / 3.79312f, 0.3f, 1.0f);
        }
    }

    [Fact]
    public void Dearer_cars_are_faster()
    {
        var money = Cars.Where(c => c.Data.priceUnit == 0 && !c.Data.isKeyCar).OrderBy(c => c.Data.carPrice).ToList();
        // Rank correlation between price and top speed.
        var speedRank = money.OrderBy(c => c.Data.topSpeed).Select((c, r) => (c.Index, r)).ToDictionary(p => p.Index, p => p.r);
        var n = money.Count;
        var d2 = money.Select((c, r) => Math.Pow(r - speedRank[c.Index], 2)).Sum();
        // Spearman's formula: equal orders give 1, and three cars with two neighbours swapped have
        // d2 = 2 and give 1 − 12 / 24 = 0.5. Above 0.75 a few cars may still be out of order.
        var rho = 1 - 6 * d2 / (n * (n * n - 1.0));
        Assert.True(rho > 0.75, $"price and top speed rank correlation {rho:0.00}");
    }

    [Fact]
    public void Every_gearbox_reaches_the_top_speed_in_its_last_gear()
    {
        foreach (var c in Cars)
        {
            var d = c.Data;
            Assert.NotNull(d.gearRatios);
            Assert.True(d.gearRatios!.Evaluate(-1) < 0, "reverse drives backwards");
            Assert.Equal(0f, d.gearRatios.Evaluate(0));
            Assert.InRange(d.gearCount, 1, 8);
            var top = DesiredSpeed(d, d.gearCount);
            // The last gear has to reach the top speed but may exceed it by no more than 10
            // percent: 300 allows 300 to 330.
            Assert.InRange(top, d.topSpeed, d.topSpeed * 1.1f);
            for (var g = 2; g <= d.gearCount; g++) Assert.True(DesiredSpeed(d, g) > DesiredSpeed(d, g - 1));
            // A car with one gear is exempt, since its first gear is also the one that must reach
            // top speed.
            if (d.gearCount > 1) Assert.InRange(DesiredSpeed(d, 1), 35f, 140f);
            Assert.InRange(d.maxRpm, 5000, 16000);
            Assert.InRange(d.maxSteeringAngle, 28, 40);
            Assert.InRange(d.maximumLiter, 30, 100);
            Assert.InRange(d.fuelConsumption, 0.5f, 2.5f);
        }
    }

    [Fact]
    public void Electric_cars_carry_their_torque_curve_and_combustion_cars_build_theirs()
    {
        foreach (var c in Cars)
        {
            var d = c.Data;
            // Ties the two together in both directions: a curve on a combustion car fails just
            // like a missing one on an electric car.
            Assert.Equal(d.isElectric, d.torqueCurve != null);
            if (d.torqueCurve == null) continue;
            Assert.Equal(1, d.gearCount);
            var peak = d.torqueCurve.Evaluate(0);
            Assert.InRange(peak, 350f, 450f);
            Assert.True(d.torqueCurve.Evaluate(d.maxRpm) < peak * 0.6f);
        }
    }
}
