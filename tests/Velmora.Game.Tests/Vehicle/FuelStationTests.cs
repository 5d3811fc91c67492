/*
 * Runs the fuel purchase from opening the panel through slider, price and payment or ad reward to
 * the tank. The constructor joins a car's tank and shop to one panel and one alert banner, and
 * TakePanel then hands the panel to the shop. Tests set the content with Tank, act through the
 * shop or the panel's own handlers, and compare the saved litres, the live litres and the money.
 * The shop computes litres and price, and the panel shows them and passes the player's choices
 * back.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Ads;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The fuel panel's price and purchase on a bare 50 L car whose tank holds what the test saves.</summary>
public sealed class FuelStationTests : GameTest
{
    private readonly FuelConsumption _tank;
    private readonly ShopFuell _shop;
    private readonly PetrolShopManager _panel;
    private readonly Alert _alert;

    public FuelStationTests()
    {
        IsMenuOrNot.IsMenu = false;
        GameScenes.RegisterAll();
        // The refused payment reports through a toast, which this object provides.
        new SceneObject("toasts").AddComponent<ShowToast>();
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, 0);
        var canvas = UiFactory.Canvas().Transform;
        _alert = Alert.BuildPanel(canvas);
        _panel = PetrolShopManager.BuildPanel(canvas);
        var car = new SceneObject("car") { Tag = SceneTags.DrivingObject };
        _tank = car.AddComponent<FuelConsumption>();
        _tank.maxLiter = 50;
        _shop = car.AddComponent<ShopFuell>();
        _shop.fc = _tank;
        _shop.alert = _alert;
        _panel.shopFuel = _shop;
        // The components get their first frame before the panel is handed over.
        Runtime.Step(0.02f);
        _shop.TakePanel(_panel);
    }

    /// <summary>
    /// Writes the saved and the live content together, so that code reading either one finds the
    /// same litres.
    /// </summary>
    private void Tank(float litres)
    {
        Prefs.SetFloat(FuelConsumption.SelectedLiterKey, litres);
        _tank.currentLiter = litres;
    }

    private bool PanelUp => _panel.fuelPanel!.ActiveSelf;

    /// <summary>
    /// Litres offered are the missing part × slider + 0.01, and the rows fit a price of 15 per
    /// litre × factor, rounded up. For 10 L at half slider, 40 × 0.5 + 0.01 is 20.01, and × 15 is
    /// 300.15, so 301. The extra 0.01 keeps the price at 1 even with the slider at 0.
    /// </summary>
    [Theory]
    // litres in the 50 L tank, slider, price factor -> litres offered, price
    [InlineData(10f, 0.5f, 1f, 20.01f, 301)]
    [InlineData(10f, 1f, 2f, 40.01f, 1201)]
    [InlineData(10f, 0f, 1f, 0.01f, 1)]
    [InlineData(49f, 1f, 1f, 1.01f, 16)]
    public void The_price_follows_the_slider_and_the_price_factor(float litres, float slider, float factor, float offered, int price)
    {
        Tank(litres);
        _shop.priceMultiplier = factor;
        _shop.SetFuel(slider);
        Assert.Equal(offered, _shop.liter, 3);
        Assert.Equal(price, _shop.money);
        // The invariant culture keeps the decimal point whatever the machine's regional settings.
        Assert.Equal(offered.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " Liter    " + price + "  <sprite=3>", _panel.priceText!.Text);
    }

    /// <summary>
    /// The missing litres are 0.1, 0.14 and 0.2, so the last row is the one that opens the shop.
    /// </summary>
    [Theory]
    [InlineData(49.9f, false)]
    [InlineData(49.86f, false)]
    [InlineData(49.8f, true)]
    public void Less_than_0_15_missing_counts_as_full(float litres, bool opens)
    {
        Tank(litres);
        _shop.OpenShop();
        Assert.Equal(opens, PanelUp);
        Assert.Equal(opens, _shop.shopOpened);
        Assert.Equal(opens ? null : ShopFuell.FullTankText, _alert.current?.alertText);
    }

    [Fact]
    public void Paying_fills_the_tank_closes_the_out_of_fuel_stop_and_allows_the_alerts_again()
    {
        Tank(0f);
        // Marked as already given, so that the purchase has something to reset.
        _tank.did10Alert = _tank.did50Alert = true;
        _alert.ShowAlert(FuelConsumption.OutOfFuelText, false, Alert.OutOfFuelKind, 0);
        Prefs.SetInt(MarketManager.MoneyKey, 2000);
        _shop.OpenShop();
        // With an empty tank the panel cannot be closed by its button.
        Assert.False(_panel.shopCloseButton!.Interactable);
        // Moving the slider is enough to recompute the price: 50.01 × 15 is 750.15, charged as
        // 751, which leaves 1249 of the 2000.
        _panel.slider!.Value = 1f;
        Assert.Equal(751, _shop.money);
        _panel.shop();
        Assert.Equal(1249, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(50.01f, _tank.currentLiter, 3);
        Assert.Equal(50.01f, Prefs.GetFloat(FuelConsumption.SelectedLiterKey), 3);
        Assert.False(_tank.did10Alert || _tank.did50Alert);
        Assert.False(PanelUp);
        // Gives the banner time to go, since the out-of-fuel alert cannot be closed by the player.
        Runtime.RunSeconds(2, 0.02f);
        Assert.Null(_alert.current);
        // The next booking never saves more than the tank holds.
        _tank.SetConsumption(0f, 0f);
        Assert.Equal(50f, Prefs.GetFloat(FuelConsumption.SelectedLiterKey));
    }

    [Theory]
    [InlineData(false, ShopFuell.NoMoneyPetrolText)]
    [InlineData(true, ShopFuell.NoMoneyElectricText)]
    public void A_refused_payment_keeps_the_panel_and_the_tank_and_says_how_to_get_fuel(bool electric, string toast)
    {
        _shop.isElectric = electric;
        Tank(20f);
        Prefs.SetInt(MarketManager.MoneyKey, 100);
        _shop.OpenShop();
        _panel.shop();
        // The toast is read after one more frame.
        Runtime.Step(0.02f);
        Assert.Equal(100, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(20f, Prefs.GetFloat(FuelConsumption.SelectedLiterKey));
        Assert.True(PanelUp);
        Assert.True(_shop.shopOpened);
        Assert.Equal(toast, SSTools.msg_text!.Text);
        // A refusal must not trap the player: with fuel in the tank the panel can still be
        // cancelled.
        _panel.cancel();
        Assert.False(PanelUp);
    }

    [Fact]
    public void An_electric_car_shows_the_battery_texts()
    {
        var car = new SceneObject("ecar") { Tag = SceneTags.DrivingObject };
        var driver = car.AddComponent<CarDriver>();
        // Set on the driver alone and before the first frame. The shop has to learn from there
        // that the car is electric.
        driver.isElectric = true;
        var shop = car.AddComponent<ShopFuell>();
        Runtime.Step(0.02f);
        shop.TakePanel(_panel);
        Assert.Equal(ShopFuell.ElectricInfoText, _panel.infoText!.Text);
        Assert.Equal(ShopFuell.ElectricShopText, _panel.shopButtonText!.Text);
        Assert.Equal(ShopFuell.ElectricAwardText, _panel.awardText!.Text);
        // At slider 0 the missing litres drop out of the sum, so the price is 1 whatever the
        // battery holds.
        shop.SetFuel(0f);
        Assert.EndsWith(" KW    1  <sprite=3>", _panel.priceText!.Text);
    }

    [Fact]
    public void Watching_the_fuel_ad_to_the_end_in_the_game_gives_the_own_car_5_litres_and_no_interstitial()
    {
        StartUpUntilActivated();
        AdLayerFixture.Configure();
        var manager = AdLayerFixture.StartAds();
        // Builds the chain from the ad manager through the references to this car's shop, which
        // ties the reward to the player's own car.
        var hub = new SceneObject("Managers") { Tag = SceneTags.Managers }.AddComponent<GameReferences>();
        hub.carReferences = _shop.Object.AddComponent<CarReferences>();
        hub.carReferences.shopFuel = _shop;
        manager.gameReferences = hub;
        Tank(20f);
        _shop.OpenShop();
        // The ad has to be loaded before the button is pressed.
        AdLayerFixture.UntilReady(Velmora.Services.Ads.AdFormat.Rewarded);

        _panel.shopWithAd();
        AdLayerFixture.WatchToTheEnd();
        Runtime.RunFrames(3, 0.02f);
        // Watching to the end and closing are separate steps with frames between them, and the
        // result is read after both: 20 + 5 = 25 L.
        AdLayerFixture.Layer.CloseShow();
        Runtime.RunFrames(3, 0.02f);

        Assert.Equal(25f, Prefs.GetFloat(FuelConsumption.SelectedLiterKey));
        Assert.Equal(25f, _tank.currentLiter);
        Assert.False(PanelUp);
        Assert.Equal(0, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(0, AdManager.sessionInterstitialCount);
    }

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("0.5", 1f)]
    public void The_remote_price_factor_never_goes_below_1(string remote, float factor)
    {
        ActivatedInEarlierRun(("FuelPriceMultiplier", remote));
        StartUpUntilActivated();
        var shop = new SceneObject("car2").AddComponent<ShopFuell>();
        // The factor reaches the new shop after a delay, so time has to pass before it is read. A
        // remote 0.5 is raised to 1.
        Runtime.RunSeconds(1.5, 0.02f);
        Assert.Equal(factor, shop.priceMultiplier);
    }
}
