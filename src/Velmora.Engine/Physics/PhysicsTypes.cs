using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>How a force given to a rigid body is applied (all of them take effect in the next physics step).</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting continuously over one step (mass dependent).</summary>
    Force,
    /// <summary>Metres per second squared over one step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton seconds, all at once (mass dependent).</summary>
    Impulse,
    /// <summary>Metres per second, all at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    Default,
    Ignore,
    Include,
}

/// <summary>Surface properties of a collider. Game code recognises surfaces by <see cref="Name"/> (for example "Dirt").</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material", float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient of contacts (the larger of the two surfaces' values is used).</summary>
    public float Friction { get; set; }

    /// <summary>0 (no bounce) to 1 (elastic); the larger of the two surfaces' values is used.</summary>
    public float Bounciness { get; set; }

    public override string ToString() => $"PhysicsMaterial '{Name}'";
}

/// <summary>The closest (or one of several) hits of a ray query.</summary>
public struct RayHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the hit triangle across all sub-meshes of a triangle-mesh collider (sub-mesh 0 first); -1 otherwise.</summary>
    public int TriangleIndex;
    /// <summary>Weights of the hit triangle's three corners (point = a x + b y + c z); zero when no triangle was hit.</summary>
    public Vector3 BarycentricCoordinate;
    /// <summary>The mesh's first texture coordinate interpolated at the hit; zero when the mesh has none or no triangle was hit.</summary>
    public Vector2 TextureCoord;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>One contact point of a collision, seen from the receiving collider.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    public Vector3 Point { get; }
    /// <summary>Points from the other surface towards the receiver (ground under a car gives normal.Y near 1).</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
    /// <summary>Normal impulse the solver applied at this point in the last step (N s).</summary>
    public float Impulse { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// What a receiver of a collision callback learns about the contact with the other collider. The engine fills
/// the same objects again for later callbacks (touching things every step allocates nothing): read it during
/// the callback and copy what has to be kept.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = Array.Empty<ContactPoint>();
    private int _count;
    private readonly ContactList _view;

    internal Collision() => _view = new ContactList(this);

    /// <summary>Room for <paramref name="count"/> contacts, to be written before <see cref="Fill"/>.</summary>
    internal Span<ContactPoint> PrepareContacts(int count)
    {
        if (_contacts.Length < count) _contacts = new ContactPoint[Math.Max(count, _contacts.Length * 2)];
        _count = count;
        return _contacts.AsSpan(0, count);
    }

    internal void Fill(Collider thisCollider, Collider other, RigidBody? otherBody, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RigidBody = otherBody;
        RelativeVelocity = relativeVelocity;
        var impulse = Vector3.Zero;
        for (var i = 0; i < _count; i++) impulse += _contacts[i].Normal * _contacts[i].Impulse;
        Impulse = impulse;
    }

    /// <summary>Drops the references of the last callback once it is delivered.</summary>
    internal void Clear()
    {
        Array.Clear(_contacts, 0, _count);
        _count = 0;
        ThisCollider = Collider = null!;
        RigidBody = null;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider of this pair.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Object.Tag;
    public int Layer => Collider.Object.Layer;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? RigidBody { get; private set; }

    /// <summary>
    /// Velocity of the receiver relative to the other collider at the first contact point, taken before the step
    /// resolved the contact (so an impact shows its full speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Sum of the contact impulses, pushing the receiver (N s).</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount => _count;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)_count ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IReadOnlyList<ContactPoint> Contacts => _view;

    private sealed class ContactList(Collision owner) : IReadOnlyList<ContactPoint>
    {
        public int Count => owner._count;
        public ContactPoint this[int index] => owner.GetContact(index);

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (var i = 0; i < owner._count; i++) yield return owner._contacts[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
