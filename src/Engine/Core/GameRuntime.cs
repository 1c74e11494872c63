using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// The frame loop and everything it owns. One runs at a time, on the main thread; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, ...) read the running one.
/// </summary>
/// <remarks>
/// One <see cref="Step"/>: main-thread queue, input, first-frame hooks, fixed steps, frame hooks, routines,
/// late frame hooks, deferred destroys and scene loads, render, present. Hooks run over a snapshot of the
/// component lists, so a hook may add or remove components; what it adds runs from the next frame.
/// </remarks>
public sealed class GameRuntime : IDisposable
{
    private static GameRuntime? current;

    private readonly IClock clock;
    private bool focused;
    private bool minimized;
    private int lastWidth, lastHeight;
    private bool disposed;

    public GameRuntime(IPlatform platform, IClock clock)
    {
        if (current is not null) throw new InvalidOperationException("a game loop is already running; dispose it first");
        Platform = platform;
        this.clock = clock;
        current = this;
        lastWidth = platform.Window.Width;
        lastHeight = platform.Window.Height;
        focused = platform.Window.Focused;
        minimized = platform.Window.Minimized;
        UI = new UISystem(this);
        Renderer.AddLayer(UI);
    }

    /// <summary>The running loop; fails when none runs.</summary>
    public static GameRuntime Current => current ?? throw new InvalidOperationException("no game loop is running");

    public static GameRuntime? TryCurrent => current;

    /// <summary>A loop on the headless platform with a manual clock: what tests use.</summary>
    public static GameRuntime CreateHeadless(int width = 1280, int height = 720, double frameTime = 1.0 / 60) =>
        new(new HeadlessPlatform(width, height), new ManualClock(frameTime));

    public IPlatform Platform { get; }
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

    /// <summary>The draw list being built during the render phase.</summary>
    public DrawList Frame { get; } = new();

    /// <summary>Set by <see cref="Application.Quit"/> or by closing the window; <see cref="Run"/> stops after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Raised at the start of the frame after the window's size changed; see <see cref="Screen.ResolutionChanged"/>.</summary>
    internal event Action<int, int>? ResolutionChanged;

    /// <summary>Runs after the scene is drawn and before the frame is presented: overlays add their drawing here.</summary>
    public event Action<DrawList>? Overlay;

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
        Routines.ResumeAll(Clock.FrameCount);
        RunHooks<LateUpdateCall>(Components.LateUpdates);

        Destroyer.RunDue();
        if (Scenes.HasPending) Scenes.RunPendingLoads();
        Components.Compact();

        Platform.Audio.Update(Clock.UnscaledDeltaTime);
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
            s.Safely(s.OnStart);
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
        int next = 0;
        while (next < entries.Length)
        {
            // The handler sits outside the loop: a try region inside it would double the cost of every call.
            try { RunHooksFrom<THook>(entries, ref next); }
            catch (Exception e)
            {
                EngineLog.Exception(e, entries[next]);
                next++;
            }
        }
    }

    /// <summary>Runs the hooks from <paramref name="next"/> on, leaving in it the entry being called, for the handler above.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunHooksFrom<THook>(ReadOnlySpan<ScriptComponent> entries, ref int next) where THook : struct, IHookCall
    {
        for (int i = next; i < entries.Length; i++)
        {
            var s = entries[i];
            // Only started scripts are in the lists; this skips those disabled or destroyed since.
            if (!s.Running) continue;
            next = i;
            default(THook).Call(s);
        }
        next = entries.Length;
    }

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

    /// <summary>Destroys every object (their destroy hooks run) and stops being the running loop.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Scenes.DestroyAll();
            Destroyer.RunDue();
        }
        finally
        {
            disposed = true;
            current = null;
            Platform.Dispose();
        }
    }
}
