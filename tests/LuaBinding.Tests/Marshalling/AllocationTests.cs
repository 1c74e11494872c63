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
    [InlineData("local v = F.Vec2(i, 2)")]                 // a value type made: its bytes live in the userdata
    [InlineData("t.Position = F.Vec2(i, 1)")]              // and handed to a property
    [InlineData("local p = t.Position p.x = i p:Scale(2)")] // read back, a field set and a mutating method on the copy
    [InlineData("local s = (v + v * 2).x")]                // operators taking and giving values
    [InlineData("local e = v == w")]
    [InlineData("local s = F.Host.Scaled(v, i).Length")]
    [InlineData("F.Host.EachMood(2, takeMood)")]           // an enum passed to a Lua function by the host
    public void Steady_calls_into_the_host_allocate_nothing(string call)
    {
        using var env = Scripts.Create();
        env.Run("local c, t, v, w = F.Counter(), F.Thing('t'), F.Vec2(1, 2), F.Vec2(1, 2) function takeMood(m) assert(m == 5) end " +
            $"function run() for i = 1, 1000 do {call} end end");
        var run = env.GetGlobal<Action>("run")!;
        run(); // warm-up: member lookups cached, invokers compiled
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Lua's collector letting go of many host objects at once (as a cycle ends in some frame) frees their keys without
    /// allocating: the free list already has room for every key the table has handed out.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(1000)]
    public void Host_objects_collected_by_Lua_are_let_go_without_allocating(int count)
    {
        using var env = Scripts.Create();
        env.Run($"held = {{}} for i = 1, {count} do held[i] = F.Counter() end");
        Assert.Equal(count, env.HeldObjects);
        env.DoString("held = nil");
        long before = GC.GetAllocatedBytesForCurrentThread();
        env.FullGc();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, env.HeldObjects);
        Assert.Equal(0, allocated);
    }
}
