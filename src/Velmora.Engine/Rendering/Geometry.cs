using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Rendering;

/// <summary>One vertex as the GPU reads it: position, normal, two uv sets and an RGBA8 colour (44 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct RenderVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public uint Color;

    public const int Size = 44;

    /// <summary>Packs a colour as bytes R, G, B, A in memory order.</summary>
    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }
}

/// <summary>Geometry made on the CPU each frame (particles, lines, sprites, text), drawn in one call.</summary>
internal sealed class GeometryBuffer
{
    public RenderVertex[] Vertices = new RenderVertex[256];
    public ushort[] Indices = new ushort[384];
    public int VertexCount, IndexCount;

    /// <summary>Most vertices one buffer holds (16-bit indices).</summary>
    public const int MaxVertices = 65532;

    public void Clear() => VertexCount = IndexCount = 0;

    public bool IsFull(int extraVertices) => VertexCount + extraVertices > MaxVertices;

    /// <summary>A quad with corners a (uv 0,0), b (1,0), c (1,1), d (0,1), facing the viewer when a-b-c runs clockwise.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, uint color,
        Vector2 uvMin = default, Vector2 uvMax = default)
    {
        if (uvMax == default) uvMax = Vector2.One;
        EnsureRoom(4, 6);
        var v = VertexCount;
        Vertices[v] = new RenderVertex { Position = a, Normal = normal, Uv0 = uvMin, Color = color };
        Vertices[v + 1] = new RenderVertex { Position = b, Normal = normal, Uv0 = new Vector2(uvMax.X, uvMin.Y), Color = color };
        Vertices[v + 2] = new RenderVertex { Position = c, Normal = normal, Uv0 = uvMax, Color = color };
        Vertices[v + 3] = new RenderVertex { Position = d, Normal = normal, Uv0 = new Vector2(uvMin.X, uvMax.Y), Color = color };
        var i = IndexCount;
        // Clockwise from the front, like every mesh of the world: a-d-c and a-c-b seen with a bottom-left, d top-left.
        Indices[i] = (ushort)v; Indices[i + 1] = (ushort)(v + 3); Indices[i + 2] = (ushort)(v + 2);
        Indices[i + 3] = (ushort)v; Indices[i + 4] = (ushort)(v + 2); Indices[i + 5] = (ushort)(v + 1);
        VertexCount += 4;
        IndexCount += 6;
    }

    public void AddVertex(in RenderVertex vertex)
    {
        EnsureRoom(1, 0);
        Vertices[VertexCount++] = vertex;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureRoom(0, 3);
        Indices[IndexCount++] = (ushort)a;
        Indices[IndexCount++] = (ushort)b;
        Indices[IndexCount++] = (ushort)c;
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (VertexCount + vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
    }
}

/// <summary>The viewer a camera-facing shape is built for.</summary>
internal readonly record struct ViewBasis(Vector3 Position, Vector3 Right, Vector3 Up, Vector3 Forward)
{
    public static ViewBasis Of(Camera c) =>
        new(c.Transform.Position, c.Transform.Right, c.Transform.Up, c.Transform.Forward);
}
