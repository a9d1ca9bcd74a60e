using System.Collections;

namespace Marshwick.Engine;

/// <summary>
/// A read-only view of a list whose foreach needs no allocation (an interface-typed list boxes
/// its enumerator on every loop). Hand it out where callers iterate every frame.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> m_List;

    public ListView(List<T> list) { m_List = list; }

    public int Count => m_List.Count;
    public T this[int index] => m_List[index];

    public List<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_List.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_List.GetEnumerator();

    public static implicit operator ListView<T>(List<T> list) => new(list);
}
