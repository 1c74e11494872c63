namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>Steady calls from Lua into the host allocate nothing on the .NET heap (Lua's own memory is native).</summary>
public sealed class AllocationTests
{
    [Theory]
    [InlineData("c:Describe(i)")]            // an overloaded method: the overload is chosen on every call
    [InlineData("c:Describe(i, i)")]
    [InlineData("c:Describe(i + 0.5)")]
    [InlineData("F.Host.EchoMood(5)")]       // an enum argument and result
    [InlineData("F.Host.EchoMaybe(9)")]      // a nullable enum
    [InlineData("c.Value = F.Counter.Add(c.Value, 1)")]
    public void Steady_calls_into_the_host_allocate_nothing(string call)
    {
        using var env = Scripts.Create();
        env.Run($"local c = F.Counter() function run() for i = 1, 1000 do {call} end end");
        var run = env.GetGlobal<Action>("run")!;
        run(); // warm-up: member lookups cached, invokers compiled
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
