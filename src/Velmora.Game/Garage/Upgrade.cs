using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The price of one upgrade step: <see cref="value"/> in money (unit 0) or the premium currency (unit 1).</summary>
public readonly record struct UpgradeCost(int value, int unit);

/// <summary>
/// The garage's stat-upgrade screen; it also holds the car table in car-index order. Each car has five
/// stats with a level from 1 to 15, bought one step at a time; from the car's base figures and its
/// levels it derives the per-car values the driving model reads when the car starts.
/// </summary>
public sealed partial class Upgrade : MenuScreenBase, ICarLevelTable
{
    public const int MaxLevel = 15;

    /// <summary>Fill of one level on a radial bar (15 levels fill it).</summary>
    public const float LevelFill = 0.0666666f;

    /// <summary>The stats in screen order: the title, the level key, the item name the wallet is told.</summary>
    public static readonly (string Title, string LevelKey, string ItemName)[] Stats =
    {
        ("TOP SPEED", "topSpeedValue", "upgrade_topspeed"),
        ("HANDLING", "handlingValue", "upgrade_handling"),
        ("ACCELERATION", "accValue", "upgrade_acceleration"),
        ("SUSPENSION", "suspensionValue", "upgrade_suspension"),
        ("BRAKE", "brakeValue", "upgrade_brake"),
    };

    public const string TopSpeedKey = "topSpeed";
    public const string HandlingKey = "handling";
    public const string AccKey = "acc";
    public const string SuspensionKey = "suspension";
    public const string BrakeKey = "brake";
    public const string GasolineLiterKey = "gasolineLiter";

    public List<CarProperties> carProperties { get; set; } = new();

    IReadOnlyList<int?> ICarLevelTable.carRequiredLevels => carProperties.Select(p => p?.carData?.requiredLevel).ToList();

    /// <summary>Price label of each stat.</summary>
    public List<Label?> Moneys { get; set; } = new();
    /// <summary>Level label of each stat.</summary>
    public List<Label?> Levels { get; set; } = new();
    /// <summary>Radial level bar of each stat.</summary>
    public List<Image?> RadialBars { get; set; } = new();

    /// <summary>Bar k+1 glides toward its target.</summary>
    public bool lerp1, lerp2, lerp3, lerp4, lerp5;
    public float targetLerp1, targetLerp2, targetLerp3, targetLerp4, targetLerp5;

    public CarFeatures? carFeatures { get; set; }
    public CarShopManager? cms { get; set; }

    /// <summary>The data of the car at a 0-based index, or null outside the table.</summary>
    public CarData? DataAt(int carIndex) =>
        carIndex >= 0 && carIndex < carProperties.Count ? carProperties[carIndex].carData : null;

    private static string Key(int n, string name) => n.ToString(CultureInfo.InvariantCulture) + name;

    protected override void OnStart() => WriteFirstValues();

    /// <summary>
    /// Every car gets its level keys, a full tank and its derived values the first time it is seen; the
    /// menu calls it once it has the table (the screen itself may stay hidden), and again is harmless.
    /// </summary>
    public void WriteFirstValues()
    {
        for (var n = 1; n <= carProperties.Count; n++)
        {
            if (carProperties[n - 1].carData is not { } data) continue;
            if (!Prefs.HasKey(Key(n, Stats[0].LevelKey)))
                foreach (var stat in Stats) Prefs.SetInt(Key(n, stat.LevelKey), 1);
            if (!Prefs.HasKey(Key(n, GasolineLiterKey))) Prefs.SetFloat(Key(n, GasolineLiterKey), data.maximumLiter);
            // Values already written stay: they change only with a bought step.
            if (Prefs.HasKey(Key(n, TopSpeedKey))) continue;
            WriteSpeedAndAcceleration(n, data);
            WriteHandling(n, data);
            WriteSuspension(n, data);
            WriteBrake(n, data);
        }
    }

    private static int Level(int n, int k) => Prefs.GetInt(Key(n, Stats[k].LevelKey));

    // ---- derived values ----

    public static int DerivedTopSpeed(CarData d, int ts, int a)
    {
        var t = (float)d.topSpeed;
        var value = t / 155f * ts + t / 155f * a + t;
        return (int)Math.Round((double)value, MidpointRounding.ToEven);
    }

    public static float DerivedHandling(CarData d, int h) => d.handling + h * 0.045f;

    public static float DerivedAcc(CarData d, int ts, int a) =>
        d.acceleration + d.topSpeed / 330f * ts * 0.045f + d.acceleration / 3.6f * a * 0.045f;

    public static int DerivedSuspension(CarData d, int s) => d.suspension + s * 100;

    public static float DerivedBrake(CarData d, int b) => d.brake + b * 0.05f * (d.brake / 2.4f);

    private static void WriteSpeedAndAcceleration(int n, CarData d)
    {
        int ts = Level(n, 0), a = Level(n, 2);
        Prefs.SetInt(Key(n, TopSpeedKey), DerivedTopSpeed(d, ts, a));
        Prefs.SetFloat(Key(n, AccKey), DerivedAcc(d, ts, a));
    }

    private static void WriteHandling(int n, CarData d) => Prefs.SetFloat(Key(n, HandlingKey), DerivedHandling(d, Level(n, 1)));
    private static void WriteSuspension(int n, CarData d) => Prefs.SetInt(Key(n, SuspensionKey), DerivedSuspension(d, Level(n, 3)));
    private static void WriteBrake(int n, CarData d) => Prefs.SetFloat(Key(n, BrakeKey), DerivedBrake(d, Level(n, 4)));

    // ---- prices ----

