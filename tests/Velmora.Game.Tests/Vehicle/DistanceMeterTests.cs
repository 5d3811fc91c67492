/*
 * Checks how a car's movement becomes counted distance, driving time, money and a stored total,
 * and how the pause menu words them. The constructor puts the meter and the components it reads on
 * one object, steps one frame and begins counting. The tests then move the object, set the speed
 * and let simulated time run, because money and totals are booked only by a save. The money and
 * text functions are also called directly, without any driving.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The odometer on a bare object moved by hand, with a driver whose speed the test sets.</summary>
public sealed class DistanceMeterTests : GameTest
{
    private const float Frame = 0.02f;

    private readonly DistanceMeter _meter;
    private readonly CarDriver _driver;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with a fresh car and 30
    /// litres of fuel.
    /// </summary>
    public DistanceMeterTests()
    {
        var car = new SceneObject("car");
        _driver = car.AddComponent<CarDriver>();
        _meter = car.AddComponent<DistanceMeter>();
        _meter.cd = _driver;
        _meter.dc = car.AddComponent<DriftCalculator>();
        _meter.jp = car.AddComponent<JumpCalculator>();
        _meter.fc = car.AddComponent<FuelConsumption>();
        _meter.fc.maxLiter = 50;
        _meter.fc.currentLiter = 30f;
        _meter.fc.fuelConsumptionValue = 1e-3f;
        Runtime.Step(Frame);
        _meter.BeginCounting();
    }

    /// <summary>
    /// Passes the 0.02 s step on, so that seconds here and frames in the tests add up on the same
    /// clock.
    /// </summary>
    private void Run(double seconds) => Runtime.RunSeconds(seconds, Frame);

    private static int Money => Prefs.GetInt(MarketManager.MoneyKey);

    [Fact]
    public void Standing_still_for_a_minute_counts_nothing_and_pays_nothing()
    {
        _driver.carSpeed = 0f;
        Run(60);
        Assert.Equal(0f, (float)_meter.distanceTravelled);
        Assert.Equal(0f, _meter.timeTravelled);
        Assert.Equal(0, Money);
        Assert.Equal(0f, SecurePrefs.GetFloat(DistanceMeter.TotalDistanceKey, 0f));
        // The saves ran (6 s, then every 25 s): each one books the fuel used, here none.
        Assert.Equal(30f, _meter.fc!.currentLiter);
        Assert.Equal(30f, Prefs.GetFloat(FuelConsumption.SelectedLiterKey));
    }

    [Fact]
    public void Driving_1000_m_between_saves_pays_180_and_adds_a_kilometre()
    {
        // The speed does not have to match the movement: 10 m in 0.24 s is far more than 36 km/h,
        // yet the full 1000 m are counted, since distance comes from the position.
        _driver.carSpeed = 36f;
        // 10 m every 0.24 s, from just after the first save at 6 s to before the next at 31 s.
        Run(6.1);
        for (var i = 0; i < 100; i++)
        {
            _meter.Transform.Position += new Vector3(0f, 0f, 10f);
            Runtime.RunFrames(12, Frame);
        }
        // 6.1 s and 100 rounds of 0.24 s end at about 30.1 s. Past 31 s a save would already have
        // paid a part and the zero balance below would fail.
        Assert.True(Time.Now < 31.0, $"now {Time.Now} real {Time.RealTime}");
        Assert.Equal(0, Money);
        Run(31.0 - Time.Now + 0.05);
        Assert.Equal(1000f, (float)_meter.distanceTravelled, 1);
        // At level 0 a metre pays 0.18, so 1000 m pay 180.
        Assert.Equal(180, Money);
        // The stored total is in kilometres, while distanceTravelled and metersDriven are in
        // metres.
        Assert.Equal(1.0f, SecurePrefs.GetFloat(DistanceMeter.TotalDistanceKey, 0f), 3);
        Assert.Equal(1000f, GameNetworkSpawn.metersDriven, 1);
        Assert.True(_meter.timeTravelled > 24f);
        // The next save books only what came after.
        Run(25);
        // The car stood still since the last save. Booking the whole distance again would give
        // 360.
        Assert.Equal(180, Money);
    }

    [Fact]
    public void The_payout_follows_the_level_factor_the_pause_menu_shows()
    {
        // Level 25 doubles the rate, so 1000 m pay 360 instead of 180; the menu text and the
        // payment must agree on it.
        Prefs.SetInt(LevelManager.LevelKey, 25);
        _meter.distanceTravelled = 1000f;
        var (_, meter, _) = DistanceMeter.TravelledTexts(1000f, 100f, 25, 1);
        Assert.Contains("+360 ", meter);
        _meter.SaveXPAndMoney();
        Assert.Equal(360, Money);
    }

    [Fact]
    public void A_slow_creep_is_counted_later_in_one_piece_and_a_teleport_not_at_all()
    {
        _driver.carSpeed = 0.5f;
        // The offset of 3 and 4 makes a straight line of exactly 5 m, the figure expected once the
        // car is fast enough to be sampled.
        _meter.Transform.Position = new Vector3(3f, 0f, 4f);
        Run(2);
        Assert.Equal(0f, (float)_meter.distanceTravelled);
        _driver.carSpeed = 20f;
        // Long enough for a sample, which measures from the last counted position and so picks up
        // the whole creep at once.
        Run(0.6);
        Assert.Equal(5f, (float)_meter.distanceTravelled, 3);

        _meter.Transform.Position = new Vector3(3f, 0f, 504f);
        // Called after the move and before any frame runs, so the 500 m jump is dropped instead of
        // being measured by the next sample.
        _meter.DontCheck();
        Run(1);
        Assert.Equal(5f, (float)_meter.distanceTravelled, 3);
    }

    [Fact]
    public void A_drift_or_jump_samples_every_frame()
    {
        _driver.carSpeed = 50f;
        Run(0.6);
        _meter.jp!.jumping = true;
        var before = (float)_meter.distanceTravelled;
        _meter.Transform.Position += new Vector3(0f, 0f, 2f);
        // A single 0.02 s step must already count the 2 m; without the jump the meter samples less
        // often.
        Runtime.Step(Frame);
        Assert.Equal(before + 2f, (float)_meter.distanceTravelled, 3);
    }

    /// <summary>
    /// The factor grows by one for each full 25 levels: 24 still gives 1, 25 gives 2 and 50 gives
    /// 3. With 5.5 m the sum is 0.99, which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0, 180)]
    [InlineData(1000f, 24, 180)]
    [InlineData(1000f, 25, 360)]
    [InlineData(1000f, 50, 540)]
    [InlineData(5.5f, 0, 0)]
    [InlineData(0f, 0, 0)]
    public void Distance_money_is_floored_after_the_level_factor(float metres, int level, int money) =>
        Assert.Equal(money, DistanceMeter.MoneyFor(metres, level));

    /// <summary>
    /// 1000 m in 100 s is 10 m/s, or 36 km/h. The mile here is 1600 m, so the same 10 m/s reads
    /// 22.50, and 1600 m pay 288. Zero seconds must give a plain 0 speed, and unit 0 gives no
    /// texts.
    /// </summary>
    [Theory]
    [InlineData(1000f, 100f, 1, "Travelled : 1.00 KM  +180  <sprite=2>", "Average Speed : 36.00 KM/H")]
    [InlineData(1600f, 160f, 2, "Travelled : 1.00 Mile  +288  <sprite=2>", "Average Speed : 22.50 MP/H")]
    [InlineData(0f, 0f, 1, "Travelled : 0.00 KM  +0  <sprite=2>", "Average Speed : 0 KM/H")]
    [InlineData(0f, 0f, 2, "Travelled : 0.00 Mile  +0  <sprite=2>", "Average Speed : 0 MP/H")]
    [InlineData(1000f, 100f, 0, null, null)]
    public void The_pause_menu_texts_follow_the_unit(float metres, float seconds, int unit, string? meter, string? speed)
    {
        var texts = DistanceMeter.TravelledTexts(metres, seconds, 0, unit);
        Assert.Equal(meter, texts.Meter);
        Assert.Equal(speed, texts.Speed);
    }

    /// <summary>
    /// Minutes are not split into hours: 3725 s is 62 minutes and 5 seconds. Fractions are cut, so
    /// 59.9 s shows 59.
    /// </summary>
    [Theory]
    [InlineData(3725f, "Travelled Time : 62:05 Minute")]
    [InlineData(59.9f, "Travelled Time : 00:59 Minute")]
    [InlineData(0f, "Travelled Time : 00:00 Minute")]
    public void The_driving_time_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, DistanceMeter.TravelledTexts(0f, seconds, 0, 0).Time);
}
