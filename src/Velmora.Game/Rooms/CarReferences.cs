using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Ads;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>One axle's wheel colliders and the transforms of its two visible wheels, for the wheel visuals.</summary>
public sealed record AxleInfoCache(WheelCollider? leftWheelCollider, WheelCollider? rightWheelCollider, Transform? leftWheelMesh, Transform? rightWheelMesh)
{
    public static AxleInfoCache From(AxleInfo axle) => new(
        axle.leftWheelCollider, axle.rightWheelCollider, axle.leftWheelMesh?.Transform, axle.rightWheelMesh?.Transform);
}

/// <summary>
/// The per-car reference hub on every car body (the own car and the other players' copies): one
/// reference per part of the car, so the car's components reach each other without searching. In the
/// game scene it finds the scene hub when it is created, wires the car's skid scripts, starts the
/// traffic in single-player and builds the axle cache.
/// </summary>
public sealed partial class CarReferences : Component, ICarReferences, IAdCarHub
{
    public CarData? carData;
    public SpawnCar? spawnCar;
    public CarDriver? carDriver;
    public DistanceMeter? distanceMeter;
    public DriftCalculator? driftCalculator;
    public JumpCalculator? jumpCalculator;
    public ChatManager? chatManager;
    public CarNetworking? carNetworking;
    public IPlayerInfoPanel? playerInfo;
    public ShopFuell? shopFuel;
    public ShowAd? showAd;
    public CarLightMode? carLightMode;
    public QualityMaterialChanger? qualityMaterialChanger;
    public SceneObject? nameTag;
    /// <summary>The car's screen canvases, handed to photo mode.</summary>
    public SceneObject? screenCanvases;
    /// <summary>The seated character objects.</summary>
    public List<SceneObject> characters = new();
    public DirectionPutHand? directionPutHand;
    public SceneObject? exhaustFlame;
    public SceneObject? exhaustFlame2;
    /// <summary>The car root's view; set when the body is created.</summary>
    public NetworkView? photonView;
    /// <summary>The scene hub; set at creation in the game scene.</summary>
    public GameReferences? gameReferences;
    public RigidBody? carRigidbody;
    /// <summary>One per wheel.</summary>
    public SkiddingScript?[] skiddingScript = Array.Empty<SkiddingScript?>();
    /// <summary>Built at creation, one per axle of the driver.</summary>
    public List<AxleInfoCache> axleInfos = new();
    public CloseCollider? closeCollider;
    public VehicleAudio? vehicleAudio;
    /// <summary>The car's transform-sync component.</summary>
    public TransformSmoothing? smoothSync;
    public TorqueCalculator? torqueCalculator;
    public CarDriveMode? carDriveMode;
    public CarEvents? carEvents;
    public EmojiManager? emojiManager;
    public CloseWithDistance? closeWithDistance;
    public EngineSoundSync? engineSoundSync;
    public Horn? horn;
    public CarColors? carColors;
    public CharacterSpawner? characterSpawner;
    public CharacterManager? characterManager;
    public SceneObject? basicShadow;
    public MeshRenderer? neonRenderer;
    /// <summary>Exterior and interior combustion engine sound.</summary>
    public EngineSoundGenerator? res;
    public EngineSoundGenerator? res_int;
    /// <summary>Exterior and interior sound of electric cars.</summary>
    public ElectricSoundGenerator? ecs;
    public ElectricSoundGenerator? ecs_int;
    public bool isCharacterEnabled = true;
    public Transform? spoilerHandle;
    public Texture? customTexture;
    public SceneObject? sirenBar;
    public SceneObject? taxiSign;
    public SceneObject? stockSpoiler;
    public bool isSirenBarEnabled;
    public bool isTaxiSignEnabled;

    /// <summary>The two engine-sound objects (exterior, interior) of the car's kind.</summary>
    public SceneObject? engineSoundObject;
    public SceneObject? engineSoundInteriorObject;

    IDriverState? ICarReferences.carDriver => carDriver;
    ISceneReferences? ICarReferences.gameReferences => gameReferences;
    IAdGameHub? IAdCarHub.adGameReferences => gameReferences;
    NetworkView? ICarReferences.photonView => photonView;
    SceneObject? ICarReferences.basicShadow => basicShadow;

