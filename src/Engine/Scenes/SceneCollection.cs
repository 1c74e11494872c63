namespace Vorn.Engine;

/// <summary>The loop's loaded scenes, the scene of objects kept across loads, and the queue of scene loads.</summary>
public sealed class SceneCollection
{
    /// <summary>Name of the scene that holds objects which survive scene loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private readonly List<Scene> loaded = new();
    private readonly Queue<(string Name, LoadSceneMode Mode)> pending = new();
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
        pending.Enqueue((name, mode));
    }

    internal bool HasPending => pending.Count > 0;

    internal void RunPendingLoads()
    {
        while (pending.TryDequeue(out var load))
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

    public Scene? GetByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    internal IEnumerable<Scene> Searchable() => loaded.Append(Kept);

    internal SceneObject? FindObject(string name)
    {
        foreach (var scene in Searchable())
            foreach (var o in scene.AllObjects(includeInactive: false))
                if (o.Name == name) return o;
        return null;
    }

    internal Component? FindComponent(Type type, bool includeInactive)
    {
        foreach (var scene in Searchable())
            foreach (var o in scene.AllObjects(includeInactive))
                foreach (var c in o.Components)
                    if (type.IsInstanceOfType(c) && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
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
