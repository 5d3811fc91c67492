using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>
/// A map drawn into a UI rect from the road layout: city blocks, roads by surface, the route, the destination
/// and the markers of the cars ("MinimapMine" for the player's, "MinimapOther" for other players'). It shows
/// what its <see cref="Camera"/> sees; a blank rect when that camera is off. Drawing a few hundred flat
/// triangles costs far less than a second world camera. Taps and drags on it are reported in world terms.
/// </summary>
public sealed partial class MinimapRenderer : Graphic, IClickReceiver, IDragBeginReceiver, IDragReceiver
{
    /// <summary>The small minimap of the game scene (the first renderer made; the big map makes its own).</summary>
    public static MinimapRenderer? Instance { get; private set; }

    static MinimapRenderer() => Runtime.Resetting += () => Instance = null;

    public static readonly Color Land = new(0.15f, 0.19f, 0.16f, 0.92f);
    public static readonly Color Block = new(0.25f, 0.27f, 0.29f);
    public static readonly Color Park = new(0.2f, 0.32f, 0.2f);
    public static readonly Color Asphalt = new(0.62f, 0.64f, 0.67f);
    public static readonly Color Track = new(0.78f, 0.52f, 0.36f);
    public static readonly Color Dirt = new(0.55f, 0.44f, 0.3f);
    public static readonly Color RouteColor = new(0.18f, 0.68f, 1f);
    public static readonly Color Mine = new(1f, 0.84f, 0.2f);
    public static readonly Color Other = new(0.35f, 0.85f, 1f);
    public static readonly Color Highlight = new(1f, 0.35f, 0.3f);

    /// <summary>The HUD minimap's side in canvas units.</summary>
    public const float PanelSize = 230f;

    /// <summary>
    /// Builds the minimap under a HUD rect: the frame, the clipped map and the map camera that follows the
    /// player's car (the route service's starting point) and turns with it.
    /// </summary>
    public static MinimapRenderer BuildPanel(Transform parent)
    {
        var frame = UiFactory.Image(parent, "Minimap", new Color(0.05f, 0.06f, 0.08f, 0.85f), UiSprites.Rounded, ImageType.Sliced);
        frame.Rect.Place(new Vector2(1f, 1f), new Vector2(PanelSize, PanelSize), new Vector2(-20f, -20f));
        frame.BorderScale = 0.35f;
        frame.RaycastTarget = false;
        var clip = UiFactory.Rect(frame.Transform, "Clip");
        clip.Stretch();
        clip.OffsetMin = new Vector2(5f, 5f);
        clip.OffsetMax = new Vector2(-5f, -5f);
        clip.AddComponent<Mask>().ShowGraphic = false;
        var map = new SceneObject("Map", clip.Transform).AddComponent<MinimapRenderer>();
        map.Rect.Stretch();
        // A tap on the small map is no business of the game: it must not block the HUD's buttons under it.
        map.RaycastTarget = false;

        var cam = new SceneObject("MinimapCamera").AddComponent<MinimapCamera>();
        cam.Transform.Position = new Vector3(0f, 300f, 0f);
        cam.FieldOfView = 360f;
        map.Camera = cam;
        return map;
    }

    private MinimapMap? _map;
    private readonly List<Renderer> _markers = new();
    private long _markersFound;
    private Vector2 _dragFrom;

    /// <summary>
    /// Whether this renderer may become <see cref="Instance"/>; a full-screen map sets it false before it first
    /// shows, so it is never taken for the small minimap.
    /// </summary>
    public bool ClaimsInstance { get; set; } = true;

    /// <summary>The map camera whose view this renderer shows.</summary>
    public MinimapCamera? Camera { get; set; }

    /// <summary>The route shown; the scene's route service when not set.</summary>
    public MinimapRoutes? Routes { get; set; }

    /// <summary>Objects drawn as highlighted markers while they are active.</summary>
    public List<SceneObject> HighlightedItems { get; } = new();

    /// <summary>A tap on the map: the world point under it (on the ground) and the highlighted item there, if any.</summary>
    public event Action<Vector3, SceneObject?>? Clicked;

