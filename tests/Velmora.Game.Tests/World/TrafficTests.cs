/*
 * Drives TrafficManager and its cars frame by frame and checks what they do on the road.
 * TrafficTests builds its scene with World and Player, then lets Start create the manager. With a
 * positive count the manager fills the roads itself; with a count of 0 a test places its own cars
 * through SpawnOn or AddCarOn. Time moves only when a test calls Runtime, so whatever is asserted
 * between two calls is seen before the manager can react. WorldTrafficTests runs the same manager
 * on the roads that WorldBuilder makes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.World;

namespace Velmora.Game.Tests.World;

/// <summary>
/// Traffic on a small network: a long east-west road crossed by a north-south one, on flat ground. The player's
/// car is a plain body standing in for the driven car.
/// </summary>
public sealed class TrafficTests : GameTest
{
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    /// <summary>
    /// The two asphalt roads share no listed point: their junction at the origin comes from the
    /// crossing itself, and several tests look up the node there. The track continues the east-west
    /// road from (400, 0), so traffic could reach it if the surface were ignored.
    /// </summary>
    private static readonly RoadPath[] Cross =
    {
        new("EW", new[] { P(-400, 0), P(400, 0) }, 11f, RoadSurface.Asphalt),
        new("NS", new[] { P(0, -400), P(0, 400) }, 11f, RoadSurface.Asphalt),
        new("Track", new[] { P(400, 0), P(800, 0) }, 14f, RoadSurface.Track),
    };

    /// <summary>
    /// xUnit creates the class anew for each test, so pooled cars do not carry over from one test
    /// to the next.
    /// </summary>
    private readonly TrafficVehiclePool _pool = new(new[] { 0 });

    private static WorldContent World(params RoadPath[] roads)
    {
        // Without arguments the roads are those of Cross. Tests call this before Start, because
        // StartTraffic is handed no layout of its own.
        ContentRegistry.RegisterAll();
        var layout = new WorldLayout();
        layout.Roads.AddRange(roads.Length > 0 ? roads : Cross);
        var root = new SceneObject("World");
        var content = root.AddComponent<WorldContent>();
        content.layout = layout;
        var ground = new SceneObject("Ground") { Layer = ContentLayers.Ground };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(3000f, 1f, 3000f);
        // A box 1 m high centred at -0.5 has its top at height 0, the height P gives to road
        // points.
        box.Center = new Vector3(0f, -0.5f, 0f);
        return content;
    }

    /// <summary>The stand-in for the player's car: a box body on the car layer.</summary>
    private static SceneObject Player(Vector3 at, bool kinematic = true)
    {
        // The body's origin is lifted 0.8 m, so a box 1.4 m high hangs 0.1 m clear of the ground.
        // Its long side runs along Z; half of it, 2.3 m, returns in the distance checks below. A
        // kinematic body stays where a test puts it, while the ramming test asks for a dynamic
        // one.
        var o = new SceneObject("Player") { Layer = ContentLayers.Car };
        o.Transform.Position = at + new Vector3(0f, 0.8f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 1.4f, 4.6f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1400f;
        body.IsKinematic = kinematic;
        return o;
    }

    private TrafficManager Start(SceneObject player, int count, float distance = 300f)
    {
        var traffic = TrafficManager.StartTraffic(player.Transform, count, _pool, distance, distance)!;
        // Has to be set before the frames below, in which the first cars may already be placed.
        traffic.MinSpawnDistance = 20f;
        Runtime.RunFrames(2);
        return traffic;
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 8)]
    [InlineData(2, 10)]
    [InlineData(3, 11)]
    [InlineData(4, 13)]
    [InlineData(5, 15)]
    public void The_vehicle_count_follows_the_quality_level(int quality, int count) =>
        Assert.Equal(count, TrafficManager.VehicleCountFor(quality));

    [Fact]
    public void Traffic_fills_up_to_its_count_out_of_sight_apart_from_each_other_and_only_on_asphalt()
    {
        World();
        var player = Player(P(-2, -150));
        // A camera at the player's car looking north up the crossing road: nothing may appear in its view.
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 1000f;
        cam.Transform.Position = P(-2, -160) + new Vector3(0f, 3f, 0f);
        cam.Transform.LookAt(P(0, 200));
        // The camera must exist by now, since cars may appear during the frames that Start runs.
        var traffic = Start(player, 8);
        var seen = new List<TrafficCar>();
        for (var frame = 0; frame < 40; frame++)
        {
            // Copied with ToList because the step changes the list. The difference afterwards is
            // the set of cars that appeared in this very frame, checked before they have driven
            // anywhere.
            var before = traffic.Cars.ToList();
            Runtime.Step(0.02f);
            foreach (var car in traffic.Cars.Except(before))
            {
                var p = car.Transform.Position;
                Assert.False(traffic.InView(p), $"a car appeared in view at {p}");
                Assert.InRange(Vector3.Distance(p, player.Transform.Position), 20f, 300f);
                Assert.All(traffic.Cars.Where(c => c != car), c => Assert.True(Vector3.Distance(c.Transform.Position, p) > 10f, "a car appeared inside another"));
                Assert.Equal(RoadSurface.Asphalt, car.CurrentLane!.Surface);
                seen.Add(car);
            }
        }
        Assert.Equal(8, traffic.Cars.Count);
        Assert.All(traffic.Cars, c =>
        {
            Assert.Equal(TrafficCar.AICarTag, c.Object.Tag);
            Assert.True(c.GetComponent<RigidBody>()!.IsKinematic);
            Assert.NotNull(c.Object.Find(TrafficCar.SideTriggerTag)?.GetComponent<BoxCollider>());
            // The catalogue's models carry the player's car behaviour; none of it is left on a traffic car.
            var foreign = c.Transform.Root.Object.GetComponentsInChildren<Component>(true)
                .Select(x => x.GetType().Namespace ?? "")
                .Where(ns => !ns.StartsWith("Velmora.Engine", StringComparison.Ordinal) && !ns.StartsWith("Velmora.Game.Content", StringComparison.Ordinal)
                             && !ns.StartsWith("Velmora.Game.World", StringComparison.Ordinal));
            // A type without a namespace is turned into an empty string, matches none of the
            // prefixes and so counts as foreign. The search starts at the root and includes
            // inactive objects, so a component that is merely switched off is found as well.
            Assert.Empty(foreign);
        });
        // The models do carry it, so the check above means something.
        Assert.Contains(ContentRegistry.BuildCar(0).GetComponentsInChildren<Component>(true), x => x.GetType().Namespace == "Velmora.Game.Vehicle");
    }

    [Fact]
    public void Clearing_a_radius_removes_the_cars_inside_it_and_the_pool_reuses_them()
    {
        World();
        var player = Player(P(-2, -150));
        var traffic = Start(player, 10);
        Runtime.RunFrames(30);
        Assert.Equal(10, traffic.Cars.Count);
        var centre = P(0, 0);
        var inside = traffic.Cars.Count(c => Vector3.Distance(c.Transform.Position, centre) <= 200f);
        // At least one car inside and one outside, or the clearing below would prove nothing about
        // the radius.
        Assert.InRange(inside, 1, 9);
        // No frame runs between the clearing and the counts; a step here would let the manager
        // refill the road and spoil 10 - inside.
        Assert.Equal(inside, traffic.ClearTrafficInRadius(centre, 200f));
        Assert.DoesNotContain(traffic.Cars, c => Vector3.Distance(c.Transform.Position, centre) <= 200f);
        Assert.Equal(10 - inside, traffic.Cars.Count);

        // Switched off, nothing drives or appears; on again, the traffic fills up from the pool it already made.
        traffic.ClearTrafficInRadius(centre, 5000f);
        // Switched off before the next frame, so the emptied road has no chance to refill. The
        // radius of 5000 m above covers the whole network.
        traffic.Enabled = false;
        Runtime.RunFrames(30);
        Assert.Empty(traffic.Cars);
        // Counts the inactive cars too, which is where the pooled ones are. An equal count after
        // the refill shows that no new car was built.
        var made = SceneObject.FindAll<TrafficCar>(includeInactive: true).Count;
        traffic.Enabled = true;
        Runtime.RunFrames(40);
        Assert.Equal(10, traffic.Cars.Count);
        Assert.Equal(made, SceneObject.FindAll<TrafficCar>(includeInactive: true).Count);
    }

    [Fact]
    public void Cars_beyond_the_remove_distance_are_recycled()
    {
        World();
        var player = Player(P(-300, 0));
        var traffic = Start(player, 6, distance: 150f);
        Runtime.RunFrames(30);
        Assert.Equal(6, traffic.Cars.Count);
        // The old cars were within 150 m of (-300, 0), hence at least 450 m from here. The nearest
        // road points, (300, 0) and (0, 300), are both 300 m away, so no car on a road can be in
        // range, and Assert.All also accepts an empty list.
        player.Transform.Position = P(300, 300);
        Runtime.Step(0.02f);
        Assert.All(traffic.Cars, c => Assert.True(Vector3.Distance(c.Transform.Position, player.Transform.Position) <= 150f));
    }

    [Fact]
    public void A_car_follows_its_lane_round_the_junction_on_its_own_side()
    {
        World();
        var player = Player(P(-350, -350));
        // A count of 0 keeps the manager from adding cars of its own, and 1000 m keeps the test's
        // car within range of a player parked far off the road.
        var traffic = Start(player, 0, distance: 1000f);
        var roads = traffic.Roads!;
        // Single throws unless exactly one node lies within 1 m of the origin, so a junction that
        // is missing or doubled fails here.
        var centre = Enumerable.Range(0, roads.NodeCount).Single(n => roads.Node(n).LengthSquared() < 1f);
        var westIn = roads.Lanes.Single(l => l.ToNode == centre && l.Section.Road.Name == "EW" && l.Points[0].X < 0f);
        // A fixed seed makes the manager's draws repeat from run to run. It has to come before the
        // car is placed and starts drawing.
        traffic.Random.Reseed(1);
        var car = SpawnOn(traffic, westIn, westIn.Length - 40f);
        var path = new List<Vector3>();
        for (var i = 0; i < 600; i++)
        {
            Runtime.Step(0.02f);
            path.Add(car.Transform.Position);
            // The lane is null while the car crosses the junction, so only a lane that is neither
            // null nor the old one ends the drive. The limit is 600 steps of 0.02 s, or 12 s.
            if (car.CurrentLane != null && car.CurrentLane != westIn) break;
        }
        var next = car.CurrentLane;
        Assert.True(next != null && next != westIn, $"the car never came out of the junction: {car.Transform.Position} {car.CurrentSpeed} {car.Crashed} {car.CurrentLane?.Id} {westIn.Id} {traffic.Cars.Count} {traffic.Enabled}");
        Assert.Equal(centre, next!.FromNode);
        // Rules out a turn back along the section it arrived on.
        Assert.NotEqual(westIn.Section, next.Section);
        // On its way it never left the carriageway, kept right of the centre line it drove along, and turned smoothly.
        foreach (var p in path)
            Assert.True(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Z)) < 5.5f, $"off the road at {p}");
        // The tiny offset keeps Normalize from dividing by zero when the car stood still between
        // two samples. A dot product of 0.8 allows a change of heading of about 37 degrees per
        // step.
        for (var i = 2; i < path.Count; i++)
        {
            var a = Vector3.Normalize(path[i - 1] - path[i - 2] + new Vector3(1e-6f, 0, 0));
            var b = Vector3.Normalize(path[i] - path[i - 1] + new Vector3(1e-6f, 0, 0));
            Assert.True(Vector3.Dot(a, b) > 0.8f, $"a sharp jump at {path[i]}");
        }
        // One more second, so that the car is settled on its new lane before its side is measured.
        for (var i = 0; i < 50; i++) Runtime.Step(0.02f);
        var p2 = car.Transform.Position;
        var lane = car.CurrentLane!;
        // Up crossed with forward points right here: for a car heading +X it gives -Z. The middle
        // of the right half of an 11 m road is 2.75 m from the centre line, so the bound of 1.5 m
        // leaves room for drift.
        var right = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(lane.Points[^1] - lane.Points[0]));
        var centreLine = lane.Section.Points;
        Assert.True(Vector3.Dot(p2 - Polyline.ClosestOnSegment(centreLine[0], centreLine[^1], p2, out _), right) > 1.5f, "drives on the right");
    }

    private static LaneEdge LaneInto(RoadGraph roads, string road, Func<Vector3, bool> startsAt)
    {
        // Each road enters the junction by two lanes, one from either side, and startsAt picks one
        // by its first point. A predicate that fits both or neither makes Single throw.
        var centre = Enumerable.Range(0, roads.NodeCount).Single(n => roads.Node(n).LengthSquared() < 1f);
        return roads.Lanes.Single(l => l.ToNode == centre && l.Section.Road.Name == road && startsAt(l.Points[0]));
    }

    [Fact]
    public void A_car_stops_behind_the_players_car_and_drives_on_once_it_is_gone()
    {
        World();
        // Z = -2.75 is the middle of the eastbound lane: half of the 5.5 m on that side of the
        // centre line.
        var player = Player(P(-100, -2.75f));
        var traffic = Start(player, 0, distance: 1000f);
        var lane = LaneInto(traffic.Roads!, "EW", p => p.X < 0f);
        var car = SpawnOn(traffic, lane, 200f);
        for (var i = 0; i < 1000; i++)
        {
            Runtime.Step(0.02f);
            var front = car.Transform.Position.X + car.HalfLength;
            // Tested on every step of the 20 s, so a car that passes through and ends up beyond is
            // caught too. The 2.3 m is half the length of the player's box, taken here along X.
            Assert.True(front < player.Transform.Position.X - 2.3f, $"the car drove into the player's car (front at {front:0.00})");
        }
        Assert.Equal(0f, car.CurrentSpeed);
        Assert.InRange(player.Transform.Position.X - 2.3f - (car.Transform.Position.X + car.HalfLength), 0.5f, 4f);

        // Moved 30 m aside, off the lane. Three seconds later the car must have passed x = -100,
        // where the obstacle stood.
        player.Transform.Position = P(-100, -30);
        Runtime.RunSeconds(3f, 0.02f);
        Assert.True(car.CurrentSpeed > 5f);
        Assert.True(car.Transform.Position.X > -100f);
    }

    [Fact]
    public void A_car_gives_way_to_one_already_in_the_junction()
    {
        World();
        var player = Player(P(-350, -350));
        var traffic = Start(player, 0, distance: 1000f);
        var roads = traffic.Roads!;
        var north = LaneInto(roads, "NS", p => p.Z < 0f);
        var east = LaneInto(roads, "EW", p => p.X < 0f);
        // Cleared once by hand, and both cars are added with AddCarOn: SpawnOn clears the road on
        // each call and would take the first car away again.
        traffic.ClearTrafficInRadius(Vector3.Zero, 1e6f);
        // The northbound car is a little nearer, so it is in the junction first; both at the same speed.
        var first = traffic.AddCarOn(north, north.Length - 30f)!;
        var second = traffic.AddCarOn(east, east.Length - 34f)!;
        static bool InJunction(TrafficCar c) => MathF.Abs(c.Transform.Position.X) < 5f && MathF.Abs(c.Transform.Position.Z) < 5f;
        var waited = false;
        for (var i = 0; i < 600; i++)
        {
            Runtime.Step(0.02f);
            Assert.False(InJunction(first) && InJunction(second), "both cars are in the junction at once");
            // The first car has no lane while it crosses, so this records that the second was
            // below 3 m/s during that time and not at some other moment.
            if (first.CurrentLane == null && second.CurrentSpeed < 3f) waited = true;
        }
        Assert.True(waited, "the second car did not slow down for the first");
        // The second car must also have left its lane within the 12 s, so waiting for ever fails
        // as well.
        Assert.NotEqual(east, second.CurrentLane);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(0.8f, false)]
    public void A_hit_hands_the_car_to_the_physics_and_a_touch_does_not(float speed, bool crashes)
    {
        World();
        var player = Player(P(-350, -350));
        var traffic = Start(player, 0, distance: 1000f);
        var lane = LaneInto(traffic.Roads!, "EW", p => p.X < 0f);
        var car = SpawnOn(traffic, lane, 100f);
        // The car waits behind the player's car; then a heavy body comes in from the side at 15 m/s.
        player.Transform.Position = car.Transform.Position + new Vector3(20f, 0f, 0f);
        // Four seconds for the car to come to rest behind the obstacle 20 m ahead. Standing still,
        // it keeps its X while the ram crosses the 10 m from the side.
        Runtime.RunSeconds(4f, 0.02f);
        Assert.False(car.Crashed);
        Assert.Equal(0f, car.CurrentSpeed);
        var ram = Player(car.Transform.Position + new Vector3(0f, 0.15f, -10f), kinematic: false);
        var rb = ram.GetComponent<RigidBody>()!;
        // Without gravity the ram keeps its height and does not drag on the ground.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, speed);
        var touched = false;
        for (var i = 0; i < 800 && !car.Crashed && !touched; i++)
        {
            // Kept moving: a slow body would otherwise fall asleep on the way.
            rb.Velocity = new Vector3(0f, 0f, speed);
            Runtime.Step(0.02f);
            // The ram's front is 2.3 m ahead of its centre, and within 5 cm of the car's side
            // counts as touching. Even the full 10 m at 0.8 m/s would take 625 steps of 0.02 s,
            // which fits into the 800.
            touched = ram.Transform.Position.Z > car.Transform.Position.Z - car.HalfWidth - 2.3f - 0.05f;
        }
        // The loop can end on the touch alone, a moment before the contact is handled; these
        // frames give a crash time to register and show that the slow touch causes none.
        Runtime.RunFrames(10, 0.02f);
        Assert.Equal(crashes, car.Crashed);
        if (!crashes)
        {
            Assert.True(touched, "the slow body never reached the car");
            Assert.True(car.GetComponent<RigidBody>()!.IsKinematic);
            return;
        }
        var body = car.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.All(car.Model!.wheelColliders, w => Assert.True(w.GetComponent<WheelCollider>()!.Enabled));
        // From now on the physics moves it, not its lane: it has been knocked off the lane's line.
        Runtime.RunSeconds(1f, 0.02f);
        // The lane runs at Z = -2.75 and the ram pushes towards +Z, so the wreck has to be beyond
        // -2.25.
        Assert.True(car.Transform.Position.Z > -2.75f + 0.5f, $"the car did not react to the hit: {car.Transform.Position}");
        // A wreck no longer counts as driving traffic, but still blocks the lane for the cars behind it.
        Assert.Contains(car, traffic.Cars);
    }

    [Fact]
    public void Lights_switch_on_every_car_on_the_road_and_in_the_pool()
    {
        World();
        var player = Player(P(-2, -150));
        var traffic = Start(player, 4);
        Runtime.RunFrames(20);
        // Sends the cars near the player back to the pool, so that the switch can meet pooled cars
        // as well as driving ones.
        traffic.ClearTrafficInRadius(player.Transform.Position, 120f);
        traffic.SetVehicleLights(true);
        var all = SceneObject.FindAll<TrafficCar>(includeInactive: true);
        Assert.NotEmpty(all);
        Assert.All(all, c => Assert.Equal(MaterialNames.HeadLightOn, c.HeadLamps!.SharedMaterial!.Name));
        traffic.SetVehicleLights(false);
        // The same list is read again with no frame in between, so the lamps have to change within
        // the call.
        Assert.All(all, c => Assert.Equal(MaterialNames.HeadLightOff, c.HeadLamps!.SharedMaterial!.Name));
    }

    [Fact]
    public void Every_new_traffic_car_wears_a_paint_drawn_from_the_traffic_table()
    {
        World();
        var player = Player(P(-2, -150));
        // Start is not used here: it runs two frames, in which cars could be painted before
        // CarColors is replaced below.
        var traffic = TrafficManager.StartTraffic(player.Transform, 4, _pool, 300f, 300f)!;
        traffic.MinSpawnDistance = 20f;
        // One colour from the first draw on: every car takes it.
        traffic.CarColors = new AICarColors { paintColor = new[] { Color.FromRgba32(0xFF00FFFF) }, probabilityEnd = new[] { 0 } };
        Runtime.RunFrames(30);
        var all = SceneObject.FindAll<TrafficCar>(includeInactive: true);
        Assert.NotEmpty(all);
        var block = new MaterialPropertyBlock();
        foreach (var car in all)
        {
            var body = car.Model!.carPaint.Select(o => o.GetComponent<Renderer>()).OfType<Renderer>().ToList();
            Assert.NotEmpty(body);
            foreach (var r in body)
            {
                // The paint is read from each renderer's property block, not from its material.
                // One block serves for them all, since each call fills it anew.
                r.GetPropertyBlock(block);
                Assert.Equal(Color.FromRgba32(0xFF00FFFF), block.GetColor(RandomizeCarColor.ColorProperty));
            }
        }
    }

    private static TrafficCar SpawnOn(TrafficManager traffic, LaneEdge lane, float along)
    {
        // The radius takes in the whole network, so the new car is alone on the road. A test that
        // needs two cars cannot call this twice.
        traffic.ClearTrafficInRadius(Vector3.Zero, 1e6f);
        return traffic.AddCarOn(lane, along)!;
    }
}

/// <summary>Traffic on the real world's roads: it keeps moving, apart, on its lanes.</summary>
public sealed class WorldTrafficTests : GameTest
{
    [Fact]
    public void Fifteen_cars_keep_driving_the_city_without_jams_or_overlaps()
    {
        ContentRegistry.RegisterAll();
        Scenes.Register("traffic-world", () => WorldBuilder.Build());
        Scenes.Load("traffic-world");
        var player = new SceneObject("Player").Transform;
        player.Position = SceneObject.FindFirst<WorldContent>()!.SpawnPosition!.Transform.Position;
        var traffic = TrafficManager.StartTraffic(player, TrafficManager.VehicleCountFor(5), TrafficVehiclePool.Everyday(), 301f, 301f)!;
        // Three seconds for the manager to fill up to its 15 cars.
        Runtime.RunFrames(60, 0.05f);
        Assert.Equal(15, traffic.Cars.Count);
        // Remembers which cars were there at the start. Those that join later have less time to
        // drive and are left out of the distance check at the end.
        var start = traffic.Cars.ToDictionary(c => c, c => c.Transform.Position);
        var moved = new Dictionary<TrafficCar, float>();
        for (var frame = 0; frame < 600; frame++)
        {
            Runtime.Step(0.05f);
            var cars = traffic.Cars;
            for (var i = 0; i < cars.Count; i++)
            {
                Assert.False(cars[i].Crashed, "nothing hits traffic here, so nothing crashes");
                // Adds up speed times time instead of comparing positions, so being recycled to
                // another place does not count as distance driven.
                moved[cars[i]] = moved.GetValueOrDefault(cars[i]) + cars[i].CurrentSpeed * 0.05f;
                for (var j = i + 1; j < cars.Count; j++)
                    Assert.True(Vector3.Distance(cars[i].Transform.Position, cars[j].Transform.Position) > 3f,
                        $"two cars overlap at {cars[i].Transform.Position} (frame {frame})");
            }
        }
        // Over 30 s every car drove on; a few may wait at junctions or behind others for part of it.
        Assert.All(moved.Where(m => start.ContainsKey(m.Key)), m => Assert.True(m.Value > 60f, $"a car drove only {m.Value:0} m"));
        Assert.All(traffic.Cars, c => Assert.True(c.CurrentLane == null || c.CurrentLane.Surface == RoadSurface.Asphalt));
    }
}
