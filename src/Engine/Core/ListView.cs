using System.Collections;

namespace Scopefall.Engine;

/// <summary>
/// A read-only window on a list. Walking it with foreach uses the list's own struct enumerator,
/// so the per-frame walks over children and components allocate nothing (an IReadOnlyList
/// would box its enumerator on every loop).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
