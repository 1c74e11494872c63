/*
 * Checks how the ad SDK starts through GameAdManger.initSDK, judged mainly by the lines that reach
 * the runtime log. A test builds a fixture or runtime, adds the manager to a scene object and
 * calls initSDK; the network's reply comes later, so the outcome is awaited with Until.
 * AdSdkHost.Instance is shared state, so the tests that set up their host without AdFixture
 * dispose it themselves in a finally block. Timeouts are reached by advancing the runtime's clock,
 * not by real waiting.
 */
using Vorn.DemoServer;
using Vorn.Engine;
using Vorn.TestSupport.Engine;
using vorn.ads;
using vorn.framework;
using Vorn.TestSupport.Host;

namespace Vorn.Host.Tests.Ads;

public sealed class AdStartupTests
{
    [Fact]
    public void Start_up_logs_its_lines_in_order_and_the_networks_acceptance()
    {
        using var f = new AdFixture();
        var manager = new SceneObject("Ads").AddComponent<GameAdManger>();
        manager.initSDK();
        var version = typeof(GameRuntime).Assembly.GetName().Version!.ToString();
        // The first four info lines are compared as a block, so an extra line before or between
        // them breaks the test. The version is read from the runtime's assembly, so a new version
        // number needs no change here.
        Assert.Equal(new[]
        {
            "*********init sdk",
            "Developer Version of the runtime: " + version,
            "Developer init sdk",
            " Developer Screen size : {1280, 720}",
        }, f.Infos.Take(4));
        // This line depends on the network's reply, so it is awaited apart from the four that
        // initSDK logs at once.
        f.UntilLogged("Developer Develop callback SDK initSuccess");
        Assert.DoesNotContain(f.Infos, l => l.StartsWith("Developer callback SDK initFail:"));
        Assert.Contains(f.Infos, l => l.StartsWith("[ads] init: ")); // debug logging was switched on

        manager.initSDK(); // every call repeats all the steps
        Assert.Equal(2, f.Infos.Count(l => l == "*********init sdk"));
        // Two "init" arrivals show that the second call went out to the network again and did not
        // only repeat the log lines.
        f.Until(() => f.Arrivals.Count(s => s == "init") == 2);
    }

    [Fact]
    public void The_screen_line_gives_the_windows_size_in_pixels()
    {
        // HostFixture is used directly so that the window size can be chosen, and the empty
        // settings.json leaves the ad ids unset.
        using var f = new HostFixture(width: 1080, height: 2340);
        File.WriteAllText(f.Streaming + "settings.json", "{}");
        try
        {
            new SceneObject("Ads").AddComponent<GameAdManger>().initSDK();
            Assert.Contains(" Developer Screen size : {1080, 2340}", f.Infos);
            // Without ids the network (here: nothing listening) cannot start the SDK; the game goes on.
            Assert.Contains(f.Errors, e => e.Contains("\"adAppId\""));
        }
        finally { AdSdkHost.Instance.Dispose(); }
    }

