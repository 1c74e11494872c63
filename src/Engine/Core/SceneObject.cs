namespace Vorn.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a transform and components.
/// Objects made with the constructor go into the active scene; objects of a template live in no scene and never run.
/// </summary>
public sealed class SceneObject : EngineObject
{
    // Room for the transform and one more: the common case, kept small for the frame loop's memory walk.
    private readonly List<Component> components = new(2);
    private bool activeSelf = true;
    private int layer;
    // Set when destruction begins, so hooks that run during it cannot reactivate the object or add to it.
    private bool dying;

    public SceneObject(string name = "New Object") : this(name, GameRuntime.Current.Scenes.ActiveScene) { RefreshActive(); }

    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Makes an object in <paramref name="scene"/>, or outside every scene when absent (template prototypes).</summary>
    internal SceneObject(string name, Scene? scene) : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    /// <summary>
    /// Makes this a UI object: its transform becomes a <see cref="RectLayout"/> with the same placement, parent and
    /// children (the old transform is destroyed). Does nothing when it already is one.
    /// </summary>
    public RectLayout UseRectLayout()
    {
        if (Transform is RectLayout existing) return existing;
        if (IsDestroyed || dying) throw new InvalidOperationException($"cannot add a component to destroyed object \"{Name}\"");
        var old = Transform;
        var rect = new RectLayout();
        rect.Attach(this);
        old.HandOverTo(rect);
        components[components.IndexOf(old)] = rect;
        Transform = rect;
        old.IsDestroyed = true;
        if (old.Created) GameRuntime.TryCurrent?.Components.Unregister(old);
        if (ActiveInHierarchy)
        {
            rect.RunCreate();
            rect.Enable();
        }
        rect.Adopted();
        return rect;
    }

    /// <summary>The template whose root this object is, or absent.</summary>
    internal ObjectTemplate? Template { get; set; }

    internal override Asset? StoredAsset
    {
        get
        {
            var top = Transform;
            while (top.Parent is { } p) top = p;
            return top.SceneObject.Template?.StoredAsset;
        }
    }

    /// <summary>Where this object sits in its scene's root list, or -1 when it is not a root (kept by <see cref="Engine.Scene"/>).</summary>
    internal int RootSlot = -1;

    /// <summary>The scene this object belongs to; absent for template prototypes.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Layer index 0 to 31 (default 0), used by cameras' culling masks and physics queries.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"layer must be from 0 to 31, got {value}");
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active when this object and all its parents are active, and it is in a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the own active flag; objects whose active-in-hierarchy changes run their enable or disable hooks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Re-derives active-in-hierarchy for this subtree and runs the hooks of what changed.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is null ? Scene is { IsLoaded: true } : Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = activeSelf && parentActive && !IsDestroyed && !dying;
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (now) Activate(); else Deactivate();
        }
        foreach (var child in Transform.ChildrenSnapshot()) child.SceneObject.RefreshActive();
    }

    private void Activate()
    {
        // A new object holds only its transform, which stays first whatever its hooks do: no snapshot to make.
        if (components.Count == 1)
        {
            Activate(components[0]);
            return;
        }
        foreach (var c in components.ToArray()) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed || !ActiveInHierarchy) return;
        if (!c.Created) c.RunCreate();
        if (c.IsActiveAndEnabled) c.Enable();
    }

    private void Deactivate()
    {
        foreach (var c in components.ToArray()) c.Disable();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; on an active object its creation and enable hooks run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (type == typeof(RectLayout)) return UseRectLayout();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"\"{type.FullName}\" is not a component type that can be added", nameof(type));
        if (IsDestroyed || dying) throw new InvalidOperationException($"cannot add a component to destroyed object \"{Name}\"");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        if (ActiveInHierarchy)
        {
            c.RunCreate();
            if (c.IsActiveAndEnabled) c.Enable();
        }
        return c;
    }

    /// <summary>Adds a component that is already built (used by cloning and scene reading); hooks follow the same rules as <see cref="AddComponent(Type)"/> once the object activates.</summary>
    internal void AddBuilt(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        foreach (var o in Transform.Walk(includeInactive))
            if (o.GetComponent(type) is { } c) return c;
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.Walk(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();

    /// <summary>The first active object with this name in the loaded scenes, or absent.</summary>
    public static SceneObject? Find(string name) => GameRuntime.Current.Scenes.FindObject(name);

    /// <summary>The first active component of the type in the loaded scenes, or absent.</summary>
    public static Component? FindComponent(Type type, bool includeInactive = false) =>
        GameRuntime.Current.Scenes.FindComponent(type, includeInactive);

    public static T? FindComponent<T>(bool includeInactive = false) where T : Component =>
        (T?)FindComponent(typeof(T), includeInactive);

    /// <summary>Marks the object (its root, if it has a parent) to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => GameRuntime.Current.Scenes.KeepAcrossLoads(obj);

    /// <summary>Copies <paramref name="original"/> and its descendants into the active scene (or under <paramref name="parent"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, parent, true, position, rotation);

    /// <remarks>
    /// Order: the disable hooks of the whole tree first, parents before children (as a deactivation runs them),
    /// then the destroy hooks, parents before children, so a parent's destroy hook still sees its children.
    /// </remarks>
    internal override void DestroyNow()
    {
        if (IsDestroyed || dying) return;
        dying = true;
        if (ActiveInHierarchy) RefreshActive();
        DestroyTree();
    }

    private void DestroyTree()
    {
        if (IsDestroyed) return;
        dying = true;
        foreach (var c in components.ToArray())
        {
            if (c is Transform) continue;
            c.DestroyNow();
        }
        foreach (var child in Transform.ChildrenSnapshot()) child.SceneObject.DestroyTree();
        IsDestroyed = true;
        Transform.IsDestroyed = true;
        GameRuntime.TryCurrent?.Components.Unregister(Transform);
        Transform.DetachFromParent();
        Scene?.RemoveRoot(this);
    }
}
