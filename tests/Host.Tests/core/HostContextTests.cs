/*
 * Covers the host context, which holds the singletons and switches that static names such as
 * LuaFileHelper.Inst forward to. One test fills a host with running work and checks that Dispose
 * ends all of it and drops the Lua callbacks. The others check which code sees a context: the flow
 * that made it and tasks started from it do, separate flows have their own, and a flow without one
 * gets an exception. Tasks and a barrier serve to set up those flows.
 */
using Vorn.Engine;
using Vorn.Host.Tests.Lua;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Core;

public sealed class HostContextTests
{
    /// <summary>
    /// Leaves one of each running at shutdown, every one made from a Lua function that records into
    /// <c>after</c>: a never-ending routine (1), an HTTP exchange that never gets an answer (2), a tween (3), a
    /// scheduler callback (4) and a callback waiting on a bundle open (5).
    /// </summary>
    private const string Leftovers = """
        local E = host.Vorn.Engine
        local F = host.vorn.framework
        F.LuaManager.Instance:StartRoutine(function() while true do after:Add(1) coroutine.yield() end end)
        local http = F.HttpRequest.Inst
        http:SendMsg(http.ServerUrl .. "/hang", "hang", nil, "GET", 600, function() after:Add(2) end)
        local tweens = F.TweenHelper.Inst
        tweens:Init()
        item = F.TweenItem()
        item.mOwner = E.SceneObject("Tweened")
        item.time = 1000
        item.OnTweenCompleted = function() after:Add(3) end
        item:Start()
        tweens:AddItem(item)
        F.LoaderUpdate.Inst:AddLoadFinishCallBack(function() after:Add(4) end)
        F.GameAssetBundleHelper.LoadAssetBundleAsync("ui", function() after:Add(5) end)
        GameMain = { update = function() tweens:Update() end }
        """;

