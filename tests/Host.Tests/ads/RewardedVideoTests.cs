/*
 * Follows a rewarded video from loading to reward through GameAdVido, as seen by a callback that
 * receives event names. A test starts the SDK, registers the callback with RegisAdCallFun, calls
 * loadVideo and showVideo, and compares the names received. The SDK raises events on its own
 * threads while the callback runs on the main thread as frames are stepped, so the tests wait for
 * a number of events before they compare the list. Clicks play the part of the viewer, and
 * advancing the clock brings on timeouts and retries.
 */
using System.Collections.Concurrent;
using Vorn.DemoServer;
using Vorn.Engine;
using vorn.ads;
using vorn.framework;

namespace Vorn.Host.Tests.Ads;

public sealed class RewardedVideoTests
{
    private const string P = AdFixture.Placement;

    /// <summary>A started SDK, a <see cref="GameAdVido"/> and a Lua script whose callback collects event names in <c>events</c>.</summary>
    private static GameAdVido Video(AdFixture f, string callback = "function(name) events[#events + 1] = name end")
    {
        f.Lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        f.Lua.Start();
        f.Start();
        var video = new SceneObject("Video").AddComponent<GameAdVido>();
        f.Lua.Env.SetGlobal("video", video);
        // The doubled braces yield an empty Lua table, which must exist before the callback
        // appends to it. The callback text is pasted in as an argument, so it has to be a Lua
        // function expression.
        f.Lua.Env.DoString($"events = {{}}; video:RegisAdCallFun({callback})");
        return video;
    }

