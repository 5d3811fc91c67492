using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The wallet: money (price unit 0, plain preference "Money"), emeralds (price unit 1, obscured
/// preference "SpecialMoney") and the experience total "XP". Its static operations are the only way the
/// game pays out or charges and work in every scene; a wallet component in the scene also animates the
/// balance labels and plays the purchase sound. Balances saturate at the ends of the 32-bit range
/// instead of wrapping.
/// </summary>
public sealed partial class MarketManager : Component
{
    public const string MoneyKey = "Money";
    public const string SpecialMoneyKey = "SpecialMoney";
    public const string XPKey = "XP";
    public const int FirstRunMoney = 60000;
    public const int FirstRunSpecialMoney = 20;
    public const string NotEnoughMoneyText = "You don't have enough money.";
    public const string MoneyPrefix = "<sprite=2> ";
    public const string SpecialMoneyPrefix = "<sprite=1> ";

    /// <summary>The wallet component created last; none when the scene has none.</summary>
    public static MarketManager? _instance { get; private set; }

    /// <summary>The money balance label.</summary>
    public Label? moneyText { get; set; }

    /// <summary>The emerald balance label.</summary>
    public Label? moneyText2 { get; set; }

    public IPurchaseSound? coinSound { get; set; }

    /// <summary>Shapes the label's colour flash over the animation (0..1 in, 0..1 out).</summary>
    public Curve colorCurve { get; set; } = new(new CurveKey(0f, 0f), new CurveKey(0.25f, 1f), new CurveKey(1f, 0f));

    public float updateDuration { get; set; } = 1f;

    /// <summary>The money label's colour when the wallet was created; both labels return to it.</summary>
    public Color initialMoneyColor { get; private set; }

    public Color targetMoneyColorGreen { get; set; } = new(0f, 1f, 0f, 1f);
    public Color targetMoneyColorRed { get; set; } = new(1f, 0f, 0f, 1f);

    /// <summary>The running label animation for money and for emeralds.</summary>
    public Routine? updateMoneyCoroutine1 { get; private set; }
    public Routine? updateMoneyCoroutine2 { get; private set; }

    protected override void OnCreate()
    {
        initialMoneyColor = moneyText.IsAlive() ? moneyText!.Color : Color.White;
        _instance = this;
        StartRoutine(SetUpBalances());
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>First-run balances, raised to the remote defaults once the configuration is ready.</summary>
    private IEnumerator SetUpBalances()
    {
        var firstRun = false;
        if (!Prefs.HasKey(MoneyKey))
        {
            Prefs.SetInt(MoneyKey, FirstRunMoney);
            firstRun = true;
        }
        if (!SecurePrefs.HasKey(SpecialMoneyKey))
        {
            SecurePrefs.SetInt(SpecialMoneyKey, FirstRunSpecialMoney);
            firstRun = true;
        }
        if (firstRun)
        {
            yield return GameParameters.WaitForFirebaseInitialization();
            var money = Math.Max(ToIntSaturating(GameParameters.GetDouble("DefaultMoney")), FirstRunMoney);
            if (Prefs.GetInt(MoneyKey) < money) Prefs.SetInt(MoneyKey, money);
            var special = Math.Max(ToIntSaturating(GameParameters.GetDouble("DefaultSpecialMoney")), FirstRunSpecialMoney);
            if (SecurePrefs.GetInt(SpecialMoneyKey, 0) < special) SecurePrefs.SetInt(SpecialMoneyKey, special);
        }
        SetText();
    }

    // ---- balances ----

    /// <summary>The balance of a price unit: money for 0, emeralds for 1, 0 for any other.</summary>
    public static int GetCurrentMoney(ObscuredInt priceUnit) => (int)priceUnit switch
    {
        0 => Prefs.GetInt(MoneyKey),
        1 => SecurePrefs.GetInt(SpecialMoneyKey, 0),
        _ => 0,
    };

    private static void SetBalance(int priceUnit, int value)
    {
        if (priceUnit == 0) Prefs.SetInt(MoneyKey, value);
        else SecurePrefs.SetInt(SpecialMoneyKey, value);
    }

    /// <summary>
    /// Credits a reward: the amount times the money multiplier (when asked), to money for unit 0 and to
    /// emeralds for any other unit, and optionally its experience. Returns (experience, amount) added.
    /// </summary>
    public static (int XP, int Amount) AddMoney(ObscuredBool canAddXP, ObscuredInt value, ObscuredInt priceUnit, ObscuredBool useMultiplier)
    {
        if (value <= 0) return (0, 0);
        var moneyFactor = useMultiplier ? GameParameters.MoneyMultiplier : 1f;
        var xpFactor = useMultiplier ? GameParameters.XPMultiplier : 1f;
        var amount = ToIntSaturating(Maths.RoundHalfToEven(moneyFactor * (float)(int)value));

        var unit = priceUnit == 0 ? 0 : 1;
        var old = GetCurrentMoney(unit);
        var updated = AddSaturating(old, amount);
        SetBalance(unit, updated);

        var xp = 0;
        if (canAddXP)
        {
            xp = ToIntSaturating(Maths.RoundHalfToEven(CalculateXPForMoney(value, priceUnit) * xpFactor));
            var total = Prefs.GetFloat(XPKey) + xp;
            Prefs.SetFloat(XPKey, total);
            var levels = LevelManager._instance;
            if (levels.IsAlive() && !IsMenuOrNot.IsMenu) levels!.StartRoutine(levels.UpdateGameLevelUI(total));
        }

        if (_instance.IsAlive()) _instance!.UpdateMoney(old, updated, -1, unit);
        return (xp, amount);
    }

    /// <summary>Charges a purchase when the balance covers it; otherwise shows the not-enough-money toast.</summary>
    public static bool TakeMoney(ObscuredInt price, ObscuredInt soundIndex, ObscuredInt priceUnit)
    {
        if (priceUnit != 0 && priceUnit != 1) return false;
        var balance = GetCurrentMoney(priceUnit);
        if (balance < price)
        {
            ShowToast.showToastOnUiThread(NotEnoughMoneyText);
            return false;
        }
        var updated = AddSaturating(balance, -(long)(int)price);
        SetBalance(priceUnit, updated);
        if (!_instance.IsAlive() || price == 0) return true;
        _instance!.UpdateMoney(balance, updated, soundIndex, priceUnit);
        if (_instance.coinSound is EngineObject { IsAlive: true }) _instance.coinSound.purchase(soundIndex);
        return true;
    }

    /// <summary>Charges a penalty, never below zero; no label, sound or experience.</summary>
    public static void RemoveMoney(ObscuredInt price, ObscuredInt priceUnit)
    {
        if (priceUnit != 0 && priceUnit != 1) return;
        var balance = GetCurrentMoney(priceUnit);
        SetBalance(priceUnit, balance < price ? 0 : AddSaturating(balance, -(long)(int)price));
    }

    /// <summary>The experience an amount is worth: half a point per money and 45 per emerald, rounded up to fives.</summary>
    public static int CalculateXPForMoney(ObscuredInt value, ObscuredInt priceUnit)
    {
        if (value <= 0) return 0;
        var factor = priceUnit == 0 ? 0.5f : 45f;
        return ToIntSaturating(Maths.RoundHalfToEven(MathF.Ceiling(factor * (int)value / 5f) * 5f));
    }

    /// <summary>The sum, held at the ends of the 32-bit range.</summary>
    internal static int AddSaturating(int balance, long change) =>
        (int)Math.Clamp(balance + change, int.MinValue, int.MaxValue);

    /// <summary>A whole number as an integer, held at the ends of the 32-bit range; not-a-number gives 0.</summary>
    internal static int ToIntSaturating(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    // ---- labels ----

    /// <summary>Writes both balance labels from the stores.</summary>
    public void SetText()
    {
        if (moneyText.IsAlive()) moneyText!.Text = MoneyPrefix + Format(Prefs.GetInt(MoneyKey));
        if (moneyText2.IsAlive()) moneyText2!.Text = SpecialMoneyPrefix + Format(SecurePrefs.GetInt(SpecialMoneyKey, 0));
    }

    /// <summary>Counts a balance label from the old to the new value with a green (rise) or red (fall) flash.</summary>
    public void UpdateMoney(int oldValue, int newValue, int soundIndex, int priceUnit)
    {
        _ = soundIndex;
        if (oldValue == newValue) return;
        if (priceUnit == 0)
        {
            if (updateMoneyCoroutine1 != null) StopRoutine(updateMoneyCoroutine1);
            updateMoneyCoroutine1 = StartRoutine(CountLabel(moneyText, MoneyPrefix, oldValue, newValue), nameof(CountLabel));
        }
        else
        {
            if (updateMoneyCoroutine2 != null) StopRoutine(updateMoneyCoroutine2);
            updateMoneyCoroutine2 = StartRoutine(CountLabel(moneyText2, SpecialMoneyPrefix, oldValue, newValue), nameof(CountLabel));
        }
    }

    private IEnumerator CountLabel(Label? label, string prefix, int oldValue, int newValue)
    {
        if (!label.IsAlive()) yield break;
        var target = newValue > oldValue ? targetMoneyColorGreen : targetMoneyColorRed;
        var elapsed = 0f;
        while (elapsed < updateDuration)
        {
            elapsed += Time.Delta;
            var t = Maths.Clamp01(elapsed / updateDuration);
            var shown = Math.Truncate(oldValue + ((double)newValue - oldValue) * t);
            label!.Text = prefix + Format((long)shown);
            label.Color = Color.Lerp(initialMoneyColor, target, Maths.Clamp01(colorCurve.Evaluate(elapsed / updateDuration)));
            yield return null;
        }
        label!.Text = prefix + Format(newValue);
        label.Color = initialMoneyColor;
    }

    /// <summary>Thousands separators of the player's culture, no decimals.</summary>
    public static string Format(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    static MarketManager() => Runtime.Resetting += Reset;

    private static void Reset() => _instance = null;
}
