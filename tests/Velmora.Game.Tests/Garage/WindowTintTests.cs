/*
 * Drives the window tint screen through the menu and checks the places where a tint shows up: the
 * saved Prefs values of car 1, the colours of the window materials and the price state of the shop
 * hub. Saved values are on a 0 to 255 scale while materials use 0 to 1, so expected colours are
 * divided by 255. A test opens the screen, moves the slider or the picker, then either buys, which
 * writes Prefs, or goes back, which restores the materials from what was saved.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Garage;

/// <summary>The window tint screen on the garage's first car (car number 1).</summary>
public class WindowTintTests : MenuTest
{
    private GlassColor Glass => Menu.glassColor!;
    private static ShopLinker Hub => ShopLinker._instance!;

    private void OpenTint()
    {
        OpenFromMainMenu(MenuScreen.WindowTint);
        Runtime.Step(Frame);
    }

    /// <summary>
    /// Steps a frame before reading, so a toast raised by the call just made has been processed; a
    /// missing label reads as an empty text.
    /// </summary>
    private static string Toast()
    {
        Runtime.Step(Frame);
        return SSTools.msg_text?.Text ?? "";
    }

    private IEnumerable<Color> WindowColors() => Glass.changeMeshRenderers.Select(e => GlassColor.WindowMaterial(e)!.Color);

    [Fact]
    public void A_car_seen_for_the_first_time_has_black_glass_at_210_and_opening_the_screen_shows_nothing_to_buy()
    {
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0f, 0f, 0f, 210f), (Prefs.GetFloat("1GlassR", -1), Prefs.GetFloat("1GlassG", -1), Prefs.GetFloat("1GlassB", -1), Prefs.GetFloat("1WindowTint")));
        Assert.NotEmpty(Glass.changeMeshRenderers);
        Assert.All(WindowColors(), c => Assert.Equal(new Color(0f, 0f, 0f, 210f / 255f), c));

        OpenTint();
        Assert.Equal(210f, Glass.windowTintSlider!.Value);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    /// <summary>
    /// The whole part is taken first, then its low byte: 300 is 256 + 44 and gives 44, 255.9 gives
    /// 255, and -1 has all low bits set and gives 255.
    /// </summary>
    [Theory]
    [InlineData(300f, 44)]
    [InlineData(255.9f, 255)]
    [InlineData(-1f, 255)]
    public void A_saved_tint_shows_the_low_8_bits_of_its_whole_part(float saved, int shown)
    {
        Prefs.SetFloat("1WindowTint", saved);
        Glass.SetColor();
        Assert.All(WindowColors(), c => Assert.Equal(shown / 255f, c.A, 5));
    }

    [Fact]
    public void Moving_only_the_tint_shows_the_price_and_buys_the_new_tint_with_the_same_colour()
    {
        OpenTint();
        var money = MarketManager.GetCurrentMoney(0);
        Glass.windowTintSlider!.Value = 120f;
        Assert.Equal(0, Hub.animatorValues[0]);
        Assert.Equal((GlassColor.Price, 0), (Hub.price, Hub.priceUnit));
        Assert.All(WindowColors(), c => Assert.Equal(120f / 255f, c.A, 5));

        Hub.Purchase(false);

        Assert.Equal(money - GlassColor.Price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(120f, Prefs.GetFloat("1WindowTint"));
        Assert.Equal(0f, Prefs.GetFloat("1GlassR", -1));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void White_glass_saves_255s_and_a_second_purchase_without_changes_only_toasts()
    {
        OpenTint();
        var money = MarketManager.GetCurrentMoney(0);
        // The alpha repeats the saved 210, so the colour alone makes the screen offer a purchase.
        Glass.picker!.Color = new Color(1f, 1f, 1f, 210f / 255f);
        Assert.Equal(0, Hub.animatorValues[0]);
        Hub.Purchase(false);
        Assert.Equal((255f, 255f, 255f), (Prefs.GetFloat("1GlassR"), Prefs.GetFloat("1GlassG"), Prefs.GetFloat("1GlassB")));
        Assert.Equal(money - GlassColor.Price, MarketManager.GetCurrentMoney(0));

        // The purchase went back to Customize, so the screen is opened again. With nothing changed
        // the hub offers no price, and BuyColor is therefore called directly.
        Menu.GoColor(MenuScreen.Section.WindowTint);
        Runtime.Step(Frame);
        Assert.Equal(-1, Hub.animatorValues[0]);
        Glass.BuyColor(GlassColor.Price);

        Assert.Equal(GlassColor.AlreadyPaintedToast, Toast());
        Assert.Equal(money - GlassColor.Price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void Leaving_without_buying_puts_the_saved_glass_back()
    {
        OpenTint();
        Glass.picker!.Color = new Color(0.8f, 0.1f, 0.1f, 210f / 255f);
        Glass.windowTintSlider!.Value = 30f;
        Menu.GoBack();
        Assert.All(WindowColors(), c => Assert.Equal(new Color(0f, 0f, 0f, 210f / 255f), c));
        Assert.Equal(210f, Prefs.GetFloat("1WindowTint"));
    }
}
