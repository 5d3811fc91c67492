using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's driving model. Until the driving issues land it does what the rest of the game relies on
/// at start: it becomes the current driver, takes the chase camera as the camera in use and, in the
/// game scene, runs the scene's start-up chain once.
/// </summary>
public sealed class CarDriver : Component, IDriverState
{
    static CarDriver() => Runtime.Resetting += () =>
    {
        _instance = null;
        carSensivity = 1f;
        isEngineSoundClose = false;
    };

    /// <summary>The driver that started last: the own car's in the game scene, the garage car's in the menu.</summary>
    public static CarDriver? _instance { get; private set; }

    /// <summary>Steering sensitivity.</summary>
    public static float carSensivity { get; set; } = 1f;

    public static bool isEngineSoundClose { get; set; }

    // Teleport targets handed over by the game start-up.
    public Transform? SpawnPosition;
    public Transform? PortPosition;
    public Transform? RaceTrackPosition;
    public Transform?[] PetrolPosition = Array.Empty<Transform?>();

    /// <summary>Speed in km/h.</summary>
    public float carSpeed { get; set; }

    /// <summary>Current camera view 0..4 (0 and 4 are outside the car); the chase view at creation.</summary>
    public int cameraPosition { get; set; } = 4;

    /// <summary>The axles, front first.</summary>
    public List<AxleInfo> axleInfos = new();

    /// <summary>The car's indicators exist (the speed bar hides its indicator group otherwise).</summary>
    public bool doesSignalExist = true;

    /// <summary>The chase camera's object.</summary>
    public SceneObject? mainOut;

    public GameReferences? gameReferences;

    /// <summary>Set while the car is held braked (an interstitial is shown); cleared by <see cref="BrakeRelease"/>.</summary>
    public bool isBraking { get; set; }

    /// <summary>Levels reported by <see cref="LevelUp"/>, oldest first.</summary>
    internal List<int> LevelUps { get; } = new();

    /// <summary>The player reached a new level.</summary>
    public void LevelUp(int level) => LevelUps.Add(level);

    /// <summary>Lets go of the brake held during an interstitial.</summary>
    public void BrakeRelease() => isBraking = false;

    protected override void OnCreate() => EnsureAxleInfos();

    /// <summary>
    /// Fills <see cref="axleInfos"/> and the chase camera from the car model's map when they are empty;
    /// the car hub may ask before the driver's own creation hook has run.
    /// </summary>
    public void EnsureAxleInfos()
    {
        // A bare driver (tests) has no model and keeps what it was given.
        var model = GetComponentInParent<CarModel>(includeInactive: true);
        if (model == null) return;
        mainOut ??= model.mainOut;
        if (axleInfos.Count > 0 || model.wheelColliders.Length < 4) return;
        for (var axle = 0; axle < 2; axle++)
        {
            axleInfos.Add(new AxleInfo
            {
                leftWheelCollider = model.wheelColliders[axle * 2].GetComponent<Velmora.Engine.Physics.WheelCollider>(),
                rightWheelCollider = model.wheelColliders[axle * 2 + 1].GetComponent<Velmora.Engine.Physics.WheelCollider>(),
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
        if (mainOut.IsAlive())
        {
            // The chase view is the view a game starts in.
            Our.Camera = mainOut!.GetComponent<Camera>();
            Our.AudioListener = mainOut.GetComponent<AudioListener>();
            if (Our.Camera != null) Our.Camera.Enabled = true;
            if (Our.AudioListener != null) Our.AudioListener.Enabled = true;
        }
        gameReferences = GetComponentInParent<CarReferences>(includeInactive: true)?.gameReferences;
        if (gameReferences.IsAlive()) gameReferences!.Init();
    }
}
