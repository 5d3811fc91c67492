using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.World;

namespace Velmora.Game.Composition;

/// <summary>
/// The driving world with the game start-up on it: the scene hub on "Managers", the start-up on
/// "SpawnManager" with the world's spawn and teleport points, the asset registry on
/// "AddressablesRemover" and the world switches.
/// </summary>
public static partial class WorldScene
{
    /// <summary>Far-clip ratio by quality level 0..5: the lowest levels see 150 m, the highest 450 m.</summary>
    public static IReadOnlyList<float> FarClipRatios { get; } = new[] { 0.5f, 0.65f, 0.8f, 1f, 1.2f, 1.5f };

    public static void Build() => Compose(WorldBuilder.Build());

    /// <summary>Puts the game start-up on a built world (its root carries the world's map).</summary>
    public static void Compose(SceneObject world)
    {
        // Reached without the menu (started directly into the world), the game is single-player.
        if (!IsMenuOrNot.HasPassedMenu) MultiplayerOrNot.MultiplayerOr = false;

        var content = world.GetComponent<WorldContent>();
        var hub = Holder(SceneTags.Managers).AddComponent<GameReferences>();
        var spawn = Holder(SceneTags.SpawnManager).AddComponent<GameNetworkSpawn>();
        var registry = Holder(SceneTags.AddressablesRemover).AddComponent<AddressablesReferenceRemover>();
        var switches = hub.AddComponent<GameParametersManager>();
        var tick = spawn.AddComponent<DynamicTickManager>();
        spawn.AddComponent<ConnectionHandler>().gameNetworkSpawn = spawn;
        spawn.AddComponent<MasterClientManager>();

        hub.gameNetworkSpawn = spawn;
        hub.addressablesReferenceRemover = registry;
        hub.gameParametersManager = switches;
        registry.gameReferences = hub;
        spawn.gameReferences = hub;
        spawn.dynamicTickManager = tick;
        spawn.farClipRatios = FarClipRatios.ToArray();
        spawn.specialColor = spawn.AddComponent<SpecialColorData>();
        BuildHud(hub, spawn);
        ChatHud.Install(hub, spawn);
        var controls = BuildControls(hub, spawn);
        var cameraButtons = BuildCameraPanels(hub, content?.mapCamera, controls);
        var races = hub.AddComponent<RaceManager>();
        races.gameReferences = hub;
        hub.raceManager = races;
        races.UsePanels(RacePanels.BuildPanel(Velmora.Engine.UI.UiFactory.Canvas(RaceCanvasName, sortOrder: 11).Transform));
        races.nonRaceButtons = cameraButtons;
        if (content == null) return;
        RaceZones.Install(content, races);
        spawn.SpawnPosition = content.SpawnPosition?.Transform;
        spawn.PortPosition = content.PortPosition?.Transform;
        spawn.RaceTrackPosition = content.RaceTrackPosition?.Transform;
        spawn.PetrolPosition = content.PetrolPosition.Select(p => (Transform?)p.Transform).ToArray();
        switches.eventHologram = content.holograms;

        // Sky, roads and the minimap's routes; the traffic starts with the own car in single-player.
        var systems = WorldSystems.Install();
        hub.minimapRoutes = systems?.Routes;
        hub.vehiclePool = TrafficVehiclePool.Everyday();
        spawn.dayTimeManager = DayNight(content, systems?.Sky);
        if (content.helicopter != null)
            spawn.helicopterManager = content.helicopter.GetComponent<HelicopterManager>() ?? content.helicopter.AddComponent<HelicopterManager>();
    }