    /// <summary>
    /// A drag over the map: the pointer's previous screen point and the one it is at now, so each call carries
    /// only the movement since the last one (a pan by the difference moves the map with the pointer).
    /// </summary>
    public event Action<Vector2, Vector2>? Dragged;

    /// <summary>Triangles in the last mesh (a cost figure).</summary>
    public int LastTriangles { get; private set; }

    /// <summary>CPU time of building the last mesh (a cost figure for the benchmarks).</summary>
    public double LastBuildMilliseconds { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (ClaimsInstance && (Instance == null || !Instance.IsAlive)) Instance = this;
        RaycastTarget = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private MinimapMap? Map
    {
        get
        {
            if (_map != null) return _map;
            var content = SceneObject.FindFirst<WorldContent>();
            var roads = WorldRoads.Current();
            if (content?.layout == null || roads == null) return null;
            return _map = new MinimapMap(content.layout, roads);
        }
    }

    // ---- placement ----

    private float Scale(Rect2D rect, MinimapCamera cam) => rect.Height / cam.FieldOfView;

    /// <summary>Where a world point lies in this rect's local space.</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        var cam = Camera!;
        var rect = Rect.Rect;
        var k = Scale(rect, cam);
        var h = cam.Heading;
        var (sin, cos) = MathF.SinCos(h);
        var c = cam.Centre;
        return Project(world.X - c.X, world.Z - c.Y, sin, cos, k, rect.Center);
    }

    /// <summary>The world point (on the ground, height 0) under a point of this rect's local space.</summary>
    public Vector3 LocalToWorld(Vector2 local)
    {
        var cam = Camera!;
        var rect = Rect.Rect;
        var k = Scale(rect, cam);
        var (sin, cos) = MathF.SinCos(cam.Heading);
        var d = (local - rect.Center) / k;
        // The inverse of the turn in Project.
        var x = d.X * cos + d.Y * sin;
        var z = -d.X * sin + d.Y * cos;
        return new Vector3(cam.Centre.X + x, 0f, cam.Centre.Y + z);
    }

    private static Vector2 Project(float dx, float dz, float sin, float cos, float k, Vector2 centre) =>
        centre + new Vector2(dx * cos - dz * sin, dx * sin + dz * cos) * k;

    // ---- drawing ----

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Build(mesh, color);
        LastTriangles = mesh.Indices.Count / 3;
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void Build(UiMesh mesh, Color color)
    {
        var rect = Rect.Rect;
        mesh.Quad(rect.Min, rect.Max, Vector2.Zero, Vector2.Zero, Land * color);
        var cam = Camera;
        var map = Map;
        if (cam == null || !cam.Shows || map == null) return;
        var k = Scale(rect, cam);
        var (sin, cos) = MathF.SinCos(cam.Heading);
        var c = cam.Centre;
        var centre = rect.Center;
        // Everything within the rect's circumscribed circle, in metres.
        var reach = 0.5f * MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / k;

        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in map.Blocks)
        {
            if (!Near(b.Centre, b.Radius, c, reach)) continue;
            for (var i = 0; i < 4; i++) corners[i] = Project(b.Corners[i].X - c.X, b.Corners[i].Y - c.Y, sin, cos, k, centre);
            Polygon(mesh, corners, (b.Park ? Park : Block) * color);
        }
        foreach (var s in map.Strokes)
        {
            if (!Near(s.Centre, s.Radius, c, reach)) continue;
            var a = Project(s.A.X - c.X, s.A.Y - c.Y, sin, cos, k, centre);
            var b = Project(s.B.X - c.X, s.B.Y - c.Y, sin, cos, k, centre);
            Stroke(mesh, a, b, MathF.Max(1.2f, s.HalfWidth * k), SurfaceColor(s.Surface) * color);
        }

