/*
 * Builds the generated body for each BodyKind and checks its geometry by calculation instead of
 * against stored meshes. SignedVolume and OpenEdges treat paint and glass as one surface, since
 * only together do they close the shell. Further tests measure the paint's UV layout, the room
 * around the wheels and the winding of the separate parts. One test feeds the overlap counter a
 * hand-made mesh, so that a count of zero on the real bodies means something.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Tests.Content;

/// <summary>The generated body shells: closed, facing outwards, livery-ready, and sized like the cars they are.</summary>
public sealed class CarBodyTests
{
    public static IEnumerable<object[]> Kinds() => Enum.GetValues<BodyKind>().Select(k => new object[] { k });

    /// <summary>Signed volume of a closed surface; positive when every face looks outwards.</summary>
    private static float SignedVolume(params Mesh[] meshes)
    {
        // Sums the signed tetrahedra between the origin and each triangle, a · ((b − a) × (c − a))
        // / 6. For a = (1,0,0), b = (0,1,0), c = (0,0,1) the cross product is (1,1,1) and the
        // share is 1/6; swapping two corners makes it −1/6. The sum is the enclosed volume only if
        // the surface is closed.
        var volume = 0f;
        foreach (var m in meshes)
        {
            var v = m.Vertices;
            for (var s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                for (var k = 0; k + 2 < t.Length; k += 3)
                    volume += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]])) / 6f;
            }
        }
        return volume;
    }

    /// <summary>Edges used by exactly one triangle: holes in what should be a closed surface.</summary>
    private static int OpenEdges(params Mesh[] meshes)
    {
        var edges = new Dictionary<(long, long), int>();
        // Points are matched by position rounded to 1/2000 of a unit, not by index, so vertices
        // doubled at seams or between the paint and glass meshes still count as one point.
        long Key(Vector3 p) => ((long)MathF.Round(p.X * 2000) * 73856093) ^ ((long)MathF.Round(p.Y * 2000) * 19349663) ^ ((long)MathF.Round(p.Z * 2000) * 83492791);
        foreach (var m in meshes)
        {
            var v = m.Vertices;
            for (var s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                for (var k = 0; k + 2 < t.Length; k += 3)
                    for (var e = 0; e < 3; e++)
                    {
                        long a = Key(v[t[k + e]]), b = Key(v[t[k + (e + 1) % 3]]);
                        // An edge whose ends round to the same point has no length and would
                        // distort the counts. Ordering the two keys makes both directions of an
                        // edge one entry, so an edge shared by two triangles reaches 2.
                        if (a == b) continue;
                        var key = a < b ? (a, b) : (b, a);
                        edges[key] = edges.GetValueOrDefault(key) + 1;
                    }
            }
        }
        return edges.Values.Count(c => c == 1);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_shell_is_closed_and_faces_outwards(BodyKind kind)
    {
        var meshes = CarBodyGenerator.Build(BodyStyle.For(kind));
        // Tested before the volume, which has no clear meaning for a surface with holes. A shell
        // turned inside out would then give a negative volume and miss the range.
        Assert.Equal(0, OpenEdges(meshes.Paint, meshes.Glass));
        var style = meshes.Style;
        var box = style.Length * style.Width * style.RoofHeight;
        var volume = SignedVolume(meshes.Paint, meshes.Glass);
        // A car fills a good part of its bounding box, never more than all of it.
        Assert.InRange(volume, box * 0.35f, box);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_paint_is_unwrapped_once_without_overlaps(BodyKind kind)
    {
        var paint = CarBodyGenerator.Build(BodyStyle.For(kind)).Paint;
        Assert.All(paint.Uv, uv =>
        {
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        });
        Assert.Equal(0, MeshOps.CountUvOverlaps(paint));
        // The unwrap uses the canvas: the two sides and the caps cover a fair share of it.
        var area = 0f;
        var t = paint.GetTriangles(0);
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            Vector2 a = paint.Uv[t[k]], b = paint.Uv[t[k + 1]], c = paint.Uv[t[k + 2]];
            // Half the absolute cross product is the triangle's UV area: (0,0), (0.5,0), (0,0.5)
            // gives 0.125. The absolute value keeps mirrored triangles from cancelling others, and
            // as nothing overlaps, the sum is the covered share of the unit square.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Assert.InRange(area, 0.5f, 1f);
    }

    [Fact]
    public void Overlap_check_sees_a_folded_unwrap()
    {
        var b = new MeshBuilder();
        // All positions are zero, so only the UV coordinates can make triangles overlap. The
        // second triangle starts at (0.1, 0.1), inside the first, which gives the one expected
        // pair.
        int Add(float u, float v) => b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(u, v));
        b.Triangle(0, Add(0, 0), Add(0.5f, 0), Add(0, 0.5f));
        b.Triangle(0, Add(0.1f, 0.1f), Add(0.6f, 0.1f), Add(0.1f, 0.6f));
        b.Triangle(0, Add(0.6f, 0.1f), Add(0.9f, 0.1f), Add(0.6f, 0.4f)); // touches the second at a corner only
        Assert.Equal(1, MeshOps.CountUvOverlaps(b.ToMesh("t")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Wheels_fit_their_arches_and_stand_inside_the_body(BodyKind kind)
    {
        var meshes = CarBodyGenerator.Build(BodyStyle.For(kind));
        var l = meshes.Layout;
        var s = meshes.Style;
        foreach (var c in l.WheelCenters)
        {
            // A centre exactly one radius up puts the bottom of the wheel on the ground at Y = 0.
            Assert.Equal(s.WheelRadius, c.Y, 4);
            Assert.True(MathF.Abs(c.X) + s.WheelWidth * 0.5f <= s.HalfWidth + s.Flare + 0.001f, "a wheel sticks out of the body");
            Assert.InRange(c.Z, l.BodyBounds.Min.Z + s.WheelRadius, l.BodyBounds.Max.Z - s.WheelRadius);
        }
        // No paint comes down into a wheel: every shell vertex near an axle lies outside the wheel's circle.
        foreach (var v in meshes.Paint.Vertices)
            foreach (var c in l.WheelCenters)
            {
                // Absolute X values compare the vertex with wheels of either side; vertices
                // outside the wheel's width cannot touch it and are skipped. The rest are measured
                // in the side view (Y and Z) and need 0.005 of clearance beyond the radius.
                if (MathF.Abs(MathF.Abs(v.X) - MathF.Abs(c.X)) > s.WheelWidth * 0.5f) continue;
                var d = new Vector2(v.Y - c.Y, v.Z - c.Z).Length();
                Assert.True(d > s.WheelRadius + 0.005f, $"body vertex {v} is inside the wheel at {c}");
            }
        Assert.True(l.ColliderBox.Min.Y > 0.05f);
        Assert.True(l.DriverSeat.Y < s.RoofHeight - 0.6f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_mirror_pair_and_other_parts_face_outwards(BodyKind kind)
    {
        var meshes = CarBodyGenerator.Build(BodyStyle.For(kind));
        foreach (var mesh in new[] { meshes.Wheel, meshes.Mirror, meshes.Plate, meshes.Exhaust })
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var t = mesh.GetTriangles(s);
                for (var k = 0; k + 2 < t.Length; k += 3)
                {
                    // The cross product gives the direction of the winding and the vertex normals
                    // the intended outside, so they must agree. A triangle without area gives 0
                    // and fails too.
                    var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                    Assert.True(Vector3.Dot(face, n[t[k]] + n[t[k + 1]] + n[t[k + 2]]) > 0, $"{mesh.Name}: a triangle faces inwards");
                }
            }
        }
    }
}
