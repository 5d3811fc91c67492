using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The driving model of the player's own car: one component on the car's driving object, next to the
/// wheel colliders, the rigid body and the car hub. It loads the car's data and upgrades when it
/// starts, runs the engine and the gearbox every frame and feeds the engine sound. In the menu it only
/// registers itself; on other players' copies it is removed, so one runs per game scene.
/// </summary>
public sealed partial class CarDriver : Component, IDriverState
{
    static CarDriver() => Runtime.Resetting += () =>
    {
        _instance = null;
        carSensivity = 1f;
        isEngineSoundClose = false;
    };

    // ---- statics ----

    /// <summary>The driver that started last: the own car's in the game scene, the garage car's in the menu.</summary>
    public static CarDriver? _instance { get; private set; }

    /// <summary>Steering sensitivity factor.</summary>
    public static float carSensivity { get; set; } = 1f;

    /// <summary>Set while the player's engine-sound level is 0: starts and views leave the generators off.</summary>
    public static bool isEngineSoundClose { get; set; }

    // Preference keys read at start.
    public const string ControlMethodKey = "controlMethod";
    public const string SensitivityKey = "Sensivity";
    public const string UnitKey = "unit";
    public const string XpKey = "XP";
    public const string QualityKey = "quality";
    public const string FastestSpeedKey = "FastestSpeed";
    public const string TopSpeedSuffix = "topSpeed";
    public const string BrakeSuffix = "brake";
    public const string AccelerationSuffix = "acc";

    /// <summary>The selected car's number, 1-based: the prefix of its per-car keys.</summary>
    public static int SelectedCarNumber() => SecurePrefs.GetInt(SpawnCar.SelectedCarKey, 0) + 1;

    /// <summary>The selected car's key with the given suffix ("3topSpeed").</summary>
    public static string CarKey(string suffix) => SelectedCarNumber().ToString(CultureInfo.InvariantCulture) + suffix;

    // ---- the car and its template ----

    /// <summary>The axles, front first.</summary>
    public List<AxleInfo> axleInfos = new();
    public CarData? carData;
    public RigidBody? carRigidbody;
    public TorqueCalculator? torqueCalculator;
    public FuelConsumption? fc;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    public CarDriverControlManager? carDriverControlManager;
    public IPauseMenu? pauseMenu;
    public CarEvents? carEvents;
    public CameraFollow? cameraFollow;
    /// <summary>The cockpit camera's look and sway.</summary>
    public InCameraMove? inCameraMove;
    public JumpCalculator? JP;
    public DirectionPutHand? DPH;
    public Horn? horn;
    public ResolutionSet? RS;

    /// <summary>Where engine shakes push the body, and the centre of mass.</summary>
    public Transform? shakePosition;
    public Transform? com;
    public Transform? steeringWheel;
    /// <summary>Chase, cockpit, front, tyre and free-look cameras.</summary>
    public SceneObject? mainOut;
    public SceneObject? mainIn;
    public SceneObject? carFront;
    public SceneObject? carTire;
    public SceneObject? carLookAt;

    /// <summary>The car's engine source and its starter source.</summary>
    public AudioSource? source;
    public AudioSource? otherSource;
    public AudioClip? engineStartup;
    public AudioClip? engineStartupInterior;
    public EngineSoundGenerator? res;
    public EngineSoundGenerator? res_int;
    public ElectricSoundGenerator? ecs;
    public ElectricSoundGenerator? ecs_int;
    /// <summary>The car's incidental sounds; it registers itself when it starts.</summary>
    public VehicleAudio? vehicleAudio;

