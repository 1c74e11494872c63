/*
 * Checks where log entries go and that a failing sink or console does not break the code that
 * logs. The constructor replaces the process's standard error and output with string writers, and
 * Dispose puts the real ones back. Tests add sinks to a runtime, log through the static EngineLog
 * or the runtime's own Log, then compare what the sinks and ConsoleLines hold. FullDisk, Thrower,
 * BadName and FailingWriter supply the failures.
 */
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Diagnostics;

/// <summary>
/// The console belongs to the whole process, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so these two hold the real writers.
    /// </summary>
    private readonly TextWriter standardError = Console.Error;
    private readonly TextWriter standardOutput = Console.Out;
    private readonly StringWriter console = new();
    private readonly StringWriter output = new();

    public EngineLogTests()
    {
        Console.SetError(console);
        Console.SetOut(output);
    }

    public void Dispose()
    {
        Console.SetError(standardError);
        Console.SetOut(standardOutput);
    }

    /// <summary>
    /// Trimming removes the carriage return of Windows line ends, and also the space after a prefix
    /// that has no message behind it.
    /// </summary>
    private string[] ConsoleLines => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A sink whose disk is full: every write throws.</summary>
    private sealed class FullDisk : ILogSink
    {
        /// <summary>
        /// Counted before the throw, so it shows how often the sink was tried.
        /// </summary>
        public int Writes;
        public void Write(in LogEntry entry)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// Its exception must not escape from Step; it becomes an error entry that names the object and
    /// the component.
    /// </summary>
    private sealed class Thrower : ScriptComponent
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("game code broke");
    }

    /// <summary>
    /// Passed as the context of a logged exception, so that building the log line itself runs into
    /// an exception.
    /// </summary>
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
        // The failing sink is added first, so the other one gets "first" only if the failure does
        // not stop the delivery.
        using var rt = GameRuntime.CreateHeadless().LoggingTo(full).LoggingTo(kept);

        EngineLog.Warning("first");
        new SceneObject("T").AddComponent<Thrower>();
        rt.Step();
        EngineLog.Error("third");

        Assert.Equal(1, full.Writes);
        Assert.DoesNotContain(full, rt.Log.All);
        Assert.Equal(["first", "InvalidOperationException: game code broke (in T (Thrower))", "third"], kept.Entries.Select(e => e.Message));
        // Three entries were logged but the failure is reported once, because the sink is gone
        // after its first throw.
        Assert.Equal("error: log sink FullDisk failed (IOException: No space left on device) and was removed; later entries do not reach it", Assert.Single(ConsoleLines));
    }

    [Fact]
    public void With_no_runtime_current_an_entry_goes_to_standard_error_and_no_call_throws()
    {
        // The rest depends on this: with a runtime current, the entries would go to its sinks.
        Assert.Null(GameRuntime.TryCurrent);
        EngineLog.Info("plain");
        EngineLog.Warning("careful");
        EngineLog.Exception(new FormatException("broken"), new BadName());
        EngineLog.Error(null!);

        // Info has no prefix, the context whose name throws is left out, and a null message leaves
        // the bare prefix.
        Assert.Equal(["plain", "warning: careful", "error: FormatException: broken", "error:"], ConsoleLines);
    }

    [Fact]
    public void Standard_error_itself_failing_throws_nothing_either()
    {
        Console.SetError(new FailingWriter());
        EngineLog.Error("nowhere to go");
        // Here the sink fails and so does the line that would report it; the sink must be removed
        // all the same.
        using var rt = GameRuntime.CreateHeadless().LoggingTo(new FullDisk());
        EngineLog.Error("still nowhere");
        Assert.Empty(rt.Log.All);
    }

    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// The base class passes its other character and string writes on to this method, so they
        /// fail as well.
        /// </summary>
        public override void Write(char value) => throw new IOException("standard error is closed");
        public override void WriteLine(string? value) => throw new IOException("standard error is closed");
    }

    [Fact]
    public void A_console_sink_may_send_info_to_standard_output_and_keeps_problems_on_standard_error()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(new ConsoleLogSink { InfoToStandardOutput = true });

        EngineLog.Info("news");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");

        Assert.Equal("news", output.ToString().Trim());
        Assert.Equal(["warning: careful", "error: broken"], ConsoleLines);
    }

    [Fact]
    public void An_entry_for_one_sink_reaches_it_alone_only_while_it_is_listed_and_a_throw_drops_it_once()
    {
        var full = new FullDisk();
        var kept = new MemoryLogSink();
        var other = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless().LoggingTo(full).LoggingTo(kept);
        var entry = new LogEntry(LogLevel.Error, "whole", "at somewhere");

        rt.Log.WriteTo(kept, entry);
        // This sink was not added to the runtime, so the entry is ignored.
        rt.Log.WriteTo(other, entry);
        rt.Log.WriteTo(full, entry);
        // The first write threw and removed the sink, so this one does not reach it and Writes
        // stays at 1.
        rt.Log.WriteTo(full, entry);

        Assert.Equal(["whole"], kept.Entries.Select(e => e.Message));
        Assert.Empty(other.Entries);
        Assert.Equal(1, full.Writes);
        Assert.DoesNotContain(full, rt.Log.All);
        Assert.Single(ConsoleLines);
    }

    [Fact]
    public void A_log_file_line_is_the_local_time_the_level_and_the_message_and_a_stack_trace_follows_on_its_own_lines()
    {
        using var t = new TestRuntime();
        var path = t.Root + "/log.txt";
        // The block closes the file before it is read back.
        using (var file = new FileLogSink(path))
        {
            file.Write(new LogEntry(LogLevel.Info, "started"));
            file.Write(new LogEntry(LogLevel.Warning, "slow"));
            file.Write(new LogEntry(LogLevel.Error, "broke", "  at Here()"));
        }
        var lines = File.ReadAllLines(path);
        // Three entries, plus one line for the last one's stack trace.
        Assert.Equal(4, lines.Length);
        string[] expected = ["INFO started", "WARNING slow", "ERROR broke"];
        for (int i = 0; i < expected.Length; i++)
        {
            // The time's separators are the culture's, as they always were.
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}.\d{2}.\d{2}\.\d{3} ", lines[i]);
            // The prefix is 24 characters: 10 for the date, a space, 8 for the time, 4 for the
            // point and milliseconds, and a space.
            Assert.Equal(expected[i], lines[i][24..]);
        }
        Assert.Equal("  at Here()", lines[3]);
    }

    [FullDiskFact]
    public void A_log_file_on_a_full_disk_is_dropped_with_one_line_and_closes_without_throwing()
    {
        using var t = new TestRuntime();
        var path = t.Root + "/log.txt";
        // The sink opens an ordinary path, but its writes go to the device and fail with a
        // disk-full error.
        File.CreateSymbolicLink(path, FullDiskFactAttribute.Device);
        var file = new FileLogSink(path);
        t.Runtime.Log.Add(file);

        EngineLog.Info("lost");
        EngineLog.Error("lost too");

        Assert.DoesNotContain(file, t.Runtime.Log.All);
        // The runtime's other sink still gets both entries.
        Assert.Equal(["lost", "lost too"], t.Log.Entries.Select(e => e.Message));
        Assert.StartsWith("error: log sink FileLogSink failed (IOException: No space left on device", Assert.Single(ConsoleLines));
        // Closing must not throw after the failed write, nor when repeated; writing after that
        // does throw.
        file.Dispose();
        file.Dispose();
        Assert.Throws<ObjectDisposedException>(() => file.Write(new LogEntry(LogLevel.Info, "after")));
    }
}
