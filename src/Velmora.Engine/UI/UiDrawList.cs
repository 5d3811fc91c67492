using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum UiDrawKind
{
    /// <summary>Triangles with one texture (none: plain colour).</summary>
    Triangles,
    /// <summary>Copy the frame drawn so far into a blurred image before going on.</summary>
    CaptureFrame,
}

/// <summary>One step of drawing the UI. Clip is a screen rectangle (origin bottom-left) or none.</summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, Texture? Texture, int FirstIndex, int IndexCount, Rect2D? Clip, BlurredImage? Capture);

/// <summary>
/// The UI of a frame as screen-space triangles (pixels, origin bottom-left, y up), built from every enabled
/// canvas in drawing order. The backend only has to draw it; tests can inspect it without a window.
/// </summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<UiDrawCommand> Commands = new();

    private readonly Dictionary<object, UiMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _order = new();
    private static readonly object NoTexture = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Commands.Clear();
    }

    private readonly List<Canvas> _roots = new();

    // Made once: a lambda or method group passed per canvas or per graphic would allocate each frame.
    private readonly Action<Graphic, UiTree.State> _visit;
    private readonly Func<Texture?, UiMesh> _meshFor;
    private IUiCamera? _cam;

    public UiDrawList()
    {
        _visit = Visit;
        _meshFor = MeshFor;
    }

    /// <summary>Builds the list for every enabled root canvas (the layout should be current).</summary>
    public void Build()
    {
        Clear();
        Canvas.GetRoots(_roots);
        foreach (var canvas in _roots) Add(canvas);
    }

    public void Add(Canvas canvas)
    {
        var cam = canvas.Mode == CanvasMode.World ? canvas.EventCamera : null;
        if (canvas.Mode == CanvasMode.World && cam == null) return;
        _cam = cam;
        try { UiTree.Walk(canvas, _visit); }
        finally { _cam = null; }
    }

    private void Visit(Graphic g, UiTree.State s)
    {
        if (s.Hidden) return;
        var color = g.EffectiveColor;
        color.A *= s.Alpha;
        if (color.A <= 0.001f) return;
        if (g is BlurredImage blur && blur.CaptureDue)
            Commands.Add(new UiDrawCommand(UiDrawKind.CaptureFrame, null, 0, 0, null, blur));
        AddGraphic(g, color, s.Clip, _cam);
    }

    private UiMesh MeshFor(Texture? t)
    {
        var key = t ?? NoTexture;
        if (!_meshes.TryGetValue(key, out var m))
        {
            m = new UiMesh();
            _meshes[key] = m;
        }
        if (!_order.Contains(key)) _order.Add(key);
        return m;
    }

    private void AddGraphic(Graphic g, Color color, Rect2D? clip, IUiCamera? cam)
    {
        foreach (var m in _meshes.Values) m.Clear();
        _order.Clear();
        try { g.BuildMeshes(_meshFor, color); }
        catch (Exception e)
        {
            Log.Error($"Building the mesh of {g.GetType().Name} '{g.Name}' failed: {e}");
            return;
        }
        var matrix = g.Transform.LocalToWorld;
        foreach (var tex in _order)
        {
            var mesh = _meshes[tex];
            if (mesh.Indices.Count == 0) continue;
            var texture = tex as Texture;
            var baseVertex = Vertices.Count;
            var visible = true;
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(new Vector3(v.Position, 0), matrix);
                Vector2 screen;
                if (cam == null) screen = new Vector2(w.X, w.Y);
                else
                {
                    var s = cam.WorldToScreen(w);
                    if (s.Z <= 0) visible = false;
                    screen = new Vector2(s.X, s.Y);
                }
                Vertices.Add(new UiVertex(screen, v.Uv, v.Color));
            }
            if (!visible)
            {
                Vertices.RemoveRange(baseVertex, Vertices.Count - baseVertex);
                continue;
            }
            var first = Indices.Count;
            foreach (var i in mesh.Indices) Indices.Add(baseVertex + i);
            // Consecutive triangles with the same texture and clip merge into one command.
            if (Commands.Count > 0 && Commands[^1] is { Kind: UiDrawKind.Triangles } last && ReferenceEquals(last.Texture, texture) && last.Clip == clip
                && last.FirstIndex + last.IndexCount == first)
                Commands[^1] = last with { IndexCount = last.IndexCount + mesh.Indices.Count };
            else Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, texture, first, mesh.Indices.Count, clip, null));
        }
    }
}