        var routes = Routes ?? MinimapRoutes.Instance;
        if (routes != null && routes.IsShowing)
        {
            var pts = routes.CurrentRoutePoints;
            var width = MathF.Max(2f, 3.5f * k);
            for (var i = 1; i < pts.Count; i++)
            {
                var a3 = pts[i - 1];
                var b3 = pts[i];
                var mid = new Vector2((a3.X + b3.X) * 0.5f, (a3.Z + b3.Z) * 0.5f);
                if (!Near(mid, Vector3.Distance(a3, b3) * 0.5f, c, reach)) continue;
                Stroke(mesh, Project(a3.X - c.X, a3.Z - c.Y, sin, cos, k, centre), Project(b3.X - c.X, b3.Z - c.Y, sin, cos, k, centre), width, RouteColor * color);
            }
            if (routes.Destination is { } dest)
            {
                var p = Project(dest.X - c.X, dest.Z - c.Y, sin, cos, k, centre);
                Diamond(mesh, p, 9f, Highlight * color);
            }
        }

        var marker = MathF.Max(7f, MathF.Min(rect.Height * 0.045f, 16f));
        FindMarkers();
        foreach (var r in _markers)
        {
            if (!r.IsAlive || !r.IsActiveAndEnabled) continue;
            var o = r.Object;
            var mine = o.Name == CarParts.MinimapMine;
            DrawMarker(mesh, o.Transform, marker * (mine ? 1.15f : 1f), (mine ? Mine : Other) * color, c, sin, cos, k, centre, reach);
        }
        foreach (var o in HighlightedItems)
            if (o != null && o.IsAlive && o.ActiveInHierarchy)
                DrawMarker(mesh, o.Transform, marker, Highlight * color, c, sin, cos, k, centre, reach);
    }

    /// <summary>
    /// Car markers are the renderers on the minimap layer (the player's car, other players' cars). The scene has
    /// thousands of renderers, so they are looked for a few times a second, not every frame.
    /// </summary>
    private void FindMarkers()
    {
        if (_markersFound > 0 && Time.FrameCount - _markersFound < 20 && Time.FrameCount >= _markersFound) return;
        _markersFound = Math.Max(1, Time.FrameCount);
        _markers.Clear();
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i].Object.Layer == ContentLayers.Minimap) _markers.Add(all[i]);
    }

    private static bool Near(Vector2 p, float radius, Vector2 centre, float reach) =>
        Vector2.DistanceSquared(p, centre) < (reach + radius) * (reach + radius);

    private static Color SurfaceColor(RoadSurface s) => s switch
    {
        RoadSurface.Track => Track,
        RoadSurface.Dirt => Dirt,
        _ => Asphalt,
    };

    private void DrawMarker(UiMesh mesh, Transform t, float size, Color color, Vector2 c, float sin, float cos, float k, Vector2 centre, float reach)
    {
        var p3 = t.Position;
        if (!Near(new Vector2(p3.X, p3.Z), 0f, c, reach)) return;
        var p = Project(p3.X - c.X, p3.Z - c.Y, sin, cos, k, centre);
        var f = t.Forward;
        var dir = Project(f.X, f.Z, sin, cos, 1f, Vector2.Zero);
        dir = dir.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(dir);
        var side = new Vector2(dir.Y, -dir.X);
        Span<Vector2> arrow = stackalloc Vector2[4];
        arrow[0] = p + dir * size;
        arrow[1] = p - dir * size * 0.7f + side * size * 0.75f;
        arrow[2] = p - dir * size * 0.35f;
        arrow[3] = p - dir * size * 0.7f - side * size * 0.75f;
        var first = mesh.VertexCount;
        foreach (var q in arrow) mesh.Add(q, Vector2.Zero, color);
        mesh.Triangle(first, first + 1, first + 2);
        mesh.Triangle(first, first + 2, first + 3);
    }

    private static void Diamond(UiMesh mesh, Vector2 p, float r, Color color)
    {
        var first = mesh.VertexCount;
        mesh.Add(p + new Vector2(0f, r), Vector2.Zero, color);
        mesh.Add(p + new Vector2(r, 0f), Vector2.Zero, color);
        mesh.Add(p + new Vector2(0f, -r), Vector2.Zero, color);
        mesh.Add(p + new Vector2(-r, 0f), Vector2.Zero, color);
        mesh.Triangle(first, first + 1, first + 2);
        mesh.Triangle(first, first + 2, first + 3);
    }

    private static void Polygon(UiMesh mesh, ReadOnlySpan<Vector2> points, Color color)
    {
        var first = mesh.VertexCount;
        foreach (var p in points) mesh.Add(p, Vector2.Zero, color);
        for (var i = 1; i < points.Length - 1; i++) mesh.Triangle(first, first + i, first + i + 1);
    }

    /// <summary>A band from a to b, <paramref name="half"/> pixels each side, run past both ends so corners close.</summary>
    private static void Stroke(UiMesh mesh, Vector2 a, Vector2 b, float half, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        d /= len;
        var n = new Vector2(-d.Y, d.X) * half;
        var e = d * half;
        var first = mesh.VertexCount;
        mesh.Add(a - e + n, Vector2.Zero, color);
        mesh.Add(b + e + n, Vector2.Zero, color);
        mesh.Add(b + e - n, Vector2.Zero, color);
        mesh.Add(a - e - n, Vector2.Zero, color);
        mesh.Triangle(first, first + 1, first + 2);
        mesh.Triangle(first, first + 2, first + 3);
    }

    // ---- input ----

    public void OnClick(PointerEvent e)
    {
        if (Camera == null || !e.ToLocal(Rect, out var local)) return;
        var world = LocalToWorld(local);
        SceneObject? item = null;
        var best = 12f / Scale(Rect.Rect, Camera);
        foreach (var o in HighlightedItems)
        {
            if (o == null || !o.IsAlive || !o.ActiveInHierarchy) continue;
            var p = o.Transform.Position;
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(world.X, world.Z));
            if (d < best)
            {
                best = d;
                item = o;
            }
        }
        var roads = WorldRoads.Current();
        if (roads != null) world.Y = roads.Nearest(world).Position.Y;
        Clicked?.Invoke(world, item);
    }

    public void OnDragBegin(PointerEvent e) => _dragFrom = e.PressPosition;

    public void OnDrag(PointerEvent e)
    {
        var from = _dragFrom;
        _dragFrom = e.Position;
        Dragged?.Invoke(from, e.Position);
    }

}