    /// <summary>The price of raising a stat of the shown car from <paramref name="upgradeLevel"/>.</summary>
    public UpgradeCost CalculateUpgradeCost(int upgradeLevel) => CostFor(DataAt(cms?.position ?? -1)?.topSpeed ?? 0, upgradeLevel);

    /// <summary>The step price for a car of base top speed <paramref name="topSpeed"/>: every fifth step and the 14th cost the premium currency.</summary>
    public static UpgradeCost CostFor(int topSpeed, int upgradeLevel)
    {
        var p = MathF.Pow(upgradeLevel, 1.66f);
        var m = float.IsInfinity(p) ? 500 : 150 * (int)MathF.Truncate(p) + 500;
        var v = (float)unchecked(topSpeed * m) / 217f / 100f;
        var basePrice = (int)MathF.Round(v, MidpointRounding.ToEven) * 100;
        if (upgradeLevel == 14 || upgradeLevel % 5 == 0) return new UpgradeCost((int)(basePrice * 0.0075f), 1);
        return new UpgradeCost(basePrice, 0);
    }

    /// <summary>The price label: the currency's icon and the price with group separators.</summary>
    public static string PriceLabel(UpgradeCost cost) =>
        "<sprite=" + (cost.unit == 0 ? "2" : "1") + "> " + cost.value.ToString("#,0", CultureInfo.InvariantCulture);

    // ---- buying ----

    /// <summary>Buys one step of stat <paramref name="which"/> (1 top speed, 2 handling, 3 acceleration, 4 suspension, 5 brake).</summary>
    public void UpgradeProduct(int which)
    {
        if (which < 1 || which > Stats.Length || cms == null)
        {
            carFeatures?.UpdateFeatures();
            return;
        }
        var k = which - 1;
        var n = cms.position + 1;
        var level = Level(n, k);
        if (level >= MaxLevel)
        {
            carFeatures?.UpdateFeatures();
            return;
        }
        var cost = CalculateUpgradeCost(level);
        Action onSuccess = k switch
        {
            0 => () => CompleteTopSpeedUpgrade(level),
            1 => () => CompleteHandlingUpgrade(level),
            2 => () => CompleteAccelerationUpgrade(level),
            3 => () => CompleteSuspensionUpgrade(level),
            _ => () => CompleteBrakeUpgrade(level),
        };
        MarketManager.TryPurchaseWithAdDiscount(cost.value, cost.unit, Stats[k].ItemName, onSuccess, null);
        carFeatures?.UpdateFeatures();
    }

    public void CompleteTopSpeedUpgrade(int level) => Complete(0, level);
    public void CompleteHandlingUpgrade(int level) => Complete(1, level);
    public void CompleteAccelerationUpgrade(int level) => Complete(2, level);
    public void CompleteSuspensionUpgrade(int level) => Complete(3, level);
    public void CompleteBrakeUpgrade(int level) => Complete(4, level);

    private void Complete(int k, int paidLevel)
    {
        if (cms == null) return;
        var n = cms.position + 1;
        var level = Level(n, k) + 1;
        Prefs.SetInt(Key(n, Stats[k].LevelKey), level);
        if (DataAt(cms.position) is { } data)
        {
            switch (k)
            {
                case 0 or 2: WriteSpeedAndAcceleration(n, data); break;
                case 1: WriteHandling(n, data); break;
                case 3: WriteSuspension(n, data); break;
                default: WriteBrake(n, data); break;
            }
        }
        var next = CalculateUpgradeCost(paidLevel + 1);
        SetText(Moneys, k, level >= MaxLevel ? "Full" : PriceLabel(next));
        SetText(Levels, k, "lvl " + level.ToString(CultureInfo.InvariantCulture));
        SetTarget(k, level * LevelFill);
        carFeatures?.UpdateFeatures();
    }

    /// <summary>Refreshes the screen for the shown car (the menu calls it when the screen opens).</summary>
    public void UpdateBar()
    {
        Record(nameof(UpdateBar));
        if (cms != null && cms.position >= 0)
        {
            var n = cms.position + 1;
            for (var k = 0; k < Stats.Length; k++)
            {
                var level = Level(n, k);
                SetText(Moneys, k, level >= MaxLevel ? "Full" : PriceLabel(CalculateUpgradeCost(level)));
                if (k < RadialBars.Count && RadialBars[k] is { } bar) bar.FillAmount = level * LevelFill;
                SetText(Levels, k, "lvl " + level.ToString(CultureInfo.InvariantCulture));
            }
        }
        carFeatures?.UpdateFeatures();
    }

    private static void SetText(List<Label?> labels, int k, string text)
    {
        if (k < labels.Count && labels[k] is { } label) label.Text = text;
    }

    private void SetTarget(int k, float target)
    {
        switch (k)
        {
            case 0: targetLerp1 = target; lerp1 = true; break;
            case 1: targetLerp2 = target; lerp2 = true; break;
            case 2: targetLerp3 = target; lerp3 = true; break;
            case 3: targetLerp4 = target; lerp4 = true; break;
            default: targetLerp5 = target; lerp5 = true; break;
        }
    }

    protected override void OnFrame()
    {
        Glide(0, ref lerp1, targetLerp1);
        Glide(1, ref lerp2, targetLerp2);
        Glide(2, ref lerp3, targetLerp3);
        Glide(3, ref lerp4, targetLerp4);
        Glide(4, ref lerp5, targetLerp5);
    }

    private void Glide(int k, ref bool flag, float target)
    {
        if (!flag || k >= RadialBars.Count || RadialBars[k] is not { } bar) return;
        var fill = bar.FillAmount;
        if (MathF.Abs(target - fill) < 0.0001f) flag = false;
        bar.FillAmount = fill + (target - fill) * Math.Clamp(Time.Delta * 5f, 0f, 1f);
    }
}
