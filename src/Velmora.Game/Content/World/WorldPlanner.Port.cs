/*
 * Lays out the port: a rectangle of lit roads, the apron, the container blocks, ships, cranes and
 * warehouses. PlanPort only appends to the layout's lists and sets Apron, which the prop and
 * anchor planning read later. Random draws come from the shared rng in loop order, so adding or
 * removing one changes everything drawn after it.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.World;

internal static partial class WorldPlanner
{
    // ---- port ----

    private static void PlanPort(WorldLayout w, SeededRandom rng)
    {
        Vector3 P(float x, float z) => new(x, Road, z);
        // The four roads share their corner points, which closes the rectangle. Each has just two
        // points, so code that walks them in steps must subdivide them first.
        w.Roads.Add(new RoadPath("PortNorth", new[] { P(1060, -590), P(1990, -590) }, 14f, RoadSurface.Asphalt, Lamps: true));
        w.Roads.Add(new RoadPath("PortSouth", new[] { P(1060, -1200), P(1990, -1200) }, 14f, RoadSurface.Asphalt, Lamps: true));
        w.Roads.Add(new RoadPath("PortWest", new[] { P(1060, -590), P(1060, -1200) }, 14f, RoadSurface.Asphalt, Lamps: true));
        w.Roads.Add(new RoadPath("PortEast", new[] { P(1990, -590), P(1990, -1200) }, 14f, RoadSurface.Asphalt, Lamps: true));
        w.Apron = (new Vector2(1090f, -705f), new Vector2(1960f, -625f));

        var palette = new uint[] { 0xB5362CFF, 0x2C5FB5FF, 0x2E8B57FF, 0xE0A526FF, 0x6B6B6BFF, 0xE06A26FF, 0x7A3FA0FF, 0xF2F2F2FF, 0x1E6F7AFF };
        // Container blocks: three 40-foot boxes end to end, eight rows side by side, stacked one to four high.
        for (var bx = 1120f; bx < 1860f; bx += 46f)
            for (var bz = -1130f; bz < -790f; bz += 30f)
            {
                if (rng.Value < 0.12f) continue;
                for (var i = 0; i < 3; i++)
                    for (var row = 0; row < 8; row++)
                    {
                        // The upper bound is exclusive, giving one to four boxes. An empty slot
                        // uses one draw, a filled one three.
                        var stack = rng.Value < 0.15f ? 0 : rng.Range(1, 5);
                        if (stack == 0) continue;
                        // Three boxes at 12.4 m fill 37.2 m of the 46 m block pitch, and eight
                        // rows 20.4 m of the 30 m pitch, which leaves aisles of about 9 m.
                        var p = new Vector3(bx + i * 12.4f, WorldLayout.RoadHeight - 0.04f, bz + row * 2.55f);
                        w.Containers.Add((p, 90f, stack, Color.FromRgba32(palette[rng.Range(0, palette.Length)])));
                    }
            }
        // Cargo ships moored at the south and east quays.
        w.Ships.Add((new Vector3(1330f, 0f, -1432f), 90f, 230f));
        w.Ships.Add((new Vector3(1760f, 0f, -1436f), 90f, 190f));
        w.Ships.Add((new Vector3(2086f, 0f, -1050f), 0f, 200f));
        for (var x = 1150f; x <= 1900f; x += 150f) w.Cranes.Add((new Vector3(x, WorldLayout.GroundHeight, -1300f), 0f));
        // Six warehouses, 85 m wide at a pitch of 110 m, so 25 m stays open between neighbours.
        for (var x = 1420f; x < 1980f; x += 110f)
            w.Buildings.Add(new Building(new Vector2(x + 45f, -505f), new Vector2(85f, 60f), rng.Range(12f, 18f), 0f, Color.FromRgba32(0x9AA3A8FF)));
    }
}
