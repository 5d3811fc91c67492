using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Makes the visible state of a player's car (lights, indicators, exhaust flame, tuning, name tag)
/// appear on the other players' copies of it. On the own car it sends one call per change; on a copy
/// it applies what arrives. The own car lights its own lamps itself.
/// </summary>
public sealed partial class CarEvents : Component
{
    public const string FlameCall = "Flame";
    public const string BackCall = "BackRpc";
    public const string FrontCall = "FrontRpc";
    public const string BrakeCall = "ChangeBrake";
    public const string SignalCall = "ChangeSignal";
    public const string TuningCall = "SetTuning";
    public const string NameCall = "SetName";
    public const string OpenLightCall = "OpenLightRPC";
    public const string CloseLightCall = "CloseLightRPC";

    /// <summary>The car root's view.</summary>
    public NetworkView? PV;

    // Lamps: surfaces, their materials and the light objects shown while lit (each may be absent).
    public Renderer?[] turnLeftMaterial = Array.Empty<Renderer?>();
    public Renderer?[] turnRightMaterial = Array.Empty<Renderer?>();
    public Renderer?[] brakeMaterial = Array.Empty<Renderer?>();
    public Renderer?[] reverseMaterial = Array.Empty<Renderer?>();
    public Material? LightOn;
    public Material? BrakeLightOn;
    public Material? LightOff;
    public SceneObject? turnLeftObj;
    public SceneObject? turnRightObj;
    public SceneObject? brakeObj;
    /// <summary>The reversing lamp's light; a car without it and without reverse surfaces sends no reversing calls.</summary>
    public SceneObject? reverseLight;
    public Renderer? optionalBrakeMaterial;
    public Material? brakeLightMaterial;
    public Material? brakeCloseMaterial;
    /// <summary>Pop-up headlights ("LightOpen").</summary>
    public StateAnimator? lightAnimator;
    public DynamicRearWing? drw;
    /// <summary>The body's collision box; the chase camera takes its distance and height from its size.</summary>
    public MeshCollider? closeBoxCollider;
    public NameTagEntity? nameTagEntity;

    /// <summary>Delay before the first blink of a received indicator state.</summary>
    public float turnWaitTime = 0.06f;
    /// <summary>The last indicator state received: "left", "right", "four" or "none".</summary>
    public string donusYonu = "none";
    public int groundMaterial;

    public CarDetectTireRo? carDetectTireRo;
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider?[] wheelColliders = Array.Empty<WheelCollider?>();
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    /// <summary>False on another player's copy.</summary>
    public bool isMine = true;

    public const string LightOpenParameter = "LightOpen";
    public const float BlinkPeriod = 0.7f;
    public const float BlinkOn = 0.35f;
    public const float FlameTime = 0.2f;
    private const int KeptCalls = 64;

    /// <summary>The calls received, name and arguments, oldest first (the last few only).</summary>
    internal List<(string Call, object? Args)> Received { get; } = new();

    private void Log(string call, object? args)
    {
        Received.Add((call, args));
        if (Received.Count > KeptCalls) Received.RemoveAt(0);
    }

    protected override void OnCreate()
    {
        PV ??= GetComponentInParent<NetworkView>(includeInactive: true);
        carDetectTireRo ??= GetComponent<CarDetectTireRo>() ?? GetComponentInParent<CarDetectTireRo>(includeInactive: true);
        carReferences ??= GetComponent<CarReferences>() ?? GetComponentInParent<CarReferences>(includeInactive: true);
        if (IsMenuOrNot.IsMenu)
        {
            if (drw.IsAlive()) drw!.WingStatusChange(true);
            return;
        }
        WireWheels();
    }

    // The wheel colliders in the driver's axle order: 2i the left wheel of axle i, 2i+1 its right one.
    private void WireWheels()
    {
        var driver = carReferences?.carDriver;
        if (driver == null) return;
        driver.EnsureAxleInfos();
        if (driver.axleInfos.Count < 2) return;
        wheelColliders = new WheelCollider?[4];
        for (var i = 0; i < 2; i++)
        {
            wheelColliders[2 * i] = driver.axleInfos[i].leftWheelCollider;
            wheelColliders[2 * i + 1] = driver.axleInfos[i].rightWheelCollider;
        }
    }