    /// <summary>The day-night clock on the main light, with the world's sun, moon, lamps, sky and two reflection probes.</summary>
    private static DaytimeManager DayNight(WorldContent content, SkyCycle? sky)
    {
        var main = Holder(SceneTags.Mainlight);
        var clock = main.GetComponent<DaytimeManager>() ?? main.AddComponent<DaytimeManager>();
        clock.sky = sky;
        clock.sun = content.sun?.GetComponent<Light>();
        clock.moon = content.moon?.GetComponent<Light>();
        // The clock switches the lights themselves; their objects stay on.
        content.sun?.SetActive(true);
        content.moon?.SetActive(true);
        clock.lightMaterial = content.lampMaterials.Select(ContentMaterials.Get).ToArray();
        clock.dayProbe = new SceneObject("DayProbe", main.Transform).AddComponent<ReflectionProbe>();
        clock.nightProbe = new SceneObject("NightProbe", main.Transform).AddComponent<ReflectionProbe>();
        return clock;
    }

    /// <summary>The on-screen driving controls, on their own canvas under the rest of the HUD.</summary>
    public const string ControlsCanvasName = "DrivingControlsCanvas";

    private static SceneObject BuildControls(GameReferences hub, GameNetworkSpawn spawn)
    {
        // The layout shows at once: without a saved choice the driver would write the steering buttons' 3 a frame later.
        if (!Prefs.HasKey(Velmora.Game.Vehicle.CarDriver.ControlMethodKey)) Prefs.SetInt(Velmora.Game.Vehicle.CarDriver.ControlMethodKey, 3);
        var canvas = Velmora.Engine.UI.UiFactory.Canvas(ControlsCanvasName, sortOrder: 5);
        Velmora.Game.Vehicle.DrivingControls.BuildPanel(canvas.Transform, hub, spawn);
        return canvas.Object;
    }

    /// <summary>The photo and map panels with the buttons that open them, above the driving controls.</summary>
    public const string CameraPanelsCanvasName = "CameraPanelsCanvas";

    /// <summary>The race zone's panels, over the chat and the driving controls.</summary>
    public const string RaceCanvasName = "RaceCanvas";

    /// <summary>Builds the photo and map panels; returns the buttons that open them (hidden during a race).</summary>
    private static SceneObject BuildCameraPanels(GameReferences hub, SceneObject? mapCamera, SceneObject drivingControls)
    {
        var canvas = Velmora.Engine.UI.UiFactory.Canvas(CameraPanelsCanvasName, sortOrder: 8);
        var map = Velmora.Game.Vehicle.MipMap.BuildPanel(canvas.Transform, mapCamera);
        var photo = Velmora.Game.Vehicle.PhotoMode.BuildPanel(canvas.Transform);
        hub.photoMode = photo;
        photo.hudCanvases = new SceneObject?[] { drivingControls };
        // Until the pause menu is built these two buttons open photo mode and the map.
        var buttons = Velmora.Engine.UI.UiFactory.Rect(canvas.Transform, "CameraButtons");
        buttons.Stretch();
        var openPhoto = Velmora.Engine.UI.UiFactory.Button(buttons.Transform, "PHOTO", () =>
        {
            photo.Object.SetActive(true);
            buttons.Object.SetActive(false);
        }, "PhotoButton");
        openPhoto.GetComponent<Velmora.Engine.UI.UiRect>()!.Place(new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(110f, 44f), new System.Numerics.Vector2(-20f, -20f));
        var openMap = Velmora.Engine.UI.UiFactory.Button(buttons.Transform, "MAP", () =>
        {
            map.OpenMipmap();
            buttons.Object.SetActive(false);
        }, "MapButton");
        openMap.GetComponent<Velmora.Engine.UI.UiRect>()!.Place(new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(110f, 44f), new System.Numerics.Vector2(-140f, -20f));
        photo.Closed += () => buttons.Object.SetActive(true);
        map.Closed += () => buttons.Object.SetActive(true);
        return buttons.Object;
    }

    // The world provides these holders; a bare world (tests) gets them here.
    private static SceneObject Holder(string tag) => SceneObject.FindWithTag(tag) ?? new SceneObject(tag) { Tag = tag };
}
