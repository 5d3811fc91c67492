/*
 * Builds the port: the concrete yard, quay walls, the marked apron, container stacks, ships and
 * cranes. BuildPort drives it all, working in pieces of at most 100 m for long surfaces and
 * handing walls, ships and cranes to their own methods. Heights are layered on purpose, with the
 * yard just under road height, the apron just over it and the paint above that. Container stacks
 * need two passes, since a stack can only drop its hidden sides once the height of its neighbours
 * is known. Solid shapes go to SolidBoxes as unrotated boxes, or to the collider builders where a
 * box does not fit.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
    // ---- port ----

    private void BuildPort()
    {
        var (min, max) = WorldLayout.PortArea;
        // Concrete yard over the whole port, quay walls where it meets the sea.
        const float yard = WorldLayout.RoadHeight - 0.04f;
        // The last tile in each direction is cut to the port's edge, so the area need not be a
        // multiple of 100 m.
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
        // The beach flag makes this call build nothing; it only records where the shore has no
        // wall.
        QuayWall(new Vector2(min.X, -560f), new Vector2(-900f, -560f), -Vector3.UnitZ, beach: true);

        // The apron: a long asphalt strip with runway markings.
        var (a0, a1) = _w.Apron;
        // The apron is 5 cm above the yard beneath it, and the marks lie another 1.5 cm higher, so
        // each layer shows over the one below.
        var ay = WorldLayout.RoadHeight + 0.01f;
        var ac = new Vector3((a0.X + a1.X) * 0.5f, ay, (a0.Y + a1.Y) * 0.5f);
        for (var x = a0.X; x < a1.X; x += 100f)
        {
            var x1 = MathF.Min(x + 100f, a1.X);
            var c = new Vector3((x + x1) * 0.5f, ay, ac.Z);
            V(M.Asphalt, c, 8).FlatQuad(0, new Vector3(x, ay, a0.Y), new Vector3(x1, ay, a0.Y), new Vector3(x1, ay, a1.Y), new Vector3(x, ay, a1.Y), Vector3.UnitY, 1f / 8f);
            var white = Color.FromRgba32(0xF2F2F2FF);
            // A 30 m dash every 50 m, starting at d because its centre is at d + 15. A full 100 m
            // piece gets two, at 0 to 30 and 50 to 80, so the pattern carries on unbroken into the
            // next piece.
            for (var d = x; d < x1 - 15f; d += 50f) Mark(new Vector3(d + 15f, ay + 0.015f, ac.Z), new Vector2(30f, 0.9f), white);
            Mark(new Vector3((x + x1) * 0.5f, ay + 0.015f, a0.Y + 1.5f), new Vector2(x1 - x, 0.6f), white);
            Mark(new Vector3((x + x1) * 0.5f, ay + 0.015f, a1.Y - 1.5f), new Vector2(x1 - x, 0.6f), white);
        }
        // Threshold stripes at both ends.
        foreach (var x in new[] { a0.X + 12f, a1.X - 12f })
            for (var z = a0.Y + 6f; z < a1.Y - 6f; z += 4.5f)
                Mark(new Vector3(x, ay + 0.015f, z + 1.2f), new Vector2(18f, 1.8f), Color.FromRgba32(0xF2F2F2FF));

        // Containers, cranes.
        var stacks = new Dictionary<(int, int), int>();
        // All heights must be stored before the loop below asks for neighbours. Two stacks with
        // the same key would leave only the later height.
        foreach (var (pos, _, stack, _) in _w.Containers) stacks[StackKey(pos)] = stack;
        foreach (var (pos, yaw, stack, color) in _w.Containers)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotation.Deg2Rad);
            var size = new Vector3(2.44f, 2.6f * stack, 12.2f);
            var b = V(M.Container, pos, 24);
            var n = b.VertexCount;
            // A side that touches a stack at least as tall never shows (the gaps are a hand's width).
            var faces = BoxFaces.Top;
            foreach (var (face, local, spacing) in ContainerSides)
            {
                var neighbour = StackKey(pos + Vector3.Transform(local, rot) * spacing);
                // A missing or lower neighbour keeps the side. With stacks of 3 and 2 side by
                // side, the 3 keeps its side and the 2 drops its own; at equal height both drop
                // it.
                if (!stacks.TryGetValue(neighbour, out var other) || other < stack) faces |= face;
            }
            // One box per stack; the texture repeats per box height so the stack shows its boxes.
            b.Box(0, pos + new Vector3(0, size.Y * 0.5f, 0), size, rot, 1f / 2.6f, faces);
            b.TintFrom(n, color);
            // SolidBoxes entries carry no rotation, so length goes to X and width to Z. That fits
            // stacks turned by a quarter turn; another yaw would need a different box.
            SolidBoxes.Add((pos + new Vector3(0, size.Y * 0.5f, 0), new Vector3(size.Z, size.Y, size.X)));
        }
        foreach (var ship in _w.Ships) Ship(ship.Position, ship.Yaw, ship.Length);
        foreach (var (pos, _) in _w.Cranes) Crane(pos);
    }

    /// <summary>A container's sides in its own axes, and how far the next stack stands that way (rows, then ends).</summary>
    private static readonly (BoxFaces Face, Vector3 Local, float Spacing)[] ContainerSides =
    {
        (BoxFaces.PositiveX, Vector3.UnitX, 2.55f), (BoxFaces.NegativeX, -Vector3.UnitX, 2.55f),
        (BoxFaces.PositiveZ, Vector3.UnitZ, 12.4f), (BoxFaces.NegativeZ, -Vector3.UnitZ, 12.4f),
    };

    /// <summary>
    /// Rounds to a 5 cm grid so that a position worked out by rotation still finds its stack
    /// despite small float errors. X 2.55 becomes key 51.
    /// </summary>
    private static (int, int) StackKey(Vector3 p) => ((int)MathF.Round(p.X * 20f), (int)MathF.Round(p.Z * 20f));

    /// <summary>
    /// Builds a wall from a to b in pieces of up to 100 m. The points must differ in X only or in Z
    /// only, because the kerb boxes are sized along the axes.
    /// </summary>
    private void QuayWall(Vector2 a, Vector2 b, Vector3 outward, bool beach = false)
    {
        // Must equal the yard height in BuildPort, or a step or gap opens along the quay's edge.
        const float yardTop = WorldLayout.RoadHeight - 0.04f;
        if (beach) return;
        var len = Vector2.Distance(a, b);
        // A length of 250 gives pieces ending at t 0.4, 0.8 and 1. With a length of zero the loop
        // does not run, so s / len never divides by zero.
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
            // Same box as the visible kerb: set 0.6 m inland, from y 2.0 to 2.4. The 0.5 m
            // thickness goes on the axis that outward points along, where the distance between the
            // ends is zero.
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
        // The hull gets a builder of its own because the same mesh is used twice, for the visible
        // ship and for its collider.
        var hull = new MeshBuilder();
        // Hull in its own space: x across, z along; bow at +z as a wedge.
        var profile = new[] { new Vector2(-length * 0.5f, -7f), new Vector2(length * 0.5f - 25f, -7f), new Vector2(length * 0.5f, 11f), new Vector2(-length * 0.5f, 11f) };
        hull.Prism(0, profile, -beam * 0.5f, beam * 0.5f, 1f / 8f);
        // The prism has its length along x and its width along z. Matrices apply from left to
        // right, so the quarter turn puts the length on z before the ship's yaw and position are
        // applied.
        var swapped = Matrix4x4.CreateRotationY(MathF.PI / 2f) * m;
        var vh = Visuals.At(M.PaintedMetal, p, hull.VertexCount);
        var n = vh.VertexCount;
        vh.Append(hull, swapped);
        vh.TintFrom(n, Color.FromRgba32(0x1F2F4AFF));
        var band = V(M.PaintedMetal, p, 24);
        n = band.VertexCount;
        // The band is 0.2 m wider than the hull and so stands 0.1 m out on each side instead of
        // sharing its surface.
        band.Box(0, Vector3.Transform(new Vector3(0, 0.6f, -12f), rot) + p, new Vector3(beam + 0.2f, 1.2f, length - 26f), rot, 1f, bottom: false);
        band.TintFrom(n, Color.FromRgba32(0xA3271EFF));
        var bridge = V(M.Building, p, 48);
        n = bridge.VertexCount;
        bridge.Box(0, Vector3.Transform(new Vector3(0, 22f, -length * 0.5f + 16f), rot) + p, new Vector3(beam * 0.9f, 22f, 14f), rot, 1f / 4f);
        bridge.TintFrom(n, Color.FromRgba32(0xF0F0EEFF));
        var deck = V(M.Container, p, 400);
        // Seeding from the position gives a ship the same deck load on each build. The draws come
        // in a fixed order, height then colour, and changing that order reshuffles the load.
        var rng = new SeededRandom((int)p.X);
        var palette = new uint[] { 0xB5362CFF, 0x2C5FB5FF, 0x2E8B57FF, 0xE0A526FF, 0x6B6B6BFF, 0xE06A26FF };
        // Starting 30 m from the end puts the first row's near edge at 23.9 m, just clear of the
        // bridge, which ends at 23 m.
        for (var z = -length * 0.5f + 30f; z < length * 0.5f - 30f; z += 13f)
            for (var x = -beam * 0.5f + 2f; x < beam * 0.5f - 2f; x += 2.6f)
            {
                var stack = rng.Range(1, 5);
                // Half the stack's height is added to the deck level of 11: a stack of 3 is 7.8
                // high, centred at 14.9, and spans 11 to 18.8.
                var c = Vector3.Transform(new Vector3(x + 1.22f, 11f + 1.3f * stack, z), rot) + p;
                n = deck.VertexCount;
                deck.Box(0, c, new Vector3(2.44f, 2.6f * stack, 12.2f), rot, 1f / 2.6f, bottom: false);
                deck.TintFrom(n, Color.FromRgba32(palette[rng.Range(0, palette.Length)]));
            }
        // The hull alone becomes solid, under the same transform as the visible mesh.
        Colliders.Add(ColliderGroups.Solid, p, hull, swapped);
    }

    /// <summary>
    /// The crane is built along the world axes. Its four legs are the solid pieces, each 0.2 m
    /// wider than it looks.
    /// </summary>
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
        // The long beam reaches from 10 m on the +Z side to 60 m on the -Z side of p.
        b.Box(0, p + new Vector3(0, 38.5f, -25f), new Vector3(3f, 2.2f, 70f));
        b.Box(0, p + new Vector3(0, 40.5f, 4f), new Vector3(6f, 3f, 8f));
        b.Box(0, p + new Vector3(-9f, 10f, 0), new Vector3(0.8f, 0.8f, 16f));
        b.Box(0, p + new Vector3(9f, 10f, 0), new Vector3(0.8f, 0.8f, 16f));
        b.Tint = Color.White;
    }
}