    // Lamps and body parts (each may be absent).
    public Material? lightMaterial;
    public Material? brakeLightMaterial;
    public Material? closeLightMaterial;
    public Renderer?[] backLightMaterial = Array.Empty<Renderer?>();
    public SceneObject? backLight;
    public SceneObject? BackMirror;
    public SceneObject? BackNavigation;
    public SceneObject? DashBoard;
    public SceneObject? closeOut;
    public SceneObject? closeOut2;
    public SceneObject? exterior;
    public SceneObject? interior;
    public SceneObject[] steeringWheelLights = Array.Empty<SceneObject>();
    public SceneObject? Spark;
    public SceneObject? spawnedSparks;
    public SceneObject? nosExhaustObject;
    public SceneObject? nosExhaustObject2;
    /// <summary>The engine button's lamp.</summary>
    public SceneObject? StartStopLight;

    // HUD widgets handed over by the game start-up, and the cockpit's texts.
    public Label? speedText;
    public Label? gearText;
    public Label? dashboardSpeedText;
    public Label? dashboardGearText;
    public Image? rpmIndicatorImage;
    public Image? cruiseControlImage;

    // Teleport targets handed over by the game start-up.
    public Transform? SpawnPosition;
    public Transform? PortPosition;
    public Transform? RaceTrackPosition;
    public Transform?[] PetrolPosition = Array.Empty<Transform?>();

    // ---- driving state ----

    public float antiRollValue = 5000f;
    public bool engineOnOrNot;
    public bool clickingBrake;
    public bool clickingGas;
    /// <summary>The gas counts as pressed for the engine sound.</summary>
    public bool isGasPedalPressing;
    /// <summary>-1 reverse, 0 neutral, 1..gearCount forward.</summary>
    public int gear = 1;
    public int gearCount = 6;
    /// <summary>Drive-torque factor.</summary>
    public float enginePower = 1f;
    public float smoothGasValue;
    /// <summary>Change of the front-left wheel's rpm since the previous frame.</summary>
    public float speedDelta;
    public float lastTireRpm;
    public float oldRpm;
    public float rpmVelocity;
    public float movingAcceleration;
    /// <summary>Speed of the rpm needle, rpm per second.</summary>
    public float transmissionShowValue;
    public float horizontalAxis;
    public float verticalAxis;
    public float fixedDeltaTime;
    /// <summary>Launch-boost factor of the drive torque, 1 at rest.</summary>
    public float goFastPower = 1f;
    /// <summary>Speed at the previous quarter-second sample.</summary>
    public float lastSpeed;
    /// <summary>The zone the car entered last ("City", "Port" or "Track"); empty until it enters one.</summary>
    public string carTeleportLocation = "";
    /// <summary>Speed in km/h.</summary>
    public float carSpeed { get; set; }
    public float lastCarSpeed;
    public float fastestSpeed;
    public float maxSteeringAngle;
    public float turnValue;
    public bool clickingDirectionButton;
    public char turn = 'n';
    public char turnWay = 'n';
    public bool cruiseControl;
    public float cruiseControlSpeed;
    public int steeringWheelTurnAngleLimit = 300;
    /// <summary>While airborne: right and forward axes dotted with world up.</summary>
    public float diff1;
    public float diff2;
    /// <summary>The rpm needle's shown value.</summary>
    public float showRpmValue;
    public float liftCoefficient = 4f;
    /// <summary>Control method: 3 steering buttons, 4 tilt, otherwise the joystick.</summary>
    public int controlWay;
    /// <summary>1 km/h, 2 mph.</summary>
    public int speedUnit;
    public float steering;
    public float camberAngle;
    public float rearCamberAngle;
    /// <summary>Gas, 0..1.</summary>
    public float gasValue;
    public float currentDecelerationForce;
    /// <summary>Top speed, km/h.</summary>
    public float maxSpeed;
    /// <summary>Brake torque per unit of brake input.</summary>
    public float brakeValue;
    /// <summary>The acceleration upgrade factor.</summary>
    public float transmission;
    public float rpm;
    public float rpmLimit;
    public float xp;
    public int groundMaterial;
    /// <summary>Top speed of each forward gear.</summary>
    public List<float> maxSpeedOnGear = new();
    /// <summary>Rpm at which each shift light comes on.</summary>
    public float[] gearIntervals = Array.Empty<float>();
    public int currentRpmLevel;
    /// <summary>'D' drive, 'N' neutral, 'R' reverse, 'M' manual.</summary>
    public char gearValue = 'D';
    /// <summary>Current camera view 0..4 (0 and 4 are outside the car); the chase view at creation.</summary>
    public int cameraPosition { get; set; } = 4;
    public Color turnSignalColor = new(27f / 255f, 210f / 255f, 104f / 255f, 1f);
    public Color normalRpmColor = new(27f / 255f, 210f / 255f, 104f / 255f, 1f);
    public Color highRpmColor = new(1f, 48f / 255f, 78f / 255f, 1f);
    /// <summary>Speed bands of the forward gears, built at start.</summary>
    public List<FastGearSpeeds> gearSpeeds = new();
    /// <summary>Running engine and regeneration totals, turned into experience and fuel use.</summary>
    public float allRpm;
    public float allBrake;
    /// <summary>Low-fuel thresholds, litres.</summary>
    public float km30Alert;
    public float km10Alert;
    public bool isHandBrake;
    public Vector3 carVelocity;
    public bool isElectric;
    /// <summary>Any wheel touches the ground.</summary>
    public bool grounded;
    /// <summary>A gear change is allowed now.</summary>
    public bool canChange = true;
    /// <summary>The car's indicators exist (the speed bar hides its indicator group otherwise).</summary>
    public bool doesSignalExist = true;
    /// <summary>The cockpit gear text shows "D" with the gear.</summary>
    public bool setWithGearStat = true;
    public bool hasReachedTargetSpeed = true;
    /// <summary>0 free driving, 1 rolling to a drag race's start line, 2 in a drag race.</summary>
    public int driveMode;
    public bool blockMovement;
    public bool blockMovement2;
    /// <summary>The drag race's start position.</summary>
    public Transform? crossCheckPosition;
    public bool nosEnabled;
    public float nosFuel = 1f;
    public bool isUsingNos;
    public float engineShakeIntensity = 5000f;
    public float noseLiftForce = 210f;
    public float lateralShakeForce = 1400f;
    public float lastFrameSpeed;
    /// <summary>An engine start is under way; the starter's rpm ramp runs.</summary>
    public bool engineStartWait;
    public bool isStartingEngine;
    /// <summary>The needle bounce direction, and the rev limiter is reached.</summary>
    public bool shakeWay;
    public bool shakeBool;
    /// <summary>A gear change waits for the car to stop rolling the other way.</summary>
    public bool checkWayBool;
    /// <summary>The gear mode last asked for.</summary>
    public char targetGear = 'D';
    public float shakeRpmPoint;
    public int topGear;
    /// <summary>Rpm above 85 % of the limit.</summary>
    public bool highRpm;
    /// <summary>The next up-shift jolts the body.</summary>
    public bool blockShake;
    public bool gasBrakeSlip;
    public bool gasBrakeRpm;
    public float downforceAmount = 200f;

