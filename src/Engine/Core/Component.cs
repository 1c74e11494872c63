namespace Vorn.Engine;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    protected Component() : base("") { }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component is attached to a scene object yet (it is not inside its constructor).</summary>
    internal bool HasOwner => owner is not null;

    public override string Name { get => owner?.Name ?? ""; set => SceneObject.Name = value; }

    // The per-frame flags of every component kind live here, side by side, so that a component stays small and the frame
    // loop's test of them reads the same cache line as the hook call that follows.

    /// <summary>True once the creation hook has run.</summary>
    internal bool Created;

    /// <summary>Behaviours only: the enabled switch (see <see cref="Behaviour.Enabled"/>).</summary>
    private protected bool enabled = true;

    /// <summary>Script components only: the first-frame hook has run.</summary>
    internal bool Started;

    /// <summary>Script components only: which frame hooks the type overrides.</summary>
    internal FrameHooks Hooks;

    /// <summary>
    /// True from the enable step to the disable step: equals <see cref="IsActiveAndEnabled"/> once created, but is a plain
    /// field on this object, so the frame loop can test it without reading the scene object.
    /// </summary>
    internal bool Running;

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        Attached();
    }

    /// <summary>Runs once the component knows its object, before any hook; UI components make the object a UI object here.</summary>
    private protected virtual void Attached() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>Whether this component takes part in the frame: its object is active in the hierarchy (and, for behaviours, it is enabled).</summary>
    public virtual bool IsActiveAndEnabled => owner is not null && !IsDestroyed && owner.ActiveInHierarchy;

    internal void RunCreate()
    {
        if (Created) return;
        Created = true;
        GameRuntime.Current.Components.Register(this);
        try { OnCreate(); }
        catch (Exception e) { LogHookFailure(e); }
    }

    /// <summary>Starts running (enable hook), once per stretch of running.</summary>
    internal void Enable()
    {
        if (Running) return;
        Running = true;
        RunEnable();
    }

    /// <summary>Stops running (disable hook), if it was running.</summary>
    internal void Disable()
    {
        if (!Running) return;
        Running = false;
        RunDisable();
    }

    private protected virtual void RunEnable() { }
    private protected virtual void RunDisable() { }

    internal override Asset? StoredAsset => owner?.StoredAsset;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        Disable();
        IsDestroyed = true;
        if (Created)
        {
            try { OnDestroy(); }
            catch (Exception e) { LogHookFailure(e); }
        }
        owner?.RemoveComponent(this);
        GameRuntime.TryCurrent?.Components.Unregister(this);
    }

    /// <summary>Creation hook: runs once, when the object first becomes active in a scene (or when added to an active object).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Destroy hook: runs once, when the component or its object is destroyed, if the creation hook ran.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Logs what a hook threw, so one faulty component cannot stop the frame. The hooks are called in a try of their own
    /// rather than handed over as a delegate: that would cost an allocation per hook call, several per object made.
    /// </summary>
    internal void LogHookFailure(Exception e) => EngineLog.Exception(e, this);
}
