using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Velmora.Bench.Rendering;

/// <summary>
/// What the machine can draw at all: a bare Raylib window drawing a given number of triangles as closed boxes
/// merged into a few meshes, with Raylib's own material, at 1280 x 720. The engine's frame times are compared
/// with this for the same triangle count.
/// </summary>
public static class BareLimit
{
    private const int WarmFrames = 20;
    private const int MeasuredFrames = 120;
    private static readonly Dictionary<int, double> Cache = new();

    /// <summary>Median frame time in ms for about <paramref name="triangles"/> triangles (rounded to 1,000), or -1 without a window.</summary>
    public static double MedianMs(long triangles)
    {
        var key = (int)Math.Max(1, Math.Round(triangles / 1000.0));
        if (Cache.TryGetValue(key, out var known)) return known;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux()) return -1;
        var result = Measure(key * 1000);
        Cache[key] = result;
        return result;
    }

    private static unsafe double Measure(int triangles)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velmora bare limit");
        if (!Raylib.IsWindowReady()) return -1;
        Raylib.SetTargetFPS(0);
        const int boxesPerMesh = 1500; // 36 vertices each: 54,000 vertices a mesh
        var boxes = Math.Max(1, triangles / 12);
        var meshes = new List<Mesh>();
        var random = new Random(7);
        for (var first = 0; first < boxes; first += boxesPerMesh)
        {
            var count = Math.Min(boxesPerMesh, boxes - first);
            var mesh = new Mesh(count * 36, count * 12);
            mesh.AllocVertices();
            mesh.AllocNormals();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var k = 0;
            for (var b = 0; b < count; b++)
            {
                // Boxes over a town-sized patch in front of the camera, as a view's geometry would lie.
                var c = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 4f, random.NextSingle() * 170f - 60f);
                var size = 0.6f + random.NextSingle() * 2.5f;
                Box(v, n, ref k, c, size * 0.5f);
            }
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 30, -95), new Vector3(0, 0, 10), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < WarmFrames + MeasuredFrames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame >= WarmFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
        }
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        times.Sort();
        return times.Count > 0 ? times[times.Count / 2] : -1;
    }

    private static void Box(Span<Vector3> v, Span<Vector3> n, ref int k, Vector3 c, float h)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var a in axes)
        {
            // Two vectors across the face, ordered so the face winds counter-clockwise seen from outside.
            var u = MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(a, u);
            var centre = c + a * h;
            Vector3 p0 = centre + (-u - w) * h, p1 = centre + (u - w) * h, p2 = centre + (u + w) * h, p3 = centre + (-u + w) * h;
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), a) < 0) (p1, p3) = (p3, p1);
            foreach (var p in new[] { p0, p1, p2, p0, p2, p3 })
            {
                v[k] = p;
                n[k] = a;
                k++;
            }
        }
    }
}