    /// <summary>Set while the car is held braked (an interstitial is shown); cleared by <see cref="BrakeRelease"/>.</summary>
    public bool isBraking { get; set; }

    /// <summary>The player reached a new level: its money and emeralds are paid and the popup shows them.</summary>
    public void LevelUp(int level)
    {
        var (money, emeralds) = LevelReward(level);
        MarketManager.AddMoney(false, money, 0, false);
        MarketManager.AddMoney(false, emeralds, 1, false);
        var popup = (gameReferences ?? carReferences?.gameReferences)?.gameNetworkSpawn?.levelUp;
        if (popup.IsAlive()) popup!.ShowLevelUp(level, money, emeralds);
    }

    /// <summary>
    /// The reward for reaching a level: money (50 L)^1.27 / 100 rounded, times 100, plus 500; emeralds
    /// L^0.84 rounded, plus 2 (halves round to even).
    /// </summary>
    public static (int Money, int Emeralds) LevelReward(int level)
    {
        var money = (int)Math.Round(Math.Pow(50.0 * level, 1.27) / 100.0, MidpointRounding.ToEven) * 100 + 500;
        var emeralds = (int)Math.Round(Math.Pow(level, 0.84), MidpointRounding.ToEven) + 2;
        return (money, emeralds);
    }