    protected override void OnStart()
    {
        if (!MultiplayerOrNot.MultiplayerOr) return;
        if (PV is { IsMine: true }) SendTuning();
        else isMine = false;
        if (!IsMenuOrNot.IsMenu) gameReferences ??= carReferences?.gameReferences;
    }

    public void Initialize() { }

    // ---------------------------------------------------------------- sending (own car)

    /// <summary>Sends the saved tuning of the selected car to the others, buffered for those who join later.</summary>
    public void SendTuning()
    {
        if (PV == null) return;
        var n = CarDriver.SelectedCarNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var values = new[]
        {
            Prefs.GetFloat(n + "TuningHigh", 0f), Prefs.GetFloat(n + "TuningHighBack", 0f),
            Prefs.GetFloat(n + "Camber", 0f), Prefs.GetFloat(n + "CamberRear", 0f),
            Prefs.GetFloat(n + "Offset", 0f), Prefs.GetFloat(n + "OffsetRear", 0f),
        };
        PV.Rpc(TuningCall, RpcTarget.OthersBuffered, (object)values);
    }

    /// <summary>Announces the own nickname and rank badge to the other players' copies of this car, buffered.</summary>
    public void SetCallNickName()
    {
        if (PV == null) return;
        var badge = BadgeManager.CalculateRank(Prefs.GetInt(LevelManager.LevelKey, 0));
        PV.Rpc(NameCall, RpcTarget.OthersBuffered, (object)new object?[] { PV.ViewId, Velmora.Rooms.Rooms.NickName, badge });
    }

    /// <summary>The engine crackled: the other players' copies show the flames too.</summary>
    public void FlameExhaust()
    {
        if (PV is { IsMine: true }) PV.Rpc(FlameCall, RpcTarget.Others);
    }

    /// <summary>The brake was pressed: the other players' copies light their brake lamps (and raise a rear wing).</summary>
    public void BrakeClick(bool isDynamic) => SendOnline(BrakeCall, true, isDynamic);

    /// <summary>The brake was released.</summary>
    public void BrakeRelease(bool isDynamic) => SendOnline(BrakeCall, false, isDynamic);

    /// <summary>The gear lever went into reverse.</summary>
    public void MoveBack() => SendReversing(BackCall);

    /// <summary>The gear lever left reverse for a forward gear.</summary>
    public void MoveFront() => SendReversing(FrontCall);

    /// <summary>The headlights were switched on.</summary>
    public void OpenLight() => SendBare(OpenLightCall);

    /// <summary>The headlights were switched off.</summary>
    public void CloseLight() => SendBare(CloseLightCall);

    /// <summary>The left indicator was switched on.</summary>
    public void TurnLeft() => SendOnline(SignalCall, "left");

    /// <summary>The right indicator was switched on.</summary>
    public void TurnRight() => SendOnline(SignalCall, "right");

    /// <summary>The hazard lights were switched on.</summary>
    public void Dortlu() => SendOnline(SignalCall, "four");

    /// <summary>Every indicator went off, by hand or after a turn.</summary>
    public void None() => SendOnline(SignalCall, "none");

    // The root view's id goes first so that the receiving copy can tell whose car it is.
    private void SendOnline(string call, object first, object? second = null)
    {
        if (!MultiplayerOrNot.MultiplayerOr || PV == null) return;
        var payload = second == null ? new object?[] { PV.ViewId, first } : new object?[] { PV.ViewId, first, second };
        PV.Rpc(call, RpcTarget.Others, (object)payload);
    }

    private void SendBare(string call)
    {
        if (!MultiplayerOrNot.MultiplayerOr || PV == null) return;
        PV.Rpc(call, RpcTarget.Others);
    }

    private void SendReversing(string call)
    {
        if (!reverseLight.IsAlive() && reverseMaterial.Length == 0) return;
        SendBare(call);
    }
}