    /// <summary>The seated driver's own cameras; none until a character sits in the car.</summary>
    IReadOnlyList<SceneObject?>? ICarReferences.characterCameras =>
        characterSpawner?.characterObject?.GetComponent<Velmora.Game.Content.CharacterModel>()?.cameras;

    protected override void OnCreate()
    {
        // Only a player's car (a body under a car root) joins the game; the same models drive as traffic.
        if (IsMenuOrNot.IsMenu || !IsPlayersCar(this)) return;
        gameReferences = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();
        if (gameReferences.IsAlive()) WireIntoScene(gameReferences!);
        axleInfos = new List<AxleInfoCache>();
        carDriver?.EnsureAxleInfos();
        if (carDriver != null)
            foreach (var axle in carDriver.axleInfos) axleInfos.Add(AxleInfoCache.From(axle));
        spawnCar = GetComponentInParent<SpawnCar>(includeInactive: true);
    }

    private void WireIntoScene(GameReferences hub)
    {
        PhotoMode.screenCanvases = screenCanvases;
        for (var i = 0; i < skiddingScript.Length; i++)
        {
            var skid = skiddingScript[i];
            if (skid == null) continue;
            skid.carDriver = carDriver;
            skid.skidmarksController = hub.skidmarksController;
            skid.dirtSkidmarksController = hub.dirtSkidmarksController;
            skid.tireNumber = i;
        }
        var drivingTransform = carDriver != null ? carDriver.Transform : null;
        if (MultiplayerOrNot.MultiplayerOr)
        {
            var view = GetComponentInParent<NetworkView>(includeInactive: true);
            if (view is { IsMine: true } && drivingTransform != null) hub.SetRouteStart(drivingTransform);
            return;
        }
        if (drivingTransform == null) return;
        hub.StartTraffic(TrafficStart.For(drivingTransform, hub.vehiclePool, QualitySettings.Level, QualitySettings.Count,
            hub.gameNetworkSpawn?.farClipRatios));
        hub.SetRouteStart(drivingTransform);
    }

    /// <summary>True for a part of a player's car: one under a car root, which carries the car's network view.</summary>
    public static bool IsPlayersCar(Component part) => part.GetComponentInParent<NetworkView>(includeInactive: true) != null;

    /// <summary>True for a part of the car this player drives (not another player's copy, not the garage car).</summary>
    public static bool IsOwnCar(Component part) => part.GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: true };

    /// <summary>Shows or hides the seated characters, and the hands on the wheel with them.</summary>
    public void SetCharacterState(bool state)
    {
        foreach (var character in characters)
            if (character.IsAlive()) character.SetActive(state);
        if (directionPutHand.IsAlive()) directionPutHand!.Enabled = state;
        isCharacterEnabled = state;
    }

    /// <summary>Shows or hides the police siren bar; a car without one records it as off.</summary>
    public void SetSirenBarState(bool state)
    {
        if (!sirenBar.IsAlive())
        {
            isSirenBarEnabled = false;
            return;
        }
        if (state && horn.IsAlive()) horn!.SetPoliceClip();
        sirenBar!.SetActive(state);
        isSirenBarEnabled = state;
        if (IsMenuOrNot.IsMenu && carNetworking.IsAlive()) carNetworking!.UpdateSiren();
    }

    /// <summary>
    /// Shows or hides the taxi roof sign; a car without one records it as off. Online in the game the
    /// other players' copies of the car follow.
    /// </summary>
    public void SetTaxiSignState(bool state)
    {
        if (!taxiSign.IsAlive())
        {
            isTaxiSignEnabled = false;
            return;
        }
        taxiSign!.SetActive(state);
        isTaxiSignEnabled = state;
        if (!IsMenuOrNot.IsMenu && MultiplayerOrNot.MultiplayerOr && carNetworking.IsAlive()) carNetworking!.SetTaxiSignActive(state);
    }

    /// <summary>The sign's state as the car's owner sent it.</summary>
    public void RPCSetTaxiSignState(bool state)
    {
        if (!taxiSign.IsAlive())
        {
            isTaxiSignEnabled = false;
            return;
        }
        taxiSign!.SetActive(state);
        isTaxiSignEnabled = state;
    }

    /// <summary>Sets the kinematic flag of the car's rigid body (the livery editor holds the car still).</summary>
    public void SetRigidbodyIsKinematic(bool state)
    {
        if (carRigidbody.IsAlive()) carRigidbody!.IsKinematic = state;
    }
}
