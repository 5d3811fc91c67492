using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The game scene's start-up (object tagged "SpawnManager"): resets the counters of one game, creates or
/// joins the room (online) or starts at once (single-player), creates the player's car root, wires the
/// own car into the scene once its body exists, runs the interstitial offers and sends the player back
/// to the menu when the room cannot be reached.
/// </summary>
public sealed partial class GameNetworkSpawn : RoomsBehaviour, IFarClipTable
{
    public const string GameStartedEvent = "game_started";
    public const string ResolutionKey = "Resolution";

    static GameNetworkSpawn() => Runtime.Resetting += () =>
    {
        Instance = null;
        showingAdInterface = false;
        ResetCounters();
    };

    /// <summary>The live start-up of the game scene.</summary>
    public static GameNetworkSpawn? Instance { get; private set; }

    // ---- set on the scene object ----

    /// <summary>The own car's spawn point, also a teleport target.</summary>
    public Transform? SpawnPosition;
    public Transform? PortPosition;
    public Transform? RaceTrackPosition;
    public Transform?[] PetrolPosition = Array.Empty<Transform?>();
    /// <summary>One far-clip ratio per quality level.</summary>
    public float[] farClipRatios = Array.Empty<float>();
    public SpecialColorData? specialColor;
    public DaytimeManager? dayTimeManager;
    public SpeedbarManager? speedbarManager;
    /// <summary>The driving controls' signal and cruise buttons, whose icons light with the car's signals.</summary>
    public SpeedbarManager? signalButtons;
    public LevelUp? levelUp;
    public HandBrakeManager? handBrakeManager;
    public PetrolShopManager? petrolShopManager;
    public Transmission? transmission;
    public IPauseMenu? pauseMenu;
    public ISpeedUnitSelector? kphormph;
    public LevelManager? levelManager;
    public ControlMethodSelector? controlManager;
    public ChatControlManager? chatControlManager;
    public CarDriverControlManager? carDriverControlManager;
    public DynamicTickManager? dynamicTickManager;
    public HelicopterManager? helicopterManager;
    public GameReferences? gameReferences;

    // ---- run time ----

    public SpawnCar? spawnCar;
    /// <summary>The own car body.</summary>
    public SceneObject? carObject;
    /// <summary>The own car's driving object.</summary>
    public Transform? carTransform;
    public CarDriver? carDriver;
    public CarReferences? carReferences;
    /// <summary>Other players' car bodies by the owner's actor number in decimal.</summary>
    public Dictionary<string, SceneObject> otherPlayerCars = new();
    /// <summary>The exterior and interior engine-sound objects of every car in the scene.</summary>
    public List<SceneObject> allCarSounds = new();
    public List<TransformSmoothing> allSmoothSyncs = new();
    public bool inCountdown;
    /// <summary>Counter of the nickname de-duplication.</summary>
    public int changeTime;
    /// <summary>Seconds between periodic interstitials; 0 (off) until configured.</summary>
    public int showAdEveryXSecond;
    public float lastPeriodicShownTime;
    /// <summary>The room was joined in this scene (never in single-player).</summary>
    public bool isJoinedRoom;

    IReadOnlyList<float> IFarClipTable.farClipRatios => farClipRatios;

    // ---- counters of one game, read by the exit event ----

    /// <summary>True while the 3 s interstitial countdown runs.</summary>
    public static bool showingAdInterface { get; set; }
    public static float gameStartTime { get; set; }
    public static int keysCollected { get; set; }
    public static int dragRacesEntered { get; set; }
    public static int driftRacesEntered { get; set; }
    public static int eventsEntered { get; set; }
    public static int challangesEntered { get; set; }
    public static int interstitialDisplayCount { get; set; }
    public static int rewardedDisplayCount { get; set; }
    public static float metersDriven { get; set; }
    public static float timeTravelled { get; set; }
    public static float totalCrashes { get; set; }
    public static bool isStuck { get; set; }

    /// <summary>Engine time since the game scene started.</summary>
    public static float GetSecondsSinceGameStart() => (float)Time.Now - gameStartTime;

    internal static void ResetCounters(bool online = true)
    {
        gameStartTime = (float)Time.Now;
        keysCollected = eventsEntered = challangesEntered = 0;
        // Single-player has no races: -1 tells the exit event that none could be entered.
        dragRacesEntered = driftRacesEntered = online ? 0 : -1;
        interstitialDisplayCount = rewardedDisplayCount = 0;
        metersDriven = timeTravelled = totalCrashes = 0;
        isStuck = false;
    }

