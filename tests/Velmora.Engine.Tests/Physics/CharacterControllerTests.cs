/*
 * Walks a capsule character through small scenes and checks where it ends up, which sides it
 * reports touching and whether it is grounded. Walker builds the character, Floor the ground with
 * its surface at y = 0, and Walk drives it by calling Move and then stepping the world. The
 * controller adds no gravity of its own in these tests: Walk supplies the falling speed, and a
 * direct Move gets just the displacement it is given.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class CharacterControllerTests : PhysicsTest
{
    private static CharacterController Walker(Vector3 feet)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        // Half the height puts the bottom of the capsule at the object's position, so its Y reads
        // as the height of the feet.
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>Walks with gravity the way game code does: a horizontal speed plus a falling speed.</summary>
    private static void Walk(CharacterController cc, Vector3 velocity, float seconds)
    {
        var fall = 0f;
        for (var t = 0f; t < seconds; t += Dt)
        {
            // IsGrounded comes from the previous Move. On the ground, a steady -1 m/s keeps the
            // capsule pressed down so that the next Move finds the floor again; in the air, the
            // speed grows by about 0.2 m/s per step.
            fall = cc.IsGrounded ? -1f : fall - 9.81f * Dt;
            // Move takes a displacement, not a velocity, hence the factor Dt.
            cc.Move((velocity + new Vector3(0, fall, 0)) * Dt);
            Runtime.Step(Dt);
        }
    }

    private static void Floor() => StaticBox(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), "floor");

    [Fact]
    public void FallsLandsAndStandsGrounded()
    {
        Floor();
        var cc = Walker(new Vector3(0, 2, 0));
        Assert.False(cc.IsGrounded);
        Walk(cc, Vector3.Zero, 1.5f);
        Assert.True(cc.IsGrounded);
        Assert.True(cc.Flags.HasFlag(CollisionFlags.Below));
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.06f);
        Assert.Equal(Vector3.UnitY, cc.GroundNormal);
    }

    [Fact]
    public void SlidesAlongAWallItWalksIntoAtAnAngle()
    {
        Floor();
        StaticBox(new Vector3(0, 1, 3), new Vector3(20, 2, 1), "wall"); // its face at z = 2.5
        var cc = Walker(Vector3.Zero);
        Walk(cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 3f, 2f);
        // At 3 m/s diagonally the walker would reach z = 4.2 in two seconds. The wall stops its
        // centre one radius short of the face, while x goes on growing.
        Assert.InRange(cc.Transform.Position.Z, 2.5f - 0.3f - 0.05f, 2.5f - 0.3f);
        Assert.True(cc.Transform.Position.X > 3f, "kept moving along the wall");
        Assert.True(cc.Flags.HasFlag(CollisionFlags.Sides));
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsLedgesUpToTheStepOffset(float height, bool climbs)
    {
        Floor();
        StaticBox(new Vector3(0, height / 2f, 5), new Vector3(10, height, 6), "ledge"); // from z = 2 on
        var cc = Walker(Vector3.Zero);
        cc.StepOffset = 0.3f;
        // Two and a half seconds at 2 m/s are enough for 5 m, so stopping near z = 1.7, a radius
        // before the ledge, means it was blocked.
        Walk(cc, new Vector3(0, 0, 2f), 2.5f);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Z > 3f);
            Assert.InRange(cc.Transform.Position.Y, height - 0.01f, height + 0.06f);
        }
        else
        {
            Assert.InRange(cc.Transform.Position.Z, 1.5f, 2f - 0.3f + 0.01f);
            Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.06f);
        }
        Assert.True(cc.IsGrounded);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesBelowTheLimitOnly(float angle, bool climbs)
    {
        Floor();
        var ramp = new SceneObject("ramp");
        // A long slab tilted about x: its top surface rises along +z from z = 2.
        var length = 10f;
        var rad = angle * MathF.PI / 180f;
        ramp.Transform.Rotation = Rotation.Euler(-angle, 0, 0);
        // Starts at the ramp's foot (y = 0, z = 2), goes half the length up the slope and half the
        // thickness in along the normal. At 25 degrees this puts the centre near y = 1.66, z =
        // 6.74, with the top face starting at floor level.
        ramp.Transform.Position = new Vector3(0, MathF.Sin(rad) * length / 2f - MathF.Cos(rad) * 0.5f, 2f + MathF.Cos(rad) * length / 2f + MathF.Sin(rad) * 0.5f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 1, length);
        var cc = Walker(Vector3.Zero);
        cc.SlopeLimit = 45f;
        // A low step offset keeps the steep ramp from being climbed as a series of steps.
        cc.StepOffset = 0.1f;
        Walk(cc, new Vector3(0, 0, 2f), 3f);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Y > 1f, $"climbed to {cc.Transform.Position}");
            Assert.True(cc.IsGrounded);
            // The cosine of 25 degrees is about 0.91, so the normal is the ramp's and not the
            // floor's.
            Assert.True(Vector3.Dot(cc.GroundNormal, Vector3.UnitY) < 0.95f);
        }
        else Assert.True(cc.Transform.Position.Y < 0.3f, $"stopped at {cc.Transform.Position}");
    }

    [Fact]
    public void BumpsItsHeadAndIsSeenByTriggers()
    {
        Floor();
        StaticBox(new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4), "ceiling"); // underside at 2
        var zone = Trigger(new Vector3(0, 1, 6), new Vector3(2, 2, 2), "zone");
        var r = zone.AddComponent<Recorder>();
        var cc = Walker(Vector3.Zero);
        var flags = cc.Move(new Vector3(0, 1, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        // The head starts at 1.8 and has 0.2 m of room, so most of the 1 m move is cut off.
        Assert.InRange(cc.Transform.Position.Y + 1.8f, 1.9f, 2f);
        Walk(cc, new Vector3(0, 0, 3f), 2f);
        // The walk ends near z = 6, inside the zone that spans 5 to 7, so one enter is expected.
        Assert.Equal(1, r.Count("tenter walker"));
    }

    [Fact]
    public void StartingInsideAWallItIsPushedOut()
    {
        Floor();
        StaticBox(new Vector3(0, 1, 0.5f), new Vector3(4, 2, 1), "wall"); // spans z 0..1
        var cc = Walker(new Vector3(0, 0, -0.1f));
        // The capsule reaches 0.2 m into the wall. This move alone would leave it at -0.11, so
        // ending beyond -0.29 shows that it was pushed out as well.
        cc.Move(new Vector3(0, 0, -0.01f));
        Assert.True(cc.Transform.Position.Z < -0.29f, $"at {cc.Transform.Position}");
        Walk(cc, new Vector3(0, 0, -1f), 0.5f);
        Assert.True(cc.Transform.Position.Z < -0.6f);
    }

    [Fact]
    public void WithoutTheWorldItJustMoves()
    {
        var cc = Walker(Vector3.Zero);
        // When switched off, Move applies the whole displacement to the transform and reports no
        // contact.
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0), cc.Transform.Position);
    }
}
