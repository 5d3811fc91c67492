using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// One wheel's skids: it watches the tyre's slip, lays marks on the road and dirt meshes while it slides, and
/// switches the skid on and off every 0.04 s, with tyre smoke while it slides and, on the own car's rear right
/// wheel, the tyre squeal. Other players' copies skid too, against higher thresholds, since their slip comes
/// from a wheel the physics only follows; they make smoke but no squeal.
/// </summary>
public sealed class SkiddingScript : Component
{
    public const float OwnSideThreshold = 0.4f, OwnFrontThreshold = 0.5f;
    public const float CopySideThreshold = 0.67f, CopyFrontThreshold = 0.68f;
    public const float WHEEL_SLIP_MULTIPLIER = 10f;
    /// <summary>Smoke particles per second at full slip.</summary>
    public const float MaxSmokeRate = 30f;
    /// <summary>The wheel that carries the own car's squeal (rear right).</summary>
    public const int SquealWheel = 3;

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

    /// <summary>Tyre smoke; a wheel may have none.</summary>
    public ParticleSystem? burnout;
    /// <summary>The squeal's template; the squealing wheel makes its own copy of it.</summary>
    public SceneObject? skidSound;
    public SceneObject? soundObject;
    public AudioSource? soundSource;
    /// <summary>True on the one wheel that plays the squeal.</summary>
    public bool driftSoundSupply;
    public float soundEmissionTime = 3f;
    /// <summary>Seconds until the squeal may be moved to the wheel again.</summary>
    public float soundWait;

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

    /// <summary>
    /// The thresholds of the own car or of another player's copy; the own car's squealing wheel makes its squeal.
    /// </summary>
    public void SetRole(bool mine)
    {
        isMine = mine;
        skidThreshold = mine ? OwnSideThreshold : CopySideThreshold;
        frontSkidThreshold = mine ? OwnFrontThreshold : CopyFrontThreshold;
        driftSoundSupply = mine && tireNumber == SquealWheel;
        if (!driftSoundSupply || soundObject.IsAlive() || !skidSound.IsAlive()) return;
        soundObject = SceneObject.Instantiate(skidSound!, Vector3.Zero, Quaternion.Identity);
        soundObject.SetActive(true);
        soundSource = soundObject.GetComponent<AudioSource>();
    }

    private IEnumerator Every(float seconds)
    {
        // One wait for the whole loop: every wheel of every car runs it.
        var wait = Wait.Seconds(seconds);
        while (true)
        {
            yield return wait;
            UpdateLate();
        }
    }

    private bool Far => closeWithDistance.IsAlive() && closeWithDistance!.distanceLevel >= 2;

    protected override void OnPhysicsStep()
    {
        var now = (float)Time.FixedNow;
        soundWait -= Time.FixedDelta;
        if (Far || !Contact())
        {
            if (Drift) CloseDrift();
            if (FrontDrift) CloseFrontDrift();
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
        var grounded = ownWheelCollider.IsAlive() && ownWheelCollider!.GetGroundHit(out hit);
        // A copy has no driving model to tell it the ground: its first wheel keeps the car's dirt flag.
        if (!isMine && tireNumber == 0 && carEvents.IsAlive())
        {
            if (!grounded || hit.Collider?.Material == null) carEvents!.groundMaterial = 0;
            else if (hit.Collider.Material.Name == "Dirt") carEvents!.groundMaterial = 1;
        }
        return grounded;
    }

    private bool OnDirt()
    {
        if (isMine && carDriver.IsAlive() && tireNumber / 2 < carDriver!.axleInfos.Count)
        {
            var axle = carDriver.axleInfos[tireNumber / 2];
            return (tireNumber % 2 == 0 ? axle.groundMaterialLeft : axle.groundMaterialRight) == 1;
        }
        return carEvents.IsAlive() ? carEvents!.groundMaterial == 1 : hit.Collider?.Material?.Name == "Dirt";
    }

    /// <summary>
    /// Switches the skids on or off from the last step's slip (every 0.04 s): the smoke follows the slip over
    /// the threshold, and the squeal is moved to the wheel at most every few seconds while it slides.
    /// </summary>
    public void UpdateLate()
    {
        if ((Drift || FrontDrift) && soundWait <= 0f && driftSoundSupply && soundSource.IsAlive())
        {
            soundObject!.Transform.Position = hit.Point;
            soundSource!.Enabled = true;
            soundWait = soundEmissionTime;
        }

        Drift = UpdateSkid(Drift, currentFrictionValue, skidThreshold, otherSkidding: FrontDrift);
        if (!isMine) return;
        FrontDrift = UpdateSkid(FrontDrift, currentFrontFrictionValue, frontSkidThreshold, otherSkidding: Drift);
    }

    // One kind of skid from its slip, returned as its new state: the smoke starts as the skid begins and
    // follows the slip; when it ends, its effects stop unless the other kind still slides.
    private bool UpdateSkid(bool skidding, float slip, float threshold, bool otherSkidding)
    {
        if (slip >= threshold)
        {
            if (!skidding && burnout.IsAlive() && Near) burnout!.Play(withChildren: false);
            SetSmokeRate(slip, threshold);
            return true;
        }
        if (!skidding) return false;
        soundWait = 0f;
        if (!otherSkidding) CloseDrift();
        return false;
    }

    // Smoke only starts while the car is close to the camera.
    private bool Near => !closeWithDistance.IsAlive() || closeWithDistance!.distanceLevel <= 1;

    private void SetSmokeRate(float slip, float threshold)
    {
        if (burnout.IsAlive() && burnout!.IsPlaying) burnout.RateOverTime = SmokeRate(slip, threshold);
    }

    /// <summary>Smoke particles per second for a slip: none at the threshold, the most at full slip.</summary>
    public static float SmokeRate(float slip, float threshold) =>
        threshold >= 1f ? 0f : MaxSmokeRate * Math.Clamp((slip - threshold) / (1f - threshold), 0f, 1f);

    /// <summary>Ends the sideways skid's effects: the squeal goes quiet and the smoke stops.</summary>
    public void CloseDrift()
    {
        if (driftSoundSupply && soundSource.IsAlive() && soundSource!.Enabled) soundSource.Enabled = false;
        if (burnout.IsAlive()) burnout!.Stop(withChildren: false);
    }

    /// <summary>Ends the wheel-spin or locked-wheel skid's effects, as <see cref="CloseDrift"/>.</summary>
    public void CloseFrontDrift() => CloseDrift();

    // The squeal belongs to this car: a car removed mid-slide must not leave it looping at the origin.
    protected override void OnDestroy()
    {
        if (soundObject.IsAlive()) Destroy(soundObject!);
    }

    protected override void OnFrame()
    {
        if (!driftSoundSupply || !soundSource.IsAlive()) return;
        float slip, threshold;
        if (Drift) (slip, threshold) = (currentFrictionValue, skidThreshold);
        else if (FrontDrift) (slip, threshold) = (currentFrontFrictionValue, frontSkidThreshold);
        else return;
        var (pitch, volume) = Squeal(slip, threshold);
        soundSource!.Pitch = pitch;
        soundSource.Volume = volume;
    }

    /// <summary>The squeal's pitch and volume for a slip over its threshold.</summary>
    public static (float Pitch, float Volume) Squeal(float slip, float threshold) =>
        (slip * 0.06f + 0.9f, Math.Clamp((slip - threshold) * 0.4f + 0.14f, 0f, 1f));
}
