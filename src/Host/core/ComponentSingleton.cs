using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// Base of services that live as components: it finds or creates the one instance of <typeparamref name="T"/>,
/// parks created instances under the scene object "Boot" (kept across scene loads), and gives subclasses
/// <see cref="Init"/> and <see cref="Dispose"/> hooks. Main thread only.
/// </summary>
/// <remarks>
/// The registration lives in the current host context and outlives a game loop; an instance destroyed with its loop (or
/// its scene) counts as not registered, so the next loop looks up or creates one afresh.
/// A subclass that overrides <see cref="OnCreate"/> without calling the base is not registered at creation and its
/// object is not kept across loads; <see cref="Instance"/> then finds it by type.
/// A second instance while one is registered (added by a scene or by a script's <c>AddComponent</c>) is refused: it is
/// not registered, not initialised and its object is left as it was; it logs one error and destroys itself (the
/// component, not its object) at the end of the frame. A script gets the component back, already disabled.
/// </remarks>
public abstract class ComponentSingleton<T> : ScriptComponent where T : ComponentSingleton<T>
{
    /// <summary>Name of the shared parent of every service created by <see cref="Instance"/>.</summary>
    internal const string BootName = "Boot";

    private static SingletonRegistry.Registration Registration => HostContext.Current.Singletons.Component(typeof(T));

    /// <summary>The registered instance; looked up in the loaded scenes or created under "Boot" when there is none. Never absent.</summary>
    public static T Instance
    {
        get
        {
            var registration = Registration;
            if (Registered(registration) is { } registered) return registered;
            var found = FindLive(registration);
            registration.Instance = found;
            if (found is null)
            {
                var obj = new SceneObject(typeof(T).Name);
                found = (T)obj.AddComponent(typeof(T));
                // A subclass with its own creation hook did not register itself.
                registration.Instance = found;
                var boot = SceneObject.Find(BootName);
                if (boot is null)
                {
                    boot = new SceneObject(BootName);
                    SceneObject.KeepAcrossLoads(boot);
                }
                obj.Transform.SetParent(boot.Transform);
                SceneObject.KeepAcrossLoads(boot);
            }
            return found;
        }
    }

    /// <summary>True when an instance is registered (and not destroyed).</summary>
    public static bool IsInit() => Registered(Registration) is not null;

    private static T? Registered(SingletonRegistry.Registration registration)
    {
        if (registration.Instance is not null && !IsAlive(registration.Instance)) registration.Instance = null;
        // The instance most recently given up by DestroySelf: its object is destroyed only at the end of the frame,
        // so a lookup in the same frame must not hand the disposed service out again.
        if (registration.Retired is not null && !IsAlive(registration.Retired)) registration.Retired = null;
        return (T?)registration.Instance;
    }

    private static T? FindLive(SingletonRegistry.Registration registration)
    {
        var retired = registration.Retired;
        var found = (T?)SceneObject.FindComponent(typeof(T));
        if (found is null || found != retired) return found;
        foreach (var c in GameRuntime.Current.Components.Live(typeof(T)))
            if (c != retired && c.IsActiveAndEnabled) return (T)c;
        return null;
    }

    /// <summary>Does nothing: callers write <c>Instance.Startup()</c> to force creation at a chosen moment.</summary>
    public void Startup() { }

    /// <summary>Calls <see cref="Dispose"/>, clears the registration, then destroys this instance's scene object at the end of the frame.</summary>
    public void DestroySelf()
    {
        Dispose();
        var registration = Registration;
        registration.Instance = null;
        registration.Retired = this;
        Destroy(SceneObject);
    }

    /// <summary>
    /// Creation hook: registers this instance if none is, keeps its object across scene loads and runs <see cref="Init"/>.
    /// A second instance is refused instead (see the remarks).
    /// </summary>
    protected override void OnCreate()
    {
        if (RefuseSecondInstance()) return;
        Registration.Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        Init();
    }

    /// <summary>
    /// True, after one error line, when another live instance is registered (or, for a subclass with its own creation
    /// hook, exists): this one is then disabled and destroyed at the end of the frame, and its creation must stop there.
    /// </summary>
    internal bool RefuseSecondInstance()
    {
        var registration = Registration;
        Component? other = Registered(registration);
        if (other is null)
        {
            foreach (var c in GameRuntime.Current.Components.Live(typeof(T)))
            {
                if (c != this && c != registration.Retired && IsAlive(c)) { other = c; break; }
            }
        }
        if (other is null || other == this) return false;
        EngineLog.Error($"{typeof(T).Name}: a second instance was added to \"{SceneObject.Name}\" while the one on \"{other.SceneObject.Name}\" exists; only one may exist, so it is not initialised and is removed");
        Enabled = false;
        Destroy(this);
        return true;
    }

    /// <summary>Initialisation hook, run from the creation hook; overrides call the base first. The base does nothing.</summary>
    protected virtual void Init() { }

    /// <summary>Disposal hook, run by <see cref="DestroySelf"/> before the object is destroyed. The base does nothing.</summary>
    public virtual void Dispose() { }
}
