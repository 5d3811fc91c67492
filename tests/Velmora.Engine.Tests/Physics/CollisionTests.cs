/*
 * Lets boxes land, slide and jump between surfaces and checks the contact callbacks they cause,
 * along with layer filtering and friction. A test usually attaches a Recorder, steps the world,
 * then reads the recorder's Events, which are strings such as "enter ground" naming the other
 * object, and its Collisions, which hold the contact details. SideChecker takes the recorder's
 * place where contacts have to be examined during the callback itself. Enter and exit are expected
 * once per touch, and stay while an awake body remains in contact.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class CollisionTests : PhysicsTest
{
    [Fact]
    public void LandingReportsEnterStayAndExitOnBothSidesWithNormalsTowardsTheReceiver()
    {
        var ground = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "ground");
        var g = ground.AddComponent<Recorder>();
        var (box, rb) = DynamicBox(new Vector3(0, 2f, 0), Vector3.One, 3f);
        var b = box.AddComponent<Recorder>();
        // The fall of 1.5 m takes about 0.55 s, so the rest of the second gives time for stay
        // events.
        Seconds(1f);

        Assert.Equal("enter ground", b.Events[0]);
        Assert.Equal("enter box", g.Events[0]);
        var landing = b.Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), landing.Collider);
        // Static geometry has no body, so the box sees null here, while the ground's side below
        // names the box's body.
        Assert.Null(landing.RigidBody);
        Assert.Equal("ground", landing.Object.Name);
        Assert.True(landing.ContactCount > 0);
        Assert.All(landing.Contacts, c => Assert.True(c.Normal.Y > 0.5f, "ground normal points up at the box"));
        Assert.All(landing.Contacts, c => Assert.InRange(c.Point.Y, -0.05f, 0.05f));
        // Fell 1.5 m: about 5.4 m/s at impact, taken before the step resolved it.
        Assert.InRange(landing.RelativeVelocity.Y, -6f, -4.5f);
        var seen = g.Collisions[0];
        Assert.Same(rb, seen.RigidBody);
        Assert.All(seen.Contacts, c => Assert.True(c.Normal.Y < -0.5f, "the box pushes down on the ground"));
        // The same impact seen from the ground: the relative velocity has the opposite sign, just
        // as the normals do.
        Assert.InRange(seen.RelativeVelocity.Y, 4.5f, 6f);
        Assert.Contains("stay ground", b.Events);

        // Lifting the box away ends the contact without any bounce, so exactly one exit must
        // follow on both sides.
        rb.Position = new Vector3(0, 5, 0);
        Steps(2);
        Assert.Equal("exit ground", b.Events.Last(e => !e.StartsWith("stay")));
        Assert.Equal(1, b.Count("enter ground"));
        Assert.Equal(1, b.Count("exit ground"));
        Assert.Equal(1, g.Count("exit box"));
    }

    [Fact]
    public void ACopyLandingBesideItsRestingOriginalHasItsOwnContacts()
    {
        var g = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "ground").AddComponent<Recorder>();
        var (box, _) = DynamicBox(new Vector3(-3, 0.6f, 0), Vector3.One);
        var b = box.AddComponent<Recorder>();
        Seconds(1f);
        var copy = SceneObject.Instantiate(box, new Vector3(3, 1.5f, 0), Quaternion.Identity);
        var c = copy.GetComponent<Recorder>()!;
        // Emptying both lists makes them start with the copy's own landing, whatever came over
        // from the original.
        c.Events.Clear();
        c.Collisions.Clear();
        Seconds(1f);
        Assert.Equal(1, c.Count("enter ground"));
        Assert.Equal(2, g.Count("enter box"));
        // The copy rests around x = 3 with a half width of 0.5, plus 0.1 to spare. A contact of
        // the original, around x = -3, would fall far outside.
        Assert.All(c.Collisions, s => Assert.All(s.Contacts, p => Assert.InRange(p.Point.X, 2.4f, 3.6f)));
        Assert.All(b.Collisions, s => Assert.All(s.Contacts, p => Assert.InRange(p.Point.X, -3.6f, -2.4f)));
        // The original lifting off ends its own contact only.
        box.GetComponent<RigidBody>()!.Position = new Vector3(-3, 5, 0);
        Steps(2);
        Assert.Equal(1, b.Count("exit ground"));
        Assert.Equal(0, c.Count("exit ground"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticGeometryMovedAfterTheWorldSettledStillCatchesBodies(bool meshGround)
    {
        // Overlapping static pieces, left alone long enough for the world to treat them as quiet scenery.
        var ground = meshGround ? MeshGround(40f, 8) : StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "ground");
        var g = ground.AddComponent<Recorder>();
        var rock = StaticBox(new Vector3(8, 0, 8), new Vector3(2, 2, 2), "rock");
        var r = rock.AddComponent<Recorder>();
        Seconds(2f);
        // The rock overlaps the ground, but two static pieces must not report each other, neither
        // now nor after the ground has moved.
        Assert.Empty(g.Events);
        Assert.Empty(r.Events);

        // Game code lifts the ground 3 m; a box dropped onto it must rest on the new height.
        ground.Transform.Position += new Vector3(0, 3f, 0);
        var (box, _) = DynamicBox(new Vector3(0, 5f, 0), Vector3.One);
        Seconds(2f);
        // The surface is now at 3, so the centre of a unit box comes to rest at about 3.5. A box
        // that fell through to the old height would end near 0.5.
        Assert.InRange(box.Transform.Position.Y, 3.4f, 3.6f);
        Assert.Contains("enter box", g.Events);
        Assert.DoesNotContain(g.Events, e => e.EndsWith(" rock", StringComparison.Ordinal));
        Assert.DoesNotContain(r.Events, e => e.EndsWith(" ground", StringComparison.Ordinal));
    }

    /// <summary>Checks every collision it gets without keeping it: which side the contacts lie on, and that they belong to it.</summary>
    private sealed class SideChecker : Component
    {
        public int Calls, Mixed;
        public Vector3 Impulse;
        /// <summary>
        /// Runs once per touched collider and step. A contact counts as mixed if it names another
        /// pair of colliders than the collision does, or if its x has the wrong sign for the block:
        /// the left block lies wholly at negative x, the right one at positive x.
        /// </summary>
        protected override void OnCollisionStay(Collision c)
        {
            Calls++;
            var left = c.Collider.Name == "left";
            for (var i = 0; i < c.ContactCount; i++)
            {
                var p = c.GetContact(i);
                if (!ReferenceEquals(p.OtherCollider, c.Collider) || !ReferenceEquals(p.ThisCollider, c.ThisCollider) || (p.Point.X < 0) != left) Mixed++;
            }
            // Summed over all calls, so that the test can check the overall direction of the push.
            Impulse += c.Impulse;
        }
    }

    [Fact]
    public void TouchingTwoBodiesEveryStepEachCallbackSeesItsOwnContacts()
    {
        // A plank across a gap: its left end rests on one block, its right end on the other.
        StaticBox(new Vector3(-2f, -0.5f, 0), new Vector3(3, 1, 4), "left");
        StaticBox(new Vector3(2f, -0.5f, 0), new Vector3(3, 1, 4), "right");
        // The plank spans x from -2 to 2 over a gap from -0.5 to 0.5, so it touches both blocks
        // and no contact point lies near x = 0, where the sign would be unclear.
        var (box, rb) = DynamicBox(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 1));
        var checker = box.AddComponent<SideChecker>();
        // Kept outside Slide, so the to-and-fro pattern carries on from one call to the next.
        var step = 0;
        void Slide(int steps)
        {
            for (var i = 0; i < steps; i++, step++)
            {
                // Fifty steps one way move the plank 0.5 m and the next fifty bring it back, so it
                // never leaves the blocks, which are 4 m deep. The vertical speed is left to the
                // simulation.
                rb.Velocity = new Vector3(0, rb.Velocity.Y, step % 100 < 50 ? 0.5f : -0.5f); // to and fro, never asleep
                Runtime.Step(Dt);
            }
        }
        // Lets the plank settle before counting, so that the first touch, which is an enter and
        // not a stay, does not spoil the numbers.
        Slide(100);
        var callsBefore = checker.Calls;
        Slide(400);
        // Two blocks give two stay calls per step, 800 in all. Fewer would mean that a contact
        // broke off or the plank fell asleep.
        Assert.Equal(2 * 400, checker.Calls - callsBefore);
        Assert.Equal(0, checker.Mixed);
        Assert.True(checker.Impulse.Y > 0f, "the blocks push the plank up");
    }

    [Fact]
    public void ContactsComingAndGoingAgainAndAgainEachStartWithEnterAndEndWithExit()
    {
        // Ended contacts are kept for the next ones: each new touch must still begin afresh, with its own colliders.
        StaticBox(new Vector3(-10, -0.5f, 0), new Vector3(6, 1, 6), "west");
        StaticBox(new Vector3(10, -0.5f, 0), new Vector3(6, 1, 6), "east");
        var (box, rb) = DynamicBox(new Vector3(-10, 0.5f, 0), Vector3.One);
        var r = box.AddComponent<Recorder>();
        var expected = new List<string>();
        for (var round = 0; round < 4; round++)
        {
            // Even rounds go east and odd ones west, so the four rounds end in the west.
            var (to, from) = round % 2 == 0 ? ("east", "west") : ("west", "east");
            Seconds(0.5f);
            r.Events.RemoveAll(e => e.StartsWith("stay", StringComparison.Ordinal));
            // Places the box 0.02 m above its resting height. It falls that far in about 0.06 s,
            // well within the ten steps that follow.
            rb.Position = new Vector3(to == "east" ? 10 : -10, 0.52f, 0);
            rb.Velocity = Vector3.Zero;
            // The box may have fallen asleep while resting, and it has to be awake to drop onto
            // the new block.
            rb.WakeUp();
            Steps(10);
            // The very first landing happens during the first wait, before any jump, so it is
            // expected once. Four rounds with an exit and an enter each make nine events in total.
            if (round == 0) expected.Add("enter west");
            expected.Add("exit " + from);
            expected.Add("enter " + to);
        }
        Assert.Equal(expected, r.Events.Where(e => !e.StartsWith("stay", StringComparison.Ordinal)).ToList());
        var last = r.Collisions[^1];
        Assert.Equal("west", last.Object.Name);
        Assert.True(last.ContactCount > 0);
    }

    [Fact]
    public void CollisionOfAChildColliderReachesTheBodyObjectToo()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "ground");
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 0);
        // The body is on the parent and the collider on the child. One contact must reach the
        // recorders on both objects, once each.
        car.AddComponent<RigidBody>();
        var onBody = car.AddComponent<Recorder>();
        onBody.Enabled = false; // switched-off components still hear contacts
        var part = new SceneObject("chassis", car.Transform);
        part.AddComponent<BoxCollider>();
        var onPart = part.AddComponent<Recorder>();
        Seconds(1f);
        Assert.Equal(1, onBody.Count("enter ground"));
        Assert.Equal(1, onPart.Count("enter ground"));
        // Through ThisCollider a handler on the body's object can tell which of its parts was
        // touched.
        Assert.Same(part.GetComponent<BoxCollider>(), onBody.Collisions[0].ThisCollider);
    }

    [Fact]
    public void SleepingBodiesStayInContactWithoutRepeatingStay()
    {
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "ground");
        var (box, rb) = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        var r = box.AddComponent<Recorder>();
        Seconds(4f);
        Assert.True(rb.IsSleeping);
        // Taken while the body sleeps. The count must not change over the next second, yet no exit
        // may come either, as the box still lies on the ground.
        var stays = r.Count("stay ground");
        Seconds(1f);
        Assert.Equal(stays, r.Count("stay ground"));
        Assert.Equal(0, r.Count("exit ground"));
        rb.WakeUp();
        Steps(2);
        Assert.True(r.Count("stay ground") > stays);
    }

    /// <summary>
    /// A row holds the falling box's layer, the floor's layer, a flat list of layer pairs to
    /// ignore, and whether the two collide. The list [11, 14, 14, 14] stands for the pairs 11-14
    /// and 14-14. The last row names its pair in the reverse order, so ignoring must work both
    /// ways.
    /// </summary>
    public static TheoryData<int, int, int[], bool> LayerCases => new()
    {
        // own car's normal layer against another car on the same layer: they collide
        { 11, 11, [], true },
        // the closed layer passes through other cars ...
        { 14, 11, [11, 14, 14, 14], false },
        // ... and through other closed cars ...
        { 14, 14, [11, 14, 14, 14], false },
        // ... but still lands on the world
        { 14, 0, [11, 14, 14, 14], true },
        { 0, 7, [], true },
        { 3, 5, [5, 3], false },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void TheLayerMatrixDecidesWhoCollides(int fallingLayer, int groundLayer, int[] ignoredPairs, bool collide)
    {
        // Reads the list two entries at a time; an empty list leaves the matrix as it is.
        for (var i = 0; i + 1 < ignoredPairs.Length; i += 2) PhysicsWorld.IgnoreLayerCollision(ignoredPairs[i], ignoredPairs[i + 1]);
        var floor = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "floor", groundLayer);
        var (box, _) = DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, layer: fallingLayer);
        var r = box.AddComponent<Recorder>();
        Seconds(1.5f);
        // A caught box rests at about 0.5. One that passes through has fallen some 11 m after 1.5
        // s and is far below 0.
        Assert.Equal(collide, box.Transform.Position.Y > 0);
        Assert.Equal(collide ? 1 : 0, r.Count("enter floor"));
        Assert.Equal(collide, PhysicsWorld.LayersCollide(fallingLayer, groundLayer));
        // The mask must agree with the pairwise query above and with what the simulation did.
        Assert.Equal(collide, Layers.InMask(groundLayer, PhysicsWorld.GetLayerCollisionMask(fallingLayer)));
        _ = floor;
    }

    [Fact]
    public void SwitchingToAnIgnoredLayerLetsABodyFallThrough()
    {
        PhysicsWorld.IgnoreLayerCollision(14, 11);
        StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "world");
        StaticBox(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), "other car", layer: 11);
        var (box, _) = DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, layer: 11);
        Seconds(1f);
        // The other car's top is at 1, so the box rests on it at 1.5, as both are still on layer
        // 11.
        Assert.InRange(box.Transform.Position.Y, 1.4f, 1.6f);
        // The layer changes while the two are touching. The existing contact has to be dropped
        // too, or the box would stay where it is instead of sinking to the world's surface and
        // resting at 0.5.
        box.Layer = 14;
        Seconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void MaterialNameAndFrictionAreKept()
    {
        var dirt = new PhysicsMaterial("Dirt", friction: 0.9f);
        var ground = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "ground");
        var collider = ground.GetComponent<BoxCollider>()!;
        Assert.Null(collider.Material);
        collider.Material = dirt;
        Assert.Equal("Dirt", collider.Material!.Name);
        // A sliding box stops sooner on a grippy surface.
        float Slide(float friction)
        {
            collider.Material = new PhysicsMaterial("test", friction);
            var (box, rb) = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
            // Box and ground get the same friction, so the two runs differ in that one number.
            box.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("box", friction);
            // Lets the box settle into contact before it is given its speed.
            Steps(5);
            rb.Velocity = new Vector3(5, 0, 0);
            // If the pair's friction equals the given value, the box slides v^2 / (2 * 0.9 * g),
            // about 1.4 m, on the rough surface, but about 6 m in the same time at 0.2. The factor
            // 0.5 in the check leaves ample room.
            Seconds(2f);
            var x = box.Transform.Position.X;
            // Removes the box so that the next run starts from the same place on an empty floor.
            SceneObject.Destroy(box);
            return x;
        }
        Assert.True(Slide(0.9f) < Slide(0.2f) * 0.5f);
    }
}
