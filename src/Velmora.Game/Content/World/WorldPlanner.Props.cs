/*
 * Scatters small props, trees and street lamps over areas and roads that are already planned.
 * PlanProps needs the apron, the blocks and the drag strip; PlanTrees needs the bowl and the
 * complete road list, or trees could end up on a road added later. Both draw from the shared rng,
 * so the order of loops and tests is part of the result.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.World;

internal static partial class WorldPlanner
{
    // ---- props and trees ----

    private static void PlanProps(WorldLayout w, SeededRandom rng)
    {
        // Cones and barriers round the drift apron and the drag strip; bins on pavements; fences at the park edges.
        var apron = w.Apron;
        // One row of cones along the apron's middle, 45 m apart and kept 40 m from the western
        // end.
        for (var x = apron.Min.X + 40f; x < apron.Max.X - 40f; x += 45f)
            w.Props.Add(new PropPlacement(PropKind.Cone, new Vector3(x, Road, (apron.Min.Y + apron.Max.Y) * 0.5f), 0f));
        foreach (var z in new[] { -760f, -1140f })
            for (var x = 1150f; x < 1900f; x += 120f)
                w.Props.Add(new PropPlacement(PropKind.Crate, new Vector3(x, Road, z), rng.Range(0f, 90f)));
        foreach (var block in w.Blocks.Where(b => b.Use is BlockUse.Downtown or BlockUse.Buildings))
        {
            var p = new Vector3(block.Min.X + 1.5f, WorldLayout.SlabHeight, block.Min.Y + 12f);
            w.Props.Add(new PropPlacement(PropKind.Bin, p, 0f));
        }
        foreach (var block in w.Blocks.Where(b => b.Use == BlockUse.Park))
            for (var x = block.Min.X + 8f; x < block.Max.X - 8f; x += 6f)
                w.Props.Add(new PropPlacement(PropKind.Fence, new Vector3(x, WorldLayout.SlabHeight, block.Max.Y - 5f), 90f));
        var drag = w.DragStrip.Points;
        // Starts and stops eight points from the ends, then places a pair about every 80 m. The
        // offset of 14 m can be plain X because the strip runs along Z; it is 3 m outside the road
        // edge.
        for (var i = 8; i < drag.Length - 8; i += 10)
            foreach (var side in new[] { -14f, 14f })
                w.Props.Add(new PropPlacement(PropKind.Barrier, drag[i] + new Vector3(side, 0, 0), 0f));
    }

    private static void PlanTrees(WorldLayout w, SeededRandom rng)
    {
        var roads = new RoadIndex(w.Roads);
        // City parks and the avenue's median.
        foreach (var block in w.Blocks.Where(b => b.Use == BlockUse.Park))
            for (var x = block.Min.X + 10f; x < block.Max.X - 8f; x += 13f)
                for (var z = block.Min.Y + 10f; z < block.Max.Y - 8f; z += 13f)
                    w.Trees.Add(new Vector3(x + rng.Range(-3f, 3f), WorldLayout.SlabHeight, z + rng.Range(-3f, 3f)));
        // Pavement trees stand 2.2 m inside the south and north edges, without jitter, so they
        // stay on the 4.5 m pavement.
        foreach (var block in w.Blocks.Where(b => b.Use is BlockUse.Buildings or BlockUse.Downtown))
            for (var x = block.Min.X + 6f; x < block.Max.X - 4f; x += 22f)
            {
                w.Trees.Add(new Vector3(x, WorldLayout.SlabHeight, block.Min.Y + 2.2f));
                w.Trees.Add(new Vector3(x, WorldLayout.SlabHeight, block.Max.Y - 2.2f));
            }
        // Forest: dense in the track area, scattered on the northern hills; never on a road.
        for (var x = WorldLayout.MinX + 60f; x < WorldLayout.MaxX - 60f; x += 21f)
            for (var z = WorldLayout.MinZ + 60f; z < WorldLayout.MaxZ - 60f; z += 21f)
            {
                // Jitter of up to 7 m on a 21 m grid hides the pattern, yet keeps neighbours at
                // least 7 m apart.
                var px = x + rng.Range(-7f, 7f);
                var pz = z + rng.Range(-7f, 7f);
                var hills = TerrainShape.Hills(px, pz);
                if (hills < 6f) continue;
                var density = TerrainShape.Fbm(px / 300f + 50f, pz / 300f, 2);
                // Density is both threshold and chance: below 0.45 nothing grows, and at 0.6 about
                // 60 percent of the spots are kept.
                if (density < 0.45f || rng.Value > density) continue;
                if (TerrainShape.CoastDistance(px, pz) > -40f) continue;
                if (roads.Nearest(px, pz, out _) < 22f) continue;
                // Keeps trees 12 m clear of the bowl's rim, which works only once PlanTrack has
                // set Bowl.
                if (Vector2.Distance(new Vector2(px, pz), new Vector2(w.Bowl.Center.X, w.Bowl.Center.Z)) < w.Bowl.Radius + 12f) continue;
                // Y stays 0 here, unlike the slab trees, so it does not give the ground height.
                w.Trees.Add(new Vector3(px, 0f, pz));
            }
        // Street lamps along the city streets and the lit roads.
        foreach (var road in w.Roads.Where(r => r.Lamps))
        {
            // Two-point roads are cut into steps of about 6 m; otherwise the whole road would be
            // one segment with a single lamp. The first point's height is used throughout, so such
            // roads must be level.
            var pts = road.Points.Length == 2 ? Line(new Vector2(road.Points[0].X, road.Points[0].Z), new Vector2(road.Points[1].X, road.Points[1].Z), 6f)
                .Select(p => new Vector3(p.X, road.Points[0].Y, p.Y)).ToArray() : road.Points;
            var run = 0f;
            for (var i = 1; i < pts.Length; i++)
            {
                var seg = Vector3.Distance(pts[i - 1], pts[i]);
                run += seg;
                // A lamp goes to the first point at least 42 m after the last one. The overshoot
                // is dropped, so 8 m spacing gives a lamp every 48 m.
                if (run < 42f) continue;
                run = 0f;
                var d = Vector3.Normalize(pts[i] - pts[i - 1]);
                var right = new Vector3(d.Z, 0, -d.X);
                // Right of the direction of travel, 1.2 m outside the edge: 8.2 m from the centre
                // of a 14 m road.
                w.StreetLamps.Add(pts[i] + right * (road.Width * 0.5f + 1.2f));
            }
        }
    }
}
