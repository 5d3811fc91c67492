using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The scene's skid marks of one surface (one for asphalt, one for dirt): a ring of marks, each chained to the
/// mark before it in its strip, the oldest overwritten when the ring is full. The marks are drawn by the tyre-mark
/// mesh on the same object, whose size is fixed by <see cref="Capacity"/>: a long drift reuses old quads instead
/// of growing the mesh, so the triangles the marks cost never rise above two per mark.
/// </summary>
public sealed class Skidmarks : Component
{
    public const int Capacity = 2048;

    public readonly record struct Mark(Vector3 Position, Vector3 Normal, float Opacity, int Previous);

    private readonly Mark[] _marks = new Mark[Capacity];
    private SkidMarks? _mesh;

    /// <summary>Marks kept (at most <see cref="Capacity"/>).</summary>
    public int Count => _mesh?.MarkCount ?? 0;

    public Mark this[int index] => _marks[index];

    /// <summary>The mesh that draws the marks, added to this object on first use.</summary>
    public SkidMarks MarksRenderer
    {
        get
        {
            if (_mesh.IsAlive()) return _mesh!;
            _mesh = GetComponent<SkidMarks>() ?? Object.AddComponent<SkidMarks>();
            _mesh.MaxMarks = Capacity;
            return _mesh;
        }
    }

    /// <summary>
    /// Adds a mark continuing the strip of <paramref name="lastIndex"/> (-1 starts a strip); returns its index. A
    /// mark too close to the one before it is not laid: the previous index comes back, so a wheel spinning on
    /// the spot does not use up the ring.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float opacity, int lastIndex)
    {
        var mesh = MarksRenderer;
        var index = mesh.AddSkidMark(position, normal, opacity, lastIndex);
        if (index != lastIndex) _marks[index] = new Mark(position, normal, Math.Clamp(opacity, 0f, 1f), lastIndex);
        return index;
    }

    /// <summary>Sets up the drawing of one surface's marks: their colour and width.</summary>
    public static Skidmarks Create(string name, Color color, float width)
    {
        var marks = new SceneObject(name).AddComponent<Skidmarks>();
        var mesh = marks.MarksRenderer;
        mesh.MarkColor = color;
        mesh.MarkWidth = width;
        mesh.ShadowCasting = ShadowCasting.Off;
        return marks;
    }
}
