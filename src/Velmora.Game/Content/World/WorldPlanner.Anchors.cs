/*
 * Places the world's named points, trigger boxes and star targets on roads and blocks that are
 * already in the layout. PlanAnchors works section by section, hands each race start to
 * AddRaceZone and the courses to PlanTimeTrials, and all three append to the lists of the one
 * WorldLayout they are given. Roads, blocks and the apron must be planned first, because they are
 * looked up by name or use and First throws when nothing matches. Road heights must be settled as
 * well, since positions are copied out of the point arrays and do not follow later changes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Content.World;

internal static partial class WorldPlanner
{
    /// <summary>How far beside the road's centre line a billboard stands.</summary>
    private const float BillboardSide = 10f;

    // ---- anchors ----

    private static void PlanAnchors(WorldLayout w, SeededRandom rng)
    {
        var track = w.Circuit.Points;
        var drag = w.DragStrip.Points;
        float Y(float x, float z) => GroundAt(w, x, z) + 0.1f;

        // The three spawn anchors come first because the safe zones and the billboards below look
        // them up by name.
        w.Anchors.Add(new Anchor("SpawnPosition", "", new Vector3(160f, Road + 0.1f, 150f), 0f));
        w.Anchors.Add(new Anchor("PortPosition", "", new Vector3(1300f, Road + 0.1f, -665f), 90f));
        var pit = PointAlong(track, 110f, closed: true, out var pitYaw);
        w.Anchors.Add(new Anchor("RaceTrackPosition", "", pit + new Vector3(0, 0.1f, 0), pitYaw));

        // The count is taken before the new anchor is added, so numbering starts at 0 for each
        // tag. ZoneBoxes yields two City boxes, and the count keeps their names apart as 0 and 1.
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
        // First and Last give two different blocks only if the city has at least two fuel station
        // blocks; with none, the lookup throws.
        var cityB = w.Blocks.Last(b => b.Use == BlockUse.FuelStation);
        var stations = new[]
        {
            new FuelStation("PetrolCity1", Flat((cityA.Min + cityA.Max) * 0.5f), 0f, SceneTags.City),
            new FuelStation("PetrolCity2", Flat((cityB.Min + cityB.Max) * 0.5f), 90f, SceneTags.City),
            new FuelStation("PetrolPort", new Vector3(1160f, WorldLayout.SlabHeight, -520f), 0f, SceneTags.Port),
            new FuelStation("PetrolTrack", new Vector3(-1340f, Y(-1340f, 760f), 760f), 60f, SceneTags.Track),
        };
        w.FuelStations.AddRange(stations);
        // Array order sets the numbers: PetrolPosition1 and PetrolZone1 belong to PetrolCity1, and
        // number 4 to PetrolTrack. Reordering the array renames the anchors.
        for (var i = 0; i < stations.Length; i++)
        {
            var s = stations[i];
            w.Anchors.Add(new Anchor("PetrolPosition" + (i + 1), "", s.Position + new Vector3(0, 0.1f, 0), s.Yaw, default, "Petrol"));
            w.Anchors.Add(new Anchor("PetrolZone" + (i + 1), SceneTags.GetPetrol, s.Position + new Vector3(0, 2f, 0), s.Yaw, new Vector3(22f, 5f, 16f), "Petrol"));
        }

        // Race zones: a drag race at the drag strip, a drift race on the apron, a drag race up the city avenue.
        var dragStart = drag[5];
        // The start is the sixth strip point, about 40 m in at 8 m spacing, which leaves room for
        // the rear spawn points 23 m behind it.
        AddRaceZone(w, 0, dragStart, 0f, 9f);
        // Takes the strip point whose Z is closest to 402 m ahead, so the line gets the height of
        // a real road point. Comparing Z alone is enough because the strip runs straight along +Z.
        var finishDrag = drag.OrderBy(p => MathF.Abs(p.Z - (dragStart.Z + 402f))).First();
        w.Anchors.Add(new Anchor("FinishLineDrag0", SceneTags.FinishLine, finishDrag + new Vector3(0, 2f, 0), 0f, new Vector3(24f, 5f, 2f), "Race"));
        AddRaceZone(w, 1, new Vector3(1250f, Road + 0.02f, -665f), 90f, 10f);
        var apron = w.Apron;
        // The apron corners are Vector2, so their Y is world Z. The box covers the whole apron,
        // 870 by 80 m around (1525, -665), from 1 m below road level to 7 m above it.
        w.Anchors.Add(new Anchor("DriftArea", SceneTags.DriftArea, new Vector3((apron.Min.X + apron.Max.X) * 0.5f, Road + 3f, (apron.Min.Y + apron.Max.Y) * 0.5f), 0f,
            new Vector3(apron.Max.X - apron.Min.X, 8f, apron.Max.Y - apron.Min.Y), "Race"));
        AddRaceZone(w, 2, new Vector3(0f, Road + 0.02f, -370f), 0f, 6f);
        // From Z -370 to 32 is 402 m, the same distance as on the drag strip.
        w.Anchors.Add(new Anchor("FinishLineDrag2", SceneTags.FinishLine, new Vector3(0f, Road + 2f, 32f), 0f, new Vector3(20f, 5f, 2f), "Race"));
        // Measured along the circuit like the pit spawn, 40 here against 110 there, so cars spawn
        // past the line.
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
        // The index counts all blocks, giving 1, 4, 7 and so on, up to 14 pick-ups. Standing 2.5 m
        // inside the west edge keeps them on the 4.5 m pavement. Block 10 also passes the
        // destination test below, but that point lies on the north edge, so the two do not
        // coincide.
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
        // The port destinations continue the city's counter, so their numbers depend on how many
        // blocks matched above.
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
            // The lowest target rises by 20 km/h per radar in table order: RadarAvenue gets 80,
            // 120 and 160, RadarPortApron 180, 220 and 260. Inserting a row shifts the targets of
            // those after it.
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
            // The dirt ramp takes its heading from the road at its foot, so the 0 in its table row
            // is not used.
            var y = name == "JumpDirt" ? YawAlong(w.Roads.First(r => r.Name == "DirtLoop").Points, foot) : yaw;
            w.Ramps.Add((foot, y, length, height, 6f));
            // Yaw 0 points along +Z and yaw 90 along +X; the other heading vectors here follow the
            // same convention.
            var fwd = new Vector3(MathF.Sin(y * Rotation.Deg2Rad), 0, MathF.Cos(y * Rotation.Deg2Rad));
            // The gate is centred 1 m above the ramp's upper end, so its 3 m high box reaches from
            // 0.5 m below the lip to 2.5 m above.
            var top = foot + fwd * length + new Vector3(0, height + 1f, 0);
            // Higher ramps ask for longer jumps. JumpPark, 2.6 m high, gives 12 + 10.4 = 22.4 m
            // for one star, then about 35.8 and 51.5 m.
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
            // Even keys go north of the container blocks and odd ones south of them; the rows
            // themselves lie between Z -1130 and about -782.
            var p = new Vector3(keyRng.Range(1120f, 1880f), Road + 1f, i % 2 == 0 ? -745f : -1175f);
            w.Anchors.Add(new Anchor("Key" + ++keys, SceneTags.Key, p, 0f, new Vector3(2f, 2f, 2f), "Keys"));
        }
        var dirtPoints = w.Roads.First(r => r.Name == "DirtLoop").Points;
        while (keys < 33)
        {
            // Fills up to 33 however many keys the blocks supplied. The index uses the count
            // before it is raised, and steps of 37 points, about 296 m at 8 m spacing, spread the
            // keys along the road and wrap at its end.
            var p = dirtPoints[(keys * 37) % dirtPoints.Length];
            w.Anchors.Add(new Anchor("Key" + ++keys, SceneTags.Key, p + new Vector3(0, 1f, 0), 0f, new Vector3(2f, 2f, 2f), "Keys"));
        }

        // Ad holograms, one per area.
        w.Anchors.Add(new Anchor("City_Plaza", SceneTags.Ad, plazaCentre + new Vector3(25f, 3f, 0f), 0f, new Vector3(10f, 6f, 10f), "Ads"));
        w.Anchors.Add(new Anchor("Port_Gate", SceneTags.Ad, new Vector3(1250f, Road + 3f, -560f), 0f, new Vector3(10f, 6f, 10f), "Ads"));
        w.Anchors.Add(new Anchor("Track_Hub", SceneTags.Ad, new Vector3(-1380f, Y(-1380f, 800f) + 3f, 800f), 0f, new Vector3(10f, 6f, 10f), "Ads"));

        // Billboards: in each area a service billboard and one of the game's own, beside the road ahead of
        // the area's spawn point and facing the cars that leave it.
        foreach (var (area, spawn) in new[] { ("City", "SpawnPosition"), ("Port", "PortPosition"), ("Track", "RaceTrackPosition") })
        {
            var s = w.Anchor(spawn);
            var fwd = new Vector3(MathF.Sin(s.Yaw * Rotation.Deg2Rad), 0, MathF.Cos(s.Yaw * Rotation.Deg2Rad));
            // Right of the heading: at yaw 0 forward is +Z and this gives +X. A negative side
            // value therefore means left.
            var right = new Vector3(fwd.Z, 0, -fwd.X);
            foreach (var (suffix, ahead, side, turn) in new[] { ("", 40f, -BillboardSide, -10f), ("_Own", 65f, BillboardSide, 10f) })
            {
                var p = s.Position + fwd * ahead + right * side;
                // Height is sampled at the billboard's own spot, because the ground there can
                // differ from that at the spawn point.
                w.Anchors.Add(new Anchor("Billboard_" + area + suffix, "", new Vector3(p.X, GroundAt(w, p.X, p.Z), p.Z), s.Yaw + turn, default, "Billboards"));
            }
        }
    }

    /// <summary>
    /// Adds one race start: the trigger, four start slots with a spawn point behind each, the start
    /// light and the invite entry. Names hang on the id, so each id may be used once. The 26 m box
    /// reaches 13 m behind the start and so holds both rows, while the spawn points at 14 and 23 m
    /// lie outside it.
    /// </summary>
    private static void AddRaceZone(WorldLayout w, int id, Vector3 start, float yaw, float laneGap)
    {
        var zone = "RaceZone" + id;
        w.Anchors.Add(new Anchor(zone, SceneTags.Race, start + new Vector3(0, 3f, 0), yaw, new Vector3(26f, 6f, 26f), "Race"));
        var fwd = new Vector3(MathF.Sin(yaw * Rotation.Deg2Rad), 0, MathF.Cos(yaw * Rotation.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        for (var slot = 0; slot < 4; slot++)
        {
            // Even slots go left and odd ones right, two to a row. With a gap of 9 m, slot 3
            // stands 4.5 m to the right and 9 m back.
            var lane = (slot % 2 == 0 ? -0.5f : 0.5f) * laneGap;
            var row = slot / 2;
            var startPoint = start + right * lane - fwd * (row * 9f);
            w.Anchors.Add(new Anchor($"{zone}/Start{slot}", "", startPoint + new Vector3(0, 0.1f, 0), yaw, default, "Race"));
            w.Anchors.Add(new Anchor($"{zone}/Spawn{slot}", "", startPoint - fwd * 14f + new Vector3(0, 0.1f, 0), yaw, default, "Race"));
        }
        // The light stands clear of the lanes: a 9 m gap puts it 12 m to the right, just outside
        // the drag strip's 11 m half width.
        w.Anchors.Add(new Anchor($"{zone}/StartLight", "", start + right * (laneGap + 3f) + new Vector3(0, 0.05f, 0), yaw, default, "Race"));
        // Where an invited player arrives: inside the zone's trigger, between the two rows of slots, 3.4 m above the road.
        w.Anchors.Add(new Anchor($"{zone}/InviteEntry", "", start - fwd * 4.5f + new Vector3(0, WorldContent.InviteEntryHeight, 0), yaw, default, "Race"));
    }

    private static void PlanTimeTrials(WorldLayout w)
    {
        // Turns a list of points into checkpoints and a course. Points must be in driving order,
        // as each heading comes from its neighbours.
        void Course(string name, Vector3[] points, float yaw, float three, int[] coins)
        {
            var cps = new Anchor[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                // Clamping the indices makes the first and last checkpoints use their single
                // neighbour, while the others take the direction from the previous point to the
                // next. The first leg of TimeTrialLevel1 runs along +Z, heading 0, so its
                // checkpoint gets yaw 180.
                var next = points[Math.Min(i + 1, points.Length - 1)];
                var prev = points[Math.Max(i - 1, 0)];
                var d = next - prev;
                // A checkpoint faces back along the course: its start and respawn poses stand along its
                // forward and turn round to drive through it.
                var y = MathF.Atan2(d.X, d.Z) * Rotation.Rad2Deg + 180f;
                cps[i] = new Anchor($"{name}/Checkpoint{i + 1}", SceneTags.Checkpoint, points[i] + new Vector3(0, 3f, 0), y, new Vector3(20f, 6f, 3f), "Events");
            }
            // The two and one star times follow from the three star time: 48 s gives 57.6 and 72
            // s.
            w.TimeTrials.Add(new TimeTrialCourse(name, points[0] - new Vector3(0, 0, 12f), yaw, cps, three, three * 1.2f, three * 1.5f, coins));
            // The course and the anchor list hold the same Anchor objects, so checkpoints can also
            // be found by name or tag.
            w.Anchors.AddRange(cps);
        }
        Vector3 C(float x, float z) => new(x, Road, z);
        Course("TimeTrialLevel1", new[] { C(0, 300), C(0, 560), C(320, 560), C(320, 240), C(160, 80), C(160, -240) }, 0f, 48f, new[] { 1500, 900, 500 });
        Course("TimeTrialLevel2", new[] { C(480, 80), C(700, 80), C(1060, -100), C(1240, -420), C(1500, -590), C(1990, -800), C(1500, -1200), C(1060, -900) }, 90f, 75f, new[] { 2500, 1500, 800 });
        var t = w.Circuit.Points;
        // Picks ten points at equal index steps, shifted by 20 and wrapped round the closed
        // circuit. With 500 points these would be 20, 70 and so on up to 470.
        Course("TimeTrialLevel3", Enumerable.Range(0, 10).Select(i => t[(i * t.Length / 10 + 20) % t.Length]).ToArray(), 0f, 110f, new[] { 4000, 2500, 1200 });
        // The three approach points leave the flat city, so their road height is replaced by the
        // ground height. Every 40th point of the dirt road follows, starting with its first.
        Course("TimeTrialLevel4", new[] { C(-640, 240), C(-960, 300), C(-1260, 560) }.Select(p => p with { Y = GroundAt(w, p.X, p.Z) }).Concat(
            w.Roads.First(r => r.Name == "DirtLoop").Points.Where((_, i) => i % 40 == 0)).ToArray(), -90f, 140f, new[] { 5000, 3000, 1500 });
    }
}
