using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Content.World;

/// <summary>Lays out the world: where every road, block, building, station, prop and anchor goes.</summary>
internal static class WorldPlanner
{
    private const float Road = WorldLayout.RoadHeight;

    public static WorldLayout Plan()
    {
        var w = new WorldLayout();
        var rng = new SeededRandom(20240611);
        PlanCity(w, rng);
        PlanPort(w, rng);
        PlanTrack(w, rng);
        PlanLinks(w);
        JoinRoads(w);
        PlanAnchors(w, rng);
        PlanProps(w, rng);
        PlanTrees(w, rng);
        return w;
    }

    // ---- city ----

    private static bool IsAvenueX(float x) => x == 0f;
    private static bool IsAvenueZ(float z) => z == 80f;
    public static float StreetWidthX(float x) => IsAvenueX(x) ? WorldLayout.AvenueWidth : WorldLayout.StreetWidth;
    public static float StreetWidthZ(float z) => IsAvenueZ(z) ? WorldLayout.AvenueWidth : WorldLayout.StreetWidth;

    private static void PlanCity(WorldLayout w, SeededRandom rng)
    {
        var xs = WorldLayout.CityX;
        var zs = WorldLayout.CityZ;
        foreach (var x in xs)
            w.Roads.Add(new RoadPath($"StreetX{x:0}", new[] { new Vector3(x, Road, zs[0]), new Vector3(x, Road, zs[^1]) },
                StreetWidthX(x), RoadSurface.Asphalt, Lanes: IsAvenueX(x) ? 4 : 2, Lamps: true));
        foreach (var z in zs)
            w.Roads.Add(new RoadPath($"StreetZ{z:0}", new[] { new Vector3(xs[0], Road, z), new Vector3(xs[^1], Road, z) },
                StreetWidthZ(z), RoadSurface.Asphalt, Lanes: IsAvenueZ(z) ? 4 : 2, Lamps: true));

        for (var i = 0; i < xs.Length - 1; i++)
            for (var j = 0; j < zs.Length - 1; j++)
            {
                var min = new Vector2(xs[i] + StreetWidthX(xs[i]) * 0.5f, zs[j] + StreetWidthZ(zs[j]) * 0.5f);
                var max = new Vector2(xs[i + 1] - StreetWidthX(xs[i + 1]) * 0.5f, zs[j + 1] - StreetWidthZ(zs[j + 1]) * 0.5f);
                var centre = (min + max) * 0.5f;
                var use = BlockUse.Buildings;
                if (MathF.Abs(centre.X) < 330f && centre.Y > -100f && centre.Y < 420f) use = BlockUse.Downtown;
                if ((i, j) is (1, 4) or (6, 1) or (3, 6)) use = BlockUse.Park;
                if ((i, j) is (4, 5)) use = BlockUse.Plaza;
                if ((i, j) is (2, 5) or (6, 0)) use = BlockUse.FuelStation;
                var block = new CityBlock(min, max, use, rng.Range(0, int.MaxValue));
                w.Blocks.Add(block);
                if (use is BlockUse.Buildings or BlockUse.Downtown) PlanBuildings(w, block, rng);
            }
    }

    private static readonly uint[] Facades =
    {
        0xD8CFC0FF, 0xBFC6CCFF, 0xA8A097FF, 0xE3DCCBFF, 0x9FB2C2FF, 0xC9B79CFF, 0x8E8A86FF, 0xD7C2A8FF,
        0x7F96A8FF, 0xB4A48CFF, 0xCED4D6FF, 0x9C7F6BFF,
    };