    /// <summary>
    /// Joining in Lua and splitting here works because no event name contains a comma. Removing
    /// empty entries makes an empty table give an empty list instead of one blank name.
    /// </summary>
    private static List<string> Events(AdFixture f) =>
        ((string)f.Lua.Env.DoString("return table.concat(events, ',')")[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// More events than asked for also end the wait; a surplus is caught by the list comparison
    /// that follows.
    /// </summary>
    private static void UntilEvents(AdFixture f, int count) => f.Until(() => Events(f).Count >= count);

    private static VideoScreenView Screen(AdFixture f)
    {
        // The screen may not exist yet when showVideo returns, so it is looked for until it
        // appears.
        f.Until(() => SceneObject.FindComponent<VideoScreenView>() is not null);
        return SceneObject.FindComponent<VideoScreenView>()!;
    }

    private static void Click(AdFixture f, Vector3 at)
    {
        var input = ((HeadlessPlatform)f.Runtime.Platform).Input;
        input.MousePosition = new Vector2(at.x, at.y);
        input.Click(0);
        f.Lua.Steps(1);
    }

    [Fact]
    public void A_watched_video_reports_every_event_by_name_in_order_and_the_next_one_loads_by_itself()
    {
        using var f = new AdFixture();
        // The SDK may call these handlers from several threads, hence the concurrent bag. The main
        // thread's id is taken now for the comparison at the end.
        var threads = new ConcurrentBag<int>();
        int main = Environment.CurrentManagedThreadId;
        f.Sdk.AutoRewardedVideo.Rewarded += (_, e) => threads.Add(Environment.CurrentManagedThreadId);
        f.Sdk.AutoRewardedVideo.AdLoaded += (_, e) => threads.Add(Environment.CurrentManagedThreadId);
        var video = Video(f);
        // Nothing has been loaded yet, so the show is refused without its log line and the
        // placement is still unknown.
        Assert.False(video.showVideo());
        Assert.DoesNotContain("Developer show video....", f.Infos);
        Assert.Equal("unknown placement", video.getAdStatus());

        // Loading, asking for readiness and the first show go through Lua, so the values returned
        // to a script are checked too.
        f.Lua.Env.DoString("video:loadVideo()");
        UntilEvents(f, 1);
        Assert.Equal(["onAdLoad"], Events(f));
        Assert.Contains("Developer callback onAdLoad :" + P, f.Infos);
        Assert.True((bool)f.Lua.Env.DoString("return video:isAdReady()")[0]!);
        Assert.Equal("ready", video.getAdStatus());

        Assert.True((bool)f.Lua.Env.DoString("return video:showVideo()")[0]!);
        Assert.False(video.showVideo()); // the video is taken: a second show in a row refuses
        Assert.Single(f.Infos, l => l == "Developer show video....");
        Assert.Equal("showing", video.getAdStatus());
        var screen = Screen(f);
        Assert.Equal("Reward in 5", screen.CountdownText);
        Click(f, screen.VideoPoint);
        // The counts are running totals: 3 is load, start and click, 5 adds the end and the
        // reward, and 7 adds the closing and the load of the next video.
        UntilEvents(f, 3);

        f.Lua.Steps(4 * 5); // five seconds of countdown at a quarter second a frame
        UntilEvents(f, 5);
        Assert.Equal(0f, screen.Remaining);
        Click(f, screen.ClosePoint);
        UntilEvents(f, 7);
        Assert.Equal(["onAdLoad", "onAdVideoStartEvent", "onAdClick", "onAdVideoEndEvent", "onReward", "onAdVideoClosedEvent", "onAdLoad"], Events(f));
        foreach (var name in Events(f).Distinct())
            Assert.Contains($"Developer callback {name} :{P}", f.Infos);
        Assert.True(screen.IsDestroyed);
        Assert.All(threads, t => Assert.NotEqual(main, t)); // the SDK reported from its own threads
        Assert.Empty(f.Lua.Errors);
    }

    [Fact]
    public void A_video_closed_before_its_end_gives_no_reward()
    {
        using var f = new AdFixture();
        var video = Video(f);
        video.loadVideo();
        UntilEvents(f, 1);
        video.showVideo();
        var screen = Screen(f);
        UntilEvents(f, 2);
        // Four frames of a quarter second use up one of the five seconds, so the video is closed
        // while its countdown still runs.
        f.Lua.Steps(4);
        Click(f, screen.ClosePoint);
        // The four events are load, start, closing and the next load; the end and the reward are
        // missing.
        UntilEvents(f, 4);
        Assert.Equal(["onAdLoad", "onAdVideoStartEvent", "onAdVideoClosedEvent", "onAdLoad"], Events(f));
    }

    [Fact]
    public void Each_loadVideo_adds_a_further_set_of_subscriptions_and_without_a_callback_events_are_only_logged()
    {
        using var f = new AdFixture();
        var video = Video(f);
        video.loadVideo();
        video.loadVideo();
        f.UntilLogged("Developer callback onAdLoad :" + P);
        // The event list is read straight after both lines are logged, without another wait, so a
        // log line and its callback have to come in the same step.
        f.Until(() => f.Infos.Count(l => l == "Developer callback onAdLoad :" + P) == 2);
        Assert.Equal(["onAdLoad", "onAdLoad"], Events(f));

        // Null takes the callback away. The handler is then called directly on the main thread,
        // where its line is expected at once, while the list keeps the two entries from loading.
        video.RegisAdCallFun(null);
        video.onAdClick(null, new AdEventArgs(P));
        Assert.Contains("Developer callback onAdClick :" + P, f.Infos);
        Assert.Equal(2, Events(f).Count);
    }

    /// <summary>
    /// A label takes effect at several places in the theory: the server settings, the disposed
    /// server, the clock and the expected reason. A new label also needs a case in the last switch,
    /// or it is held to the reason for "not started".
    /// </summary>
    public static TheoryData<string> LoadFaults => new() { "no fill", "server error", "malformed reply", "server down", "slow server", "not started" };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void A_load_that_fails_is_reported_as_onAdLoadFail_and_is_tried_again_later(string fault)
    {
        // Faults are keyed by the step they break. "not started" breaks init and leaves load
        // alone, so the load fails for want of a started SDK and its reason repeats the one from
        // init.
        using var f = new AdFixture(new AdNetworkSettings
        {
            FillRate = fault == "no fill" ? 0 : 1,
            Latency = fault == "slow server" ? TimeSpan.FromHours(1) : TimeSpan.Zero,
            Faults = fault switch
            {
                "server error" => new Dictionary<string, AdFault> { ["load"] = AdFault.ServerError },
                "malformed reply" => new Dictionary<string, AdFault> { ["load"] = AdFault.MalformedJson },
                "not started" => new Dictionary<string, AdFault> { ["init"] = AdFault.ServerError },
                _ => new Dictionary<string, AdFault>(),
            },
        });
        var failures = new ConcurrentQueue<string>();
        // The callback gets only the event's name, so the reason is collected from the SDK's own
        // event, in a queue that other threads may write to.
        f.Sdk.AutoRewardedVideo.AdLoadFailed += (_, e) => failures.Enqueue(e.Message ?? "");
        f.Lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        f.Lua.Start();
        new SceneObject("Ads").AddComponent<GameAdManger>().initSDK();
        // This text is part of both the success and the failure line, so the wait ends either way,
        // as the "not started" row needs.
        f.Until(() => f.Infos.Any(l => l.Contains("callback SDK init")));
        var video = new SceneObject("Video").AddComponent<GameAdVido>();
        var names = new List<string>();
        video.RegisAdCallFun(names.Add);
        // The server goes away only after init has been answered, so it is the load that meets the
        // network error.
        if (fault == "server down") f.Server.Dispose();
        video.loadVideo();
        // The clock moves only once the load has arrived. The server's delay of an hour keeps the
        // reply outstanding, so the timeout comes first.
        if (fault == "slow server")
        {
            f.UntilArrived("load");
            f.Time.Advance(f.Sdk.Options.Timeout);
        }
        f.Until(() => names.Count > 0);
        Assert.Equal(["onAdLoadFail"], names);
        Assert.Contains("Developer callback onAdLoadFail :" + P, f.Infos);
        Assert.False(video.isAdReady());
        Assert.False(video.showVideo());
        Assert.Equal("failed", video.getAdStatus());
        // A single entry also shows that no retry has failed yet.
        var reason = Assert.Single(failures);
        Assert.Contains(fault switch
        {
            "no fill" => "no fill",
            "server error" => "http 500",
            "malformed reply" => "malformed reply",
            "server down" => "network error",
            "slow server" => "timeout",
            _ => "the SDK did not start: http 500",
        }, reason);

        // The retry is followed only for "no fill". The fill rate is raised before the clock
        // reaches the retry delay, since the retry would otherwise fail again, and loadVideo is
        // not called a second time.
        if (fault != "no fill") return;
        f.Server.Ads.Settings = f.Server.Ads.Settings with { FillRate = 1 };
        f.Time.Advance(f.Sdk.Options.RetryDelay);
        f.Until(() => names.Count == 2);
        Assert.Equal(["onAdLoadFail", "onAdLoad"], names);
    }

    /// <summary>
    /// A refused show gives no start event, and the next video loads by itself. A refused reward
    /// comes after the end event and takes the place of onReward; the screen is not closed here, so
    /// no closing or further load follows.
    /// </summary>
    [Theory]
    [InlineData("show", new[] { "onAdLoad", "onAdVideoPlayFail", "onAdLoad" })]
    [InlineData("reward", new[] { "onAdLoad", "onAdVideoStartEvent", "onAdVideoEndEvent", "onAdVideoPlayFail" })]
    public void A_show_or_reward_the_network_fails_is_reported_as_onAdVideoPlayFail(string step, string[] expected)
    {
        using var f = new AdFixture(new AdNetworkSettings { Faults = new Dictionary<string, AdFault> { [step] = AdFault.ServerError } });
        var video = Video(f);
        video.loadVideo();
        UntilEvents(f, 1);
        // True means only that a loaded video was taken for showing; the network's refusal comes
        // later, as an event.
        Assert.True(video.showVideo());
        if (step == "reward")
        {
            // The screen has to be there before the twenty frames are spent, or some would pass
            // before its countdown began.
            Screen(f);
            f.Lua.Steps(4 * 5);
        }
        UntilEvents(f, expected.Length);
        Assert.Equal(expected, Events(f));
    }

    [Fact]
    public void Events_raised_on_many_threads_at_once_reach_the_callback_on_the_main_thread_each_threads_in_its_order()
    {
        using var f = new AdFixture();
        var video = new SceneObject("Video").AddComponent<GameAdVido>();
        int main = Environment.CurrentManagedThreadId;
        var delivered = new List<(int Thread, string Name)>();
        video.RegisAdCallFun(name => delivered.Add((Environment.CurrentManagedThreadId, name)));
        const int threads = 8, each = 200;
        var handlers = new Action<object?, AdEventArgs>[] { video.onAdLoad, video.onReward, video.onAdVideoClosedEvent, video.onAdClick };
        // The barrier releases the eight workers together, so that their events overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            start.SignalAndWait();
            // The handlers rotate by thread and index: thread 1 starts with onReward, then the
            // closed event, the click and onAdLoad. The text "t1-0" marks the thread and the
            // position of the event in that thread's order.
            for (int i = 0; i < each; i++) handlers[(t + i) % handlers.Length](null, new AdEventArgs($"t{t}-{i}"));
        })).ToArray();
        // Events from the main thread while others are queued wait their turn behind them.
        f.Until(() => workers.All(w => w.IsCompleted) || delivered.Count > 0);
        video.onAdLoad(null, new AdEventArgs("main"));
        f.Until(() => workers.All(w => w.IsCompleted));
        // Eight threads with 200 events each, and the one from the main thread, make 1601.
        f.Until(() => delivered.Count == threads * each + 1);

