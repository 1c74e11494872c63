using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Exports;

/// <summary>What a script learns by walking <c>host</c>, and what an enum's class table says about its values.</summary>
public sealed class ListingTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create(e => e.Add(typeof(List<int>)));

    public void Dispose() => env.Dispose();

    private string Keys(string table) => (string)env.Eval($$"""
        local names = {}
        for k, v in pairs({{table}}) do names[#names + 1] = k .. "=" .. (type(v) == "table" and tostring(v) or type(v) == "number" and tostring(v) or type(v)) end
        return table.concat(names, " ")
        """)!;

    [Fact]
    public void Pairs_over_a_namespace_table_gives_its_types_and_sub_namespaces_by_name()
    {
        Assert.Equal("System=namespace System Vorn=namespace Vorn", Keys("host"));
        Assert.Equal("Collections=namespace System.Collections", Keys("host.System"));
        Assert.Equal("List_Int32=System.Collections.Generic.List_Int32", Keys("host.System.Collections.Generic"));
        string fixtures = Keys("F");
        Assert.Contains("Counter=Vorn.LuaBinding.Tests.Fixtures.Counter", fixtures);
        Assert.Contains("Mood=Vorn.LuaBinding.Tests.Fixtures.Mood", fixtures);
        Assert.DoesNotContain("InternalCounter", fixtures); // what cannot be reached is not listed either
        Assert.DoesNotContain("HostService", fixtures);     // nor what is host-only
        // Walking the listing gives the same tables as reaching by name.
        Assert.Equal(true, env.Eval("for k, v in pairs(F) do if F[k] ~= v then return false end end return true"));
    }

    [Theory]
    [InlineData("F.Mood", "Calm=1 Angry=5 Sleepy=9")]                   // an enum: its names in the order of their values
    [InlineData("F.Access", "None=0 Read=1 Write=2 Run=4")]
    [InlineData("F.Marked", "Inner=Vorn.LuaBinding.Tests.Fixtures.Marked.Inner Kind=Vorn.LuaBinding.Tests.Fixtures.Marked.Kind")]
    [InlineData("F.Shelf", "Find=function")] // static methods, not properties
    public void Pairs_over_a_class_table_gives_enum_values_or_static_methods_and_nested_classes(string table, string expected)
    {
        Assert.Equal(expected, Keys(table));
    }

    [Theory]
    [InlineData("F.Mood[5]", "Angry")]
    [InlineData("F.Mood[F.Mood.Sleepy]", "Sleepy")]
    [InlineData("F.Mood[F.Host.EchoMood('Calm')]", "Calm")]      // an enum result is its integer; the class table names it
    [InlineData("F.Access[3]", "Read, Write")]                    // a flags combination is named by its bits
    [InlineData("F.Access[0]", "None")]
    [InlineData("F.Marked.Kind[2]", "Two")]
    [InlineData("tostring(F.Mood[9])", "Sleepy")]
    [InlineData("F.Mood[4] == nil", true)]                        // no name has that value
    [InlineData("F.Access[8] == nil", true)]                      // a bit without a name
    [InlineData("F.Mood[5.5] == nil", true)]
    [InlineData("F.Counter[1] == nil", true)]                     // only enums map numbers to names
    [InlineData("F.Mood.Angry", 5L)]                              // values stay integers, so arithmetic and saving work
    [InlineData("F.Access.Read | F.Access.Write", 3L)]
    [InlineData("F.Host.EchoMood(F.Mood.Angry) == F.Mood.Angry", true)]
    public void An_enum_value_is_an_integer_and_its_class_table_gives_its_name(string expression, object expected)
    {
        Assert.Equal(expected, env.Eval("return " + expression));
    }

    [Theory]
    [InlineData("host.Vorn.LuaBinding.Tests.Fixtures.Countr")]      // a misspelled type
    [InlineData("host.Vorn.LuaBinding.Test")]                       // a misspelled namespace
    [InlineData("host.Vorn.LuaBinding.Tests.Fixtures.Counter.Twise")]
    [InlineData("F.Mood.Happy")]
    public void A_name_that_does_not_exist_is_nil(string expression)
    {
        Assert.Equal(true, env.Eval($"return {expression} == nil"));
    }

    [Theory]
    [InlineData("F.Shelf():Take(F.Countr)", "expected a class table, got nil (argument #1 of Take)")]
    [InlineData("local s = F.Shelf() s.Take(s, nil)", "expected a class table, got nil (argument #1 of Take)")]
    [InlineData("F.Shelf():Take('Counter')", "expected a class table, got string (argument #1 of Take)")]
    [InlineData("F.Shelf():Take({})", "expected a class table, got table (argument #1 of Take)")]
    [InlineData("F.Shelf.Find('box', nil)", "expected a class table, got nil (argument #2 of Find)")]
    [InlineData("F.Host.NameOf(F.Moood)", "expected a class table, got nil (argument #1 of NameOf)")]
    public void A_nil_or_other_value_where_a_class_table_is_expected_says_so(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => env.Run(call));
        Assert.EndsWith(message, e.Message);
        Assert.StartsWith("[string \"chunk\"]:2:", e.Message); // the script's line
        Assert.Equal(new object?[] { "Counter", "box:Counter" }, env.Run("return F.Shelf():Take(F.Counter), F.Shelf.Find('box', F.Counter)"));
    }
}
