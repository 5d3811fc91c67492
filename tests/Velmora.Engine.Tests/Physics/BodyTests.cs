/*
 * Runs rigid bodies through a stepped physics world and checks how they move: falling, forces,
 * drag, teleports, kinematic motion, sleep, switching off and copying. The tests build a small
 * scene, change a body or its transform, advance the world with Steps or Seconds from the
 * PhysicsTest base, and only then read most results, since forces and transform changes are taken
 * up by a step. A step lasts 0.02 s, and the expected numbers are derived from that.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class BodyTests : PhysicsTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxFallsAndRests(bool meshGround)
    {
        if (meshGround) MeshGround();
        else StaticBox(new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50), "ground");
        var (o, rb) = DynamicBox(new Vector3(0, 3, 0), Vector3.One, 2f);
        // After 0.3 s the speed is about 2.9 m/s and the box has dropped some 0.45 m of its 2.5 m,
        // so it is still in the air.
        Seconds(0.3f);
        Assert.True(rb.Velocity.Y < -2f, "falling under gravity");
        Seconds(3f);
        // The ground's surface is at 0, so a unit box rests with its centre near 0.5. The range
        // allows for slight sinking in or a small gap.
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.999f);
    }
}

public class BodyMotionTests : PhysicsTest
{
    /// <summary>
    /// Builds a ball free of gravity and angular drag, so that a change in its motion comes from
    /// what the test applies. The default mass and radius enter the expected values of the tests
    /// below.
    /// </summary>
    private static RigidBody FloatingSphere(float mass = 2f, float radius = 0.5f)
    {
        var o = new SceneObject("ball");
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s^2 for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expected)
    {
        var rb = FloatingSphere();
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity); // collected until the next step
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // A second step without a new force must leave the speed alone. If the collected force
        // were not cleared after use, the impulse row would read 10 instead of 5.
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void TorqueAndOffCentreForcesTurnTheBody()
    {
        var rb = FloatingSphere(2f, 0.5f);
        // Solid sphere: I = 2/5 m r^2 = 0.2; 1 N m over 0.02 s gives 0.1 rad/s.
        rb.AddTorque(new Vector3(0, 1, 0));
        Steps(1);
        Assert.Equal(0.1f, rb.AngularVelocity.Y, 3);
        // Clears the spin from the torque, so that the next reading holds the impulse's share
        // only. The torque gave no linear speed, so 10 N s on 2 kg gives 5 m/s.
        rb.AngularVelocity = Vector3.Zero;
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(5f, rb.Velocity.Z, 3);
        // r x F = (0.5, 0, 0) x (0, 0, 10) = (0, -5, 0); / 0.2 = -25 rad/s
        Assert.Equal(-25f, rb.AngularVelocity.Y, 2);
        // The arm is taken again because the step moved the body. With a spin of -25 rad/s and an
        // arm of 0.5 m, the point gains 12.5 m/s along z on top of the body's 5.
        var at = rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0);
        var expected = rb.Velocity + Vector3.Cross(rb.AngularVelocity, at - rb.WorldCenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(at)) < 1e-4f);
    }

    [Fact]
    public void DragSlowsAndGravityPulls()
    {
        var rb = FloatingSphere();
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        Seconds(1f);
        Assert.InRange(rb.Velocity.X, 3.4f, 3.9f); // about e^-1 of the start
        rb.UseGravity = true;
        rb.Drag = 0f;
        // Read just before gravity acts, so that only the change over the half second is judged.
        // Drag is back at 0 and does not eat into it.
        var vy = rb.Velocity.Y;
        Seconds(0.5f);
        // The library picks a gravity change up one step late: 24 or 25 steps of 9.81 m/s^2.
        Assert.InRange(rb.Velocity.Y, vy - 4.905f - 0.01f, vy - 4.709f + 0.01f);
    }

    [Fact]
    public void MovingTheTransformTeleportsADynamicBodyAndKeepsItsVelocity()
    {
        var rb = FloatingSphere();
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(5);
        rb.Transform.Position = new Vector3(50, 0, 0);
        Steps(1);
        // The body starts its step from the new place and still moves at 1 m/s, which adds 0.02 m.
        Assert.InRange(rb.Transform.Position.X, 50.01f, 50.03f);
        Assert.Equal(1f, rb.Velocity.X, 3);
        rb.Position = new Vector3(0, 10, 0);
        // Setting the position through the body shows on the transform at once, without a step.
        Assert.Equal(new Vector3(0, 10, 0), rb.Transform.Position);
        Steps(1);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformPushesOthersAndReportsItsMotion()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(-3, 0.5f, 0);
        pusher.AddComponent<BoxCollider>();
        var kin = pusher.AddComponent<RigidBody>();
        kin.IsKinematic = true;
        var (box, _) = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        Steps(10);
        // A hundred moves of 0.04 m take the pusher from x = -3 to 1. One step follows each move,
        // so the body's velocity is that displacement over 0.02 s.
        for (var i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s, like a car moved by the network
            Runtime.Step(Dt);
            if (i == 10) Assert.Equal(2f, kin.Velocity.X, 2);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 1.5f, "the box was pushed along");
        Steps(2);
        // With no further change to the transform the reported velocity must fall back to zero,
        // not keep its last value.
        Assert.Equal(Vector3.Zero, kin.Velocity);

        // The target is handed over here and reached by the following step.
        kin.MovePosition(new Vector3(1, 0.5f, 2));
        Steps(1);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 2), pusher.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void ACustomCentreOfMassKeepsAToyUpright()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        // A tall box tipped over by 30 degrees falls over unless its mass sits at its bottom.
        SceneObject Tall(float x, bool lowCentre)
        {
            // The box is 2 m tall and 0.5 m wide, so with its mass in the middle it tips over
            // beyond about 14 degrees; 30 is well past that. The lowered centre lies 0.2 m below
            // the bottom face, which makes the box right itself.
            var o = new SceneObject("toy");
            o.Transform.Position = new Vector3(x, 1.1f, 0);
            o.Transform.Rotation = Rotation.Euler(0, 0, 30);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
            var rb = o.AddComponent<RigidBody>();
            if (lowCentre) rb.CenterOfMass = new Vector3(0, -1.2f, 0);
            return o;
        }
        var plain = Tall(-3, false);
        var weighted = Tall(3, true);
        Assert.Equal(new Vector3(0, -1.2f, 0), weighted.GetComponent<RigidBody>()!.CenterOfMass);
        Seconds(4f);
        // An up vector with a dot product below 0.3 leans more than 72 degrees; above 0.95 it
        // leans less than about 18.
        Assert.True(Vector3.Dot(plain.Transform.Up, Vector3.UnitY) < 0.3f, "fell over");
        Assert.True(Vector3.Dot(weighted.Transform.Up, Vector3.UnitY) > 0.95f, "stood back up");
    }

    [Fact]
    public void SwitchingABodyOffTakesItsCollidersOutAndBackWithItsVelocity()
    {
        var rb = FloatingSphere();
        rb.Velocity = new Vector3(0, 0, 3);
        Steps(1);
        var z = rb.Transform.Position.Z;
        rb.Enabled = false;
        // The ray goes straight down through the spot where the ball is, so a miss shows that the
        // collider has left the world, and the later hit that it came back.
        Assert.False(PhysicsWorld.RayCast(new Vector3(0, 5, z), -Vector3.UnitY, 10f));
        Steps(10);
        Assert.Equal(z, rb.Transform.Position.Z, 4);
        rb.Enabled = true;
        Assert.True(PhysicsWorld.RayCast(new Vector3(0, 5, z), -Vector3.UnitY, 10f));
        // Ten steps at the kept 3 m/s cover about 0.6 m, and the velocity was not set again after
        // switching on.
        Steps(10);
        Assert.Equal(3f, rb.Velocity.Z, 3);
        Assert.True(rb.Transform.Position.Z > z + 0.5f);
    }

    [Fact]
    public void DestroyingTheBodyLeavesItsCollidersAsStaticGeometry()
    {
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 3, 0);
        var rb = car.AddComponent<RigidBody>();
        // The collider sits on a child while the body is on the parent, so attaching has to look
        // up the hierarchy.
        var part = new SceneObject("part", car.Transform);
        var collider = part.AddComponent<BoxCollider>();
        Steps(10);
        Assert.Same(rb, collider.AttachedRigidBody);
        Component.Destroy(rb);
        var y = car.Transform.Position.Y;
        Steps(10);
        Assert.Null(collider.AttachedRigidBody);
        // Without its body the car no longer falls, but its collider stays in the world and can
        // still be hit by a ray.
        Assert.Equal(y, car.Transform.Position.Y, 4);
        Assert.True(PhysicsWorld.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void ACopyOfABodySimulatesOnItsOwn()
    {
        var (box, rb) = DynamicBox(new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(2);
        var copy = SceneObject.Instantiate(box);
        copy.Transform.Position = new Vector3(0, 20, 0);
        var crb = copy.GetComponent<RigidBody>()!;
        crb.Velocity = new Vector3(-1, 0, 0);
        Steps(10);
        Assert.True(box.Transform.Position.X > 0.2f);
        Assert.True(copy.Transform.Position.X < -0.1f);
        // Keeping its height shows that the copy took over the switched-off gravity as well. In
        // these ten steps gravity would pull it down by about 0.2 m.
        Assert.Equal(20f, copy.Transform.Position.Y, 3);
        Assert.NotSame(box.GetComponent<BoxCollider>()!.AttachedRigidBody, copy.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void RestingBodiesSleepAndWakeOnDemand()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        var (_, rb) = DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One);
        Seconds(3f);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        Steps(1);
        Assert.False(rb.IsSleeping);
        // The push lasts one step, and the remaining steps carry the box above its starting
        // height. At rest its centre is near 0.5, so it has to rise about 0.1 m.
        rb.AddForce(new Vector3(0, 500, 0));
        Steps(5);
        Assert.True(rb.Transform.Position.Y > 0.6f);
    }
}