    private static void PlanBuildings(WorldLayout w, CityBlock block, SeededRandom rng)
    {
        var inset = WorldLayout.PavementWidth + 2f;
        var min = block.Min + new Vector2(inset);
        var max = block.Max - new Vector2(inset);
        var size = max - min;
        var downtown = block.Use == BlockUse.Downtown;
        var cols = downtown ? 2 : rng.Range(2, 4);
        var rows = downtown ? 2 : rng.Range(2, 4);
        var cell = new Vector2(size.X / cols, size.Y / rows);
        var distance = block.Min.Length();
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                if (!downtown && rng.Value < 0.08f) continue; // a gap: a car park or a yard
                var lotMin = min + new Vector2(c * cell.X, r * cell.Y);
                var margin = downtown ? 3f : rng.Range(2f, 6f);
                var footprint = cell - new Vector2(margin * 2f);
                var height = downtown
                    ? rng.Range(40f, 115f) * (1.2f - MathF.Min(distance, 400f) / 800f)
                    : rng.Range(9f, 34f) * (distance < 500f ? 1.3f : 1f);
                var tint = Color.FromRgba32(Facades[rng.Range(0, Facades.Length)]);
                var upper = downtown && rng.Value < 0.6f ? rng.Range(12f, 35f) : 0f;
                w.Buildings.Add(new Building(lotMin + cell * 0.5f, footprint, height, 0f, tint, upper, rng.Range(0.55f, 0.8f)));
            }
    }

    // ---- port ----

    private static void PlanPort(WorldLayout w, SeededRandom rng)
    {
        Vector3 P(float x, float z) => new(x, Road, z);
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
                        var stack = rng.Value < 0.15f ? 0 : rng.Range(1, 5);
                        if (stack == 0) continue;
                        var p = new Vector3(bx + i * 12.4f, WorldLayout.RoadHeight - 0.04f, bz + row * 2.55f);
                        w.Containers.Add((p, 90f, stack, Color.FromRgba32(palette[rng.Range(0, palette.Length)])));
                    }
            }
        // Cargo ships moored at the south and east quays.
        w.Ships.Add((new Vector3(1330f, 0f, -1432f), 90f, 230f));
        w.Ships.Add((new Vector3(1760f, 0f, -1436f), 90f, 190f));
        w.Ships.Add((new Vector3(2086f, 0f, -1050f), 0f, 200f));
        for (var x = 1150f; x <= 1900f; x += 150f) w.Cranes.Add((new Vector3(x, WorldLayout.GroundHeight, -1300f), 0f));
        for (var x = 1420f; x < 1980f; x += 110f)
            w.Buildings.Add(new Building(new Vector2(x + 45f, -505f), new Vector2(85f, 60f), rng.Range(12f, 18f), 0f, Color.FromRgba32(0x9AA3A8FF)));
    }

    // ---- race track area ----

    private static void PlanTrack(WorldLayout w, SeededRandom rng)
    {
        var circuit = Spline(new[]
        {
            new Vector2(-1450, 880), new Vector2(-1450, 1350), new Vector2(-1520, 1620), new Vector2(-1700, 1760),
            new Vector2(-1950, 1780), new Vector2(-2150, 1680), new Vector2(-2220, 1450), new Vector2(-2120, 1280),
            new Vector2(-1950, 1300), new Vector2(-1850, 1180), new Vector2(-1980, 1020), new Vector2(-2050, 850),
            new Vector2(-1880, 740), new Vector2(-1650, 760),
        }, closed: true, spacing: 8f);
        w.Roads.Add(new RoadPath("Circuit", Heights(circuit, closed: true), 14f, RoadSurface.Track, Closed: true, Barriers: true));

        var drag = Line(new Vector2(-1150, 1100), new Vector2(-1150, 1760), 8f);
        w.Roads.Add(new RoadPath("DragStrip", Level(Heights(drag, closed: false)), 22f, RoadSurface.Track, Barriers: true));

        var dirt = Spline(new[]
        {
            new Vector2(-1420, 760), new Vector2(-1600, 600), new Vector2(-1900, 520), new Vector2(-2250, 650),
            new Vector2(-2350, 1000), new Vector2(-2300, 1400), new Vector2(-2350, 1800), new Vector2(-2100, 2050),
            new Vector2(-1800, 2000), new Vector2(-1560, 1900),
        }, closed: false, spacing: 8f);
        w.Roads.Add(new RoadPath("DirtLoop", Heights(dirt, closed: false), 8f, RoadSurface.Dirt, Markings: false));

        var link = Spline(new[] { new Vector2(-1420, 760), new Vector2(-1330, 920), new Vector2(-1230, 1040), new Vector2(-1150, 1100) }, false, 8f);
        var linkPath = Heights(link, closed: false);
        w.Roads.Add(new RoadPath("DragLink", linkPath, 10f, RoadSurface.Asphalt));
        // A tunnel carries the link road through the ridge between the hub and the drag strip.
        var a = linkPath[linkPath.Length / 4];
        var b = linkPath[linkPath.Length * 3 / 4];
        w.Tunnels.Add((a, b, 12f));

        var hubLink = Heights(Line(new Vector2(-1420, 760), new Vector2(-1450, 880), 8f), closed: false);
        w.Roads.Add(new RoadPath("CircuitLink", hubLink, 12f, RoadSurface.Asphalt));

        var c = new Vector3(-1700f, 0f, 1350f);
        c.Y = TerrainShape.Height(c.X, c.Z);
        w.Bowl = (c, 26f, 9f);
    }

    private static void PlanLinks(WorldLayout w)
    {
        Vector3 P(float x, float z) => new(x, Road, z);
        var east = Spline(new[] { new Vector2(640, 80), new Vector2(780, 80), new Vector2(930, 40), new Vector2(1070, -80), new Vector2(1190, -260), new Vector2(1240, -420), new Vector2(1250, -583) }, false, 8f);
        w.Roads.Add(new RoadPath("HighwayEast", east.Select(p => P(p.X, p.Y)).ToArray(), 16f, RoadSurface.Asphalt, Barriers: true, Lamps: true, Lanes: 4));

        var west = Spline(new[] { new Vector2(-640, 240), new Vector2(-800, 240), new Vector2(-960, 300), new Vector2(-1110, 420), new Vector2(-1260, 560), new Vector2(-1360, 690), new Vector2(-1420, 760) }, false, 8f);
        var westPath = Heights(west, closed: false);
        // The city end is flat at street level.
        for (var i = 0; i < westPath.Length; i++)
        {
            var t = Math.Clamp((westPath[i].X + 640f) / -260f, 0f, 1f);
            westPath[i].Y = Maths.Lerp(Road, westPath[i].Y, t);
        }
        w.Roads.Add(new RoadPath("HighwayWest", westPath, 14f, RoadSurface.Asphalt, Barriers: true, Lamps: true, Lanes: 2));
    }

    /// <summary>
    /// Roads that meet share their height at the meeting point: the end of each joining road is eased to the
    /// height of the road it joins.
    /// </summary>
    private static void JoinRoads(WorldLayout w)
    {
        var highway = w.Roads.First(r => r.Name == "HighwayWest");
        var circuitStart = w.Circuit.Points.OrderBy(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-1450f, 880f))).First();
        // The hub sits between the highway's arrival and the circuit, so the short link up to the circuit stays gentle.
        var hubY = (highway.Points[^1].Y + circuitStart.Y) * 0.5f;
        Ease(highway, atStart: false, hubY);
        foreach (var name in new[] { "DirtLoop", "DragLink" }) Ease(w.Roads.First(r => r.Name == name), atStart: true, hubY);
        Ease(w.Roads.First(r => r.Name == "DragLink"), atStart: false, w.DragStrip.Points[0].Y);
        var link = w.Roads.First(r => r.Name == "CircuitLink").Points;
        for (var i = 0; i < link.Length; i++) link[i].Y = Maths.LerpUnclamped(hubY, circuitStart.Y, i / (float)(link.Length - 1));
    }

    private static void Ease(RoadPath road, bool atStart, float y)
    {
        var p = road.Points;
        var run = 0f;
        // Long enough that the easing itself stays a gentle grade.
        var length = MathF.Max(90f, MathF.Abs((atStart ? p[0].Y : p[^1].Y) - y) / 0.05f);
        for (var k = 0; k < p.Length; k++)
        {
            var i = atStart ? k : p.Length - 1 - k;
            if (k > 0) run += Vector3.Distance(p[i], p[atStart ? i - 1 : i + 1]);
            var t = Math.Clamp(run / length, 0f, 1f);
            t = t * t * (3f - 2f * t);
            p[i].Y = Maths.LerpUnclamped(y, p[i].Y, t);
            if (t >= 1f) break;
        }
    }

    // ---- anchors ----

    private static void PlanAnchors(WorldLayout w, SeededRandom rng)
    {
        var track = w.Circuit.Points;
        var drag = w.DragStrip.Points;
        float Y(float x, float z) => GroundAt(w, x, z) + 0.1f;

        w.Anchors.Add(new Anchor("SpawnPosition", "", new Vector3(160f, Road + 0.1f, 150f), 0f));
        w.Anchors.Add(new Anchor("PortPosition", "", new Vector3(1300f, Road + 0.1f, -665f), 90f));
        var pit = PointAlong(track, 110f, closed: true, out var pitYaw);
        w.Anchors.Add(new Anchor("RaceTrackPosition", "", pit + new Vector3(0, 0.1f, 0), pitYaw));

        foreach (var (tag, centre, size) in WorldLayout.ZoneBoxes())
            w.Anchors.Add(new Anchor("Zone" + tag + w.Tagged(tag).Count(), tag, centre, 0f, size, "Zones"));
        // Spawned cars do not collide with each other while they drive off the spawn points.
        foreach (var name in new[] { "SpawnPosition", "PortPosition", "RaceTrackPosition" })
        {
            var s = w.Anchor(name);
            w.Anchors.Add(new Anchor("SpawnSafeZone_" + name, SceneTags.CloseCollider, s.Position, s.Yaw, new Vector3(14f, 6f, 24f), "Zones"));
        }

        // Fuel stations: two in the city, one at the port, one at the track hub.
        var cityA = w.Blocks.First(b => b.Use == BlockUse.FuelStation);
        var cityB = w.Blocks.Last(b => b.Use == BlockUse.FuelStation);
        var stations = new[]
        {
            new FuelStation("PetrolCity1", Flat((cityA.Min + cityA.Max) * 0.5f), 0f, SceneTags.City),
            new FuelStation("PetrolCity2", Flat((cityB.Min + cityB.Max) * 0.5f), 90f, SceneTags.City),
            new FuelStation("PetrolPort", new Vector3(1160f, WorldLayout.SlabHeight, -520f), 0f, SceneTags.Port),
            new FuelStation("PetrolTrack", new Vector3(-1340f, Y(-1340f, 760f), 760f), 60f, SceneTags.Track),
        };
        w.FuelStations.AddRange(stations);
        for (var i = 0; i < stations.Length; i++)
        {
            var s = stations[i];
            w.Anchors.Add(new Anchor("PetrolPosition" + (i + 1), "", s.Position + new Vector3(0, 0.1f, 0), s.Yaw, default, "Petrol"));
            w.Anchors.Add(new Anchor("PetrolZone" + (i + 1), SceneTags.GetPetrol, s.Position + new Vector3(0, 2f, 0), s.Yaw, new Vector3(22f, 5f, 16f), "Petrol"));
        }

        // Race zones: a drag race at the drag strip, a drift race on the apron, a drag race up the city avenue.
        var dragStart = drag[5];
        AddRaceZone(w, 0, dragStart, 0f, 9f);
        var finishDrag = drag.OrderBy(p => MathF.Abs(p.Z - (dragStart.Z + 402f))).First();
        w.Anchors.Add(new Anchor("FinishLineDrag0", SceneTags.FinishLine, finishDrag + new Vector3(0, 2f, 0), 0f, new Vector3(24f, 5f, 2f), "Race"));
        AddRaceZone(w, 1, new Vector3(1250f, Road + 0.02f, -665f), 90f, 10f);
        var apron = w.Apron;
        w.Anchors.Add(new Anchor("DriftArea", SceneTags.DriftArea, new Vector3((apron.Min.X + apron.Max.X) * 0.5f, Road + 3f, (apron.Min.Y + apron.Max.Y) * 0.5f), 0f,
            new Vector3(apron.Max.X - apron.Min.X, 8f, apron.Max.Y - apron.Min.Y), "Race"));
        AddRaceZone(w, 2, new Vector3(0f, Road + 0.02f, -370f), 0f, 6f);
        w.Anchors.Add(new Anchor("FinishLineDrag2", SceneTags.FinishLine, new Vector3(0f, Road + 2f, 32f), 0f, new Vector3(20f, 5f, 2f), "Race"));
        var line = PointAlong(track, 40f, closed: true, out var lineYaw);
        w.Anchors.Add(new Anchor("FinishLineCircuit", SceneTags.FinishLine, line + new Vector3(0, 2f, 0), lineYaw, new Vector3(16f, 5f, 2f), "Race"));

        // Time trials start at the plaza; their courses run through the city, the port and the circuit.
        var plaza = w.Blocks.First(b => b.Use == BlockUse.Plaza);
        var plazaCentre = Flat((plaza.Min + plaza.Max) * 0.5f);
        w.Anchors.Add(new Anchor("TimeTrial", SceneTags.Event, plazaCentre + new Vector3(0, 3f, 0), 0f, new Vector3(30f, 6f, 30f), "Events"));
        w.Anchors.Add(new Anchor("TimeTrialHologram", "", plazaCentre, 0f, default, "Events"));
        PlanTimeTrials(w);

        // Taxi: pick-ups and destinations on pavements across the city and the port.
        var pickups = 0;
        var destinations = 0;
        foreach (var block in w.Blocks.Where((_, i) => i % 3 == 1).Take(14))
        {
            var p = new Vector3(block.Min.X + 2.5f, WorldLayout.SlabHeight, (block.Min.Y + block.Max.Y) * 0.5f);
            w.Anchors.Add(new Anchor("TaxiPickup" + ++pickups, "", p, 90f, default, "Taxi"));
        }
        foreach (var block in w.Blocks.Where((_, i) => i % 4 == 2))
        {
            var p = new Vector3((block.Min.X + block.Max.X) * 0.5f, WorldLayout.SlabHeight, block.Max.Y - 2.5f);
            w.Anchors.Add(new Anchor("TaxiDestination" + ++destinations, "", p, 0f, default, "Taxi"));
        }
        w.Anchors.Add(new Anchor("TaxiDestination" + ++destinations, "", new Vector3(1700f, Road, -580f), 0f, default, "Taxi"));
        w.Anchors.Add(new Anchor("TaxiDestination" + ++destinations, "", new Vector3(1070f, Road, -1000f), 90f, default, "Taxi"));

        // Speed radars on the long straights.
        var radarSpots = new (string Name, Vector3 Position, float Yaw)[]
        {
            ("RadarAvenue", new Vector3(0f, Road, 500f), 0f),
            ("RadarBoulevard", new Vector3(-400f, Road, 80f), 90f),
            ("RadarHighwayEast", PointNear(w.Roads.First(r => r.Name == "HighwayEast").Points, new Vector2(1000f, -10f)), 120f),
            ("RadarHighwayWest", PointNear(w.Roads.First(r => r.Name == "HighwayWest").Points, new Vector2(-1030f, 360f)), -50f),
            ("RadarPit", PointAlong(track, 260f, true, out _), pitYaw),
            ("RadarPortApron", new Vector3(1800f, Road, -665f), 90f),
        };
        var t = 0;
        foreach (var (name, p, yaw) in radarSpots)
        {
            var floor = 80f + 20f * t++;
            w.Radars.Add(new StarGate(name, p, yaw, new[] { floor, floor + 40f, floor + 80f }, new[] { 250, 500, 1000 }));
            w.Anchors.Add(new Anchor(name, SceneTags.SpeedRadar, p + new Vector3(0, 3f, 0), yaw, new Vector3(24f, 6f, 3f), "Radars"));
        }

        // Jump ramps.
        var rampSpots = new (string Name, Vector3 Foot, float Yaw, float Length, float Height)[]
        {
            ("JumpPark", new Vector3(-400f, WorldLayout.SlabHeight, 400f + 70f), 90f, 14f, 2.6f),
            ("JumpApron", new Vector3(1600f, Road, -640f), -90f, 18f, 3.4f),
            ("JumpDirt", PointNear(w.Roads.First(r => r.Name == "DirtLoop").Points, new Vector2(-2330f, 1200f)), 0f, 16f, 3f),
            ("JumpDrag", drag[^6] + new Vector3(0f, 0f, 0f), 0f, 20f, 4f),
        };
        foreach (var (name, foot, yaw, length, height) in rampSpots)
        {
            var y = name == "JumpDirt" ? YawAlong(w.Roads.First(r => r.Name == "DirtLoop").Points, foot) : yaw;
            w.Ramps.Add((foot, y, length, height, 6f));
            var fwd = new Vector3(MathF.Sin(y * Rotation.Deg2Rad), 0, MathF.Cos(y * Rotation.Deg2Rad));
            var top = foot + fwd * length + new Vector3(0, height + 1f, 0);
            var first = 12f + height * 4f;
            w.Jumps.Add(new StarGate(name, top, y, new[] { first, first * 1.6f, first * 2.3f }, new[] { 300, 600, 1200 }));
            w.Anchors.Add(new Anchor(name, SceneTags.JumpChallenge, top, y, new Vector3(7f, 3f, 2f), "Jumps"));
        }

        // Hidden keys: 33 spots off the main lines, spread over the three areas.
        var keyRng = new SeededRandom(33);
        var keys = 0;
        foreach (var block in w.Blocks.Where(b => b.Use is BlockUse.Park or BlockUse.Buildings).Take(14))
        {
            var p = new Vector3(block.Max.X - 3f, WorldLayout.SlabHeight + 1f, block.Min.Y + 3f);
            w.Anchors.Add(new Anchor("Key" + ++keys, SceneTags.Key, p, 0f, new Vector3(2f, 2f, 2f), "Keys"));
        }
        for (var i = 0; i < 7; i++)
        {
            var p = new Vector3(keyRng.Range(1120f, 1880f), Road + 1f, i % 2 == 0 ? -745f : -1175f);
            w.Anchors.Add(new Anchor("Key" + ++keys, SceneTags.Key, p, 0f, new Vector3(2f, 2f, 2f), "Keys"));
        }
        var dirtPoints = w.Roads.First(r => r.Name == "DirtLoop").Points;
        while (keys < 33)
        {
            var p = dirtPoints[(keys * 37) % dirtPoints.Length];
            w.Anchors.Add(new Anchor("Key" + ++keys, SceneTags.Key, p + new Vector3(0, 1f, 0), 0f, new Vector3(2f, 2f, 2f), "Keys"));
        }

        // Ad holograms, one per area.
        w.Anchors.Add(new Anchor("City_Plaza", SceneTags.Ad, plazaCentre + new Vector3(25f, 3f, 0f), 0f, new Vector3(10f, 6f, 10f), "Ads"));
        w.Anchors.Add(new Anchor("Port_Gate", SceneTags.Ad, new Vector3(1250f, Road + 3f, -560f), 0f, new Vector3(10f, 6f, 10f), "Ads"));
        w.Anchors.Add(new Anchor("Track_Hub", SceneTags.Ad, new Vector3(-1380f, Y(-1380f, 800f) + 3f, 800f), 0f, new Vector3(10f, 6f, 10f), "Ads"));
    }

    private static void AddRaceZone(WorldLayout w, int id, Vector3 start, float yaw, float laneGap)
    {
        var zone = "RaceZone" + id;
        w.Anchors.Add(new Anchor(zone, SceneTags.Race, start + new Vector3(0, 3f, 0), yaw, new Vector3(26f, 6f, 26f), "Race"));
        var fwd = new Vector3(MathF.Sin(yaw * Rotation.Deg2Rad), 0, MathF.Cos(yaw * Rotation.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        for (var slot = 0; slot < 4; slot++)
        {
            var lane = (slot % 2 == 0 ? -0.5f : 0.5f) * laneGap;
            var row = slot / 2;
            var startPoint = start + right * lane - fwd * (row * 9f);
            w.Anchors.Add(new Anchor($"{zone}/Start{slot}", "", startPoint + new Vector3(0, 0.1f, 0), yaw, default, "Race"));
            w.Anchors.Add(new Anchor($"{zone}/Spawn{slot}", "", startPoint - fwd * 14f + new Vector3(0, 0.1f, 0), yaw, default, "Race"));
        }
        w.Anchors.Add(new Anchor($"{zone}/StartLight", "", start + right * (laneGap + 3f) + new Vector3(0, 0.05f, 0), yaw, default, "Race"));
    }

    private static void PlanTimeTrials(WorldLayout w)
    {
        void Course(string name, Vector3[] points, float yaw, float three, int[] coins)
        {
            var cps = new Anchor[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                var next = points[Math.Min(i + 1, points.Length - 1)];
                var prev = points[Math.Max(i - 1, 0)];
                var d = next - prev;
                var y = MathF.Atan2(d.X, d.Z) * Rotation.Rad2Deg;
                cps[i] = new Anchor($"{name}/Checkpoint{i + 1}", SceneTags.Checkpoint, points[i] + new Vector3(0, 3f, 0), y, new Vector3(20f, 6f, 3f), "Events");
            }
            w.TimeTrials.Add(new TimeTrialCourse(name, points[0] - new Vector3(0, 0, 12f), yaw, cps, three, three * 1.2f, three * 1.5f, coins));
            w.Anchors.AddRange(cps);
        }
        Vector3 C(float x, float z) => new(x, Road, z);
        Course("TimeTrialLevel1", new[] { C(0, 300), C(0, 560), C(320, 560), C(320, 240), C(160, 80), C(160, -240) }, 0f, 48f, new[] { 1500, 900, 500 });
        Course("TimeTrialLevel2", new[] { C(480, 80), C(700, 80), C(1060, -100), C(1240, -420), C(1500, -590), C(1990, -800), C(1500, -1200), C(1060, -900) }, 90f, 75f, new[] { 2500, 1500, 800 });
        var t = w.Circuit.Points;
        Course("TimeTrialLevel3", Enumerable.Range(0, 10).Select(i => t[(i * t.Length / 10 + 20) % t.Length]).ToArray(), 0f, 110f, new[] { 4000, 2500, 1200 });
        Course("TimeTrialLevel4", new[] { C(-640, 240), C(-960, 300), C(-1260, 560) }.Select(p => p with { Y = GroundAt(w, p.X, p.Z) }).Concat(
            w.Roads.First(r => r.Name == "DirtLoop").Points.Where((_, i) => i % 40 == 0)).ToArray(), -90f, 140f, new[] { 5000, 3000, 1500 });
    }

    // ---- props and trees ----

    private static void PlanProps(WorldLayout w, SeededRandom rng)
    {
        // Cones and barriers round the drift apron and the drag strip; bins on pavements; fences at the park edges.
        var apron = w.Apron;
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
                var px = x + rng.Range(-7f, 7f);
                var pz = z + rng.Range(-7f, 7f);
                var hills = TerrainShape.Hills(px, pz);
                if (hills < 6f) continue;
                var density = TerrainShape.Fbm(px / 300f + 50f, pz / 300f, 2);
                if (density < 0.45f || rng.Value > density) continue;
                if (TerrainShape.CoastDistance(px, pz) > -40f) continue;
                if (roads.Nearest(px, pz, out _) < 22f) continue;
                if (Vector2.Distance(new Vector2(px, pz), new Vector2(w.Bowl.Center.X, w.Bowl.Center.Z)) < w.Bowl.Radius + 12f) continue;
                w.Trees.Add(new Vector3(px, 0f, pz));
            }
        // Street lamps along the city streets and the lit roads.
        foreach (var road in w.Roads.Where(r => r.Lamps))
        {
            var pts = road.Points.Length == 2 ? Line(new Vector2(road.Points[0].X, road.Points[0].Z), new Vector2(road.Points[1].X, road.Points[1].Z), 6f)
                .Select(p => new Vector3(p.X, road.Points[0].Y, p.Y)).ToArray() : road.Points;
            var run = 0f;
            for (var i = 1; i < pts.Length; i++)
            {
                var seg = Vector3.Distance(pts[i - 1], pts[i]);
                run += seg;
                if (run < 42f) continue;
                run = 0f;
                var d = Vector3.Normalize(pts[i] - pts[i - 1]);
                var right = new Vector3(d.Z, 0, -d.X);
                w.StreetLamps.Add(pts[i] + right * (road.Width * 0.5f + 1.2f));
            }
        }
    }

    // ---- helpers ----

    internal static float GroundAt(WorldLayout w, float x, float z)
    {
        var roads = new RoadIndex(w.Roads);
        var d = roads.Nearest(x, z, out var h);
        return d < 12f ? h : TerrainShape.Height(x, z);
    }

    private static Vector3 Flat(Vector2 p) => new(p.X, WorldLayout.SlabHeight, p.Y);

    private static Vector3 PointNear(Vector3[] points, Vector2 target) =>
        points.OrderBy(p => Vector2.DistanceSquared(new Vector2(p.X, p.Z), target)).First();

    private static float YawAlong(Vector3[] points, Vector3 at)
    {
        var i = Array.IndexOf(points, at);
        var a = points[Math.Max(0, i - 1)];
        var b = points[Math.Min(points.Length - 1, i + 1)];
        return MathF.Atan2(b.X - a.X, b.Z - a.Z) * Rotation.Rad2Deg;
    }

    /// <summary>The point <paramref name="distance"/> metres along a road, and the road's heading there.</summary>
    internal static Vector3 PointAlong(Vector3[] points, float distance, bool closed, out float yaw)
    {
        var run = 0f;
        var n = points.Length;
        for (var i = 0; i < (closed ? n : n - 1); i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var seg = Vector3.Distance(a, b);
            if (run + seg >= distance)
            {
                yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * Rotation.Rad2Deg;
                return Vector3.Lerp(a, b, (distance - run) / seg);
            }
            run += seg;
        }
        yaw = 0f;
        return points[^1];
    }

    /// <summary>A Catmull-Rom curve through the control points, resampled every <paramref name="spacing"/> metres.</summary>
    internal static Vector2[] Spline(Vector2[] control, bool closed, float spacing)
    {
        var dense = new List<Vector2>();
        var n = control.Length;
        var segments = closed ? n : n - 1;
        Vector2 At(int i) => closed ? control[((i % n) + n) % n] : control[Math.Clamp(i, 0, n - 1)];
        for (var s = 0; s < segments; s++)
        {
            Vector2 p0 = At(s - 1), p1 = At(s), p2 = At(s + 1), p3 = At(s + 2);
            for (var k = 0; k < 40; k++)
            {
                var t = k / 40f;
                var t2 = t * t;
                var t3 = t2 * t;
                dense.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        if (!closed) dense.Add(control[^1]);
        // Even spacing along the curve.
        var result = new List<Vector2> { dense[0] };
        var carry = 0f;
        for (var i = 1; i < dense.Count; i++)
        {
            var a = dense[i - 1];
            var b = dense[i];
            var seg = Vector2.Distance(a, b);
            while (carry + seg >= spacing)
            {
                var t = (spacing - carry) / seg;
                a = Vector2.Lerp(a, b, t);
                seg = Vector2.Distance(a, b);
                result.Add(a);
                carry = 0f;
            }
            carry += seg;
        }
        if (!closed && Vector2.Distance(result[^1], control[^1]) > spacing * 0.3f) result.Add(control[^1]);
        if (closed && Vector2.Distance(result[^1], result[0]) < spacing * 0.5f) result.RemoveAt(result.Count - 1);
        return result.ToArray();
    }

    private static Vector2[] Line(Vector2 a, Vector2 b, float spacing)
    {
        var count = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / spacing));
        return Enumerable.Range(0, count + 1).Select(i => Vector2.Lerp(a, b, i / (float)count)).ToArray();
    }

    /// <summary>Heights for a road through the hills: the ground smoothed along the road, so grades stay drivable.</summary>
    private static Vector3[] Heights(Vector2[] points, bool closed)
    {
        var n = points.Length;
        var h = points.Select(p => MathF.Max(TerrainShape.Height(p.X, p.Y), WorldLayout.GroundHeight) + 0.15f).ToArray();
        for (var pass = 0; pass < 4; pass++)
        {
            var next = new float[n];
            for (var i = 0; i < n; i++)
            {
                float sum = 0f;
                var count = 0;
                for (var k = -7; k <= 7; k++)
                {
                    var j = i + k;
                    if (closed) j = ((j % n) + n) % n;
                    else if (j < 0 || j >= n) continue;
                    sum += h[j];
                    count++;
                }
                next[i] = sum / count;
            }
            h = next;
        }
        // Cap the grade: pull heights towards their neighbours until no step climbs more than 12 %.
        const float grade = 0.12f;
        for (var pass = 0; pass < 60; pass++)
        {
            var changed = false;
            for (var i = 1; i < n + (closed ? 1 : 0); i++)
            {
                var a = i - 1;
                var b = i % n;
                var run = Vector2.Distance(points[a], points[b]);
                var diff = h[b] - h[a];
                var limit = run * grade;
                if (MathF.Abs(diff) <= limit) continue;
                var excess = (MathF.Abs(diff) - limit) * 0.5f * MathF.Sign(diff);
                h[a] += excess;
                h[b] -= excess;
                changed = true;
            }
            if (!changed) break;
        }
        return points.Select((p, i) => new Vector3(p.X, h[i], p.Y)).ToArray();
    }

    /// <summary>A strip levelled to its mean height (the drag strip).</summary>
    private static Vector3[] Level(Vector3[] points)
    {
        var mean = points.Average(p => p.Y);
        return points.Select(p => p with { Y = mean }).ToArray();
    }
}

