using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Vorn.Engine;
using zarn;

// The benchmarks boot the host's services without the Player, so they make and dispose a context of their own.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Vorn.Bench")]

namespace vorn.framework;

/// <summary>
/// The one owner of the host's state for one boot: the file store and its switches, the bundle manager's tables, the
/// asset cache, the atlas pool, the load and unload scheduler, the tween scheduler, the game clock, the HTTP engine,
/// the singletons of <see cref="SingleInst{T}"/> and <see cref="ComponentSingleton{T}"/>, the Lua VM managers, the
/// pixel camera's values, the log switch and the timing probes. The static names the scripts use
/// (<see cref="LuaFileHelper.useXxTea"/>, <see cref="TimeManager.Inst"/>, <see cref="PiexelCamera.pixelToUnit"/>, ...)
/// forward to the current context.
/// </summary>
/// <remarks>
/// The current context is ambient per async flow: a new context becomes current in the flow that made it (and the work
/// that flow starts), and stops being current when it is disposed. Whatever uses a forwarded name makes its own first (the
/// Player at boot, a test's fixture, a benchmark's set-up) and disposes it; using one with no context current fails.
/// Disposing is the host's shutdown, in order: routines, tweens and HTTP exchanges stop,
/// every host-held callback (which may be a Lua function) is dropped, the VMs are disposed, then the tables are released.
/// The frame loop and the platform come after, by their owner. Internal: a script must never reach it.
/// </remarks>
internal sealed class HostContext : IDisposable
{
    private static readonly AsyncLocal<HostContext?> current = new();

    private readonly List<LuaManager> luaManagers = new();

    public HostContext(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Files = new LuaFileHelper { Key = Options.XxteaKey };
        Http = new HttpRequest();
        if (Options.GameServerUrl is { } server) Http.defaultServerUrl = server;
        Clock = new TimeManager();
        Clock.Init();
        Singletons.SetPlain(Files);
        Singletons.SetPlain(Tweens);
        // Scenes and templates of the running loop may name the host's components.
        GameRuntime.TryCurrent?.ComponentTypes.AllowAssembly(typeof(HostContext).Assembly);
        current.Value = this;
    }

    /// <summary>The flow's context; fails when the flow has none.</summary>
    public static HostContext Current => current.Value
        ?? throw new InvalidOperationException("no host context: the Player makes one at boot, a test or a benchmark in its set-up");

    /// <summary>The flow's context, or absent.</summary>
    public static HostContext? TryCurrent => current.Value;

    public HostOptions Options { get; }

    /// <summary>True once <see cref="Dispose"/> has started.</summary>
    public bool IsDisposed { get; private set; }

    public SingletonRegistry Singletons { get; } = new();

    /// <summary>The file store, with its cipher and read-only switches and key.</summary>
    public LuaFileHelper Files { get; }

    public BundleTables Bundles { get; } = new();

    /// <summary>The typed loaders' cache of public asynchronous loads, by the caller's name.</summary>
    public Dictionary<string, Asset> Assets { get; } = new();

    public AtlasPool Atlases { get; } = new();

    public LoaderUpdate Loader { get; } = new();

    public TweenHelper Tweens { get; } = new();

    /// <summary>The game clock (<see cref="TimeManager.Inst"/>), initialised.</summary>
    public TimeManager Clock { get; }

    public HttpRequest Http { get; }

    /// <summary><see cref="Log.Enable"/>. Default true.</summary>
    public bool LogEnabled { get; set; } = true;

    /// <summary><see cref="ResourcesHelper.useAssetBundle"/>. Default true.</summary>
    public bool UseAssetBundle { get; set; } = true;

    /// <summary><see cref="PiexelCamera.pixelToUnit"/>. Default 100.</summary>
    public float PixelToUnit { get; set; } = 100f;

    /// <summary><see cref="PiexelCamera.scale"/>. Default 1.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary><see cref="Test.TimeDebug.isInit"/>.</summary>
    public bool ProbesStarted { get; set; }

    /// <summary><see cref="Test.TimeDebug.cacheTime"/>: the running timing probes by tag.</summary>
    public Dictionary<string, Stopwatch> Probes { get; set; } = new();

    /// <summary>Called after each step of a durable file write; a test stands for a crash there by throwing. Absent normally.</summary>
    public Action<DurableWriteStep>? DurableWriteHook { get; set; }

    /// <summary>The VM managers that made a Lua environment in this context, so shutdown disposes every one.</summary>
    public IReadOnlyList<LuaManager> LuaManagers => luaManagers;

    /// <summary>Records a VM manager that made an environment; shutdown disposes it even when its object is gone.</summary>
    public void Adopt(LuaManager manager)
    {
        if (!luaManagers.Contains(manager)) luaManagers.Add(manager);
    }

    /// <summary>
    /// Shuts the host down, in order: stops every routine of the running frame loop (Lua routines and host loads among
    /// them), the tweens and the HTTP exchanges; drops every callback the host holds (tween, HTTP, scheduler and bundle
    /// callbacks, the frame driver's functions); disposes the Lua VMs; releases the bundles the manager opened and forgets
    /// the tables. Every step runs even when one before it fails; the first failure is raised at the end. Then the context
    /// stops being current. Twice does nothing. Call it while the frame loop still exists: the loop is disposed after.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // Marked first, so a step that asks for the shutdown again (a script's callback, say) does not start it twice.
        IsDisposed = true;
        ExceptionDispatchInfo? failure = null;
        void Run(Action step)
        {
            try { step(); }
            catch (Exception e) { failure ??= ExceptionDispatchInfo.Capture(e); }
        }

        Run(StopRoutines);
        Run(Tweens.Shutdown);
        Run(Http.Shutdown);
        Run(Loader.DropCallbacks);
        Run(Bundles.DropCallbacks);
        foreach (var manager in luaManagers.ToArray()) Run(manager.Dispose);
        Run(Bundles.Release);
        Run(Assets.Clear);
        Run(Atlases.Clear);
        luaManagers.Clear();
        Singletons.Clear();
        if (current.Value == this) current.Value = null;
        failure?.Throw();
    }

    // Every routine of the loop, not only the host's: a routine a script started on any component may be a Lua function.
    private static void StopRoutines()
    {
        var runtime = GameRuntime.TryCurrent;
        if (runtime is null) return;
        foreach (var component in runtime.Components.Live(typeof(ScriptComponent)).ToArray()) ((ScriptComponent)component).StopAllRoutines();
    }
}
