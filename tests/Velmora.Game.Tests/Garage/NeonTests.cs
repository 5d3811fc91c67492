/*
 * Drives the garage's neon screen through the menu and checks what ends up in the saved
 * preferences, on the material under the car and on the shared purchase button. Most tests open
 * the screen with OpenNeon, change something through the toggle or the picker, then leave with
 * GoBack or buy through the ShopLinker. Preference keys start with the car's number, its catalogue
 * index plus one, so the first car uses "1NeonOn" and car index 15 uses "16NeonOn". Only three
 * colour channels are saved, while the shown colour also has an alpha, so the two are compared by
 * way of NeonColor.SetColorA.
 */
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>The neon screen: the first car has no neon of its own, car 15 comes with one.</summary>
public class NeonTests : MenuTest
{
    private const int NeonCar = 15;
    private NeonColor Neon => Menu.neonColor!;
    private CarShopManager Shop => Menu.carShopManager!;
    private static ShopLinker Hub => ShopLinker._instance!;

    private static string N(int carIndex) => (carIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes a catalogue index but selects by display rank, which is what carSelect expects. The
    /// car arrives over several frames, so this steps until spawningCar clears and then confirms
    /// that the right car is on show.
    /// </summary>
    private void Show(int carIndex)
    {
        Shop.carSelect(CarCatalogue.Entries[carIndex].DisplayRank);
        Runtime.Step(Frame);
        Assert.True(Runtime.RunUntil(() => !Shop.spawningCar, 50, Frame));
        Assert.Equal(carIndex, Shop.position);
    }

    /// <summary>The neon screen of car <paramref name="carIndex"/>, opened from the garage.</summary>
    private void OpenNeon(int carIndex = 0)
    {
        // The car has to be chosen in the garage before the customize menu opens, because the neon
        // screen works on the car on show. Index 0 is there already and needs no selection.
        Menu.GoGarage(false);
        Runtime.Step(Frame);
        if (carIndex != 0) Show(carIndex);
        Menu.GoCustomize();
        Menu.GoColor(MenuScreen.Section.Neon);
        Runtime.Step(Frame);
        Assert.Equal(MenuScreen.Neon, Menu.position);
    }

    private Color Shown => Neon.neonMaterialInstance!.Color;

    /// <summary>Colours that went through the picker come back within float rounding.</summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    private static (float, float, float) Saved(int carIndex) =>
        (Prefs.GetFloat(N(carIndex) + "NeonR"), Prefs.GetFloat(N(carIndex) + "NeonG"), Prefs.GetFloat(N(carIndex) + "NeonB"));

    [Fact]
    public void A_car_that_comes_with_neon_starts_with_it_on_in_its_factory_colour()
    {
        var factory = CarCatalogue.Entries[NeonCar].Data.defaultNeonColor;
        Assert.True(CarCatalogue.Entries[NeonCar].Data.isNeon);
        OpenNeon(NeonCar);

        // Nothing was bought here: showing the car has been enough to save its factory neon. The
        // button value of -1 means hidden, as the preview equals what is saved.
        Assert.Equal(1, Prefs.GetInt(N(NeonCar) + "NeonOn"));
        Assert.Equal((factory.R, factory.G, factory.B), Saved(NeonCar));
        Near(NeonColor.SetColorA(factory), Shown);
        Assert.True(Neon.isNeonOn);
        Assert.Equal(NeonColor.TurnOffText, Neon.buttonText!.Text);
        Assert.True(Neon.pickerCard!.ActiveSelf);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    [Fact]
    public void A_car_without_neon_starts_off_with_the_shadow_and_no_colour_keys()
    {
        // Read before the screen is opened, so the 0 was written when the first car appeared in
        // the menu. The default of -1 tells a written 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("1NeonOn", -1));
        Assert.False(Prefs.HasKey("1NeonR"));
        Assert.Equal(NeonColor.shadowColor, Shown);
        OpenNeon();
        Assert.Equal(NeonColor.TurnOnText, Neon.buttonText!.Text);
        Assert.False(Neon.pickerCard!.ActiveSelf);
    }

    [Fact]
    public void Switching_the_neon_off_and_leaving_saves_it_off_for_free()
    {
        OpenNeon(NeonCar);
        // Holds both balances, money under unit 0 and the premium currency under unit 1, since a
        // free change must touch neither.
        var wallet = (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));
        Neon.ToggleNeon();
        Assert.Equal(NeonColor.shadowColor, Shown);
        Assert.Equal(-1, Hub.animatorValues[0]);

        Menu.GoBack();

        Assert.Equal(0, Prefs.GetInt(N(NeonCar) + "NeonOn"));
        Assert.Equal((0f, 0f, 0f), Saved(NeonCar));
        Assert.Equal(wallet, (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1)));
        Assert.Equal(NeonColor.shadowColor, Shown);

        // The saved colour is gone: switched on again, the neon has to be bought.
        Menu.GoColor(MenuScreen.Section.Neon);
        Neon.ToggleNeon();
        Assert.Equal((NeonColor.Price, 1), (Hub.price, Hub.priceUnit));
        Assert.Equal(0, Hub.animatorValues[0]);
    }

