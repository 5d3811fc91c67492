/*
 * Covers the car shop, first its ad option string on hand-built components, then purchases, ad
 * unlocks, navigation, model loading and list scrolling in the menu scene. A car has two numbers:
 * its catalogue index, used by saved keys, prices and Shop.position, and its display rank, used by
 * carSelect and the list entries; RankOf turns the first into the second. Models load over several
 * frames, so tests wait for spawningCar to drop before they look at the turntable. Whether car 0
 * is owned at the start decides if the menu opens normally or on the first-car selection.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>"CarAdOptions" applied to a five-car table whose cars need 7 ads each.</summary>
public class CarAdOptionsTests : GameTest
{
    /// <summary>
    /// Entries belong to cars by position, and one that is not a whole number still uses up its
    /// place: "2.5,,9" leaves cars 0 and 1 at 7 and gives car 2 its 9. Spaces and signs are
    /// accepted, negative counts are taken as they are, and numbers past the last car are ignored.
    /// </summary>
    public static TheoryData<string, int[]> Options => new()
    {
        { "0,3,x", new[] { 0, 3, 7, 7, 7 } },
        { " 4 ,-2,+1", new[] { 4, -2, 1, 7, 7 } },
        { "1,2,3,4,5,6,7", new[] { 1, 2, 3, 4, 5 } },
        { "", new[] { 7, 7, 7, 7, 7 } },
        { "2.5,,9", new[] { 7, 7, 9, 7, 7 } },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Each_whole_entry_sets_its_cars_ad_count_and_the_rest_keep_theirs(string options, int[] expected)
    {
        var upgrade = new SceneObject("Garage").AddComponent<Upgrade>();
        // Each car gets its own CarData, so a count set on one cannot show up on another, and
        // ToList fixes the objects so that the assertion reads the same ones the shop changed.
        upgrade.carProperties = Enumerable.Range(0, 5).Select(_ => new CarProperties { carData = new CarData { canGetViaAd = 7 } }).ToList();
        var shop = new SceneObject("Shop").AddComponent<CarShopManager>();
        shop.upgrade = upgrade;

        shop.ApplyAdOptions(options);

        Assert.Equal(expected, upgrade.carProperties.Select(p => p.carData!.canGetViaAd));
    }
}

/// <summary>The car shop in the real menu scene.</summary>
public abstract class ShopTest : MenuTest
{
    // The interstitials asked for: without an initialised ad layer each request is turned down and logged with its trigger.
    protected string[] InterstitialRequests() => Analytics.Events
        .Where(e => e.Name is AdManager.InterstitialBlockedEvent or AdManager.InterstitialShownEvent)
        .Select(e => e.Parameters.First(p => p.Name == "ad_trigger").ValueText)
        .ToArray();

    protected CarShopManager Shop => Menu.carShopManager!;

    protected ShopTest(bool ownsFirstCar) : base(ownsFirstCar) { }

    /// <summary>
    /// Waits for the analytics start-up, then clears the recorder, so that later checks for a
    /// single event are not upset by start-up events. Call it before the action under test.
    /// </summary>
    protected void AnalyticsReady()
    {
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        Analytics.Clear();
    }

    protected static int RankOf(int carIndex) => CarCatalogue.Entries[carIndex].DisplayRank;

    /// <summary>
    /// The list is ordered by display rank, so indexing it with the car index would give another
    /// car's entry wherever the two differ.
    /// </summary>
    protected CarRectElement EntryOf(int carIndex) => Shop.carRectElements[RankOf(carIndex)];

    /// <summary>Taps the car's list entry and waits until its model stands on the turntable.</summary>
    protected void Show(int carIndex)
    {
        Shop.carSelect(RankOf(carIndex));
        // carSelect only asks for the model. This frame lets the load begin, as otherwise the wait
        // below could end before spawningCar was raised.
        Runtime.Step(Frame);
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar, 50, Frame));
        Assert.Equal(carIndex, Shop.position);
    }

    protected void OpenGarage()
    {
        Menu.GoGarageButton();
        // Gives the list a moment to fill in, since tests read its entries straight after this
        // call.
        Runtime.RunSeconds(0.1, Frame);
    }

    /// <summary>A car sold for money with no level needed beyond the player's.</summary>
    protected static int MoneyCar(int skip = 0) =>
        CarCatalogue.Entries.Where(e => e.Index != 0 && e.Data.priceUnit == 0 && e.Data.requiredLevel <= 0).Skip(skip).First().Index;
}

/// <summary>A player who already owns car 0.</summary>
public class CarShopTests : ShopTest
{
    public CarShopTests() : base(true) { }

    [Fact]
    public void Outside_first_car_selection_the_list_shows_selected_owned_and_prices_without_grey()
    {
        // An empty wallet puts the priced cars out of reach, which greys entries during the
        // first-car selection but must not do so here.
        Prefs.SetInt(MarketManager.MoneyKey, 0);
        OpenGarage();

        Assert.False(Shop.firstCarSelection);
        Assert.Equal("Selected", EntryOf(0).InfoText!.Text);
        var other = MoneyCar();
        Assert.Equal(CarShopManager.FormatPrice(CarCatalogue.Entries[other].Data.carPrice) + " <sprite=2>", EntryOf(other).InfoText!.Text);
        Assert.All(Shop.carRectElements, e => Assert.False(e.disabledBackground!.ActiveSelf));
        Assert.All(Shop.carRectElements, e => Assert.True(e.rectCarsImage!.RaycastTarget));
        // The owned count stands before the slash and the number of cars in the catalogue after
        // it.
        Assert.Equal("CARS: 1/28", Shop.purchasedCarCountText!.Text);
    }

    /// <summary>
    /// PurchaseCar only opens the question at this stage; ownership, balance and selection change
    /// when it is answered with yes.
    /// </summary>
    [Fact]
    public void No_only_hides_the_confirmation()
    {
        OpenGarage();
        var car = MoneyCar();
        Show(car);
        var money = Prefs.GetInt(MarketManager.MoneyKey);

        Shop.PurchaseCar(false);
        Assert.True(Shop.PurchaseConfirmation!.ActiveSelf);
        Shop.ConfirmButton(false);

        Assert.False(Shop.PurchaseConfirmation.ActiveSelf);
        Assert.False(CarShopManager.IsCarPurchased(car));
        Assert.Equal(money, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(0, SecurePrefs.GetInt(CarShopManager.SelectedCarKey, 0));
    }

    [Fact]
    public void A_failed_payment_keeps_the_confirmation_open_and_the_car_unowned()
    {
        OpenGarage();
        var car = MoneyCar();
        Show(car);
        Shop.PurchaseCar(false);
        // The balance drops while the question is open.
        Prefs.SetInt(MarketManager.MoneyKey, (int)CarCatalogue.Entries[car].Data.carPrice - 1);

        // Confirm is called directly because its result is needed: false reports that the payment
        // did not go through. The balance is one short of the price, so the check made when the
        // question opened no longer covers it.
        Assert.False(Shop.Confirm(true, true));

        Assert.True(Shop.PurchaseConfirmation!.ActiveSelf);
        Assert.False(CarShopManager.IsCarPurchased(car));
        Assert.Equal(1, Shop.purchasedCarCount);
    }

    /// <summary>
    /// Here the balance is one short before PurchaseCar runs, so the question never opens. The test
    /// above lowers it afterwards and reaches the payment step instead.
    /// </summary>
    [Fact]
    public void A_short_balance_is_refused_before_the_confirmation()
    {
        OpenGarage();
        var car = MoneyCar();
        Show(car);
        Prefs.SetInt(MarketManager.MoneyKey, (int)CarCatalogue.Entries[car].Data.carPrice - 1);

        Shop.PurchaseCar(false);

        Assert.False(Shop.PurchaseConfirmation!.ActiveSelf);
        Assert.False(CarShopManager.IsCarPurchased(car));
    }

    [Fact]
    public void A_later_purchase_selects_the_car_counts_it_and_asks_for_the_interstitial()
    {
        AnalyticsReady();
        OpenGarage();
        var car = MoneyCar();
        Show(car);
        var price = (int)CarCatalogue.Entries[car].Data.carPrice;
        // Exactly the price is enough, and the balance must then end at 0.
        Prefs.SetInt(MarketManager.MoneyKey, price);

        Shop.PurchaseCar(false);
        Shop.ConfirmButton(true);

        Assert.True(CarShopManager.IsCarPurchased(car));
        // The default -1 keeps a missing key from being taken for a selected car.
        Assert.Equal(car, SecurePrefs.GetInt(CarShopManager.SelectedCarKey, -1));
        Assert.Equal(0, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal("Selected", EntryOf(car).InfoText!.Text);
        Assert.Equal("Select", EntryOf(0).InfoText!.Text);
        Assert.Equal("CARS: 2/28", Shop.purchasedCarCountText!.Text);
        // No ad layer is running, so the request shows up as a blocked interstitial that carries
        // its trigger.
        Assert.Contains("car_purchase", InterstitialRequests());
        var purchase = Assert.Single(Analytics.Named("car_purchase"));
        Assert.Equal(new[] { "later", CarCatalogue.Entries[car].Name }, purchase.Parameters.Select(p => p.ValueText));
        Assert.True(Shop.info!.ActiveSelf);
        Assert.False(Shop.purchaseButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_rewarded_ad_unlocks_the_car_it_was_watched_for(bool playerMovedOn)
    {
        AnalyticsReady();
        OpenGarage();
        var car = MoneyCar();
        var other = MoneyCar(1);
        CarCatalogue.Entries[car].Data.canGetViaAd = 3;
        // Two of the three ads are already counted, so the single AdWatched call below is the one
        // that completes the unlock.
        Prefs.SetInt(CarShopManager.AdWatchedKey + car, 2);
        Show(car);
        Shop.PurchaseCar(true);
        // The shop remembers which car the ad was requested for. AdWatched credits that car, even
        // if another one is on the turntable by the time the ad ends.
        Assert.Equal(car, Shop.adRequestedCar);
        if (playerMovedOn) Show(other);

        Shop.AdWatched();

        Assert.True(CarShopManager.IsCarPurchased(car));
        Assert.False(CarShopManager.IsCarPurchased(other));
        Assert.Equal(3, Prefs.GetInt(CarShopManager.AdWatchedKey + car));
        Assert.Equal(0, Prefs.GetInt(CarShopManager.AdWatchedKey + other));
        Assert.Equal(car, SecurePrefs.GetInt(CarShopManager.SelectedCarKey, -1));
        Assert.Equal("later", Assert.Single(Analytics.Named("car_purchase")).Parameters[0].ValueText);
        // The label describes the car on show, so it is checked only when the player stayed with
        // the one unlocked.
        if (!playerMovedOn) Assert.Equal("WATCH 0/3 AD", Shop.buyAdText!.Text);
    }

    /// <summary>
    /// The two values lie just outside either end of the valid range 0 to 27.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(28)]
    public void Navigation_to_a_car_outside_the_table_only_warns(int carId)
    {
        Shop.NavigateToSpecificCar(carId);
        // Navigation works with delays, so a second passes before checking that nothing moved.
        Runtime.RunSeconds(1, Frame);

        Assert.True(Logs.Contains($"Invalid car ID: {carId}. Valid range is 0-27"));
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.Equal(0, Shop.position);
    }

    [Fact]
    public void Navigation_from_the_main_menu_opens_the_garage_then_shows_the_car()
    {
        AnalyticsReady();
        Shop.NavigateToSpecificCar(5);
        // The garage opened at once and its list took the waiting car over.
        Assert.Equal(MenuScreen.Garage, Menu.position);
        // A value of -1 means that no car is waiting to be navigated to.
        Assert.Equal(-1, Shop.pendingCarNavigation);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shop.shouldNavigateToCarOnInitialize);
        // After 0.2 s the request has been taken over, but car 0 is still the current one; the
        // switch to car 5 comes within the next second.
        Assert.Equal(0, Shop.position);

        Runtime.RunSeconds(1, Frame);

        Assert.Equal(5, Shop.position);
        Assert.Equal("5", Assert.Single(Analytics.Named("garage_direct_navigation")).Parameters[0].ValueText);
        // A car not owned is looked at, not selected.
        Assert.Equal(0, SecurePrefs.GetInt(CarShopManager.SelectedCarKey, 0));
    }

    /// <summary>
    /// The second choice is dropped rather than queued: even after the first model has arrived and
    /// more time has passed, the first car stays.
    /// </summary>
    [Fact]
    public void A_choice_made_while_a_model_loads_is_ignored()
    {
        OpenGarage();
        var first = MoneyCar();
        Shop.carSelect(RankOf(first));
        Runtime.Step(Frame);
        Assert.True(Shop.spawningCar);
        Shop.carSelect(RankOf(MoneyCar(1)));
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar, 50, Frame));
        Runtime.RunSeconds(0.1, Frame);

        Assert.Equal(first, Shop.position);
        // Exactly one reference is held for the car on show and none for car 0, so the swap also
        // released the model it replaced.
        Assert.Equal(1, Assets.ReferenceCount(CarCatalogue.ModelAddress(first)));
        Assert.Equal(0, Assets.ReferenceCount(CarCatalogue.ModelAddress(0)));
    }

    [Fact]
    public void A_failed_load_leaves_the_turntable_empty_and_releases_both_handles()
    {
        OpenGarage();
        var broken = MoneyCar();
        var handles = new List<AssetHandle<SceneObject>>();
        // Sends only the chosen car's address to an asset that does not exist; other addresses
        // load as usual. The handles are collected so the test can check their state after the
        // shop is done with them.
        Shop.modelLoader = address =>
        {
            var handle = Assets.LoadAsync<SceneObject>(address == CarCatalogue.ModelAddress(broken) ? "NoSuchCar" : address);
            handles.Add(handle);
            return handle;
        };
        var previous = Shop.ShownCar;

        Show(broken);

        // Car 0 was loaded before the loader was replaced, so the failed load is the only one
        // recorded, and it must not have been retried.
        var failed = Assert.Single(handles);
        Assert.Equal(AssetStatus.Failed, failed.Status);
        // A handle that is no longer valid has been released, which has to happen for a failed
        // load too.
        Assert.False(failed.IsValid);
        Assert.False(previous.IsAlive());
        // The slot in Upgrade must be cleared together with the model, or it would still point at
        // a destroyed car.
        Assert.Null(Upgrade().carProperties[0].carReferance);
        Assert.Equal(0, Assets.ReferenceCount(CarCatalogue.ModelAddress(0)));
        Assert.Empty(SceneObject.FindAll<Velmora.Game.Content.Cars.CarModel>());
    }

    private Upgrade Upgrade() => Menu.upgrade!;

    [Fact]
    public void A_game_start_releases_every_model_then_the_characters_then_loads_the_game()
    {
        OpenGarage();
        Show(MoneyCar());
        var selector = Menu.menuCharacterSelector!;
        Shop.StartRoutine(Shop.UnloadAll(false));

        // The run stops as soon as the characters are asked to unload. Checking the reference
        // counts at that moment proves the order: the car models were released first.
        Assert.True(Runtime.RunUntil(() => selector.requests.Contains("UnloadCharacters"), 100, Frame));
        Assert.All(Enumerable.Range(0, CarCatalogue.Count), i => Assert.Equal(0, Assets.ReferenceCount(CarCatalogue.ModelAddress(i))));
        Assert.False(Shop.ShownCar.IsAlive());
        Assert.Contains("UnloadTexture", Menu.carColor!.requests);
        Assert.True(Runtime.RunUntil(() => IsMenuOrNot.HasPassedMenu, 5, Frame));

        // Once a game start has begun no model loads any more.
        Shop.carSelect(RankOf(0));
        // Leaves time for a load to start, so that the zero count below shows that the choice was
        // refused and not merely slow.
        Runtime.RunSeconds(0.1, Frame);
        Assert.Equal(0, Assets.ReferenceCount(CarCatalogue.ModelAddress(0)));
    }

    /// <summary>
    /// Show only looks at a car and does not change the saved selection, so leaving the garage has
    /// to load car 0 again and release the one that was being viewed.
    /// </summary>
    [Fact]
    public void Closing_the_garage_brings_the_selected_car_back()
    {
        OpenGarage();
        Show(MoneyCar());
        Menu.GoBack();
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar && Shop.ShownCar.IsAlive(), 50, Frame));

        Assert.Equal(0, Shop.position);
        Assert.Equal(1, Assets.ReferenceCount(CarCatalogue.ModelAddress(0)));
        Assert.Equal(0, Assets.ReferenceCount(CarCatalogue.ModelAddress(MoneyCar())));
    }

    /// <summary>
    /// Centring the last entry exactly would scroll past the end of the list, so the scroll is
    /// limited to the point where the right edges meet.
    /// </summary>
    [Fact]
    public void Centring_the_last_entry_puts_the_contents_right_edge_on_the_viewports()
    {
        OpenGarage();
        var last = Shop.carRectElements[^1].rectCars!.Rect;
        Shop.StartRoutine(Shop.CenterContentToTarget(last, true));
        Runtime.Step(Frame);
        Runtime.Step(Frame);

        // GetWorldCorners fills four corners and index 2 is one on the right-hand side. The same
        // buffer is used twice, so the viewport's value is copied out before the second call
        // overwrites it.
        Span<Vector3> corners = stackalloc Vector3[4];
        Shop.carRect!.Viewport!.GetWorldCorners(corners);
        var viewRight = corners[2].X;
        Shop.carRect.Content!.GetWorldCorners(corners);
        Assert.Equal(viewRight, corners[2].X, 0.01f);
        Assert.Equal(1f, Shop.carRect.HorizontalNormalizedPosition, 0.001f);
    }
}

/// <summary>A new player: no car owned, so the menu opens on the garage's first-car selection.</summary>
public class FirstCarSelectionTests : ShopTest
{
    public FirstCarSelectionTests() : base(false) { }

    [Fact]
    public void The_list_greys_what_is_out_of_reach_but_never_the_first_three()
    {
        Assert.Equal(MenuScreen.Garage, Menu.position);
        Assert.True(Shop.firstCarSelection);
        Assert.Equal("CARS: 0/28", Shop.purchasedCarCountText!.Text);
        // The money has to be set before the list is initialised again, because that pass works
        // out which cars are in reach.
        Prefs.SetInt(MarketManager.MoneyKey, 0);
        // Open the list again with nothing in the wallet: every car is out of reach.
        Shop.StartRoutine(Shop.Initialize(true));
        Runtime.Step(Frame);

        for (var p = 0; p < Shop.carRectElements.Length; p++)
        {
            var entry = Shop.carRectElements[p];
            // The exception goes by place in the list, not by car index: entries 0 to 2 stay
            // bright and tappable with no money at all, and greying starts at entry 3.
            Assert.Equal(p >= 3, entry.disabledBackground!.ActiveSelf);
            Assert.Equal(p < 3, entry.rectCarsImage!.RaycastTarget);
            Assert.False(entry.carAdIcon!.ActiveSelf);
        }
        Assert.DoesNotContain(Shop.carRectElements, e => e.InfoText!.Text == "Selected");
        var locked = CarCatalogue.Entries.First(e => e.Data.requiredLevel > 1);
        Assert.True(EntryOf(locked.Index).carLockImage!.ActiveSelf);
        Assert.Equal("LEVEL " + locked.Data.requiredLevel, EntryOf(locked.Index).requiredLevelText!.Text);
        Assert.Equal(CarShopManager.KeyCarLabel, EntryOf(CarCatalogue.KeyCarIndex).InfoText!.Text);
        Assert.Equal(CarShopManager.FirstCarColor, Shop.buyPanelColorImage!.Color);
    }

    /// <summary>
    /// The first purchase has no confirmation step: PurchaseCar pays, selects the car and leaves
    /// the garage in a single call.
    /// </summary>
    [Fact]
    public void Buying_with_exactly_the_price_owns_the_first_car_and_goes_back_to_the_main_menu()
    {
        AnalyticsReady();
        var price = (int)CarCatalogue.Entries[0].Data.carPrice;
        Prefs.SetInt(MarketManager.MoneyKey, price);

        Shop.PurchaseCar(false);

        Assert.True(CarShopManager.IsCarPurchased(0));
        Assert.Equal(0, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal(0, SecurePrefs.GetInt(CarShopManager.SelectedCarKey, -1));
        Assert.False(Shop.firstCarSelection);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.True(Menu.goBackButton!.Enabled);
        Assert.False(Shop.PurchaseConfirmation!.ActiveSelf);
        // The list has a different right edge during the first-car selection, and the purchase
        // must put the normal one back.
        Assert.Equal(CarShopManager.NormalRectRightOffset, Shop.carRect!.GetComponent<UiRect>()!.OffsetMax.X, 0.001f);
        Assert.Equal("first", Assert.Single(Analytics.Named("car_purchase")).Parameters[0].ValueText);
        // Unlike a later purchase, the first one must not ask for an interstitial.
        Assert.Empty(InterstitialRequests());
        Assert.Equal("CARS: 1/28", Shop.purchasedCarCountText!.Text);
    }

    [Fact]
    public void The_selection_survives_a_restart()
    {
        Shop.PurchaseCar(false);
        Restart();
        // Restart resets the runtime and its statics, so the content is registered again before a
        // new menu scene is built from it.
        ContentRegistry();
        var menu = Velmora.Game.Composition.MainMenuScene.Build();
        Assert.True(Runtime.RunUntil(() => menu.carShopManager!.isSpawned, 50, Frame));

        Assert.Equal(MenuScreen.MainMenu, menu.position);
        Assert.Equal(0, menu.carShopManager!.position);
        Assert.True(CarShopManager.IsCarPurchased(0));
    }

    private static void ContentRegistry() => Velmora.Game.Content.ContentRegistry.RegisterAll();

    [Fact]
    public void A_list_left_scrolled_glides_back_to_its_start()
    {
        var list = Shop.carRect!;
        list.HorizontalNormalizedPosition = 1f;
        // One second is less than the 1.4 s of stillness needed. With the 1.2 s after the touch it
        // makes 2.2 s, so the list would already have moved if the touch had not restarted the
        // wait.
        Runtime.RunSeconds(1.0, Frame);
        Shop.carRectTouch();
        // The touch restarts the wait.
        Runtime.RunSeconds(1.2, Frame);
        Assert.Equal(1f, list.HorizontalNormalizedPosition, 0.001f);

        var waited = 0.0;
        while (list.HorizontalNormalizedPosition > 0f && waited < 5)
        {
            Runtime.Step(Frame);
            waited += Frame;
        }
        // The rest of the 1.4 s of stillness (0.2 s), then at most about 0.71 s of gliding from the far end.
        Assert.Equal(0f, list.HorizontalNormalizedPosition);
        // The total must lie between 0.8 s and 0.92 s plus two frames, the frames allowing for
        // time that is counted in whole steps.
        Assert.InRange(waited, 0.2 + 0.6, 0.2 + 0.72 + 2 * Frame);
    }

    [Fact]
    public void A_list_left_near_its_start_stays_where_it_is()
    {
        var list = Shop.carRect!;
        list.HorizontalNormalizedPosition = 0.1f;
        // Three seconds exceed the 1.4 s wait plus the longest glide of about 0.71 s, so a glide
        // would have finished by now.
        Runtime.RunSeconds(3, Frame);
        Assert.Equal(0.1f, list.HorizontalNormalizedPosition, 0.001f);
    }
}

/// <summary>A saved selection past the last car shows car 0.</summary>
public class SelectionPastTheEndTests : MenuTest
{
    /// <summary>
    /// The selection 40 is written by an action given to the base constructor, which runs before
    /// this class's own constructor body; written there, it would come after the base has been set
    /// up.
    /// </summary>
    public SelectionPastTheEndTests() : base(true, () => SecurePrefs.SetInt(CarShopManager.SelectedCarKey, 40)) { }

    [Fact]
    public void Car_0_is_shown()
    {
        var shop = Menu.carShopManager!;
        Assert.Equal(0, shop.position);
        // showPosition counts in display ranks while position is a car index, so a difference of
        // zero means that the list also points at car 0.
        Assert.Equal(0, shop.showPosition - CarCatalogue.Entries[0].DisplayRank);
        Assert.True(shop.ShownCar.IsAlive());
        Assert.True(Menu.upgrade!.carProperties[0].carReferance!.IsValid);
    }
}
