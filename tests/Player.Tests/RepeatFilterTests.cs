using Vorn.Engine;

namespace Vorn.Player.Tests;

public class RepeatFilterTests
{
    private sealed class StepTime : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static readonly LogEntry Boom = new(LogLevel.Error, "Unhandled Exception: LuaScriptException: Main:3: boom.lua\nstack traceback:", "");

    [Fact]
    public void AnEntryEveryFrameIsWrittenOnceThenCountedEveryInterval()
    {
        var time = new StepTime();
        var sink = new MemoryLogSink();
        var filter = new RepeatFilter(sink, time);

        // Ten seconds of a failing frame at 20 frames a second.
        for (int frame = 0; frame < 200; frame++)
        {
            filter.Write(Boom);
            time.Now += TimeSpan.FromMilliseconds(50);
        }
        filter.Flush();

        var repeat = "... repeated {0} times: Unhandled Exception: LuaScriptException: Main:3: boom.lua";
        // Written at 0 s; counted from 0.05 s; each count goes out with the first entry 3 s after the one before.
        Assert.Equal([Boom.Message, string.Format(repeat, 59), string.Format(repeat, 60), string.Format(repeat, 60), string.Format(repeat, 20)],
            sink.Entries.Select(e => e.Message));
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void OtherEntriesBetweenRepeatsStillGetThroughAndAForgottenEntryIsNewAgain()
    {
        var time = new StepTime();
        var sink = new MemoryLogSink();
        var filter = new RepeatFilter(sink, time);
        var reported = new LogEntry(LogLevel.Info, "the host reported: Main:3: boom");

        filter.Write(Boom);
        filter.Write(reported);
        filter.Write(new LogEntry(LogLevel.Info, "something else"));
        filter.Write(Boom);
        filter.Write(reported);
        // Quiet for longer than two intervals: the count goes out with the next entry, and the entry counts as new.
        time.Now += RepeatFilter.Interval * 3;
        filter.Write(Boom);

        Assert.Equal([Boom.Message, reported.Message, "something else",
            "... repeated 1 times: Unhandled Exception: LuaScriptException: Main:3: boom.lua", "... repeated 1 times: the host reported: Main:3: boom", Boom.Message],
            sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_same_entry_after_a_pause_is_written_as_it_comes_after_the_count_of_its_last_run()
    {
        var time = new StepTime();
        var sink = new MemoryLogSink();
        var filter = new RepeatFilter(sink, time);
        var started = new LogEntry(LogLevel.Info, "game: score 3");

        filter.Write(started);
        filter.Write(started);
        // A reload a little later logs the module's start-up line again: news, not a repeat.
        time.Now += RepeatFilter.Gap + TimeSpan.FromMilliseconds(1);
        filter.Write(started);
        time.Now += RepeatFilter.Gap;
        filter.Write(started);
        filter.Flush();

        Assert.Equal([started.Message, "... repeated 1 times: game: score 3", started.Message, "... repeated 1 times: game: score 3"],
            sink.Entries.Select(e => e.Message));
    }

    /// <summary>A sink whose disk filled up after <see cref="Room"/> entries.</summary>
    private sealed class FillingDisk : ILogSink
    {
        public int Room = 1;
        public void Write(in LogEntry entry)
        {
            if (Room-- <= 0) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void In_front_of_a_sink_that_fails_the_filter_fails_under_that_sinks_name_and_closes_without_throwing()
    {
        var disk = new FillingDisk();
        using var rt = GameRuntime.CreateHeadless();
        var filter = new RepeatFilter(disk, new StepTime());
        rt.Log.Add(filter);

        EngineLog.Error(Boom.Message);
        EngineLog.Error(Boom.Message);
        Assert.Contains(filter, rt.Log.All);
        EngineLog.Info("no room for this");

        Assert.Equal("FillingDisk", ((ILogSink)filter).Name);
        Assert.DoesNotContain(filter, rt.Log.All);
        // The repeat still counted cannot be written either; closing gives it up quietly.
        filter.Dispose();
    }
}
