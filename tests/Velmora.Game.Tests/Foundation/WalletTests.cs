/*
 * Covers the money, emerald and experience rules of MarketManager. Static calls change balances
 * kept in the preference stores, and a wallet component, when the scene has one, counts its labels
 * towards the new balance and plays a sound. Tests set balances directly, supply remote values
 * where they matter, make the call, and compare stored numbers at once and label texts after a
 * counted number of frames. Unit 0 is money and unit 1 emeralds; crediting treats other units as
 * emeralds, while charges and penalties leave both balances alone for them.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests.Foundation;

public class WalletTests : GameTest
{
    private const float Frame = 0.1f;

    public WalletTests()
    {
        GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
    }

    private static int Money
    {
        get => Prefs.GetInt(MarketManager.MoneyKey);
        set => Prefs.SetInt(MarketManager.MoneyKey, value);
    }

    /// <summary>
    /// Emeralds live in SecurePrefs, not in the plain Prefs that hold money, and read as 0 when
    /// nothing is saved.
    /// </summary>
    private static int Emeralds
    {
        get => SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, 0);
        set => SecurePrefs.SetInt(MarketManager.SpecialMoneyKey, value);
    }

    private static float Xp => Prefs.GetFloat(MarketManager.XPKey);

    /// <summary>
    /// Null stands for a hidden toast, so one comparison checks both visibility and text.
    /// </summary>
    private static string? ToastShown => SSTools.messagePrefab!.ActiveSelf ? SSTools.msg_text!.Text : null;

    /// <summary>A wallet with both labels and a coin sound, set up before it wakes, as a scene would have it.</summary>
    private static MarketManager Wallet()
    {
        // Waking is held back until the block ends, so the labels and the sound are in place when
        // the wallet first reads them; the caller receives it already awake.
        using (Runtime.DeferActivation())
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var wallet = new SceneObject("wallet").AddComponent<MarketManager>();
            wallet.moneyText = UiFactory.Label(canvas.Transform, "", color: new Color(0.9f, 0.9f, 0.9f));
            wallet.moneyText2 = UiFactory.Label(canvas.Transform, "", color: new Color(0.9f, 0.9f, 0.9f));
            wallet.coinSound = wallet.AddComponent<CoinSound>();
            return wallet;
        }
    }

    /// <summary>
    /// Uses the current culture because the labels do; a fixed separator would fail on machines
    /// with other regional settings.
    /// </summary>
    private static string N0(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Puts both multipliers in force by writing them as already active values into the service's
    /// store. The file has to exist before the service is reset and started, since that is when the
    /// values are picked up.
    /// </summary>
    private static void Multipliers(string money, string xp)
    {
        RemoteConfigService.Options.SourceFile = null;
        File.WriteAllText(Path.Combine(DataFolder.Path, RemoteConfigService.StoreFileName),
            $"{{\"active\":{{\"MoneyMultiplier\":\"{money}\",\"XPMultiplier\":\"{xp}\"}}}}");
        RemoteConfigService.ResetDefault();
        StartUpUntilActivated();
    }

    [Theory]
    // canAddXP, value, unit, multiplier on, money gained, emeralds gained, XP gained
    [InlineData(true, 101, 0, true, 152, 0, 110)]   // 151.5 rounds to the even 152; ceil(10.1) x 5 x 2
    [InlineData(true, 101, 0, false, 101, 0, 55)]
    [InlineData(false, 101, 0, true, 152, 0, 0)]
    [InlineData(true, 1, 0, false, 1, 0, 5)]
    [InlineData(true, 999, 0, false, 999, 0, 500)]
    [InlineData(true, 3, 1, false, 0, 3, 135)]     // 45 per emerald
    [InlineData(true, 3, 1, true, 0, 4, 270)]      // 4.5 rounds to the even 4
    [InlineData(false, 7, 2, false, 0, 7, 0)]      // every unit but 0 credits emeralds
    [InlineData(false, 0, 1, false, 0, 0, 0)]
    [InlineData(true, -50, 0, true, 0, 0, 0)]
    public void Crediting_follows_the_unit_multipliers_and_experience_rules(bool canAddXP, int value, int unit, bool useMultiplier, int money, int emeralds, int xp)
    {
        Multipliers("1.5", "2");
        Money = 1000;
        Emeralds = 10;

        // Experience is worked out from the value before the money multiplier: 101 gives
        // ceil(10.1) = 11, times 5 is 55, doubled to 110. Starting from the multiplied 152 would
        // give 160.
        var (xpAdded, amount) = MarketManager.AddMoney(canAddXP, value, unit, useMultiplier);

        Assert.Equal(1000 + money, Money);
        Assert.Equal(10 + emeralds, Emeralds);
        Assert.Equal(xp, Xp);
        // The result holds the experience first, then the credited amount. One of the two
        // currencies is 0 in each row, so their sum is that amount.
        Assert.Equal((xp, money + emeralds), (xpAdded, amount));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_credit_that_would_overflow_saturates_at_the_largest_balance(int unit)
    {
        Multipliers("1.5", "1");
        Money = Emeralds = int.MaxValue - 10;
        // The value alone nearly fills an int and is multiplied by 1.5 before being added to a
        // nearly full balance, so both the product and the sum have to be capped.
        var (xp, amount) = MarketManager.AddMoney(true, int.MaxValue, unit, true);
        Assert.Equal(int.MaxValue, amount);
        Assert.Equal(int.MaxValue, MarketManager.GetCurrentMoney(unit));
        // The exact figure for money is 214748365 x 5 = 1073741825; the expected 1073741824 is the
        // nearest single-precision number.
        Assert.Equal(unit == 0 ? 1073741824 : int.MaxValue, xp); // half a point per money fits; 45 per emerald saturates
        // The other currency must keep its balance; 1 - unit switches between 0 and 1.
        Assert.Equal(int.MaxValue - 10, MarketManager.GetCurrentMoney(1 - unit));

        MarketManager.AddMoney(false, 100, unit, false);
        Assert.Equal(int.MaxValue, MarketManager.GetCurrentMoney(unit));
    }

    [Fact]
    public void A_negative_price_cannot_wrap_a_full_balance()
    {
        Money = int.MaxValue - 1;
        // Taking -10 adds 10, and 2147483646 + 10 would wrap to a negative balance; it stops at
        // the maximum and the charge still counts as successful.
        Assert.True(MarketManager.TakeMoney(-10, 0, 0));
        Assert.Equal(int.MaxValue, Money);
    }

    [Theory]
    // balance, price, sound, unit, result, balance after, toast, sound played
    [InlineData(499, 500, 0, 0, false, 499, true, null)]
    [InlineData(500, 500, 0, 0, true, 0, false, "coin")]
    [InlineData(20, 5, 1, 1, true, 15, false, "paint")]
    [InlineData(100, 5, 7, 0, true, 95, false, null)]
    [InlineData(5, 0, 1, 1, true, 5, false, null)]
    [InlineData(10, 10, 0, 2, false, 10, false, null)]
    public void Charging_checks_the_balance_then_animates_and_sounds(int balance, int price, int sound, int unit, bool result, int after, bool toast, string? played)
    {
        var wallet = Wallet();
        // Set after the wallet has woken, so that starting balances written on waking cannot
        // replace the row's number.
        Money = Emeralds = balance;
        Runtime.Step(Frame);

        Assert.Equal(result, MarketManager.TakeMoney(price, sound, unit));

        var balanceNow = unit == 1 ? Emeralds : Money;
        Assert.Equal(after, balanceNow);
        // Only the row that is short of money expects the toast; unit 2 is refused silently.
        Assert.Equal(toast ? MarketManager.NotEnoughMoneyText : null, ToastShown);
        var coins = (CoinSound)wallet.coinSound!;
        var clip = coins.lastPlayed;
        // Sound 0 plays the coin clip and 1 the paint clip; 7 plays nothing, and neither does a
        // price of 0.
        Assert.Equal(played, clip == null ? null : clip == coins.coinClip ? "coin" : "paint");
        var animating = unit == 1 ? wallet.updateMoneyCoroutine2 : wallet.updateMoneyCoroutine1;
        // Each currency has its own coroutine. It must be running straight after a successful
        // charge, and must not be for a refusal or a price of 0.
        Assert.Equal(result && price != 0, animating is { IsRunning: true });
    }

    [Theory]
    [InlineData(5, 12, 1, 0)]
    [InlineData(20, 12, 0, 8)]
    [InlineData(12, 12, 1, 0)]
    [InlineData(20, 12, 2, 20)]
    public void A_penalty_never_leaves_a_balance_below_zero(int balance, int price, int unit, int after)
    {
        Money = Emeralds = balance;
        // Unlike a charge, a penalty larger than the balance is still taken, down to zero: 5 - 12
        // leaves 0, and no toast appears.
        MarketManager.RemoveMoney(price, unit);
        Assert.Equal(after, unit == 1 ? Emeralds : Money);
        if (unit == 2) Assert.Equal(balance, Emeralds);
        Assert.Null(ToastShown);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-3, 0, 0)]
    [InlineData(1000, 0, 500)]
    [InlineData(1, 0, 5)]
    [InlineData(999, 0, 500)]
    [InlineData(1, 1, 45)]
    [InlineData(2, 5, 90)]
    public void Experience_for_money_rounds_up_to_fives(int value, int unit, int xp) =>
        Assert.Equal(xp, MarketManager.CalculateXPForMoney(value, unit));

    [Fact]
    public void The_first_run_writes_the_starting_balances_and_raises_them_to_the_remote_defaults_once_the_gate_opens()
    {
        // The remote money default lies below the starting 60000 and the emerald default above the
        // starting 20, so only emeralds should rise.
        ActivatedInEarlierRun(("DefaultMoney", "50000"), ("DefaultSpecialMoney", "50"));
        CreateHub();
        var wallet = Wallet();
        // Checked before any frame has run: the starting balances are written as the wallet wakes.
        Assert.Equal(60000, Money);
        Assert.Equal(20, Emeralds);
        Assert.Equal("", wallet.moneyText!.Text); // labels wait for the gate

        Runtime.RunSeconds(1.2, Frame);
        Assert.Equal(60000, Money);
        Assert.Equal(50, Emeralds);
        Assert.Equal("<sprite=2> " + N0(60000), wallet.moneyText.Text);
        Assert.Equal("<sprite=1> 50", wallet.moneyText2!.Text);
    }

    [Fact]
    public void Later_runs_never_apply_the_floors_again()
    {
        // Both remote defaults are far above the saved balances, so a floor applied by mistake
        // would show.
        ActivatedInEarlierRun(("DefaultMoney", "90000"), ("DefaultSpecialMoney", "80"));
        // Saved before the wallet wakes, which makes this a later run.
        Money = 100;
        Emeralds = 3;
        CreateHub();
        var wallet = Wallet();
        Assert.Equal("<sprite=2> 100", wallet.moneyText!.Text); // at once
        Runtime.RunSeconds(2, Frame);
        Assert.Equal(100, Money);
        Assert.Equal(3, Emeralds);
    }

    [Fact]
    public void A_credit_counts_the_label_up_in_green_and_ends_on_the_new_balance_in_the_first_colour()
    {
        Multipliers("1.5", "2");
        Money = 2000;
        var wallet = Wallet();
        var initial = wallet.moneyText!.Color;
        Runtime.Step(Frame);
        MarketManager.AddMoney(false, 101, 0, true);

        // The first step runs inside the call itself: 15.2 of the 152 gained, cut to 15.
        Assert.Equal("<sprite=2> " + N0(2015), wallet.moneyText.Text); // first step: a tenth of 152, truncated
        Assert.True(wallet.moneyText.Color.G > wallet.moneyText.Color.R);
        Runtime.RunFrames(4, Frame);
        // Four more frames make five tenths, and half of 152 is 76.
        Assert.Equal("<sprite=2> " + N0(2076), wallet.moneyText.Text);
        Runtime.RunFrames(6, Frame);
        // The count has passed its tenth step by now, so the label shows the exact balance and its
        // colour is restored.
        Assert.Equal("<sprite=2> " + N0(2152), wallet.moneyText.Text);
        Assert.Equal(initial, wallet.moneyText.Color);
        Assert.False(wallet.updateMoneyCoroutine1!.IsRunning);
    }

    [Fact]
    public void A_charge_counts_the_label_down_in_red_and_a_new_change_restarts_from_the_balance_before_it()
    {
        Money = 1000;
        var wallet = Wallet();
        Runtime.Step(Frame);
        MarketManager.TakeMoney(500, 0, 0);
        Runtime.RunFrames(3, Frame);
        Assert.True(wallet.moneyText!.Color.R > wallet.moneyText.Color.G);
        var first = wallet.updateMoneyCoroutine1;

        // The label is still on its way from 1000 to 500, but the stored balance is already 500,
        // and the new count starts there.
        MarketManager.TakeMoney(100, 0, 0);
        Assert.False(first!.IsRunning);
        // Jumped to 500, then a tenth of the way to 400; the float tenth is a hair above 0.1, so towards zero gives 489.
        Assert.Equal("<sprite=2> " + N0(489), wallet.moneyText.Text);
        Runtime.RunFrames(10, Frame);
        Assert.Equal("<sprite=2> " + N0(400), wallet.moneyText.Text);
    }

    [Fact]
    public void Without_a_wallet_in_the_scene_balances_still_change()
    {
        Money = 10;
        MarketManager.AddMoney(true, 40, 0, false);
        Assert.True(MarketManager.TakeMoney(30, 0, 0));
        Assert.Equal(20, Money);
        // ceil(40 / 10) x 5 = 20; the charge takes no experience back.
        Assert.Equal(20f, Xp);
        Assert.Null(MarketManager._instance);
    }

    [Fact]
    public void A_credit_outside_the_menu_refreshes_the_game_level_bar()
    {
        ActivatedInEarlierRun(("GameLevelUI", "true"));
        StartUpUntilActivated();
        // The level bar is refreshed only for credits made outside the menu.
        IsMenuOrNot.IsMenu = false;
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>().Transform;
        levels.levelText = UiFactory.Label(canvas, "");
        levels.levelFill = UiFactory.Image(canvas, "fill", Color.White, type: ImageType.Filled);
        levels.levelFill.FillAmount = 0f;
        // Gives the bar its level bounds before the credit, so the later fill can be checked
        // against them.
        levels.CalculateLevelWithXp(0); // bounds of level 1: 0 to 400

        MarketManager.AddMoney(true, 400, 0, false);
        Assert.Equal(200f, Xp);
        Runtime.RunSeconds(0.4, Frame);
        Assert.Equal(0f, levels.levelFill.FillAmount); // the refresh waits for the gate
        // After 0.7 s in all the refresh has run: 200 of 400 points fills half the bar.
        Runtime.RunSeconds(0.3, Frame);
        Assert.Equal(0.5f, levels.levelFill.FillAmount);
        Assert.Equal("lvl 1", levels.levelText.Text);
    }
}
