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

/// <summary>What a receiver of a collision callback learns about the contact with the other collider.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
        var impulse = Vector3.Zero;
        foreach (var c in contacts) impulse += c.Normal * c.Impulse;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider of this pair.</summary>
    public Collider ThisCollider { get; }

    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Object.Tag;
    public int Layer => Collider.Object.Layer;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? RigidBody { get; internal init; }

    /// <summary>
    /// Velocity of the receiver relative to the other collider at the first contact point, taken before the step
    /// resolved the contact (so an impact shows its full speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Sum of the contact impulses, pushing the receiver (N s).</summary>
    public Vector3 Impulse { get; }

    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
}
