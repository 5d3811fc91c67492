/*
 * Builds the race-track area: finish line, grandstand, pit building, drag strip gantry, tunnels,
 * ramps and the bowl. BuildTrack places the first four itself, then calls Tunnel and Ramp for each
 * layout entry and Bowl once. Visible shapes go to Visuals and collision shapes to Colliders, and
 * the two differ where a plain box or no collision at all is enough. Tunnel also appends to the
 * layout's Anchors, so building twice from one layout would add those entries again.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Geometry;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

public sealed partial class WorldGeometry
{
    // ---- race-track area ----

    private void BuildTrack()
    {
        // Start/finish line across the circuit, a grandstand and pit building beside the pit straight.
        var line = _w.Anchor("FinishLineCircuit");
        var rot = line.Rotation;
        // The anchor is treated as floating 2 above the road surface. The extra 0.035 lifts the
        // thin line clear of the asphalt, so the two do not flicker.
        var lineY = line.Position.Y - 2f + 0.035f;
        var fl = V(M.FinishLine, line.Position, 64);
        fl.Box(0, new Vector3(line.Position.X, lineY, line.Position.Z), new Vector3(14f, 0.01f, 1.6f), rot, 1f, bottom: false);
        // The stand lies on the anchor's local +X side and the pit building on the opposite side,
        // so turning the anchor turns the whole group.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var stand = line.Position + right * 22f;
        stand.Y = line.Position.Y - 2f;
        var concrete = V(M.Concrete, stand, 400);
        var solid = C(ColliderGroups.Solid, stand, 400);
        // Centre and height grow together so that each step reaches down to the ground: k = 0
        // spans 0 to 0.8, k = 5 has its centre at 4.4 and spans 0 to 8.8.
        for (var k = 0; k < 6; k++)
        {
            var step = stand + right * (k * 1.6f) + new Vector3(0, 0.4f + k * 0.8f, 0);
            concrete.Box(0, step, new Vector3(1.6f, 0.8f + k * 1.6f, 90f), rot);
        }
        // One box stands in for the six steps in collision. It covers their full depth, from -1 to
        // 9 against -0.8 to 8.8, but is only 5 high.
        solid.Box(0, stand + right * 4f + new Vector3(0, 2.5f, 0), new Vector3(10f, 5f, 90f), rot);
        var roof = V(M.Metal, stand, 48);
        roof.Box(0, stand + right * 5f + new Vector3(0, 9f, 0), new Vector3(11f, 0.4f, 92f), rot);
        var pit = line.Position - right * 24f;
        pit.Y = line.Position.Y - 2f;
        var pb = V(M.Building, pit, 48);
        pb.Tint = Color.FromRgba32(0xDADDE0FF);
        pb.Box(0, pit + new Vector3(0, 4f, 0), new Vector3(14f, 8f, 70f), rot, 1f / 4f);
        // Tint stays set on the builder, which other geometry of this material may share, so it is
        // put back to white.
        pb.Tint = Color.White;
        solid.Box(0, pit + new Vector3(0, 4f, 0), new Vector3(14f, 8f, 70f), rot);

        // Drag strip start gantry.
        var drag = _w.DragStrip.Points;
        // The strip needs at least six points, or this index throws. The posts are offset along
        // world X without rotation, which fits a strip running along Z.
        var gantry = drag[5];
        var metal = V(M.Metal, gantry, 200);
        foreach (var side in new[] { -12f, 12f })
        {
            metal.Box(0, gantry + new Vector3(side, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
            solid.Box(0, gantry + new Vector3(side, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f));
        }
        // The beam's 24.5 is the 24 between post centres plus half a post at each end. It has no
        // collision.
        metal.Box(0, gantry + new Vector3(0, 7f, 0), new Vector3(24.5f, 0.8f, 0.8f));

        foreach (var (a, b, width) in _w.Tunnels) Tunnel(a, b, width);
        foreach (var ramp in _w.Ramps) Ramp(ramp.Foot, ramp.Yaw, ramp.Length, ramp.Height, ramp.Width);
        Bowl();
    }

    /// <summary>A lit concrete tube over the road, buried in an earth mound.</summary>
    private void Tunnel(Vector3 a, Vector3 b, float width)
    {
        var d = b - a;
        // Flattening first makes len the horizontal distance, which the yaw and the pitch below
        // both rely on.
        d.Y = 0;
        var len = d.Length();
        var yaw = MathF.Atan2(d.X, d.Z);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var mid = (a + b) * 0.5f;
        var pitch = MathF.Atan2(b.Y - a.Y, len);
        // A positive turn about X would dip +Z, so the pitch is negated to make the tube climb
        // when b is higher than a.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        // Concatenate applies the tilt first and the yaw second; swapped, the tube would tilt
        // about the world's X axis instead of its own.
        var full = Quaternion.Concatenate(tilt, rot);
        var vb = V(M.Concrete, mid, 600);
        var cb = C(ColliderGroups.Solid, mid, 600);
        var h = 6.5f;
        // Maps tunnel coordinates to the world: x across, y up from the road line, z along the
        // tube from -len / 2 to len / 2.
        Vector3 L(float x, float y, float z) => mid + Vector3.Transform(new Vector3(x, y, z), full);
        // Walls and ceiling face the inside.
        foreach (var bld in new[] { vb, cb })
        {
            // The walls start 0.5 below the road line to leave no gap at their foot. No floor is
            // made here.
            bld.FlatQuad(0, L(-width * 0.5f, -0.5f, -len * 0.5f), L(-width * 0.5f, -0.5f, len * 0.5f), L(-width * 0.5f, h, len * 0.5f), L(-width * 0.5f, h, -len * 0.5f), Vector3.Transform(Vector3.UnitX, full), 1f / 4f);
            bld.FlatQuad(0, L(width * 0.5f, -0.5f, -len * 0.5f), L(width * 0.5f, -0.5f, len * 0.5f), L(width * 0.5f, h, len * 0.5f), L(width * 0.5f, h, -len * 0.5f), -Vector3.Transform(Vector3.UnitX, full), 1f / 4f);
            bld.FlatQuad(0, L(-width * 0.5f, h, -len * 0.5f), L(width * 0.5f, h, -len * 0.5f), L(width * 0.5f, h, len * 0.5f), L(-width * 0.5f, h, len * 0.5f), -Vector3.Transform(Vector3.UnitY, full), 1f / 4f);
        }
        // Portals.
        foreach (var z in new[] { -len * 0.5f, len * 0.5f })
        {
            var face = Vector3.Transform(z < 0 ? -Vector3.UnitZ : Vector3.UnitZ, full);
            vb.FlatQuad(0, L(-width * 0.5f - 3f, -0.5f, z), L(width * 0.5f + 3f, -0.5f, z), L(width * 0.5f + 3f, h + 3f, z), L(-width * 0.5f - 3f, h + 3f, z), face, 1f / 4f);
        }
        // The mound: a half ellipse of earth lofted along the tube.
        var earth = V(M.Terrain, mid, 800);
        earth.Tint = Color.FromRgba32(0x5E8F3AFF);
        const int arc = 12;
        var outerW = width * 0.5f + 14f;
        var outerH = h + 9f;
        for (var k = 0; k < arc; k++)
        {
            float t0 = MathF.PI * k / arc, t1 = MathF.PI * (k + 1) / arc;
            // The arc runs from one side (t = 0) over the top to the other (t = PI), lowered by 1
            // so its edges sink into the land, and reaches 2 past each tube end.
            Vector3 Ring(float t, float z) => L(MathF.Cos(t) * outerW, MathF.Sin(t) * outerH - 1f, z);
            var n = Vector3.Transform(new Vector3(MathF.Cos((t0 + t1) * 0.5f) / outerW, MathF.Sin((t0 + t1) * 0.5f) / outerH, 0), full);
            earth.FlatQuad(0, Ring(t0, -len * 0.5f - 2f), Ring(t0, len * 0.5f + 2f), Ring(t1, len * 0.5f + 2f), Ring(t1, -len * 0.5f - 2f), n, 1f / 12f);
        }
        earth.Tint = Color.White;
        var glow = V(M.LampGlow, mid, 400);
        // Lamps start 6 inside one end and repeat every 12: a tube of length 60 gets them at -24,
        // -12, 0, 12 and 24.
        for (var z = -len * 0.5f + 6f; z < len * 0.5f; z += 12f)
            glow.Box(0, L(0, h - 0.15f, z), new Vector3(3f, 0.15f, 0.6f), full);
        _w.Anchors.Add(new Anchor("Tunnel1", "", mid + new Vector3(0, h * 0.5f, 0), yaw * Rotation.Rad2Deg, new Vector3(width, h, len), "Tunnels"));
    }

    private void Ramp(Vector3 foot, float yaw, float length, float height, float width)
    {
        // Yaw arrives in degrees here, unlike the radians worked out in Tunnel.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotation.Deg2Rad);
        // Side view as distance and height: up to the lip, 1.5 of flat top, then a steep back. The
        // ends lie 0.3 below the foot, so no edge hovers over uneven ground.
        var profile = new[] { new Vector2(0f, -0.3f), new Vector2(length, height), new Vector2(length + 1.5f, height), new Vector2(length + 2.5f, -0.3f) };
        var piece = new MeshBuilder();
        piece.Prism(0, profile, -width * 0.5f, width * 0.5f, 1f / 3f);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(foot);
        Visuals.Add(M.Concrete, foot, piece, m);
        Colliders.Add(ColliderGroups.Ground, foot, piece, m);
        // Yellow-black chevrons on the ramp face.
        var stripe = V(M.RoadMarkings, foot, 64);
        stripe.Tint = Color.FromRgba32(0xF2C230FF);
        var face = Vector3.Normalize(new Vector3(0, length, -height));
        // Three yellow crossbars sit at 1/6, 1/2 and 5/6 of the ramp's length, tilted by its
        // slope.
        for (var k = 0; k < 3; k++)
        {
            var t = (k + 0.5f) / 3f;
            var c = new Vector3(0, height * t + 0.02f, length * t);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(height, length));
            stripe.Box(0, foot + Vector3.Transform(c, rot), new Vector3(width * 0.9f, 0.02f, 0.5f), Quaternion.Concatenate(tilt, rot), 1f, bottom: false);
        }
        _ = face;
        stripe.Tint = Color.White;
    }

    /// <summary>A round bowl with a quarter-pipe rim, for riding the walls.</summary>
    private void Bowl()
    {
        var (c, r, h) = _w.Bowl;
        var piece = new MeshBuilder();
        const int around = 48, steps = 8;
        // The extra column repeats the first one's positions with texture coordinate 12 instead of
        // 0, so the texture does not run backwards across the closing seam.
        var grid = new int[around + 1, steps + 1];
        for (var a = 0; a <= around; a++)
        {
            var ang = MathF.Tau * a / around;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            for (var s = 0; s <= steps; s++)
            {
                // The wall is a quarter circle of radius h. At t = 0 it meets the floor at radius
                // r with an upright normal; at 90 degrees it stands vertical at radius r + h and
                // height h.
                var t = s / (float)steps * MathF.PI * 0.5f;
                var radius = r + h * MathF.Sin(t);
                var y = h * (1f - MathF.Cos(t));
                var n = Vector3.Normalize(-dir * MathF.Sin(t) + Vector3.UnitY * MathF.Cos(t));
                grid[a, s] = piece.Vertex(dir * radius + new Vector3(0, y, 0), n, new Vector2(a / 4f, s / 2f));
            }
        }
        for (var a = 0; a < around; a++)
            for (var s = 0; s < steps; s++)
            {
                var mid = (piece.PositionOf(grid[a, s]) + piece.PositionOf(grid[a + 1, s + 1])) * 0.5f;
                // Only a facing hint for QuadFacing: towards the axis and upwards. It works
                // because the piece is built around the origin and moved to c afterwards.
                var inward = new Vector3(-mid.X, r * 0.6f, -mid.Z);
                piece.QuadFacing(0, grid[a, s], grid[a + 1, s], grid[a + 1, s + 1], grid[a, s + 1], inward);
            }
        var floor = new MeshBuilder();
        // The floor reaches 0.2 under the wall's start to hide the joint. It is a separate mesh
        // because it collides as Ground, while the wall uses the Bowl group.
        floor.Disc(0, Vector3.Zero, Vector3.UnitY, r + 0.2f, 48);
        var m = Matrix4x4.CreateTranslation(c + new Vector3(0, 0.05f, 0));
        Visuals.Add(M.Concrete, c, piece, m);
        Visuals.Add(M.Concrete, c, floor, m);
        Colliders.Add(ColliderGroups.Bowl, c, piece, m);
        Colliders.Add(ColliderGroups.Ground, c, floor, m);
    }
}
