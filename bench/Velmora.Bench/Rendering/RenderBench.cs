/*
 * Measures whole frames of the window renderer in three variants of one scene: separate objects,
 * merged static scenery, and separate objects with post-processing. For each variant Run calls
 * Measure, which registers and loads a scene made by Build, lets RaylibHost run a fixed number of
 * frames, and collects times through the Runtime.FrameEnded event. Scenes, events and the target
 * frame rate are global, so Measure undoes its changes before the next variant starts.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Rendering;

/// <summary>
/// Frame time of the window renderer: 2,000 mesh renderers (8 meshes x 8 materials, spread over a town
/// block) and 8 lights at 1280 x 720, drawn as separate objects (instanced where they share mesh,
/// material and lights) and merged as static scenery. Needs a display (run under xvfb-run).
/// </summary>
public static class RenderBench
{
    private const int Renderers = 2000;
    private const int WarmFrames = 30;
    private const int MeasuredFrames = 240;

    public static void Run()
    {
        // Only Linux is checked for DISPLAY, as other systems open windows without it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("render: skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        foreach (var (name, merge, post) in new[] { ("objects", false, false), ("static batches", true, false), ("objects + post", false, true) })
        {
            var result = Measure(merge, post);
            // Null means the host returned an error code. The remaining variants need the same
            // window, so the whole bench stops.
            if (result == null)
            {
                Console.WriteLine("render: the window could not be opened");
                return;
            }
            var (times, stats) = result.Value;
            // Sorted in place for the percentiles: with 241 samples the median is element 120 and
            // the p95 element 241 * 95 / 100 = 228.
            Array.Sort(times);
            Console.WriteLine($"render ({name}): {Renderers} mesh renderers, 8 lights, 1280x720: median frame {times[times.Length / 2]:0.00} ms, " +
                              $"p95 {times[times.Length * 95 / 100]:0.00} ms; {stats}");
        }
    }

    private static (double[] Times, string Stats)? Measure(bool merge, bool post)
    {
        Runtime.Reset();
        // The lambda carries this variant's flags into Build, which the scene system calls without
        // arguments.
        Scenes.Register("render-bench", () => Build(merge, post));
        Scenes.Load("render-bench");
        var times = new List<double>();
        var clock = new Stopwatch();
        var frame = 0;
        var stats = "";
        // Times the span from one frame end to the next, so everything between counts. The first
        // call finds the clock not yet started, which does no harm because the first 30 frames are
        // dropped. The counters are copied once, at frame 270, while the scene still exists.
        void OnFrame()
        {
            frame++;
            if (frame > WarmFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (frame == WarmFrames + MeasuredFrames)
                stats = $"draw calls {Graphics.Stats.DrawCalls} (instanced {Graphics.Stats.InstancedDraws} for {Graphics.Stats.Instances}, " +
                        $"static {Graphics.Stats.StaticBatchDraws}), visible {Graphics.Stats.VisibleRenderers}, triangles {Graphics.Stats.Triangles}";
        }
        Runtime.FrameEnded += OnFrame;
        var previousTarget = Time.TargetFrameRate;
        try
        {
            // The extra frame makes 271, so the run does not end on the very frame whose
            // statistics are captured.
            var code = RaylibHost.Run(new HostOptions { Title = "Velmora render bench", Width = 1280, Height = 720, Frames = WarmFrames + MeasuredFrames + 1 });
            if (code != 0) return null;
        }
        finally
        {
            // The event outlives this call; a handler left on it would go on running during the
            // next variant.
            Runtime.FrameEnded -= OnFrame;
            Time.TargetFrameRate = previousTarget;
            Runtime.Reset();
        }
        return (times.ToArray(), stats);
    }

    /// <summary>
    /// Builds the same scene for each variant; only the two flags change what is added at the end
    /// or on the camera.
    /// </summary>
    private static void Build(bool merge, bool post)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FarClip = 600f;
        cam.Transform.Position = new Vector3(0, 30, -95);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        if (post)
        {
            cam.Object.AddComponent<PostProcessEffect>();
            cam.Object.AddComponent<FxaaFilter>();
        }
        // The sun comes on top of the eight lamps, so the scene has nine lights in all.
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        for (var i = 0; i < 8; i++)
        {
            var l = new SceneObject("Lamp " + i).AddComponent<Light>();
            // Even lamps are point lights and odd ones spots. They stand in two rows of four: x is
            // -70, -24, 22 or 68, and z is -30 or 50.
            l.Type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            l.Range = 30f;
            l.Intensity = 1.5f;
            l.SpotAngle = 70f;
            l.Color = Color.FromHsv(i / 8f, 0.6f, 1f);
            l.Transform.Position = new Vector3(-70 + (i % 4) * 46, 6, -30 + (i / 4) * 80);
            l.Transform.EulerAngles = new Vector3(80, 0, 0);
        }
        var ground = Primitives.CreateObject(PrimitiveShape.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(22, 1, 22);

        // Low-poly props as a town block would have them: crates, buildings, posts, trees, cars, barriers.
        Mesh[] meshes =
        {
            Primitives.Box(new Vector3(1, 1, 1)), Primitives.Box(new Vector3(4, 8, 4)), Primitives.Cylinder(0.15f, 4f, 8),
            Primitives.Sphere(1.2f, 8, 6), Primitives.Box(new Vector3(1.8f, 1.2f, 4.2f)), Primitives.Cylinder(0.4f, 1f, 10),
            Primitives.Box(new Vector3(3f, 0.8f, 0.3f)), Primitives.Box(new Vector3(0.3f, 3f, 0.3f)),
        };
        var materials = new Material[8];
        for (var i = 0; i < materials.Length; i++)
        {
            // Materials 3 and 7 get the car paint shader, 2 and 6 the low one, and the other four
            // the standard one, so the renderer has to switch between shaders.
            var shader = i % 4 == 3 ? Shader.Find(ShaderNames.CarPaint)! : i % 4 == 2 ? Shader.Find(ShaderNames.StandardLow)! : Shader.Standard;
            materials[i] = new Material(shader) { Color = Color.FromHsv(i / 8f, 0.5f, 0.9f) };
            materials[i].SetFloat("_Metallic", i % 3 == 0 ? 0.8f : 0f);
        }
        var root = new SceneObject("Town");
        // The fixed seed gives all variants the same prop positions, so their times can be
        // compared.
        var random = new SeededRandom(42);
        for (var i = 0; i < Renderers; i++)
        {
            var o = new SceneObject("Prop " + i, root.Transform);
            o.AddComponent<MeshFilter>().SharedMesh = meshes[i % meshes.Length];
            // The mesh changes with every prop and the material with every eighth, so 64 props in
            // a row cover all 64 pairs. Over 2,000 props each pair occurs 31 or 32 times, which
            // gives instancing something to group.
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[(i / meshes.Length) % materials.Length];
            o.Transform.Position = new Vector3(random.Range(-100f, 100f), 0.6f, random.Range(-60f, 110f));
            o.Transform.EulerAngles = new Vector3(0, random.Range(0f, 360f), 0);
        }
        // Comes last, when all props have their final place under the root. The ground is not a
        // child of it and stays separate.
        if (merge) StaticBatching.Combine(root);
    }
}
