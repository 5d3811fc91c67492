using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Characters;

/// <summary>The parts of a breakable prop that stand for it while it is whole.</summary>
[Serializable]
public sealed class PropProperties
{
    public RigidBody? propRigidbody;
    public MeshRenderer? propRenderer;
    public Collider[] propCollider = Array.Empty<Collider>();

    /// <summary>The whole prop's parts on its own object (not its chunks').</summary>
    public static PropProperties Of(SceneObject prop) => new()
    {
        propRigidbody = prop.GetComponent<RigidBody>(),
        propRenderer = prop.GetComponent<MeshRenderer>(),
        propCollider = prop.GetComponents<Collider>().ToArray(),
    };
}