    [Fact]
    public void An_owned_neon_switched_off_and_on_again_keeps_its_colour_and_stays_on_for_free()
    {
        var factory = CarCatalogue.Entries[NeonCar].Data.defaultNeonColor;
        OpenNeon(NeonCar);
        var premium = MarketManager.GetCurrentMoney(1);
        // The screen is not left between the two toggles, so the owned colour comes back without a
        // price. In the test above, leaving in between wiped the colour and the neon had to be
        // bought.
        Neon.ToggleNeon();
        Neon.ToggleNeon();

        Near(NeonColor.SetColorA(factory), Shown);
        Assert.Equal(-1, Hub.animatorValues[0]);
        Menu.GoBack();
        Assert.Equal(1, Prefs.GetInt(N(NeonCar) + "NeonOn"));
        Near(factory, new Color(Saved(NeonCar).Item1, Saved(NeonCar).Item2, Saved(NeonCar).Item3));
        Assert.Equal(premium, MarketManager.GetCurrentMoney(1));
    }

    [Fact]
    public void A_colour_picked_and_not_bought_is_not_saved_and_the_car_shows_the_saved_neon_again()
    {
        var factory = CarCatalogue.Entries[NeonCar].Data.defaultNeonColor;
        OpenNeon(NeonCar);
        // Setting the picker's colour acts as a pick: the preview and the purchase button change
        // at once, with no frame stepped.
        Neon.picker!.Color = new Color(0.1f, 0.2f, 1f);
        Assert.Equal(0, Hub.animatorValues[0]);
        // Only blue is compared, so the alpha of 0.5 in the expected colour plays no part.
        Assert.Equal(new Color(0.1f, 0.2f, 1f, 0.5f).B, Shown.B, 3);

        Menu.GoBack();

        Assert.Equal((factory.R, factory.G, factory.B), Saved(NeonCar));
        Near(NeonColor.SetColorA(factory), Shown);
    }

    [Fact]
    public void A_neon_colour_is_bought_with_the_premium_currency_and_an_unaffordable_one_is_refused()
    {
        OpenNeon();
        // Takes the whole premium balance, so the first press cannot be paid for.
        MarketManager.TakeMoney(MarketManager.GetCurrentMoney(1), 0, 1);
        Neon.ToggleNeon();
        Neon.picker!.Color = new Color(1f, 0f, 0.6f);
        Hub.Purchase(false);
        Assert.False(Prefs.HasKey("1NeonR"));
        Assert.Equal(MenuScreen.Neon, Menu.position);

        // From an empty wallet, 250 in and 150 left fix the price at 100. The picker is not set
        // again, so the picked colour must have survived the refusal.
        MarketManager.AddMoney(false, 250, 1, false);
        Hub.Purchase(false);

        Assert.Equal(150, MarketManager.GetCurrentMoney(1));
        Assert.Equal(1, Prefs.GetInt("1NeonOn"));
        // Only blue is rounded: 1 and 0 come back exactly, while 0.6 can pick up float error on
        // its way through the picker.
        Assert.Equal((1f, 0f, 0.6f), (Prefs.GetFloat("1NeonR"), Prefs.GetFloat("1NeonG"), MathF.Round(Prefs.GetFloat("1NeonB"), 3)));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void The_neon_lies_on_the_ground_under_the_car_and_hides_where_there_is_none()
    {
        var neon = Neon.neonRenderer!;
        Assert.True(neon.Object.ActiveSelf);
        var turntable = SceneObject.FindAll<Velmora.Engine.Rendering.MeshRenderer>().Single(r => r.Name == "Turntable");
        // The neon lies 0.01 above the turntable's top; at three decimals, one flush with the
        // surface would fail.
        Assert.Equal(turntable.Bounds.Max.Y + 0.01f, neon.Transform.Position.Y, 3);

        // Lifted out of reach of the turntable, the ray finds nothing (the car's own layers are skipped).
        var driver = Neon.carDriver!;
        driver.Transform.Position += new System.Numerics.Vector3(0f, 3f, 0f);
        // PlaceNeon is called by hand after each move because no frame is stepped here.
        Neon.PlaceNeon();
        Assert.False(neon.Object.ActiveSelf);
        driver.Transform.Position -= new System.Numerics.Vector3(0f, 3f, 0f);
        Neon.PlaceNeon();
        Assert.True(neon.Object.ActiveSelf);
    }
}
