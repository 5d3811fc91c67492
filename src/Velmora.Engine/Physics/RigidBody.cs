using System.Numerics;
using Jitter2.Dynamics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) a simulated body. After each physics step the
/// object's transform takes the body's pose; moving the transform from game code teleports the body (a
/// kinematic body instead moves there over the next step, pushing what is in the way). Forces of every
/// <see cref="ForceMode"/> are collected and act in the next step. Switching the component off takes the body
/// out of the world with its colliders; its velocity is kept for when it comes back.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _customCom;
    private bool _useGravity = true;
    private bool _kinematic;
    private bool _freezeRotation;
    private Vector3 _velocity, _angularVelocity; // while out of the world
    private Vector3 _linImpulse, _linDv, _angImpulse, _angDw;
    private bool _hasForces;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;

    internal BodyProxy? Proxy;

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            Proxy?.UpdateMass();
        }
    }

    /// <summary>Centre of mass in the object's local space; by default the colliders' centroid.</summary>
    public Vector3 CenterOfMass
    {
        get => Proxy != null ? Proxy.Com / SafeScale(Transform.LossyScale) : _centerOfMass;
        set
        {
            _centerOfMass = value;
            _customCom = true;
            RebuildProxy();
        }
    }

    /// <summary>Goes back to the colliders' centroid.</summary>
    public void ResetCenterOfMass()
    {
        _customCom = false;
        RebuildProxy();
    }

    internal bool HasCustomCenterOfMass => _customCom;

    internal Vector3 CustomCenterOfMassInFrame() => _centerOfMass * Transform.LossyScale;

    private static Vector3 SafeScale(Vector3 s) => new(Nz(s.X), Nz(s.Y), Nz(s.Z));
    private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    private void RebuildProxy()
    {
        if (Proxy == null) return;
        Proxy.MarkShapesDirty();
        Proxy.RebuildShapes();
    }

    public Vector3 WorldCenterOfMass => Proxy?.WorldCom ?? Transform.TransformPoint(_centerOfMass);

    /// <summary>Linear velocity in world space (m/s). For a kinematic body: its motion in the last step.</summary>
    public Vector3 Velocity
    {
        get => Proxy == null ? _velocity : Proxy.Velocity;
        set
        {
            if (Proxy == null) _velocity = value;
            else if (!Proxy.IsKinematic) Proxy.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space (radians per second about the vector's direction).</summary>
    public Vector3 AngularVelocity
    {
        get => Proxy == null ? _angularVelocity : Proxy.AngularVelocity;
        set
        {
            if (Proxy == null) _angularVelocity = value;
            else if (!Proxy.IsKinematic) Proxy.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Linear damping per second (v /= 1 + drag dt each step).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Largest angular speed in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Proxy != null) Proxy.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved only by game code and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Proxy == null) return;
            Proxy.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                Proxy.Body.Velocity = default;
                Proxy.Body.AngularVelocity = default;
            }
            Proxy.Body.SetActivationState(true);
        }
    }

    /// <summary>Keeps the body from turning (it still moves).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Proxy != null) Proxy.Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Pose of the object; setting it teleports the body (velocity kept).</summary>
    public Vector3 Position
    {
        get => Proxy?.FramePosition ?? Transform.Position;
        set
        {
            Transform.Position = value;
            if (Proxy == null) return;
            Proxy.SetFramePose(value, Proxy.Rotation);
            Synced();
        }
    }

    public Quaternion Rotation
    {
        get => Proxy?.Rotation ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Proxy == null) return;
            var pos = Proxy.FramePosition;
            Proxy.SetFramePose(pos, Quaternion.Normalize(value));
            Synced();
        }
    }

    private void Synced()
    {
        var p = Proxy!;
        p.SyncedVersion = Transform.Version;
        foreach (var c in p.Colliders)
        {
            c.SyncedVersion = c.Transform.Version;
            c.PoseChanged();
        }
    }

    /// <summary>Moves a kinematic body over the next step (a dynamic body is teleported there).</summary>
    public void MovePosition(Vector3 position) => _movePosition = position;

    public void MoveRotation(Quaternion rotation) => _moveRotation = Quaternion.Normalize(rotation);

    internal bool TakeMoveRequest(out Vector3? position, out Quaternion? rotation)
    {
        position = _movePosition;
        rotation = _moveRotation;
        _movePosition = null;
        _moveRotation = null;
        return position != null || rotation != null;
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite()) return;
        switch (mode)
        {
            case ForceMode.Force: _linImpulse += force * Time.FixedDelta; break;
            case ForceMode.Impulse: _linImpulse += force; break;
            case ForceMode.Acceleration: _linDv += force * Time.FixedDelta; break;
            default: _linDv += force; break;
        }
        _hasForces = true;
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || !position.IsFinite()) return;
        AddForce(force, mode);
        // Velocity-change modes scale by the mass so that the turn matches the push.
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        var scale = mode switch
        {
            ForceMode.Force => Time.FixedDelta,
            ForceMode.Impulse => 1f,
            ForceMode.Acceleration => Time.FixedDelta * _mass,
            _ => _mass,
        };
        _angImpulse += torque * scale;
        _hasForces = true;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite()) return;
        switch (mode)
        {
            case ForceMode.Force: _angImpulse += torque * Time.FixedDelta; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            case ForceMode.Acceleration: _angDw += torque * Time.FixedDelta; break;
            default: _angDw += torque; break;
        }
        _hasForces = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    internal bool HasForces => _hasForces;

    internal void TakeForces(out Vector3 linImpulse, out Vector3 linDv, out Vector3 angImpulse, out Vector3 angDw)
    {
        linImpulse = _linImpulse;
        linDv = _linDv;
        angImpulse = _angImpulse;
        angDw = _angDw;
        ClearForces();
        if (Proxy != null && (linImpulse != Vector3.Zero || linDv != Vector3.Zero || angImpulse != Vector3.Zero || angDw != Vector3.Zero))
            Proxy.Body.SetActivationState(true);
    }

    internal void ClearForces()
    {
        _linImpulse = _linDv = _angImpulse = _angDw = Vector3.Zero;
        _hasForces = false;
    }

    /// <summary>Velocity of the body's material point at <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Proxy?.PointVelocity(worldPoint) ?? _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    // ---- sleep ----

    public bool IsSleeping => Proxy != null && !Proxy.Body.IsActive;

    public void Sleep() => Proxy?.Body.SetActivationState(false);

    public void WakeUp() => Proxy?.Body.SetActivationState(true);

    // ---- lifecycle ----

    protected override void OnEnable() => Simulation.AddBody(this);

    protected override void OnDisable() => Simulation.RemoveBody(this);

    protected override void OnCloned(Component original)
    {
        Proxy = null;
        ClearForces();
        _movePosition = null;
        _moveRotation = null;
        if (original is RigidBody rb && rb.Proxy != null)
        {
            _velocity = rb.Velocity;
            _angularVelocity = rb.AngularVelocity;
        }
    }

    internal void StoreState()
    {
        if (Proxy == null) return;
        _velocity = Velocity;
        _angularVelocity = AngularVelocity;
    }

    internal void ApplyStoredState()
    {
        if (Proxy == null || Proxy.IsKinematic) return;
        Proxy.Body.Velocity = _velocity.ToJ();
        Proxy.Body.AngularVelocity = _angularVelocity.ToJ();
    }
}
