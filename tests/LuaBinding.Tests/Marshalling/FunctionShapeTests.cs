/*
 * Checks how Lua functions turn into host delegates of many signatures, into routines stepped from
 * the host, and back into Lua values. The constructor loads a `record` function into the
 * environment; delegates made from it run in Lua and leave a text of what arrived in the global
 * `seen`, which the tests read back. Other tests define their own globals, then either fetch them
 * as typed delegates or pass functions straight to `F.Host`. Apart from the environment, the state
 * they share is the static `Host.Stored`, which outlives a test and is cleared on disposal.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

public sealed class FunctionShapeTests : IDisposable
{
    // Records exactly what a Lua function received: the count, then each value's Lua type and text.
    private const string Recorder = @"
        function record(...)
          local parts = { tostring(select('#', ...)) }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            local kind = math.type(v) or type(v)
            parts[#parts + 1] = kind .. ':' .. (kind == 'table' and tostring(v.tag) or tostring(v))
          end
          seen = table.concat(parts, '|')
        end";

    /// <summary>
    /// xUnit constructs the class anew for each test case, so globals such as `seen` and `total`
    /// start out unset every time.
    /// </summary>
    private readonly LuaEnvironment env = Scripts.Create();

    public FunctionShapeTests() => env.DoString(Recorder);

    public void Dispose()
    {
        // The field is static, so without this a delegate bound to this environment would still be
        // there for later tests after the environment is gone.
        Host.Stored = null;
        env.Dispose();
    }

    /// <summary>
    /// Delegates are kept per function and delegate type together: the `long` and `double` forms of
    /// `twice` are separate objects, yet asking again for either gives the one already made.
    /// </summary>
    [Fact]
    public void One_function_gives_one_delegate_per_shape_and_a_new_one_once_that_one_is_collected()
    {
        env.DoString("function twice(x) return x * 2 end");
        var asInteger = env.GetGlobal<Func<long, long>>("twice")!;
        Assert.Same(asInteger, env.GetGlobal<Func<long, long>>("twice"));
        var asFloat = env.GetGlobal<Func<double, double>>("twice")!;
        Assert.NotSame(asInteger, (object)asFloat);
        Assert.Same(asFloat, env.GetGlobal<Func<double, double>>("twice"));
        Assert.Equal(6L, asInteger(3));
        Assert.Equal(1.5, asFloat(0.75));

        // A third shape is made and dropped in its own method, so that nothing in this frame keeps
        // it alive through the collections below.
        var collected = DropDelegate();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects whose finalizers have just run are only reclaimed by a further collection.
        GC.Collect();
        Assert.False(collected.TryGetTarget(out _));
        for (int i = 0; i < 256; i++) env.Tick(); // the pruning of collected entries
        Assert.Equal(8, env.GetGlobal<Func<int, int>>("twice")!(4));
        // The long form was in use throughout, so clearing out the dead entry of the same function
        // must leave it working; this call also keeps it reachable until here.
        Assert.Equal(6L, asInteger(3));
    }

    /// <summary>
    /// Inlining would put `made` in the caller's frame, where it could stay reachable and make the
    /// weak reference check fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<Func<int, int>> DropDelegate()
    {
        var made = env.GetGlobal<Func<int, int>>("twice")!;
        Assert.Equal(2, made(1));
        return new WeakReference<Func<int, int>>(made);
    }

    /// <summary>
    /// Each row holds a delegate type, the arguments to invoke it with and the text `record` should
    /// produce: a count, then type and value for each argument. A null still counts, as
    /// `select('#', ...)` includes nils, so the row starting with null expects 3. A `float` is
    /// widened to a Lua float and printed with 14 significant digits, so 0.02f reads
    /// 0.019999999552965.
    /// </summary>
    public static TheoryData<Type, object?[], string> Shapes()
    {
        var thing = new Thing("t");
        return new()
        {
            { typeof(Action), [], "0" },
            { typeof(Action<string>), ["ad"], "1|string:ad" },
            { typeof(Action<double>), [0.25], "1|float:0.25" },
            { typeof(Action<int>), [3], "1|integer:3" },
            { typeof(Action<int, int, Thing>), [1, 2, thing], "3|integer:1|integer:2|userdata:Thing(t)" },
            { typeof(Action<bool, string, string>), [true, "a", "b"], "3|boolean:true|string:a|string:b" },
            { typeof(Action<bool, string, string, long>), [false, "is_http_error", "tag", 404L], "4|boolean:false|string:is_http_error|string:tag|integer:404" },
            { typeof(Action<bool, byte[], string, long>), [true, new byte[] { 104, 105 }, "tag", 200L], "4|boolean:true|string:hi|string:tag|integer:200" },
            { typeof(Action<string, long>), ["x", long.MaxValue], "2|string:x|integer:9223372036854775807" },
            { typeof(Action<long, long>), [1L, -1L], "2|integer:1|integer:-1" },
            { typeof(Action<int, int>), [7, 8], "2|integer:7|integer:8" },
            { typeof(Action<bool, int>), [true, 0], "2|boolean:true|integer:0" },
            { typeof(Action<int, float, float>), [1, 0.5f, 2f], "3|integer:1|float:0.5|float:2.0" },
            { typeof(Action<Thing, string, int>), [thing, "btn", 3], "3|userdata:Thing(t)|string:btn|integer:3" },
            { typeof(Action<Thing?, string, int>), [null, "close", 3], "3|nil:nil|string:close|integer:3" },
            { typeof(Action<Thing, string, float, float>), [thing, "drag", 1f, 2f], "4|userdata:Thing(t)|string:drag|float:1.0|float:2.0" },
            { typeof(Action<string, string>), ["message", "stack traceback:"], "2|string:message|string:stack traceback:" },
            { typeof(Action<byte[]>), [new byte[] { 0, 255 }], "1|string:\0\xff" },
            { typeof(Action<Thing, float, float>), [thing, 1f, 2f], "3|userdata:Thing(t)|float:1.0|float:2.0" },
            { typeof(Action<Thing>), [thing], "1|userdata:Thing(t)" },
            { typeof(Action<float>), [0.02f], "1|float:0.019999999552965" },
            { typeof(Action<float, float>), [0.016f, 0.5f], "2|float:0.016000000759959|float:0.5" },
            { typeof(Action<bool>), [true], "1|boolean:true" },
            { typeof(Action<Vec2>), [new Vec2(1, 2)], "1|userdata:(1, 2)" },
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_Lua_function_converted_to_a_shape_receives_exactly_the_listed_arguments(Type shape, object?[] args, string seen)
    {
        var record = env.GetGlobal<LuaFunction>("record")!;
        var callback = env.DelegateFor(record, shape);
        // The handle is released before the call, so the delegate has to keep the function alive
        // by itself.
        record.Dispose();
        callback.DynamicInvoke(args);
        var got = env.GetGlobal<string>("seen")!;
        // Byte 255 is not valid UTF-8, so reading `seen` as a .NET string yields the replacement
        // character; the expected text is adjusted to match.
        Assert.Equal(seen.Replace("\xff", "\uFFFD"), got);
    }

    [Fact]
    public void Shapes_with_results_convert_what_the_Lua_function_returns()
    {
        env.DoString(@"
            function count(t) return #t end
            function add(a, b) return a + b end
            function pick(t, k) return t[k] end
            function cell(i) return host.Vorn.LuaBinding.Tests.Fixtures.Vec2(i, i * 2) end");
        var count = env.GetGlobal<Func<LuaTable, int>>("count")!;
        var add = env.GetGlobal<Func<double, double, double>>("add")!;
        var pick = env.GetGlobal<Func<LuaTable, string, LuaTable>>("pick")!;
        var cell = env.GetGlobal<CellSizeForIndex>("cell")!;
        // The `inner` entry has a string key, which `#t` does not count, so `count` gives 3.
        using var list = (LuaTable)env.DoString("return { 1, 2, 3, inner = { tag = 'in' } }")[0]!;
        Assert.Equal(3, count(list));
        Assert.Equal(5.5, add(2, 3.5));
        using var inner = pick(list, "inner");
        Assert.Equal("in", inner.Get<string>("tag"));
        // `cell` returns a host value type built in Lua, so index 4 comes back as (4, 8) through a
        // named delegate type instead of a `Func`.
        Assert.Equal(new Vec2(4, 8), cell(4));
        env.DoString("function wrong() return 'no' end");
        // Fetching the delegate succeeds, because the result type can only be checked once the
        // function has returned something; the error comes from the call.
        var wrong = env.GetGlobal<Func<int>>("wrong")!;
        Assert.Contains("returned string where integer was expected", Assert.Throws<LuaException>(() => wrong()).Message);
    }

    [Fact]
    public void A_host_operation_stores_a_Lua_function_and_calls_it_later_with_its_arguments()
    {
        env.Run(@"
            F.Host.Store(function(ok, body, tag, code) record(ok, body, tag, code) end)
            F.Host.Each(3, function(i) total = (total or 0) + i end)
            product = F.Host.Apply(function(a, b) return a * b end, 6, 7)");
        // The script has already finished, so this shows the stored function outliving the run
        // that passed it in.
        Host.CallStored(true, "{}", "login", 200);
        Assert.Equal("4|boolean:true|string:{}|string:login|integer:200", env.GetGlobal<string>("seen"));
        // The callback receives 1, 2 and 3, and `total` starts as nil, hence the `or 0` in the
        // script; the sum is 6.
        Assert.Equal(6L, env.GetGlobal<object>("total"));
        Assert.Equal(42L, env.GetGlobal<object>("product"));
    }

    [Fact]
    public void The_same_Lua_function_gives_the_same_delegate_and_a_delegate_goes_back_as_the_function()
    {
        // Adding `f` twice and removing it once leaves one listener only if the delegate made for
        // the removal matches one made for an addition. `rawequal` ignores metamethods, so
        // `Host.Stored` must come back as the very function `record`, not as a wrapper around it.
        var r = env.Run(@"
            local function f() end
            F.Host.Store(function() end)
            local c = F.Counter()
            c.Listeners:AddListener(f)
            c.Listeners:AddListener(f)
            c.Listeners:RemoveListener(f)
            F.Host.Store(record)
            return #c.Listeners, rawequal(F.Host.Stored, record)");
        Assert.Equal(new object?[] { 1L, true }, r);
    }

    [Fact]
    public void A_host_delegate_given_to_Lua_is_callable_there()
    {
        var lines = new List<string>();
        // The cast gives the method group a concrete delegate type, which Lua then calls directly
        // and also hands back to the host through `HostAction`.
        env.Global.Set("log", (Action<string>)lines.Add);
        env.Run("local run = F.Host.HostAction(log) run() log('direct')");
        Assert.Equal(["host action ran", "direct"], lines);
    }

    [Fact]
    public void A_Lua_function_runs_as_a_routine_resumed_once_per_step()
    {
        var r = env.Run(@"
            local wait = F.Counter(3)
            local trace = {}
            local result = F.Host.Steps(function()
                trace[#trace + 1] = 'a'
                coroutine.yield()
                trace[#trace + 1] = 'b'
                coroutine.yield(wait)
                coroutine.yield(2.5)
                trace[#trace + 1] = 'c'
            end, 10)
            return result, table.concat(trace)");
        // The three yields give the three listed values, a bare yield counting as nil; the last
        // resume appends 'c' and ends the body without yielding.
        Assert.Equal(new object?[] { "nil,Counter(counter, 3),2.5", "abc" }, r);
    }

    [Fact]
    public void An_error_inside_a_routine_is_thrown_from_MoveNext_with_the_coroutine_traceback()
    {
        var routine = MakeRoutine("function() coroutine.yield() local function deep() error('routine broke') end deep() end");
        // The first step runs up to the bare yield; the error lies beyond it and surfaces on the
        // second step.
        Assert.True(routine.MoveNext());
        var e = Assert.Throws<LuaException>(() => routine.MoveNext());
        Assert.Contains("routine broke", e.Message);
        Assert.Contains("deep", e.StackTrace);
        // A routine that has failed counts as finished: another step reports the end instead of
        // throwing again.
        Assert.False(routine.MoveNext());
    }

    /// <summary>
    /// Evaluates the source text to a function value, then passes it through a global, since asking
    /// for that global as an `IEnumerator` is what turns it into a routine. The handle `f` is
    /// disposed on return, while the global still refers to the function.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private IEnumerator MakeRoutine(string function)
    {
        using var f = (LuaFunction)env.DoString("return " + function)[0]!;
        env.Global.Set("body", f);
        return env.GetGlobal<IEnumerator>("body")!;
    }

    [Fact]
    public void A_coroutine_can_call_the_host_which_calls_back_into_Lua()
    {
        // The nested callbacks run while the coroutine is active, and it yields only after the
        // outer `Each` has returned. The sum goes 1, 3, then 13 and 33 from the inner loop, then
        // 36; the second `co()` resumes after the yield and gets 'done'.
        var r = env.Run(@"
            local co = coroutine.wrap(function()
                local sum = 0
                F.Host.Each(3, function(i) sum = sum + i; if i == 2 then F.Host.Each(2, function(j) sum = sum + 10 * j end) end end)
                coroutine.yield(sum)
                return 'done'
            end)
            return co(), co()");
        Assert.Equal(new object?[] { 36L, "done" }, r);
    }
}
