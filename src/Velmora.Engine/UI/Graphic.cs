using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>Triangles of one graphic in its rect's local space.</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int Add(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new UiVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>An axis-aligned quad from min to max with texture coordinates uvMin to uvMax.</summary>
    public void Quad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var i = Add(min, uvMin, color);
        Add(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        Add(max, uvMax, color);
        Add(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>A convex polygon as a fan from its first point.</summary>
    public void Fan(ReadOnlySpan<Vector2> points, Func<Vector2, Vector2> uvOf, Color color)
    {
        if (points.Length < 3) return;
        var first = Vertices.Count;
        foreach (var p in points) Add(p, uvOf(p), color);
        for (var k = 1; k < points.Length - 1; k++) Triangle(first, first + k, first + k + 1);
    }
}

/// <summary>
/// A visible UI element: it fills its rect with triangles (images) or glyphs (labels) tinted by <see cref="Color"/>.
/// With <see cref="RaycastTarget"/> it catches pointers, so the top-most target under a finger gets its events.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Catches pointer events (and blocks those behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by selectables (hover, press, disabled tints); multiplies <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Colour with tint, before canvas-group alpha.</summary>
    public Color EffectiveColor => _color * Tint;

    /// <summary>Fills the mesh in local space with the given vertex colour.</summary>
    public abstract void BuildMesh(UiMesh mesh, Color color);

    /// <summary>Fills one mesh per texture used; a single-texture graphic fills the mesh of <see cref="MainTexture"/>.</summary>
    public virtual void BuildMeshes(Func<Texture?, UiMesh> meshFor, Color color) => BuildMesh(meshFor(MainTexture), color);

    /// <summary>Whether a local point hits this graphic (the whole rect by default).</summary>
    public virtual bool HitTest(Vector2 local) => Rect.Rect.Contains(local);

    protected override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) AddComponent<UiRect>();
    }
}
