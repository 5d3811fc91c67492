/*
 * Checks the world at two stages. The layout and billboard tests read the plan returned by
 * WorldLayout.Create and need no scene, while the scene tests build and load the world, then
 * inspect its objects, detail levels and physics. Each plan class shares one static layout between
 * its tests, so they must leave it unchanged; each scene test starts with its own LoadWorld call.
 * Several scene checks depend on order: Graphics.PlanDraws has to run before a group's
 * CurrentLevel is read, and the physics has to be stepped before a car is judged at rest.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Content;

/// <summary>The world's plan against what the driving, race and event systems read from it.</summary>
public sealed class WorldLayoutTests
{
    /// <summary>
    /// Built once for the class and shared by its tests, which is sound as long as they just read
    /// it.
    /// </summary>
    private static readonly WorldLayout W = WorldLayout.Create();

    /// <summary>
    /// Moves the point into the zone's own frame by subtracting its position and undoing its
    /// rotation, then compares each axis with half the size. A zone 40 m wide covers local X from
    /// -20 to 20. The faces count as inside, so a point on a face shared by two zones lies in both.
    /// </summary>
    private static bool Inside(Anchor zone, Vector3 p)
    {
        var local = Vector3.Transform(p - zone.Position, Quaternion.Inverse(zone.Rotation));
        var h = zone.TriggerSize * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>
    /// A lazy query: each use filters the anchors again.
    /// </summary>
    private static IEnumerable<Anchor> Zones => W.Anchors.Where(a => a.Tag is SceneTags.City or SceneTags.Port or SceneTags.Track);

    [Fact]
    public void Every_point_of_the_map_lies_in_exactly_one_area_zone()
    {
        // The grid starts exactly on the minimum edges, where the inclusive faces in Inside
        // matter. The three heights test the bottom, the driving level and the top of the zones.
        for (var x = WorldLayout.MinX; x <= WorldLayout.MaxX; x += 37f)
            for (var z = WorldLayout.MinZ; z <= WorldLayout.MaxZ; z += 41f)
                foreach (var y in new[] { WorldLayout.MinHeight + 0.5f, 2f, WorldLayout.MaxHeight - 0.5f })
                {
                    var p = new Vector3(x, y, z);
                    var covering = Zones.Where(zone => Inside(zone, p)).ToList();
                    // A count of 0 means a gap between zones and 2 an overlap.
                    Assert.True(covering.Count == 1, $"{p} lies in {covering.Count} zones");
                    // The trigger volumes and the AreaOf calculation describe the same areas
                    // separately, so a border moved in one has to move in the other.
                    Assert.Equal(WorldLayout.AreaOf(x, z), covering[0].Tag);
                }
    }

    [Theory]
    [InlineData("SpawnPosition", SceneTags.City)]
    [InlineData("PortPosition", SceneTags.Port)]
    [InlineData("RaceTrackPosition", SceneTags.Track)]
    public void Spawn_points_start_the_car_inside_their_area(string name, string area)
    {
        var spawn = W.Anchor(name);
        Assert.Equal(area, WorldLayout.AreaOf(spawn.Position.X, spawn.Position.Z));
        Assert.Single(Zones, z => Inside(z, spawn.Position));
        // On a road, and a closing zone keeps the cars that spawn there apart.
        var roads = new RoadIndex(W.Roads);
        // Nearest returns a signed distance to the road's edge, negative on the road, and gives
        // the road's height through roadY.
        var edge = roads.Nearest(spawn.Position.X, spawn.Position.Z, out var roadY);
        Assert.True(edge < 0f || name == "PortPosition", $"{name} is {edge:0.0} m off the road");
        // Compared at one decimal place: a road at 2.0 m expects the spawn at 2.1 m. The port's
        // spawn point is exempt from both road checks.
        if (name != "PortPosition") Assert.Equal(roadY + 0.1f, spawn.Position.Y, 1);
        Assert.Contains(W.Tagged(SceneTags.CloseCollider), z => Inside(z, spawn.Position));
    }

    [Fact]
    public void Fuel_stations_have_a_spawn_point_inside_their_petrol_zone()
    {
        var positions = W.Anchors.Where(a => a.Name.StartsWith("PetrolPosition", StringComparison.Ordinal)).ToList();
        var zones = W.Tagged(SceneTags.GetPetrol).ToList();
        Assert.Equal(4, positions.Count);
        Assert.Equal(positions.Count, zones.Count);
        // With equal counts and one zone per position, a station can't have its spawn point in a
        // neighbour's zone or in two zones.
        foreach (var p in positions) Assert.Single(zones, z => Inside(z, p.Position));
        // The sort key puts city, port and track in that order after duplicates are dropped. Four
        // stations over three areas means one area has two.
        Assert.Equal(new[] { SceneTags.City, SceneTags.Port, SceneTags.Track }, positions.Select(p => WorldLayout.AreaOf(p.Position.X, p.Position.Z)).Distinct().OrderBy(t => t == SceneTags.City ? 0 : t == SceneTags.Port ? 1 : 2));
    }

    [Fact]
    public void Race_zones_have_four_slots_and_each_drag_strip_a_finish_line_ahead()
    {
        var zones = W.Tagged(SceneTags.Race).ToList();
        Assert.InRange(zones.Count, 1, 10);
        // Names are compared in anchor order, so zone i has to be called RaceZone plus i, without
        // gaps.
        Assert.Equal(Enumerable.Range(0, zones.Count).Select(i => "RaceZone" + i), zones.Select(z => z.Name));
        foreach (var zone in zones)
        {
            for (var slot = 0; slot < 4; slot++)
            {
                var start = W.Anchor($"{zone.Name}/Start{slot}");
                var spawn = W.Anchor($"{zone.Name}/Spawn{slot}");
                var forward = Vector3.Transform(Vector3.UnitZ, zone.Rotation);
                // The dot product keeps just the part of the offset along the zone's forward
                // direction. A start 8 m ahead and 3 m to the side of its spawn counts as 8 m.
                Assert.True(Vector3.Dot(start.Position - spawn.Position, forward) > 5f, "slots queue behind the start line");
            }
            Assert.NotNull(W.Anchor($"{zone.Name}/StartLight"));
        }
        var finish = W.Tagged(SceneTags.FinishLine).ToList();
        Assert.Equal(3, finish.Count);
        var dragStart = W.Anchor("RaceZone0/Start0").Position;
        var dragFinish = W.Anchor("FinishLineDrag0").Position;
        // The difference is taken in Z alone and with its sign, so the strip has to run towards
        // +Z; a quarter mile is about 402 m.
        Assert.InRange(dragFinish.Z - dragStart.Z, 390f, 420f); // a quarter mile
        Assert.Single(W.Tagged(SceneTags.DriftArea));
    }

    [Fact]
    public void Named_gates_keys_and_courses_are_unique_and_complete()
    {
        Assert.Equal(33, W.Tagged(SceneTags.Key).Count());
        // Comparing the whole sequence fixes the order too and rules out duplicates, so Key1 must
        // be the first key anchor and Key33 the last.
        Assert.Equal(Enumerable.Range(1, 33).Select(i => "Key" + i), W.Tagged(SceneTags.Key).Select(k => k.Name));
        foreach (var tag in new[] { SceneTags.SpeedRadar, SceneTags.JumpChallenge, SceneTags.Ad })
        {
            var names = W.Tagged(tag).Select(a => a.Name).ToList();
            Assert.NotEmpty(names);
            Assert.Equal(names.Count, names.Distinct().Count());
        }
        // The gate data and the tagged anchors are separate lists joined by name. They must agree
        // in order as well as content.
        Assert.Equal(W.Radars.Select(r => r.Name), W.Tagged(SceneTags.SpeedRadar).Select(a => a.Name));
        Assert.Equal(W.Jumps.Select(r => r.Name), W.Tagged(SceneTags.JumpChallenge).Select(a => a.Name));
        foreach (var gate in W.Radars.Concat(W.Jumps))
        {
            Assert.Equal(3, gate.Targets.Length);
            // Strictly rising, so no two targets of a gate can be reached at the same value.
            Assert.True(gate.Targets[0] < gate.Targets[1] && gate.Targets[1] < gate.Targets[2]);
        }
        Assert.Single(W.Tagged(SceneTags.Event));
        Assert.True(W.TimeTrials.Count >= 3);
        foreach (var course in W.TimeTrials)
        {
            Assert.True(course.Checkpoints.Length >= 3);
            Assert.All(course.Checkpoints, c => Assert.Equal(SceneTags.Checkpoint, c.Tag));
            // These limits run the other way from the gate targets: more stars need a lower or
            // equal value, and ties are allowed.
            Assert.True(course.ThreeStar <= course.TwoStar && course.TwoStar <= course.OneStar);
        }
        Assert.True(W.Anchors.Count(a => a.Name.StartsWith("TaxiPickup", StringComparison.Ordinal)) >= 10);
        Assert.True(W.Anchors.Count(a => a.Name.StartsWith("TaxiDestination", StringComparison.Ordinal)) >= 10);
    }

    [Fact]
    public void Roads_stay_inside_the_map_and_the_height_limits_and_are_drivable()
    {
        Assert.Contains(W.Roads, r => r.Name == "Circuit" && r.Closed && r.Length > 3000f);
        Assert.Contains(W.Roads, r => r.Surface == RoadSurface.Dirt);
        foreach (var road in W.Roads)
        {
            var p = road.Points;
            foreach (var q in p)
            {
                Assert.InRange(q.X, WorldLayout.MinX, WorldLayout.MaxX);
                Assert.InRange(q.Z, WorldLayout.MinZ, WorldLayout.MaxZ);
                // Road points keep 5 m clear of both height limits.
                Assert.InRange(q.Y, WorldLayout.MinHeight + 5f, WorldLayout.MaxHeight - 5f);
            }
            for (var i = 1; i < p.Length; i++)
            {
                // The run is measured in plan, without height, so 10 m of run allows a rise or
                // fall of 1.6 m. Two points directly above each other allow none.
                var run = new Vector2(p[i].X - p[i - 1].X, p[i].Z - p[i - 1].Z).Length();
                Assert.True(MathF.Abs(p[i].Y - p[i - 1].Y) <= run * 0.16f, $"{road.Name} climbs steeper than 16 % near {p[i]}");
            }
        }
    }
}

/// <summary>The built scene: tagged holders, triggers, colliders on the right layers, and a car that stands on the road.</summary>
public sealed class WorldSceneTests : GameTest
{
    /// <summary>
    /// Registers the content and the scene before loading it. The builder is passed as a function,
    /// so the world is built when the scene is loaded, not when it is registered.
    /// </summary>
    private static SceneObject LoadWorld()
    {
        ContentRegistry.RegisterAll();
        Scenes.Register(SceneNames.World, () => WorldBuilder.Build());
        Scenes.Load(SceneNames.World);
        return SceneObject.FindByName("World")!;
    }

    [Fact]
    public void The_scene_holds_one_of_each_tagged_holder_and_the_world_map()
    {
        var world = LoadWorld();
        // Assert.Single fails on a missing holder as well as on a second one, so a lookup by one
        // of these tags has a single possible answer.
        foreach (var tag in new[] { SceneTags.Managers, SceneTags.SpawnManager, SceneTags.AddressablesRemover, SceneTags.Mainlight, SceneTags.Helicopter, SceneTags.ResSet })
            Assert.Single(SceneObject.FindAllWithTag(tag));
        var content = world.GetComponent<WorldContent>()!;
        Assert.NotNull(content.SpawnPosition);
        Assert.Equal(4, content.PetrolPosition.Length);
        Assert.Equal(33, content.hiddenKeys.Length);
        // Time trial courses start hidden, so starting one includes activating its object.
        Assert.All(content.timeTrialLevels, l => Assert.False(l.ActiveSelf));
        Assert.Same(content.sun!.Parent, SceneObject.FindWithTag(SceneTags.Mainlight));
        foreach (var tag in new[] { SceneTags.City, SceneTags.Port, SceneTags.Track, SceneTags.GetPetrol, SceneTags.FinishLine, SceneTags.Race, SceneTags.Key, SceneTags.SpeedRadar, SceneTags.JumpChallenge })
        {
            var tagged = SceneObject.FindAllWithTag(tag);
            Assert.NotEmpty(tagged);
            // The cast and the null-forgiving access require a BoxCollider on each tagged object;
            // a collider of another shape fails here too.
            Assert.All(tagged, o => Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger, $"{o.Name} should be a trigger"));
        }
    }

    [Fact]
    public void Terrain_chunks_get_coarser_with_distance_and_never_uncover_ground_the_fine_grid_covers()
    {
        var world = LoadWorld();
        var chunks = world.GetComponentsInChildren<LodGroup>(includeInactive: true).Where(g => g.Object.Name.StartsWith("Terrain_")).ToList();
        Assert.True(chunks.Count > 20, $"{chunks.Count} terrain chunks");
        foreach (var g in chunks)
        {
            // Assert.Single returns the renderer, so a terrain level must consist of exactly one.
            var meshes = g.GetLevels().Select(l => ((MeshRenderer)Assert.Single(l.Renderers)).Mesh!).ToArray();
            Assert.Equal(3, meshes.Length);
            var triangles = meshes.Select(m => m.Triangles.Length / 3).ToArray();
            // Both steps must strictly reduce the count; a level that merely repeats the finer
            // mesh fails.
            Assert.True(triangles[1] < triangles[0] && triangles[2] < triangles[1], $"{g.Object.Name}: {string.Join(", ", triangles)}");
            // A coarse cell is drawn wherever any fine cell under it is, and its skirts hang deeper.
            var fine = meshes[0].Bounds;
            // Each coarse box must enclose the fine one in plan, give or take a centimetre, or a
            // hole would open at the chunk's edge when the level changes. Downwards it must reach
            // at least as deep, with no tolerance.
            foreach (var coarse in meshes.Skip(1).Select(m => m.Bounds))
            {
                Assert.True(coarse.Min.X <= fine.Min.X + 0.01f && coarse.Max.X >= fine.Max.X - 0.01f, g.Object.Name);
                Assert.True(coarse.Min.Z <= fine.Min.Z + 0.01f && coarse.Max.Z >= fine.Max.Z - 0.01f, g.Object.Name);
                Assert.True(coarse.Min.Y <= fine.Min.Y, g.Object.Name);
            }
        }

        // A camera over a chunk draws it fine; chunks a long way off come coarse.
        Screen.SetSize(1280, 720);
        // Screen size, bias and field of view are set explicitly so that the expected levels do
        // not depend on values left by other tests.
        QualitySettings.LodBias = 1f;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 5000f;
        var under = chunks[chunks.Count / 2];
        camera.Transform.Position = under.WorldCenter + new Vector3(0, 60f, 0);
        camera.Transform.LookAt(under.WorldCenter);
        // Called for its side effect: planning the draws sets CurrentLevel on the groups, and the
        // returned list is not needed here.
        Graphics.PlanDraws(camera);
        Assert.Equal(0, under.CurrentLevel);
        // One far chunk at the coarsest level is enough; which one depends on the map's extent
        // around the middle chunk.
        Assert.Contains(chunks, g => g.CurrentLevel == 2);
    }

    [Fact]
    public void Tree_chunks_show_full_trees_near_and_the_same_trees_with_fewer_sides_afar()
    {
        var world = LoadWorld();
        var chunks = world.GetComponentsInChildren<LodGroup>(includeInactive: true).Where(g => g.Object.Name.StartsWith("TreeLevels_")).ToList();
        Assert.True(chunks.Count > 20, $"{chunks.Count} tree chunks");
        // Adds up the renderers of a level, since a tree chunk may use several where a terrain
        // level has one.
        static int Triangles(LodLevel l) => l.Renderers.Sum(r => ((MeshRenderer)r).Mesh!.Triangles.Length / 3);
        // Sorted names make the comparison independent of renderer order. A material missing from
        // the far level would change the trees' look at the switch.
        static string[] Materials(LodLevel l) => l.Renderers.Select(r => r.SharedMaterial!.Name).Order().ToArray();
        foreach (var g in chunks)
        {
            var levels = g.GetLevels();
            Assert.Equal(2, levels.Length);
            var (near, far) = (levels[0], levels[1]);
            Assert.Equal(Materials(near), Materials(far));
            Assert.All(near.Renderers.Concat(far.Renderers), r => Assert.Equal(ContentLayers.Trees, r.Object.Layer));
            // The far level must save more than 30 %: 1000 triangles near means fewer than 700
            // far.
            Assert.True(Triangles(far) < Triangles(near) * 0.7f, $"{g.Object.Name}: near {Triangles(near)}, far {Triangles(far)}");
            // The same trees: the coarse ones stand where the full ones do (fewer sides pull a crown in by under a metre).
            Bounds Box(LodLevel l) { var b = l.Renderers[0].Bounds; foreach (var r in l.Renderers) b.Encapsulate(r.Bounds); return b; }
            // Each box is the union of a level's renderer bounds. Comparing both corners catches a
            // shifted level and one that lost its outermost trees.
            var (fine, coarse) = (Box(near), Box(far));
            Assert.True(Vector3.Distance(fine.Min, coarse.Min) < 1f && Vector3.Distance(fine.Max, coarse.Max) < 1f,
                $"{g.Object.Name}: {fine.Min}..{fine.Max} against {coarse.Min}..{coarse.Max}");
        }

        // Near the camera (inside the chunk or beside it) the full trees show; past a couple of hundred metres the coarse ones.
        Screen.SetSize(1280, 720);
        QualitySettings.LodBias = 1f;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 5000f;
        var chunk = chunks[chunks.Count / 2];
        (float Distance, int Level)[] cases = { (0f, 0), (120f, 0), (180f, 0), (260f, 1), (500f, 1) };
        // The cases leave the exact switching distance open between 180 and 260 m, so it can be
        // tuned in that range without touching the test.
        foreach (var (distance, level) in cases)
        {
            // The offset is along X from the chunk's centre, 2 m up; at distance 0 the camera
            // looks straight down from inside the chunk.
            camera.Transform.Position = chunk.WorldCenter + new Vector3(distance, 2f, 0);
            camera.Transform.LookAt(chunk.WorldCenter);
            // Twice: a fresh camera has no memory of a previous level for the hysteresis to hold.
            Graphics.PlanDraws(camera);
            var drawn = Graphics.PlanDraws(camera).Select(d => d.Renderer).ToHashSet();
            Assert.True(level == chunk.CurrentLevel, $"at {distance} m: level {chunk.CurrentLevel}");
            var shown = chunk.GetLevels()[level].Renderers;
            var hidden = chunk.GetLevels()[1 - level].Renderers;
            // No renderer of the other level may be planned, or both versions of the trees would
            // be drawn over each other. For the chosen level one drawn renderer is enough, which
            // leaves room for those outside the camera's view.
            Assert.All(hidden, r => Assert.DoesNotContain(r, drawn));
            Assert.Contains(shown, r => drawn.Contains(r));
        }
    }

    [Fact]
    public void Solid_world_geometry_is_on_layers_0_and_7_and_props_break_apart()
    {
        var world = LoadWorld();
        // Keeps the static solid colliders: triggers, colliders attached to a rigid body and those
        // not directly under a "Colliders" object are left out.
        var solid = world.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger && c.AttachedRigidBody == null && c.Object.Parent?.Name == "Colliders").ToList();
        Assert.NotEmpty(solid);
        Assert.All(solid, c => Assert.Contains(c.Layer, new[] { ContentLayers.Default, ContentLayers.Ground }));
        Assert.NotEmpty(SceneObject.FindAllWithTag(SceneTags.SkateReverse));
        Assert.NotEmpty(SceneObject.FindAllWithTag(SceneTags.CarCrashIgnore));
        // At least one collider needs the Dirt physics material; the others may have a different
        // one or none.
        Assert.Contains(solid, c => c.Material?.Name == "Dirt");

        var props = SceneObject.FindAllWithTag(SceneTags.ObstaclePart);
        Assert.True(props.Length > 50);
        foreach (var prop in props)
        {
            Assert.Equal(ContentLayers.Obstacles, prop.Layer);
            Assert.NotNull(prop.GetComponent<RigidBody>());
            var chunks = prop.Find("Chunks")!;
            Assert.Equal(4, chunks.Transform.ChildCount);
            // The pieces exist from the start but stay inactive while the prop is whole.
            Assert.All(chunks.Transform.Children, c => Assert.False(c.Object.ActiveSelf));
        }
    }

    [Fact]
    public void Roads_are_on_top_of_the_ground_everywhere()
    {
        var world = LoadWorld();
        var layout = world.GetComponent<WorldContent>()!.layout!;
        var mask = Layers.MaskOf(ContentLayers.Ground);
        // Measures in plan from the ramp's foot, with 4 m to spare: a 10 m ramp excludes road
        // points within 14 m in any direction. There the ground height need not match the road.
        bool OnRamp(Vector3 p) => layout.Ramps.Any(r => Vector2.Distance(new Vector2(r.Foot.X, r.Foot.Z), new Vector2(p.X, p.Z)) < r.Length + 4f);
        foreach (var road in layout.Roads)
            for (var i = 0; i < road.Points.Length; i += 6)
            {
                var p = road.Points[i];
                if (OnRamp(p)) continue;
                // The ray starts 30 m above the road point and is 60 m long, so it reaches 30 m
                // below it. The mask limits it to the ground layer, so props and trees can't be
                // hit.
                Assert.True(PhysicsWorld.RayCast(p + new Vector3(0, 30f, 0), -Vector3.UnitY, out var hit, 60f, mask), $"nothing under {road.Name} at {p}");
                // The tolerance works both ways: terrain poking through the road fails as well as
                // a surface that lies too low.
                Assert.True(MathF.Abs(hit.Point.Y - p.Y) < 0.25f, $"{road.Name} at {p}: the ground is at {hit.Point.Y:0.00}");
            }
    }

    [Theory]
    [InlineData(0, "SpawnPosition")]
    [InlineData(15, "RaceTrackPosition")]
    [InlineData(5, "PortPosition")]
    public void A_car_spawned_at_a_spawn_point_settles_on_its_wheels(int carIndex, string spawn)
    {
        var world = LoadWorld();
        Assert.NotNull(world);
        var point = SceneObject.FindByName(spawn)!.Transform;
        // Addresses count from one, so carIndex 15 loads Cars16.
        var handle = Assets.LoadAsync<SceneObject>(CarCatalogue.ModelAddress(carIndex));
        // Lets the load finish before handle.Result is used on the next line.
        Runtime.RunFrames(2);
        // Set 0.3 m above the spawn point so that the wheels start clear of the road and the car
        // drops onto its springs.
        var car = SceneObject.Instantiate(handle.Result!, point.Position + new Vector3(0, 0.3f, 0), point.Rotation);
        var model = car.GetComponent<CarModel>()!;
        var body = model.drivingObject!.GetComponent<RigidBody>()!;
        // 150 steps of 0.02 s give the car 3 seconds to settle.
        for (var i = 0; i < 150; i++) Runtime.Step(0.02f);
        Assert.True(body.Velocity.Length() < 0.3f, $"still moving at {body.Velocity}");
        // The dot product of two unit vectors is the cosine of the tilt, so 0.97 allows about 14
        // degrees.
        Assert.True(Vector3.Dot(model.drivingObject.Transform.Up, Vector3.UnitY) > 0.97f, "not upright");
        Assert.All(model.wheelColliders, w => Assert.True(w.GetComponent<WheelCollider>()!.IsGrounded));
        // The body rests above the ground on its springs.
        var drop = model.drivingObject.Transform.Position.Y - point.Position.Y;
        // The value is the body's height relative to the spawn point, negative when it rests
        // lower, so a car that fell through the road fails at the lower bound.
        Assert.InRange(drop, -0.3f, 0.25f);
    }
}

/// <summary>Where the world's billboards stand.</summary>
public sealed class BillboardLayoutTests
{
    /// <summary>
    /// Separate from the layout in WorldLayoutTests, and likewise shared for reading.
    /// </summary>
    private static readonly WorldLayout W = WorldLayout.Create();

    private static IEnumerable<Anchor> Billboards => W.Anchors.Where(a => a.Group == "Billboards");

    [Fact]
    public void Each_area_has_a_service_and_an_own_billboard_whose_posts_stand_off_the_road_and_clear_of_buildings()
    {
        foreach (var area in new[] { SceneTags.City, SceneTags.Port, SceneTags.Track })
        {
            // Two boards per area with exactly one name ending in _Own leaves the other as the
            // service board.
            var here = Billboards.Where(b => WorldLayout.AreaOf(b.Position.X, b.Position.Z) == area).ToList();
            Assert.Equal(2, here.Count);
            Assert.Single(here, b => b.Name.EndsWith("_Own", StringComparison.Ordinal));
        }
        var roads = new RoadIndex(W.Roads);
        foreach (var board in Billboards)
        {
            var edge = roads.Nearest(board.Position.X, board.Position.Z, out _);
            // Here the signed distance has to be positive, the opposite of the spawn point check:
            // a post exactly on the edge fails.
            Assert.True(edge > 0f, $"{board.Name} stands {edge:0.0} m inside a road");
            foreach (var b in W.Buildings)
            {
                // Moves the board into the building's frame, where the footprint is aligned with
                // the axes. A yaw about Y turns X and Z the opposite way from a plane rotation, so
                // the positive angle undoes it.
                var local = Vector2.Transform(new Vector2(board.Position.X, board.Position.Z) - b.Center, Matrix3x2.CreateRotation(b.Yaw * MathF.PI / 180f));
                // A board is too close when it is within half the size plus 1 m on both axes. For
                // a building 20 m wide that is less than 11 m from the centre line.
                Assert.False(MathF.Abs(local.X) < b.Size.X * 0.5f + 1f && MathF.Abs(local.Y) < b.Size.Y * 0.5f + 1f, $"{board.Name} stands in a building at {b.Center}");
            }
            // Containers are checked by centre distance in plan, without regard to their size or
            // rotation.
            Assert.DoesNotContain(W.Containers, c => Vector2.Distance(new Vector2(c.Position.X, c.Position.Z), new Vector2(board.Position.X, board.Position.Z)) < 8f);
        }
    }
}
