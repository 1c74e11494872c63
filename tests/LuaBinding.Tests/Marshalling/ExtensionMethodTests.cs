using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>Extension methods of an exported holder class, called by scripts as methods of the objects they extend.</summary>
public sealed class ExtensionMethodTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create(exports => exports.Add(typeof(CounterSteps)));

    public void Dispose() => env.Dispose();

    [Fact]
    public void An_objects_extensions_are_its_methods_with_their_overloads_and_defaults()
    {
        Assert.Equal([7L, 8L], env.Run("local c = F.Counter(5); return c:Step(2), c:Step()"));
        Assert.Equal("a: counter", env.Eval("return F.Counter():Tag('a: ')"));
        Assert.Equal("cc", env.Eval("local c = F.Counter(); c.Label = 'c'; return c:Tag(2)"));
        Assert.Equal("Counter", env.Eval("return F.Counter():Kind()"));
        // Still a static method of the holder, called with the object first.
        Assert.Equal(4L, env.Eval("return F.CounterSteps.Step(F.Counter(1), 3)"));
    }

    [Fact]
    public void The_types_own_member_of_the_same_name_wins()
    {
        Assert.Equal(6L, env.Eval("return F.Counter():Twice(3)"));
    }

    [Fact]
    public void A_wrong_argument_or_an_object_of_another_type_is_refused()
    {
        var e = Assert.Throws<LuaException>(() => env.Run("return F.Counter():Step('many')"));
        Assert.Contains("Step", e.Message);
        Assert.Throws<LuaException>(() => env.Run("return F.CounterSteps.Step('not a counter', 1)"));
    }

    [Fact]
    public void A_holder_that_is_not_exported_adds_nothing()
    {
        // The test assembly is allowed (its types reachable), but only exported holders lend their methods.
        using var plain = Scripts.Create();
        Assert.Equal(true, plain.Eval("return F.Counter().Step == nil"));
    }
}
