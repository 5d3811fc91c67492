using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Content.World;

/// <summary>
/// Lets a prop's rigid body fall asleep after its first physics step: props are placed at rest, and a
/// sleeping body costs the physics nothing until something touches it (a contact wakes it).
/// </summary>
public sealed class RestingProp : Component
{
    private RigidBody? _body;
    private int _steps;

    protected override void OnStart() => _body = GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (_body == null || ++_steps < 2) return;
        _body.Sleep();
        Enabled = false;
    }
}
