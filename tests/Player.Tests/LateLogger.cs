using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>
/// A scene component that, on its first frame, writes "early entry" and leaves work on the thread pool that logs "late
/// entry" (an error) and "late info" once <see cref="Release"/> completes: after the run has shut down, when the test
/// says so. The work carries the frame's flow, so its entries go to this run's (by then disposed) runtime.
/// </summary>
/// <remarks>Static, so only for tests that run one at a time.</remarks>
public sealed class LateLogger : ScriptComponent
{
    /// <summary>Completed by the test to let the late entries be written.</summary>
    public static TaskCompletionSource Release { get; set; } = new();

    /// <summary>The work that writes the late entries; done once they are written.</summary>
    public static Task Logged { get; private set; } = Task.CompletedTask;

    private bool started;

    protected override void OnUpdate()
    {
        if (started) return;
        started = true;
        EngineLog.Warning("early entry");
        var release = Release.Task;
        Logged = Task.Run(async () =>
        {
            await release;
            EngineLog.Error("late entry");
            EngineLog.Info("late info");
        });
    }
}
