/*
 * Runs the spoiler screen through the real menu and checks which spoiler is fitted, saved, charged
 * for and loaded. The constructor wraps the model loader so that the requested addresses land in
 * _loads in order, while the real load still goes ahead. OpenSpoilers walks from the garage
 * through customize to the spoiler section, Show changes the car on the way, and Press picks an
 * entry and waits for its spawn to end. A press on an unbought spoiler only previews it;
 * Hub.Purchase then pays and saves. Ids run from -2 (stock) and -1 (none) up through the bought
 * spoilers, so an entry's place in the list is its id plus 2.
 */
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>The spoiler screen: car 0 has no stock spoiler, car 3 has one, car 5 takes no spoilers.</summary>
public class SpoilerTests : MenuTest
{
    /// <summary>
    /// These are zero-based catalogue indexes; saved keys use the number one higher, so car 3 is
    /// stored under "4" and car 5 under "6".
    /// </summary>
    private const int StockCar = 3, NoSpoilerCar = 5;
    private SpoilerManager Spoilers => Menu.spoilerManager!;
    private CarShopManager Shop => Menu.carShopManager!;
    private static ShopLinker Hub => ShopLinker._instance!;
    private readonly List<string> _loads = new();

    public SpoilerTests() => Menu.spoilerManager!.modelLoader = address =>
    {
        _loads.Add(address);
        return Assets.LoadAsync<SceneObject>(address);
    };

