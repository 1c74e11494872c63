using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// The live (not destroyed) components of one of the registry's lists, in creation order. <c>foreach</c> over it
/// allocates nothing; LINQ and other interface callers see an ordinary sequence.
/// </summary>
public readonly struct LiveComponents : IEnumerable<Component>
{
    private readonly List<Component> list;

    internal LiveComponents(List<Component> list) => this.list = list;

    public Enumerator GetEnumerator() => new(list);

    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list by index, skipping destroyed components; what is added during the walk is seen.</summary>
    public struct Enumerator : IEnumerator<Component>
    {
        private readonly List<Component>? list;
        private int index;

        internal Enumerator(List<Component>? list)
        {
            this.list = list;
            index = -1;
            Current = null!;
        }

        public Component Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (list is null) return false;
            while (++index < list.Count)
            {
                var c = list[index];
                if (c.IsDestroyed) continue;
                Current = c;
                return true;
            }
            Current = null!;
            return false;
        }

        public void Reset() => index = -1;

        public void Dispose() { }
    }
}
