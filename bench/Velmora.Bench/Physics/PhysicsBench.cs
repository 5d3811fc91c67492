/*
 * Measures the cost of physics steps and ray casts and prints the figures to the console. Run
 * times a driving scene first, then calls LargeStaticWorld for a much bigger static world and
 * MeshRayCasts for queries against one dense mesh. The engine's world is global state that all
 * three share, so it is emptied with Runtime.Reset between them; MeshRayCasts relies on the reset
 * its predecessor ends with. BuildCar serves both driving scenes and attaches a Creeper, which
 * steers and drives the car from inside the physics step. Scenery comes from fixed seeds and
 * formulas, so repeated runs measure the same layout.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Physics;

/// <summary>
/// Step time of the physics world in a driving scene: 30 four-wheel cars creeping below 5 m/s (so their wheels
/// take 12 sub-steps) over a 5,000-triangle uneven ground with 500 static boxes around. Prints the median and
/// the 95th percentile of one 0.02 s step (the whole engine frame, physics included) and the physics step alone.
/// </summary>
public static class PhysicsBench
{
    private const int Cars = 30;
    private const int Boxes = 500;
    private const int GridCells = 50; // 50 x 50 quads = 5,000 triangles
    /// <summary>
    /// With 50 cells this gives a ground 300 m wide, from -150 to 150 on both axes.
    /// </summary>
    private const float CellSize = 6f;

    public static void Run()
    {
        // Anything left in the global world would be stepped along with this scene and counted in
        // its times.
        Runtime.Reset();
        BuildGround();
        BuildBoxes();
        var drivers = new List<Creeper>();
        for (var i = 0; i < Cars; i++) drivers.Add(BuildCar(i));

        // Settle on the suspension and get rolling before measuring.
        for (var i = 0; i < 150; i++) Runtime.Step(0.02f);
        const int samples = 1000;
        // Both arrays are allocated before the counters below are read, so storing a sample adds
        // nothing to the allocation figure.
        var frame = new double[samples];
        var physics = new double[samples];
        var sw = new Stopwatch();
        var gcBefore = GC.CollectionCount(0);
        // Counts the calling thread only; memory that other threads allocate during a step does
        // not show in the result.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < samples; i++)
        {
            sw.Restart();
            Runtime.Step(0.02f);
            frame[i] = sw.Elapsed.TotalMilliseconds;
            // Must be read right after the step, because the next step replaces it.
            physics[i] = PhysicsWorld.LastStepMilliseconds;
        }
        // Both counters are read before the sorting, LINQ and string formatting below, whose
        // garbage would otherwise be charged to the steps.
        var gcs = GC.CollectionCount(0) - gcBefore;
        var allocatedPerStep = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / samples;
        Array.Sort(frame);
        Array.Sort(physics);
        // Speeds and wheel contacts are a check on the scene: cars that had stopped or tipped over
        // would make the timings mean something else.
        var speeds = drivers.Select(d => d.Speed).ToArray();
        var grounded = drivers.Sum(d => d.GroundedWheels);
        Console.WriteLine($"physics: {Cars} cars x 4 wheels (12 sub-steps below 5 m/s), {GridCells * GridCells * 2} ground triangles, {Boxes} static boxes");
        Console.WriteLine($"physics: car speed {speeds.Min():F1}..{speeds.Max():F1} m/s, {grounded}/{Cars * 4} wheels on the ground");
        // The percentile is an index into the sorted array: 1000 * 0.95 gives element 950.
        Console.WriteLine($"physics: frame step median {Median(frame):F3} ms, p95 {frame[(int)(samples * 0.95)]:F3} ms");
        Console.WriteLine($"physics: world step median {Median(physics):F3} ms, p95 {physics[(int)(samples * 0.95)]:F3} ms (goal < 2 ms)");
        Console.WriteLine($"physics: {allocatedPerStep} bytes allocated per step, {gcs} gen-0 collections in {samples} steps");
        Runtime.Reset();
        LargeStaticWorld();
        MeshRayCasts();
    }

    /// <summary>
    /// A town-sized static world: 300 overlapping 500-triangle ground patches with 3,000 static boxes standing on
    /// them, and the same 30 creeping cars. Static geometry touching static geometry must cost nothing per step.
    /// </summary>
    private static void LargeStaticWorld()
    {
        const int patchesX = 20, patchesZ = 15, bigBoxes = 3000;
        // Each patch is 2 m wider than the spacing, which is what makes neighbouring static meshes
        // overlap.
        const float spacing = 20f, patchSize = 22f;
        Runtime.Reset();
        var build = Stopwatch.StartNew();
        // 10 x 25 quads give 500 triangles. All 300 colliders share this one mesh instance.
        var patch = PatchMesh(10, 25, patchSize);
        for (var i = 0; i < patchesX * patchesZ; i++)
        {
            var o = new SceneObject("patch");
            // Column is i % 20 and row is i / 20 in whole numbers: patch 0 lies at (-200, -150)
            // and patch 299 at (180, 130).
            o.Transform.Position = new Vector3((i % patchesX - patchesX / 2f) * spacing, 0f, (i / patchesX - patchesZ / 2f) * spacing);
            o.AddComponent<MeshCollider>().Mesh = patch;
        }
        var random = new Random(11);
        // Box centres stay within 195 m in x and 145 m in z.
        var halfX = patchesX * spacing / 2f - 5f;
        var halfZ = patchesZ * spacing / 2f - 5f;
        for (var i = 0; i < bigBoxes; i++)
        {
            float x, z;
            // Draws again until the point falls outside the middle 170 x 140 m, where BuildCar
            // places the cars. A point is rejected only if both coordinates are inside.
            do
            {
                x = random.NextSingle() * 2f * halfX - halfX;
                z = random.NextSingle() * 2f * halfZ - halfZ;
            } while (MathF.Abs(x) < 85f && MathF.Abs(z) < 70f);
            var o = new SceneObject("box");
            o.Transform.Position = new Vector3(x, 0.9f, z);
            o.Transform.Rotation = Rotation.Euler(0, random.NextSingle() * 360f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + random.NextSingle() * 3, 2, 1 + random.NextSingle() * 3);
        }
        for (var i = 0; i < Cars; i++) BuildCar(i);
        // The first step belongs to the set-up time, so work the engine puts off until then is
        // included in it.
        Runtime.Step(0.02f);
        var buildMs = build.Elapsed.TotalMilliseconds;
        // The first seconds after loading count too: that is when the world has just been filled.
        const int early = 100, samples = 300;
        // Kept apart from the later samples so that a costly start shows in its own median and
        // maximum instead of vanishing among the steady steps.
        var first = new double[early];
        for (var i = 0; i < early; i++)
        {
            Runtime.Step(0.02f);
            first[i] = PhysicsWorld.LastStepMilliseconds;
        }
        var physics = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            Runtime.Step(0.02f);
            physics[i] = PhysicsWorld.LastStepMilliseconds;
        }
        // Sorting serves Median and also makes first[^1] the maximum.
        Array.Sort(first);
        Array.Sort(physics);
        Console.WriteLine($"physics: large static world, {patchesX * patchesZ} meshes x 500 triangles, {bigBoxes} static boxes, {Cars} cars (set-up {buildMs:F0} ms)");
        Console.WriteLine($"physics: large static world first {early} steps median {Median(first):F3} ms, max {first[^1]:F3} ms");
        Console.WriteLine($"physics: large static world step median {Median(physics):F3} ms, p95 {physics[(int)(samples * 0.95)]:F3} ms");
        Runtime.Reset();
    }

    /// <summary>A gently uneven ground patch of cellsX x cellsZ quads (two triangles each), centred on its origin.</summary>
    private static Mesh PatchMesh(int cellsX, int cellsZ, float size)
    {
        // A row of n quads needs n + 1 vertices, so 10 x 25 cells take 11 x 26 = 286. They are
        // stored row by row along x, and the triangle indices below depend on that order.
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
                verts[z * (cellsX + 1) + x] = new Vector3(x * size / cellsX - size / 2f, 0.05f * MathF.Sin(x * 1.3f) * MathF.Cos(z * 0.9f), z * size / cellsZ - size / 2f);
        var tris = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                // a is the quad's corner at (x, z) and b the one a row further in z. With 10 cells
                // per row, x = 0 and z = 1 give a = 11 and b = 22, hence triangles 11, 22, 23 and
                // 11, 23, 12. Both wind so that the cross product of their edges points up.
                int a = z * (cellsX + 1) + x, b = a + cellsX + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        var mesh = new Mesh("bench patch") { Vertices = verts };
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>Ray casts against a 20,000-triangle mesh, as the livery editor places decals on a car body.</summary>
    private static void MeshRayCasts()
    {
        // 100 x 100 quads of 4 cm make a surface 4 m square.
        const int n = 100;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * 0.04f, 0.3f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z * 0.04f);
        var tris = new int[n * n * 6];
        var t = 0;
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        var mesh = new Mesh("paint") { Vertices = verts };
        mesh.Triangles = tris;
        // Started after the vertex and index arrays are filled, so the set-up time covers the
        // collider and the first ray, not the making of the mesh.
        var build = Stopwatch.StartNew();
        var body = new SceneObject("paint").AddComponent<MeshCollider>();
        body.Mesh = mesh;
        PhysicsWorld.RayCast(new Vector3(1, 2, 1), -Vector3.UnitY); // builds the tree
        var buildMs = build.Elapsed.TotalMilliseconds;
        var random = new Random(5);
        const int rays = 20000;
        var hits = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rays; i++)
        {
            // Origins lie above the 4 x 4 m surface, but the direction may lean by up to 0.5
            // sideways per unit of drop. Falling about 3 m, a ray can drift some 1.5 m and pass
            // the edge, so fewer hits than rays is expected.
            var origin = new Vector3(random.NextSingle() * 4f, 3f, random.NextSingle() * 4f);
            var dir = new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f);
            if (PhysicsWorld.RayCast(origin, dir, out _, 10f)) hits++;
        }
        // Milliseconds times 1000 are microseconds. The cost of drawing the random origin and
        // direction is part of the figure.
        var perRay = sw.Elapsed.TotalMilliseconds * 1000.0 / rays;
        Console.WriteLine($"physics: ray cast on a {tris.Length / 3}-triangle mesh {perRay:F2} us per ray ({hits}/{rays} hit), collider set-up {buildMs:F1} ms");
        Runtime.Reset();
    }

    /// <summary>
    /// The input must be sorted and not empty. For an even count it takes the upper of the two
    /// middle values, such as element 500 of 1000, without averaging.
    /// </summary>
    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    /// <summary>
    /// Lays out vertices and triangles in the same row order and winding as PatchMesh, with 51 x 51
    /// vertices and higher bumps of up to 0.25 m.
    /// </summary>
    private static void BuildGround()
    {
        var verts = new Vector3[(GridCells + 1) * (GridCells + 1)];
        var half = GridCells * CellSize / 2f;
        for (var z = 0; z <= GridCells; z++)
            for (var x = 0; x <= GridCells; x++)
                verts[z * (GridCells + 1) + x] = new Vector3(x * CellSize - half, 0.25f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f), z * CellSize - half);
        var tris = new int[GridCells * GridCells * 6];
        var t = 0;
        for (var z = 0; z < GridCells; z++)
            for (var x = 0; x < GridCells; x++)
            {
                int a = z * (GridCells + 1) + x, b = a + GridCells + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        var mesh = new Mesh("bench ground") { Vertices = verts };
        mesh.Triangles = tris;
        new SceneObject("ground").AddComponent<MeshCollider>().Mesh = mesh;
    }

    private static void BuildBoxes()
    {
        var random = new Random(7);
        // Keeps box centres 5 m inside the ground's edge, within 145 m of the middle.
        var half = GridCells * CellSize / 2f - 5f;
        for (var i = 0; i < Boxes; i++)
        {
            var o = new SceneObject("box");
            // Keep the middle free for the cars' circles.
            float x, z;
            do
            {
                x = random.NextSingle() * 2f * half - half;
                z = random.NextSingle() * 2f * half - half;
            } while (MathF.Abs(x) < 85f && MathF.Abs(z) < 70f);
            o.Transform.Position = new Vector3(x, 1f, z);
            o.Transform.Rotation = Rotation.Euler(0, random.NextSingle() * 360f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + random.NextSingle() * 3, 2, 1 + random.NextSingle() * 3);
        }
    }

    /// <summary>
    /// Builds one car at a place given by its index, which should run from 0 to 29: car 0 stands at
    /// (-60, -48), car 29 at (60, 48).
    /// </summary>
    private static Creeper BuildCar(int index)
    {
        var root = new SceneObject("car " + index);
        // A 6 x 5 grid of 24 m cells, each car circling inside its own cell.
        root.Transform.Position = new Vector3((index % 6 - 2.5f) * 24f, 1.0f, (index / 6 - 2f) * 24f);
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 0.45f, 0);
        body.Size = new Vector3(1.8f, 0.6f, 4.2f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 1400f;
        rb.CenterOfMass = new Vector3(0, 0.1f, 0);
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject("wheel", root.Transform);
            // Wheels 0 and 1 sit at z 1.35, wheels 2 and 3 at z -1.35, with even numbers at
            // negative x. Creeper steers the first pair and drives the second by index, so this
            // order must not change.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.1f, i < 2 ? 1.35f : -1.35f);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.34f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new SuspensionSpring(35000f, 4000f, 0.5f);
            // The cars hold about 3 m/s, below the 5 m/s threshold, so the costly count of 12
            // sub-steps applies.
            wheel.ConfigureVehicleSubsteps(5f, 12, 5);
            wheels[i] = wheel;
        }
        var creeper = root.AddComponent<Creeper>();
        // Wheels and Body have to be set before the next physics step, since Creeper indexes four
        // wheels and reads the body without checking.
        creeper.Wheels = wheels;
        creeper.Body = rb;
        return creeper;
    }

    /// <summary>Holds a car near 3 m/s on a gentle circle, like traffic crawling through town.</summary>
    private sealed class Creeper : Component
    {
        public WheelCollider[] Wheels = [];
        public RigidBody Body = null!;

        public float Speed => Body.Velocity.Length();
        public int GroundedWheels => Wheels.Count(w => w.IsGrounded);

        protected override void OnPhysicsStep()
        {
            // Proportional control on forward speed. At rest the error of 3 asks for 1200 and is
            // cut to 400; at 2.5 m/s it gives 200; at 4 m/s it asks for -400 and is held at -300,
            // which slows the car.
            var error = 3f - Vector3.Dot(Body.Velocity, Transform.Forward);
            var torque = Math.Clamp(error * 400f, -300f, 400f);
            Wheels[2].MotorTorque = torque;
            Wheels[3].MotorTorque = torque;
            // The steering angle never changes, and that keeps the car on a circle.
            Wheels[0].SteerAngle = 15f;
            Wheels[1].SteerAngle = 15f;
        }
    }
}
