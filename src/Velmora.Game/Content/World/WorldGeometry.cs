using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Foundation;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

/// <summary>Turns the world layout into batched meshes (by material) and collision meshes (by group).</summary>
public sealed class WorldGeometry
{
    public const float TerrainCell = 10f;
    public const string DirtMaterial = "Dirt";
    /// <summary>How far from the nearest road the hills have collision.</summary>
    public const float CollisionReach = 120f;

    private readonly WorldLayout _w;
    private readonly RoadIndex _roads;
    public Batcher Visuals { get; } = new(WorldBuilder.DetailMaterials);
    public Batcher Colliders { get; } = new();
    /// <summary>
    /// Axis-aligned solid boxes (buildings, containers, trunks, poles) and drivable boxes (block slabs):
    /// one collision shape each instead of a dozen triangles.
    /// </summary>
    public List<(Vector3 Center, Vector3 Size)> SolidBoxes { get; } = new();
    public List<(Vector3 Center, Vector3 Size)> GroundBoxes { get; } = new();
    /// <summary>Guard-rail lengths (from, to along the ground), each a turned box that scrapes without counting as a crash.</summary>
    public List<(Vector3 From, Vector3 To)> RailBoxes { get; } = new();

    public WorldGeometry(WorldLayout layout)
    {
        _w = layout;
        _roads = new RoadIndex(layout.Roads);
    }

    public void BuildAll()
    {
        BuildTerrain();
        BuildRoads();
        BuildBlocks();
        BuildBuildings();
        BuildPort();
        BuildTrack();
        BuildLamps();
        BuildTrees();
        BuildSea();
    }

    private MeshBuilder V(string material, Vector3 at, int room = 256) => Visuals.At(material, at, room);
    private MeshBuilder C(string group, Vector3 at, int room = 256) => Colliders.At(group, at, room);

    /// <summary>The final ground height: the land shape with roads cut in.</summary>
    public float GroundHeight(float x, float z)
    {
        var natural = TerrainShape.Height(x, z);
        var d = _roads.Nearest(x, z, out var roadY);
        if (d > 34f) return natural;
        var under = roadY - 0.4f;
        if (d < 5f) return under;
        var t = (d - 5f) / 29f;
        t = t * t * (3f - 2f * t);
        return Maths.LerpUnclamped(under, natural, t);
    }

    // ---- terrain ----

