using System.Reflection;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Tests.Frontend;

public class MenuPartsTests : MenuTest
{
    [Fact]
    public void The_plate_view_stands_off_by_the_shown_cars_plate_distance()
    {
        var camera = Menu.menuCameraRotate!;
        var table = Menu.upgrade!.carProperties;
        table[0].carData!.plateDistance = 2.2f;
        table[0].carData!.plateHeight = 0.4f;
        table[1].carData!.plateDistance = 3.1f;

        Menu.carShopManager!.position = 0;
        camera.AnimateCamera(2);
        Assert.Equal(2.2f, camera.distance);
        Assert.Equal(0.4f, camera.height);
        var first = camera.Transform.Position;

        Menu.carShopManager.position = 1;
        camera.AnimateCamera(2);
        Assert.Equal(3.1f, camera.distance);
        Assert.NotEqual(first, camera.Transform.Position);

        camera.AnimateCamera(1);
        Assert.Equal(MainMenuSceneViews()[1].distanceTarget, camera.distance);
    }

    private static List<CameraProperties> MainMenuSceneViews() => Velmora.Game.Composition.MainMenuScene.CameraViews();

    [Fact]
    public void A_view_outside_the_list_leaves_the_camera_where_it_is()
    {
        var camera = Menu.menuCameraRotate!;
        var before = camera.Transform.Position;
        camera.AnimateCamera(7);
        camera.AnimateCamera(-1);
        Assert.Equal(0, camera.currentView);
        Assert.Equal(before, camera.Transform.Position);
    }

    [Fact]
    public void The_camera_looks_at_the_target_of_the_view_taken()
    {
        var camera = Menu.menuCameraRotate!;
        camera.AnimateCamera(4);
        var target = MainMenuSceneViews()[4].targetPosition;
        var toTarget = System.Numerics.Vector3.Normalize(target - camera.Transform.Position);
        Assert.True(System.Numerics.Vector3.Dot(toTarget, camera.Transform.Forward) > 0.999f);
    }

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
        foreach (var back in canvas.GetComponentsInChildren<Button>(true).Where(b => b.Name == "BackButton")) back.Press();
        Runtime.Step(Frame);
    }
}
