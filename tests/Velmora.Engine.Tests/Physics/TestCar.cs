using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// A plausible four-wheel test car: 1,400 kg, 2.7 m wheelbase, 1.6 m track, centre of mass 0.44 m above the
/// ground, 35 kN/m springs with 0.2 m of travel, rear-wheel drive. Wheels: 0 FL, 1 FR, 2 RL, 3 RR.
/// </summary>
internal sealed class TestCar
{
    public readonly SceneObject Root;
    public readonly RigidBody Body;
    public readonly WheelCollider[] Wheels = new WheelCollider[4];

    public TestCar(Vector3 position, float yaw = 0f, bool kinematic = false)
    {
        Root = new SceneObject("car");
        Root.Transform.Position = position;
        Root.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        var box = Root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.35f, 0);
        box.Size = new Vector3(1.8f, 0.7f, 4.2f);
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = 1400f;
        Body.CenterOfMass = new Vector3(0, 0.1f, 0);
        Body.IsKinematic = kinematic;
        string[] names = ["FL", "FR", "RL", "RR"];
        for (var i = 0; i < 4; i++)
        {
            var mount = new SceneObject("wheel " + names[i], Root.Transform);
            mount.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.1f, i < 2 ? 1.35f : -1.35f);
            var w = mount.AddComponent<WheelCollider>();
            w.Radius = 0.34f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new SuspensionSpring(35000f, 4000f, 0.5f);
            w.ForwardFriction = new WheelFriction(0.2f, 1f, 0.8f, 0.75f, 1f);
            w.SidewaysFriction = new WheelFriction(0.2f, 1f, 0.66f, 0.75f, 1f);
            w.Mass = 20f;
            w.ConfigureVehicleSubsteps(5f, 12, 5);
            Wheels[i] = w;
        }
    }

    /// <summary>The tyre settings the game switches to for hand-brake drifting.</summary>
    public void DriftGrip()
    {
        for (var i = 0; i < 4; i++)
        {
            var w = Wheels[i];
            var s = w.SidewaysFriction;
            s.Stiffness = 1.5f;
            s.ExtremumSlip = i < 2 ? 1.1f : 1.55f;
            s.AsymptoteSlip = 2.6f;
            w.SidewaysFriction = s;
            var f = w.ForwardFriction;
            f.ExtremumSlip = 0.42f;
            w.ForwardFriction = f;
        }
    }

    public Transform Transform => Root.Transform;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Transform.Forward);

    public void Drive(float rearTorque)
    {
        Wheels[2].MotorTorque = rearTorque;
        Wheels[3].MotorTorque = rearTorque;
    }

    /// <summary>Holds a forward speed with a gentle throttle (and the brakes off).</summary>
    public void Cruise(float speed) => Drive(Math.Clamp((speed - ForwardSpeed) * 300f, -200f, 500f));

    public void Brake(float front, float rear)
    {
        Wheels[0].BrakeTorque = Wheels[1].BrakeTorque = front;
        Wheels[2].BrakeTorque = Wheels[3].BrakeTorque = rear;
    }

    public void Steer(float degrees) => Wheels[0].SteerAngle = Wheels[1].SteerAngle = degrees;

    /// <summary>Compression 0 (extended) to 1 (compressed), as the driving model's travel = 1 - this.</summary>
    public float Compression(int i)
    {
        var w = Wheels[i];
        if (!w.GetGroundHit(out var hit)) return 0f;
        var local = w.Transform.InverseTransformPoint(hit.Point);
        return 1f - (-local.Y - w.Radius) / w.SuspensionDistance;
    }

    public float SideSlip(int i) => Wheels[i].GetGroundHit(out var h) ? h.SidewaysSlip : 0f;
    public float ForwardSlip(int i) => Wheels[i].GetGroundHit(out var h) ? h.ForwardSlip : 0f;
    public float MaxFrontSideSlip => MathF.Max(MathF.Abs(SideSlip(0)), MathF.Abs(SideSlip(1)));
    public float MaxRearSideSlip => MathF.Max(MathF.Abs(SideSlip(2)), MathF.Abs(SideSlip(3)));
    public float Upright => Vector3.Dot(Transform.Up, Vector3.UnitY);

    /// <summary>Gets the car to a forward speed by setting it and then cruising until things settle.</summary>
    public void RollAt(float speed, Action step)
    {
        Body.Velocity = Transform.Forward * speed;
        foreach (var w in Wheels) w.BrakeTorque = 0f;
        for (var i = 0; i < 100; i++)
        {
            Cruise(speed);
            step();
        }
    }
}