    [Fact]
    public void Shutdown_stops_what_runs_and_drops_every_Lua_callback_before_it_closes_the_VM()
    {
        // Requests are accepted but never answered, so the exchange is certain to be still in
        // flight at shutdown.
        using var server = new LoopbackServer((_, reply) => reply.Hang());
        using var h = new LuaHost();
        var host = h.Fixture.Host;
        var after = new List<int>();
        // An open in flight that no load serves: the script's callback waits on it.
        GameAssetBundleHelper.loadingAssetBundles[PathManager.GetBundlePath("ui")] = new();
        // Must come before Main runs, because the script builds its request address from
        // ServerUrl.
        HttpRequest.Inst.StartHttpEngine(h.Manager, server.Url("/game"));
        h.Ro("LuaScripts/Main.lua.txt", Leftovers);
        // What the manifest's callback does, with the recorder in place before Main runs.
        h.Manager.InitLuaEnv();
        // The script's functions look up "after" as a global when they run, so it is set between
        // creating the environment and OnInit, which starts Main.
        h.Env.SetGlobal("after", after);
        h.Manager.OnInit();
        // Waits until the request has reached the server; the scheduling of a real connection
        // decides how many frames that takes.
        h.Fixture.StepUntil(() => server.Requests.Count > 0);
        // Held in a local so that IsDisposed can still be asked once the host is gone.
        var env = h.Env;
        var item = h.Global<TweenItem>("item")!;
        // These checks before Dispose make sure there is something to stop; without them the zero
        // counts and nulls below could pass with nothing ever started.
        Assert.Equal(1, host.Http.InFlightCount);
        Assert.NotNull(item.OnTweenCompleted);
        Assert.Equal(2, h.Runtime.Routines.Count);
        // The endless routine adds a 1 on each resume, and the number of frames waited varies, so
        // the count is taken here instead of being fixed.
        int resumed = after.Count;

        host.Dispose();

        Assert.True(env.IsDisposed);
        Assert.Equal(0, h.Runtime.Routines.Count);
        Assert.Equal(0, host.Http.InFlightCount);
        Assert.Null(item.OnTweenCompleted);
        Assert.Null(host.Loader.m_loadFinishCallback);
        Assert.Empty(host.Bundles.Loading);
        Assert.Null(HostContext.TryCurrent);
        // The loop outlives the host by a little (its owner disposes it next): frames in between call nothing of Lua.
        h.Steps(3);
        // The list must hold exactly the 1s recorded before Dispose. One more 1 would mean the
        // routine resumed, and a 2, 3, 4 or 5 would name the callback that still fired.
        Assert.Equal(Enumerable.Repeat(1, resumed), after);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_context_is_current_in_the_flow_that_made_it_and_the_work_it_starts_until_it_is_disposed()
    {
        var host = new HostContext(new HostOptions { XxteaKey = "first", GameServerUrl = "http://127.0.0.1:1/first" });
        try
        {
            // The static names must yield this host's own objects and option values, not copies
            // kept elsewhere.
            Assert.Same(host, HostContext.TryCurrent);
            Assert.Same(host.Files, LuaFileHelper.Inst);
            Assert.Same(host.Http, HttpRequest.Inst);
            Assert.Same(host.Clock, TimeManager.Inst);
            Assert.Equal(("first", "http://127.0.0.1:1/first"), (LuaFileHelper.xxteaKey, HttpRequest.Inst.defaultServerUrl));
            // Task.Run carries the ambient context of the caller along, so the host is visible on
            // the pool thread too.
            Assert.Same(host, Task.Run(() => HostContext.TryCurrent).Result);
        }
        finally { host.Dispose(); }

        Assert.Null(HostContext.TryCurrent);
    }

    [Fact]
    public void Contexts_of_separate_flows_keep_separate_switches_tables_and_singletons()
    {
        // The results are read while the host is still current, and the using declaration disposes
        // it after the return value has been built.
        static (bool Cipher, float Pixels, int Dependencies, LuaFileHelper Store) Boot(bool cipher, float pixels)
        {
            using var host = new HostContext();
            LuaFileHelper.useXxTea = cipher;
            PiexelCamera.pixelToUnit = pixels;
            GameAssetBundleHelper.m_dependsList = new() { ["ui"] = [] };
            // Both flows have set theirs before either reads back.
            Barrier.SignalAndWait();
            return (LuaFileHelper.useXxTea, PiexelCamera.pixelToUnit, GameAssetBundleHelper.m_dependsList!.Count, LuaFileHelper.Inst);
        }

        // Each task makes its host inside its own flow, so neither becomes current in the other or
        // in the test itself.
        var a = Task.Run(() => Boot(true, 50f));
        var b = Task.Run(() => Boot(false, 75f));

        Assert.Equal((true, 50f, 1), (a.Result.Cipher, a.Result.Pixels, a.Result.Dependencies));
        Assert.Equal((false, 75f, 1), (b.Result.Cipher, b.Result.Pixels, b.Result.Dependencies));
        // The stores are compared by reference, as equal settings alone would not show that the
        // singletons are separate.
        Assert.NotSame(a.Result.Store, b.Result.Store);
    }

    /// <summary>
    /// Two participants, one per Boot call. The count must match the number of flows, since
    /// SignalAndWait holds each caller until that many have arrived.
    /// </summary>
    private static readonly Barrier Barrier = new(2);

    /// <summary>
    /// Each name is wrapped in a delegate, so it is read only inside the test's task and not while
    /// the data is being built.
    /// </summary>
    public static TheoryData<string, Func<object?>> ForwardedNames => new()
    {
        { "LuaFileHelper.Inst", () => LuaFileHelper.Inst },
        { "LuaFileHelper.useXxTea", () => LuaFileHelper.useXxTea },
        { "HttpRequest.Inst", () => HttpRequest.Inst },
        { "TweenHelper.Inst", () => TweenHelper.Inst },
        { "TimeManager.Inst", () => TimeManager.Inst },
        { "Log.Enable", () => Log.Enable },
    };

    [Theory]
    [MemberData(nameof(ForwardedNames))]
    public void Without_a_context_a_forwarded_name_fails_saying_who_makes_one_and_makes_none(string name, Func<object?> use)
    {
        // TryCurrent is read in the same task straight after the failed use, because a context
        // created there would be visible only in that flow.
        var (error, after) = Task.Run(() => (Record.Exception(use), HostContext.TryCurrent)).Result;

        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.True(failure.Message.StartsWith("no host context", StringComparison.Ordinal), $"{name}: {failure.Message}");
        Assert.Null(after);
    }
}
