/*
 * Checks how failures cross between host code and Lua in either direction. Each test runs a script
 * through the one environment held in env; xUnit makes a new instance of the class for each test,
 * so failures in one test cannot colour the next, and Dispose closes the environment afterwards. A
 * failure caught in Lua is read from the results of pcall, while an uncaught one is read from the
 * LuaException that Run throws.
 */
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

public sealed class HostFailureTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_host_exception_inside_a_Lua_call_is_a_Lua_error_that_pcall_catches()
    {
        var r = env.Run("local ok, e = pcall(F.Counter.Fail, 'kaput') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal("kaput (InvalidOperationException in Vorn.LuaBinding.Tests.Fixtures.Counter.Fail)", r[1]);
    }

    [Fact]
    public void Uncaught_it_reaches_the_host_as_a_LuaException_with_the_host_exception_inside()
    {
        var e = Assert.Throws<LuaException>(() => env.Run("local function step() F.Counter.Fail('deep') end\nstep()"));
        Assert.StartsWith("[string \"chunk\"]:2: deep", e.Message); // positioned at the script's call
        Assert.Contains("'step'", e.StackTrace);
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("deep", inner.Message);
    }

    [Fact]
    public void A_Lua_error_in_a_callback_crosses_the_host_and_is_caught_back_in_Lua()
    {
        var r = env.Run(@"
            local ok, e = pcall(F.Host.Each, 2, function(i) if i == 2 then error('callback ' .. i) end end)
            return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("callback 2", (string)r[1]!);
    }

    [Fact]
    public void Failing_many_times_leaves_the_process_and_the_environment_as_they_were()
    {
        // Each round fails in two ways, by an exception thrown in the method and by an argument
        // that cannot be converted, hence 2 * 20000 = 40000.
        env.Run(@"
            failures = 0
            for i = 1, 20000 do
              if not pcall(F.Counter.Fail, 'x') then failures = failures + 1 end
              if not pcall(F.Host.EchoInt, 'not a number') then failures = failures + 1 end
            end");
        Assert.Equal(40000L, env.GetGlobal<long>("failures"));
        env.DoString("function broken(dt) error('frame ' .. dt) end");
        // This delegate keeps the Lua function referenced, which accounts for the one live
        // reference expected at the end; 5000 failing calls must add none.
        var broken = env.GetGlobal<Action<float>>("broken")!;
        // Collecting before both readings keeps garbage from earlier work out of the comparison,
        // so only memory still reachable counts towards the 64 KB allowed.
        env.FullGc();
        double before = (double)env.DoString("return collectgarbage('count')")[0]!;
        for (int frame = 0; frame < 5000; frame++)
        {
            var e = Assert.Throws<LuaException>(() => broken(frame));
            Assert.Contains("frame", e.Message);
        }
        env.FullGc();
        double after = (double)env.DoString("return collectgarbage('count')")[0]!;
        Assert.True(after - before < 64, $"Lua memory grew from {before} KB to {after} KB");
        Assert.Equal(1, env.LiveFunctionReferences);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }
}
