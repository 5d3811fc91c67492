/*
 * Checks that trigger callbacks come in matched pairs: one enter, stays while the overlap lasts,
 * and one exit, however the overlap ends. Most tests let a body without gravity fly through zones
 * at 5 m/s, so its position follows from the time stepped, and read the events that Recorder
 * components logged. AssertBalanced replays such a log and checks its order, while ZoneWorld
 * supplies the two-zone scene for several tests. Other tests cover who receives callbacks, static
 * pairs, layers and copied objects.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class TriggerTests : PhysicsTest
{
    /// <summary>Two overlapping zones along x and a body flying through them at 5 m/s.</summary>
    private sealed class ZoneWorld
    {
        public readonly SceneObject ZoneA, ZoneB, Mover;
        public readonly Recorder A, B, M;
        public readonly RigidBody Body;

        public ZoneWorld()
        {
            // Zone A spans x from -2 to 2 and zone B from 0 to 4. The mover is half a unit wide on
            // each side, so it touches A while its centre is between -2.5 and 2.5, and B between
            // -0.5 and 4.5.
            ZoneA = Trigger(new Vector3(0, 0, 0), new Vector3(4, 4, 4), "A");
            ZoneB = Trigger(new Vector3(2, 0, 0), new Vector3(4, 4, 4), "B");
            (Mover, Body) = DynamicBox(new Vector3(-5, 0, 0), Vector3.One, name: "mover");
            // Without gravity the mover stays at y = 0 and its centre is at x = -5 + 5t.
            Body.UseGravity = false;
            Body.Velocity = new Vector3(5, 0, 0);
            // The recorders join before the first step, so they hear the very first enter.
            A = ZoneA.AddComponent<Recorder>();
            B = ZoneB.AddComponent<Recorder>();
            M = Mover.AddComponent<Recorder>();
        }

        public IEnumerable<Recorder> All => [A, B, M];
    }

    /// <summary>Enters and exits alternate per other collider; only the names given may still be inside at the end.</summary>
    private static void AssertBalanced(Recorder r, params string[] stillInside)
    {
        // Maps each other collider's name to whether it is inside now. A name not seen yet reads
        // as false, so a stay or an exit without an enter fails.
        var inside = new Dictionary<string, bool>();
        foreach (var e in r.Events)
        {
            // The text is cut at spaces and only the second piece is used, so colliders checked
            // here need names without spaces: "tenter A" gives "tenter" and "A".
            var parts = e.Split(' ');
            if (parts[0] == "tenter") { Assert.False(inside.GetValueOrDefault(parts[1]), $"second enter of {parts[1]}"); inside[parts[1]] = true; }
            if (parts[0] == "texit") { Assert.True(inside.GetValueOrDefault(parts[1]), $"exit of {parts[1]} without enter"); inside[parts[1]] = false; }
            if (parts[0] == "tstay") Assert.True(inside.GetValueOrDefault(parts[1]), $"stay of {parts[1]} outside");
        }
        // Both sides are sorted, so callers may list names in any order. With no names given,
        // nothing may still be inside.
        Assert.Equal(stillInside.OrderBy(x => x), inside.Where(kv => kv.Value).Select(kv => kv.Key).OrderBy(x => x));
    }

    [Fact]
    public void PassingThroughTwoOverlappingZonesEntersAndLeavesEachOnce()
    {
        var w = new ZoneWorld();
        Seconds(0.8f); // x = -1: inside A only
        // Stays are left out because their number depends on how many steps the overlap lasted.
        Assert.Equal(["tenter mover"], w.A.Events.Where(e => !e.StartsWith("tstay")));
        Assert.Empty(w.B.Events);
        Seconds(0.4f); // x = 1: inside both
        Assert.Equal(1, w.B.Count("tenter mover"));
        Assert.Contains("tenter A", w.M.Events);
        Assert.Contains("tenter B", w.M.Events);
        Seconds(1.8f); // x = 10: left both
        foreach (var r in w.All) AssertBalanced(r);
        Assert.Equal(1, w.A.Count("texit mover"));
        Assert.Equal(1, w.B.Count("texit mover"));
        // The mover overlaps A for 5 units at 5 m/s, about 50 steps, so 10 is a loose lower bound.
        Assert.True(w.A.Count("tstay mover") > 10);
        // The slices cut off the event word and its space: 7 characters for "tenter " and 6 for
        // "texit ".
        Assert.Equal(["A", "B"], w.M.Events.Where(e => e.StartsWith("tenter")).Select(e => e[7..]));
        Assert.Equal(["A", "B"], w.M.Events.Where(e => e.StartsWith("texit")).Select(e => e[6..]));
    }

    /// <summary>
    /// Each text selects a case in the switch of the test below. That switch has no default, so a
    /// text without a case would interrupt nothing.
    /// </summary>
    public static TheoryData<string> Interruptions => new()
    {
        "destroy mover", "destroy mover collider", "disable mover collider", "deactivate mover",
        "disable mover body", "destroy zone A", "disable zone A collider", "zone A stops being a trigger",
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void LeavingTheWorldWhileInsideBalancesEveryEnter(string how)
    {
        var w = new ZoneWorld();
        Seconds(1.2f); // x = 1: inside both zones
        Assert.Equal(1, w.A.Count("tenter mover"));
        Assert.Equal(1, w.B.Count("tenter mover"));
        switch (how)
        {
            case "destroy mover": SceneObject.Destroy(w.Mover); break;
            case "destroy mover collider": Component.Destroy(w.Mover.GetComponent<BoxCollider>()); break;
            case "disable mover collider": w.Mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate mover": w.Mover.SetActive(false); break;
            case "disable mover body": w.Body.Enabled = false; break;
            case "destroy zone A": SceneObject.Destroy(w.ZoneA); break;
            case "disable zone A collider": w.ZoneA.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "zone A stops being a trigger": w.ZoneA.GetComponent<BoxCollider>()!.IsTrigger = false; break;
        }
        // Ten steps bring the mover to x = 2 at most, and the three further down to 2.3, still
        // short of 2.5 where it would leave A by itself. An exit from A therefore comes from the
        // interruption.
        Seconds(0.2f);
        // True for the three cases that change zone A. Only there does the pair of mover and zone
        // B stay open; in the others the mover drops out of both zones.
        var zoneGone = how.Contains("zone A");
        // Every enter has its exit; only the pair that is really still overlapping stays open. A destroyed
        // object's own components are gone and hear nothing more; everyone else does, switched off or not.
        if (how != "destroy zone A")
        {
            AssertBalanced(w.A);
            Assert.Equal(1, w.A.Count("texit mover"));
        }
        AssertBalanced(w.B, zoneGone ? ["mover"] : []);
        if (how != "destroy mover")
        {
            AssertBalanced(w.M, zoneGone ? ["B"] : []);
            Assert.Equal(1, w.M.Count("texit A"));
        }
        // Once the pair is closed, further steps must add no stay for it.
        var stays = w.A.Count("tstay mover");
        Steps(3);
        Assert.Equal(stays, w.A.Count("tstay mover"));
    }

    [Fact]
    public void ReenteringAfterSwitchingBackOnStartsAFreshPair()
    {
        var w = new ZoneWorld();
        Seconds(0.8f);
        var collider = w.Mover.GetComponent<BoxCollider>()!;
        // One step while switched off must close the pair, and switching on again must open a new
        // one, although the box never left the zone. The mover ends near x = -0.7, before B begins
        // at -0.5, so only A is still open.
        collider.Enabled = false;
        Steps(1);
        collider.Enabled = true;
        Steps(2);
        Assert.Equal(["tenter mover", "texit mover", "tenter mover"], w.A.Events.Where(e => !e.StartsWith("tstay")));
        AssertBalanced(w.M, "A");
    }

    private sealed class Counter : Component
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void CallbacksReachTheTriggerTheOtherColliderAndItsBodyEvenWhenSwitchedOff()
    {
        var zone = Trigger(Vector3.Zero, new Vector3(4, 4, 4), "zone");
        var zoneCounter = zone.AddComponent<Counter>();
        // The zone's counter is switched off before anything moves, yet it is expected to count
        // like the others.
        zoneCounter.Enabled = false;
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(-5, 0, 0);
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        var bodyCounter = car.AddComponent<Counter>();
        // The collider sits on a child and the body on its parent, so the callback has to reach
        // two different objects on this side, once each.
        var part = new SceneObject("bumper", car.Transform);
        part.AddComponent<BoxCollider>();
        var partCounter = part.AddComponent<Counter>();
        body.Velocity = new Vector3(5, 0, 0);
        // One second puts the car at x = 0, inside the zone; two more take it to x = 10, well past
        // the zone's end.
        Seconds(1f);
        Assert.Equal(1, zoneCounter.Enters);
        Assert.Equal(1, partCounter.Enters);
        Assert.Equal(1, bodyCounter.Enters);
        Seconds(2f);
        Assert.Equal((1, 1, 1), (zoneCounter.Exits, partCounter.Exits, bodyCounter.Exits));
    }

    [Fact]
    public void StaticGeometryInsideAStaticTriggerIsNotReported()
    {
        var zone = Trigger(Vector3.Zero, new Vector3(4, 4, 4));
        var r = zone.AddComponent<Recorder>();
        // Neither object has a body. The post lies wholly inside the zone, and still not even a
        // stay may be logged.
        StaticBox(Vector3.Zero, Vector3.One, "post");
        Seconds(0.5f);
        Assert.Empty(r.Events);
    }

    [Fact]
    public void TriggersFollowTheLayerMatrix()
    {
        PhysicsWorld.IgnoreLayerCollision(3, 4);
        var zone = Trigger(Vector3.Zero, new Vector3(4, 4, 4), layer: 3);
        var r = zone.AddComponent<Recorder>();
        var (o, rb) = DynamicBox(Vector3.Zero, Vector3.One, layer: 4);
        rb.UseGravity = false;
        Steps(3);
        Assert.Empty(r.Events);
        // The box has not been moved; changing its layer lifts the exclusion, and the next step
        // reports the enter. That step logs no stay beside it.
        o.Layer = 5;
        Steps(1);
        Assert.Equal(["tenter box"], r.Events);
    }

    public static TheoryData<string> CopyOrders => new() { "copy stands inside first", "original stands inside first", "copy of a copy" };

    /// <summary>
    /// Copies of one object (a player's car and the other players' copies of it) each have their own
    /// contacts: one standing in a zone must not hide the zone from another that arrives later.
    /// </summary>
    [Theory]
    [MemberData(nameof(CopyOrders))]
    public void EachCopyOfAnObjectEntersAndLeavesAZoneOnItsOwn(string order)
    {
        // The zone spans x from -10 to 10. The cars later stand at -4 and 4, both inside but well
        // apart from each other, and wait outside at -30.
        var zoneHeard = Trigger(Vector3.Zero, new Vector3(20, 4, 20), "zone").AddComponent<Recorder>();
        var (original, body) = DynamicBox(new Vector3(-30, 0, 0), Vector3.One, name: "car");
        body.UseGravity = false;
        // Added before copying, so each copy carries a recorder that the checks below can fetch
        // from it.
        original.AddComponent<Recorder>();
        // For "copy of a copy" the object in between stays at -30 and takes no part; the
        // second-generation copy goes in first.
        var source = order == "copy of a copy" ? SceneObject.Instantiate(original) : original;
        var copy = SceneObject.Instantiate(source);
        var (first, second) = order == "original stands inside first" ? (original, copy) : (copy, original);
        first.Transform.Position = new Vector3(-4, 0, 0);
        Steps(3);
        second.Transform.Position = new Vector3(4, 0, 0);
        Steps(3);
        Assert.Equal(1, first.GetComponent<Recorder>()!.Count("tenter zone"));
        Assert.Equal(1, second.GetComponent<Recorder>()!.Count("tenter zone"));
        // The one that stood there first leaves; the other is still inside and hears no exit.
        first.Transform.Position = new Vector3(-30, 0, 0);
        Steps(3);
        Assert.Equal(1, first.GetComponent<Recorder>()!.Count("texit zone"));
        Assert.Equal(0, second.GetComponent<Recorder>()!.Count("texit zone"));
        AssertBalanced(second.GetComponent<Recorder>()!, "zone");
        // The zone logs by name, and the copies share the name "car", so both enters are counted
        // under one text. One exit leaves the second car inside.
        Assert.Equal(2, zoneHeard.Count("tenter car"));
        Assert.Equal(1, zoneHeard.Count("texit car"));
    }
}
