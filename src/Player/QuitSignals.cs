using System.Runtime.InteropServices;
using Vorn.Engine;
using Vorn.LuaBinding;

namespace Vorn.Player;

/// <summary>
/// What Ctrl+C (SIGINT) and a polite kill (SIGTERM) do to a run. The first signal posts the quit to the main thread,
/// which ends the run after its frame as closing the window does. When the main thread makes no progress for
/// <see cref="StuckAfter"/> (a script looping for ever, a finalizer that never returns), the running Lua code is
/// interrupted: it raises "interrupted", the error is logged and the quit goes on. A second signal, or
/// <see cref="Grace"/> after the first without the run having ended, saves the preferences and ends the process with
/// exit code 1 and one "vorn: " line.
/// </summary>
/// <remarks>
/// The handlers run on the runtime's signal thread, the watch on a thread of its own; both only read what the main
/// thread publishes (<see cref="Progress"/>) and touch thread-safe parts (the main-thread queue, the interrupt request,
/// the preference store's lock).
/// </remarks>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long the main thread may go without progress after a signal before its Lua code is interrupted.</summary>
    public static readonly TimeSpan StuckAfter = TimeSpan.FromMilliseconds(500);

    /// <summary>How long after the first signal the run may take to end before the process is ended.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    // How long the forced end waits for the preferences' save (the main thread might hold their lock for ever).
    private static readonly TimeSpan SaveBound = TimeSpan.FromSeconds(2);

    private readonly GameRuntime runtime;
    private readonly Func<IEnumerable<LuaEnvironment?>> luaEnvironments;
    private readonly TextWriter error;
    private readonly Action<int> exit;
    private readonly ManualResetEventSlim finished = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private long progress;
    private int signals;
    private int ending;
    private volatile bool stopping;
    // Read and written on the watch's thread only.
    private bool warned;
    private Thread? watch;

    /// <param name="runtime">The game's runtime, asked to quit on the first signal.</param>
    /// <param name="luaEnvironments">The environments to interrupt; read on the watch's thread.</param>
    /// <param name="error">Where the forced end's one line goes.</param>
    /// <param name="exit">Ends the process with the given code (<see cref="Environment.Exit"/>).</param>
    public QuitSignals(GameRuntime runtime, Func<IEnumerable<LuaEnvironment?>> luaEnvironments, TextWriter error, Action<int> exit)
    {
        this.runtime = runtime;
        this.luaEnvironments = luaEnvironments;
        this.error = error;
        this.exit = exit;
    }

    /// <summary>True once a signal came: the frame loop stops after the frame it is in.</summary>
    public bool Stopping => stopping;

    /// <summary>Handles SIGINT and SIGTERM from now until <see cref="Dispose"/>.</summary>
    public void Register()
    {
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle));
    }

    /// <summary>Marks that the main thread moved on (a frame ended, a step of the shutdown is done).</summary>
    public void Progress() => Interlocked.Increment(ref progress);

    /// <summary>What a signal runs, on the signal's thread: the default action (ending the process at once) is cancelled.</summary>
    public void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref signals) > 1)
        {
            End($"a second {context.Signal} ended the run before it could stop");
            return;
        }
        stopping = true;
        runtime.Log.Write(new LogEntry(LogLevel.Info, $"vorn: {context.Signal}: the run stops after this frame; a second signal ends it at once"));
        runtime.MainThread.Post(Application.Quit);
        watch = new Thread(Watch) { IsBackground = true, Name = "Quit watch" };
        watch.Start();
    }

    private void Watch()
    {
        var start = DateTime.UtcNow;
        long seen = Interlocked.Read(ref progress);
        while (!finished.Wait(StuckAfter))
        {
            long now = Interlocked.Read(ref progress);
            if (now == seen) Interrupt();
            seen = now;
            if (DateTime.UtcNow - start >= Grace)
            {
                End($"the run did not stop within {Grace.TotalSeconds:0} s of the signal");
                return;
            }
        }
    }

    private void Interrupt()
    {
        LuaEnvironment?[] environments;
        // The list belongs to the main thread; it is stuck, but a torn read must not end the watch.
        try { environments = luaEnvironments().ToArray(); }
        catch (Exception) { return; }
        if (environments.All(e => e is null)) return;
        if (!warned)
        {
            warned = true;
            runtime.Log.Write(new LogEntry(LogLevel.Warning, $"the game made no progress for {StuckAfter.TotalMilliseconds:0} ms after the signal; its Lua code is interrupted"));
        }
        foreach (var env in environments) env?.RequestInterrupt();
    }

    private void End(string reason)
    {
        if (Interlocked.Exchange(ref ending, 1) != 0) return;
        bool saved;
        try
        {
            var save = Task.Run(() => runtime.Preferences.Save());
            saved = save.Wait(SaveBound) && save.Result;
        }
        catch (Exception) { saved = false; }
        try
        {
            error.WriteLine($"vorn: {reason}; {(saved ? "preferences saved" : "preferences could not be saved")}");
            error.Flush();
        }
        catch (Exception) { }
        exit(PlayerProgram.Failed);
    }

    /// <summary>Stops handling signals and stops the watch; a forced end not yet begun does not happen.</summary>
    public void Dispose()
    {
        Interlocked.Exchange(ref ending, 1);
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        finished.Set();
    }
}
