namespace Vorn.LuaBinding.Tests.Marshalling;

/// <summary>
/// Lists and dictionaries of any element type from Lua: length, indexing from 0, assignment, pairs, and Lua tables taken
/// where a list or dictionary is assigned or passed. The list of floats is exported as a closed type, as the host exports
/// the ones its classes use; the others are seen through their collection interfaces.
/// </summary>
public sealed class CollectionTests : IDisposable
{
    private const string Bag = "local s = F.Satchel()\n";

    private readonly LuaEnvironment env = Scripts.Create(e => e.Add(typeof(List<float>)));

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("return #s.Weights", 2L)]
    [InlineData("return s.Weights[0] + s.Weights[1]", 3.75)]                                        // indexed from 0, floats as numbers
    [InlineData("s.Weights[1] = 4 return s.Weights[1]", 4.0)]                                        // assignment through the indexer
    [InlineData("s.Weights:Add(0.5) return #s.Weights", 3L)]
    [InlineData("return s.Fixed[1]", 2.25)]                                                          // the same list behind a read-only view
    [InlineData("return s.Names[0] .. #s.Names", "rope1")]
    [InlineData("return s.Counters[1].Value", 2L)]                                                   // objects as themselves
    [InlineData("return s.Depends['ui'][1]", "fonts")]                                               // a dictionary of lists
    [InlineData("return s.Ages['bo']", 7L)]
    public void A_list_or_dictionary_is_read_and_changed_by_index_and_key(string code, object expected) =>
        Assert.Equal(expected, env.Eval(Bag + code));

    [Theory]
    [InlineData("s.Weights", "0=1.5 1=2.25 ")]                                                       // a list: indices from 0, in order
    [InlineData("s.Fixed", "0=1.5 1=2.25 ")]
    [InlineData("s.Names", "0=rope ")]
    [InlineData("s.Ages", "ann=31 bo=7 ")]                                                           // a dictionary: keys and values
    [InlineData("s.Depends['ui']", "0=base 1=fonts ")]
    [InlineData("F.Satchel().Weights:GetRange(0, 0)", "")]
    public void Pairs_walks_a_list_by_index_and_a_dictionary_by_key(string collection, string expected) =>
        Assert.Equal(expected, env.Eval(Bag + $"local out = '' for k, v in pairs({collection}) do out = out .. tostring(k) .. '=' .. tostring(v) .. ' ' end return out"));

    [Fact]
    public void Pairs_walks_what_the_collection_held_when_the_loop_began()
    {
        Assert.Equal(6L, env.Eval(Bag + "local n = 0 for i, v in pairs(s.Weights) do s.Weights:Add(v) n = n + 1 end return n + #s.Weights"));
        Assert.Equal("1:2", env.Eval(Bag + "local t = {} for _, c in pairs(s.Counters) do t[#t + 1] = c.Value end return table.concat(t, ':')"));
    }

    [Theory]
    [InlineData("s.Weights = {3, 4.5} return s.Weights[1] + #s.Weights", 6.5)]                       // a field
    [InlineData("s.Names = {'a', 'b'} return s.Names[1]", "b")]                                      // a property
    [InlineData("s.Counters = {F.Counter(5)} return s.Counters[0].Value", 5L)]
    [InlineData("s.Depends = { x = {'y', 'z'} } return s.Depends['x'][1]", "z")]                    // nested, converted all the way down
    [InlineData("s.Weights = {} return #s.Weights", 0L)]
    [InlineData("s.Weights = nil return s.Weights == nil", true)]
    [InlineData("local w = s.Weights s.Weights = w w[0] = 9 return s.Weights[0]", 9.0)]              // a host list passes as itself
    [InlineData("return s:Sum({1, 2, 3.5})", 6.5)]                                                   // parameters of each shape
    [InlineData("return s:Sum(s.Weights)", 3.75)]
    [InlineData("return s:CountAges({ ann = 1, bo = 2 })", 3L)]
    [InlineData("return s:Join({'a', 'b'})", "a,b")]
    [InlineData("return F.Satchel.Total({{1, 2}, {3}})", 6L)]
    [InlineData("s.Weights:AddRange({1, 2}) return #s.Weights + s.Weights[3]", 6.0)]                // the list's own methods too
    public void A_Lua_table_becomes_the_list_or_dictionary_a_field_or_parameter_takes(string code, object expected) =>
        Assert.Equal(expected, env.Eval(Bag + code));

    [Theory]
    [InlineData("s.Weights = {1, 'x'}", "Satchel.Weights", "table of number (item 2: number) expected, got string")]
    [InlineData("s.Names = {'a', {}}", "Satchel.Names", "table of string (item 2: string) expected, got table")]
    [InlineData("s.Depends = { x = 5 }", "Satchel.Depends", "table of string to table of string (the value at x: table of string) expected, got number")]
    [InlineData("s.Ages = { ann = 'old' }", "Satchel.Ages", "(the value at ann: integer) expected, got string")]
    [InlineData("s.Weights = 3", "Satchel.Weights", "table of number expected, got number")]
    [InlineData("s.Weights = s.Names", "Satchel.Weights", "expected, got List`1")]
    [InlineData("s:Sum({true})", "Satchel.Sum", "table of number (item 1: number) expected, got boolean")]
    public void A_wrong_element_is_an_error_naming_the_member_and_the_item(string code, string member, string problem)
    {
        var e = Assert.Throws<LuaException>(() => env.Run(Bag + code));
        Assert.Contains(member, e.Message);
        Assert.True(e.Message.Contains(problem), e.Message);
    }

    [Fact]
    public void An_index_past_the_end_is_an_error_not_a_new_element()
    {
        var e = Assert.Throws<LuaException>(() => env.Run(Bag + "s.Weights[2] = 1"));
        Assert.Contains("ArgumentOutOfRangeException", e.Message);
        Assert.Equal(2L, env.Eval(Bag + "pcall(function() s.Weights[2] = 1 end) return #s.Weights"));
    }
}
