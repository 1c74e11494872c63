using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// A read-only view of one of the registry's lists. <c>foreach</c> over it uses the list's own enumerator, so walking it
/// every frame allocates nothing (an <see cref="IReadOnlyList{T}"/> would box its enumerator on each walk).
/// </summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> list;

    internal ComponentList(List<Component> list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public Component this[int index] => list[index];

    public List<Component>.Enumerator GetEnumerator() => (list ?? []).GetEnumerator();

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
