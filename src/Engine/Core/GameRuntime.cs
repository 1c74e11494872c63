using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Vorn.Engine;

/// <summary>
/// The frame loop and the one owner of the engine's state: scenes, components, routines, and the services the static
/// facades (<see cref="Time"/>, <see cref="Vorn.Engine.Input"/>, <see cref="SceneManager"/>, <see cref="Vorn.Engine.Preferences"/>,
/// <see cref="AppPaths"/>, <see cref="EngineLog"/>, <see cref="GameRandom"/>, <see cref="Shader.Find"/>, ...) forward to.
/// </summary>
/// <remarks>
/// <para>
/// One <see cref="Step"/>: main-thread queue, input, first-frame hooks, fixed steps (with the 2D bodies), frame hooks,
/// motion (tweens, players, particles), routines, late frame hooks, deferred destroys and scene loads, render, present. Hooks run over a snapshot of the
/// component lists, so a hook may add or remove components; what it adds runs from the next frame.
/// </para>
/// <para>
/// The current runtime is ambient per asynchronous flow: making one makes it current for the code that made it (and
/// what that code goes on to call or start); disposing it, while it is still current there, makes current again the
/// nearest runtime it replaced that is not disposed, else none. Several runtimes may live in one process, each
/// current in its own flow (tests running in parallel). Work on worker threads runs with none current; it takes what it
/// needs from its runtime when it starts.
/// </para>
/// <para>
/// <see cref="Dispose"/> shuts down in this order: the attached disposables (see <see cref="Attach"/>), newest first; the
/// scene objects, whose destroy hooks run; the services, in reverse order of creation (web requests still running are
/// aborted, open bundles released, the built-in resource cache emptied; preferences are not saved); then the platform.
/// </para>
/// </remarks>
public sealed class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> current = new();

    private readonly IClock clock;
    // The runtime this one took the place of in the flow that made it: current again when this one goes, if it still lives.
    private readonly GameRuntime? previous;
    // What the runtime disposes after its scenes, in the order made; disposed newest first.
    private readonly List<IDisposable> services = new();
    private readonly List<IDisposable> attached = new();
    private bool focused;
    private bool minimized;
    private int lastWidth, lastHeight;
    private bool disposed;

    /// <summary>A runtime over <paramref name="platform"/> and <paramref name="clock"/>, current from now on in the caller's flow.</summary>
    /// <param name="platform">Window, drawing, input and audio devices; the runtime disposes it last.</param>
    /// <param name="clock">What each frame's time comes from (real or manual).</param>
    /// <param name="options">Directories, time, seed and component assemblies; absent: all defaults.</param>
    public GameRuntime(IPlatform platform, IClock clock, RuntimeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(clock);
        options ??= new RuntimeOptions();
        Platform = platform;
        this.clock = clock;
        Frame = frames[1];
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Directories = new GameDirectories(options);
        Log = new LogSinks();
        Layers = new LayerNames();
        Random = options.RandomSeed is int seed ? new RandomGenerator(seed) : RandomGenerator.Unseeded();
        Preferences = new PreferenceStore(Directories);
        ComponentTypes = new ComponentTypes(options.ComponentAssemblies ?? []);
        Shaders = new ShaderRegistry();
        BundleReaders = new BundleAssetReaders();
        Bundles = Own(new OpenBundles());
        Resources = Own(new BuiltinResourceCache(Directories, Bundles, Shaders, MainThread));
        WebRequests = Own(new OpenWebRequests());
        Motion = Own(new MotionSystem(Components, Random));
        lastWidth = platform.Window.Width;
        lastHeight = platform.Window.Height;
        focused = platform.Window.Focused;
        minimized = platform.Window.Minimized;
        UI = new UISystem(this);
        Renderer.AddLayer(UI);
        previous = current.Value;
        current.Value = this;
    }

    private T Own<T>(T service) where T : IDisposable
    {
        services.Add(service);
        return service;
    }

    /// <summary>The runtime current in this flow; fails when there is none.</summary>
    public static GameRuntime Current => current.Value ?? throw new InvalidOperationException("no game loop is running");

    /// <summary>The runtime current in this flow, or absent.</summary>
    public static GameRuntime? TryCurrent => current.Value;

    /// <summary>A loop on the headless platform with a manual clock: what tests use (with temporary directories in <paramref name="options"/>).</summary>
    public static GameRuntime CreateHeadless(int width = 1280, int height = 720, double frameTime = 1.0 / 60, RuntimeOptions? options = null) =>
        new(new HeadlessPlatform(width, height), new ManualClock(frameTime), options);

    public IPlatform Platform { get; }

    /// <summary>Wall-clock time for time-outs (see <see cref="RuntimeOptions.TimeProvider"/>).</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>The persistent, streaming and application data directories (what <see cref="AppPaths"/> reads).</summary>
    public GameDirectories Directories { get; }

    /// <summary>Where log entries go (what <see cref="EngineLog"/> writes to).</summary>
    public LogSinks Log { get; }

    /// <summary>The layer names (what <see cref="LayerMask.NameToLayer"/> reads).</summary>
    public LayerNames Layers { get; }

    /// <summary>The random numbers (what <see cref="GameRandom"/> draws).</summary>
    public RandomGenerator Random { get; }

    /// <summary>The player's settings (what <see cref="Vorn.Engine.Preferences"/> reads and writes).</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>The component types scene and template documents may name.</summary>
    public ComponentTypes ComponentTypes { get; }

    internal ShaderRegistry Shaders { get; }

    internal BundleAssetReaders BundleReaders { get; }

    internal OpenBundles Bundles { get; }

    internal BuiltinResourceCache Resources { get; }

    internal OpenWebRequests WebRequests { get; }

    /// <summary>How scene and template documents resolve asset references (see <see cref="SceneReader.AssetResolver"/>).</summary>
    internal Func<Type, string?, string, object?> AssetResolver { get; set; } = SceneReader.DefaultAssetResolver;

    public FrameClock Clock { get; } = new();
    public IClock Source => clock;
    public SceneCollection Scenes { get; } = new();
    public ComponentRegistry Components { get; } = new();
    public RoutineRunner Routines { get; } = new();
    public Destroyer Destroyer { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public RenderTexturePool RenderTexturePool { get; } = new();
    public SceneRenderer Renderer { get; } = new();
    /// <summary>How much is taken in from bundles, manifests, HTTP responses and local files; replace it to change them.</summary>
    public ContentLimits Limits { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); } = new();

    /// <summary>The UI of this loop: canvases, their layout and drawing, pointer events and keyboard focus.</summary>
    public UISystem UI { get; }

    /// <summary>Tweens, clip and state players, skeletons, particles and 2D bodies of this loop.</summary>
    public MotionSystem Motion { get; }

    // Two lists taken in turn: the device may hold the one it was last given (to draw it again for a capture) while the
    // next frame is drawn into the other.
    private readonly DrawList[] frames = [new(), new()];

    /// <summary>The draw list being built during the render phase (after it, the list last presented).</summary>
    public DrawList Frame { get; private set; }

    /// <summary>Set by <see cref="Application.Quit"/> or by closing the window; <see cref="Run"/> stops after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Raised at the start of the frame after the window's size changed; see <see cref="Screen.ResolutionChanged"/>.</summary>
    internal event Action<int, int>? ResolutionChanged;

    /// <summary>Runs after the scene is drawn and before the frame is presented: overlays add their drawing here.</summary>
    public event Action<DrawList>? Overlay;

    /// <summary>
    /// Hands <paramref name="disposable"/> to the runtime, which disposes it first when it is disposed: before the scene
    /// objects are destroyed, newest first. For a higher layer's services that hold scene objects or scripts (a scripting
    /// VM, a host context), so they shut down while the engine still stands. Fails once the runtime is disposed.
    /// </summary>
    public void Attach(IDisposable disposable)
    {
        ArgumentNullException.ThrowIfNull(disposable);
        ObjectDisposedException.ThrowIf(disposed, this);
        attached.Add(disposable);
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Scenes.HasPending) Scenes.RunPendingLoads();
        Clock.Advance(clock.NextFrame(Clock.TargetFrameRate));
        MainThread.Drain();
        Input.BeginFrame(Clock.RealTime);
        Platform.Input.Poll(Input);
        WatchWindow();
        UI.HandleInput(Input);

        RunStarts();
        RunFixedSteps();
        RunHooks<UpdateCall>(Components.Updates);
        Motion.Step(Clock);
        Routines.ResumeAll(Clock.FrameCount);
        RunHooks<LateUpdateCall>(Components.LateUpdates);
        Motion.LateStep(Clock);

        Destroyer.RunDue();
        if (Scenes.HasPending) Scenes.RunPendingLoads();
        Components.Compact();

        Platform.Audio.Update(Clock.UnscaledDeltaTime);
        Frame = ReferenceEquals(Frame, frames[0]) ? frames[1] : frames[0];
        Frame.Reset();
        Renderer.Render(this, Frame);
        Overlay?.Invoke(Frame);
        Platform.Graphics.Present(Frame);
        RenderTexturePool.ReleaseIdle(Clock.FrameCount);
        if (Platform.Window.CloseRequested) QuitRequested = true;
    }

    /// <summary>Steps until quit is requested or <paramref name="maxFrames"/> frames have run (negative: no limit), then sends the quit hook.</summary>
    public void Run(int maxFrames = -1)
    {
        for (int n = 0; (maxFrames < 0 || n < maxFrames) && !QuitRequested; n++) Step();
        SendQuit();
    }

    /// <summary>Calls the quit hook on every running script.</summary>
    public void SendQuit() => Broadcast(static s => s.OnApplicationQuit());

    private void RunStarts()
    {
        var pending = Components.PendingStarts;
        if (pending.Count == 0) return;
        // Like the hook lists, this one only grows while its hooks run: components added by a first-frame hook start next frame.
        int n = pending.Count;
        for (int i = 0; i < n; i++)
        {
            var s = pending[i];
            if (s.Started || !s.Running) continue;
            s.Started = true;
            Components.AddStarted(s);
            try { s.OnStart(); }
            catch (Exception e) { s.LogHookFailure(e); }
        }
        pending.RemoveAll(static s => s.Started || s.IsDestroyed);
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        Clock.InFixedStep = true;
        try
        {
            while (Clock.FixedAccumulator >= step - 1e-7)
            {
                Clock.FixedAccumulator -= step;
                RunHooks<FixedUpdateCall>(Components.FixedUpdates);
                Motion.FixedStep(step);
            }
        }
        finally { Clock.InFixedStep = false; }
    }

    /// <remarks>
    /// Hot path: no allocation, no delegate; the hook call is inlined per hook kind. The hook lists only grow during a
    /// frame (destroyed entries are dropped at its end, by <see cref="ComponentRegistry.Compact"/>), so a span over the
    /// entries present at the start is a snapshot even if the list reallocates: what a hook adds waits for the next frame,
    /// what it stops is skipped by its flags.
    /// </remarks>
    private static void RunHooks<THook>(List<ScriptComponent> list) where THook : struct, IHookCall
    {
        ReadOnlySpan<ScriptComponent> entries = CollectionsMarshal.AsSpan(list);
        bool far = entries.Length >= FetchAheadFrom && Sse.IsSupported;
        int next = 0;
        while (next < entries.Length)
        {
            // The handler sits outside the loop: a try region inside it would double the cost of every call.
            try
            {
                if (far) RunHooksFrom<THook, FetchAhead>(entries, ref next);
                else RunHooksFrom<THook, NoFetch>(entries, ref next);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, entries[next]);
                next++;
            }
        }
    }

    /// <summary>
    /// Lists at least this long have their components spread over more memory than the processor's nearer caches hold:
    /// the walk then asks for the component <see cref="FetchDistance"/> entries ahead while it calls this one, so the
    /// memory reads overlap. Below it the extra instructions cost more than they save.
    /// </summary>
    private const int FetchAheadFrom = 16_384;

    private const int FetchDistance = 128;

    /// <summary>Runs the hooks from <paramref name="next"/> on, leaving in it the entry being called, for the handler above.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void RunHooksFrom<THook, TFetch>(ReadOnlySpan<ScriptComponent> entries, ref int next)
        where THook : struct, IHookCall where TFetch : struct, IFetchChoice
    {
        int ahead = entries.Length - FetchDistance;
        for (int i = next; i < entries.Length; i++)
        {
            // A prefetch never faults, so reading the reference ahead as an address is harmless even if the object moves.
            if (TFetch.On && i < ahead)
                Sse.Prefetch0((void*)Unsafe.As<ScriptComponent, nint>(ref Unsafe.AsRef(in entries[i + FetchDistance])));
            var s = entries[i];
            // Only started scripts are in the lists; this skips those disabled or destroyed since.
            if (!s.Running) continue;
            next = i;
            default(THook).Call(s);
        }
        next = entries.Length;
    }

    private interface IFetchChoice { static abstract bool On { get; } }

    private readonly struct FetchAhead : IFetchChoice { public static bool On => true; }

    private readonly struct NoFetch : IFetchChoice { public static bool On => false; }

    private interface IHookCall { void Call(ScriptComponent s); }

    private readonly struct UpdateCall : IHookCall { public void Call(ScriptComponent s) => s.OnUpdate(); }

    private readonly struct LateUpdateCall : IHookCall { public void Call(ScriptComponent s) => s.OnLateUpdate(); }

    private readonly struct FixedUpdateCall : IHookCall { public void Call(ScriptComponent s) => s.OnFixedUpdate(); }

    private void Broadcast(Action<ScriptComponent> hook)
    {
        foreach (var c in Components.Live(typeof(ScriptComponent)).ToArray())
        {
            var s = (ScriptComponent)c;
            if (!s.IsActiveAndEnabled) continue;
            try { hook(s); }
            catch (Exception e) { EngineLog.Exception(e, s); }
        }
    }

    private void WatchWindow()
    {
        var w = Platform.Window;
        if (w.Focused != focused)
        {
            focused = w.Focused;
            bool f = focused;
            Broadcast(s => s.OnApplicationFocus(f));
        }
        if (w.Minimized != minimized)
        {
            minimized = w.Minimized;
            bool m = minimized;
            Broadcast(s => s.OnApplicationPause(m));
        }
        if (w.Width != lastWidth || w.Height != lastHeight)
        {
            lastWidth = w.Width;
            lastHeight = w.Height;
            var handlers = ResolutionChanged;
            if (handlers is not null)
                foreach (Action<int, int> h in handlers.GetInvocationList())
                {
                    try { h(lastWidth, lastHeight); }
                    catch (Exception e) { EngineLog.Exception(e, null); }
                }
        }
    }

    /// <summary>
    /// Shuts down (see the remarks on the type for the order) and stops being the current runtime, if it still is.
    /// Safe to call more than once.
    /// Every step runs even if one before it throws; the first exception is rethrown at the end.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var failures = new List<Exception>();
        void Run(Action step)
        {
            try { step(); }
            catch (Exception e) { failures.Add(e); }
        }
        for (int i = attached.Count - 1; i >= 0; i--) Run(attached[i].Dispose);
        attached.Clear();
        Run(() =>
        {
            Scenes.DestroyAll();
            Destroyer.RunDue();
        });
        for (int i = services.Count - 1; i >= 0; i--) Run(services[i].Dispose);
        Run(Platform.Dispose);
        if (current.Value == this)
        {
            var back = previous;
            while (back is { disposed: true }) back = back.previous;
            current.Value = back;
        }
        if (failures.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failures[0]);
        if (failures.Count > 1) throw new AggregateException("the game loop did not shut down cleanly", failures);
    }
}