    private void BuildTerrain()
    {
        var nx = (int)((WorldLayout.MaxX - WorldLayout.MinX) / TerrainCell);
        var nz = (int)((WorldLayout.MaxZ - WorldLayout.MinZ) / TerrainCell);
        var heights = new float[nx + 1, nz + 1];
        Parallel.For(0, nx + 1, i =>
        {
            for (var j = 0; j <= nz; j++)
                heights[i, j] = GroundHeight(WorldLayout.MinX + i * TerrainCell, WorldLayout.MinZ + j * TerrainCell);
        });
        const int chunk = (int)(Batcher.ChunkSize / TerrainCell);
        for (var ci = 0; ci < nx; ci += chunk)
            for (var cj = 0; cj < nz; cj += chunk)
            {
                var i1 = Math.Min(ci + chunk, nx);
                var j1 = Math.Min(cj + chunk, nz);
                var origin = new Vector3(WorldLayout.MinX + (ci + 0.5f) * TerrainCell, 0, WorldLayout.MinZ + (cj + 0.5f) * TerrainCell);
                var vb = V(M.Terrain, origin, (i1 - ci + 1) * (j1 - cj + 1));
                var idx = new int[i1 - ci + 1, j1 - cj + 1];
                for (var i = ci; i <= i1; i++)
                    for (var j = cj; j <= j1; j++)
                    {
                        float x = WorldLayout.MinX + i * TerrainCell, z = WorldLayout.MinZ + j * TerrainCell;
                        var h = heights[i, j];
                        var hx = heights[Math.Min(i + 1, nx), j] - heights[Math.Max(i - 1, 0), j];
                        var hz = heights[i, Math.Min(j + 1, nz)] - heights[i, Math.Max(j - 1, 0)];
                        var n = Vector3.Normalize(new Vector3(-hx, 2f * TerrainCell, -hz));
                        var p = new Vector3(x, h, z);
                        idx[i - ci, j - cj] = vb.Vertex(p, n, new Vector2(x / 12f, z / 12f), TerrainColor(x, z, h, n.Y));
                    }
                for (var i = 0; i < i1 - ci; i++)
                    for (var j = 0; j < j1 - cj; j++)
                    {
                        // The open sea floor is never seen through the water and needs no collision;
                        // the ground under the port yard and the city blocks is covered.
                        var deep = MathF.Max(MathF.Max(heights[ci + i, cj + j], heights[ci + i + 1, cj + j]),
                            MathF.Max(heights[ci + i, cj + j + 1], heights[ci + i + 1, cj + j + 1])) < -9f;
                        if (deep || Covered(WorldLayout.MinX + (ci + i + 0.5f) * TerrainCell, WorldLayout.MinZ + (cj + j + 0.5f) * TerrainCell)) continue;
                        vb.QuadFacing(0, idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], Vector3.UnitY);
                    }
            }
        TerrainCollision(heights, nx, nz);
    }

    /// <summary>
    /// The ground's collision: a grid at twice the visual spacing over the hills and the beaches, and one flat
    /// box under the level land of the city and the port (roads, slabs and the yard have their own).
    /// </summary>
    private void TerrainCollision(float[,] heights, int nx, int nz)
    {
        const int step = 2;
        const int chunk = (int)(Batcher.ChunkSize / TerrainCell);
        for (var ci = 0; ci < nx; ci += chunk)
            for (var cj = 0; cj < nz; cj += chunk)
            {
                var i1 = Math.Min(ci + chunk, nx);
                var j1 = Math.Min(cj + chunk, nz);
                var origin = new Vector3(WorldLayout.MinX + (ci + 0.5f) * TerrainCell, 0, WorldLayout.MinZ + (cj + 0.5f) * TerrainCell);
                var cb = C(ColliderGroups.Ground, origin, ((i1 - ci) / step + 2) * ((j1 - cj) / step + 2));
                var map = new Dictionary<(int, int), int>();
                int Vtx(int i, int j)
                {
                    i = Math.Min(i, nx);
                    j = Math.Min(j, nz);
                    if (map.TryGetValue((i, j), out var v)) return v;
                    v = cb.Vertex(new Vector3(WorldLayout.MinX + i * TerrainCell, heights[i, j], WorldLayout.MinZ + j * TerrainCell), Vector3.UnitY, Vector2.Zero);
                    map[(i, j)] = v;
                    return v;
                }
                for (var i = ci; i < i1; i += step)
                    for (var j = cj; j < j1; j += step)
                    {
                        var ie = Math.Min(i + step, nx);
                        var je = Math.Min(j + step, nz);
                        float lo = float.MaxValue, hi = float.MinValue;
                        for (var a = i; a <= ie; a++)
                            for (var b = j; b <= je; b++)
                            {
                                lo = MathF.Min(lo, heights[a, b]);
                                hi = MathF.Max(hi, heights[a, b]);
                            }
                        if (hi < -9f) continue;
                        // Far from every road the hills keep no collision (a car that gets there falls out of the
                        // world and is put back by the out-of-world rule); the physics cost grows with each triangle.
                        var cx = WorldLayout.MinX + (i + step * 0.5f) * TerrainCell;
                        var cz = WorldLayout.MinZ + (j + step * 0.5f) * TerrainCell;
                        if (_roads.Nearest(cx, cz, out _, 4) > CollisionReach) continue;
                        // Level land at the ground height lies on a flat box.
                        if (MathF.Abs(lo - WorldLayout.GroundHeight) < 0.01f && MathF.Abs(hi - WorldLayout.GroundHeight) < 0.01f &&
                            InFlatLand(WorldLayout.MinX + i * TerrainCell, WorldLayout.MinZ + j * TerrainCell, WorldLayout.MinX + ie * TerrainCell, WorldLayout.MinZ + je * TerrainCell)) continue;
                        cb.QuadFacing(0, Vtx(i, j), Vtx(ie, j), Vtx(ie, je), Vtx(i, je), Vector3.UnitY);
                    }
            }
        foreach (var (min, max) in FlatLand)
            GroundBoxes.Add((new Vector3((min.X + max.X) * 0.5f, WorldLayout.RoadHeight - 5f, (min.Y + max.Y) * 0.5f), new Vector3(max.X - min.X, 10f, max.Y - min.Y)));
    }

    /// <summary>The level land of the city, its surroundings and the port, inside the beaches and the hills.</summary>
    private static readonly (Vector2 Min, Vector2 Max)[] FlatLand =
    {
        (new Vector2(-850f, -480f), new Vector2(2030f, 1040f)),
        (new Vector2(985f, -1405f), new Vector2(2055f, -480f)),
    };

    private static bool InFlatLand(float x0, float z0, float x1, float z1) =>
        FlatLand.Any(b => x0 >= b.Min.X && x1 <= b.Max.X && z0 >= b.Min.Y && z1 <= b.Max.Y);

    /// <summary>Whether a terrain cell lies wholly under the port yard or a city block's slab.</summary>
    private bool Covered(float x, float z)
    {
        const float h = TerrainCell * 0.5f + 0.5f;
        var (pmin, pmax) = WorldLayout.PortArea;
        if (x - h > pmin.X && x + h < pmax.X && z - h > pmin.Y && z + h < pmax.Y) return true;
        // The whole city grid is streets and block slabs.
        return x - h > WorldLayout.CityX[0] - WorldLayout.AvenueWidth * 0.5f && x + h < WorldLayout.CityX[^1] + WorldLayout.AvenueWidth * 0.5f
            && z - h > WorldLayout.CityZ[0] - WorldLayout.AvenueWidth * 0.5f && z + h < WorldLayout.CityZ[^1] + WorldLayout.AvenueWidth * 0.5f
            && WorldLayout.StreetWidth * 0.5f > 0f && StreetOrBlock(x, z);
    }

    /// <summary>Inside the city grid every point is a street or a block; the grid's outer streets end at its edge lines.</summary>
    private static bool StreetOrBlock(float x, float z) =>
        x >= WorldLayout.CityX[0] - WorldPlanner.StreetWidthX(WorldLayout.CityX[0]) * 0.5f && x <= WorldLayout.CityX[^1] + WorldPlanner.StreetWidthX(WorldLayout.CityX[^1]) * 0.5f
        && z >= WorldLayout.CityZ[0] - WorldPlanner.StreetWidthZ(WorldLayout.CityZ[0]) * 0.5f && z <= WorldLayout.CityZ[^1] + WorldPlanner.StreetWidthZ(WorldLayout.CityZ[^1]) * 0.5f;

    private static Color TerrainColor(float x, float z, float h, float up)
    {
        var n = TerrainShape.Fbm(x / 90f, z / 90f, 2);
        var grass = Color.Lerp(Color.FromRgba32(0x4B7430FF), Color.FromRgba32(0x66883CFF), n);
        if (h > 60f) grass = Color.Lerp(grass, Color.FromRgba32(0x6F8452FF), Math.Clamp((h - 60f) / 60f, 0f, 1f));
        var rock = Color.Lerp(Color.FromRgba32(0x7E7A72FF), Color.FromRgba32(0x9A958CFF), n);
        var c = Color.Lerp(rock, grass, Math.Clamp((up - 0.72f) / 0.15f, 0f, 1f));
        var sand = Color.FromRgba32(0xD8C99BFF);
        if (h < 1.6f) c = Color.Lerp(sand, c, Math.Clamp((h - 0.4f) / 1.2f, 0f, 1f));
        if (h < -1f) c = Color.Lerp(Color.FromRgba32(0xB9AC84FF), sand, Math.Clamp((h + 8f) / 7f, 0f, 1f));
        return c;
    }

    // ---- roads ----

    private void BuildRoads()
    {
        foreach (var road in _w.Roads)
        {
            if (road.Name.StartsWith("Street", StringComparison.Ordinal)) BuildCityStreet(road);
            else BuildRoadStrip(road);
        }
        BuildIntersections();
    }

    private string SurfaceMaterial(RoadSurface s) => s == RoadSurface.Dirt ? M.DirtRoad : M.Asphalt;
    private string SurfaceCollider(RoadSurface s) => s == RoadSurface.Dirt ? ColliderGroups.Dirt : ColliderGroups.Ground;

    /// <summary>A road along its points: the carriageway, sloping skirts down into the ground, markings, kerbs and rails.</summary>
    private void BuildRoadStrip(RoadPath road)
    {
        var p = road.Points;
        var n = p.Length;
        var count = road.Closed ? n : n - 1;
        var half = road.Width * 0.5f;
        var rights = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var a = road.Closed ? p[(i - 1 + n) % n] : p[Math.Max(0, i - 1)];
            var b = road.Closed ? p[(i + 1) % n] : p[Math.Min(n - 1, i + 1)];
            var t = b - a;
            rights[i] = Vector3.Normalize(new Vector3(t.Z, 0, -t.X));
        }
        var dist = new float[n + 1];
        for (var i = 1; i <= n; i++) dist[i] = dist[i - 1] + Vector3.Distance(p[i - 1], p[i % n]);

        var material = SurfaceMaterial(road.Surface);
        var group = SurfaceCollider(road.Surface);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % n;
            var at = p[i];
            var vb = V(material, at, 16);
            // Level roads on the flat land need no mesh: the flat land's box is at road height.
            var flat = IsFlatRoad(p[i]) && IsFlatRoad(p[j]);
            var cb = flat ? null : C(group, at, 16);
            foreach (var b in cb == null ? new[] { vb } : new[] { vb, cb })
            {
                var isCollider = b == cb;
                int Vtx(Vector3 pos, float u, float v) => b.Vertex(pos, Vector3.UnitY, new Vector2(u, v / 8f));
                var l0 = p[i] - rights[i] * half; var r0 = p[i] + rights[i] * half;
                var l1 = p[j] - rights[j] * half; var r1 = p[j] + rights[j] * half;
                var skirt = new Vector3(0, -0.6f, 0);
                int a0 = Vtx(l0, 0, dist[i]), b0 = Vtx(r0, 1, dist[i]), a1 = Vtx(l1, 0, dist[i + 1]), b1 = Vtx(r1, 1, dist[i + 1]);
                b.QuadFacing(0, a0, b0, b1, a1, Vector3.UnitY);
                if (isCollider) continue;
                int sl0 = Vtx(l0 - rights[i] * 1.2f + skirt, -0.1f, dist[i]), sl1 = Vtx(l1 - rights[j] * 1.2f + skirt, -0.1f, dist[i + 1]);
                int sr0 = Vtx(r0 + rights[i] * 1.2f + skirt, 1.1f, dist[i]), sr1 = Vtx(r1 + rights[j] * 1.2f + skirt, 1.1f, dist[i + 1]);
                b.QuadFacing(0, sl0, a0, a1, sl1, Vector3.UnitY - rights[i]);
                b.QuadFacing(0, b0, sr0, sr1, b1, Vector3.UnitY + rights[i]);
            }
        }
        if (road.Markings) RoadMarkings(road, p, rights, dist, count);
        if (road.Surface == RoadSurface.Track) Kerbs(road, p, rights, count);
        if (road.Barriers) Rails(road, p, rights, count);
    }

    private static bool IsFlatRoad(Vector3 p) =>
        MathF.Abs(p.Y - WorldLayout.RoadHeight) < 0.01f && InFlatLand(p.X - 12f, p.Z - 12f, p.X + 12f, p.Z + 12f);

    private void RoadMarkings(RoadPath road, Vector3[] p, Vector3[] rights, float[] dist, int count)
    {
        var n = p.Length;
        var half = road.Width * 0.5f;
        var white = Color.FromRgba32(0xF2F2F2FF);
        var yellow = Color.FromRgba32(0xF2C230FF);
        void Strip(float offset, float width, Color color, bool dashed)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % n;
                if (dashed && ((int)(dist[i] / 4.5f)) % 2 == 1) continue;
                var lift = new Vector3(0, 0.02f, 0);
                var a = p[i] + rights[i] * offset + lift;
                var b = p[j] + rights[j] * offset + lift;
                var vb = V(M.RoadMarkings, a, 8);
                var w0 = rights[i] * (width * 0.5f);
                var w1 = rights[j] * (width * 0.5f);
                var v0 = vb.Vertex(a - w0, Vector3.UnitY, Vector2.Zero, color);
                var v1 = vb.Vertex(a + w0, Vector3.UnitY, Vector2.UnitX, color);
                var v2 = vb.Vertex(b + w1, Vector3.UnitY, Vector2.One, color);
                var v3 = vb.Vertex(b - w1, Vector3.UnitY, Vector2.UnitY, color);
                vb.QuadFacing(0, v0, v1, v2, v3, Vector3.UnitY);
            }
        }
        Strip(-half + 0.5f, 0.15f, white, false);
        Strip(half - 0.5f, 0.15f, white, false);
        if (road.Lanes >= 4)
        {
            Strip(-0.15f, 0.12f, yellow, false);
            Strip(0.15f, 0.12f, yellow, false);
            Strip(-half * 0.5f, 0.12f, white, true);
            Strip(half * 0.5f, 0.12f, white, true);
        }
        else if (road.Surface != RoadSurface.Track) Strip(0f, 0.12f, white, true);
    }

    /// <summary>Red and white kerbs along both edges of the circuit and the drag strip.</summary>
    private void Kerbs(RoadPath road, Vector3[] p, Vector3[] rights, int count)
    {
        var n = p.Length;
        var half = road.Width * 0.5f;
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % n;
            var color = (i / 1) % 2 == 0 ? Color.FromRgba32(0xD32222FF) : Color.FromRgba32(0xF2F2F2FF);
            foreach (var side in new[] { -1f, 1f })
            {
                var vb = V(M.TrackKerb, p[i], 8);
                var inner0 = p[i] + rights[i] * (side * (half - 0.2f)) + new Vector3(0, 0.03f, 0);
                var outer0 = p[i] + rights[i] * (side * (half + 0.9f)) + new Vector3(0, 0.06f, 0);
                var inner1 = p[j] + rights[j] * (side * (half - 0.2f)) + new Vector3(0, 0.03f, 0);
                var outer1 = p[j] + rights[j] * (side * (half + 0.9f)) + new Vector3(0, 0.06f, 0);
                var a = vb.Vertex(inner0, Vector3.UnitY, Vector2.Zero, color);
                var b = vb.Vertex(outer0, Vector3.UnitY, Vector2.UnitX, color);
                var c = vb.Vertex(outer1, Vector3.UnitY, Vector2.One, color);
                var d = vb.Vertex(inner1, Vector3.UnitY, Vector2.UnitY, color);
                vb.QuadFacing(0, a, b, c, d, Vector3.UnitY);
            }
        }
    }

    /// <summary>Guard rails just outside both edges: a narrow beam on posts, solid to cars.</summary>
    private void Rails(RoadPath road, Vector3[] p, Vector3[] rights, int count)
    {
        var n = p.Length;
        var offset = road.Width * 0.5f + (road.Surface == RoadSurface.Track ? 3.2f : 1.6f);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % n;
            foreach (var side in new[] { -1f, 1f })
            {
                var a = p[i] + rights[i] * (side * offset);
                var b = p[j] + rights[j] * (side * offset);
                Beam(V(M.Barrier, a, 24), a, b, 0.45f, 0.9f, 0.12f);
                if (i % 2 == 0) RailBoxes.Add((a, p[(i + 2) % n] + rights[(i + 2) % n] * (side * offset)));
                if (i % 2 == 0) V(M.Metal, a, 24).Box(0, a + new Vector3(0, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f));
            }
        }
    }

    /// <summary>A horizontal beam between two ground points, from height y0 to y1, thickness t.</summary>
    private static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float y0, float y1, float t)
    {
        var d = c - a;
        d.Y = 0;
        var len = d.Length();
        if (len < 0.01f) return;
        var yaw = MathF.Atan2(d.X, d.Z);
        var centre = (a + c) * 0.5f + new Vector3(0, (y0 + y1) * 0.5f, 0);
        b.Box(0, centre, new Vector3(t, y1 - y0, len + 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), 1f, bottom: false);
    }

    private void BuildCityStreet(RoadPath road)
    {
        var xs = WorldLayout.CityX;
        var zs = WorldLayout.CityZ;
        var alongZ = road.Points[0].X == road.Points[1].X;
        var fixedCoord = alongZ ? road.Points[0].X : road.Points[0].Z;
        var crossings = alongZ ? zs : xs;
        var half = road.Width * 0.5f;
        for (var k = 0; k < crossings.Length - 1; k++)
        {
            var w0 = alongZ ? WorldPlanner.StreetWidthZ(crossings[k]) : WorldPlanner.StreetWidthX(crossings[k]);
            var w1 = alongZ ? WorldPlanner.StreetWidthZ(crossings[k + 1]) : WorldPlanner.StreetWidthX(crossings[k + 1]);
            var s0 = crossings[k] + w0 * 0.5f;
            var s1 = crossings[k + 1] - w1 * 0.5f;
            Vector3 P(float along, float across) => alongZ
                ? new Vector3(fixedCoord + across, WorldLayout.RoadHeight, along)
                : new Vector3(along, WorldLayout.RoadHeight, fixedCoord - across);
            var segment = new RoadPath(road.Name + "_" + k, new[] { P(s0, 0), P(s1, 0) }, road.Width, RoadSurface.Asphalt, Lanes: road.Lanes);
            var points = Resample(segment.Points, 10f);
            BuildRoadStrip(segment with { Points = points, Markings = true });
            // Zebra crossings at both ends.
            foreach (var (at, dir) in new[] { (s0 + 2.5f, 1f), (s1 - 2.5f, -1f) })
                for (var x = -half + 1f; x < half - 0.6f; x += 1.2f)
                {
                    var c = P(at, x + 0.3f) + new Vector3(0, 0.022f, 0);
                    var size = alongZ ? new Vector2(0.6f, 3f) : new Vector2(3f, 0.6f);
                    Mark(c, size, Color.FromRgba32(0xF2F2F2FF));
                    _ = dir;
                }
        }
    }

    /// <summary>A flat painted rectangle lying on the ground (markings, stripes).</summary>
    private void Mark(Vector3 centre, Vector2 size, Color color)
    {
        var vb = V(M.RoadMarkings, centre, 4);
        var h = size * 0.5f;
        var a = vb.Vertex(centre + new Vector3(-h.X, 0, -h.Y), Vector3.UnitY, new Vector2(0, 0), color);
        var b = vb.Vertex(centre + new Vector3(h.X, 0, -h.Y), Vector3.UnitY, new Vector2(1, 0), color);
        var c = vb.Vertex(centre + new Vector3(h.X, 0, h.Y), Vector3.UnitY, new Vector2(1, 1), color);
        var d = vb.Vertex(centre + new Vector3(-h.X, 0, h.Y), Vector3.UnitY, new Vector2(0, 1), color);
        vb.QuadFacing(0, a, b, c, d, Vector3.UnitY);
    }

    private static Vector3[] Resample(Vector3[] pts, float spacing)
    {
        var a = pts[0];
        var b = pts[^1];
        var count = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / spacing));
        return Enumerable.Range(0, count + 1).Select(i => Vector3.Lerp(a, b, i / (float)count)).ToArray();
    }

    private void BuildIntersections()
    {
        foreach (var x in WorldLayout.CityX)
            foreach (var z in WorldLayout.CityZ)
            {
                var hx = WorldPlanner.StreetWidthX(x) * 0.5f;
                var hz = WorldPlanner.StreetWidthZ(z) * 0.5f;
                var y = WorldLayout.RoadHeight;
                var c = new Vector3(x, y, z);
                V(M.Asphalt, c, 8).FlatQuad(0, new Vector3(x - hx, y, z - hz), new Vector3(x + hx, y, z - hz), new Vector3(x + hx, y, z + hz), new Vector3(x - hx, y, z + hz), Vector3.UnitY, 1f / 8f);
            }
    }

    // ---- city blocks ----

    private void BuildBlocks()
    {
        foreach (var block in _w.Blocks)
        {
            var min = block.Min;
            var max = block.Max;
            var centre = new Vector3((min.X + max.X) * 0.5f, WorldLayout.SlabHeight, (min.Y + max.Y) * 0.5f);
            var size = new Vector3(max.X - min.X, WorldLayout.SlabHeight - 1.6f, max.Y - min.Y);
            var slabCentre = new Vector3(centre.X, 1.6f + size.Y * 0.5f, centre.Z);
            // The slab's top is the pavement; its sides are the kerb.
            var top = V(M.Pavement, centre, 32);
            top.FlatQuad(0, new Vector3(min.X, WorldLayout.SlabHeight, min.Y), new Vector3(max.X, WorldLayout.SlabHeight, min.Y),
                new Vector3(max.X, WorldLayout.SlabHeight, max.Y), new Vector3(min.X, WorldLayout.SlabHeight, max.Y), Vector3.UnitY, 1f / 3f);
            var kerb = V(M.Kerb, centre, 32);
            kerb.Box(0, slabCentre, size, 1f, bottom: false);
            GroundBoxes.Add((slabCentre, size));

            var inner = PavementInner(block);
            switch (block.Use)
            {
                case BlockUse.Park:
                {
                    var grass = V(M.Terrain, centre, 8);
                    grass.Tint = Color.FromRgba32(0x6E9E45FF);
                    grass.FlatQuad(0, new Vector3(inner.Min.X, WorldLayout.SlabHeight + 0.02f, inner.Min.Y), new Vector3(inner.Max.X, WorldLayout.SlabHeight + 0.02f, inner.Min.Y),
                        new Vector3(inner.Max.X, WorldLayout.SlabHeight + 0.02f, inner.Max.Y), new Vector3(inner.Min.X, WorldLayout.SlabHeight + 0.02f, inner.Max.Y), Vector3.UnitY, 1f / 12f);
                    grass.Tint = Color.White;
                    break;
                }
                case BlockUse.Plaza:
                    Fountain(centre);
                    break;
                case BlockUse.FuelStation:
                {
                    var forecourt = V(M.Asphalt, centre, 8);
                    forecourt.FlatQuad(0, new Vector3(inner.Min.X, WorldLayout.SlabHeight + 0.015f, inner.Min.Y), new Vector3(inner.Max.X, WorldLayout.SlabHeight + 0.015f, inner.Min.Y),
                        new Vector3(inner.Max.X, WorldLayout.SlabHeight + 0.015f, inner.Max.Y), new Vector3(inner.Min.X, WorldLayout.SlabHeight + 0.015f, inner.Max.Y), Vector3.UnitY, 1f / 8f);
                    break;
                }
            }
        }
        foreach (var station in _w.FuelStations) FuelStationMesh(station);
    }

    private static (Vector2 Min, Vector2 Max) PavementInner(CityBlock b) =>
        (b.Min + new Vector2(WorldLayout.PavementWidth), b.Max - new Vector2(WorldLayout.PavementWidth));

    private void Fountain(Vector3 c)
    {
        var vb = V(M.Concrete, c, 400);
        vb.Cylinder(0, c + new Vector3(0, 0.35f, 0), Vector3.UnitY, 9f, 0.7f, 24);
        var water = V(M.Water, c, 100);
        water.Disc(0, c + new Vector3(0, 0.72f, 0), Vector3.UnitY, 8.4f, 24);
        vb.Cylinder(0, c + new Vector3(0, 2f, 0), Vector3.UnitY, 0.8f, 3f, 12);
        C(ColliderGroups.Solid, c, 200).Cylinder(0, c + new Vector3(0, 0.35f, 0), Vector3.UnitY, 9f, 0.7f, 12);
    }

    private void FuelStationMesh(FuelStation s)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * Rotation.Deg2Rad);
        Vector3 L(float x, float y, float z) => s.Position + Vector3.Transform(new Vector3(x, y, z), rot);
        if (s.Area == SceneTags.Track || s.Area == SceneTags.Port)
        {
            var pad = V(M.Concrete, s.Position, 8);
            pad.Box(0, L(0, -0.4f, 0), new Vector3(34f, 0.9f, 26f), rot, 1f / 4f, bottom: false);
            C(ColliderGroups.Ground, s.Position, 24).Box(0, L(0, -0.4f, 0), new Vector3(34f, 0.9f, 26f), rot, 1f, bottom: false);
        }
        var fuel = V(M.Fuel, s.Position, 400);
        // Canopy on four pillars, three pump islands, a shop at the back.
        fuel.Box(0, L(0, 5.6f, 0), new Vector3(20f, 0.8f, 12f), rot);
        var metal = V(M.Metal, s.Position, 300);
        var solid = C(ColliderGroups.Solid, s.Position, 300);
        foreach (var (x, z) in new[] { (-8f, -4f), (8f, -4f), (-8f, 4f), (8f, 4f) })
        {
            metal.Box(0, L(x, 2.6f, z), new Vector3(0.4f, 5.2f, 0.4f), rot);
            solid.Box(0, L(x, 2.6f, z), new Vector3(0.4f, 5.2f, 0.4f), rot);
        }
        foreach (var x in new[] { -5f, 0f, 5f })
        {
            fuel.Box(0, L(x, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.6f), rot);
            solid.Box(0, L(x, 0.9f, 0), new Vector3(1.2f, 1.8f, 0.9f), rot);
        }
        var shop = V(M.Building, s.Position, 64);
        shop.Tint = Color.FromRgba32(0xE8E4DAFF);
        shop.Box(0, L(0, 2f, -11f), new Vector3(14f, 4f, 5f), rot, 1f / 4f);
        shop.Tint = Color.White;
        solid.Box(0, L(0, 2f, -11f), new Vector3(14f, 4f, 5f), rot);
    }

    // ---- buildings ----

    private void BuildBuildings()
    {
        foreach (var b in _w.Buildings)
        {
            var baseY = b.Center.Y < -400f && b.Center.X > 900f ? WorldLayout.RoadHeight : WorldLayout.SlabHeight;
            var at = new Vector3(b.Center.X, baseY, b.Center.Y);
            Tower(at, b.Size, b.Height, b.Tint);
            SolidBoxes.Add((at + new Vector3(0, b.Height * 0.5f, 0), new Vector3(b.Size.X, b.Height, b.Size.Y)));
            if (b.UpperHeight > 0f)
                Tower(at + new Vector3(0, b.Height, 0), b.Size * b.UpperScale, b.UpperHeight, Color.Lerp(b.Tint, Color.White, 0.15f));
            // Roof plant.
            var roof = V(M.Metal, at, 48);
            var top = at + new Vector3(0, b.Height + b.UpperHeight, 0);
            var s = b.UpperHeight > 0f ? b.Size * b.UpperScale : b.Size;
            roof.Box(0, top + new Vector3(s.X * 0.2f, 1f, -s.Y * 0.15f), new Vector3(MathF.Min(6f, s.X * 0.3f), 2f, MathF.Min(5f, s.Y * 0.3f)));
        }
    }

    /// <summary>A block of floors: walls textured a window per 4 m by 3.5 m, a flat roof.</summary>
    private void Tower(Vector3 at, Vector2 size, float height, Color tint)
    {
        var walls = V(M.Building, at, 32);
        var h = size * 0.5f;
        var corners = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        var run = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            var len = Vector2.Distance(a, c);
            var mid = (a + c) * 0.5f;
            var outward = Vector3.Normalize(new Vector3(mid.X * (i % 2 == 1 ? 1 : 0), 0, mid.Y * (i % 2 == 0 ? 1 : 0)));
            var p0 = at + new Vector3(a.X, 0, a.Y);
            var p1 = at + new Vector3(c.X, 0, c.Y);
            var u0 = MathF.Round(run / 4f);
            var u1 = u0 + MathF.Max(1f, MathF.Round(len / 4f));
            var v1 = MathF.Max(1f, MathF.Round(height / 3.5f));
            var n = walls.VertexCount;
            walls.FlatQuad(0, p0, p1, p1 + new Vector3(0, height, 0), p0 + new Vector3(0, height, 0), outward,
                new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, v1), new Vector2(u0, v1));
            walls.TintFrom(n, tint);
            run += len;
        }
        var roof = V(M.BuildingRoof, at, 8);
        var y = at.Y + height;
        roof.FlatQuad(0, new Vector3(at.X - h.X, y, at.Z - h.Y), new Vector3(at.X + h.X, y, at.Z - h.Y), new Vector3(at.X + h.X, y, at.Z + h.Y), new Vector3(at.X - h.X, y, at.Z + h.Y), Vector3.UnitY, 1f / 4f);
    }

    // ---- port ----

    private void BuildPort()
    {
        var (min, max) = WorldLayout.PortArea;
        // Concrete yard over the whole port, quay walls where it meets the sea.
        const float yard = WorldLayout.RoadHeight - 0.04f;
        for (var x = min.X; x < max.X; x += 100f)
            for (var z = min.Y; z < max.Y; z += 100f)
            {
                var x1 = MathF.Min(x + 100f, max.X);
                var z1 = MathF.Min(z + 100f, max.Y);
                var c = new Vector3((x + x1) * 0.5f, yard, (z + z1) * 0.5f);
                V(M.Concrete, c, 8).FlatQuad(0, new Vector3(x, yard, z), new Vector3(x1, yard, z), new Vector3(x1, yard, z1), new Vector3(x, yard, z1), Vector3.UnitY, 1f / 6f);
            }
        QuayWall(new Vector2(min.X, min.Y), new Vector2(max.X, min.Y), -Vector3.UnitZ);
        QuayWall(new Vector2(max.X, min.Y), new Vector2(max.X, max.Y), Vector3.UnitX);
        QuayWall(new Vector2(min.X, min.Y), new Vector2(min.X, -560f), -Vector3.UnitX);
        QuayWall(new Vector2(min.X, -560f), new Vector2(-900f, -560f), -Vector3.UnitZ, beach: true);

        // The apron: a long asphalt strip with runway markings.
        var (a0, a1) = _w.Apron;
        var ay = WorldLayout.RoadHeight + 0.01f;
        var ac = new Vector3((a0.X + a1.X) * 0.5f, ay, (a0.Y + a1.Y) * 0.5f);
        for (var x = a0.X; x < a1.X; x += 100f)
        {
            var x1 = MathF.Min(x + 100f, a1.X);
            var c = new Vector3((x + x1) * 0.5f, ay, ac.Z);
            V(M.Asphalt, c, 8).FlatQuad(0, new Vector3(x, ay, a0.Y), new Vector3(x1, ay, a0.Y), new Vector3(x1, ay, a1.Y), new Vector3(x, ay, a1.Y), Vector3.UnitY, 1f / 8f);
            var white = Color.FromRgba32(0xF2F2F2FF);
            for (var d = x; d < x1 - 15f; d += 50f) Mark(new Vector3(d + 15f, ay + 0.015f, ac.Z), new Vector2(30f, 0.9f), white);
            Mark(new Vector3((x + x1) * 0.5f, ay + 0.015f, a0.Y + 1.5f), new Vector2(x1 - x, 0.6f), white);
            Mark(new Vector3((x + x1) * 0.5f, ay + 0.015f, a1.Y - 1.5f), new Vector2(x1 - x, 0.6f), white);
        }
        // Threshold stripes at both ends.
        foreach (var x in new[] { a0.X + 12f, a1.X - 12f })
            for (var z = a0.Y + 6f; z < a1.Y - 6f; z += 4.5f)
                Mark(new Vector3(x, ay + 0.015f, z + 1.2f), new Vector2(18f, 1.8f), Color.FromRgba32(0xF2F2F2FF));

        // Containers, cranes.
        foreach (var (pos, yaw, stack, color) in _w.Containers)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotation.Deg2Rad);
            var size = new Vector3(2.44f, 2.6f * stack, 12.2f);
            var b = V(M.Container, pos, 24);
            var n = b.VertexCount;
            // One box per stack; the texture repeats per box height so the stack shows its boxes.
            b.Box(0, pos + new Vector3(0, size.Y * 0.5f, 0), size, rot, 1f / 2.6f, bottom: false);
            b.TintFrom(n, color);
            SolidBoxes.Add((pos + new Vector3(0, size.Y * 0.5f, 0), new Vector3(size.Z, size.Y, size.X)));
        }
        foreach (var ship in _w.Ships) Ship(ship.Position, ship.Yaw, ship.Length);
        foreach (var (pos, _) in _w.Cranes) Crane(pos);
    }

    private void QuayWall(Vector2 a, Vector2 b, Vector3 outward, bool beach = false)
    {
        const float yardTop = WorldLayout.RoadHeight - 0.04f;
        if (beach) return;
        var len = Vector2.Distance(a, b);
        for (var s = 0f; s < len; s += 100f)
        {
            var t0 = s / len;
            var t1 = MathF.Min(1f, (s + 100f) / len);
            var p0 = Vector2.Lerp(a, b, t0);
            var p1 = Vector2.Lerp(a, b, t1);
            var c = new Vector3((p0.X + p1.X) * 0.5f, 0f, (p0.Y + p1.Y) * 0.5f);
            foreach (var bld in new[] { V(M.Concrete, c, 8), C(ColliderGroups.Solid, c, 8) })
                bld.FlatQuad(0, new Vector3(p0.X, -4f, p0.Y), new Vector3(p1.X, -4f, p1.Y), new Vector3(p1.X, yardTop, p1.Y), new Vector3(p0.X, yardTop, p0.Y), outward, 1f / 6f);
            // A kerb so cars are not driven off the quay by accident.
            V(M.Kerb, c, 48).Box(0, new Vector3((p0.X + p1.X) * 0.5f, 2.2f, (p0.Y + p1.Y) * 0.5f) - outward * 0.6f,
                new Vector3(MathF.Abs(p1.X - p0.X) + (outward.X != 0 ? 0.5f : 0f), 0.4f, MathF.Abs(p1.Y - p0.Y) + (outward.Z != 0 ? 0.5f : 0f)), 1f, bottom: false);
            SolidBoxes.Add((new Vector3((p0.X + p1.X) * 0.5f, 2.2f, (p0.Y + p1.Y) * 0.5f) - outward * 0.6f,
                new Vector3(MathF.Abs(p1.X - p0.X) + (outward.X != 0 ? 0.5f : 0f), 0.4f, MathF.Abs(p1.Y - p0.Y) + (outward.Z != 0 ? 0.5f : 0f))));
        }
    }

    /// <summary>A container ship: dark hull with a red waterline band, a white bridge aft, containers on deck.</summary>
    private void Ship(Vector3 p, float yaw, float length)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotation.Deg2Rad);
        var beam = length * 0.14f;
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p);
        var hull = new MeshBuilder();
        // Hull in its own space: x across, z along; bow at +z as a wedge.
        var profile = new[] { new Vector2(-length * 0.5f, -7f), new Vector2(length * 0.5f - 25f, -7f), new Vector2(length * 0.5f, 11f), new Vector2(-length * 0.5f, 11f) };
        hull.Prism(0, profile, -beam * 0.5f, beam * 0.5f, 1f / 8f);
        var swapped = Matrix4x4.CreateRotationY(MathF.PI / 2f) * m;
        var vh = Visuals.At(M.PaintedMetal, p, hull.VertexCount);
        var n = vh.VertexCount;
        vh.Append(hull, swapped);
        vh.TintFrom(n, Color.FromRgba32(0x1F2F4AFF));
        var band = V(M.PaintedMetal, p, 24);
        n = band.VertexCount;
        band.Box(0, Vector3.Transform(new Vector3(0, 0.6f, -12f), rot) + p, new Vector3(beam + 0.2f, 1.2f, length - 26f), rot, 1f, bottom: false);
        band.TintFrom(n, Color.FromRgba32(0xA3271EFF));
        var bridge = V(M.Building, p, 48);
        n = bridge.VertexCount;
        bridge.Box(0, Vector3.Transform(new Vector3(0, 22f, -length * 0.5f + 16f), rot) + p, new Vector3(beam * 0.9f, 22f, 14f), rot, 1f / 4f);
        bridge.TintFrom(n, Color.FromRgba32(0xF0F0EEFF));
        var deck = V(M.Container, p, 400);
        var rng = new SeededRandom((int)p.X);
        var palette = new uint[] { 0xB5362CFF, 0x2C5FB5FF, 0x2E8B57FF, 0xE0A526FF, 0x6B6B6BFF, 0xE06A26FF };
        for (var z = -length * 0.5f + 30f; z < length * 0.5f - 30f; z += 13f)
            for (var x = -beam * 0.5f + 2f; x < beam * 0.5f - 2f; x += 2.6f)
            {
                var stack = rng.Range(1, 5);
                var c = Vector3.Transform(new Vector3(x + 1.22f, 11f + 1.3f * stack, z), rot) + p;
                n = deck.VertexCount;
                deck.Box(0, c, new Vector3(2.44f, 2.6f * stack, 12.2f), rot, 1f / 2.6f, bottom: false);
                deck.TintFrom(n, Color.FromRgba32(palette[rng.Range(0, palette.Length)]));
            }
        Colliders.Add(ColliderGroups.Solid, p, hull, swapped);
    }

    private void Crane(Vector3 p)
    {
        var b = V(M.PaintedMetal, p, 400);
        b.Tint = Color.FromRgba32(0xE0A526FF);
        foreach (var (x, z) in new[] { (-9f, -8f), (9f, -8f), (-9f, 8f), (9f, 8f) })
        {
            b.Box(0, p + new Vector3(x, 18f, z), new Vector3(1.2f, 36f, 1.2f));
            SolidBoxes.Add((p + new Vector3(x, 18f, z), new Vector3(1.4f, 36f, 1.4f)));
        }
        b.Box(0, p + new Vector3(0, 36.5f, 0), new Vector3(20f, 2f, 18f));
        b.Box(0, p + new Vector3(0, 38.5f, -25f), new Vector3(3f, 2.2f, 70f));
        b.Box(0, p + new Vector3(0, 40.5f, 4f), new Vector3(6f, 3f, 8f));
        b.Box(0, p + new Vector3(-9f, 10f, 0), new Vector3(0.8f, 0.8f, 16f));
        b.Box(0, p + new Vector3(9f, 10f, 0), new Vector3(0.8f, 0.8f, 16f));
        b.Tint = Color.White;
    }

    // ---- race-track area ----

    private void BuildTrack()
    {
        // Start/finish line across the circuit, a grandstand and pit building beside the pit straight.
        var line = _w.Anchor("FinishLineCircuit");
        var rot = line.Rotation;
        var lineY = line.Position.Y - 2f + 0.035f;
        var fl = V(M.FinishLine, line.Position, 64);
        fl.Box(0, new Vector3(line.Position.X, lineY, line.Position.Z), new Vector3(14f, 0.01f, 1.6f), rot, 1f, bottom: false);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var stand = line.Position + right * 22f;
        stand.Y = line.Position.Y - 2f;
        var concrete = V(M.Concrete, stand, 400);
        var solid = C(ColliderGroups.Solid, stand, 400);
        for (var k = 0; k < 6; k++)
        {
            var step = stand + right * (k * 1.6f) + new Vector3(0, 0.4f + k * 0.8f, 0);
            concrete.Box(0, step, new Vector3(1.6f, 0.8f + k * 1.6f, 90f), rot);
        }
        solid.Box(0, stand + right * 4f + new Vector3(0, 2.5f, 0), new Vector3(10f, 5f, 90f), rot);
        var roof = V(M.Metal, stand, 48);
        roof.Box(0, stand + right * 5f + new Vector3(0, 9f, 0), new Vector3(11f, 0.4f, 92f), rot);
        var pit = line.Position - right * 24f;
        pit.Y = line.Position.Y - 2f;
        var pb = V(M.Building, pit, 48);
        pb.Tint = Color.FromRgba32(0xDADDE0FF);
        pb.Box(0, pit + new Vector3(0, 4f, 0), new Vector3(14f, 8f, 70f), rot, 1f / 4f);
        pb.Tint = Color.White;
        solid.Box(0, pit + new Vector3(0, 4f, 0), new Vector3(14f, 8f, 70f), rot);

        // Drag strip start gantry.
        var drag = _w.DragStrip.Points;
        var gantry = drag[5];
        var metal = V(M.Metal, gantry, 200);
        foreach (var side in new[] { -12f, 12f })
        {
            metal.Box(0, gantry + new Vector3(side, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
            solid.Box(0, gantry + new Vector3(side, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        }
        metal.Box(0, gantry + new Vector3(0, 7f, 0), new Vector3(24.5f, 0.8f, 0.8f));

        foreach (var (a, b, width) in _w.Tunnels) Tunnel(a, b, width);
        foreach (var ramp in _w.Ramps) Ramp(ramp.Foot, ramp.Yaw, ramp.Length, ramp.Height, ramp.Width);
        Bowl();
    }

    /// <summary>A lit concrete tube over the road, buried in an earth mound.</summary>
    private void Tunnel(Vector3 a, Vector3 b, float width)
    {
        var d = b - a;
        d.Y = 0;
        var len = d.Length();
        var yaw = MathF.Atan2(d.X, d.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var mid = (a + b) * 0.5f;
        var pitch = MathF.Atan2(b.Y - a.Y, len);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        var full = Quaternion.Concatenate(tilt, rot);
        var vb = V(M.Concrete, mid, 600);
        var cb = C(ColliderGroups.Solid, mid, 600);
        var h = 6.5f;
        Vector3 L(float x, float y, float z) => mid + Vector3.Transform(new Vector3(x, y, z), full);
        // Walls and ceiling face the inside.
        foreach (var bld in new[] { vb, cb })
        {
            bld.FlatQuad(0, L(-width * 0.5f, -0.5f, -len * 0.5f), L(-width * 0.5f, -0.5f, len * 0.5f), L(-width * 0.5f, h, len * 0.5f), L(-width * 0.5f, h, -len * 0.5f), Vector3.Transform(Vector3.UnitX, full), 1f / 4f);
            bld.FlatQuad(0, L(width * 0.5f, -0.5f, -len * 0.5f), L(width * 0.5f, -0.5f, len * 0.5f), L(width * 0.5f, h, len * 0.5f), L(width * 0.5f, h, -len * 0.5f), -Vector3.Transform(Vector3.UnitX, full), 1f / 4f);
            bld.FlatQuad(0, L(-width * 0.5f, h, -len * 0.5f), L(width * 0.5f, h, -len * 0.5f), L(width * 0.5f, h, len * 0.5f), L(-width * 0.5f, h, len * 0.5f), -Vector3.Transform(Vector3.UnitY, full), 1f / 4f);
        }
        // Portals.
        foreach (var z in new[] { -len * 0.5f, len * 0.5f })
        {
            var face = Vector3.Transform(z < 0 ? -Vector3.UnitZ : Vector3.UnitZ, full);
            vb.FlatQuad(0, L(-width * 0.5f - 3f, -0.5f, z), L(width * 0.5f + 3f, -0.5f, z), L(width * 0.5f + 3f, h + 3f, z), L(-width * 0.5f - 3f, h + 3f, z), face, 1f / 4f);
        }
        // The mound: a half ellipse of earth lofted along the tube.
        var earth = V(M.Terrain, mid, 800);
        earth.Tint = Color.FromRgba32(0x5E8F3AFF);
        const int arc = 12;
        var outerW = width * 0.5f + 14f;
        var outerH = h + 9f;
        for (var k = 0; k < arc; k++)
        {
            float t0 = MathF.PI * k / arc, t1 = MathF.PI * (k + 1) / arc;
            Vector3 Ring(float t, float z) => L(MathF.Cos(t) * outerW, MathF.Sin(t) * outerH - 1f, z);
            var n = Vector3.Transform(new Vector3(MathF.Cos((t0 + t1) * 0.5f) / outerW, MathF.Sin((t0 + t1) * 0.5f) / outerH, 0), full);
            earth.FlatQuad(0, Ring(t0, -len * 0.5f - 2f), Ring(t0, len * 0.5f + 2f), Ring(t1, len * 0.5f + 2f), Ring(t1, -len * 0.5f - 2f), n, 1f / 12f);
        }
        earth.Tint = Color.White;
        var glow = V(M.LampGlow, mid, 400);
        for (var z = -len * 0.5f + 6f; z < len * 0.5f; z += 12f)
            glow.Box(0, L(0, h - 0.15f, z), new Vector3(3f, 0.15f, 0.6f), full);
        _w.Anchors.Add(new Anchor("Tunnel1", "", mid + new Vector3(0, h * 0.5f, 0), yaw * Rotation.Rad2Deg, new Vector3(width, h, len), "Tunnels"));
    }

    private void Ramp(Vector3 foot, float yaw, float length, float height, float width)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotation.Deg2Rad);
        var profile = new[] { new Vector2(0f, -0.3f), new Vector2(length, height), new Vector2(length + 1.5f, height), new Vector2(length + 2.5f, -0.3f) };
        var piece = new MeshBuilder();
        piece.Prism(0, profile, -width * 0.5f, width * 0.5f, 1f / 3f);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(foot);
        Visuals.Add(M.Concrete, foot, piece, m);
        Colliders.Add(ColliderGroups.Ground, foot, piece, m);
        // Yellow-black chevrons on the ramp face.
        var stripe = V(M.RoadMarkings, foot, 64);
        stripe.Tint = Color.FromRgba32(0xF2C230FF);
        var face = Vector3.Normalize(new Vector3(0, length, -height));
        for (var k = 0; k < 3; k++)
        {
            var t = (k + 0.5f) / 3f;
            var c = new Vector3(0, height * t + 0.02f, length * t);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(height, length));
            stripe.Box(0, foot + Vector3.Transform(c, rot), new Vector3(width * 0.9f, 0.02f, 0.5f), Quaternion.Concatenate(tilt, rot), 1f, bottom: false);
        }
        _ = face;
        stripe.Tint = Color.White;
    }

    /// <summary>A round bowl with a quarter-pipe rim, for riding the walls.</summary>
    private void Bowl()
    {
        var (c, r, h) = _w.Bowl;
        var piece = new MeshBuilder();
        const int around = 48, steps = 8;
        var grid = new int[around + 1, steps + 1];
        for (var a = 0; a <= around; a++)
        {
            var ang = MathF.Tau * a / around;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps * MathF.PI * 0.5f;
                var radius = r + h * MathF.Sin(t);
                var y = h * (1f - MathF.Cos(t));
                var n = Vector3.Normalize(-dir * MathF.Sin(t) + Vector3.UnitY * MathF.Cos(t));
                grid[a, s] = piece.Vertex(dir * radius + new Vector3(0, y, 0), n, new Vector2(a / 4f, s / 2f));
            }
        }
        for (var a = 0; a < around; a++)
            for (var s = 0; s < steps; s++)
            {
                var mid = (piece.PositionOf(grid[a, s]) + piece.PositionOf(grid[a + 1, s + 1])) * 0.5f;
                var inward = new Vector3(-mid.X, r * 0.6f, -mid.Z);
                piece.QuadFacing(0, grid[a, s], grid[a + 1, s], grid[a + 1, s + 1], grid[a, s + 1], inward);
            }
        var floor = new MeshBuilder();
        floor.Disc(0, Vector3.Zero, Vector3.UnitY, r + 0.2f, 48);
        var m = Matrix4x4.CreateTranslation(c + new Vector3(0, 0.05f, 0));
        Visuals.Add(M.Concrete, c, piece, m);
        Visuals.Add(M.Concrete, c, floor, m);
        Colliders.Add(ColliderGroups.Bowl, c, piece, m);
        Colliders.Add(ColliderGroups.Ground, c, floor, m);
    }

    // ---- lamps, trees, sea ----

    private void BuildLamps()
    {
        foreach (var p in _w.StreetLamps)
        {
            var pole = V(M.StreetLamp, p, 120);
            pole.Cylinder(0, p + new Vector3(0, 4.2f, 0), Vector3.UnitY, 0.12f, 8.4f, 6, caps: false);
            var toRoad = Vector3.Normalize(new Vector3(-p.X, 0, -p.Z));
            var arm = Nearest(p);
            pole.Box(0, p + new Vector3(0, 8.3f, 0) + arm * 1.1f, new Vector3(MathF.Abs(arm.X) * 2.2f + 0.1f, 0.12f, MathF.Abs(arm.Z) * 2.2f + 0.1f));
            V(M.LampGlow, p, 24).Box(0, p + new Vector3(0, 8.15f, 0) + arm * 2f, new Vector3(0.5f, 0.15f, 0.5f));
            SolidBoxes.Add((p + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f)));
            _ = toRoad;
        }
    }

    /// <summary>Direction from a roadside point towards its road.</summary>
    private Vector3 Nearest(Vector3 p)
    {
        var best = Vector3.UnitX;
        var bestD = float.MaxValue;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var q = p + dir * 3f;
            var d = _roads.Nearest(q.X, q.Z, out _, 1);
            if (d < bestD) { bestD = d; best = dir; }
        }
        return best;
    }

    private void BuildTrees()
    {
        var rng = new SeededRandom(77);
        var trunkPiece = new MeshBuilder();
        trunkPiece.Cylinder(0, new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.22f, 3f, 5, caps: false);
        var pine = new MeshBuilder();
        pine.Cone(0, new Vector3(0, 2.2f, 0), 2.6f, 0f, 5f, 6, bottomCap: true);
        pine.Cone(0, new Vector3(0, 5.2f, 0), 1.7f, 0f, 3.6f, 6);
        var broad = new MeshBuilder();
        broad.Sphere(0, new Vector3(0, 4.6f, 0), new Vector3(2.7f, 2.3f, 2.7f), 6, 4);
        foreach (var t in _w.Trees)
        {
            var p = t;
            if (p.Y == 0f) p.Y = GroundHeight(p.X, p.Z) - 0.1f;
            var s = rng.Range(0.75f, 1.35f);
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(p);
            Visuals.Add(M.Bark, p, trunkPiece, m);
            var city = p.X > -950f && p.Z < 1000f;
            var foliage = city || rng.Value < 0.25f ? broad : pine;
            var leaves = Visuals.At(M.Foliage, p, foliage.VertexCount);
            var n = leaves.VertexCount;
            leaves.Append(foliage, m);
            var shade = rng.Range(0f, 1f);
            leaves.TintFrom(n, Color.Lerp(Color.FromRgba32(0x2F5E2AFF), Color.FromRgba32(0x5C8A34FF), shade));
            // Trunks far from any road are left without collision: nobody reaches them at speed, and they cost the physics.
            if (_roads.Nearest(p.X, p.Z, out _, 1) < 60f) SolidBoxes.Add((p + new Vector3(0, 1.5f * s, 0), new Vector3(0.5f * s, 3f * s, 0.5f * s)));
        }
    }

    private void BuildSea()
    {
        const float margin = 2500f;
        for (var x = WorldLayout.MinX - margin; x < WorldLayout.MaxX + margin; x += 1000f)
            for (var z = WorldLayout.MinZ - margin; z < WorldLayout.MaxZ + margin; z += 1000f)
            {
                var c = new Vector3(x + 500f, 0, z + 500f);
                V(M.Water, c, 8).FlatQuad(0, new Vector3(x, WorldLayout.SeaLevel, z), new Vector3(x + 1000f, WorldLayout.SeaLevel, z),
                    new Vector3(x + 1000f, WorldLayout.SeaLevel, z + 1000f), new Vector3(x, WorldLayout.SeaLevel, z + 1000f), Vector3.UnitY, 1f / 40f);
            }
    }
}
