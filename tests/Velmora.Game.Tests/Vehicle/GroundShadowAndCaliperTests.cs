/*
 * Checks two parts that follow a car: the ground shadow, which bends its mesh over the surface
 * below, and the calipers, which take steering, lean, offset and height from the wheels and the
 * car's set-up. Both test classes build a small scene in a private Fixture and then call the
 * update methods by hand with chosen inputs. The shadow tests lay box colliders under the car and
 * compare world heights and the eased offset with worked values. The caliper tests compare local
 * poses after SetCaliper. The menu flag and saved preferences are shared state, so they are set
 * before the fixture is built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>
/// The numbers the fixture passes on fix the expected values: the offset runs from 0.01 on flat
/// ground to 0.15 where the ground steps by 0.15 m or more, and each update closes 5 times the
/// frame time of the gap between the offset and its target.
/// </summary>
public sealed class GroundShadowTests : GameTest
{
    /// <summary>
    /// At this step the offset closes 5/60, one twelfth, of its gap in a frame, so 120 frames leave
    /// about 0.003 percent of it.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A 2 x 4 m shadow of 3 x 3 vertices under a car standing 0.5 m above the origin.</summary>
    private sealed class Fixture
    {
        public readonly Transform Car;
        public readonly CarShadowItem Item;
        public readonly MeshRenderer Renderer;
        /// <summary>
        /// Kept so that a test can tell the mesh handed to the item from the copy the item bends.
        /// </summary>
        public readonly Mesh Source = new("shadow");

        public Fixture()
        {
            Car = new SceneObject("car").Transform;
            Car.Position = new Vector3(0f, 0.5f, 0f);
            var shadow = new SceneObject("shadow", Car);
            var mesh = Source;
            // With x as the outer loop the index is (x + 1) * 3 + (z + 2) / 2, so vertex 0 is at
            // (-1, -2) and vertices 2, 5 and 8 form the front row at z = 2. A local height of
            // -0.48 under a car at 0.5 is 0.02 in the world.
            var v = new List<Vector3>();
            for (var x = -1; x <= 1; x++)
                for (var z = -2; z <= 2; z += 2) v.Add(new Vector3(x, -0.48f, z));
            mesh.Vertices = v.ToArray();
            mesh.SetTriangles(new[] { 0, 1, 3, 1, 4, 3, 3, 4, 6, 4, 7, 6, 1, 2, 4, 2, 5, 4, 4, 5, 7, 5, 8, 7 }, 0);
            // The filter needs its mesh before the item is made, because the item's constructor
            // replaces it with a copy.
            shadow.AddComponent<MeshFilter>().SharedMesh = mesh;
            Renderer = shadow.AddComponent<MeshRenderer>();
            Item = new CarShadowItem(shadow.GetComponent<MeshFilter>()!, 0.01f, 0.15f, Layers.Everything, 3f);
        }

        public void Update(float dt = Dt) => Item.Update(0.01f, 0.15f, Layers.Everything, 3f, 0.15f, 5f, dt, Car);

        /// <summary>
        /// Takes the item's local vertices through the shadow's matrix, so the results compare
        /// directly with collider tops. With the car at 0.5, a local height of -0.49 comes out as
        /// 0.01.
        /// </summary>
        public float[] Heights()
        {
            var m = Item.meshFilter!.Transform.LocalToWorld;
            return Item.currentVertexPositions.Select(p => Vector3.Transform(p, m).Y).ToArray();
        }
    }

    /// <summary>
    /// The top face lies at centre.Y + size.Y / 2, so a centre of -0.5 with a height of 1 gives
    /// ground at 0.
    /// </summary>
    private static BoxCollider Ground(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("ground").AddComponent<BoxCollider>();
        box.Transform.Position = centre;
        box.Size = size;
        return box;
    }

    [Fact]
    public void On_flat_ground_the_shadow_settles_just_above_it_on_its_own_mesh()
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var f = new Fixture();
        Assert.NotSame(f.Source, f.Item.meshFilter!.SharedMesh);
        for (var i = 0; i < 60; i++) f.Update();
        Assert.All(f.Heights(), h => Assert.Equal(0.01f, h, 4));
        Assert.True(f.Item.isVisible);
        // The mesh returns the very array the item works on, while defaultVertexPositions still
        // holds the rest shape after 60 updates.
        Assert.Same(f.Item.currentVertexPositions, f.Item.meshFilter.SharedMesh!.Vertices);
        Assert.Equal(new Vector3(-1f, -0.48f, -2f), f.Item.defaultVertexPositions[0]);

        // Unchanged ground uploads nothing again.
        var version = f.Item.meshFilter.SharedMesh.Version;
        f.Update();
        Assert.Equal(version, f.Item.meshFilter.SharedMesh.Version);
        // The car's copy goes with the car; the shared source stays for the others.
        var own = f.Item.meshFilter.SharedMesh;
        f.Item.Dispose();
        Assert.False(own.IsAlive);
        Assert.True(f.Source.IsAlive);
        Assert.All(f.Source.Vertices, p => Assert.Equal(-0.48f, p.Y));
    }

    /// <summary>
    /// The settled offset is 0.01 + 0.14 * min(step / 0.15, 1): a step of 0.075 gives 0.01 + 0.07 =
    /// 0.08, and steps of 0.15 and 0.3 both end at 0.15.
    /// </summary>
    [Theory]
    // height of the step under the front half, offset the shadow settles at
    [InlineData(0.3f, 0.15f)]
    [InlineData(0.15f, 0.15f)]
    [InlineData(0.075f, 0.08f)]
    public void Uneven_ground_lifts_the_shadow_further_up_to_its_highest_offset(float step, float offset)
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // This box covers z from 0.1 to 9.9, so the vertex row at z = 2 stands on the step and the
        // rows at 0 and -2 stay on the ground at 0. The lowest vertex therefore shows the offset
        // alone, the highest the step plus the offset.
        Ground(new Vector3(0f, step - 0.5f, 5f), new Vector3(20f, 1f, 9.8f));
        var f = new Fixture();
        for (var i = 0; i < 120; i++) f.Update();
        Assert.Equal(offset, f.Item.currentOffsety, 3);
        var heights = f.Heights();
        Assert.Equal(offset, heights.Min(), 3);
        Assert.Equal(step + offset, heights.Max(), 3);
    }

    /// <summary>
    /// The share is 5 * dt, limited to 1. Without the limit a frame of 0.5 s would overshoot to 2.5
    /// times the gap.
    /// </summary>
    [Theory]
    // frame time, share of the gap the offset closes in one frame
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 1f)]
    public void The_offset_closes_five_times_the_frame_time_of_its_gap(float dt, float share)
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // A top at 0.3 asks for the full offset of 0.15. The offset starts at 0.01, so the gap is
        // 0.14, and a frame of 0.02 s must end at 0.01 + 0.014 = 0.024.
        Ground(new Vector3(0f, -0.2f, 5f), new Vector3(20f, 1f, 9.8f));
        var f = new Fixture();
        f.Update(dt);
        Assert.Equal(0.01f + 0.14f * share, f.Item.currentOffsety, 4);
    }

    [Fact]
    public void A_vertex_over_an_edge_hides_the_whole_shadow_until_every_one_has_ground_again()
    {
        var ground = Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var f = new Fixture();
        f.Update();
        var before = f.Heights();
        // The ground now ends under the car's front row of vertices.
        ground.Size = new Vector3(20f, 1f, 3.9f);
        // The box now spans z from -2.45 to 1.45: the rows at -2 and 0 keep their ground and the
        // three vertices at z = 2 lose it.
        ground.Transform.Position = new Vector3(0f, -0.5f, -0.5f);
        f.Update();
        Assert.False(f.Item.isVisible);
        Assert.False(f.Renderer.Enabled);
        // A pass with a missing hit leaves the last complete shape in place instead of a half-bent
        // one.
        Assert.Equal(before, f.Heights());

        ground.Size = new Vector3(20f, 1f, 20f);
        f.Update();
        Assert.True(f.Item.isVisible);
        Assert.True(f.Renderer.Enabled);
    }

    [Fact]
    public void Bending_the_shadow_and_laying_marks_allocate_nothing_once_warm()
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Ground(new Vector3(0f, -0.3f, 5f), new Vector3(20f, 1f, 9.8f));
        var f = new Fixture();
        var marks = Skidmarks.Create("marks", Color.Black, 0.25f);
        var last = -1;
        // These rounds let first-use allocations happen before the counter is read.
        for (var i = 0; i < 10; i++)
        {
            f.Update();
            last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 0.5f, last);
        }
        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // expected zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3000; i++)
        {
            // Over 3000 passes the car travels 3 m, so its middle and rear rows cross the step's
            // edge at z = 0.1 and the mesh really changes while allocations are counted.
            f.Car.Position += new Vector3(0f, 0f, 0.001f);
            f.Update();
            last = marks.AddSkidMark(new Vector3(0f, 0f, 10 + i * 0.5f), Vector3.UnitY, 0.5f, last);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_shadow_its_level_of_detail_leaves_out_casts_no_rays_and_bends_again_once_shown()
    {
        Ground(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var f = new Fixture();
        // Screen size and bias are fixed because the level picked for a given distance depends on
        // them.
        Screen.SetSize(1280, 720);
        QualitySettings.LodBias = 1f;
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FarClip = 2000f;
        var group = f.Car.Object.AddComponent<LodGroup>();
        // The first level alone lists the shadow's renderer; the second is empty, so choosing it
        // leaves the shadow out.
        group.SetLevels(new LodLevel(0.1f, new Renderer[] { f.Renderer }), new LodLevel(0.01f, Array.Empty<Renderer>()));
        group.Size = 4f;
        void ViewFrom(float distance)
        {
            camera.Transform.Position = new Vector3(0f, 1f, -distance);
            camera.Transform.LookAt(Vector3.Zero);
            Graphics.PlanDraws(camera);
        }

        ViewFrom(10f);
        for (var i = 0; i < 60; i++) f.Update();
        Assert.All(f.Heights(), h => Assert.Equal(0.01f, h, 4));

        // Seen from afar the car shows its coarse level, without the shadow: raised ground leaves it as it was.
        ViewFrom(200f);
        Assert.False(group.Shows(f.Renderer, camera));
        // This top is at 0.2, so an update that still cast rays would lift the vertices and fail
        // the check below.
        Ground(new Vector3(0f, -0.3f, 0f), new Vector3(20f, 1f, 20f));
        for (var i = 0; i < 60; i++) f.Update();
        Assert.All(f.Heights(), h => Assert.Equal(0.01f, h, 4));
        Assert.True(f.Item.isVisible);

        // Near again it follows the ground on the first pass.
        ViewFrom(10f);
        f.Update();
        Assert.All(f.Heights(), h => Assert.Equal(0.21f, h, 4));
    }

    [Fact]
    public void Ground_beyond_the_ray_reach_counts_as_none()
    {
        // Rays reach 3 m above and below each vertex: a floor 4 m down is out of reach.
        Ground(new Vector3(0f, -4.5f, 0f), new Vector3(20f, 1f, 20f));
        var f = new Fixture();
        // The vertices are at 0.02, so their rays end near -2.98, short of the floor's top at -4.
        f.Update();
        Assert.False(f.Item.isVisible);
    }
}

public sealed class CaliperPositionTests : GameTest
{
    /// <summary>Four wheels at (±0.8, 0.3, ±1.3) under a car, calipers beside them, the front colliders steering.</summary>
    private sealed class Fixture
    {
        public readonly CaliperPosition Calipers;
        public readonly Transform[] Wheels = new Transform[4];
        public readonly WheelCollider[] Colliders = new WheelCollider[2];

        public Fixture()
        {
            var car = new SceneObject("car");
            var group = new SceneObject("calipers", car.Transform);
            Calipers = group.AddComponent<CaliperPosition>();
            // Disabled so that the component does not run by itself; the tests decide when
            // SetCaliper is applied.
            Calipers.Enabled = false;
            for (var i = 0; i < 4; i++)
            {
                // Indices 0 and 1 are the front wheels, 2 and 3 the rear ones, and even indices
                // lie on the -X side.
                var at = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.3f, i < 2 ? 1.3f : -1.3f);
                Wheels[i] = new SceneObject("wheel" + i, car.Transform).Transform;
                Wheels[i].LocalPosition = at;
                var caliper = new SceneObject("caliper" + i, group.Transform).Transform;
                // Each caliper rests 0.035 nearer the car's centre line than its wheel, which
                // gives the ±0.765 in the expected positions.
                caliper.LocalPosition = at + new Vector3(i % 2 == 0 ? 0.035f : -0.035f, 0f, 0f);
                if (i % 2 == 0) caliper.LocalRotation = Rotation.Euler(0f, 180f, 0f);
                Calipers.Calipers[i] = caliper;
                Calipers.WheelMesh[i] = Wheels[i];
            }
            for (var i = 0; i < 2; i++)
            {
                var o = new SceneObject("collider" + i, car.Transform);
                o.AddComponent<RigidBody>();
                Colliders[i] = o.AddComponent<WheelCollider>();
                Colliders[i].Enabled = false;
                Calipers.Collider[i] = Colliders[i];
            }
            // Loads the saved offsets, so a test that wants its own offsets must set them after
            // building the fixture.
            Calipers.Delay();
        }

        public Transform Caliper(int i) => Calipers.Calipers[i]!;
    }

    [Fact]
    public void Calipers_steer_lean_move_out_and_ride_with_their_wheels()
    {
        IsMenuOrNot.IsMenu = false;
        var f = new Fixture();
        var driver = new SceneObject("driver").AddComponent<CarDriver>();
        driver.Enabled = false;
        driver.camberAngle = 10f;
        driver.rearCamberAngle = -5f;
        f.Calipers.carDriver = driver;
        f.Calipers.offset = 0.1f;
        f.Calipers.offsetRear = 0.05f;
        f.Colliders[0].SteerAngle = 20f;
        f.Colliders[1].SteerAngle = 18f;
        f.Wheels[0].LocalPosition += new Vector3(0f, 0.12f, 0f);
        f.Calipers.SetCaliper();

        // Lean is 0.9 of the camber angle, with the sign flipped on the +X side: 10 gives 9 and
        // -9, and the rear's -5 gives -4.5 and 4.5. A positive offset moves a caliper towards the
        // centre line. Wheel 0 was raised by 0.12, hence 0.42 for its caliper.
        var cases = new (int Index, float Steer, float Lean, float X, float Y)[]
        {
            (0, 20f, 9f, -0.765f + 0.1f, 0.42f),
            (1, 18f, -9f, 0.765f - 0.1f, 0.3f),
            (2, 0f, -4.5f, -0.765f + 0.05f, 0.3f),
            (3, 0f, 4.5f, 0.765f - 0.05f, 0.3f),
        };
        foreach (var (i, steer, lean, x, y) in cases)
        {
            var c = f.Caliper(i);
            var rest = i % 2 == 0 ? Rotation.Euler(0f, 180f, 0f) : Quaternion.Identity;
            // The product applies the rest turn first, then steer and lean. A quaternion and its
            // negative are the same rotation, so the check takes the absolute value of the dot
            // product.
            var expected = Rotation.Euler(0f, steer, lean) * rest;
            Assert.True(MathF.Abs(Quaternion.Dot(expected, c.LocalRotation)) > 0.99999f, $"caliper {i} turned wrong");
            Assert.Equal(x, c.LocalPosition.X, 4);
            Assert.Equal(y, c.LocalPosition.Y, 4);
            Assert.Equal(i < 2 ? 1.3f : -1.3f, c.LocalPosition.Z, 4);
        }

        // Applying again does not add the offset twice.
        f.Calipers.SetCaliper();
        // The place is worked out from the rest position each time; adding to the current one
        // would give -0.565.
        Assert.Equal(-0.665f, f.Caliper(0).LocalPosition.X, 4);
    }

    [Fact]
    public void In_the_garage_the_calipers_follow_the_turntable_cars_set_up()
    {
        IsMenuOrNot.IsMenu = true;
        var f = new Fixture();
        var look = new SceneObject("look").AddComponent<CarScript>();
        look.Enabled = false;
        look.camberAngle = 20f;
        look.offset = -0.04f;
        f.Calipers.carScript = look;
        f.Calipers.SetCaliper();
        // With the menu flag set the values come from CarScript, not CarDriver. A camber of 20
        // leans the caliper by 18, and the negative offset moves it outwards to -0.805.
        Assert.Equal(20f, f.Calipers.camber);
        Assert.Equal(-0.765f - 0.04f, f.Caliper(0).LocalPosition.X, 4);
        var expected = Rotation.Euler(0f, 0f, 18f) * Rotation.Euler(0f, 180f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, f.Caliper(0).LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void The_world_reads_the_saved_track_offsets_of_the_selected_car()
    {
        IsMenuOrNot.IsMenu = false;
        SecurePrefs.SetInt(Velmora.Game.Rooms.SpawnCar.SelectedCarKey, 4);
        // The preference prefix is the selected index plus one, so car 4 reads the keys starting
        // with 5. They are written before the fixture is built, because its constructor loads
        // them.
        Prefs.SetFloat("5" + Tuning.OffsetKey, 0.07f);
        Prefs.SetFloat("5" + Tuning.OffsetRearKey, 0.03f);
        var f = new Fixture();
        Assert.Equal(0.07f, f.Calipers.offset);
        Assert.Equal(0.03f, f.Calipers.offsetRear);
        Assert.True(f.Calipers.setTime);
    }
}