    /// <summary>
    /// Each row pairs a fault with the start of the reason expected after the colon. The fault is
    /// only a label that the theory turns into an address, a server fault or a changed key; a label
    /// it does not know would start up normally, and the wait for a failure line would not be met.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unknown key", "refused: unknown app id or app key" },
        { "server error", "http 500" },
        { "malformed reply", "malformed reply" },
        { "server down", "network error" },
        { "silent server", "timeout" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_up_that_fails_logs_the_reason_right_after_the_colon_and_nothing_hangs(string fault, string reason)
    {
        using var silent = new LoopbackServer((_, _) => new TaskCompletionSource().Task); // never answers
        // Only the two faults in which no reply comes replace the address. The others pass null
        // and are answered by the fixture's own server.
        string? url = fault switch
        {
            "server down" => LoopbackServer.RefusedUrl("/ads"),
            "silent server" => silent.Url("/ads"),
            _ => null,
        };
        using var f = new AdFixture(new AdNetworkSettings
        {
            Faults = fault switch
            {
                "server error" => new Dictionary<string, AdFault> { ["init"] = AdFault.ServerError },
                "malformed reply" => new Dictionary<string, AdFault> { ["init"] = AdFault.MalformedJson },
                _ => new Dictionary<string, AdFault>(),
            },
        }, url);
        // The key is swapped before initSDK sends it. The app id stays as it was, so the key alone
        // causes the refusal, and passing the same options on keeps the fixture's clock and
        // timeout.
        if (fault == "unknown key")
            AdSdkHost.Instance.Use(AdSdkHost.Instance.Settings with { AppKey = new string('e', 33) }, f.Sdk.Options);

        new SceneObject("Ads").AddComponent<GameAdManger>().initSDK();
        if (fault == "silent server")
        {
            // The request has to be out before the clock jumps by the whole timeout, so that the
            // wait being timed has already begun.
            f.Until(() => silent.Requests.Count(r => r.Path.EndsWith("/init")) == 1);
            f.Time.Advance(f.Sdk.Options.Timeout);
        }
        f.Until(() => f.Infos.Any(l => l.StartsWith("Developer callback SDK initFail:")));
        var line = f.Infos.Single(l => l.StartsWith("Developer callback SDK initFail:"));
        // Only the start is compared, because a reason may be followed by detail; for a timeout
        // the next line requires the exact text.
        Assert.StartsWith("Developer callback SDK initFail:" + reason, line);
        if (fault == "silent server") Assert.Equal("Developer callback SDK initFail:timeout", line);
        Assert.DoesNotContain("Developer Develop callback SDK initSuccess", f.Infos);
        f.Lua.Steps(3); // the game runs on
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays_the_kept_instance()
    {
        using var f = new AdFixture();
        // Instance is static, so this also shows that no manager of an earlier test is still
        // registered.
        Assert.Null(GameAdManger.instance);
        var first = new SceneObject("First").AddComponent<GameAdManger>();
        var second = new SceneObject("Second").AddComponent<GameAdManger>();
        Assert.Same(first, GameAdManger.instance);
        Assert.False(second.IsDestroyed); // destroyed at the end of the frame
        f.Lua.Steps(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameAdManger.instance);

        Assert.Equal(SceneCollection.KeptSceneName, first.SceneObject.Scene!.Name); // kept across scene loads
        // The scene source answers every name with an empty scene, so the load brings in no
        // manager of its own and the first one must survive it by being in the kept scene.
        f.Runtime.Scenes.Source = _ => """{ "objects": [] }""";
        f.Runtime.Scenes.LoadNow("Elsewhere");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, GameAdManger.instance);
    }

    [Fact]
    public void The_SDK_the_host_starts_waits_on_the_runtime_clock_so_a_silent_network_times_out_when_that_clock_says()
    {
        using var silent = new LoopbackServer((_, _) => new TaskCompletionSource().Task); // never answers
        // The runtime and host are built here without AdFixture, so the SDK gets the options the
        // host itself gives it, including the clock checked below.
        using var rt = new TestRuntime();
        using var host = new HostContext();
        File.WriteAllText(rt.Streaming + "/settings.json", $$"""
            { "adAppId": "{{AdFixture.AppId}}", "adAppKey": "{{AdFixture.AppKey}}", "adRewardedPlacementId": "{{AdFixture.Placement}}",
              "adServerUrl": "{{silent.Url("/ads")}}" }
            """);
        try
        {
            new SceneObject("Ads").AddComponent<GameAdManger>().initSDK();
            Assert.Same(rt.Time, AdSdkHost.Instance.Sdk.Options.Time);
            LoopSteps.Until(rt.Runtime, () => silent.Requests.Any(r => r.Path.EndsWith("/init")));
            // Frames alone must not bring the failure; it may come only after the clock has moved
            // by the full timeout.
            rt.Step(3);
            Assert.DoesNotContain(rt.Log.Messages(LogLevel.Info), l => l.StartsWith("Developer callback SDK initFail:"));

            rt.Time.Advance(AdSdkHost.Instance.Sdk.Options.Timeout);
            LoopSteps.Until(rt.Runtime, () => rt.Log.Messages(LogLevel.Info).Contains("Developer callback SDK initFail:timeout"));
        }
        finally
        {
            // The guard covers a test that fails before the SDK host is set up, when there is
            // nothing to dispose.
            if (AdSdkHost.IsInit()) AdSdkHost.Instance.Dispose();
        }
    }
}
