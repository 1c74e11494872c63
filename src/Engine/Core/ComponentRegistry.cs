namespace Vorn.Engine;

/// <summary>
/// Every created component of the running loop, in creation order, bucketed by each of its types
/// (so renderers can ask for all cameras, physics for all colliders).
/// Destroyed components are dropped lazily: readers skip them, the loop compacts at the end of the frame.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<Type, List<Component>> buckets = new();
    // The buckets asked for by a type known where the code is compiled, by its process-wide slot (see KindSlot): the
    // frame's fixed work asks for a dozen kinds every frame, and a slot read costs a fraction of a dictionary lookup.
    // A bucket, once made, is the same list for the registry's whole life, so a slot never goes stale.
    private List<Component>?[] kinds = new List<Component>?[32];
    private bool dirty;

    internal List<ScriptComponent> Updates { get; } = new();
    internal List<ScriptComponent> LateUpdates { get; } = new();
    internal List<ScriptComponent> FixedUpdates { get; } = new();
    /// <summary>Started scripts with a post-render image hook: while there are none, cameras need not look for them.</summary>
    internal List<ScriptComponent> RenderImages { get; } = new();
    /// <summary>Created scripts whose first-frame hook has not run yet (they wait while disabled or inactive).</summary>
    internal List<ScriptComponent> PendingStarts { get; } = new();

    /// <summary>Created components of kind <typeparamref name="T"/> (may include destroyed ones until the end of the frame).</summary>
    public ComponentList OfKind<T>() where T : Component => new(Kind<T>());

    private List<Component> Kind<T>() where T : Component
    {
        int slot = KindSlot<T>.Value;
        var k = kinds;
        return (uint)slot < (uint)k.Length && k[slot] is { } list ? list : AddKind(slot, typeof(T));
    }

    private List<Component> AddKind(int slot, Type type)
    {
        if (slot >= kinds.Length) Array.Resize(ref kinds, System.Math.Max(slot + 1, kinds.Length * 2));
        return kinds[slot] = Bucket(type);
    }

    /// <summary>A number for each component kind asked for by type argument, the same in every registry of the process.</summary>
    private static class KindSlot<T>
    {
        public static readonly int Value = Interlocked.Increment(ref lastKindSlot);
    }

    private static int lastKindSlot = -1;

    /// <summary>Created, live components that are instances of <paramref name="type"/>, in creation order.</summary>
    public LiveComponents Live(Type type) => new(Bucket(type));

    internal void Register(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
            Bucket(t).Add(c);
        if (c is ScriptComponent s) PendingStarts.Add(s);
    }

    /// <summary>
    /// Enters a script that just got its first-frame hook into the lists of the frame hooks it overrides, so those lists
    /// hold only started scripts and the loop need not ask. Hooks therefore run in the order the scripts started.
    /// </summary>
    internal void AddStarted(ScriptComponent s)
    {
        if ((s.Hooks & FrameHooks.Update) != 0) Updates.Add(s);
        if ((s.Hooks & FrameHooks.LateUpdate) != 0) LateUpdates.Add(s);
        if ((s.Hooks & FrameHooks.FixedUpdate) != 0) FixedUpdates.Add(s);
        if ((s.Hooks & FrameHooks.RenderImage) != 0) RenderImages.Add(s);
    }

    internal void Unregister(Component c) => dirty = true;

    internal void Compact()
    {
        if (!dirty) return;
        dirty = false;
        foreach (var list in buckets.Values) list.RemoveAll(c => c.IsDestroyed);
        Updates.RemoveAll(c => c.IsDestroyed);
        LateUpdates.RemoveAll(c => c.IsDestroyed);
        FixedUpdates.RemoveAll(c => c.IsDestroyed);
        RenderImages.RemoveAll(c => c.IsDestroyed);
        PendingStarts.RemoveAll(c => c.IsDestroyed);
    }

    private List<Component> Bucket(Type type)
    {
        if (!buckets.TryGetValue(type, out var list)) buckets[type] = list = new List<Component>();
        return list;
    }
}