    /// <summary>The idle rpm of the engine (1000 when the calculator has none yet).</summary>
    public float IdleRpm => torqueCalculator is { idleRpm: > 0 } t ? t.idleRpm : 1000f;

    protected override void OnCreate()
    {
        EnsureAxleInfos();
        if (!Prefs.HasKey(ControlMethodKey)) Prefs.SetInt(ControlMethodKey, 3);
        controlWay = Prefs.GetInt(ControlMethodKey);
    }

    /// <summary>
    /// Fills <see cref="axleInfos"/> and the template's parts from the car model's map when they are
    /// empty; the car hub may ask before the driver's own creation hook has run.
    /// </summary>
    public void EnsureAxleInfos()
    {
        // A bare driver (tests) has no model and keeps what it was given.
        var model = GetComponentInParent<CarModel>(includeInactive: true);
        if (model == null) return;
        mainOut ??= model.mainOut;
        mainIn ??= model.mainIn;
        carFront ??= model.carFront;
        carTire ??= model.carTire;
        carLookAt ??= model.carLookAt;
        com ??= model.com?.Transform;
        shakePosition ??= model.shakePosition?.Transform;
        steeringWheel ??= model.steeringWheel?.Transform;
        backLight ??= model.backLight;
        BackMirror ??= model.backMirror;
        BackNavigation ??= model.backNavigation;
        DashBoard ??= model.dashBoard;
        closeOut ??= model.closeOut;
        closeOut2 ??= model.closeOut2;
        exterior ??= model.exterior;
        interior ??= model.interior;
        Spark ??= model.spark;
        brakeObj ??= model.brakeObj;
        turnLeftObj ??= model.turnLeftObj;
        turnRightObj ??= model.turnRightObj;
        if (brakeMaterial.Length == 0 && model.brakeLights?.GetComponent<Renderer>() is { } brakes) brakeMaterial = new Renderer?[] { brakes };
        if (turnLeftMaterial.Length == 0 && model.turnLeft?.GetComponent<Renderer>() is { } left) turnLeftMaterial = new Renderer?[] { left };
        if (turnRightMaterial.Length == 0 && model.turnRight?.GetComponent<Renderer>() is { } right) turnRightMaterial = new Renderer?[] { right };
        if (steeringWheelLights.Length == 0) steeringWheelLights = model.steeringWheelLights;
        if (backLightMaterial.Length == 0 && model.reverseLights?.GetComponent<Renderer>() is { } reverse)
            backLightMaterial = new Renderer?[] { reverse };
        if (axleInfos.Count > 0 || model.wheelColliders.Length < 4) return;
        for (var axle = 0; axle < 2; axle++)
        {
            axleInfos.Add(new AxleInfo
            {
                leftWheelCollider = model.wheelColliders[axle * 2].GetComponent<WheelCollider>(),
                rightWheelCollider = model.wheelColliders[axle * 2 + 1].GetComponent<WheelCollider>(),
                leftWheelMesh = model.wheelMeshes.ElementAtOrDefault(axle * 2),
                rightWheelMesh = model.wheelMeshes.ElementAtOrDefault(axle * 2 + 1),
                motor = axle == 0 ? model.frontMotor : model.rearMotor,
                steering = axle == 0,
            });
        }
    }

    protected override void OnStart()
    {
        // Other players' copies lose their driving scripts when they are set up; never let one start the scene.
        if (GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: false }) return;
        // In the world, a model that is not a player's car (traffic) is driven by something else.
        if (!IsMenuOrNot.IsMenu && !CarReferences.IsPlayersCar(this)) return;
        _instance = this;
        if (IsMenuOrNot.IsMenu) return;
        SetUp();
    }

    protected override void OnDestroy()
    {
        SubscribeCrackles(false);
        ReferenceCleanup.NullEngineReferences(this);
        pauseMenu = null;
    }
}
