using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Rooms;

/// <summary>
/// The game scene's reference hub (object tagged "Managers"): one reference per scene manager, so the
/// game's components reach each other without searching. <see cref="Init"/> runs the managers'
/// start-up in a fixed order once the own car can drive.
/// </summary>
public sealed class GameReferences : Component, ISceneReferences, IAdGameHub
{

    public GameNetworkSpawn? gameNetworkSpawn;
    public AddressablesReferenceRemover? addressablesReferenceRemover;
    public LevelManager? levelManager;
    public IPauseMenu? pauseMenu;
    public ShowHand? showHand;
    public InGameMoney? inGameMoney;
    public DriftJumpManager? driftJumpManager;
    public ISpeedUnitSelector? kphormph;
    public AudioPlayerManager? audioPlayerManager;
    public PlayerStatistics? playerStatistics;
    public ChatControlManager? chatControlManager;
    /// <summary>The in-room player list.</summary>
    public SceneObject? PlayerList;
    public Label? travelledMeter;
    public Label? travelledTime;
    public Label? travelledSpeed;
    // The other-player info panel.
    public SceneObject? infoPanel;
    public Label? playerName;
    public Label? playerLevel;
    public InputField? moneyInput;
    public VibratePhone? vibratePhone;
    public PhotoMode? photoMode;
    public changeGasSliderValue? changeGasSliderValue;
    public EngineControlManager? engineControlManager;
    public ChatOnOff? chatOnOff;
    public CarDriverControlManager? carDriverControlManager;
    public Alert? alert;
    public Skidmarks? skidmarksController;
    public Skidmarks? dirtSkidmarksController;
    public EmojiControlManager? emojiControlManager;
    public RaceManager? raceManager;
    public SpeedRadarManager? speedRadarManager;
    public JumpChallengeManager? jumpChallengeManager;
    public HiddenKeysManager? hiddenKeysManager;
    public EventManager? eventManager;
    public GameParametersManager? gameParametersManager;
    public GameRewardedAd? gameRewardedAd;
    /// <summary>The own car's hub; set by the spawn step, empty before.</summary>
    public CarReferences? carReferences;
    public Sprite? nameTagBackground;
    /// <summary>Rank badge sprites by rank.</summary>
    public Sprite?[] rankBadges = Array.Empty<Sprite?>();
    /// <summary>The traffic system's vehicle pool, handed to the traffic start; no traffic without one.</summary>
    public TrafficVehiclePool? vehiclePool;
    /// <summary>The minimap's routes, when the scene has them.</summary>
    public MinimapRoutes? minimapRoutes;

    /// <summary>The traffic start asked for at the own car's creation, if any.</summary>
    public TrafficStart? lastTrafficStart { get; private set; }

    /// <summary>The start-up calls <see cref="Init"/> made, in order (names of the managers called).</summary>
    internal List<string> InitCalls { get; } = new();

    ICarReferences? ISceneReferences.carReferences => carReferences;
    IRaceProgress? ISceneReferences.raceManager => raceManager;
    bool ISceneReferences.isEventActive => eventManager.IsAlive() && eventManager!.isEventActive;

    GameRewardedAd? IAdGameHub.gameRewardedAd => gameRewardedAd;
    bool IAdGameHub.hasOwnCar => carReferences.IsAlive();

    void IAdGameHub.ShowMoneyBonus(int amount)
    {
        if (driftJumpManager.IsAlive()) driftJumpManager!.SetBonus(AdManager.MoneyBonusType, amount, 0, "", 0, false);
    }

    void IAdGameHub.ShopAd()
    {
        if (carReferences.IsAlive() && carReferences!.shopFuel.IsAlive()) carReferences.shopFuel!.ShopAd();
    }

    void IAdGameHub.BoostEvent()
    {
        if (eventManager.IsAlive()) eventManager!.BoostEvent();
    }

