/*
 * Builds the raised city blocks, the fuel stations and the buildings, as visible meshes together
 * with the shapes that cars collide with. BuildBlocks lays a slab for each block, dresses it by
 * its use, then takes the fuel stations from their own list, so a station block gets only its
 * forecourt in the first pass. BuildBuildings makes each building from one or two Tower calls and
 * a box on the roof. A mesh builder may already hold other geometry, so a tint is either set back
 * to white after use or applied only to the vertices just added.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
    // ---- city blocks ----

    private void BuildBlocks()
    {
        foreach (var block in _w.Blocks)
        {
            var min = block.Min;
            var max = block.Max;
            // Block corners are ground-plan pairs, so their Y is world Z; the same holds for
            // building centres and sizes further down.
            var centre = new Vector3((min.X + max.X) * 0.5f, WorldLayout.SlabHeight, (min.Y + max.Y) * 0.5f);
            // The slab runs from y 1.6 up to SlabHeight. Its centre below is 1.6 plus half this
            // height, which keeps the top level with the pavement quad.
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
            // A use without a case here keeps the bare pavement.
            switch (block.Use)
            {
                case BlockUse.Park:
                {
                    var grass = V(M.Terrain, centre, 8);
                    grass.Tint = Color.FromRgba32(0x6E9E45FF);
                    // The grass lies 2 cm above the slab, because two surfaces at the same height
                    // would flicker against each other.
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

    /// <summary>
    /// Moves all four edges in by the pavement width. A block must be more than twice that width
    /// across, or Min passes Max.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) PavementInner(CityBlock b) =>
        (b.Min + new Vector2(WorldLayout.PavementWidth), b.Max - new Vector2(WorldLayout.PavementWidth));

    /// <summary>
    /// Expects c on the pavement surface. The basin is 0.7 high and the water disc sits at 0.72,
    /// just over its top, so the basin's own top does not hide it.
    /// </summary>
    private void Fountain(Vector3 c)
    {
        var vb = V(M.Concrete, c, 400);
        vb.Cylinder(0, c + new Vector3(0, 0.35f, 0), Vector3.UnitY, 9f, 0.7f, 24);
        var water = V(M.Water, c, 100);
        water.Disc(0, c + new Vector3(0, 0.72f, 0), Vector3.UnitY, 8.4f, 24);
        vb.Cylinder(0, c + new Vector3(0, 2f, 0), Vector3.UnitY, 0.8f, 3f, 12);
        // The collider follows the basin alone and uses 12 sides where the visible one has 24.
        C(ColliderGroups.Solid, c, 200).Cylinder(0, c + new Vector3(0, 0.35f, 0), Vector3.UnitY, 9f, 0.7f, 12);
    }

    private void FuelStationMesh(FuelStation s)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Yaw * Rotation.Deg2Rad);
        // Turns a point in the station's own axes into a world position; boxes placed with it also
        // need rot, or they would not turn with the station.
        Vector3 L(float x, float y, float z) => s.Position + Vector3.Transform(new Vector3(x, y, z), rot);
        // Stations in these two areas bring their own ground pad, whose top is 5 cm above
        // s.Position (-0.4 + 0.45). It goes into the Ground group, unlike the pillars and pumps.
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
        // The pillars are 5.2 high and centred at 2.6, so they end at the canopy's underside (5.6
        // - 0.4 = 5.2).
        foreach (var (x, z) in new[] { (-8f, -4f), (8f, -4f), (-8f, 4f), (8f, 4f) })
        {
            metal.Box(0, L(x, 2.6f, z), new Vector3(0.4f, 5.2f, 0.4f), rot);
            solid.Box(0, L(x, 2.6f, z), new Vector3(0.4f, 5.2f, 0.4f), rot);
        }
        foreach (var x in new[] { -5f, 0f, 5f })
        {
            fuel.Box(0, L(x, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.6f), rot);
            // The pump collider stands 0.15 m outside the visible pump on each side.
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
            // Buildings in the corner with X above 900 and Z below -400 stand at road height; the
            // others stand on a block slab.
            var baseY = b.Center.Y < -400f && b.Center.X > 900f ? WorldLayout.RoadHeight : WorldLayout.SlabHeight;
            var at = new Vector3(b.Center.X, baseY, b.Center.Y);
            Tower(at, b.Size, b.Height, b.Tint);
            // The solid box is given as centre and full size, and covers the lower tower up to
            // b.Height.
            SolidBoxes.Add((at + new Vector3(0, b.Height * 0.5f, 0), new Vector3(b.Size.X, b.Height, b.Size.Y)));
            if (b.UpperHeight > 0f)
                Tower(at + new Vector3(0, b.Height, 0), b.Size * b.UpperScale, b.UpperHeight, Color.Lerp(b.Tint, Color.White, 0.15f));
            // Roof plant.
            var roof = V(M.Metal, at, 48);
            var top = at + new Vector3(0, b.Height + b.UpperHeight, 0);
            var s = b.UpperHeight > 0f ? b.Size * b.UpperScale : b.Size;
            // Size and offset scale with the roof in use, so the box stays on it: a 30 by 20 roof
            // gives a 6 by 5 box centred at (6, -3).
            roof.Box(0, top + new Vector3(s.X * 0.2f, 1f, -s.Y * 0.15f), new Vector3(MathF.Min(6f, s.X * 0.3f), 2f, MathF.Min(5f, s.Y * 0.3f)), bottom: false);
        }
    }

    /// <summary>A block of floors: walls textured a window per 4 m by 3.5 m, a flat roof.</summary>
    private void Tower(Vector3 at, Vector2 size, float height, Color tint)
    {
        var walls = V(M.Building, at, 32);
        var h = size * 0.5f;
        var corners = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
        // Distance walked round the building so far; it lets the window columns carry on from one
        // wall to the next.
        var run = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            var len = Vector2.Distance(a, c);
            var mid = (a + c) * 0.5f;
            // Walls 0 and 2 face along Z and walls 1 and 3 along X, so the midpoint's other part
            // is dropped. A size of zero would leave no direction to normalise.
            var outward = Vector3.Normalize(new Vector3(mid.X * (i % 2 == 1 ? 1 : 0), 0, mid.Y * (i % 2 == 0 ? 1 : 0)));
            var p0 = at + new Vector3(a.X, 0, a.Y);
            var p1 = at + new Vector3(c.X, 0, c.Y);
            // Texture coordinates are rounded to whole windows so none is cut at a corner. For a
            // 32 by 20 tower 36 high, wall 0 runs from u 0 to 8, wall 1 from 8 to 13, and v1 is
            // 10.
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
}