/// <summary>The map's drawing data, made once from the layout and the road network: road bands and block outlines in metres.</summary>
internal sealed class MinimapMap
{
    internal readonly record struct RoadStroke(Vector2 A, Vector2 B, float HalfWidth, RoadSurface Surface, Vector2 Centre, float Radius);
    internal sealed record BlockShape(Vector2[] Corners, bool Park, Vector2 Centre, float Radius);

    public readonly RoadStroke[] Strokes;
    public readonly BlockShape[] Blocks;

    public MinimapMap(WorldLayout layout, RoadGraph roads)
    {
        var strokes = new List<RoadStroke>();
        // Dirt under track under asphalt, so the city's streets stay on top where surfaces meet.
        foreach (var s in roads.Sections.OrderBy(s => s.Road.Surface switch { RoadSurface.Dirt => 0, RoadSurface.Track => 1, _ => 2 }))
        {
            var pts = s.Points;
            for (var i = 1; i < pts.Length; i++)
            {
                var a = new Vector2(pts[i - 1].X, pts[i - 1].Z);
                var b = new Vector2(pts[i].X, pts[i].Z);
                strokes.Add(new RoadStroke(a, b, s.Road.Width * 0.5f, s.Road.Surface, (a + b) * 0.5f, Vector2.Distance(a, b) * 0.5f + s.Road.Width));
            }
        }
        Strokes = strokes.ToArray();
        Blocks = layout.Blocks.Select(b =>
        {
            var corners = new[] { b.Min, new Vector2(b.Max.X, b.Min.Y), b.Max, new Vector2(b.Min.X, b.Max.Y) };
            return new BlockShape(corners, b.Use == BlockUse.Park, (b.Min + b.Max) * 0.5f, Vector2.Distance(b.Min, b.Max) * 0.5f);
        }).ToArray();
    }
}
