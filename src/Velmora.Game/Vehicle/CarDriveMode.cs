using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's suspension and tyre grip from its upgrades, and the switch between normal grip and the
/// hand-brake drift grip.
/// </summary>
public sealed class CarDriveMode : Component
{
    public const string HandlingSuffix = "handling";
    public const string SuspensionSuffix = "suspension";
    public const string AutoCloseDriftKey = "AutoCloseDriftMode";

    /// <summary>The four wheels, front left, front right, rear left, rear right.</summary>
    public List<WheelCollider> wheelColliderList = new();
    public CarDriver? cd;
    public DriftCalculator? dc;
    public HandBrakeManager? handBrakeManager;
    /// <summary>The hand-brake button's animator, with the bool "handBrake".</summary>
    public Velmora.Engine.UI.StateAnimator? handbrakeAnimator;

    /// <summary>Sideways tyre stiffness in normal grip.</summary>
    public float handling;
    /// <summary>Sideways extremum slip of the front and the rear wheels in drift grip.</summary>
    public float extremumSlip = 1.18f;
    public float backExtremumSlip = 1.35f;
    public float asymptoteSlip = 2.6f;
    /// <summary>Forward extremum slip of every wheel in drift grip.</summary>
    public float forwardFrictionFrontValue = 0.42f;

    private bool _started;

    protected override void OnStart()
    {
        cd ??= GetComponent<CarDriver>();
        dc ??= GetComponent<DriftCalculator>();
        // Only the own car's tyres follow the selected car's upgrades; other players' copies and traffic keep theirs.
        if (cd == null || IsMenuOrNot.IsMenu) return;
        if (MultiplayerOrNot.MultiplayerOr && GetComponentInParent<Velmora.Rooms.NetworkView>(includeInactive: true) is not { IsMine: true }) return;
        if (!Velmora.Game.Rooms.CarReferences.IsPlayersCar(this)) return;
        cd.EnsureAxleInfos();
        SetUp();
    }

    /// <summary>Springs, dampers and tyre stiffness from the car's upgrades; runs once.</summary>
    public void SetUp()
    {
        if (_started || cd == null) return;
        _started = true;
        wheelColliderList.Clear();
        foreach (var axle in cd.axleInfos)
        {
            if (axle.leftWheelCollider != null) wheelColliderList.Add(axle.leftWheelCollider);
            if (axle.rightWheelCollider != null) wheelColliderList.Add(axle.rightWheelCollider);
        }
        extremumSlip = 1.1f;
        backExtremumSlip = 1.55f;
        var data = cd.carData ?? GetComponentInParent<Velmora.Game.Rooms.CarReferences>(includeInactive: true)?.carData;
        // A car the garage has not written yet uses its stock handling and suspension.
        var handlingKey = CarDriver.CarKey(HandlingSuffix);
        var suspensionKey = CarDriver.CarKey(SuspensionSuffix);
        handling = (Prefs.HasKey(handlingKey) ? Prefs.GetFloat(handlingKey) : data?.handling ?? 0f) * 1.35f;
        var s = Prefs.HasKey(suspensionKey) ? Prefs.GetInt(suspensionKey) : data?.suspension ?? 0;
        foreach (var wheel in wheelColliderList)
        {
            var spring = wheel.SuspensionSpring;
            spring.Spring = s * 4.5f;
            spring.Damper = s * 0.45f;
            wheel.SuspensionSpring = spring;
            var side = wheel.SidewaysFriction;
            side.Stiffness = handling;
            wheel.SidewaysFriction = side;
            var forward = wheel.ForwardFriction;
            forward.Stiffness = handling / 3f + 2.1f;
            wheel.ForwardFriction = forward;
            wheel.ConfigureVehicleSubsteps(5f, 12, 5);
        }
    }

    /// <summary>The hand-brake button: drift grip on or off, unless a race says otherwise.</summary>
    public void SetDriveMode()
    {
        var race = RaceManager._instance;
        var driftRace = race.IsAlive() && race!.IsDriftRaceOn();
        var raceStarted = race.IsAlive() && race!.raceStarted;
        if (cd is { isHandBrake: true }) SetDriveModeForce(driftRace);
        else SetDriveModeForce(driftRace || !raceStarted);
    }

    /// <summary>Drift grip on (true) or normal grip (false); normal grip is refused during a drift race.</summary>
    public void SetDriveModeForce(bool isEnableHandBrake)
    {
        if (cd == null) return;
        if (isEnableHandBrake)
        {
            cd.isHandBrake = true;
            handbrakeAnimator?.SetBool("handBrake", true);
            for (var i = 0; i < wheelColliderList.Count; i++)
            {
                var wheel = wheelColliderList[i];
                var side = wheel.SidewaysFriction;
                side.AsymptoteSlip = asymptoteSlip;
                side.Stiffness = 1.5f;
                side.ExtremumSlip = i < 2 ? extremumSlip : backExtremumSlip;
                wheel.SidewaysFriction = side;
                var forward = wheel.ForwardFriction;
                forward.ExtremumSlip = forwardFrictionFrontValue;
                wheel.ForwardFriction = forward;
            }
            if (GameParameters.GetBoolean(AutoCloseDriftKey)) Schedule(nameof(CheckToCloseDrift), 1.6f);
            return;
        }
        if (RaceManager._instance is { } race && race.IsAlive && race.IsDriftRaceOn()) return;
        CancelScheduled(nameof(CheckToCloseDrift));
        cd.isHandBrake = false;
        handbrakeAnimator?.SetBool("handBrake", false);
        for (var i = 0; i < wheelColliderList.Count; i++)
        {
            var wheel = wheelColliderList[i];
            var side = wheel.SidewaysFriction;
            side.Stiffness = handling;
            side.ExtremumSlip = 0.2f;
            side.AsymptoteSlip = 0.66f;
            wheel.SidewaysFriction = side;
            var forward = wheel.ForwardFriction;
            forward.ExtremumSlip = i <= 1 ? 0.2f : 1.5f;
            wheel.ForwardFriction = forward;
        }
        cd.FinishDrift();
    }

    /// <summary>Drift grip ends once the scorer is done with the drift, unless a drift race is on.</summary>
    public void CheckToCloseDrift()
    {
        if (dc is { drifting: true } || dc is { waitDrifting: true }) return;
        if (RaceManager._instance is { } race && race.IsAlive && race.IsDriftRaceOn()) return;
        SetDriveModeForce(false);
    }
}
