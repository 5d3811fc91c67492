using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Vehicle;

/// <summary>One axle of a car (axle 0 is the front): its wheel colliders, visible wheels and flags.</summary>
public sealed class AxleInfo
{
    public WheelCollider? leftWheelCollider;
    public WheelCollider? rightWheelCollider;
    public SceneObject? leftWheelMesh;
    public SceneObject? rightWheelMesh;
    /// <summary>The axle is driven.</summary>
    public bool motor;
    /// <summary>The axle steers.</summary>
    public bool steering;
}
