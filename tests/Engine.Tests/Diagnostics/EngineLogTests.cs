namespace Vorn.Engine.Tests.Diagnostics;

[Collection(ProcessWide.Name)]
public sealed class EngineLogTests : IDisposable
{
    private readonly TextWriter standardError = Console.Error;
    private readonly StringWriter console = new();

    public EngineLogTests() => Console.SetError(console);

    public void Dispose() => Console.SetError(standardError);

    private string[] ConsoleLines => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A sink whose disk is full: every write throws.</summary>
    private sealed class FullDisk : ILogSink
    {
        public int Writes;
        public void Write(in LogEntry entry)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    private sealed class Thrower : ScriptComponent
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("game code broke");
    }

    private sealed class BadName : EngineObject
    {
        public BadName() : base("bad") { }
        public override string Name { get => throw new InvalidOperationException("no name"); set { } }
        internal override void DestroyNow() { }
    }

    [Fact]
    public void A_sink_that_throws_is_removed_with_one_line_on_standard_error_and_the_others_keep_getting_entries()
    {
        var full = new FullDisk();
        var kept = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless().LoggingTo(full).LoggingTo(kept);

        EngineLog.Warning("first");
        new SceneObject("T").AddComponent<Thrower>();
        rt.Step();
        EngineLog.Error("third");

        Assert.Equal(1, full.Writes);
        Assert.DoesNotContain(full, rt.Log.All);
        Assert.Equal(["first", "InvalidOperationException: game code broke (in T (Thrower))", "third"], kept.Entries.Select(e => e.Message));
        Assert.Equal("error: log sink FullDisk failed (IOException: No space left on device) and was removed; later entries do not reach it", Assert.Single(ConsoleLines));
    }

    [Fact]
    public void With_no_runtime_current_an_entry_goes_to_standard_error_and_no_call_throws()
    {
        Assert.Null(GameRuntime.TryCurrent);
        EngineLog.Info("plain");
        EngineLog.Warning("careful");
        EngineLog.Exception(new FormatException("broken"), new BadName());
        EngineLog.Error(null!);

        Assert.Equal(["plain", "warning: careful", "error: FormatException: broken", "error:"], ConsoleLines);
    }

    [Fact]
    public void Standard_error_itself_failing_throws_nothing_either()
    {
        Console.SetError(new FailingWriter());
        EngineLog.Error("nowhere to go");
        using var rt = GameRuntime.CreateHeadless().LoggingTo(new FullDisk());
        EngineLog.Error("still nowhere");
        Assert.Empty(rt.Log.All);
    }

    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("standard error is closed");
        public override void WriteLine(string? value) => throw new IOException("standard error is closed");
    }
}
