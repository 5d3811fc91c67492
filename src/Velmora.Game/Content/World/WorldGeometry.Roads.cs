/*
 * Turns road paths into drivable strips with skirts, painted markings, kerbs, guard rails and city
 * crossings. BuildRoads sends ordinary roads straight to BuildRoadStrip, while city streets are
 * first cut into stretches between crossings, and BuildIntersections fills the squares left open.
 * BuildRoadStrip works out a sideways direction and a running distance for each point, and the
 * marking, kerb and rail methods place their geometry from those same arrays. The count passed
 * along is the number of segments, which equals the number of points on a closed road and one less
 * on an open one.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
    // ---- roads ----

    private void BuildRoads()
    {
        foreach (var road in _w.Roads)
        {
            // The name decides the route: a road whose name starts with "Street" is laid on the
            // city grid, and from its points only the direction and position are read.
            if (road.Name.StartsWith("Street", StringComparison.Ordinal)) BuildCityStreet(road);
            else BuildRoadStrip(road);
        }
        BuildIntersections();
    }

    /// <summary>
    /// Dirt is the one surface with its own material and collider group; the rest share asphalt and
    /// Ground.
    /// </summary>
    private string SurfaceMaterial(RoadSurface s) => s == RoadSurface.Dirt ? M.DirtRoad : M.Asphalt;
    private string SurfaceCollider(RoadSurface s) => s == RoadSurface.Dirt ? ColliderGroups.Dirt : ColliderGroups.Ground;

    /// <summary>A road along its points: the carriageway, sloping skirts down into the ground, markings, kerbs and rails.</summary>
    private void BuildRoadStrip(RoadPath road)
    {
        var p = road.Points;
        var n = p.Length;
        var count = road.Closed ? n : n - 1;
        var half = road.Width * 0.5f;
        // Sideways unit vectors, level with the ground. Each comes from the line between the
        // neighbouring points, so segments meet at a shared edge in bends; the ends of an open
        // road use their single neighbour.
        var rights = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var a = road.Closed ? p[(i - 1 + n) % n] : p[Math.Max(0, i - 1)];
            var b = road.Closed ? p[(i + 1) % n] : p[Math.Min(n - 1, i + 1)];
            var t = b - a;
            // Heading +Z gives +X and heading +X gives -Z. The neighbours must differ in X or Z,
            // or there is nothing to normalise.
            rights[i] = Vector3.Normalize(new Vector3(t.Z, 0, -t.X));
        }
        // One entry more than there are points, so that a closed road has the distance at the end
        // of its last segment. Using dist[i + 1] there, not dist[j], keeps the texture from
        // running back to zero.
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
            // With no collider builder, the loop below runs for the visible mesh alone and
            // isCollider stays false.
            var cb = flat ? null : C(group, at, 16);
            foreach (var b in cb == null ? new[] { vb } : new[] { vb, cb })
            {
                var isCollider = b == cb;
                // The texture repeats every 8 m along the road and spans its width once, from u 0
                // to 1.
                int Vtx(Vector3 pos, float u, float v) => b.Vertex(pos, Vector3.UnitY, new Vector2(u, v / 8f));
                var l0 = p[i] - rights[i] * half; var r0 = p[i] + rights[i] * half;
                var l1 = p[j] - rights[j] * half; var r1 = p[j] + rights[j] * half;
                // Skirts drop 0.6 m over 1.2 m outwards, which hides the gap between the road's
                // edge and uneven ground.
                var skirt = new Vector3(0, -0.6f, 0);
                int a0 = Vtx(l0, 0, dist[i]), b0 = Vtx(r0, 1, dist[i]), a1 = Vtx(l1, 0, dist[i + 1]), b1 = Vtx(r1, 1, dist[i + 1]);
                b.QuadFacing(0, a0, b0, b1, a1, Vector3.UnitY);
                // Colliders stop at the carriageway; the skirts are only drawn.
                if (isCollider) continue;
                int sl0 = Vtx(l0 - rights[i] * 1.2f + skirt, -0.1f, dist[i]), sl1 = Vtx(l1 - rights[j] * 1.2f + skirt, -0.1f, dist[i + 1]);
                int sr0 = Vtx(r0 + rights[i] * 1.2f + skirt, 1.1f, dist[i]), sr1 = Vtx(r1 + rights[j] * 1.2f + skirt, 1.1f, dist[i + 1]);
                // The last argument tells which way the quad should face: up and to the left here,
                // up and to the right for the next one.
                b.QuadFacing(0, sl0, a0, a1, sl1, Vector3.UnitY - rights[i]);
                b.QuadFacing(0, b0, sr0, sr1, b1, Vector3.UnitY + rights[i]);
            }
        }
        if (road.Markings) RoadMarkings(road, p, rights, dist, count);
        if (road.Surface == RoadSurface.Track) Kerbs(road, p, rights, count);
        if (road.Barriers) Rails(road, p, rights, count);
    }

    /// <summary>
    /// The 12 m margin round the point must also lie in the flat land, so a road near its border
    /// still gets a collider.
    /// </summary>
    private static bool IsFlatRoad(Vector3 p) =>
        MathF.Abs(p.Y - WorldLayout.RoadHeight) < 0.01f && InFlatLand(p.X - 12f, p.Z - 12f, p.X + 12f, p.Z + 12f);

    /// <summary>
    /// Takes points apart from the road because city streets pass a finer set. The arrays p, rights
    /// and dist must share the same indexes.
    /// </summary>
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
                // A segment is drawn or skipped as a whole, by the distance at its start. With
                // points 5 m apart, the starts 0, 5 and 10 give 0, 1 and 2, so the middle one is
                // left out.
                if (dashed && ((int)(dist[i] / 4.5f)) % 2 == 1) continue;
                // Paint is raised 2 cm so it does not flicker against the road.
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
        // Negative offsets are on the left. On a road 12 m wide the edge lines run at -5.5 and
        // 5.5.
        Strip(-half + 0.5f, 0.15f, white, false);
        Strip(half - 0.5f, 0.15f, white, false);
        // Four or more lanes get a double yellow centre line and a dashed line halfway to each
        // edge. Narrower roads get a dashed centre line, except on track surfaces.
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
            // The colour changes with each segment, so the stripes are as long as the spacing of
            // the points.
            var color = (i / 1) % 2 == 0 ? Color.FromRgba32(0xD32222FF) : Color.FromRgba32(0xF2F2F2FF);
            foreach (var side in new[] { -1f, 1f })
            {
                var vb = V(M.TrackKerb, p[i], 8);
                // The kerb starts 0.2 m inside the road's edge and ends 0.9 m outside it, rising
                // from 3 to 6 cm on the way, so the overlap lies above the asphalt.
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
        // On track surfaces the rail stands further out, which leaves room for the kerb's 0.9 m
        // overhang.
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
                // A post at every second point, 0.8 high, so its top ends inside the beam that
                // spans 0.45 to 0.9.
                if (i % 2 == 0) V(M.Metal, a, 24).Box(0, a + new Vector3(0, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f), bottom: false);
            }
        }
    }

    /// <summary>A horizontal beam between two ground points, from height y0 to y1, thickness t.</summary>
    private static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float y0, float y1, float t)
    {
        var d = c - a;
        // Length and heading are measured on the level, so the beam stays horizontal on a slope,
        // at the mean height of its ends.
        d.Y = 0;
        var len = d.Length();
        // Points this close together give no usable heading.
        if (len < 0.01f) return;
        // The angle turns the box's Z axis onto the line: for d = (10, 0, 0) it is a quarter turn.
        // The extra 5 cm of length closes the joints in bends.
        var yaw = MathF.Atan2(d.X, d.Z);
        var centre = (a + c) * 0.5f + new Vector3(0, (y0 + y1) * 0.5f, 0);
        // Lengths of a rail abut end to end: only the long sides and the top show.
        b.Box(0, centre, new Vector3(t, y1 - y0, len + 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), 1f,
            BoxFaces.PositiveX | BoxFaces.NegativeX | BoxFaces.Top);
    }

    /// <summary>
    /// Lays a street as separate stretches between neighbouring crossings, each with its own
    /// surface, markings and zebra stripes.
    /// </summary>
    private void BuildCityStreet(RoadPath road)
    {
        var xs = WorldLayout.CityX;
        var zs = WorldLayout.CityZ;
        // A street must run exactly along one axis; equal X on its first two points means it runs
        // along Z.
        var alongZ = road.Points[0].X == road.Points[1].X;
        var fixedCoord = alongZ ? road.Points[0].X : road.Points[0].Z;
        var crossings = alongZ ? zs : xs;
        var half = road.Width * 0.5f;
        for (var k = 0; k < crossings.Length - 1; k++)
        {
            var w0 = alongZ ? WorldPlanner.StreetWidthZ(crossings[k]) : WorldPlanner.StreetWidthX(crossings[k]);
            var w1 = alongZ ? WorldPlanner.StreetWidthZ(crossings[k + 1]) : WorldPlanner.StreetWidthX(crossings[k + 1]);
            // Each stretch starts and ends at the edge of the crossing street. Crossings at 0 and
            // 100 with widths 12 and 20 give a stretch from 6 to 90. The grid values must rise for
            // s0 to stay below s1.
            var s0 = crossings[k] + w0 * 0.5f;
            var s1 = crossings[k + 1] - w1 * 0.5f;
            // Maps along and across to world axes. The minus sign makes positive across the
            // right-hand side for both directions, as in rights.
            Vector3 P(float along, float across) => alongZ
                ? new Vector3(fixedCoord + across, WorldLayout.RoadHeight, along)
                : new Vector3(along, WorldLayout.RoadHeight, fixedCoord - across);
            var segment = new RoadPath(road.Name + "_" + k, new[] { P(s0, 0), P(s1, 0) }, road.Width, RoadSurface.Asphalt, Lanes: road.Lanes);
            // A straight, level street is one long quad; only its markings follow the 10 m steps (for the dashes).
            BuildRoadStrip(segment with { Markings = false });
            var points = Resample(segment.Points, 10f);
            var rights = new Vector3[points.Length];
            var dist = new float[points.Length + 1];
            // Same rule as in BuildRoadStrip; one vector serves for each point because the stretch
            // is straight.
            var right = Vector3.Normalize(new Vector3(points[^1].Z - points[0].Z, 0, points[0].X - points[^1].X));
            for (var i = 0; i < points.Length; i++)
            {
                rights[i] = right;
                if (i > 0) dist[i] = dist[i - 1] + Vector3.Distance(points[i - 1], points[i]);
            }
            // The distances start at zero for each stretch, so its lane dashes begin anew after a
            // crossing.
            RoadMarkings(segment with { Points = points }, points, rights, dist, points.Length - 1);
            // Zebra crossings at both ends.
            foreach (var (at, dir) in new[] { (s0 + 2.5f, 1f), (s1 - 2.5f, -1f) })
                for (var x = -half + 1f; x < half - 0.6f; x += 1.2f)
                {
                    // Stripes are 0.6 m wide and 1.2 m apart; a half width of 6 gives nine. They
                    // lie 2 mm above the lane lines they cross, so they show on top.
                    var c = P(at, x + 0.3f) + new Vector3(0, 0.022f, 0);
                    // Mark does not rotate, so the 3 m side is put on the axis the street follows.
                    var size = alongZ ? new Vector2(0.6f, 3f) : new Vector2(3f, 0.6f);
                    Mark(c, size, Color.FromRgba32(0xF2F2F2FF));
                    _ = dir;
                }
        }
    }

    /// <summary>A flat painted rectangle lying on the ground (markings, stripes).</summary>
    private void Mark(Vector3 centre, Vector2 size, Color color)
    {
        // The rectangle keeps to the world axes, with size.X along X and size.Y along Z. It is
        // drawn at the height given, so callers add the lift above the ground themselves.
        var vb = V(M.RoadMarkings, centre, 4);
        var h = size * 0.5f;
        var a = vb.Vertex(centre + new Vector3(-h.X, 0, -h.Y), Vector3.UnitY, new Vector2(0, 0), color);
        var b = vb.Vertex(centre + new Vector3(h.X, 0, -h.Y), Vector3.UnitY, new Vector2(1, 0), color);
        var c = vb.Vertex(centre + new Vector3(h.X, 0, h.Y), Vector3.UnitY, new Vector2(1, 1), color);
        var d = vb.Vertex(centre + new Vector3(-h.X, 0, h.Y), Vector3.UnitY, new Vector2(0, 1), color);
        vb.QuadFacing(0, a, b, c, d, Vector3.UnitY);
    }

    /// <summary>
    /// Divides the straight line from the first point to the last and ignores points between them,
    /// so it suits straight stretches only.
    /// </summary>
    private static Vector3[] Resample(Vector3[] pts, float spacing)
    {
        var a = pts[0];
        var b = pts[^1];
        // The step is fitted to the length, so both ends are kept: 84 m at a spacing of 10 gives 8
        // steps of 10.5 m. The minimum of 1 avoids dividing by zero on very short lines.
        var count = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / spacing));
        return Enumerable.Range(0, count + 1).Select(i => Vector3.Lerp(a, b, i / (float)count)).ToArray();
    }

    private void BuildIntersections()
    {
        foreach (var x in WorldLayout.CityX)
            foreach (var z in WorldLayout.CityZ)
            {
                // These half widths are the same ones BuildCityStreet cuts from its stretches, so
                // the squares meet the streets without gap or overlap; change both together.
                var hx = WorldPlanner.StreetWidthX(x) * 0.5f;
                var hz = WorldPlanner.StreetWidthZ(z) * 0.5f;
                var y = WorldLayout.RoadHeight;
                var c = new Vector3(x, y, z);
                V(M.Asphalt, c, 8).FlatQuad(0, new Vector3(x - hx, y, z - hz), new Vector3(x + hx, y, z - hz), new Vector3(x + hx, y, z + hz), new Vector3(x - hx, y, z + hz), Vector3.UnitY, 1f / 8f);
            }
    }
}
