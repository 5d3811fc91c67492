/*
 * Tests the screen that paints rims and brake calipers, from the picker through the preview to the
 * saved preferences. The first car's colours are saved channel by channel under keys such as
 * "1WheelR" and "1CaliperR", and its finish under "1WheelType". A pick changes only the materials
 * on the car; a paid purchase saves the keys and returns to the customize menu, while GoBack
 * repaints the car from what is saved. Tests on other cars bring them up with Show first, which
 * also writes the defaults of a car not seen before.
 */
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>The rims and calipers screen on the garage's cars.</summary>
public class RimsTests : MenuTest
{
    private WheelColor Rims => Menu.wheelColor!;
    private static ShopLinker Hub => ShopLinker._instance!;
    private CarShopManager Shop => Menu.carShopManager!;

    private void OpenRims()
    {
        OpenFromMainMenu(MenuScreen.Rims);
        Runtime.Step(Frame);
    }

    /// <summary>
    /// Turns the catalogue index into the display rank that carSelect takes, then steps until the
    /// spawn is over, since the screens opened next work on the car on show.
    /// </summary>
    private void Show(int carIndex)
    {
        Shop.carSelect(CarCatalogue.Entries[carIndex].DisplayRank);
        Runtime.Step(Frame);
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar, 50, Frame));
        Assert.Equal(carIndex, Shop.position);
    }

    private static string Toast()
    {
        Runtime.Step(Frame);
        return SSTools.msg_text?.Text ?? "";
    }

    /// <summary>
    /// The part is "Wheel" or "Caliper", the middle of the key; the leading 1 ties this helper to
    /// the first car.
    /// </summary>
    private static (float R, float G, float B) Saved(string part) =>
        (Prefs.GetFloat("1" + part + "R"), Prefs.GetFloat("1" + part + "G"), Prefs.GetFloat("1" + part + "B"));

    [Fact]
    public void A_rim_colour_that_rounds_to_the_saved_one_buys_as_already_painted_without_a_charge()
    {
        // 0.124 and the 0.121 picked below differ, so the button comes up, but at two decimals
        // both are 0.12 and the purchase takes them for the same colour.
        Prefs.SetFloat("1WheelR", 0.124f);
        Prefs.SetFloat("1WheelG", 0.5f);
        Prefs.SetFloat("1WheelB", 0.5f);
        // The keys were written without the screen's knowledge, so SetColor takes them up before
        // it opens.
        Rims.SetColor();
        OpenRims();
        var money = MarketManager.GetCurrentMoney(0);

        Rims.picker!.Color = new Color(0.121f, 0.5f, 0.5f);
        Assert.Equal(0, Hub.animatorValues[0]);
        Hub.Purchase(false);

        Assert.Equal(WheelColor.AlreadyPaintedToast, Toast());
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        // The saved value stays 0.124 and is not replaced by the near miss, though the screen
        // closes as it does after a sale.
        Assert.Equal(0.124f, Prefs.GetFloat("1WheelR"));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void A_caliper_only_change_is_charged_and_saves_the_rims_and_calipers_together()
    {
        OpenRims();
        var rims = Saved("Wheel");
        var money = MarketManager.GetCurrentMoney(0);
        // Placement 1 sends the picks that follow to the calipers and not to the rims.
        Menu.setPaintPlacement(1);
        Assert.Equal((1, 1), (Rims.paintPlacement, Rims.caliperType));

        Rims.picker!.Color = new Color(0.1f, 0.8f, 0.2f);
        Assert.Equal(0, Hub.animatorValues[0]);
        // The caliper preview is on the car; the rims keep their saved colour.
        Assert.Equal(0.8f, Rims.caliperMaterials[0].Color.G, 3);
        Hub.Purchase(false);

        // The price comes from the rim finish, here entry 0, even though only the calipers
        // changed.
        Assert.Equal(money - Rims.colorTypes[0].price, MarketManager.GetCurrentMoney(0));
        Assert.Equal((0.1f, 0.8f, 0.2f), RoundTriple(Saved("Caliper")));
        Assert.Equal(rims, Saved("Wheel"));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    /// <summary>
    /// Tuples compare exactly, so the float error of colours from the picker has to be rounded away
    /// first.
    /// </summary>
    private static (float, float, float) RoundTriple((float R, float G, float B) c) => (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3));

    [Fact]
    public void The_purchase_charges_money_whatever_currency_the_button_showed_and_keeps_the_preview_when_short()
    {
        OpenRims();
        Rims.picker!.Color = new Color(0.9f, 0.1f, 0.1f);
        var (money, premium) = (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));
        // Replaces the pending offer with 40 in unit 1, the premium currency. The rims purchase
        // takes the amount from the button but not the unit, so the 40 leaves the money wallet.
        Hub.EnterPurchaseButton(1, 0, 40, 1);
        Hub.Purchase(false);
        Assert.Equal((money - 40, premium), (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1)));
        Assert.Equal(0.9f, Prefs.GetFloat("1WheelR"), 3);

        // With the wallet empty the screen stays open on the preview and nothing is saved.
        Menu.GoColor(MenuScreen.Section.Rims);
        MarketManager.TakeMoney(MarketManager.GetCurrentMoney(0), 0, 0);
        Rims.picker.Color = new Color(0.2f, 0.2f, 0.9f);
        Hub.Purchase(false);
        Assert.Equal(MarketManager.NotEnoughMoneyText, Toast());
        Assert.Equal(MenuScreen.Rims, Menu.position);
        Assert.Equal(0.9f, Prefs.GetFloat("1WheelR"), 3);
        // The car still shows the blue pick while the preferences hold the red one bought before.
        Assert.Equal(0.9f, Rims.wheelMaterials[0].Color.B, 3);

        // Leaving puts the saved rims back on the car.
        Menu.GoBack();
        Assert.Equal(0.9f, Rims.wheelMaterials[0].Color.R, 3);
    }

    [Fact]
    public void Every_rim_finish_is_sold_in_money()
    {
        // The rims purchase charges money whatever the unit, so a finish priced in another
        // currency would show one and take the other.
        Assert.All(Rims.colorTypes, t => Assert.Equal(0, t.priceUnit));
        // Finishes and their names are matched by index, so the two lists must stay equally long.
        Assert.Equal(Rims.colorTypes.Count, Rims.colorNames.Count);
    }

    [Fact]
    public void A_finish_chosen_previews_on_the_rims_and_is_saved_with_the_colour()
    {
        OpenRims();
        // Each call moves one finish on, here from 0 to 2, the index that "1WheelType" holds after
        // the purchase.
        Menu.changeColorType(1);
        Menu.changeColorType(1); // metallic
        var metallic = Rims.colorTypes[2];
        Assert.Equal(metallic.metallic, Rims.wheelMaterials[0].GetFloat("_Metallic"));
        Assert.Equal((metallic.price, 0), (Hub.price, Hub.priceUnit));
        Assert.Equal("METALLIC", Rims.colorMaterial!.Text);

        Hub.Purchase(false);
        Assert.Equal(2, Prefs.GetInt("1WheelType"));
    }

    [Fact]
    public void A_car_with_different_rim_slots_paints_only_those_slots_on_every_rim()
    {
        var look = Shop.carReferences!.carColors!;
        look.differentIndex = true;
        look.wheelIndexes = new List<int> { 2 };
        // Run again for car number 1 after the slot list has changed, so that the screen works
        // with the new slots.
        Rims.Initialize(1);
        OpenRims();
        var first = look.CarWheels[0];
        // Taken before the pick, to show afterwards that slot 0 was left alone.
        var untouched = first.SharedMaterials[0]!.Color;

        Rims.picker!.Color = new Color(0.05f, 0.9f, 0.05f);

        var slots = first.SharedMaterials;
        Assert.Equal(0.9f, slots[2]!.Color.G, 3);
        Assert.Equal(untouched, slots[0]!.Color);
        Assert.Equal(0.9f, Rims.wheelMaterials[0].Color.G, 3);
        // Every rim holds the same material object in slot 2, so one colour change reaches them
        // all.
        Assert.All(look.CarWheels, r => Assert.Same(slots[2], r.SharedMaterials[2]));
    }

    [Fact]
    public void A_car_without_caliper_options_has_no_calipers_tab()
    {
        OpenRims();
        Assert.True(Rims.placementObject!.ActiveSelf);
        Menu.GoBack();
        Menu.GoBack();
        Menu.GoBack();

        const int van = 7;
        // Guards the premise: if the van had caliper options, the hidden tab below would prove
        // nothing.
        Assert.False(CarCatalogue.Entries[van].Data.caliperOptions);
        Menu.GoGarage(false);
        Show(van);
        Menu.GoCustomize();
        Menu.GoColor(MenuScreen.Section.Rims);
        Assert.False(Rims.placementObject.ActiveSelf);
    }

    [Fact]
    public void A_car_seen_for_the_first_time_gets_the_default_rims_and_its_own_caliper_colour()
    {
        const int sprint = 9;
        Menu.GoGarage(false);
        Show(sprint);
        // Keys use the car's number, so catalogue index 9 is saved under "10".
        var n = (sprint + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var caliper = CarCatalogue.Entries[sprint].Data.defaultCaliperColor;
        Assert.Equal(Rims.defaultWheelColor.R, Prefs.GetFloat(n + "WheelR"));
        Assert.Equal(caliper.R, Prefs.GetFloat(n + "CaliperR"));
        // The -1 default tells a written 0 from a key that was never set.
        Assert.Equal(0, Prefs.GetInt(n + "WheelType", -1));
        Assert.Equal(caliper, Rims.caliperMaterials[0].Color);
    }
}
