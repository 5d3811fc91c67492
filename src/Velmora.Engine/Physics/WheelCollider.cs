using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// A tyre friction curve over the absolute slip: from (0, 0) it rises to (<see cref="ExtremumSlip"/>,
/// <see cref="ExtremumValue"/>) with zero slope there, blends smoothly to (<see cref="AsymptoteSlip"/>,
/// <see cref="AsymptoteValue"/>) and stays flat beyond. The tyre force is curve x <see cref="Stiffness"/> x load.
/// </summary>
public struct WheelFriction
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFriction(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The curve's value (before stiffness) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        var x = MathF.Abs(slip);
        if (ExtremumSlip <= 1e-6f) return x <= 0f ? 0f : AsymptoteValue;
        if (x <= ExtremumSlip)
        {
            // 1.5 t - 0.5 t^3: starts with slope 1.5 (a firm grip at small slip) and peaks flat at the extremum.
            var t = x / ExtremumSlip;
            return ExtremumValue * (1.5f * t - 0.5f * t * t * t);
        }
        if (x >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        var u = (x - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u * u * (3f - 2f * u);
    }

    public override readonly string ToString() =>
        $"WheelFriction(extremum {ExtremumSlip}/{ExtremumValue}, asymptote {AsymptoteSlip}/{AsymptoteValue}, stiffness {Stiffness})";
}

/// <summary>
/// The suspension: <see cref="Spring"/> in N/m, <see cref="Damper"/> in N s/m, and <see cref="TargetPosition"/> from 0
/// (fully extended) to 1 (fully compressed), where the wheel settles under its share of the body's weight.
/// </summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>A wheel's contact with the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The rolling direction in the ground plane.</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's right in the ground plane.</summary>
    public Vector3 SidewaysDir;
    /// <summary>The suspension load in newtons (average over the step's sub-steps).</summary>
    public float Force;
    /// <summary>(omega r - v) / max(|v|, 3 m/s) along the rolling direction: + spinning, - locking.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians, atan2(v_side, max(|v_forward|, 1 m/s)); + when the tyre slides to its right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A ray-cast wheel with a spring-damper suspension and a slip-curve tyre, on its own child object of a car
/// body: that object's position is the top of the suspension and its up the suspension axis. The wheel hangs
/// along -up by up to <see cref="SuspensionDistance"/>; its contact point lies <see cref="Radius"/> below the
/// centre. Each physics step the ray is cast once and the suspension, tyre and wheel spin are integrated in
/// sub-steps (<see cref="ConfigureVehicleSubsteps"/>) together with the body's velocity, then handed to the body.
///
/// Slip definitions (dimensionless; the game compares them with fixed thresholds):
/// forward slip = (omega r - v_long) / max(|v_long|, 3 m/s), so a locked wheel reads -1 at speed and a wheel
/// spinning twice as fast as the ground +1; sideways slip = atan2(v_lat, max(|v_long|, 1 m/s)), the slip angle in
/// radians (0.2 is about 11 degrees, 0.52 about 30). v_long and v_lat are the contact point's velocity relative
/// to the ground along <see cref="WheelHit.ForwardDir"/> and <see cref="WheelHit.SidewaysDir"/>.
/// The two curves are combined on a friction ellipse: each slip is divided by its curve's extremum slip, both
/// curves are read at the combined length and the force is shared out by direction, so a spinning or locked
/// wheel loses lateral grip. The tyre never pushes harder than it takes to stop the slip within a sub-step,
/// which makes a stopped car hold still (also on slopes within its grip).
/// </summary>
public sealed class WheelCollider : Component
{
    internal const float ForwardSlipFloor = 3f;
    internal const float SidewaysSlipFloor = 1f;

    private float _motorTorque;
    private float _brakeTorque;

    internal BodyProxy? Proxy;

    // Run-time state.
    internal float Omega;
    internal float SpinAngle;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float Extension;
    internal float SprungMassValue;

    public WheelCollider()
    {
        SuspensionSpring = new SuspensionSpring(35000f, 4500f, 0.5f);
        ForwardFriction = new WheelFriction(0.3f, 1f, 1f, 0.7f, 1f);
        SidewaysFriction = new WheelFriction(0.2f, 1f, 0.66f, 0.8f, 1f);
        Extension = SuspensionDistance;
    }

    private float _radius = 0.35f;
    private float _suspensionDistance = 0.2f;
    private SuspensionSpring _spring;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; WakeBody(); }
    }

    /// <summary>Suspension travel in metres (may change while driving).</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set { _suspensionDistance = value; WakeBody(); }
    }

    public SuspensionSpring SuspensionSpring
    {
        get => _spring;
        set { _spring = value; WakeBody(); }
    }
    public WheelFriction ForwardFriction { get; set; }
    public WheelFriction SidewaysFriction { get; set; }

    /// <summary>Wheel mass in kg: it sets the spin inertia (a disc, m r^2 / 2), not the body's mass.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Torque against the spin per rad/s (rolling losses).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>How far above the contact point, along the suspension axis, the wheel's forces act (0: at the contact).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Drive torque in N m about the axle; positive drives forward. Stays until written again.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            _motorTorque = float.IsFinite(value) ? value : 0f;
            if (_motorTorque != 0f) WakeBody();
        }
    }

    /// <summary>Brake torque in N m (0 or more). It stops the wheel's spin without ever reversing it.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            var torque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            // Letting go of the brake may set a parked car rolling.
            if (torque < _brakeTorque) WakeBody();
            _brakeTorque = torque;
        }
    }

    private void WakeBody()
    {
        if (Proxy != null && Proxy.IsDynamic && !Proxy.Body.IsActive) Proxy.Body.SetActivationState(true);
    }

    /// <summary>Steering in degrees about the suspension axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public bool IsGrounded => Grounded;

    /// <summary>Wheel speed in revolutions per minute; positive rolling forward.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    /// <summary>The share of the body's mass this wheel carries at rest (from the wheel layout around the centre of mass).</summary>
    public float SprungMass => SprungMassValue;

    /// <summary>The rigid body the wheel works on.</summary>
    public RigidBody? AttachedRigidBody => Proxy?.Owner;

    internal float SpeedThreshold = 5f;
    internal int StepsBelow = 10;
    internal int StepsAbove = 4;

    /// <summary>Sub-steps of the suspension and tyre solve per physics step: <paramref name="stepsBelow"/> below
    /// <paramref name="speedThreshold"/> (m/s, the body's speed), <paramref name="stepsAbove"/> above. A car uses the
    /// largest counts of its wheels.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        SpeedThreshold = MathF.Max(0f, speedThreshold);
        StepsBelow = Math.Clamp(stepsBelow, 1, 64);
        StepsAbove = Math.Clamp(stepsAbove, 1, 64);
    }

    /// <summary>The ground contact of the last physics step; false while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>The wheel's centre at the current compression and its rotation (mount, then steer, then accumulated spin).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var mount = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, mount);
        position = t.Position - up * Math.Clamp(Extension, 0f, MathF.Max(SuspensionDistance, 0f));
        rotation = mount * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Rotation.Deg2Rad)
                         * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    protected override void OnEnable() => Simulation.AddWheel(this);

    protected override void OnDisable()
    {
        Simulation.RemoveWheel(this);
        Grounded = false;
    }

    protected override void OnCloned(Component original)
    {
        Proxy = null;
        Omega = 0f;
        SpinAngle = 0f;
        Grounded = false;
        Hit = default;
        Extension = SuspensionDistance;
    }
}