    /// <summary>A reference that is set and, when it is an engine object, not destroyed.</summary>
    internal static bool IsLive(object? o) => o is EngineObject e ? e.IsAlive : o != null;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        Instance = this;
        IsMenuOrNot.IsMenu = false;
        ResetCounters(MultiplayerOrNot.MultiplayerOr);
    }

    protected override void OnStart()
    {
        StartRoutine(Initialise(), nameof(Initialise));
        StartRoutine(TrackPeriodicAds(), nameof(TrackPeriodicAds));
        StartRoutine(SetUpPeriodicAds(), nameof(SetUpPeriodicAds));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        ReferenceCleanup.NullEngineReferences(this);
    }

    private IEnumerator Initialise()
    {
        // A new game scene: what the last one left behind goes now rather than during play.
        GC.Collect();
        if (!MultiplayerOrNot.MultiplayerOr)
        {
            // Single-player runs on the rooms service's offline mode, so the car's calls reach the car itself.
            if (!Velmora.Rooms.Rooms.OfflineMode) Velmora.Rooms.Rooms.OfflineMode = true;
            if (!Velmora.Rooms.Rooms.InRoom)
            {
                Velmora.Rooms.Rooms.CreateRoom(null);
                yield return Wait.Until(() => Velmora.Rooms.Rooms.InRoom);
            }
            StartRoutine(CreateCarRoot(), nameof(CreateCarRoot));
        }
        else if (NetworkConnection.isRoomCreate) CreateCustomRoom.CreateRoom();
        else NetworkConnection.JoinTargetRoom();
        yield return null;
    }

    /// <summary>The four values every client spawns the player's car with.</summary>
    public static object?[] InstantiationData() => new object?[]
    {
        SecurePrefs.GetInt(SpawnCar.SelectedCarKey, 0),
        SecurePrefs.GetInt(SpawnCar.SelectedCharacterKey, 0),
        SecurePrefs.GetInt(SpawnCar.SkinColorKey, 0),
        SecurePrefs.GetInt(SpawnCar.EyeColorKey, 0),
    };

    private IEnumerator CreateCarRoot()
    {
        Velmora.Rooms.Rooms.KeepAliveInBackground = true;
        var root = Velmora.Rooms.Rooms.Instantiate(ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, InstantiationData());
        spawnCar = root.GetComponent<SpawnCar>();
        yield return null;
    }

    /// <summary>The template of the car root.</summary>
    public const string ContentRootTemplate = Velmora.Game.Content.ContentRegistry.CarRootTemplate;

    // ---- rooms callbacks ----

    public override void OnJoinedRoom()
    {
        // Single-player's offline room is not a joined game room.
        if (!MultiplayerOrNot.MultiplayerOr) return;
        isJoinedRoom = true;
        StartRoutine(CreateCarRoot(), nameof(CreateCarRoot));
        var ratio = Prefs.GetFloat(ResolutionKey, 0f);
        // No saved ratio would mean a render of no pixels; the quality settings' own ratio stays.
        if (ratio > 0f) ResolutionSet.setResolutionWithRatio(ratio);
    }

    public override void OnJoinRoomFailed(short code, string message)
    {
        if (MultiplayerOrNot.MultiplayerOr) StartRoutine(SwitchToMenu("join_room_failed"), nameof(SwitchToMenu));
    }

    public override void OnCreateRoomFailed(short code, string message)
    {
        if (MultiplayerOrNot.MultiplayerOr) StartRoutine(SwitchToMenu("create_room_failed"), nameof(SwitchToMenu));
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        if (MultiplayerOrNot.MultiplayerOr && !isJoinedRoom) StartRoutine(SwitchToMenu("connection_lost"), nameof(SwitchToMenu));
    }

    /// <summary>Applies a render-resolution ratio (the pause menu's setting).</summary>
    public void SetResolution(float ratio) => ResolutionSet.setResolutionWithRatio(ratio);

    /// <summary>Back to the main menu, logging why the game ended.</summary>
    public IEnumerator SwitchToMenu(string reason)
    {
        GameParameters.LogExitFromGameEvent(reason, isMenu: false);
        Velmora.Engine.Audio.AudioListener.MasterVolume = 0f;
        Time.Scale = 1f;
        SceneUtility.LoadScene(SceneNames.MainMenu);
        Time.Scale = 1f;
        yield break;
    }
}
