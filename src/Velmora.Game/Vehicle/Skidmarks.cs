using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The scene's skid marks of one surface (one for asphalt, one for dirt): a ring of marks, each chained to the
/// mark before it in its strip, the oldest overwritten when the ring is full. The marks are kept here; they are
/// not drawn yet.
/// </summary>
public sealed class Skidmarks : Component
{
    public const int Capacity = 2048;

    public readonly record struct Mark(Vector3 Position, Vector3 Normal, float Opacity, int Previous);

    private readonly Mark[] _marks = new Mark[Capacity];
    private int _next;

    public int Count { get; private set; }

    public Mark this[int index] => _marks[index];

    /// <summary>Adds a mark continuing the strip of <paramref name="lastIndex"/> (-1 starts a strip); returns its index.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float opacity, int lastIndex)
    {
        var index = _next;
        _marks[index] = new Mark(position, normal, Math.Clamp(opacity, 0f, 1f), lastIndex);
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
        return index;
    }
}
