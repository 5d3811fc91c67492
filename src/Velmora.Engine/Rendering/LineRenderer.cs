/*
 * Keeps an array of points and turns it into a triangle strip-like ribbon that is rebuilt for the
 * view it is given. Bounds and WriteGeometry both read points through World, so the box and the
 * mesh agree on whether the points are in world or object space. WriteGeometry adds two vertices
 * per point, then joins neighbouring pairs with triangles. Fewer than two points draw nothing,
 * though Bounds still answers.
 */
using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A camera-facing ribbon through a list of points, its width and colour blended from start to end.
/// Points are in world space by default, else in the object's space.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public LineRenderer() => SharedMaterial = DefaultMaterial;

    /// <summary>Shared unlit transparent white material for lines.</summary>
    public static Material DefaultMaterial =>
        _default is { IsAlive: true } m ? m : _default = new Material(Shader.Find(ShaderNames.UnlitTransparent)!, "Default Line");
    private static Material? _default;

    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        // Resizing keeps the leading points and fills new slots with zero vectors; a negative
        // count becomes 0.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>
    /// Copies the span, so later changes to the caller's data do not move the line.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions) => _positions = positions.ToArray();
    public Vector3[] GetPositions() => (Vector3[])_positions.Clone();

    /// <summary>Width at a point of the line (0 at the start, 1 at the end).</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f)) * WidthMultiplier;

    private Vector3 World(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = World(0);
            var max = min;
            for (var i = 1; i < _positions.Length; i++)
            {
                var p = World(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Vertices sit half a width to either side of a point, so the box grows by half the
            // wider end.
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }

    /// <summary>Appends the ribbon, turned at each point to face the viewer.</summary>
    internal void WriteGeometry(GeometryBuffer buffer, in ViewBasis view)
    {
        var n = _positions.Length;
        if (n < 2) return;
        // A loop visits its first point again at t = 1, giving the seam its own end width and
        // colour: 4 points make 5 pairs.
        var count = Loop ? n + 1 : n;
        // Checked before anything is added, so a line is never left half written.
        if (buffer.IsFull(count * 2)) return;
        var baseIndex = buffer.VertexCount;
        for (var k = 0; k < count; k++)
        {
            var i = k % n;
            var p = World(i);
            var prev = k > 0 ? World((k - 1) % n) : Loop ? World(n - 1) : p;
            var next = k < count - 1 ? World((k + 1) % n) : Loop ? World(1 % n) : p;
            var tangent = next - prev;
            // Coinciding neighbours, as in a two-point loop, leave no direction, and normalizing
            // zero would give NaN.
            if (tangent.LengthSquared() < 1e-12f) tangent = view.Right;
            var side = Vector3.Cross(Vector3.Normalize(tangent), view.Position - p);
            // The cross product vanishes where the line points straight at the viewer.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : view.Up;
            // Blends by point index, not length: three points get 0, 0.5 and 1 however they are
            // spaced.
            var t = count > 1 ? k / (float)(count - 1) : 0f;
            var half = WidthAt(t) * 0.5f;
            var color = RenderVertex.Pack(Color.Lerp(StartColor, EndColor, t));
            var normal = Vector3.Normalize(view.Position - p + new Vector3(0, 1e-6f, 0));
            buffer.AddVertex(new RenderVertex { Position = p - side * half, Normal = normal, Uv0 = new Vector2(t, 0), Color = color });
            buffer.AddVertex(new RenderVertex { Position = p + side * half, Normal = normal, Uv0 = new Vector2(t, 1), Color = color });
        }
        for (var k = 0; k < count - 1; k++)
        {
            // With baseIndex 10 and k = 1, a is 12, giving triangles 12-14-15 and 12-15-13.
            var a = baseIndex + k * 2;
            buffer.AddTriangle(a, a + 2, a + 3);
            buffer.AddTriangle(a, a + 3, a + 1);
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // Gives the copy its own array, so SetPosition on one line leaves the other alone.
        _positions = (Vector3[])_positions.Clone();
    }
}
