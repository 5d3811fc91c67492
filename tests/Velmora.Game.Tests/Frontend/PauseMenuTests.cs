/*
 * Tests the pause menu at three depths: the bare panel, the panel beside running traffic, and the
 * whole single-player world. The panel tests write preferences first, then build the menu, and
 * call Init where set-up itself matters. The traffic tests set the static multiplayer flag and
 * hand the menu a car transform, because the switch acts on live traffic around that car. The
 * world tests save their preferences before Up builds the scene, and read the results from the
 * menu, the speedometer and the driver.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Frontend;

/// <summary>The pause menu's own panel on a canvas, without a game around it.</summary>
public sealed class PauseMenuTests : GameTest
{
    private static PauseMenu Menu()
    {
        var canvas = UiFactory.Canvas("Pause");
        return PauseMenu.BuildPanel(canvas.Transform);
    }

    /// <summary>One step of the frame-rate arrows from a saved list and index: the index and text shown after it, and the index saved.</summary>
    [Theory]
    [InlineData("30,60", 1, true, 0, "30")]
    [InlineData("30,60", 0, false, 1, "60")]
    [InlineData("30,60", 0, true, 1, "60")]
    [InlineData("30,60,144", 2, true, 0, "30")]
    [InlineData("30,60,144", 0, false, 2, "144")]
    // An index beyond a list that became shorter is taken as its last entry first.
    [InlineData("30,60", 5, false, 0, "30")]
    [InlineData("30,60", 5, true, 0, "30")]
    public void The_frame_rate_arrows_wrap_at_both_ends(string list, int index, bool next, int expected, string text)
    {
        // Init is not called here: the index is set by hand and ChangeFps works from the saved
        // list. With "30,60" and index 5, the index is first taken as 1; a step forward then wraps
        // to 0 and a step back also lands on 0, so both cases expect "30".
        Prefs.SetString(PauseMenu.FpsIndexKey, list);
        var menu = Menu();
        menu.selectedFps = index;
        menu.ChangeFps(next);
        Assert.Equal(expected, menu.selectedFps);
        Assert.Equal(expected, Prefs.GetInt(PauseMenu.SelectedFpsKey));
        Assert.Equal(text, menu.fpsText!.Text);
        // The warning belongs to every entry but the first.
        Assert.Equal(expected != 0, menu.fpsWarning!.ActiveSelf);
    }

    [Fact]
    public void Without_a_saved_list_set_up_and_the_arrows_change_nothing()
    {
        // An index is saved but there is no list to apply it to. The 45 is a rate that no list in
        // these tests contains, so any write to the frame rate would show, and selectedFps stays 0
        // instead of taking the saved 1.
        Prefs.SetInt(PauseMenu.SelectedFpsKey, 1);
        Time.TargetFrameRate = 45;
        var menu = Menu();
        menu.Init();
        menu.ChangeFps(true);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(1, Prefs.GetInt(PauseMenu.SelectedFpsKey));
        Assert.Equal(0, menu.selectedFps);
    }

    [Fact]
    public void An_index_past_a_short_list_is_kept_inside_it_at_set_up()
    {
        Prefs.SetString(PauseMenu.FpsIndexKey, "30,60");
        // Index 2 is one past the end of two entries. Set-up takes it as 1, so 60 is applied and
        // the warning is lit.
        Prefs.SetInt(PauseMenu.SelectedFpsKey, 2);
        var menu = Menu();
        menu.Init();
        Assert.Equal(1, menu.selectedFps);
        Assert.Equal("60", menu.fpsText!.Text);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.True(menu.fpsWarning!.ActiveSelf);
    }

    /// <summary>
    /// The limit itself is kept: 0.2 stays as it is, while 0.1 and 0 become 1.25. The value in use
    /// must then agree in the preference, the slider and the driver's static field.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1.25f)]
    [InlineData(0f, 1.25f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1.8f, 1.8f)]
    public void Opening_replaces_a_sensitivity_below_a_fifth(float saved, float used)
    {
        Prefs.SetFloat(CarDriver.SensitivityKey, saved);
        var menu = Menu();
        menu.Init();
        menu.openPauseMenu();
        Assert.Equal(used, Prefs.GetFloat(CarDriver.SensitivityKey));
        Assert.Equal(used, menu.sensivitySlider!.Value);
        Assert.Equal(used, CarDriver.carSensivity);
    }
}

/// <summary>Single-player traffic around a stand-in car on a small road network.</summary>
public sealed class PauseMenuTrafficTests : GameTest
{
    /// <summary>
    /// A point on the ground plane, at height 0.
    /// </summary>
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    /// <summary>
    /// Starts traffic around a player standing where two roads of length 800 cross, and returns
    /// only once cars exist.
    /// </summary>
    private static (TrafficManager Traffic, SceneObject Player) TrafficAround()
    {
        ContentRegistry.RegisterAll();
        var layout = new WorldLayout();
        layout.Roads.Add(new RoadPath("EW", new[] { P(-400, 0), P(400, 0) }, 11f, RoadSurface.Asphalt));
        layout.Roads.Add(new RoadPath("NS", new[] { P(0, -400), P(0, 400) }, 11f, RoadSurface.Asphalt));
        var root = new SceneObject("World");
        root.AddComponent<WorldContent>().layout = layout;
        var ground = new SceneObject("Ground") { Layer = ContentLayers.Ground };
        ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 1f, 3000f);
        var player = new SceneObject("Player") { Layer = ContentLayers.Car };
        player.Transform.Position = new Vector3(0f, 0.8f, 0f);
        var traffic = TrafficManager.StartTraffic(player.Transform, 6, new TrafficVehiclePool(new[] { 0 }), 300f, 300f)!;
        // Lowered before any frame runs, so that cars may appear close to the player on this small
        // network.
        traffic.MinSpawnDistance = 20f;
        Runtime.RunFrames(3);
        // Without this check, a test that expects no cars after switching off would also pass if
        // none had ever appeared.
        Assert.NotEmpty(traffic.Cars);
        return (traffic, player);
    }

    private static PauseMenu Menu(Transform car)
    {
        var menu = PauseMenu.BuildPanel(UiFactory.Canvas("Pause").Transform);
        menu.carTransform = car;
        return menu;
    }

    [Fact]
    public void Switching_traffic_off_clears_the_cars_at_once_and_stops_the_traffic_until_switched_on()
    {
        // The flag is static and decides whether the switch may act, so each traffic test sets it
        // itself.
        MultiplayerOrNot.MultiplayerOr = false;
        var (traffic, player) = TrafficAround();
        var menu = Menu(player.Transform);

        // Changing the toggle is what calls the menu. No frame runs before the checks, so the cars
        // must be gone within this very change.
        menu.trafficToggle!.IsOn = false;

        Assert.Empty(traffic.Cars);
        Assert.False(traffic.Enabled);
        Assert.Equal(0, Prefs.GetInt(PauseMenu.TrafficKey));
        menu.trafficToggle.IsOn = true;
        Assert.True(traffic.Enabled);
        Assert.Equal(1, Prefs.GetInt(PauseMenu.TrafficKey));
    }

    [Fact]
    public void Online_the_traffic_switch_does_nothing()
    {
        MultiplayerOrNot.MultiplayerOr = true;
        var (traffic, player) = TrafficAround();
        var count = traffic.Cars.Count;
        // The method is called directly, past the toggle, so the refusal has to come from
        // setTraffic itself. The cars counted before must all remain.
        Menu(player.Transform).setTraffic(false);
        Assert.Equal(count, traffic.Cars.Count);
        Assert.True(traffic.Enabled);
    }
}

/// <summary>The single-player world as the game builds it, with the own car up.</summary>
public sealed class PauseMenuSinglePlayerTests : GameStartTest
{
    private Scene Up()
    {
        var scene = BuildScene(online: false);
        // The car loads over several frames and the driver is set separately, so both are awaited
        // before a test reads either.
        FramesUntil(() => scene.Spawn.spawnCar is { isLoaded: true } && scene.Spawn.carDriver != null);
        Frame(3);
        return scene;
    }

    [Fact]
    public void Single_player_shows_the_traffic_switch_and_hides_the_ping_players_and_name_tag_switch()
    {
        // Saved before the scene is built, because the toggle takes its starting state from it.
        Prefs.SetInt(PauseMenu.TrafficKey, 1);
        var scene = Up();
        var pause = scene.Pause;
        Assert.True(pause.trafficToggleObject!.Object.ActiveSelf);
        Assert.True(pause.trafficToggle!.IsOn);
        Assert.False(pause.pingText!.Object.ActiveSelf);
        Assert.False(pause.roomListPage!.ActiveSelf);
        Assert.False(pause.nameTags!.toggleObject!.ActiveSelf);
    }

    /// <summary>
    /// The image index is the unit minus one: unit 1 lights image 0 and unit 2 lights image 1. Unit
    /// 0 is labelled KM/H too but lights nothing, hence -1.
    /// </summary>
    [Theory]
    [InlineData(0, "KM/H", -1)]
    [InlineData(1, "KM/H", 0)]
    [InlineData(2, "MP/H", 1)]
    public void The_saved_unit_labels_the_speedometer_and_lights_its_image(int unit, string label, int lit)
    {
        Prefs.SetInt(CarDriver.UnitKey, unit);
        var scene = Up();
        var selector = scene.Pause.unitSelector!;
        Assert.Equal(label, scene.Spawn.speedbarManager!.unitText!.Text);
        // All images are compared, so a second lit one would fail as well.
        for (var i = 0; i < selector.colorImages.Length; i++)
            Assert.Equal(i == lit ? selector.selectColor : selector.disableColor, selector.colorImages[i]!.Color);
    }

    [Fact]
    public void Choosing_a_unit_saves_it_and_the_driver_shows_speeds_in_it()
    {
        Prefs.SetInt(CarDriver.UnitKey, 1);
        var scene = Up();
        // Starting from the saved unit 1, the choice must reach the preference, the driver and the
        // label at once, without a frame in between.
        scene.Pause.unitSelector!.SetMethod(2);
        Assert.Equal(2, Prefs.GetInt(CarDriver.UnitKey));
        Assert.Equal(2, scene.Spawn.carDriver!.speedUnit);
        Assert.Equal("MP/H", scene.Spawn.speedbarManager!.unitText!.Text);
    }
}