/// <summary>Nearest-road queries over a grid of road segments.</summary>
public sealed class RoadIndex
{
    private const float Cell = 40f;
    private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, float HalfWidth)>> _cells = new();

    public RoadIndex(IEnumerable<RoadPath> roads)
    {
        foreach (var road in roads)
        {
            var pts = road.Points;
            var count = road.Closed ? pts.Length : pts.Length - 1;
            for (var i = 0; i < count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                // Long straight city segments are split so each cell holds short pieces.
                var pieces = Math.Max(1, (int)(Vector3.Distance(a, b) / Cell));
                for (var k = 0; k < pieces; k++)
                {
                    var pa = Vector3.Lerp(a, b, k / (float)pieces);
                    var pb = Vector3.Lerp(a, b, (k + 1) / (float)pieces);
                    var key = Key((pa.X + pb.X) * 0.5f, (pa.Z + pb.Z) * 0.5f);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
                    list.Add((pa, pb, road.Width * 0.5f));
                }
            }
        }
    }

    private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    /// <summary>Distance from (x, z) to the nearest road's edge (negative on the road) and that road's height there.</summary>
    public float Nearest(float x, float z, out float height, int reach = 2)
    {
        var (cx, cz) = Key(x, z);
        var best = float.MaxValue;
        height = 0f;
        var p = new Vector2(x, z);
        for (var i = -reach; i <= reach; i++)
            for (var j = -reach; j <= reach; j++)
            {
                if (!_cells.TryGetValue((cx + i, cz + j), out var list)) continue;
                foreach (var (a, b, half) in list)
                {
                    var a2 = new Vector2(a.X, a.Z);
                    var ab = new Vector2(b.X, b.Z) - a2;
                    var t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    var d = Vector2.Distance(p, a2 + ab * t) - half;
                    if (d < best)
                    {
                        best = d;
                        height = a.Y + (b.Y - a.Y) * t;
                    }
                }
            }
        return best;
    }
}
