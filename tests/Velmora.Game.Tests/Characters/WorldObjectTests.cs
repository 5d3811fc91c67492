/*
 * Steps world objects through fixed 0.05 s frames and checks what they leave on transforms,
 * renderers, bodies and materials. The prop tests share one path: place a camera or leave it out,
 * build a PropFixture, let one frame pass, call Crushing, then move the clock across the repair
 * times. Tests of random behaviour hand the component a SeededRandom and replay the same seed
 * beside it, so they rely on the order in which the component draws. The camera reaches the game
 * objects through Our.Camera, which CameraAt sets, so when it is called is part of each test.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Rooms;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Characters;

/// <summary>Props repairing on a stepped clock, the traffic's paint table, the sea's flow and the objects that face the camera.</summary>
public sealed class WorldObjectTests : GameTest
{
    private const float Dt = 0.05f;

    private static void Seconds(float seconds)
    {
        // The small tolerance keeps float error in the running sum from adding a frame: one second
        // is 20 steps, even if twenty additions of 0.05 end just below 1.
        for (var t = 0f; t < seconds - 1e-4f; t += Dt) Runtime.Step(Dt);
    }

    private static Camera CameraAt(Vector3 at)
    {
        var camera = new SceneObject("GameCamera").AddComponent<Camera>();
        camera.Transform.Position = at;
        Our.Camera = camera;
        return camera;
    }

    private static PropFixture BrokenProp(Vector3 at, bool withChunks = true)
    {
        var prop = PropFixture.Make(at, withChunks);
        // The prop records its chunk layout in its first frame, so the break has to come after one
        // step; the later repair puts the chunks back from that layout.
        Runtime.Step(Dt);
        prop.Breakable.Crushing(false, null, new Vector3(0f, 0f, 9f));
        return prop;
    }

    /// <summary>
    /// Leaves out the rigid body on purpose, because at the moment of repair it is still kinematic
    /// and is freed only a second later. The yaw of 30 degrees is fixed here and not passed in, so
    /// the helper suits only props that stand at that angle.
    /// </summary>
    private static void AssertWhole(PropFixture prop, Vector3 at)
    {
        var b = prop.Breakable;
        Assert.False(b.broke);
        Assert.True(b.propProperties.propRenderer!.Enabled);
        Assert.All(b.propProperties.propCollider, c => Assert.True(c.Enabled));
        Assert.True(prop.Decoration.ActiveSelf);
        Assert.True(Vector3.Distance(at, b.Transform.Position) < 1e-3f);
        Assert.Equal(30f, b.Transform.EulerAngles.Y, 2);
        for (var i = 0; i < prop.Chunks.Length; i++)
        {
            Assert.False(prop.Chunks[i].ActiveSelf);
            Assert.True(Vector3.Distance(PropFixture.ChunkPlaces[i], prop.Chunks[i].Transform.LocalPosition) < 1e-4f, $"chunk {i} at {prop.Chunks[i].Transform.LocalPosition}");
        }
    }

    [Fact]
    public void A_broken_prop_shows_its_chunks_and_is_whole_again_twenty_seconds_later_with_its_body_free_a_second_after()
    {
        var at = new Vector3(0f, 0f, 0f);
        // The squared distance to the prop is 25 + 10000 = 10025, far above the limit of 1600, so
        // the camera does not hold up the repair.
        CameraAt(new Vector3(0f, 5f, 100f));
        var prop = BrokenProp(at);
        var b = prop.Breakable;
        Assert.True(b.broke);
        Assert.False(b.propProperties.propRenderer!.Enabled);
        Assert.All(b.propProperties.propCollider, c => Assert.False(c.Enabled));
        Assert.True(b.propProperties.propRigidbody!.IsKinematic);
        Assert.All(prop.Chunks, c => Assert.True(c.ActiveSelf));
        Assert.False(prop.Decoration.ActiveSelf);

        // The chunks fall and scatter meanwhile.
        Seconds(19.5f);
        Assert.True(b.broke);
        // At least one chunk must have left its place by more than 0.05; otherwise the check that
        // the chunks return would pass without any repair.
        Assert.Contains(prop.Chunks, c => Vector3.Distance(c.Transform.LocalPosition, PropFixture.ChunkPlaces[Array.IndexOf(prop.Chunks, c)]) > 0.05f);
        Seconds(1f);
        AssertWhole(prop, at);
        Assert.True(b.propProperties.propRigidbody.IsKinematic);
        // This is about 21.6 s after the break: the repair fell at 20 s and the release of the
        // body at 21 s.
        Seconds(1.1f);
        Assert.False(b.propProperties.propRigidbody.IsKinematic);
    }

    [Fact]
    public void With_the_camera_near_the_repair_waits_ten_seconds_at_a_time()
    {
        var at = new Vector3(0f, 0f, 0f);
        // The height counts too: 5² + 39² = 1546, which is below 1600, so the camera is near. The
        // checks then fall at about 20, 30 and 40 s after the break; the first two find it near,
        // and the third comes after the move to 40.1 (squared 1608).
        var camera = CameraAt(new Vector3(0f, 5f, 39f));
        var prop = BrokenProp(at);
        Seconds(20.5f);
        Assert.True(prop.Breakable.broke);
        Seconds(10f);
        Assert.True(prop.Breakable.broke);
        // Just past 40 units (the check is on the squared distance, 1600).
        camera.Transform.Position = new Vector3(0f, 0f, 40.1f);
        Seconds(10f);
        AssertWhole(prop, at);
    }

    [Fact]
    public void Without_a_game_camera_the_prop_stays_broken_for_good()
    {
        // No camera is set before the break, so the repair finds none when its 20 s are up and
        // ends there instead of trying again.
        var prop = BrokenProp(Vector3.Zero);
        Seconds(20.5f);
        Assert.True(prop.Breakable.broke);
        // A camera that comes later does not restart the repair.
        CameraAt(new Vector3(0f, 0f, 500f));
        // Sixty seconds would hold several ten-second retries or a whole new repair, so a prop
        // that is still broken shows that nothing is pending.
        Seconds(60f);
        Assert.True(prop.Breakable.broke);
    }

    [Fact]
    public void A_prop_broken_again_within_the_second_keeps_its_body_held()
    {
        CameraAt(new Vector3(0f, 5f, 100f));
        var prop = BrokenProp(Vector3.Zero);
        // The prop is whole since 20 s, but its body is not due to be freed until 21 s. The second
        // break falls between the two, and the check at about 22 s comes after that release time,
        // so a release left over from the first repair would show up as a body that is not
        // kinematic.
        Seconds(20.5f);
        Assert.False(prop.Breakable.broke);
        prop.Breakable.Crushing(false, null, new Vector3(0f, 0f, 9f));
        Seconds(1.5f);
        Assert.True(prop.Breakable.broke);
        Assert.True(prop.Breakable.propProperties.propRigidbody!.IsKinematic);
    }

    [Fact]
    public void A_prop_without_chunk_bodies_only_hides_its_decorations_and_plays_its_sound()
    {
        CameraAt(new Vector3(0f, 5f, 100f));
        var prop = PropFixture.Make(Vector3.Zero, withChunks: false);
        var sound = prop.Breakable.AddComponent<Velmora.Engine.Audio.AudioSource>();
        sound.Clip = Velmora.Engine.Audio.AudioClip.FromSamples("Crack", new float[44100]);
        // The source starts disabled, so finding it enabled and playing later proves that the
        // break itself switched it on; the repair has to switch it off again.
        sound.Enabled = false;
        prop.Breakable.source = sound;
        Runtime.Step(Dt);
        prop.Breakable.Crushing(false, null, new Vector3(0f, 0f, 9f));
        var whole = prop.Breakable.propProperties;
        Assert.True(prop.Breakable.broke);
        Assert.False(prop.Decoration.ActiveSelf);
        Assert.True(sound.Enabled && sound.IsPlaying);
        // With no chunks to take its place, the prop stays visible, solid and free to move; only
        // the broke flag, the decorations and the sound change.
        Assert.True(whole.propRenderer!.Enabled);
        Assert.All(whole.propCollider, c => Assert.True(c.Enabled));
        Assert.False(whole.propRigidbody!.IsKinematic);
        Seconds(21f);
        Assert.False(prop.Breakable.broke);
        Assert.True(prop.Decoration.ActiveSelf);
        Assert.False(sound.Enabled);
    }

    [Fact]
    public void The_chunk_layout_is_taken_from_the_reference_prop_at_start()
    {
        var prop = PropFixture.Make(Vector3.Zero);
        // Turned before the first frame, so the layout can hold this rotation only if it is read
        // from the live chunk at start.
        prop.Chunks[1].Transform.LocalRotation = Rotation.Euler(0f, 0f, 40f);
        Runtime.Step(Dt);
        Assert.Equal(PropFixture.ChunkPlaces, prop.Layout.chunkPositions);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, 0f, 40f), prop.Layout.chunkRotations[1])) > 0.9999f);
    }

    // ---- traffic paint ----

    public static TheoryData<int, int> Draws => new()
    {
        // draw => colour (thresholds 0, 40, 70)
        { 0, 0 }, { 39, 0 }, { 40, 1 }, { 69, 1 }, { 70, 2 }, { 100, 2 },
    };

    /// <summary>
    /// Despite the name, each probabilityEnd entry is the lowest draw of its colour: 39 still gives
    /// colour 0, 40 gives colour 1, and 70 and above give colour 2. Raising the first entry leaves
    /// draws below it without a colour.
    /// </summary>
    private static AICarColors ThreeColours(int first = 0) => new()
    {
        paintColor = new[] { Color.Red, Color.Green, Color.Blue },
        probabilityEnd = new[] { first, 40, 70 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_picks_the_colour_whose_range_holds_it_and_paints_every_renderer(int draw, int colour)
    {
        var car = new SceneObject("TrafficCar");
        // Two renderers, so that painting only the first one would fail the test.
        var renderers = Enumerable.Range(0, 2).Select(i => new SceneObject("Body" + i, car.Transform).AddComponent<MeshRenderer>()).ToArray();
        var paint = car.AddComponent<RandomizeCarColor>();
        paint.colors = ThreeColours();
        paint.carRenderer = renderers;
        paint.Paint(draw);
        var block = new MaterialPropertyBlock();
        foreach (var r in renderers)
        {
            r.GetPropertyBlock(block);
            Assert.Equal(paint.colors.paintColor[colour], block.GetColor(RandomizeCarColor.ColorProperty));
        }
    }

    [Fact]
    public void A_draw_below_the_first_threshold_keeps_the_models_paint_and_draws_reach_one_hundred()
    {
        var colours = ThreeColours(first: 10);
        Assert.Equal(-1, colours.IndexFor(5));
        Assert.Equal(0, colours.IndexFor(10));
        var inactive = new SceneObject("TrafficCar");
        // The car is kept inactive so that it does not wake and paint itself while the test sets
        // its fields and calls Paint by hand.
        inactive.SetActive(false);
        var body = new SceneObject("Body", inactive.Transform).AddComponent<MeshRenderer>();
        var paint = inactive.AddComponent<RandomizeCarColor>();
        paint.colors = colours;
        paint.carRenderer = new Renderer[] { body };
        paint.Paint(5);
        Assert.False(body.HasPropertyBlock);

        // Every draw of the creation step lies in 0..100, both ends reached.
        var random = new SeededRandom(3);
        var seen = new HashSet<int>();
        // The upper bound is exclusive, so 101 is needed for a draw of 100. With 20000 draws each
        // value comes up about 198 times on average, enough to see the full range.
        for (var i = 0; i < 20000; i++) seen.Add(random.Range(0, 101));
        Assert.Equal(Enumerable.Range(0, 101), seen.Order());
        // A car paints itself when it wakes.
        paint.random = new SeededRandom(11);
        // Replays the car's first draw from the same seed. The expected result follows from it: a
        // property block if the draw is 10 or more, none if it is lower.
        var expected = new SeededRandom(11).Range(0, 101);
        inactive.SetActive(true);
        Assert.Equal(colours.IndexFor(expected) >= 0, body.HasPropertyBlock);
    }

    // ---- sea flow ----

    [Fact]
    public void The_sea_flows_at_a_drawn_speed_in_both_axes_with_drawn_signs_and_the_second_half_from_the_reseeded_generator()
    {
        var signs = new HashSet<(bool, bool)>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var material = new Material(Shader.Standard, "Sea");
            var flow = new SceneObject("Sea").AddComponent<RandomSeaFlow>();
            flow.material = material;
            flow.random = new SeededRandom(seed);
            // The tick count feeds the second seed, so it is fixed here to make the Y speed
            // repeatable.
            flow.tickCount = () => seed * 1000;
            Runtime.Step(Dt);
            var v = material.GetVector(RandomSeaFlow.FlowSpeedProperty);
            Assert.InRange(MathF.Abs(v.X), 0.15f, 0.35f);
            Assert.InRange(MathF.Abs(v.Y), 0.15f, 0.35f);
            Assert.Equal((0f, 0f), (v.Z, v.W));
            // The Y half comes from a new generator seeded with the tick count plus one, for
            // example 3001 for seed 3. The size must be drawn before the sign, since swapping the
            // two calls would give other values and break the exact comparison.
            var again = new SeededRandom(seed * 1000 + 1);
            var b = again.Range(0.15f, 0.35f);
            Assert.Equal(again.Value > 0.5f ? b : -b, v.Y);
            signs.Add((v.X > 0, v.Y > 0));
        }
        // All four sign pairs must turn up within the 40 seeds, which shows that the signs of X
        // and Y are not tied together.
        Assert.Equal(4, signs.Count);
    }

    // ---- facing the camera ----

    [Fact]
    public void Facing_objects_keep_their_placement_until_a_camera_exists_then_face_it()
    {
        var turn = Rotation.Euler(0f, 20f, 0f);
        SceneObject Place(string name)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0f, 2f, 0f);
            o.Transform.Rotation = turn;
            return o;
        }
        var billboard = Place("Billboard").AddComponent<LookAtCamera>();
        billboard.angle = 15f;
        var sign = Place("Sign").AddComponent<LookAtCameraDirection>();
        var flag = Place("Flag").AddComponent<HologramFlagLookAt>();
        Runtime.Step(Dt);
        Runtime.Step(Dt);
        foreach (var t in new[] { billboard.Transform, sign.Transform, flag.Transform })
            Assert.True(MathF.Abs(Quaternion.Dot(turn, t.Rotation)) > 0.99999f, t.Object.Name + " moved without a camera");

        // Behind the sign: it shows its face the other way, without turning towards the camera.
        var camera = CameraAt(new Vector3(3f, 8f, -20f));
        Runtime.Step(Dt);
        // The sign's original facing is about (0.34, 0, 0.94). The offset to the camera, (3, 6,
        // -20), has a dot product of about -18 with it, so the sign flips; with z at +20 it is
        // about +20, so the sign must return exactly to its first facing.
        var first = Vector3.Transform(Vector3.UnitZ, turn);
        Assert.True(Vector3.Distance(-first, sign.Transform.Forward) < 1e-4f);
        camera.Transform.Position = new Vector3(3f, 8f, 20f);
        Runtime.Step(Dt);
        Assert.True(Vector3.Distance(first, sign.Transform.Forward) < 1e-4f);
        // The flag and the billboard do turn fully, pitch included, as the camera is 6 units
        // higher. The billboard's angle is a roll about its line of sight, so it shows in Z and
        // leaves the forward direction alone.
        var toCamera = Vector3.Normalize(camera.Transform.Position - flag.Transform.Position);
        Assert.True(Vector3.Dot(toCamera, flag.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(toCamera, billboard.Transform.Forward) > 0.9999f);
        Assert.Equal(15f, billboard.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void Decorations_turn_and_drift_at_their_speeds()
    {
        var spinner = new SceneObject("Spinner").AddComponent<Rotateobject>();
        spinner.speed = 90f;
        spinner.random = new SeededRandom(5);
        var startAngle = new SeededRandom(5).Range(0f, 360f);
        var drifter = new SceneObject("Cloud").AddComponent<Movement>();
        drifter.movementVector = new Vector3(2f, 0f, -1f);
        Runtime.Step(Dt);
        var yaw0 = spinner.Transform.EulerAngles.Y;
        // The first frame both draws the start angle and turns the spinner by 90 * 0.05 = 4.5
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0f, startAngle + 90f * Dt, 0f), spinner.Transform.Rotation)) > 0.99999f);
        Seconds(1f);
        // DeltaAngle is needed because the yaw may wrap past 360 during the second.
        var turned = Maths.DeltaAngle(yaw0, spinner.Transform.EulerAngles.Y);
        Assert.Equal(90f, turned, 0);
        // The first step counts as well, so the drift covers 1.05 s and ends at (2.1, 0, -1.05).
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, -1f) * (1f + Dt), drifter.Transform.Position) < 1e-3f);
    }
}