    /// <summary>
    /// Gives the key prefix of a car, e.g. index 0 gives "1". The invariant culture keeps the
    /// digits the same on every machine.
    /// </summary>
    private static string N(int carIndex) => (carIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// carSelect takes the car's display rank, not its index, so the index is translated first and
    /// checked against Shop.position at the end. The step before the wait keeps spawningCar from
    /// being read straight after the call.
    /// </summary>
    private void Show(int carIndex)
    {
        Shop.carSelect(CarCatalogue.Entries[carIndex].DisplayRank);
        Runtime.Step(Frame);
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar, 50, Frame));
        Runtime.RunFrames(3, Frame);
        Assert.Equal(carIndex, Shop.position);
    }

    /// <summary>
    /// Car 0 needs no Show because it is the one the garage opens on. Another car must be on the
    /// turntable before the customize screen is entered.
    /// </summary>
    private void OpenSpoilers(int carIndex = 0)
    {
        Menu.GoGarage(false);
        Runtime.Step(Frame);
        if (carIndex != 0) Show(carIndex);
        Menu.GoCustomize();
        Menu.GoColor(MenuScreen.Section.Spoilers);
        Runtime.Step(Frame);
        Assert.Equal(MenuScreen.Spoilers, Menu.position);
    }

    /// <summary>
    /// Asserting on RunUntil makes a spawn that never ends fail here and not in a later check.
    /// Tests that need the loading state call ShopSpoiler directly instead.
    /// </summary>
    private void Press(int id)
    {
        Spoilers.ShopSpoiler(id);
        Assert.True(Runtime.RunUntil(() => !Spoilers.isSpawning, 50, Frame));
        Runtime.Step(Frame);
    }

    private IEnumerable<string> Labels() => Spoilers.spoilerRectElements.Select(e => e.InfoText!.Text);

    /// <summary>
    /// Returns the places of all entries with this text, so comparing with a one-item array also
    /// proves that no other entry reads the same.
    /// </summary>
    private IEnumerable<int> EntriesReading(string text) => Labels().Select((l, i) => (l, i)).Where(p => p.l == text).Select(p => p.i);

    /// <summary>
    /// Car 0 saves -1 and marks entry 1; the car with a stock wing saves -2 and marks entry 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(StockCar, -2, true)]
    public void A_car_opens_on_its_stock_spoiler_or_on_none_and_saves_that_choice(int carIndex, int saved, bool stockEntry)
    {
        Assert.Equal(stockEntry, CarCatalogue.Entries[carIndex].Wing != StockWing.None);
        OpenSpoilers(carIndex);

        // The default of 99 tells a key that was never written from a saved choice.
        Assert.Equal(saved, Prefs.GetInt(N(carIndex) + "Spoiler", 99));
        Assert.Equal(stockEntry, Spoilers.spoilerRectElements[0].rectCars!.Object.ActiveSelf);
        Assert.Equal(new[] { saved + 2 }, EntriesReading(SpoilerManager.SelectedText));
        Assert.Same(Spoilers.selectedSprite, Spoilers.spoilerRectElements[saved + 2].rectCars!.Sprite);
        // Entry 2 is spoiler 0, priced in money (sprite 2); entry 5 is spoiler 3, priced in the
        // premium currency (sprite 1).
        Assert.Equal("3000 <sprite=2>", Labels().ElementAt(2));
        Assert.Equal("12 <sprite=1>", Labels().ElementAt(5));
        Assert.Empty(_loads);
    }

    [Fact]
    public void Buying_spoiler_3_after_none_leaves_only_its_entry_selected()
    {
        OpenSpoilers();
        MarketManager.AddMoney(false, 100, 1, false);
        // Read after the top-up, so the later difference is the price alone.
        var premium = MarketManager.GetCurrentMoney(1);
        Press(3);
        Assert.Equal(new[] { "Spoiler4" }, _loads);
        // While an unbought preview is shown this value is 0, and the saved choice is still none;
        // once the spoiler is paid for it goes to -1.
        Assert.Equal(0, Hub.animatorValues[1]);
        Assert.Equal(-1, Prefs.GetInt("1Spoiler"));

        Hub.Purchase(false);

        Assert.Equal(premium - Spoilers.spoilerList[3].price, MarketManager.GetCurrentMoney(1));
        // A purchase writes two keys: the car's chosen id and a flag that this car owns spoiler 3.
        Assert.Equal((3, 1), (Prefs.GetInt("1Spoiler"), Prefs.GetInt("1SpoilerPurchased3")));
        Assert.Equal(new[] { 5 }, EntriesReading(SpoilerManager.SelectedText));
        Assert.Equal(SpoilerManager.SelectText, Labels().ElementAt(1));
        Assert.Equal(-1, Hub.animatorValues[1]);
        Assert.True(Spoilers.spoilerObject.IsAlive());
        Assert.Same(Shop.carReferences!.spoilerHandle, Spoilers.spoilerObject!.Transform.Parent);

        // Bought, it is chosen again for free and at once.
        Press(-1);
        Assert.Null(Spoilers.spoilerObject);
        Press(3);
        Assert.Equal(3, Prefs.GetInt("1Spoiler"));
        Assert.Equal(-1, Hub.animatorValues[1]);
    }

    [Fact]
    public void The_stock_spoiler_and_none_load_nothing_and_take_a_fitted_spoiler_off()
    {
        OpenSpoilers(StockCar);
        // The stock spoiler is part of the car's model and is switched on and off, which is why no
        // load is recorded for it.
        var stock = Shop.carReferences!.stockSpoiler!;
        Press(1);
        Assert.True(Spoilers.spoilerObject.IsAlive());
        Assert.False(stock.ActiveSelf);

        Press(-2);
        Assert.Null(Spoilers.spoilerObject);
        Assert.True(stock.ActiveSelf);
        Assert.Equal(-2, Prefs.GetInt(N(StockCar) + "Spoiler"));
        Press(-1);
        Assert.False(stock.ActiveSelf);
        // The address number is the id plus one, so the single load is the one for spoiler 1.
        Assert.Equal(new[] { "Spoiler2" }, _loads);
        Assert.Equal(new[] { 1 }, EntriesReading(SpoilerManager.SelectedText));
        Assert.Equal(SpoilerManager.SelectText, Labels().ElementAt(0));
    }

    [Fact]
    public void A_car_that_takes_no_spoilers_fits_none_even_with_one_saved()
    {
        // Saved before the garage opens, so the choice is already there when the car is shown.
        Prefs.SetInt(N(NoSpoilerCar) + "Spoiler", 2);
        Assert.False(CarCatalogue.Entries[NoSpoilerCar].Data.spoilerOptions);
        Menu.GoGarage(false);
        Show(NoSpoilerCar);
        Assert.Empty(_loads);
        Assert.Null(Spoilers.spoilerObject);
    }

    [Fact]
    public void A_purchase_pressed_while_the_preview_loads_or_on_none_is_ignored()
    {
        OpenSpoilers();
        var money = MarketManager.GetCurrentMoney(0);
        // Press would wait for the spawn to end, so ShopSpoiler is called directly to catch the
        // preview while it is still loading.
        Spoilers.ShopSpoiler(2);
        Assert.True(Spoilers.isSpawning);
        Hub.Purchase(false);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.False(Prefs.HasKey("1SpoilerPurchased2"));

        Assert.True(Runtime.RunUntil(() => !Spoilers.isSpawning, 50, Frame));
        Press(-1);
        // Goes to the manager itself and not through the hub, so it is the manager that has to
        // turn down a purchase of none.
        Spoilers.purchase(false);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));

        // The same spoiler can be bought once its preview has loaded, which shows that the earlier
        // press was ignored because of its timing.
        Press(2);
        Hub.Purchase(false);
        Assert.Equal(money - Spoilers.spoilerList[2].price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(2, Prefs.GetInt("1Spoiler"));
    }

    [Fact]
    public void Another_car_with_the_same_saved_spoiler_gets_its_own_one_fitted()
    {
        OpenSpoilers();
        // Marked as owned, spoiler 3 is saved by the press alone and needs no purchase.
        Prefs.SetInt("1SpoilerPurchased3", 1);
        Press(3);
        Prefs.SetInt(N(StockCar) + "Spoiler", 3);
        Menu.GoBack();
        Menu.GoBack();
        // Forgets the first car's load, so what follows can only come from showing the second car.
        _loads.Clear();

        Show(StockCar);

        Assert.Equal(new[] { "Spoiler4" }, _loads);
        Assert.True(Spoilers.spoilerObject.IsAlive());
        // carReferences now belongs to the second car, so this parent proves the spoiler hangs on
        // the new model and was not left on the old one.
        Assert.Same(Shop.carReferences!.spoilerHandle, Spoilers.spoilerObject!.Transform.Parent);
    }

    [Fact]
    public void Pressing_the_shown_spoiler_again_reloads_only_spoiler_0()
    {
        OpenSpoilers();
        Press(0);
        Press(0);
        Press(4);
        Press(4);
        // Spoiler 0 is loaded on both presses, whereas the second press on spoiler 4 finds it
        // already shown and loads nothing.
        Assert.Equal(new[] { "Spoiler1", "Spoiler1", "Spoiler5" }, _loads);
    }

    [Fact]
    public void Leaving_with_an_unbought_preview_fits_the_saved_spoiler_again()
    {
        OpenSpoilers();
        Press(4);
        Assert.True(Spoilers.spoilerObject.IsAlive());
        Menu.GoBack();
        // Waits for the spawned id as well as the loading flag, since the flag alone does not say
        // that the preview has been replaced by the saved none.
        Assert.True(Runtime.RunUntil(() => !Spoilers.isSpawning && Spoilers.spawnedSpoiler == -1, 50, Frame));
        Assert.Null(Spoilers.spoilerObject);
        Assert.Equal(-1, Prefs.GetInt("1Spoiler"));
        Assert.Equal(-1, Hub.animatorValues[1]);
    }

    [Fact]
    public void The_list_glides_to_centre_the_pressed_entry_at_its_own_speed_and_stops_there()
    {
        Screen.SetSize(1280, 720);
        OpenSpoilers();
        var content = Spoilers.spoilerRect!.Content!;
        var start = content.Transform.Position.X;
        Spoilers.ShopSpoiler(5);
        Assert.True(Spoilers.spoilerRectLerp);
        var target = Spoilers.spoilerRectLerpTarget.X;
        // Without a real distance to travel, the checks on speed and arrival below would pass with
        // no glide at all.
        Assert.NotEqual(start, target, 1);

        Runtime.Step(Frame);
        // One frame may move the list by at most the glide speed times the frame time; the 0.01
        // allows for float rounding.
        Assert.True(MathF.Abs(content.Transform.Position.X - start) <= SpoilerManager.GlideSpeed * Frame + 0.01f);
        Assert.True(Runtime.RunUntil(() => !Spoilers.spoilerRectLerp, 100, Frame));
        Assert.Equal(target, content.Transform.Position.X, 2);
    }
}
