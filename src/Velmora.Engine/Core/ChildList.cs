using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A read-only view of a transform's children. Like <see cref="ComponentList"/> its enumerator is a struct, so
/// the per-frame tree walks (layout, UI drawing, searches) make no garbage.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;

    internal ChildList(List<Transform> list) => _list = list;

    public int Count => _list.Count;

    public Transform this[int index] => _list[index];

    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy, for walks that re-parent or destroy children on the way.</summary>
    public Transform[] ToArray() => _list.ToArray();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
