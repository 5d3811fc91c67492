using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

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
}