        Assert.All(delivered, d => Assert.Equal(main, d.Thread));
        var lines = f.Infos.Where(l => l.StartsWith("Developer callback ")).ToList();
        Assert.Equal(threads * each + 1, lines.Count);
        for (int t = 0; t < threads; t++)
        {
            // The colon and the dash fence in the thread number, and the digits after the last
            // dash are the index, so ":t3-17" yields 17. Taken in log order, the indexes must run
            // from 0 to 199.
            var mine = lines.Where(l => l.Contains($":t{t}-")).Select(l => int.Parse(l[(l.LastIndexOf('-') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, each), mine);
        }
        // Each line's event is the one its callback got, in the same order.
        Assert.Equal(lines.Select(l => l["Developer callback ".Length..l.IndexOf(' ', "Developer callback ".Length)]), delivered.Select(d => d.Name));
    }

    [Fact]
    public void A_callback_that_errors_is_reported_with_its_traceback_and_later_events_still_arrive()
    {
        using var f = new AdFixture();
        // The name is recorded before the error is raised, so the failing call still counts as an
        // event received.
        var video = Video(f, """
            function(name)
              events[#events + 1] = name
              if name == "onAdLoad" then error("the shop is closed") end
            end
            """);
        video.loadVideo();
        UntilEvents(f, 1);
        var error = f.Lua.Log.Entries.Single(e => e.Level == LogLevel.Error && e.Message.Contains("the shop is closed"));
        Assert.Contains("stack traceback", error.Message);
        Assert.Contains("stack traceback", error.StackTrace);

        video.onAdClick(null, new AdEventArgs(P));
        // One event comes from the main thread and one from a worker, so both ways of delivery are
        // tried after the error.
        var elsewhere = Task.Run(() => video.onReward(null, new AdEventArgs(P)));
        f.Until(() => elsewhere.IsCompleted);
        UntilEvents(f, 3);
        Assert.Equal(["onAdLoad", "onAdClick", "onReward"], Events(f));
    }
}
