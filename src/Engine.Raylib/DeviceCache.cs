using System.Runtime.CompilerServices;

namespace Vorn.Engine.Raylib;

/// <summary>
/// What the device holds for engine objects (GPU textures, render targets, compiled shaders, font atlases), keyed weakly:
/// an object dropped without being released does not keep its device copy alive forever; <see cref="Sweep"/> frees those.
/// </summary>
internal sealed class DeviceCache<TKey, TValue> where TKey : class where TValue : class
{
    private readonly ConditionalWeakTable<TKey, TValue> table = new();
    private readonly List<(WeakReference<TKey> Owner, TValue Value)> all = new();
    private readonly Action<TValue> free;
    private readonly Func<TKey, bool>? stale;

    /// <param name="free">Frees a device copy.</param>
    /// <param name="stale">Names owners still alive whose copy <see cref="Sweep"/> frees too (destroyed ones). Given once
    /// here rather than to each sweep: a lambda at the sweep's call site is made on the first sweep, an allocation in
    /// a steady frame minutes into a run.</param>
    public DeviceCache(Action<TValue> free, Func<TKey, bool>? stale = null)
    {
        this.free = free;
        this.stale = stale;
    }

    public int Count => all.Count;

    public bool TryGet(TKey key, out TValue value) => table.TryGetValue(key, out value!);

    public void Add(TKey key, TValue value)
    {
        table.AddOrUpdate(key, value);
        all.Add((new WeakReference<TKey>(key), value));
    }

    /// <summary>Frees the device copy of <paramref name="key"/>, if any.</summary>
    public void Remove(TKey key)
    {
        if (!table.TryGetValue(key, out var value)) return;
        table.Remove(key);
        all.RemoveAll(e => ReferenceEquals(e.Value, value));
        free(value);
    }

    /// <summary>Frees device copies whose owner was collected, or that the constructor's <c>stale</c> names.</summary>
    public void Sweep()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var (owner, value) = all[i];
            bool alive = owner.TryGetTarget(out var key);
            if (alive && (stale is null || !stale(key!))) continue;
            if (alive) table.Remove(key!);
            all.RemoveAt(i);
            free(value);
        }
    }

    public void Clear()
    {
        foreach (var (_, value) in all) free(value);
        all.Clear();
        table.Clear();
    }
}
