namespace Vorn.Player.Tests;

/// <summary>
/// Work a game left on other threads may log after the run has shut down and closed its log: such entries are dropped,
/// with no error line about a closed sink, and the log file keeps only what came before.
/// </summary>
// It reads the process's standard output and error, which every other run in the process writes to as well.
[Collection(ProcessWideState.Name)]
public sealed class LateLogTests
{
    [Fact]
    public async Task Entries_logged_after_the_shutdown_are_dropped_without_an_error_line()
    {
        using var t = new TempFolder();
        t.Write("game/scenes.json", """{ "scenes": ["Late"] }""");
        t.Write("game/Scenes/Late.scene.json", """{ "objects": [ { "name": "Late", "components": [ { "type": "LateLogger" } ] } ] }""");
        LateLogger.Release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (standardOutput, standardError) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        var error = new StringWriter();
        int code;
        Console.SetOut(TextWriter.Synchronized(output));
        Console.SetError(TextWriter.Synchronized(errors));
        try
        {
            code = PlayerProgram.Run(["--headless", "--frames", "3", "--content", t["game"], "--data-dir", t["data"], "--server", "http://127.0.0.1:9/none"],
                new StringWriter(), error, [typeof(LateLogger).Assembly]);
            LateLogger.Release.SetResult();
            // Bounded only so that a broken run cannot hang the suite.
            await LateLogger.Logged.WaitAsync(ChildPlayer.Bound);
        }
        finally
        {
            LateLogger.Release.TrySetResult();
            Console.SetOut(standardOutput);
            Console.SetError(standardError);
        }

        Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));
        // The console got the run's own entries, so it was the one these were read from.
        Assert.Contains("warning: early entry", errors.ToString());
        Assert.Contains("vorn: ", output.ToString());
        Assert.DoesNotContain("late", errors.ToString() + output.ToString());
        Assert.DoesNotContain("log sink", errors.ToString());
        var file = File.ReadAllText(t["data/log.txt"]);
        Assert.Contains("WARNING early entry", file);
        Assert.DoesNotContain("late", file);
    }
}
