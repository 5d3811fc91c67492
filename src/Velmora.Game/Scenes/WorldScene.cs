using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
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
        // Tyre marks: dark rubber on the road, churned brown earth on dirt.
        hub.skidmarksController = Skidmarks.Create("Skidmarks", new Color(0.05f, 0.05f, 0.05f, 0.85f), 0.24f);
        hub.dirtSkidmarksController = Skidmarks.Create("DirtSkidmarks", new Color(0.22f, 0.16f, 0.1f, 0.8f), 0.3f);
        registry.gameReferences = hub;
        spawn.gameReferences = hub;
        spawn.dynamicTickManager = tick;
        spawn.farClipRatios = FarClipRatios.ToArray();
        spawn.specialColor = spawn.AddComponent<SpecialColorData>();
        var hud = BuildHud(hub, spawn);
        ChatHud.Install(hub, spawn);
        var controls = BuildControls(hub, spawn);
        var cameraButtons = BuildCameraPanels(hub, content?.mapCamera, controls);
        BuildPauseMenu(hub, spawn, registry, cameraButtons);
        WireAds(hub, content);
        var events = BuildEvents(hub, cameraButtons);
        var races = hub.AddComponent<RaceManager>();
        races.gameReferences = hub;
        hub.raceManager = races;
        races.UsePanels(RacePanels.BuildPanel(Velmora.Engine.UI.UiFactory.Canvas(RaceCanvasName, sortOrder: 11).Transform));
        races.nonRaceButtons = cameraButtons;
        if (content == null) return;
        RaceZones.Install(content, races);
        Velmora.Game.Characters.WorldObjects.Install(content);
        spawn.SpawnPosition = content.SpawnPosition?.Transform;
        spawn.PortPosition = content.PortPosition?.Transform;
        spawn.RaceTrackPosition = content.RaceTrackPosition?.Transform;
        spawn.PetrolPosition = content.PetrolPosition.Select(p => (Transform?)p.Transform).ToArray();
        switches.eventHologram = content.holograms;
        events.holograms = content.holograms;
        if (events.taxiEvent != null)
        {
            events.taxiEvent.pickupLocations = content.taxiPickups.Select(p => p.Transform).ToList();
            events.taxiEvent.destinationLocations = content.taxiDestinations.Select(p => p.Transform).ToList();
        }
        InstallBillboards(content, switches);

        if (events.timeTrialEvent != null) WorldChallenges.InstallTimeTrials(content, events.timeTrialEvent);
        InstallChallenges(hub, content);

        // Sky, roads, the minimap with its routes; the traffic starts with the own car in single-player.
        var systems = WorldSystems.Install(MinimapHolder(hud));
        hub.minimapRoutes = systems?.Routes;
        hub.vehiclePool = TrafficVehiclePool.Everyday();
        spawn.dayTimeManager = DayNight(content, systems?.Sky);
        if (content.helicopter != null)
            spawn.helicopterManager = content.helicopter.GetComponent<HelicopterManager>() ?? content.helicopter.AddComponent<HelicopterManager>();
    }

    /// <summary>
    /// The world's billboards: each service billboard becomes a placement of the billboard-ads service, and
    /// one manager fills the game's own; both sets follow the remote switch "InGameAds".
    /// </summary>
    private static void InstallBillboards(WorldContent content, GameParametersManager switches)
    {
        using var defer = Runtime.DeferActivation();
        switches.inGameAds = content.inGameAds;
        switches.customBillboards = content.customBillboards.Select(b => (SceneObject?)b).ToArray();
        content.inGameAds?.AddComponent<Velmora.Game.Ads.InGameAdsManager>();
        foreach (var board in content.serviceBillboards)
            if (board.Find("Display")?.GetComponent<MeshRenderer>() is { } display)
                Velmora.Game.Ads.GadsmeHandler.Install(board, board.Find("Cover"), display, board.Name);
        if (content.customBillboards.Length == 0) return;
        var own = content.customBillboards[0].Transform.Parent!.Object.AddComponent<Velmora.Game.Ads.InGameAdManager>();
        own.AdSpriteRenderer = content.customBillboards.Select(b => b.Find("Picture")?.GetComponent<SpriteRenderer>())
            .Where(r => r != null).Select(r => r!).ToList();
    }

    /// <summary>The jump ramps, speed radars and hidden keys of the world, each with its manager on the hub.</summary>
    private static void InstallChallenges(GameReferences hub, WorldContent content)
    {
        var jumps = hub.AddComponent<JumpChallengeManager>();
        jumps.gameReferences = hub;
        jumps.driftJumpManager = hub.driftJumpManager;
        WorldChallenges.InstallJumps(content, jumps);
        hub.jumpChallengeManager = jumps;
        var radars = hub.AddComponent<SpeedRadarManager>();
        radars.driftJumpManager = hub.driftJumpManager;
        WorldChallenges.InstallRadars(content, radars);
        hub.speedRadarManager = radars;
        var keys = hub.AddComponent<HiddenKeysManager>();
        keys.driftJumpManager = hub.driftJumpManager;
        WorldChallenges.InstallKeys(content, keys);
        hub.hiddenKeysManager = keys;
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
    public const string BigMapCanvasName = "BigMapCanvas";

    /// <summary>The race zone's panels, over the chat and the driving controls.</summary>
    public const string RaceCanvasName = "RaceCanvas";

    /// <summary>Builds the photo and map panels; returns the buttons that open them (hidden during a race).</summary>
    private static SceneObject BuildCameraPanels(GameReferences hub, SceneObject? mapCamera, SceneObject drivingControls)
    {
        var canvas = Velmora.Engine.UI.UiFactory.Canvas(CameraPanelsCanvasName, sortOrder: 8);
        var map = Velmora.Game.Vehicle.MipMap.BuildPanel(canvas.Transform, mapCamera);
        // The big map covers the whole HUD while it is open, so it gets a canvas above it (and above the
        // pause menu, whose button it hides).
        var bigMap = MiniMapBigPanel.BuildPanel(Velmora.Engine.UI.UiFactory.Canvas(BigMapCanvasName, sortOrder: 30).Transform);
        bigMap.gameReferences = hub;
        var photo = Velmora.Game.Vehicle.PhotoMode.BuildPanel(canvas.Transform);
        hub.photoMode = photo;
        photo.hudCanvases = new SceneObject?[] { drivingControls };
        // The pause menu (photo mode is opened from it) and the map.
        var buttons = Velmora.Engine.UI.UiFactory.Rect(canvas.Transform, "CameraButtons");
        buttons.Stretch();
        var pause = Velmora.Engine.UI.UiFactory.Button(buttons.Transform, "PAUSE", () => (hub.pauseMenu as PauseMenu)?.openPauseMenu(), "PauseButton");
        // Under the chat, where neither the emoji row nor the driving buttons lie.
        pause.GetComponent<Velmora.Engine.UI.UiRect>()!.Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(110f, 44f), new System.Numerics.Vector2(20f, -380f));
        var openMap = Velmora.Engine.UI.UiFactory.Button(buttons.Transform, "MAP", () =>
        {
            map.OpenMipmap();
            buttons.Object.SetActive(false);
        }, "MapButton");
        openMap.GetComponent<Velmora.Engine.UI.UiRect>()!.Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(110f, 44f), new System.Numerics.Vector2(140f, -380f));
        var openBigMap = Velmora.Engine.UI.UiFactory.Button(buttons.Transform, "ROUTE", () =>
        {
            bigMap.Open();
            buttons.Object.SetActive(false);
        }, "BigMapButton");
        openBigMap.GetComponent<Velmora.Engine.UI.UiRect>()!.Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(110f, 44f), new System.Numerics.Vector2(260f, -380f));
        bigMap.PanelClosed += () => buttons.Object.SetActive(true);
        Velmora.Game.Characters.CarExitControl.BuildPanel(buttons.Transform, hub);
        photo.Closed += () => buttons.Object.SetActive(true);
        map.Closed += () => buttons.Object.SetActive(true);
        return buttons.Object;
    }

    /// <summary>The pause menu on its own canvas above the HUD, with the speed-unit choice, the player list and the info panel.</summary>
    public const string PauseCanvasName = "PauseMenuCanvas";

    private static void BuildPauseMenu(GameReferences hub, GameNetworkSpawn spawn, AddressablesReferenceRemover registry, SceneObject cameraButtons)
    {
        var canvas = Velmora.Engine.UI.UiFactory.Canvas(PauseCanvasName, sortOrder: 20);
        var pause = PauseMenu.BuildPanel(canvas.Transform);
        hub.pauseMenu = pause;
        spawn.pauseMenu = pause;
        hub.kphormph = pause.unitSelector;
        spawn.kphormph = pause.unitSelector;
        pause.unitSelector!.gameReferences = hub;
        pause.gameNetworkSpawn = spawn;
        pause.addressablesReferenceRemover = registry;
        pause.inGameMoney = hub.inGameMoney;
        hub.infoPanel = pause.infoPanel!.Object;
        hub.playerName = pause.infoName;
        hub.playerLevel = pause.infoLevel;
        hub.moneyInput = pause.infoMoney;
        if (hub.PlayerList?.GetComponent<PlayerListUIController>() is { } list) pause.TakePlayerList(list);
        if (hub.photoMode is { } photo)
        {
            pause.photoModeObject = photo.Object;
            photo.hudCanvases = photo.hudCanvases.Append(canvas.Object).ToArray();
            pause.PhotoModeOpened += () => cameraButtons.SetActive(false);
        }
    }

    // The world provides these holders; a bare world (tests) gets them here.
    private static SceneObject Holder(string tag) => SceneObject.FindWithTag(tag) ?? new SceneObject(tag) { Tag = tag };
}
