using System.Collections;

namespace Vorn.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    // Roots in the order they became roots. Each root knows its slot, so adding and removing one takes constant time:
    // a removal empties the slot, and the empty slots are closed up together (order kept) once they are half the list,
    // or when a root is asked for by position.
    private readonly List<SceneObject?> slots = new();
    private int holes;

    internal Scene(string name)
    {
        Name = name;
        RootObjects = new Roots(this);
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects, in the order they became roots; a live view.</summary>
    public IReadOnlyList<SceneObject> RootObjects { get; }

    internal void AddRoot(SceneObject obj)
    {
        if (Holds(obj)) return;
        obj.RootSlot = slots.Count;
        slots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!Holds(obj)) return;
        slots[obj.RootSlot] = null;
        obj.RootSlot = -1;
        if (++holes > 16 && holes * 2 > slots.Count) Close();
    }

    private bool Holds(SceneObject obj) => (uint)obj.RootSlot < (uint)slots.Count && ReferenceEquals(slots[obj.RootSlot], obj);

    /// <summary>Closes up the empty slots, keeping the order.</summary>
    private void Close()
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { } o) continue;
            o.RootSlot = n;
            slots[n++] = o;
        }
        slots.RemoveRange(n, slots.Count - n);
        holes = 0;
    }

    /// <summary>Slots of the root list, empty ones included: with <see cref="RootAt"/>, a walk that allocates nothing.</summary>
    internal int RootSlots => slots.Count;

    /// <summary>The root in slot <paramref name="slot"/>, or absent for an emptied slot.</summary>
    internal SceneObject? RootAt(int slot) => slots[slot];

    /// <summary>All objects of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive) =>
        slots.ToArray().OfType<SceneObject>().SelectMany(r => r.Transform.Walk(includeInactive));

    public override string ToString() => Name;

    private sealed class Roots(Scene scene) : IReadOnlyList<SceneObject>
    {
        public int Count => scene.slots.Count - scene.holes;

        public SceneObject this[int index]
        {
            get
            {
                if (scene.holes > 0) scene.Close();
                return scene.slots[index]!;
            }
        }

        public IEnumerator<SceneObject> GetEnumerator()
        {
            // The list's own enumerator, so changing the roots while walking them fails as it always did.
            foreach (var o in scene.slots)
                if (o is not null) yield return o;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
