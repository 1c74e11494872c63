/*
 * Checks TimeDebug, which keeps one running stopwatch per tag in a static table and logs the
 * elapsed time when the tag is finished. The test class is built anew for each test: it creates a
 * runtime, then a host, then plants a stale table entry. The tests drive DebugUseTime with true to
 * start and false to finish, and read the messages back from the runtime's log.
 */
using System.Text.RegularExpressions;
using Test;
using Vorn.Engine;
using vorn.framework;
using Vorn.TestSupport.Engine;

namespace Vorn.Host.Tests.Core;

public sealed class TimeDebugTests : IDisposable
{
    // A fresh loop and host per test, whose first call empties the table; the loop's log is the test's own.
    private readonly TestRuntime rt = new();
    private readonly HostContext host;

    public TimeDebugTests()
    {
        host = new HostContext();
        // Planted before any call, so that a test can see the first DebugUseTime call clear it.
        TimeDebug.cacheTime["left over"] = System.Diagnostics.Stopwatch.StartNew();
    }

    private MemoryLogSink sink => rt.Log;

    public void Dispose()
    {
        host.Dispose();
        rt.Dispose();
    }

    private List<string> Infos() => sink.Messages(LogLevel.Info).ToList();

    [Fact]
    public void Overlapping_measurements_log_in_finish_order_and_leave_the_table_empty()
    {
        TimeDebug.DebugUseTime("A", true);
        Assert.True(TimeDebug.isInit);
        Assert.DoesNotContain("left over", TimeDebug.cacheTime.Keys);

        TimeDebug.DebugUseTime("B", true);
        // B is still running here, so finishing A must take out only its own entry.
        TimeDebug.DebugUseTime("A", false);
        TimeDebug.DebugUseTime("B", false);

        var infos = Infos();
        Assert.Equal(2, infos.Count);
        // The elapsed time differs from run to run, so just its digits are matched.
        Assert.Matches(new Regex(@"^CodeWatchTime: A use:\d+$"), infos[0]);
        Assert.Matches(new Regex(@"^CodeWatchTime: B use:\d+$"), infos[1]);
        Assert.Empty(TimeDebug.cacheTime);
    }

    [Fact]
    public void A_finished_tag_can_be_timed_again_and_the_host_log_switch_does_not_silence_it()
    {
        Log.Enable = false;
        TimeDebug.DebugUseTime("A", true);
        TimeDebug.DebugUseTime("A", false);
        TimeDebug.DebugUseTime("A", true);
        TimeDebug.DebugUseTime("A", false);

        Assert.Equal(2, Infos().Count);
    }

    [Fact]
    public void Finishing_an_unknown_tag_raises_the_finish_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => TimeDebug.DebugUseTime("ghost", false));
        Assert.Equal("finish 缓存中没有同名tag:ghost", e.Message);
        Assert.Empty(Infos());
    }

    [Fact]
    public void Starting_a_running_tag_raises_the_start_error_and_keeps_the_running_watch()
    {
        TimeDebug.DebugUseTime("A", true);
        // Held so that the refused second start can be shown to have neither replaced nor stopped
        // this watch.
        var running = TimeDebug.cacheTime["A"];

        var e = Assert.Throws<InvalidOperationException>(() => TimeDebug.DebugUseTime("A", true));

        Assert.Equal("start 缓存中有同名tag:A", e.Message);
        Assert.Same(running, TimeDebug.cacheTime["A"]);
        Assert.True(running.IsRunning);
        TimeDebug.DebugUseTime("A", false);
        Assert.Single(Infos());
    }
}
