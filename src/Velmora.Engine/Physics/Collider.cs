using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>Where a collider's object sits in the frame of the body that carries it (centre of mass at the origin).</summary>
internal readonly struct ShapePlacement(Vector3 position, Quaternion rotation, Vector3 scale)
{
    public readonly Vector3 Position = position;
    public readonly Quaternion Rotation = rotation;
    /// <summary>Lossy scale of the collider's object.</summary>
    public readonly Vector3 Scale = scale;

    public Vector3 Apply(Vector3 localPoint) => Position + Vector3.Transform(localPoint * Scale, Rotation);
}

/// <summary>
/// Collision geometry on an object. A collider belongs to the nearest <see cref="RigidBody"/> on its object or
/// above it and moves with it; without one it is static world geometry. Its layer is its object's layer.
/// Triggers do not push anything: they report overlaps through the trigger callbacks. Switching the component
/// off takes it out of the world (with exit callbacks for everything it touched).
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    /// <summary>Names the collider's contact pairs; a copy takes its own (a shared one would merge the copies' contacts).</summary>
    internal int Id { get; private set; } = Interlocked.Increment(ref _nextId);
    internal BodyProxy? Proxy;
    internal RigidBodyShape? Shape;
    internal int SyncedVersion = int.MinValue;
    internal ShapePlacement Placement;
    internal bool InWorld;
    /// <summary>The body it moved with before it left the world, for the exit callbacks of that moment.</summary>
    internal RigidBody? LastBody;

    internal RigidBody? BodyForEvents => Proxy != null ? Proxy.Owner : LastBody;

    /// <summary>Overlaps are reported through the trigger callbacks and nothing is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The surface; null is a distinct "no material" state (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (InWorld) Proxy?.MaterialChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Proxy?.Owner;

    public int Layer => Object.Layer;

    /// <summary>The world-space box around the collider (empty while it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!InWorld) return default;
            var box = WorldBox();
            return Bounds.FromMinMax(box.Min.ToN(), box.Max.ToN());
        }
    }

    internal virtual JBoundingBox WorldBox() => Shape?.WorldBoundingBox ?? default;

    /// <summary>Casts a ray against this collider only.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!InWorld || direction.LengthSquared() < 1e-12f) return false;
        Simulation.SyncIfNeeded();
        return Queries.RayCastCollider(this, origin, Vector3.Normalize(direction), maxDistance, out hit);
    }

    /// <summary>Builds the library shape for this collider at the given placement; null when it has no simulated shape.</summary>
    internal abstract RigidBodyShape? BuildShape(in ShapePlacement place);

    /// <summary>Called after the collider joined a body (mesh colliders add their query tree here).</summary>
    internal virtual void AfterAttach() { }

    /// <summary>Called before the collider leaves its body.</summary>
    internal virtual void BeforeDetach() { }

    /// <summary>Called after each pose change of the collider (mesh colliders move their query box).</summary>
    internal virtual void PoseChanged() { }

    /// <summary>Geometry or trigger flag changed: rebuild the shape (and the body's mass) before the next use.</summary>
    protected void GeometryChanged()
    {
        if (!InWorld || Proxy == null) return;
        Proxy.MarkShapesDirty();
        Proxy.RebuildShapes();
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        var identity = MathF.Abs(rotation.W) > 0.999999f;
        if (identity && translation.LengthSquared() < 1e-14f) return shape;
        var m = identity ? JMatrix.Identity : rotation.ToJMatrix();
        var t = translation.ToJ();
        return new TransformedShape(shape, in t, in m);
    }

    protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    protected override void OnEnable() => Simulation.AddCollider(this);

    protected override void OnDisable() => Simulation.RemoveCollider(this);

    protected override void OnCloned(Component original)
    {
        Id = Interlocked.Increment(ref _nextId);
        Proxy = null;
        Shape = null;
        LastBody = null;
        InWorld = false;
        SyncedVersion = int.MinValue;
        ResetRuntimeState();
    }

    /// <summary>Drops run-time state copied from an original by object cloning.</summary>
    internal virtual void ResetRuntimeState() { }
}

/// <summary>A box given by its centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; GeometryChanged(); } }

    internal override RigidBodyShape BuildShape(in ShapePlacement place)
    {
        var s = Size * place.Scale.Abs();
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return Place(box, place.Apply(Center), place.Rotation);
    }
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }

    internal override RigidBodyShape BuildShape(in ShapePlacement place)
    {
        var sphere = new SphereShape(Positive(Radius * place.Scale.Abs().MaxComponent()));
        return Place(sphere, place.Apply(Center), place.Rotation);
    }
}

/// <summary>The axis of a capsule in its object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    public float Height { get => _height; set { _height = value; GeometryChanged(); } }
    public CapsuleAxis Direction { get => _direction; set { _direction = value; GeometryChanged(); } }

    internal override RigidBodyShape BuildShape(in ShapePlacement place)
    {
        var scale = place.Scale.Abs();
        var (axisScale, radiusScale, align) = Direction switch
        {
            // The library's capsule runs along its local y; turn it onto the chosen axis.
            CapsuleAxis.X => (scale.X, MathF.Max(scale.Y, scale.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
            CapsuleAxis.Z => (scale.Z, MathF.Max(scale.X, scale.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z), Quaternion.Identity),
        };
        var r = Positive(Radius * radiusScale);
        var length = MathF.Max(0f, Height * axisScale - 2f * r);
        return Place(new CapsuleShape(r, length), place.Apply(Center), place.Rotation * align);
    }
}
