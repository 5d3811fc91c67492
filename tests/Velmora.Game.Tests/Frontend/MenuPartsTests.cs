/*
 * Tests the events logged when the upgrades or customise menu opens, and the panel builders with
 * no menu around them. PanelTypes searches the game's assembly by reflection, so a type with a
 * public static BuildPanel(Transform) joins the second theory without being listed. That theory
 * resolves the type by name, builds it on a new canvas and presses its back buttons between two
 * frames.
 */
using System.Reflection;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Tests.Frontend;

public class MenuPartsTests : MenuTest
{
    [Theory]
    [InlineData(nameof(MenuManager.GoUpgrade), "upgrade_button_clicked")]
    [InlineData(nameof(MenuManager.GoCustomize), "customize_button_clicked")]
    public void Opening_the_upgrades_or_the_customise_menu_is_logged(string opener, string eventName)
    {
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        Menu.GoGarageButton();
        if (opener == nameof(MenuManager.GoUpgrade)) Menu.GoUpgrade();
        else Menu.GoCustomize();
        Assert.Empty(Assert.Single(Analytics.Named(eventName)).Parameters);
        // Two menu steps have run by now, garage and then the opener, yet one first tap is logged
        // and it names the garage.
        var tap = Assert.Single(Analytics.Named("first_button_tap"));
        Assert.Equal("garage", Assert.Single(tap.Parameters).StringValue);
    }

    public static TheoryData<string> PanelTypes()
    {
        var data = new TheoryData<string>();
        foreach (var type in typeof(MenuManager).Assembly.GetTypes())
            if (type.GetMethod("BuildPanel", BindingFlags.Public | BindingFlags.Static, [typeof(Transform)]) != null)
                data.Add(type.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(PanelTypes))]
    public void Every_panel_builds_on_its_own_and_its_back_button_is_harmless_without_a_menu(string typeName)
    {
        Runtime.Reset();
        var type = typeof(MenuManager).Assembly.GetType(typeName)!;
        var canvas = UiFactory.Canvas("Sample");
        var built = type.GetMethod("BuildPanel", [typeof(Transform)])!.Invoke(null, [canvas.Transform]);

        Assert.IsType(type, built);
        Runtime.Step(Frame);
        // Passing true includes inactive children. Nothing is asserted afterwards: the test passes
        // if neither the press nor the next frame throws.
        foreach (var back in canvas.GetComponentsInChildren<Button>(true).Where(b => b.Name == "BackButton")) back.Press();
        Runtime.Step(Frame);
    }
}
