/*
 * Adds street lamps, trees and the sea surface to the batches shared by the whole class. BuildAll
 * runs the three builders, which take lamp and tree positions from the layout and send meshes to
 * batchers keyed by material and position. Poles and roadside trunks also leave a box in
 * SolidBoxes. Each tree goes into both Visuals and FarTrees with one transform, so its near and
 * far forms stand in the same place.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
    // ---- lamps, trees, sea ----

    private void BuildLamps()
    {
        foreach (var p in _w.StreetLamps)
        {
            var pole = V(M.StreetLamp, p, 120);
            pole.Cylinder(0, p + new Vector3(0, 4.2f, 0), Vector3.UnitY, 0.12f, 8.4f, 6, caps: false);
            var toRoad = Vector3.Normalize(new Vector3(-p.X, 0, -p.Z));
            var arm = Nearest(p);
            // The arm follows a world axis, so its box needs no rotation: 2.3 long on that axis
            // and 0.1 on the other. Abs keeps the size positive when the arm points to -X or -Z.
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
        // With a road along Z lying 5 away towards +X, the four probes read 2, 8, 5 and 5, so +X
        // wins. On a tie the earlier direction stays.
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
        // The fixed seed repeats the same trees on each run only while the tree order and the
        // order of draws in the loop stay as they are.
        var rng = new SeededRandom(77);
        var trunkPiece = new MeshBuilder();
        trunkPiece.Cylinder(0, new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.22f, 3f, 5, caps: false);
        var pine = new MeshBuilder();
        pine.Cone(0, new Vector3(0, 2.2f, 0), 2.6f, 0f, 5f, 6, bottomCap: true);
        pine.Cone(0, new Vector3(0, 5.2f, 0), 1.7f, 0f, 3.6f, 6);
        var broad = new MeshBuilder();
        broad.Sphere(0, new Vector3(0, 4.6f, 0), new Vector3(2.7f, 2.3f, 2.7f), 6, 4);
        // From afar (a tree a few dozen pixels tall) the same shapes with fewer sides.
        var farTrunk = new MeshBuilder();
        farTrunk.Cylinder(0, new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.22f, 3f, 3, caps: false);
        var farPine = new MeshBuilder();
        // One cone ends at the same height as the near pine's two: 2.2 + 6.6 equals 5.2 + 3.6.
        farPine.Cone(0, new Vector3(0, 2.2f, 0), 2.6f, 0f, 6.6f, 5, bottomCap: true);
        var farBroad = new MeshBuilder();
        // Three rings have no equator: widened so the crown keeps its width.
        farBroad.Sphere(0, new Vector3(0, 4.6f, 0), new Vector3(3.1f, 2.3f, 3.1f), 5, 3);
        // The ground and road look-ups of the trees are independent of each other and of the random draws:
        // made in parallel first, the meshes then built in order as before.
        var trees = _w.Trees;
        var ground = new float[trees.Count];
        var nearRoad = new bool[trees.Count];
        Parallel.For(0, trees.Count, i =>
        {
            var t = trees[i];
            // A Y of exactly 0 asks for a ground look-up, sunk by 0.1; another Y is used as given.
            ground[i] = t.Y == 0f ? GroundHeight(t.X, t.Z) - 0.1f : t.Y;
            nearRoad[i] = _roads.Nearest(t.X, t.Z, out _, 1) < 60f;
        });
        for (var i = 0; i < trees.Count; i++)
        {
            var p = trees[i];
            p.Y = ground[i];
            var s = rng.Range(0.75f, 1.35f);
            // Scale and turn come before the move, so they act about the trunk's foot and not the
            // world origin.
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(p);
            Visuals.Add(M.Bark, p, trunkPiece, m);
            FarTrees.Add(M.Bark, p, farTrunk, m);
            var city = p.X > -950f && p.Z < 1000f;
            // City trees skip this draw through the short circuit, so moving the city bounds also
            // changes the trees that follow.
            var isBroad = city || rng.Value < 0.25f;
            var shade = Color.Lerp(Color.FromRgba32(0x2F5E2AFF), Color.FromRgba32(0x5C8A34FF), rng.Range(0f, 1f));
            Leaves(Visuals, isBroad ? broad : pine);
            Leaves(FarTrees, isBroad ? farBroad : farPine);

            void Leaves(Batcher into, MeshBuilder shape)
            {
                var leaves = into.At(M.Foliage, p, shape.VertexCount);
                // The builder may already hold other crowns; counting first limits the tint to
                // this one.
                var n = leaves.VertexCount;
                leaves.Append(shape, m);
                leaves.TintFrom(n, shade);
            }
            // Trunks far from any road are left without collision: nobody reaches them at speed, and they cost the physics.
            if (nearRoad[i]) SolidBoxes.Add((p + new Vector3(0, 1.5f * s, 0), new Vector3(0.5f * s, 3f * s, 0.5f * s)));
        }
    }

    private void BuildSea()
    {
        const float margin = 2500f;
        // Tiles also run under the land, and the last one may overshoot the margin by less than
        // 1000.
        for (var x = WorldLayout.MinX - margin; x < WorldLayout.MaxX + margin; x += 1000f)
            for (var z = WorldLayout.MinZ - margin; z < WorldLayout.MaxZ + margin; z += 1000f)
            {
                var c = new Vector3(x + 500f, 0, z + 500f);
                V(M.Water, c, 8).FlatQuad(0, new Vector3(x, WorldLayout.SeaLevel, z), new Vector3(x + 1000f, WorldLayout.SeaLevel, z),
                    new Vector3(x + 1000f, WorldLayout.SeaLevel, z + 1000f), new Vector3(x, WorldLayout.SeaLevel, z + 1000f), Vector3.UnitY, 1f / 40f);
            }
    }
}
