/*
 * Checks the ShopLinker, the purchase panel shared by the customizing screens.
 * ShopLinkerButtonTests builds the panel alone and looks at the offer: EnterPurchaseButton stores
 * price, unit and button id and shows the button, and ExitPurchaseButton hides it.
 * ShopLinkerDispatchTests opens menu screens and follows the press: Purchase hands over to the
 * screen at Menu.position, and for a purchase by advert the result comes back through
 * OnRewardedAd. Button ids count from one and the arrays from zero, so button 1 is found at index
 * 0.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

public class ShopLinkerButtonTests : GameTest
{
    /// <summary>
    /// Puts the switch in place before start-up, so that the activated settings hold it by the time
    /// the panel is built and a price is entered.
    /// </summary>
    private ShopLinker Hub(bool freeWithAd)
    {
        if (freeWithAd) ActivatedInEarlierRun((ShopLinker.FreeWithAdKey, "true"));
        StartUpUntilActivated();
        var hub = ShopLinker.BuildPanel(new SceneObject("Canvas").Transform);
        Runtime.Step(0.02f);
        return hub;
    }

    /// <summary>
    /// The ad button needs the switch on and either a money price or a premium price below 20: 19
    /// shows it and 20 does not. The cancel button stands at height 65 when the ad button is there
    /// and at 24 when it is not.
    /// </summary>
    [Theory]
    [InlineData(true, 5000, 0, true, 65f)]
    [InlineData(true, 19, 1, true, 65f)]
    [InlineData(true, 20, 1, false, 24f)]
    [InlineData(false, 5000, 0, false, 24f)]
    [InlineData(false, 5, 1, false, 24f)]
    public void The_free_with_ad_button_shows_for_money_and_cheap_premium_prices_when_the_switch_is_on(
        bool switchOn, int price, int unit, bool adShown, float cancelHeight)
    {
        var hub = Hub(switchOn);
        var cancel = new SceneObject("Cancel").AddComponent<Velmora.Engine.UI.UiRect>();
        // The x of -20 must come through unchanged, as only the height may move.
        cancel.AnchoredPosition = new System.Numerics.Vector2(-20f, 0f);
        hub.cancelButtonRectTransform = cancel;

        hub.EnterPurchaseButton(1, 0, price, unit);
        Runtime.Step(0.02f);

        Assert.Equal(adShown, hub.adPurchaseButton!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(-20f, cancelHeight), cancel.AnchoredPosition);
        Assert.True(hub.purchaseButtons[0]!.ActiveSelf);
        Assert.Equal((price, unit, 1), (hub.price, hub.priceUnit, hub.id));
    }

    /// <summary>
    /// The currency icon depends on the button too: money is sprite 3 on buttons 1 and 3 but sprite
    /// 2 on button 2, while the premium currency is sprite 1. A price of 0 reads "Free" in either
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(1, 5000, 0, "5000 <sprite=3>")]
    [InlineData(2, 300, 1, "300 <sprite=1>")]
    [InlineData(2, 300, 0, "300 <sprite=2>")]
    [InlineData(3, 12000, 0, "12000 <sprite=3>")]
    [InlineData(1, 0, 1, "Free")]
    [InlineData(3, 0, 0, "Free")]
    public void Prices_show_without_separators_with_their_currency_or_free(int button, int price, int unit, string text) =>
        Assert.Equal(text, ShopLinker.PriceText(button, price, unit));

    [Fact]
    public void Hiding_a_button_twice_animates_once_and_keeps_the_stored_price()
    {
        var hub = Hub(false);
        hub.EnterPurchaseButton(1, 0, 0, 0);
        Assert.Equal("Free", hub.priceTexts[0]!.Text);
        // Counted after the button is shown, so only the hiding is measured. The second exit finds
        // the value already at -1 and sets nothing.
        var changes = hub.animatorChanges;

        hub.ExitPurchaseButton(1);
        hub.ExitPurchaseButton(1);

        Assert.Equal(changes + 1, hub.animatorChanges);
        Assert.Equal(-1, hub.animatorValues[0]);
        Assert.Equal(-1, hub.purchaseAnimator!.GetInteger("PurchaseButton1"));
        Assert.False(hub.purchaseButtons[0]!.ActiveSelf);
        Assert.Equal(1, hub.id);
    }

    [Fact]
    public void The_special_paint_button_shows_its_owned_face_without_touching_the_pending_price()
    {
        var hub = Hub(false);
        hub.EnterPurchaseButton(1, 0, 800, 0);

        // The first flag shows the button and the second marks the paint as owned. An owned paint
        // leaves the offer of 800 pending; one not yet owned replaces it with its own 25 in unit 1
        // under id 3.
        hub.SetPurchaseButton3(true, true, 25, 1);
        Assert.True(hub.purchaseButton3Purchased!.ActiveSelf);
        Assert.False(hub.purchaseButton3NotPurchased!.ActiveSelf);
        Assert.Equal((800, 0, 1), (hub.price, hub.priceUnit, hub.id));

        hub.SetPurchaseButton3(true, false, 25, 1);
        Assert.True(hub.purchaseButton3NotPurchased.ActiveSelf);
        Assert.Equal("25 <sprite=1>", hub.priceTexts[2]!.Text);
        Assert.Equal((25, 1, 3), (hub.price, hub.priceUnit, hub.id));
    }
}

public class ShopLinkerDispatchTests : MenuTest
{
    private static ShopLinker Hub => ShopLinker._instance!;

    /// <summary>
    /// Pairs a screen's position with the request a press there must record. The 7 is the price the
    /// test stores; the spoiler screen is passed the advert flag and no price.
    /// </summary>
    public static TheoryData<float, string> Screens => new()
    {
        { MenuScreen.Rims, "wheelColor.BuyColor(7)" },
        { MenuScreen.WindowTint, "glassColor.BuyColor(7)" },
        { MenuScreen.Plates, "carPlate.ChangePlate(7)" },
        { MenuScreen.Spoilers, "spoilerManager.purchase(false)" },
        { MenuScreen.Neon, "neonColor.BuyColor(7)" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_goes_to_the_open_screen_with_the_stored_price(float position, string request)
    {
        OpenFromMainMenu(position);
        // Replaces whatever the screen offered on opening, so a 7 in the request can only come
        // from the stored price.
        Hub.EnterPurchaseButton(1, 0, 7, 0);
        // Drops the requests made while the screen opened, which leaves only those of the press.
        ClearRequests();

        Hub.Purchase(false);

        Assert.Contains(request, Requests());
    }

    [Fact]
    public void A_press_on_the_tuning_screen_reaches_the_tuning_purchase()
    {
        OpenFromMainMenu(MenuScreen.Tuning);
        Runtime.Step(Frame);
        Hub.Purchase(false);
        Runtime.Step(Frame);
        // Nothing was changed on the screen: the tuning says so and closes.
        Assert.Equal(Tuning.AlreadyOwnedText, SSTools.msg_text?.Text);
    }

    [Fact]
    public void A_press_at_an_unknown_position_buys_nothing_and_says_where_it_was()
    {
        // Sets the position by hand, without opening a screen, to one that sells nothing; its
        // number is the 4 in the warning.
        Menu.position = MenuScreen.Statistics;
        ClearRequests();
        Hub.HandlePurchase(false);
        Assert.Contains("Unknown position: 4", Logs.Warnings);
        Assert.DoesNotContain(Requests(), r => r.Contains("BuyColor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_purchase_pays_nothing_and_a_failed_or_missing_ad_buys_nothing()
    {
        OpenFromMainMenu(MenuScreen.BodyPaint);
        var paint = Menu.carColor!;
        var money = MarketManager.GetCurrentMoney(0);
        paint.picker!.Color = new Color(0.1f, 0.2f, 0.9f);
        Assert.Equal(0, Hub.animatorValues[0]);

        // No ad can be shown here: the request fails at once and nothing is bought.
        Hub.Purchase(true);
        // Delivers the advert's result by hand. A failure must leave the colour unsaved and the
        // price stored, so the offer still stands.
        Hub.OnRewardedAd(false);
        Assert.NotEqual(0.9f, Prefs.GetFloat("1BodyB"), 3);
        Assert.Equal(paint.colorTypes[0].price, Hub.price);

        // A watched advert completes the same offer without payment: the colour is saved, the
        // money stays, the stored price drops to 0 and the button hides.
        Hub.OnRewardedAd(true);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.Equal(0.9f, Prefs.GetFloat("1BodyB"), 3);
        Assert.Equal(0, Hub.price);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    [Theory]
    [InlineData(MenuScreen.BodyPaint, "customize_car_color")]
    [InlineData(MenuScreen.Plates, "customize_plate")]
    [InlineData(MenuScreen.Spoilers, "")]
    [InlineData(MenuScreen.Neon, "")]
    public void Each_screen_asks_for_its_rewarded_ad_by_its_own_trigger(float position, string trigger) =>
        Assert.Equal(trigger, ShopLinker.Trigger(position));
}
