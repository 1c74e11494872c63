namespace Vorn.Engine;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    protected Component() : base("") { }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public override string Name { get => owner?.Name ?? ""; set => SceneObject.Name = value; }

    /// <summary>True once the creation hook has run.</summary>
    internal bool Created { get; private set; }

    internal void Attach(SceneObject obj) => owner = obj;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>Whether this component takes part in the frame: its object is active in the hierarchy (and, for behaviours, it is enabled).</summary>
    public virtual bool IsActiveAndEnabled => owner is not null && !IsDestroyed && owner.ActiveInHierarchy;

    internal void RunCreate()
    {
        if (Created) return;
        Created = true;
        GameRuntime.Current.Components.Register(this);
        Safely(OnCreate);
    }

    internal virtual void RunEnable() { }
    internal virtual void RunDisable() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Created && IsActiveAndEnabled) RunDisable();
        IsDestroyed = true;
        if (Created) Safely(OnDestroy);
        owner?.RemoveComponent(this);
        GameRuntime.TryCurrent?.Components.Unregister(this);
    }

    /// <summary>Creation hook: runs once, when the object first becomes active in a scene (or when added to an active object).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Destroy hook: runs once, when the component or its object is destroyed, if the creation hook ran.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs a hook, logging what it throws, so one faulty component cannot stop the frame.</summary>
    internal void Safely(Action hook)
    {
        try { hook(); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }
}