    void IAdGameHub.SetCustomCameraAngles(bool state)
    {
        var driver = carReferences.IsAlive() ? carReferences!.carDriver : null;
        if (!driver.IsAlive()) return;
        if (driver!.cameraFollow.IsAlive()) driver.cameraFollow!.SetCustomCameraAngles(state);
        if (driver.inCameraMove.IsAlive()) driver.inCameraMove!.SetCustomCameraAngles(state);
    }

    /// <summary>Starts the scene's traffic around the own car (single-player).</summary>
    public void StartTraffic(TrafficStart start)
    {
        lastTrafficStart = start;
        if (vehiclePool == null) return;
        TrafficManager.StartTraffic(start.ActiveTransform, start.VehicleCount, vehiclePool, start.AddDistance, start.RemoveDistance,
            start.GreenLightTime, start.YellowLightTime);
    }

    /// <summary>The minimap's routes start at the own car.</summary>
    public void SetRouteStart(Transform start)
    {
        var routes = minimapRoutes.IsAlive() ? minimapRoutes : MinimapRoutes.Instance;
        if (routes.IsAlive()) routes!.startingPoint = start;
    }

    /// <summary>The scene managers' start-up, run once by the own driver when it starts.</summary>
    public void Init()
    {
        Call(kphormph, nameof(kphormph), k => k.Init());
        Call(levelManager, nameof(levelManager), l => l.Init());
        Call(photoMode, nameof(photoMode), p => p.Init());
        Call(pauseMenu, nameof(pauseMenu), p => p.Init());
        Call(engineControlManager, nameof(engineControlManager), e => e.Init());
        Call(carDriverControlManager, nameof(carDriverControlManager), c => c.Init());
        Call(alert, nameof(alert), a => a.Init());
        Call(showHand, nameof(showHand), s => s.Init());
        Call(jumpChallengeManager, nameof(jumpChallengeManager), j => j.Init());
        Call(MusicController.Instance, nameof(MusicController), m => m.Init());
        Call(gameParametersManager, nameof(gameParametersManager), g => StartRoutine(g.EnableInGameAds(), nameof(GameParametersManager.EnableInGameAds)));
    }

    private void Call<T>(T? target, string name, Action<T> init) where T : class
    {
        if (!GameNetworkSpawn.IsLive(target)) return;
        InitCalls.Add(name);
        init(target!);
    }

    protected override void OnDestroy() => ReferenceCleanup.NullEngineReferences(this);
}

/// <summary>What the traffic system is started with in single-player.</summary>
public readonly record struct TrafficStart(
    Transform ActiveTransform, int VehicleCount, TrafficVehiclePool? VehiclePool, float AddDistance, float RemoveDistance,
    float GreenLightTime, float YellowLightTime)
{
    /// <summary>Quality level times 1.8, rounded half to even, plus 6: 6, 8, 10, 11, 13, 15 for levels 0 to 5.</summary>
    public static int VehicleCountFor(int qualityLevel) => TrafficManager.VehicleCountFor(qualityLevel);

    /// <summary>
    /// The distance at which traffic cars are added and removed: the far-clip ratio of the highest
    /// quality level times 300, plus 1. Without a ratio table the ratio is taken as 1.
    /// </summary>
    public static float DistanceFor(IReadOnlyList<float>? farClipRatios, int qualityLevelCount)
    {
        var index = qualityLevelCount - 1;
        var ratio = farClipRatios != null && index >= 0 && index < farClipRatios.Count ? farClipRatios[index] : 1f;
        return TrafficManager.DistanceFor(ratio);
    }

    public static TrafficStart For(Transform active, TrafficVehiclePool? pool, int qualityLevel, int qualityLevelCount, IReadOnlyList<float>? farClipRatios)
    {
        var distance = DistanceFor(farClipRatios, qualityLevelCount);
        return new TrafficStart(active, VehicleCountFor(qualityLevel), pool, distance, distance, -1f, -1f);
    }
}
