using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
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
        // Cells left out: the open sea floor is never seen through the water and needs no collision;
        // the ground under the port yard and the city blocks is covered.
        var skip = new bool[nx, nz];
        Parallel.For(0, nx, i =>
        {
            for (var j = 0; j < nz; j++)
            {
                var deep = MathF.Max(MathF.Max(heights[i, j], heights[i + 1, j]), MathF.Max(heights[i, j + 1], heights[i + 1, j + 1])) < -9f;
                skip[i, j] = deep || Covered(WorldLayout.MinX + (i + 0.5f) * TerrainCell, WorldLayout.MinZ + (j + 0.5f) * TerrainCell);
            }
        });
        const int chunk = (int)(Batcher.ChunkSize / TerrainCell);
        var chunks = new List<(int I, int J)>();
        for (var ci = 0; ci < nx; ci += chunk)
            for (var cj = 0; cj < nz; cj += chunk)
                chunks.Add((ci, cj));
        // The grids are laid out in parallel; the meshes are made on this thread.
        var built = new MeshBuilder[chunks.Count, TerrainSteps.Length];
        Parallel.For(0, chunks.Count * TerrainSteps.Length, k =>
        {
            var (ci, cj) = chunks[k / TerrainSteps.Length];
            built[k / TerrainSteps.Length, k % TerrainSteps.Length] =
                TerrainLevel(heights, skip, nx, nz, ci, cj, Math.Min(ci + chunk, nx), Math.Min(cj + chunk, nz), TerrainSteps[k % TerrainSteps.Length]);
        });
        for (var k = 0; k < chunks.Count; k++)
        {
            if (built[k, 0].IsEmpty) continue;
            var name = $"Terrain_{chunks[k].I / chunk}_{chunks[k].J / chunk}";
            var levels = new Mesh[TerrainSteps.Length];
            for (var l = 0; l < levels.Length; l++) levels[l] = built[k, l].ToMesh($"{name}_{l}");
            TerrainChunks.Add(new TerrainChunk(name, levels));
        }
        TerrainCollision(heights, nx, nz);
    }

    /// <summary>Grid steps (in terrain cells) of the terrain's levels of detail: near, middle, far.</summary>
    public static readonly int[] TerrainSteps = { 1, 2, 4 };

    /// <summary>
    /// One chunk's terrain at a grid step: the heights every <paramref name="step"/> cells (a coarse cell is drawn
    /// when any cell under it is), and a skirt hanging from the chunk's edges, so the seams to neighbours drawn at
    /// another step never open.
    /// </summary>
    private static MeshBuilder TerrainLevel(float[,] heights, bool[,] skip, int nx, int nz, int ci, int cj, int i1, int j1, int step)
    {
        var vb = new MeshBuilder();
        var ni = (i1 - ci + step - 1) / step;
        var nj = (j1 - cj + step - 1) / step;
        var idx = new int[ni + 1, nj + 1];
        int GridI(int a) => Math.Min(ci + a * step, i1);
        int GridJ(int b) => Math.Min(cj + b * step, j1);
        Vector3 Point(int i, int j) => new(WorldLayout.MinX + i * TerrainCell, heights[i, j], WorldLayout.MinZ + j * TerrainCell);
        for (var a = 0; a <= ni; a++)
            for (var b = 0; b <= nj; b++)
            {
                int i = GridI(a), j = GridJ(b);
                var hx = heights[Math.Min(i + 1, nx), j] - heights[Math.Max(i - 1, 0), j];
                var hz = heights[i, Math.Min(j + 1, nz)] - heights[i, Math.Max(j - 1, 0)];
                var n = Vector3.Normalize(new Vector3(-hx, 2f * TerrainCell, -hz));
                var p = Point(i, j);
                idx[a, b] = vb.Vertex(p, n, new Vector2(p.X / 12f, p.Z / 12f), TerrainColor(p.X, p.Z, p.Y, n.Y));
            }
        var drawn = new bool[ni, nj];
        for (var a = 0; a < ni; a++)
            for (var b = 0; b < nj; b++)
            {
                for (var i = GridI(a); i < GridI(a + 1) && !drawn[a, b]; i++)
                    for (var j = GridJ(b); j < GridJ(b + 1); j++)
                        if (!skip[i, j]) { drawn[a, b] = true; break; }
                if (drawn[a, b]) vb.QuadFacing(0, idx[a, b], idx[a + 1, b], idx[a + 1, b + 1], idx[a, b + 1], Vector3.UnitY);
            }
        if (vb.IsEmpty) return vb;
        // Skirts: deeper for coarser steps, whose edges stray further from the neighbour's.
        var depth = 1.5f * step * step;
        void Skirt(int a0, int b0, int a1, int b1, Vector3 outward)
        {
            var top0 = vb.PositionOf(idx[a0, b0]);
            var top1 = vb.PositionOf(idx[a1, b1]);
            var c0 = vb.Vertex(top0, outward, new Vector2(top0.X / 12f, top0.Z / 12f), TerrainColor(top0.X, top0.Z, top0.Y, 1f));
            var c1 = vb.Vertex(top1, outward, new Vector2(top1.X / 12f, top1.Z / 12f), TerrainColor(top1.X, top1.Z, top1.Y, 1f));
            var d0 = vb.Vertex(top0 - new Vector3(0, depth, 0), outward, new Vector2(top0.X / 12f, (top0.Y - depth) / 12f), TerrainColor(top0.X, top0.Z, top0.Y, 0.5f));
            var d1 = vb.Vertex(top1 - new Vector3(0, depth, 0), outward, new Vector2(top1.X / 12f, (top1.Y - depth) / 12f), TerrainColor(top1.X, top1.Z, top1.Y, 0.5f));
            vb.QuadFacing(0, c0, c1, d1, d0, outward);
        }
        for (var a = 0; a < ni; a++)
        {
            if (drawn[a, 0]) Skirt(a, 0, a + 1, 0, -Vector3.UnitZ);
            if (drawn[a, nj - 1]) Skirt(a, nj, a + 1, nj, Vector3.UnitZ);
        }
        for (var b = 0; b < nj; b++)
        {
            if (drawn[0, b]) Skirt(0, b, 0, b + 1, -Vector3.UnitX);
            if (drawn[ni - 1, b]) Skirt(ni, b, ni, b + 1, Vector3.UnitX);
        }
        return vb;
    }

    /// <summary>
    /// The ground's collision: a grid at twice the visual spacing over the hills and the beaches, and one flat
    /// box under the level land of the city and the port (roads, slabs and the yard have their own).
    /// </summary>
    private void TerrainCollision(float[,] heights, int nx, int nz)
    {
        const int step = 2;
        const int chunk = (int)(Batcher.ChunkSize / TerrainCell);
        var chunks = new List<(int Ci, int Cj)>();
        for (var ci = 0; ci < nx; ci += chunk)
            for (var cj = 0; cj < nz; cj += chunk)
                chunks.Add((ci, cj));
        // Which cells of each chunk get collision is worked out in parallel (the road distance test is the dear
        // part); the meshes are then made on this thread in chunk order, so they come out as they always did.
        var cells = new List<(int I, int J, int Ie, int Je)>[chunks.Count];
        Parallel.For(0, chunks.Count, k =>
        {
            var (ci, cj) = chunks[k];
            var i1 = Math.Min(ci + chunk, nx);
            var j1 = Math.Min(cj + chunk, nz);
            var kept = new List<(int I, int J, int Ie, int Je)>();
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
                    kept.Add((i, j, ie, je));
                }
            cells[k] = kept;
        });
        for (var k = 0; k < chunks.Count; k++)
        {
            var (ci, cj) = chunks[k];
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
            foreach (var (i, j, ie, je) in cells[k])
                cb.QuadFacing(0, Vtx(i, j), Vtx(ie, j), Vtx(ie, je), Vtx(i, je), Vector3.UnitY);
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
}
