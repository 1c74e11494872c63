/*
 * Checks the static Log class: the level and text of each write, the Enable switch, the time stamp
 * format and the debug drawing helpers. Every test gets a new loop and host from the constructor,
 * writes through Log, and reads the result from the loop's memory sink or from DebugDraw.Lines.
 * The Writes table feeds two theories, one with the switch on and one with it off, so a new row is
 * covered both ways.
 */
using Vorn.Engine;
using vorn.framework;
using Vorn.TestSupport.Engine;

namespace Vorn.Host.Tests.Core;

public sealed class LogTests : IDisposable
{
    // A fresh loop and host per test: the switch starts on, and the loop's log is the test's own.
    private readonly TestRuntime rt;
    /// <summary>
    /// Log.Enable needs a current host context, so one is held for the whole test.
    /// </summary>
    private readonly HostContext host;

    public LogTests()
    {
        rt = new TestRuntime();
        host = new HostContext();
    }

    private MemoryLogSink sink => rt.Log;

    public void Dispose()
    {
        // Reverse of the order of creation: the host goes first, while its loop still exists.
        host.Dispose();
        rt.Dispose();
    }

    /// <summary>
    /// Its text comes only from ToString, which shows how the object overloads turn their argument
    /// into a message.
    /// </summary>
    private sealed class Named(string text)
    {
        public override string ToString() => text;
    }

    /// <summary>
    /// Without arguments the text is not treated as a format, so "plain {0}" and "bad {1}" come out
    /// with their braces. With arguments it is: "n={0} s={1}" with 3 and "x" gives "n=3 s=x".
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Writes => new()
    {
        { () => Log.LogInfo("plain {0}"), LogLevel.Info, "plain {0}" },
        { () => Log.LogInfo("n={0} s={1}", 3, "x"), LogLevel.Info, "n=3 s=x" },
        { () => Log.LogInfo(new Named("obj")), LogLevel.Info, "obj" },
        { () => Log.LogWarn("w {0}", 1.5), LogLevel.Warning, "w 1.5" },
        { () => Log.LogWarn("done", Array.Empty<object>()), LogLevel.Warning, "done" },
        { () => Log.LogWarn(new Named("wobj")), LogLevel.Warning, "wobj" },
        { () => Log.LogError("bad {1}"), LogLevel.Error, "bad {1}" },
        { () => Log.LogError(new Named("eobj")), LogLevel.Error, "eobj" },
        { () => Log.LogException(new Named("xobj")), LogLevel.Error, "xobj" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_text_operation_writes_one_unchanged_entry_at_its_level(Action write, LogLevel level, string message)
    {
        write();

        // Single also rules out a write that produces two entries.
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal(message, entry.Message);
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void With_the_switch_off_no_text_operation_writes(Action write, LogLevel level, string message)
    {
        Log.Enable = false;

        write();
        // The overload with a stack is not in the table, as it writes two entries, so the switch
        // is tested on it here.
        Log.LogException("a", "b");

        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void LogException_writes_the_content_then_the_stack_as_two_errors()
    {
        Log.LogException("a", "b");

        Assert.Equal(new[] { (LogLevel.Error, "a"), (LogLevel.Error, "b") }, sink.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void A_format_that_does_not_match_its_arguments_is_raised()
    {
        Assert.Throws<FormatException>(() => Log.LogWarn("{0} and {1}", 1));
        // An explicitly passed empty array still counts as arguments, so the text is parsed as a
        // format and the open brace throws.
        Assert.Throws<FormatException>(() => Log.LogWarn("unbalanced {", Array.Empty<object>()));
        // The formatting fails before anything reaches the sink, so no partial entry is left.
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData(2024, 3, 7, 9, 5, 3, "2024/3/7  09:05:03")]
    [InlineData(2024, 12, 31, 23, 59, 59, "2024/12/31  23:59:59")]
    [InlineData(2025, 1, 1, 0, 0, 0, "2025/1/1  00:00:00")]
    [InlineData(2024, 10, 10, 10, 10, 10, "2024/10/10  10:10:10")]
    public void GetTime_writes_the_date_without_padding_and_the_time_with_two_digits(int y, int mo, int d, int h, int mi, int s, string expected)
    {
        Assert.Equal(expected, Log.GetTime(new DateTime(y, mo, d, h, mi, s)));
        // The shared buffer is cleared for every stamp.
        Assert.Equal(expected, Log.GetTime(new DateTime(y, mo, d, h, mi, s)));
    }

    [Fact]
    public void GetTime_reads_the_local_clock()
    {
        var before = DateTime.Now;
        var stamp = Log.GetTime();
        var after = DateTime.Now;

        // The clock may move to the next second between the readings, so the stamp may match
        // either the one before or the one after.
        Assert.Contains(stamp, new[] { Log.GetTime(before), Log.GetTime(after) });
    }

    [Fact]
    public void Drawing_ignores_the_switch_and_marks_a_point_with_a_flat_square()
    {
        // The switch governs text only; all the shapes below must still be recorded.
        Log.Enable = false;

        Log.DrawLine(new Vector3(0, 0, 1), new Vector3(1, 1, 1));
        Log.DrawLine(Vector3.zero, Vector3.one, Color.red);
        Log.DrawLine(Vector3.zero, Vector3.one, Color.green, 2f);
        Log.DrawPoint(new Vector3(2, 3, 7), 1f);

        var lines = DebugDraw.Lines;
        // Three single lines and the four sides of the square.
        Assert.Equal(7, lines.Count);
        Assert.Equal(DebugDraw.DefaultColor, lines[0].Color);
        Assert.Equal(Color.red, lines[1].Color);
        // The duration counts from the loop's real time, and no frame runs in between, so the
        // expiry is now plus 2, compared to six decimals.
        Assert.Equal(rt.Runtime.Clock.RealTime + 2, lines[2].ExpiresAt, 6);
        // The point (2, 3, 7) with half side 1 gives x from 1 to 3 and y from 2 to 4. The point's
        // z of 7 is dropped to 0, and each side starts where the previous one ended.
        Assert.Equal(new[]
        {
            (new Vector3(1, 2, 0), new Vector3(3, 2, 0)),
            (new Vector3(3, 2, 0), new Vector3(3, 4, 0)),
            (new Vector3(3, 4, 0), new Vector3(1, 4, 0)),
            (new Vector3(1, 4, 0), new Vector3(1, 2, 0)),
        }, lines.Skip(3).Select(l => (l.Start, l.End)));
        Assert.All(lines.Skip(3), l => Assert.Equal(Color.magenta, l.Color));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void DrawPoint_defaults_to_a_magenta_square_of_half_side_0_005()
    {
        Log.DrawPoint(new Vector3(1, 1, 5));

        var first = DebugDraw.Lines[0];
        Assert.Equal(4, DebugDraw.Lines.Count);
        Assert.Equal(Color.magenta, first.Color);
        // Written as the same float sum instead of a rounded literal such as 0.995, to avoid a
        // mismatch from float rounding.
        Assert.Equal(new Vector3(1f - 0.005f, 1f - 0.005f, 0), first.Start);
        Assert.Equal(new Vector3(1f + 0.005f, 1f - 0.005f, 0), first.End);
    }
}
