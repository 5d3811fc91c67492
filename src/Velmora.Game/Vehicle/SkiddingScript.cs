using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// One wheel's skids: it watches the tyre's slip, lays marks on the road and dirt meshes while it slides, and
/// switches the skid on and off every 0.04 s. Other players' copies skid too, against higher thresholds, since
/// their slip comes from a wheel the physics only follows.
/// </summary>
public sealed class SkiddingScript : Component
{
    public const float OwnSideThreshold = 0.4f, OwnFrontThreshold = 0.5f;
    public const float CopySideThreshold = 0.67f, CopyFrontThreshold = 0.68f;
    public const float WHEEL_SLIP_MULTIPLIER = 10f;

    public CarDriver? carDriver;
    public Skidmarks? skidmarksController;
    public Skidmarks? dirtSkidmarksController;
    /// <summary>The wheel's index 0..3: axle = number / 2, odd numbers are right wheels.</summary>
    public int tireNumber;
    public CloseWithDistance? closeWithDistance;
    public CarEvents? carEvents;
    public RigidBody? carRigidbody;
    public WheelCollider? ownWheelCollider;
    public bool isMine = true;

    public float skidThreshold = 0.6f;
    public float frontSkidThreshold = 0.6f;
    public float currentFrictionValue;
    public float currentFrontFrictionValue;
    public bool Drift;
    public bool FrontDrift;
    public int lastSkid = -1;
    public float lastFixedUpdateTime = (float)Time.Now;
    public WheelHit hit;

    protected override void OnStart()
    {
        // Traffic drives the same models; only a player's car skids.
        if (!CarReferences.IsPlayersCar(this)) return;
        var root = Transform.Root;
        carEvents = root.ChildCount > 0 ? root.GetChild(0).Object.GetComponent<CarEvents>() : null;
        if (carEvents == null)
        {
            Log.Warning("Skidding wont work!");
            return;
        }
        carRigidbody = GetComponentInParent<CarReferences>(includeInactive: true)?.carRigidbody ?? GetComponentInParent<RigidBody>(includeInactive: true);
        ownWheelCollider = GetComponent<WheelCollider>();
        isMine = !MultiplayerOrNot.MultiplayerOr || GetComponentInParent<NetworkView>(includeInactive: true) is not { IsMine: false };
        SetRole(isMine);
        StartRoutine(Every(0.04f), nameof(UpdateLate));
    }

    /// <summary>The thresholds of the own car or of another player's copy.</summary>
    public void SetRole(bool mine)
    {
        isMine = mine;
        skidThreshold = mine ? OwnSideThreshold : CopySideThreshold;
        frontSkidThreshold = mine ? OwnFrontThreshold : CopyFrontThreshold;
    }

    private IEnumerator Every(float seconds)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            UpdateLate();
        }
    }

    private bool Far => closeWithDistance.IsAlive() && closeWithDistance!.distanceLevel >= 2;

    protected override void OnPhysicsStep()
    {
        var now = (float)Time.FixedNow;
        if (Far || !Contact())
        {
            lastSkid = -1;
            lastFixedUpdateTime = now;
            return;
        }
        currentFrictionValue = MathF.Abs(hit.SidewaysSlip);
        currentFrontFrictionValue = MathF.Abs(hit.ForwardSlip);
        var velocity = carDriver.IsAlive() ? carDriver!.carVelocity : carRigidbody.IsAlive() ? carRigidbody!.Velocity : default;
        var lateral = System.Numerics.Vector3.Dot(velocity, Transform.Right);
        var dirt = OnDirt();
        Skidmarks? mesh = null;
        var opacity = 0f;
        if (dirt)
        {
            mesh = dirtSkidmarksController;
            opacity = isMine && FrontAxle() is { } front ? Math.Clamp((front.downforceLeft + front.downforceRight) * 0.0001f, 0f, 1f) : 0.5f;
        }
        else if (Drift)
        {
            mesh = skidmarksController;
            opacity = MathF.Min(MathF.Abs(lateral) * 0.025f, 0.7f);
        }
        else if (FrontDrift && ownWheelCollider.IsAlive())
        {
            mesh = skidmarksController;
            var w = ownWheelCollider!;
            var ground = System.Numerics.Vector3.Dot(velocity, Transform.Forward);
            opacity = Math.Clamp(WHEEL_SLIP_MULTIPLIER * MathF.Abs(ground - w.Radius * w.Rpm * MathF.Tau / 60f) / 180f, 0f, 0.7f);
        }
        else lastSkid = -1;

        if (mesh.IsAlive())
            lastSkid = mesh!.AddSkidMark(hit.Point + velocity * (now - lastFixedUpdateTime) * 2f, hit.Normal, opacity, lastSkid);
        lastFixedUpdateTime = now;
    }

    private AxleInfo? FrontAxle() => carDriver.IsAlive() && carDriver!.axleInfos.Count > 0 ? carDriver.axleInfos[0] : null;

    private bool Contact()
    {
        // The own car's driver has already read this wheel's contact this step; a copy asks the wheel.
        if (isMine && carDriver.IsAlive() && tireNumber / 2 < carDriver!.axleInfos.Count)
        {
            var axle = carDriver.axleInfos[tireNumber / 2];
            var wheel = tireNumber % 2 == 0 ? axle.leftWheelCollider : axle.rightWheelCollider;
            if (!wheel.IsAlive() || !wheel!.IsGrounded) return false;
            hit = tireNumber % 2 == 0 ? axle.hitLeft : axle.hitRight;
            return true;
        }
        return ownWheelCollider.IsAlive() && ownWheelCollider!.GetGroundHit(out hit);
    }

    private bool OnDirt()
    {
        if (isMine && carDriver.IsAlive() && tireNumber / 2 < carDriver!.axleInfos.Count)
        {
            var axle = carDriver.axleInfos[tireNumber / 2];
            return (tireNumber % 2 == 0 ? axle.groundMaterialLeft : axle.groundMaterialRight) == 1;
        }
        return hit.Collider?.Material?.Name == "Dirt";
    }

    /// <summary>Switches the skids on or off from the last step's slip (every 0.04 s).</summary>
    public void UpdateLate()
    {
        if (currentFrictionValue >= skidThreshold) Drift = true;
        else if (Drift) Drift = false;
        if (!isMine) return;
        if (currentFrontFrictionValue >= frontSkidThreshold) FrontDrift = true;
        else if (FrontDrift) FrontDrift = false;
    }

    /// <summary>The squeal's pitch and volume for a slip over its threshold.</summary>
    public static (float Pitch, float Volume) Squeal(float slip, float threshold) =>
        (slip * 0.06f + 0.9f, Math.Clamp((slip - threshold) * 0.4f + 0.14f, 0f, 1f));
}
