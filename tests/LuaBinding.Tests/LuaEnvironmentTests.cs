/*
 * Covers the life of a LuaEnvironment: running chunks, reading globals and tables, reporting
 * errors, loading modules, releasing values and disposal. Most tests make their own environment
 * and dispose it at the end. Handles to Lua values hold a reference into the Lua state, and
 * releasing one from a finalizer is only queued until Tick. Tests that depend on collection
 * therefore create their handles in separate methods that are not inlined, so that no local of the
 * test keeps them alive.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests;

public sealed class LuaEnvironmentTests
{
    [Fact]
    public void A_new_environment_has_the_standard_libraries_and_runs_chunks_in_the_global_environment()
    {
        using var env = new LuaEnvironment();
        // 6 * 7 stays an integer, so %d accepts it, and math.floor gives an integer that arrives
        // as long. The io library is missing from the default set and reads as nil; the full set
        // below has it.
        var r = env.DoString("answer = 6 * 7 return string.format('%d', answer), math.floor(2.5), type(os.time), utf8.char(10003), _VERSION, io");
        Assert.Equal(new object?[] { "42", 2L, "function", "✓", "Lua 5.4", null }, r);
        Assert.Equal(42L, env.GetGlobal<long>("answer"));
        using var full = new LuaEnvironment(null, new LuaEnvironmentOptions { Libraries = LuaLibraries.Full });
        Assert.Equal(new object?[] { "function", "function", "function" }, full.DoString("return type(io.write), type(os.getenv), type(string.dump)"));
    }

    [Fact]
    public void A_chunk_can_run_in_a_table_of_its_own()
    {
        using var env = new LuaEnvironment();
        using var sandbox = env.NewTable();
        sandbox.Set("x", 5);
        // The last argument serves as the chunk's globals: x is read from that table and y is
        // written to it, so the real global y stays unset.
        Assert.Equal(10L, env.DoString("y = x * 2 return y", "chunk", sandbox)[0]);
        Assert.Equal(10L, sandbox.Get<long>("y"));
        Assert.Null(env.GetGlobal<object>("y"));
    }

    [Fact]
    public void A_syntax_error_carries_the_chunk_name_and_line()
    {
        using var env = new LuaEnvironment();
        var e = Assert.Throws<LuaException>(() => env.DoString("local x = \n x +"));
        Assert.StartsWith("[string \"chunk\"]:2:", e.Message);
        // The chunk was not run, so there is no Lua call stack to report.
        Assert.Equal("", e.StackTrace);
    }

    [Fact]
    public void A_runtime_error_carries_the_Lua_message_and_a_Lua_traceback_as_its_stack_trace()
    {
        using var env = new LuaEnvironment();
        // A leading @ tells Lua that the chunk name is a file name, so messages show it plainly
        // instead of as [string "..."]. The calls are spread over three lines so that each
        // traceback entry can be recognised by its number.
        var e = Assert.Throws<LuaException>(() => env.DoString("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()", "@game/main.lua"));
        Assert.Equal("game/main.lua:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.StackTrace);
        Assert.Contains("game/main.lua:1: in ", e.StackTrace);
        Assert.Contains("'outer'", e.StackTrace);
        Assert.Contains("game/main.lua:3: in main chunk", e.StackTrace);
        Assert.Contains(e.StackTrace, e.ToString());
    }

    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom error' end }))", "custom error")]
    [InlineData("error({ code = 1 })", "table: ")]
    [InlineData("error()", "nil")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    public void Errors_that_are_not_strings_still_give_a_message(string chunk, string message)
    {
        using var env = new LuaEnvironment();
        // A table with __tostring gives its own text, one without gives Lua's default "table: "
        // form, and error() without an argument gives "nil".
        Assert.Contains(message, Assert.Throws<LuaException>(() => env.DoString(chunk)).Message);
    }

    [Fact]
    public void Endless_recursion_is_a_clear_Lua_error_and_the_environment_goes_on()
    {
        using var env = Scripts.Create();
        // The addition after the call keeps this from being a tail call. A plain "return f(n + 1)"
        // would reuse its frame and loop forever instead of overflowing.
        var pure = Assert.Throws<LuaException>(() => env.DoString("local function f(n) return 1 + f(n + 1) end return f(1)"));
        Assert.Contains("stack overflow", pure.Message);
        // Through the host: Lua → host → Lua → host ... stops at Lua's C-call limit, not in a dead process.
        var through = Assert.Throws<LuaException>(() => env.Run("local function f(i) F.Host.Each(1, f) end f(1)"));
        Assert.Contains("stack overflow", through.Message);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Globals_read_as_tables_and_fields_as_function_shapes()
    {
        using var env = new LuaEnvironment();
        env.DoString("GameMain = { update = function(dt, udt) last = dt + udt end, count = 3 }");
        CallUpdate(env);
        // 0.25 and 0.5 are exact in binary, so float arguments give exactly 0.75 and no tolerance
        // is needed.
        Assert.Equal(0.75, env.GetGlobal<double>("last"));
        Assert.Null(env.GetGlobal<LuaTable>("Missing"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallUpdate(LuaEnvironment env)
    {
        using var main = env.GetGlobal<LuaTable>("GameMain")!;
        var update = main.Get<Action<float, float>>("update")!;
        update(0.25f, 0.5f);
        // A missing field reads as a null delegate, but a field of the wrong kind throws: count
        // holds 3, which is no function.
        Assert.Null(main.Get<Action<float>>("fixedUpdate"));
        Assert.Equal(3, main.Get<int>("count"));
        Assert.Throws<InvalidCastException>(() => main.Get<Action>("count"));
    }

    [Fact]
    public void Table_reads_honour_metamethods_and_their_errors_come_back_as_Lua_errors()
    {
        using var env = new LuaEnvironment();
        // The table itself is empty, so each read falls to __index: "hi" gives "hi!", and "bad"
        // raises an error inside the metamethod.
        env.DoString("proxy = setmetatable({}, { __index = function(_, k) if k == 'bad' then error('no ' .. k) end return k .. '!' end })");
        using var proxy = env.GetGlobal<LuaTable>("proxy")!;
        Assert.Equal("hi!", proxy.Get<string>("hi"));
        Assert.Contains("no bad", Assert.Throws<LuaException>(() => proxy.Get<string>("bad")).Message);
        // There is no __newindex, so the value lands in the table itself, where Length and Pairs
        // find it. The key was set as int but comes back as long.
        proxy.Set(1, "raw");
        Assert.Equal(1, proxy.Length);
        Assert.Contains(proxy.Pairs(), p => p.Key.Equals(1L) && "raw".Equals(p.Value));
    }

    [Fact]
    public void A_loader_serves_require_with_the_rewritten_name_as_chunk_name()
    {
        using var env = new LuaEnvironment();
        var asked = new List<string>();
        var files = new Dictionary<string, string>
        {
            ["ui/login"] = "local M = { name = ... } function M.fail() error('login failed') end return M",
            ["broken"] = "return {",
        };
        // The loader may rewrite the name through the ref parameter, and the rewritten name
        // becomes the chunk name. Returning null means that this loader does not have the module.
        env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            name = name.Replace('.', '/');
            return files.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });
        // The module still receives the name as it was asked for, "ui.login", through its varargs,
        // while its errors show the rewritten "ui/login". select(2, ...) skips the false from
        // pcall and keeps the message.
        var r = env.DoString("local m = require('ui.login') local again = require('ui.login') return m.name, rawequal(m, again), select(2, pcall(m.fail))");
        Assert.Equal(new object?[] { "ui.login", true, "ui/login:1: login failed" }, r);
        Assert.Equal(["ui.login"], asked); // loaded once, then package.loaded answers

        var missing = Assert.Throws<LuaException>(() => env.DoString("require('nowhere')"));
        Assert.Contains("module 'nowhere' not found", missing.Message);
        Assert.Contains("no field package.preload['nowhere']", missing.Message);
        Assert.DoesNotContain("no file", missing.Message); // the file searchers are gone

        var syntax = Assert.Throws<LuaException>(() => env.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken' from host loader", syntax.Message);
    }

    [Fact]
    public void A_loader_never_runs_precompiled_bytecode_and_its_exceptions_become_Lua_errors()
    {
        using var env = new LuaEnvironment();
        // The first four bytes, escape followed by "Lua", are the signature by which Lua
        // recognises a precompiled chunk. Any other name makes the loader throw.
        env.AddLoader((ref string name) => name == "bytecode" ? [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54, 0] : throw new IOException("disk gone"));
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => env.DoString("require('bytecode')")).Message);
        var e = Assert.Throws<LuaException>(() => env.DoString("require('other')"));
        Assert.Contains("disk gone", e.Message);
        // The host exception survives its way through Lua as the inner exception, so a caller can
        // still inspect its type.
        Assert.IsType<IOException>(e.InnerException);
    }

    [Fact]
    public void Tick_releases_the_Lua_values_of_handles_the_collector_finalized()
    {
        using var env = new LuaEnvironment();
        // A table with weak values does not keep its entry alive, so weak[1] lasts only as long as
        // something else refers to it, here the handle's registry reference.
        env.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        DropHandleOnWeakEntry(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer runs on another thread and so only queues the release. Tick carries it out
        // on the environment's own thread, and the next full collection can then clear the entry.
        Assert.True(env.PendingReleases > 0);
        env.FullGc();
        Assert.Equal(true, env.DoString("return weak[1] ~= nil")[0]); // the registry still holds it until the tick
        env.Tick();
        Assert.Equal(0, env.PendingReleases);
        env.FullGc();
        Assert.Equal(true, env.DoString("return weak[1] == nil")[0]);
    }

    /// <summary>
    /// Not inlined, so that the handle is unreachable once this returns; inlined, a leftover slot
    /// in the test's frame could keep it from being finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandleOnWeakEntry(LuaEnvironment env) => _ = env.DoString("return weak[1]")[0];

    [Fact]
    public void Host_objects_are_let_go_when_Lua_collects_their_userdata()
    {
        using var env = Scripts.Create();
        // The loop leaves 100 counters without a reference while the global keep holds one, so
        // exactly one host object remains after the collection.
        env.Run("keep = F.Counter() for i = 1, 100 do local c = F.Counter() end");
        env.FullGc();
        Assert.Equal(1, env.HeldObjects);
        env.DoString("keep = nil");
        env.FullGc();
        Assert.Equal(0, env.HeldObjects);
    }

    [Fact]
    public void Dispose_closes_the_state_while_handles_live_and_they_become_inert()
    {
        // The count is static and shared, so the test compares with its starting value instead of
        // a fixed number.
        int before = LuaEnvironment.LiveCount;
        var env = new LuaEnvironment();
        Assert.Equal(before + 1, LuaEnvironment.LiveCount);
        env.DoString("function tick() ticks = (ticks or 0) + 1 return ticks end settings = { volume = 1 }");
        var tick = env.GetGlobal<Func<long>>("tick")!;
        var routine = env.GetGlobal<IEnumerator>("tick")!;
        // This routine is not started before the disposal, so its MoveNext below must reach the
        // closed state and throw. The other one has already finished, as tick does not yield.
        var waiting = env.GetGlobal<IEnumerator>("tick")!;
        var settings = env.GetGlobal<LuaTable>("settings")!;
        var function = env.GetGlobal<LuaFunction>("tick")!;
        Assert.Equal(1L, tick());
        Assert.False(routine.MoveNext()); // ran to its end

        env.Dispose();

        Assert.True(env.IsDisposed);
        Assert.Equal(before, LuaEnvironment.LiveCount);
        Assert.True(settings.IsDisposed);
        Assert.True(function.IsDisposed);
        var calls = new Action[]
        {
            () => tick(),
            () => waiting.MoveNext(),
            () => settings.Get<long>("volume"),
            () => settings.Set("volume", 2),
            () => function.Call(),
            () => env.DoString("return 1"),
        };
        foreach (var call in calls)
        {
            var e = Assert.Throws<ObjectDisposedException>(call);
            Assert.Contains("the Lua environment was disposed", e.Message);
        }
        // Releasing what is inert does nothing.
        settings.Dispose();
        function.Dispose();
        ((IDisposable)waiting).Dispose();
        // A second Dispose must not lower the live count again, which the next line checks.
        env.Dispose();
        Assert.Equal(before, LuaEnvironment.LiveCount);
    }

    [Fact]
    public void Handles_finalized_after_the_state_closed_are_dropped_without_touching_it()
    {
        int before = LuaEnvironment.LiveCount;
        var env = new LuaEnvironment();
        // The handles are already unreachable here but, as a rule, not yet finalized, so their
        // finalizers meet an environment that is closed.
        DropHandles(env);
        env.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, env.PendingReleases);
        Assert.Equal(before, LuaEnvironment.LiveCount);
        // Another environment, reusing the registry slot, is not disturbed by them.
        using var next = new LuaEnvironment();
        Assert.Equal(3L, next.DoString("return 1 + 2")[0]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaEnvironment env)
    {
        // The function yields, so its first MoveNext returns true and leaves a suspended coroutine
        // behind, one more kind of handle for the finalizer.
        env.DoString("function step() coroutine.yield() end data = {}");
        var routine = env.GetGlobal<IEnumerator>("step")!;
        Assert.True(routine.MoveNext()); // suspended, holding its coroutine
        _ = env.GetGlobal<LuaTable>("data");
        _ = env.GetGlobal<Action>("step");
        _ = env.GetGlobal<LuaFunction>("step");
    }

    [Fact]
    public void Dispose_from_inside_a_Lua_call_is_refused_instead_of_closing_the_running_state()
    {
        using var env = Scripts.Create();
        // The host method takes no argument and finds the environment in this static field, which
        // has to be cleared in finally so that it does not keep a disposed environment for later
        // tests.
        Host.Environment = env;
        try
        {
            // The refusal is thrown inside a host call made by Lua, so it arrives as a
            // LuaException. The environment stays usable, and the using statement disposes it once
            // no Lua code is running.
            var e = Assert.Throws<LuaException>(() => env.Run("F.Host.DisposeEnvironment()"));
            Assert.Contains("while Lua code is running", e.Message);
            Assert.False(env.IsDisposed);
        }
        finally
        {
            Host.Environment = null;
        }
    }

    [Fact]
    public void Another_thread_cannot_use_the_environment_or_call_its_functions()
    {
        using var env = new LuaEnvironment();
        var errors = UseFromAnotherThread(env);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.IsType<InvalidOperationException>(e));
        // The refusal has to come before the call: had the Lua function run, called would be true.
        Assert.Null(env.GetGlobal<object>("called"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<Exception> UseFromAnotherThread(LuaEnvironment env)
    {
        env.DoString("function f() called = true end");
        var f = env.GetGlobal<Action>("f")!;
        var errors = new List<Exception>();
        var thread = new Thread(() =>
        {
            // Each use has its own try, so that the first failure does not skip the second, and an
            // exception that left the thread would end the process. The list is read only after
            // Join.
            try { env.Tick(); }
            catch (Exception e) { errors.Add(e); }
            try { f(); }
            catch (Exception e) { errors.Add(e); }
        });
        thread.Start();
        thread.Join();
        return errors;
    }

    [Fact]
    public void Environments_side_by_side_keep_their_own_objects_and_outlive_each_other()
    {
        using var first = Scripts.Create();
        // Disposed by hand in the middle of the test, not through using, to show that the first
        // environment keeps its Counter and that a third can still be opened.
        var second = Scripts.Create();
        first.Run("c = F.Counter(1)");
        second.Run("c = F.Counter(2)");
        second.Dispose();
        Assert.Equal(1L, first.DoString("return c.Value")[0]);
        using var third = Scripts.Create();
        Assert.Equal(3L, third.Eval("return F.Counter(3).Value"));
    }
}
