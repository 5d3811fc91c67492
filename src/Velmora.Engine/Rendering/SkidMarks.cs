using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Tyre marks on the ground: a ring buffer of marks, each joined to the previous mark of its strip by a
/// quad lying on the ground. A wheel adds a mark per physics step with <see cref="AddSkidMark"/>, passing
/// back the index it got last time (or -1 to start a new strip); once full, the oldest marks are reused.
/// </summary>
public sealed class SkidMarks : Renderer
{
    private struct Mark
    {
        public Vector3 Position, Normal, Left, Right;
        public float Opacity;
        public int Previous;
        public bool Used;
    }

    private Mark[] _marks = Array.Empty<Mark>();
    private int _next, _count, _maxMarks = 2048;
    private Mesh? _mesh;
    private bool _dirty;

    public SkidMarks() => SharedMaterial = DefaultMaterial;

    /// <summary>Shared transparent material for skid marks (drawn just after opaque surfaces).</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (_default is { IsAlive: true } m) return m;
            _default = new Material(Shader.Find(ShaderNames.UnlitTransparent)!, "Skid Marks") { RenderQueue = 2450 };
            return _default;
        }
    }
    private static Material? _default;

    /// <summary>Marks kept before the oldest are reused; changing it clears the marks.</summary>
    public int MaxMarks
    {
        get => _maxMarks;
        set
        {
            var v = Math.Max(2, value);
            if (v == _maxMarks) return;
            _maxMarks = v;
            _marks = Array.Empty<Mark>();
            Clear();
        }
    }

    public float MarkWidth { get; set; } = 0.3f;
    /// <summary>Height above the ground the marks float at, so they do not flicker into it.</summary>
    public float GroundOffset { get; set; } = 0.02f;
    /// <summary>A mark closer than this to the previous one of its strip is not added (the previous index comes back).</summary>
    public float MinDistance { get; set; } = 0.1f;
    /// <summary>Colour of the marks; the opacity given per mark multiplies its alpha.</summary>
    public Color MarkColor { get; set; } = new(0.06f, 0.06f, 0.06f, 1f);

    /// <summary>Marks stored (at most <see cref="MaxMarks"/>).</summary>
    public int MarkCount => _count;

    /// <summary>The marks as one world-space mesh (read it, do not change it).</summary>
    public Mesh MarksMesh => EnsureMesh();

    public override Bounds Bounds => _mesh?.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>
    /// Adds a mark at a ground point with its normal and opacity (0..1), joined to the mark at
    /// <paramref name="previousIndex"/> (-1 starts a new strip). Returns the index to pass next time.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float opacity, int previousIndex)
    {
        EnsureMesh();
        opacity = Math.Clamp(opacity, 0f, 1f);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var hasPrevious = previousIndex >= 0 && previousIndex < _marks.Length && _marks[previousIndex].Used;
        var lifted = position + normal * GroundOffset;
        var mark = new Mark { Position = lifted, Normal = normal, Opacity = opacity, Previous = hasPrevious ? previousIndex : -1, Used = true, Left = lifted, Right = lifted };

        if (hasPrevious)
        {
            ref var last = ref _marks[previousIndex];
            var dir = lifted - last.Position;
            if (dir.LengthSquared() < MinDistance * MinDistance) return previousIndex;
            var side = Vector3.Cross(dir, normal);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : Vector3.Zero;
            mark.Left = lifted + side;
            mark.Right = lifted - side;
            if (last.Previous < 0)
            {
                // The first mark of a strip learns its direction from the second.
                last.Left = last.Position + side;
                last.Right = last.Position - side;
            }
        }

        var index = _next;
        _next = (_next + 1) % _maxMarks;
        _count = Math.Min(_count + 1, _maxMarks);
        _marks[index] = mark;
        WriteQuad(index);
        return index;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        _next = 0;
        _count = 0;
        if (_marks.Length > 0) Array.Clear(_marks);
        if (_mesh != null)
        {
            Array.Clear(_mesh.Vertices);
            Array.Clear(_mesh.Colors);
            _mesh.Bounds = default;
            _mesh.MarkChanged();
        }
    }

    private Mesh EnsureMesh()
    {
        if (_marks.Length != _maxMarks) _marks = new Mark[_maxMarks];
        if (_mesh != null && _mesh.IsAlive && _mesh.VertexCount == _maxMarks * 4) return _mesh;
        _mesh?.Destroy();
        var m = new Mesh("Skid marks");
        m.MarkDynamic();
        var n = _maxMarks;
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < 4; k++) normals[i * 4 + k] = Vector3.UnitY;
            uv[i * 4] = new Vector2(0, 0); uv[i * 4 + 1] = new Vector2(1, 0); uv[i * 4 + 2] = new Vector2(0, 1); uv[i * 4 + 3] = new Vector2(1, 1);
            int v = i * 4, t = i * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 3;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
        m.Vertices = new Vector3[n * 4];
        m.Normals = normals;
        m.Uv = uv;
        m.Colors = new Color[n * 4];
        m.SetTriangles(tris, 0);
        m.Bounds = default;
        _mesh = m;
        return m;
    }

    private void WriteQuad(int index)
    {
        var mesh = _mesh!;
        var v = mesh.Vertices;
        var c = mesh.Colors;
        var n = mesh.Normals;
        var mark = _marks[index];
        var i = index * 4;
        if (mark.Previous < 0)
        {
            v[i] = v[i + 1] = v[i + 2] = v[i + 3] = mark.Position;
            c[i] = c[i + 1] = c[i + 2] = c[i + 3] = Color.Clear;
        }
        else
        {
            var last = _marks[mark.Previous];
            v[i] = last.Left; v[i + 1] = last.Right; v[i + 2] = mark.Left; v[i + 3] = mark.Right;
            c[i] = c[i + 1] = MarkColor.WithAlpha(MarkColor.A * last.Opacity);
            c[i + 2] = c[i + 3] = MarkColor.WithAlpha(MarkColor.A * mark.Opacity);
            n[i] = n[i + 1] = last.Normal;
            n[i + 2] = n[i + 3] = mark.Normal;
            var b = mesh.Bounds;
            if (b.Extents == Vector3.Zero && b.Center == Vector3.Zero) b = new Bounds(last.Left, Vector3.Zero);
            b.Encapsulate(last.Left); b.Encapsulate(last.Right); b.Encapsulate(mark.Left); b.Encapsulate(mark.Right);
            mesh.Bounds = b;
        }
        _dirty = true;
    }

    protected override void OnLateFrame()
    {
        if (!_dirty || _mesh == null) return;
        _dirty = false;
        _mesh.MarkChanged();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh?.Destroy();
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _marks = Array.Empty<Mark>();
        _mesh = null;
        _next = _count = 0;
    }
}
