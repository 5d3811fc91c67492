using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;

namespace Velmora.Game.Vehicle;

/// <summary>One axle of a car (axle 0 is the front): its wheel colliders, visible wheels, flags and last contacts.</summary>
public sealed class AxleInfo
{
    public WheelCollider? leftWheelCollider;
    public WheelCollider? rightWheelCollider;
    /// <summary>The visible wheels; each sits under a parent that carries the camber.</summary>
    public SceneObject? leftWheelMesh;
    public SceneObject? rightWheelMesh;
    /// <summary>The axle is driven.</summary>
    public bool motor;
    /// <summary>The axle steers.</summary>
    public bool steering;
    /// <summary>Suspension force of the last physics step, never negative (0 in the air).</summary>
    public float downforceLeft;
    public float downforceRight;
    /// <summary>Ground contact of the last physics step.</summary>
    public WheelHit hitLeft;
    public WheelHit hitRight;
    /// <summary>1 while that wheel stands on dirt, else 0.</summary>
    public int groundMaterialLeft;
    public int groundMaterialRight;

    // The visible wheels' own turn inside their camber parent (a left wheel faces out), kept from the first pose.
    internal Quaternion? leftMeshRest;
    internal Quaternion? rightMeshRest;
}
