using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Native;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Trust;

/// <summary>
/// A runaway script stopped by <see cref="LuaEnvironment.RequestInterrupt"/> from another thread. The Lua side raises a
/// signal once it runs; the other thread waits for it, so no test sleeps or times anything.
/// </summary>
public sealed class InterruptTests
{
    public static TheoryData<string> Runaways => new()
    {
        "signal:Set() while true do end",
        "signal:Set() for i = 1, math.huge do end",
        // a pcall cannot swallow it: the interrupt holds until the host's call returns
        "signal:Set() while true do pcall(function() while true do end end) end",
        // in coroutines, resumed or wrapped from Lua
        "local co = coroutine.create(function() signal:Set() while true do end end) coroutine.resume(co) return 'went on'",
        "coroutine.wrap(function() signal:Set() while true do end end)()",
        "local outer = coroutine.wrap(function() coroutine.wrap(function() signal:Set() while true do end end)() end) outer()",
        // in a routine the host resumes, and in a delegate the host calls, both from inside Lua
        "F.Host.Steps(function() signal:Set() while true do end end, 1)",
        "F.Host.Each(1, function() signal:Set() while true do end end)",
        // in a finalizer, where Lua itself turns hooks off
        "local t = setmetatable({}, { __gc = function() signal:Set() while true do end end }) t = nil collectgarbage() return 'went on'",
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_runaway_loop_is_interrupted_from_another_thread_and_the_environment_goes_on(string chunk)
    {
        using var env = Scripts.Create();
        var e = Assert.Throws<LuaException>(() => InterruptWhenSignalled(env, () => env.Run(chunk)));
        Assert.Contains("interrupted", e.Message);
        Assert.False(env.IsInterruptRequested);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
        Assert.Equal(2L, env.Eval("local co = coroutine.wrap(function() coroutine.yield(1) return 2 end) co() return co()"));
    }

    [Fact]
    public void A_delegate_the_host_calls_is_interrupted_too()
    {
        using var env = Scripts.Create();
        env.DoString("function spin() signal:Set() while true do end end");
        var spin = env.GetGlobal<Action>("spin")!;
        var e = Assert.Throws<LuaException>(() => InterruptWhenSignalled(env, spin));
        Assert.Contains("interrupted", e.Message);
        Assert.Contains("stack traceback", e.StackTrace);
    }

    [Fact]
    public void An_interrupt_asked_while_no_Lua_runs_stops_the_next_call_only()
    {
        using var env = new LuaEnvironment();
        env.RequestInterrupt();
        Assert.True(env.IsInterruptRequested);
        Assert.Contains("interrupted", Assert.Throws<LuaException>(() => env.DoString("local x = 1 return x")).Message);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
        Assert.False(env.IsInterruptRequested);
    }

    [Fact]
    public void Disposing_with_an_interrupt_asked_ends_finalizers_that_loop_for_ever()
    {
        Assert.True(HookSwitch.CanReopen); // the layout check passed on this platform
        int before = LuaEnvironment.LiveCount;
        var env = new LuaEnvironment();
        env.DoString("keep = { setmetatable({}, { __gc = function() while true do end end }), setmetatable({}, { __gc = function() for i = 1, math.huge do end end }) }");
        env.RequestInterrupt();
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Equal(before, LuaEnvironment.LiveCount);
        env.RequestInterrupt(); // does nothing once closed
    }

    [Fact]
    public void An_interrupt_asked_while_the_state_closes_ends_a_looping_finalizer()
    {
        int before = LuaEnvironment.LiveCount;
        var env = Scripts.Create();
        var signal = new Signal();
        env.SetGlobal("signal", signal);
        env.DoString("keep = setmetatable({}, { __gc = function() signal:Set() while true do end end })");
        InterruptWhenSignalled(env, env.Dispose, signal);
        Assert.Equal(before, LuaEnvironment.LiveCount);
    }

    /// <summary>Runs <paramref name="run"/> while another thread waits for the script's signal, then asks for the interrupt.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void InterruptWhenSignalled(LuaEnvironment env, Action run, Signal? signal = null)
    {
        if (signal is null)
        {
            signal = new Signal();
            env.SetGlobal("signal", signal);
        }
        var requester = new Thread(() =>
        {
            signal.Wait();
            env.RequestInterrupt();
        });
        requester.Start();
        try
        {
            run();
        }
        finally
        {
            signal.Set(); // lets the thread end even when the script failed before signalling
            requester.Join();
        }
    }
}
