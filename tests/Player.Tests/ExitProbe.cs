using System.Runtime.InteropServices;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// A scene component that ends a Player run the way a user does, at frame <see cref="afterFrames"/> once
/// <see cref="Ready"/> holds: <see cref="how"/> "window" closes the (headless) window, "signal" runs the Player's Ctrl+C
/// handler (over this run's loop) from another thread, as the signal would, and "lua" sets the global QUIT_NOW for the
/// game's script to quit.
/// </summary>
/// <remarks>Static, so only for tests that run one at a time (the shutdown tests also count the process's Lua states).</remarks>
public sealed class ExitProbe : ScriptComponent
{
    public string how = "";
    public int afterFrames = 5;
    private int frames;

    /// <summary>What must have happened elsewhere (a request reaching a server) before the run may end; waited for, 30 s at most.</summary>
    public static Func<bool> Ready { get; set; } = () => true;

    /// <summary>Whether the signal handler asked for the signal's default action (ending the process) to be cancelled.</summary>
    public static bool SignalCancelled { get; private set; }

    protected override void OnUpdate()
    {
        if (++frames != afterFrames) return;
        if (!SpinWait.SpinUntil(Ready, TimeSpan.FromSeconds(30))) throw new TimeoutException("the run was not ready to end within 30 s");
        var runtime = GameRuntime.Current;
        switch (how)
        {
            case "window":
                ((HeadlessWindow)runtime.Platform.Window).CloseRequested = true;
                break;
            case "signal":
                var context = new PosixSignalContext(PosixSignal.SIGINT);
                // A handler of its own, which never ends the test's process; the run stops through the quit it posts.
                using (var signals = new QuitSignals(runtime, () => [], TextWriter.Null, exit: _ => { }))
                    Task.Run(() => signals.Handle(context)).Wait();
                SignalCancelled = context.Cancel;
                break;
            case "lua":
                LuaManager.Instance.GetLuaEnv()!.SetGlobal("QUIT_NOW", true);
                break;
        }
    }
}
