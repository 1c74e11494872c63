namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>Lists and dictionaries of the runtime that no export names, seen through their collection interfaces.</summary>
public sealed class CollectionViewTests : IDisposable
{
    private readonly LuaEnvironment env = Scripts.Create();

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("local l = F.Collections.Counters() return #l", 3L)]                                  // Count, from the interface it extends
    [InlineData("local l = F.Collections.Counters() return l[0].Value + l[2].Value", 4L)]              // indexed from 0, elements as themselves
    [InlineData("local l = F.Collections.Counters() return l.Count", 3L)]
    [InlineData("local d = F.Collections.Ages() return d['ann']", 31L)]
    [InlineData("local d = F.Collections.Ages() return d:ContainsKey('bo')", true)]
    [InlineData("local d = F.Collections.Ages() local ok, v = d:TryGetValue('cy') return tostring(ok) .. v", "false0")]
    [InlineData("local n = F.Collections.Numbers() return n[1] + #n", 7L)]
    [InlineData("local n = F.Collections.Numbers() return n.Add == nil", true)]                     // a list is read, never changed, from Lua
    [InlineData("local l = F.Collections.Counters() return l.GetEnumerator == nil", true)]            // walked by index, not enumerated
    [InlineData("return F.Collections.Files().Count == nil", true)]                                 // elements scripts cannot reach keep it opaque
    public void A_list_or_dictionary_result_is_used_through_its_interface(string code, object expected)
    {
        Assert.Equal(expected, env.Eval(code));
    }

    [Fact]
    public void An_index_out_of_range_is_a_Lua_error_naming_the_list()
    {
        var e = Assert.Throws<LuaException>(() => env.Run("local l = F.Collections.Counters() return l[3]"));
        Assert.Contains("IReadOnlyList_Counter[]", e.Message);
    }
}
