using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>
/// Value types crossing into Lua: those without references are held in their userdata (no host object, no finalizer),
/// the others in a box of their own, which is used again once Lua has collected its userdata.
/// </summary>
public sealed class InlineValueTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create();

    public void Dispose() => env.Dispose();

    [Fact]
    public void Values_without_references_hold_no_host_object()
    {
        int held = env.HeldObjects;
        env.Run("keep = {} for i = 1, 1000 do keep[i] = F.Vec2(i, i) end");
        Assert.Equal(held, env.HeldObjects);
        Assert.Equal(1000.0, env.Eval("return keep[1000].x"));
    }

    [Fact]
    public void A_value_taken_as_an_object_is_the_host_s_own_copy_and_comes_back_as_a_value()
    {
        var r = env.Run(@"
            local v = F.Vec2(1, 2)
            local o = F.Host.EchoObject(v)
            v.x = 9
            return o.x, v.x, F.Host.TypeName(o), o == F.Vec2(1, 2), tostring(o)");
        Assert.Equal(new object?[] { 1.0, 9.0, "Vec2", true, "(1, 2)" }, r);
        var copy = Assert.IsType<Vec2>(env.Eval("return F.Vec2(3, 4)"));
        Assert.Equal(new Vec2(3, 4), copy);
    }

    [Fact]
    public void Values_with_references_reuse_their_boxes_once_Lua_has_collected_them()
    {
        env.Run("function make() for i = 1, 1000 do local g = F.Tagged(nil, i) g:Bump() assert(g.Count == i + 1) end end");
        var make = env.GetGlobal<Action>("make")!;
        int held = env.HeldObjects;
        make();
        Assert.True(env.HeldObjects > held, "boxed values are held by the object table until Lua collects them");
        env.FullGc();
        Assert.Equal(held, env.HeldObjects);

        make();
        env.FullGc();
        long before = GC.GetAllocatedBytesForCurrentThread();
        make();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("x", env.Eval("local g = F.Tagged('x', 1) g.Tag = g.Tag return g.Tag"));
    }

    [Fact]
    public void A_value_of_one_type_is_refused_where_another_is_wanted()
    {
        var e = Assert.Throws<LuaException>(() => env.Run("F.Host.Scaled(F.Tagged('a', 1), 2)"));
        Assert.Contains("Vec2 expected, got Tagged", e.Message);
        // A method of one value type called on another: the receiver is refused, by its type's name.
        e = Assert.Throws<LuaException>(() => env.Run("local bump = F.Tagged(nil, 1).Bump bump(F.Vec2(1, 1))"));
        Assert.Contains("Tagged object (call it with ':') expected, got Vec2", e.Message);
    }
}
