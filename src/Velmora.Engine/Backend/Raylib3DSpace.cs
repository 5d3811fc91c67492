using System.Numerics;

namespace Velmora.Engine.Backend;

/// <summary>
/// The one place where the world's left-handed frame (x right, y up, z forward, triangles clockwise from
/// the front) meets OpenGL's right-handed one (eye space looks down -z, triangles counter-clockwise from
/// the front). World space itself is passed through unchanged, so shaders light in world coordinates.
/// </summary>
public static class Raylib3DSpace
{
    /// <summary>Mirrors z: our camera space (looking along +z) to GL eye space (looking along -z) and back.</summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>GL view matrix (world to right-handed eye space) from our world-to-camera matrix.</summary>
    public static Matrix4x4 ViewToGl(Matrix4x4 worldToCamera) => worldToCamera * FlipZ;

    /// <summary>GL projection (right-handed eye space to clip) from our camera-to-clip matrix.</summary>
    public static Matrix4x4 ProjectionToGl(Matrix4x4 projection) => FlipZ * projection;

    /// <summary>A matrix as GL reads a uniform: column-major for column vectors, the transpose of our row-vector layout.</summary>
    public static Matrix4x4 ToUniform(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Triangle indices in GL's winding: each clockwise triangle (a, b, c) becomes (a, c, b).</summary>
    public static void WindForGl(ReadOnlySpan<int> triangles, Span<ushort> destination, int vertexOffset = 0)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            destination[i] = (ushort)(triangles[i] - vertexOffset);
            destination[i + 1] = (ushort)(triangles[i + 2] - vertexOffset);
            destination[i + 2] = (ushort)(triangles[i + 1] - vertexOffset);
        }
    }

    /// <summary>The same for 16-bit indices made on the CPU each frame.</summary>
    public static void WindForGl(Span<ushort> triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }
}
