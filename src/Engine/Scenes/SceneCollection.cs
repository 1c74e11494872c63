namespace Vorn.Engine;

/// <summary>The loop's loaded scenes, the scene of objects kept across loads, and the queue of scene loads.</summary>
public sealed class SceneCollection
{
    /// <summary>Name of the scene that holds objects which survive scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly List<Scene> loaded = new();
    // Made at the first queued load: a queue of tuples is code the runtime compiles at its first use, which a start
    // without one should not pay.
    private Queue<(string Name, LoadSceneMode Mode)>? pending;
    private Scene active;

    internal SceneCollection()
    {
        Kept = new Scene(KeptSceneName) { IsLoaded = true };
        active = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(active);
    }

    /// <summary>Where scene documents come from: name in, JSON text out (absent: no such scene).</summary>
    public Func<string, string?> Source { get; set; } = _ => null;

    public Scene ActiveScene => active;

    internal Scene Kept { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>
    /// Queues a load; it happens at the end of the current frame (before the next frame if none runs).
    /// A queued scene that fails to load is logged as an error and the loaded scenes stay as they were.
    /// </summary>
    public void Load(string name, LoadSceneMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Source(name) is null) throw new ArgumentException($"scene \"{name}\" is not in the content", nameof(name));
        (pending ??= new()).Enqueue((name, mode));
    }

    internal bool HasPending => pending is { Count: > 0 };

    internal void RunPendingLoads()
    {
        while (pending is not null && pending.TryDequeue(out var load))
        {
            // Whoever queued the load is gone by now; a failure must not take the frame down with it.
            try { LoadNow(load.Name, load.Mode); }
            catch (Exception e) { EngineLog.Error($"scene \"{load.Name}\" was not loaded: {e.Message}"); }
        }
    }

    /// <summary>
    /// Loads a scene at once: in single mode the previous scenes' objects are destroyed first (objects kept across loads stay).
    /// The document is read before anything is unloaded, so a bad one fails with a <see cref="FormatException"/> and changes nothing.
    /// </summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var json = Source(name) ?? throw new ArgumentException($"scene \"{name}\" is not in the content", nameof(name));
        // Objects read outside every scene run no hooks, so reading first is safe.
        var roots = SceneReader.Read(json, name, null);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray()) Unload(scene);
        }
        var next = new Scene(name);
        loaded.Add(next);
        if (mode == LoadSceneMode.Single || loaded.Count == 1) active = next;
        foreach (var root in roots)
        {
            foreach (var o in root.Transform.Walk(true)) o.Scene = next;
            next.AddRoot(root);
        }
        next.IsLoaded = true;
        foreach (var root in roots) root.RefreshActive();
        return next;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    public void SetActive(Scene scene)
    {
        if (!loaded.Contains(scene)) throw new ArgumentException($"scene \"{scene.Name}\" is not loaded", nameof(scene));
        active = scene;
    }

    public Scene? GetByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    // The searches below run every frame in some games (a script looking for its camera or generator), so they walk the
    // scenes by index and recursion instead of through iterators: nothing is allocated. They call no hooks, so nothing
    // can change the hierarchy while they walk it.

    internal SceneObject? FindObject(string name)
    {
        for (int s = 0; s <= loaded.Count; s++)
        {
            var scene = s < loaded.Count ? loaded[s] : Kept;
            for (int i = 0; i < scene.RootSlots; i++)
                if (scene.RootAt(i) is { } root && FindObject(root.Transform, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The first active object named <paramref name="name"/> at or below <paramref name="t"/>, depth first; an inactive object hides its children.</summary>
    private static SceneObject? FindObject(Transform t, string name)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindObject(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    internal Component? FindComponent(Type type, bool includeInactive)
    {
        for (int s = 0; s <= loaded.Count; s++)
        {
            var scene = s < loaded.Count ? loaded[s] : Kept;
            for (int i = 0; i < scene.RootSlots; i++)
                if (scene.RootAt(i) is { } root && FindComponent(root.Transform, type, includeInactive) is { } found) return found;
        }
        return null;
    }

    /// <summary>The first live component of <paramref name="type"/> at or below <paramref name="t"/>, depth first (see <see cref="SceneObject.FindComponent(Type, bool)"/>).</summary>
    private static Component? FindComponent(Transform t, Type type, bool includeInactive)
    {
        var o = t.SceneObject;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (type.IsInstanceOfType(c) && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (FindComponent(t.GetChild(i), type, includeInactive) is { } found) return found;
        return null;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        if (root.Scene == Kept) return;
        root.Scene?.RemoveRoot(root);
        foreach (var o in root.Transform.Walk(true)) o.Scene = Kept;
        Kept.AddRoot(root);
    }

    internal void DestroyAll()
    {
        foreach (var scene in loaded.Append(Kept).ToArray())
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
    }
}
