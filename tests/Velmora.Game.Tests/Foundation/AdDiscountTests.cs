/*
 * Tests how a purchase is turned into an offer to pay half the price after a rewarded ad. A
 * typical test calls Switches to bring up the remote settings and the ad layer, builds the offer
 * with Panel, runs one frame so the panel hides itself, sets a balance and then calls Buy. The
 * test then presses Yes or No or plays the ad, and checks the balance, the toast, the panel and
 * the two callback counters. Switches has to come before Buy, because it loads the settings,
 * readies the ad and starts the recording of shows.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Tests.Ads;
using Velmora.Services.Ads;

namespace Velmora.Game.Tests.Foundation;

public class AdDiscountTests : GameTest
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Raised by the callbacks that Buy passes in, so a pair such as (1, 0) proves that one
    /// callback ran once and the other not at all.
    /// </summary>
    private int _successes, _failures;

    public AdDiscountTests()
    {
        GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        AdLayerFixture.Configure();
    }

    // The rewarded ad is ready in the layer, or taken away with no other coming.
    private static bool AdReady
    {
        set
        {
            if (value)
            {
                AdLayerFixture.UntilReady(AdFormat.Rewarded);
                return;
            }
            // The fill rate goes to zero before the ad expires, so that no replacement can be
            // loaded in its place.
            AdLayerFixture.Layer.Settings[AdFormat.Rewarded].FillRate = 0;
            AdLayerFixture.Layer.Expire(AdFormat.Rewarded);
        }
    }

    /// <summary>The rewarded house ads put up so far, by placement (the request's trigger).</summary>
    private readonly List<string> _shows = new();

    /// <summary>
    /// Each call adds another subscription, so call it once per test or a show is listed twice.
    /// </summary>
    private void WatchShows() => AdLayerFixture.Layer.ShowStarted += show => _shows.Add(show.Placement);

    private static int Money
    {
        get => Prefs.GetInt(MarketManager.MoneyKey);
        set => Prefs.SetInt(MarketManager.MoneyKey, value);
    }

    /// <summary>
    /// Kept in SecurePrefs, unlike Money, and spent by purchases with price unit 1.
    /// </summary>
    private static int Emeralds
    {
        get => SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, 0);
        set => SecurePrefs.SetInt(MarketManager.SpecialMoneyKey, value);
    }

    /// <summary>
    /// Null while the toast is hidden, so one comparison covers both "no toast" and "this text".
    /// </summary>
    private static string? ToastShown => SSTools.messagePrefab!.ActiveSelf ? SSTools.msg_text!.Text : null;

    /// <summary>
    /// The two values are stored before start-up because they are read as settings activated by an
    /// earlier run. It ends with a ready ad, so a test that wants none must take it away
    /// afterwards.
    /// </summary>
    private void Switches(bool enabled, bool force)
    {
        ActivatedInEarlierRun(("AdDiscountEnabled", enabled ? "true" : "false"), ("AdDiscountForce", force ? "true" : "false"));
        StartUpUntilActivated();
        AdLayerFixture.StartAds();
        AdReady = true;
        WatchShows();
    }

    private static AdDiscountPanel Panel()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Activation is held back until this scope ends, so the component wakes with its panel,
        // label and buttons already assigned. The return leaves the scope, and the caller gets an
        // active component.
        using (Runtime.DeferActivation())
        {
            var holder = new SceneObject("ad discount");
            var discount = holder.AddComponent<AdDiscountPanel>();
            var panel = UiFactory.Panel(canvas.Transform, "offer");
            discount.panel = panel.Object;
            discount.priceText = UiFactory.Label(panel.Transform, "");
            discount.yesButton = UiFactory.Button(panel.Transform, "Watch ad");
            discount.noButton = UiFactory.Button(panel.Transform, "No thanks");
            return discount;
        }
    }

    /// <summary>
    /// Unit 0 pays from Money and unit 1 from Emeralds. The name becomes the first part of the ad's
    /// trigger.
    /// </summary>
    private void Buy(int price, int unit = 0, string? name = "neon_color") =>
        MarketManager.TryPurchaseWithAdDiscount(price, unit, name, () => _successes++, () => _failures++);

    public enum Outcome { FullPriceBought, FullPriceRefused, ForcedOffer, PlainOffer }

    /// <summary>
    /// The rows sit on the boundaries. With 499, less than half of 1000, even a forced offer is
    /// refused, while 500 is enough for one. Without force, a balance of exactly 1000 buys
    /// outright, and 600 brings the plain offer because it covers half but not all.
    /// </summary>
    [Theory]
    // enabled, force, ad ready, balance, outcome (price 1000, half 500)
    [InlineData(false, true, true, 2000, Outcome.FullPriceBought)]
    [InlineData(false, true, true, 600, Outcome.FullPriceRefused)]
    [InlineData(true, true, false, 2000, Outcome.FullPriceBought)]
    [InlineData(true, true, false, 600, Outcome.FullPriceRefused)]
    [InlineData(true, true, true, 499, Outcome.FullPriceRefused)]
    [InlineData(true, false, true, 499, Outcome.FullPriceRefused)]
    [InlineData(true, true, true, 2000, Outcome.ForcedOffer)]
    [InlineData(true, true, true, 500, Outcome.ForcedOffer)]
    [InlineData(true, false, true, 2000, Outcome.FullPriceBought)]
    [InlineData(true, false, true, 1000, Outcome.FullPriceBought)]
    [InlineData(true, false, true, 600, Outcome.PlainOffer)]
    public void The_switches_the_ad_and_the_balance_choose_between_the_offer_and_a_full_price_purchase(bool enabled, bool force, bool adReady, int balance, Outcome outcome)
    {
        Switches(enabled, force);
        var discount = Panel();
        Runtime.Step(Frame);
        // Set after Switches, which always leaves an ad ready.
        AdReady = adReady;
        Money = balance;

        Buy(1000);

        var offered = outcome is Outcome.ForcedOffer or Outcome.PlainOffer;
        Assert.Equal(offered, discount.panel!.ActiveSelf);
        if (offered) Assert.Equal(outcome == Outcome.ForcedOffer, discount.isForcedOffer);
        // An offer by itself charges nothing and calls neither callback; the balance moves at this
        // point only for an outright purchase.
        Assert.Equal(outcome == Outcome.FullPriceBought ? balance - 1000 : balance, Money);
        Assert.Equal(outcome == Outcome.FullPriceBought ? 1 : 0, _successes);
        Assert.Equal(outcome == Outcome.FullPriceRefused ? 1 : 0, _failures);
        Assert.Equal(outcome == Outcome.FullPriceRefused ? MarketManager.NotEnoughMoneyText : null, ToastShown);
        Assert.Empty(_shows);
    }

    /// <summary>
    /// Switches, ad and balance would all allow a forced offer here, so the missing panel alone
    /// leads to the full charge of 1000.
    /// </summary>
    [Fact]
    public void Without_a_panel_in_the_scene_the_purchase_is_at_full_price()
    {
        Switches(true, true);
        Money = 2000;
        Buy(1000);
        Assert.Equal(1000, Money);
        Assert.Equal(1, _successes);
    }

    /// <summary>
    /// Half of 1001 is 500 by whole-number division. The second Buy comes while the first offer is
    /// still up and replaces its text, price and unit; 90 emeralds cover 75 but not 150.
    /// </summary>
    [Fact]
    public void The_offer_text_shows_both_prices_with_the_unit_sprite_and_an_odd_price_rounds_down()
    {
        Switches(true, true);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = 2000;
        Buy(1001);
        Assert.Equal("1001 <sprite=2> <sprite=6> 500 <sprite=2>", discount.priceText!.Text);

        Emeralds = 90;
        Buy(150, unit: 1);
        Assert.Equal("150 <sprite=1> <sprite=6> 75 <sprite=1>", discount.priceText.Text);
        Assert.Equal((150, 1), (discount.originalPrice, discount.priceUnit));
    }

    [Fact]
    public void Yes_asks_for_the_rewarded_ad_and_charges_half_only_once_rewarded()
    {
        Switches(true, true);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = 2000;
        Buy(1001);

        discount.yesButton!.Press();
        Assert.Equal("neon_color_ad_discount_purchase", Assert.Single(_shows));
        Assert.Equal("purchase_discount", AdManager.rewardType);
        Assert.True(discount.panel!.ActiveSelf);
        // Starting the ad costs nothing. The 500 is taken after the reward, leaving 1500.
        Assert.Equal(2000, Money);

        AdLayerFixture.WatchToTheEnd();
        Assert.Equal(1500, Money);
        Assert.Equal((1, 0), (_successes, _failures));
        Assert.False(discount.panel.ActiveSelf);
    }

    [Fact]
    public void An_ad_closed_without_the_reward_leaves_the_offer_up()
    {
        Switches(true, true);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = 2000;
        Buy(1000);
        discount.OnYesClicked();
        // Ten frames are one second of the show, too short to earn the reward.
        Runtime.RunFrames(10, Frame);
        AdLayerFixture.Layer.CloseShow(); // before the countdown ran out
        Runtime.RunFrames(10, Frame);
        Assert.True(discount.panel!.ActiveSelf);
        Assert.Equal((0, 0), (_successes, _failures));

        // The closed show used up the ad, so another must be ready before Yes can be tried again.
        AdReady = true;
        discount.OnYesClicked();
        AdLayerFixture.WatchToTheEnd();
        Assert.Equal(1500, Money);
        Assert.Equal(1, _successes);
    }

    [Fact]
    public void Yes_without_a_ready_ad_fails_at_once_and_a_missing_name_still_names_the_trigger()
    {
        Switches(true, true);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = 2000;
        Buy(1000, name: null);
        discount.OnYesClicked();
        Assert.Equal("null_ad_discount_purchase", _shows[^1]);
        AdLayerFixture.Layer.CloseShow();
        Runtime.RunFrames(5, Frame);
        // Emptied so that the check below proves the second Yes started no show.
        _shows.Clear();

        AdReady = false;
        discount.OnYesClicked();
        Assert.Empty(_shows);
        Assert.Equal(1, _failures);
        Assert.False(discount.panel!.ActiveSelf);
        Assert.Equal(2000, Money);
    }

    /// <summary>
    /// The balance is checked again when the reward arrives. It was 2000 when the offer opened but
    /// is 100 by then, short of the 500 needed, so nothing is charged.
    /// </summary>
    [Fact]
    public void A_reward_after_the_balance_fell_below_half_shows_the_toast_and_fails()
    {
        Switches(true, true);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = 2000;
        Buy(1000);
        discount.OnYesClicked();
        Money = 100;
        AdLayerFixture.WatchToTheEnd();
        Assert.Equal(MarketManager.NotEnoughMoneyText, ToastShown);
        Assert.Equal(100, Money);
        Assert.Equal(1, _failures);
        Assert.False(discount.panel!.ActiveSelf);
    }

    /// <summary>
    /// The plain row uses 600 because a plain offer appears only when the full price is out of
    /// reach. Its No reports a failure without a toast, whereas a forced offer tries the full
    /// purchase and so shows one.
    /// </summary>
    [Theory]
    // force switch, balance, balance after No, successes, failures, toast
    [InlineData(true, 2000, 1000, 1, 0, false)]  // forced offer: No buys at full price
    [InlineData(true, 600, 600, 0, 1, true)]     // forced offer without the full price
    [InlineData(false, 600, 600, 0, 1, false)]   // plain offer: No buys nothing
    public void No_buys_a_forced_offer_at_full_price_when_affordable_and_otherwise_nothing(bool force, int balance, int after, int successes, int failures, bool toast)
    {
        Switches(true, force);
        var discount = Panel();
        Runtime.Step(Frame);
        Money = balance;
        Buy(1000);
        Assert.True(discount.panel!.ActiveSelf);

        discount.noButton!.Press();
        Assert.Equal(after, Money);
        Assert.Equal((successes, failures), (_successes, _failures));
        Assert.Equal(toast ? MarketManager.NotEnoughMoneyText : null, ToastShown);
        Assert.False(discount.panel.ActiveSelf);
        Assert.Empty(_shows);
    }

    /// <summary>
    /// A later panel destroys its own scene object and leaves Instance alone. The offer is still
    /// visible until the first frame runs, which is why the other tests step once after Panel.
    /// </summary>
    [Fact]
    public void The_first_panel_of_a_scene_is_the_one_and_it_starts_hidden()
    {
        var first = Panel();
        var second = Panel();
        Assert.Same(first, AdDiscountPanel.Instance);
        Assert.False(second.Object.IsAlive);
        Assert.True(first.panel!.ActiveSelf);
        Runtime.Step(Frame);
        Assert.False(first.panel.ActiveSelf);
    }

    [Fact]
    public void The_ad_manager_without_its_service_reports_no_ad_and_fails_requests_at_once()
    {
        Assert.False(AdManager.IsRewardedAdAvailable());
        // Starts as null, which Assert.False rejects, so the test also proves that the callback
        // ran before ShowRewardedAd returned.
        bool? result = null;
        AdManager.ShowRewardedAd("fuel", "fuel_station", r => result = r);
        Assert.False(result);
    }
}
