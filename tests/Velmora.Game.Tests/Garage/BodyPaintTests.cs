/*
 * Drives the paint screen in the menu scene: a test picks a colour or a finish, reads the price
 * and button state from the shop hub, then calls its Purchase and checks the wallet and Prefs.
 * Prefs keys begin with the car number, so "1BodyR" is the red of car 1, while the test that uses
 * 9 works on another car's keys. Tests that pick or buy open the screen first, because the hub's
 * price and button follow what is chosen there.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>The paint screen on the garage's first car (car number 1, glossy by default, no design).</summary>
public class BodyPaintTests : MenuTest
{
    private CarColor Paint => Menu.carColor!;
    private static ShopLinker Hub => ShopLinker._instance!;

    private void OpenPaint()
    {
        OpenFromMainMenu(MenuScreen.BodyPaint);
        Runtime.Step(Frame);
    }

    private static void EmptyWallet() => MarketManager.TakeMoney(MarketManager.GetCurrentMoney(0), 0, 0);

    /// <summary>
    /// With only the special paint saved, InitializeColor fills in finish 0. With a finish saved as
    /// well, even as 0, it ends on 2, the special finish.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_special_paint_saved_by_an_older_version_keeps_its_finish_only_when_the_finish_was_saved(bool hadBodyType, int bodyType)
    {
        Prefs.SetInt("9SpecialColor", 3);
        if (hadBodyType) Prefs.SetInt("9BodyType", 0);

        Paint.InitializeColor(9);

        // The default -5 is no finish index, so a key that was never written fails here instead of
        // passing as 0.
        Assert.Equal(bodyType, Prefs.GetInt("9BodyType", -5));
        Assert.Equal(3, Prefs.GetInt("9SpecialColor"));
        Assert.True(Prefs.HasKey("9BodyR"));
    }

    /// <summary>
    /// Saved data holds a finish as its index in colorTypes, so moving the special finish would
    /// change what stored cars mean. Names are kept in a second list, which has to stay the same
    /// length.
    /// </summary>
    [Fact]
    public void Only_the_third_finish_stands_for_the_special_paints()
    {
        var special = Paint.colorTypes.Select((t, i) => (t, i)).Where(p => p.t.isSpecialColorOption).Select(p => p.i);
        Assert.Equal(new[] { CarColor.SpecialFinish }, special);
        Assert.Equal(2, CarColor.SpecialFinish);
        Assert.Equal(Paint.colorTypes.Count, Paint.colorNames.Count);
    }

    /// <summary>
    /// The button and the purchase compare colours with different strictness. Red 0.502 against a
    /// saved 0.5 is enough to show the button (0 in animatorValues, -1 when there is nothing to
    /// buy), yet Purchase treats it as the same paint and takes no money.
    /// </summary>
    [Fact]
    public void A_colour_a_third_decimal_away_shows_the_button_but_buys_as_already_painted()
    {
        Prefs.SetFloat("1BodyR", 0.5f);
        Prefs.SetFloat("1BodyG", 0.5f);
        Prefs.SetFloat("1BodyB", 0.5f);
        Prefs.SetInt("1BodyType", 0);
        // Loads the saved grey before the screen opens, so that it starts with nothing to buy.
        Paint.SetColor();
        OpenPaint();
        var money = MarketManager.GetCurrentMoney(0);
        Assert.Equal(-1, Hub.animatorValues[0]);

        Paint.picker!.Color = new Color(0.502f, 0.5f, 0.5f);
        Assert.Equal(0, Hub.animatorValues[0]);
        Hub.Purchase(false);
        Assert.Contains(CarColor.AlreadyPaintedToast, ShownToasts());
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));

        // Back on the saved colour exactly, there is nothing to buy.
        Paint.picker.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    [Fact]
    public void A_plain_paint_is_charged_at_its_finish_price_and_saved()
    {
        OpenPaint();
        var money = MarketManager.GetCurrentMoney(0);
        // The argument is a step, not an index: one call goes from finish 0 to 1, and the special
        // finish needs two.
        Menu.changeColorType(1); // matte
        Paint.picker!.Color = new Color(0.2f, 0.7f, 0.3f);
        Assert.Equal((Paint.colorTypes[1].price, 0), (Hub.price, Hub.priceUnit));

        Hub.Purchase(false);

        Assert.Equal(money - Paint.colorTypes[1].price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(1, Prefs.GetInt("1BodyType"));
        // A plain paint stores -1 here, which marks the car as having no special paint.
        Assert.Equal(-1, Prefs.GetInt("1SpecialColor"));
        Assert.Equal(0.7f, Prefs.GetFloat("1BodyG"), 4);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    [Fact]
    public void A_finish_sold_for_premium_currency_shows_and_charges_that_currency()
    {
        OpenPaint();
        var premium = MarketManager.GetCurrentMoney(1);
        var pearl = Paint.colorTypes.FindIndex(t => t.priceUnit == 1);
        // Goes straight to a finish by its index, unlike the stepping changeColorType.
        Paint.colorTypeEnter(pearl, -1);
        Assert.Equal((Paint.colorTypes[pearl].price, 1), (Hub.price, Hub.priceUnit));

        Hub.Purchase(false);

        Assert.Equal(premium - Paint.colorTypes[pearl].price, MarketManager.GetCurrentMoney(1));
        Assert.Equal(pearl, Prefs.GetInt("1BodyType"));
    }

    [Fact]
    public void Without_enough_money_the_preview_and_the_button_stay_and_nothing_is_saved()
    {
        OpenPaint();
        // The wallet is emptied after opening, so the refusal has to come from Purchase itself.
        EmptyWallet();
        var saved = Prefs.GetFloat("1BodyR");
        var picked = new Color(0.9f, 0.1f, 0.1f);
        Paint.picker!.Color = picked;

        Hub.Purchase(false);

        Assert.Equal(saved, Prefs.GetFloat("1BodyR"));
        var shown = Paint.GetColor();
        // Rounding to three decimals absorbs small float differences in the colour read back from
        // the car.
        Assert.Equal((picked.R, picked.G, picked.B), (MathF.Round(shown.R, 3), MathF.Round(shown.G, 3), MathF.Round(shown.B, 3)));
        Assert.Equal(0, Hub.animatorValues[0]);
        Assert.Contains(MarketManager.NotEnoughMoneyText, ShownToasts());
    }

    /// <summary>
    /// Ownership is kept per car and per paint. Trying owned paint 4 saves it at once without
    /// Purchase, while paint 2 only offers the button until it is paid for.
    /// </summary>
    [Fact]
    public void A_special_paint_bought_earlier_for_this_car_is_applied_free_and_a_new_one_is_charged_in_its_currency()
    {
        OpenPaint();
        MarketManager.AddMoney(false, 100, 1, false);
        var premium = MarketManager.GetCurrentMoney(1);
        var money = MarketManager.GetCurrentMoney(0);
        Prefs.SetInt("1PurchasedSpecialColors4", 1);
        Menu.changeColorType(1);
        Menu.changeColorType(1); // special
        Assert.True(Paint.specialColorPanel!.ActiveSelf);

        Paint.TrySpecialColor(4);
        Assert.Equal(4, Prefs.GetInt("1SpecialColor"));
        Assert.Equal(CarColor.SpecialFinish, Prefs.GetInt("1BodyType"));
        Assert.True(Hub.purchaseButton3Purchased!.ActiveSelf);
        Assert.Equal((money, premium), (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1)));

        var paint2 = SpecialColorData.BuiltIn[2];
        Paint.TrySpecialColor(2);
        Assert.True(Hub.purchaseButton3NotPurchased!.ActiveSelf);
        Hub.Purchase(false);
        // The expected sum starts from the balance of currency 1, so it holds only while paint 2
        // is priced in that currency.
        Assert.Equal(premium - paint2.price, MarketManager.GetCurrentMoney(paint2.priceUnit));
        Assert.Equal(2, Prefs.GetInt("1SpecialColor"));
        Assert.Equal(1, Prefs.GetInt("1PurchasedSpecialColors2"));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    /// <summary>
    /// Steps one frame before reading, then returns just the text on display at that moment, or an
    /// empty string when there is no toast text.
    /// </summary>
    private static List<string> ShownToasts()
    {
        Runtime.Step(Frame);
        return new List<string> { SSTools.msg_text?.Text ?? "" };
    }
}
