/*
 * Checks how members of exported types look from a script: fields, properties, statics,
 * constructors, overloads, out parameters, events, operators and indexers. Each test runs a chunk
 * in which F is the fixtures namespace, gathers what the script saw as return values and compares
 * them with an array in one step. Lua integers arrive as long and floats as double, so expected
 * values are written 5L or 4.0, and an int in their place would not compare equal. Errors are
 * caught by pcall in the script or arrive as a LuaException.
 */
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

public sealed class MemberTests : IDisposable
{
    /// <summary>
    /// Two closed generic types are exported besides the fixtures. The list goes by a name built
    /// from its type, host.System.Collections.Generic.List_Int32, while the dictionary is given its
    /// own and is found at host.Scores.
    /// </summary>
    private readonly LuaEnvironment env = Scripts.Create(e =>
    {
        e.Add(typeof(List<int>));
        e.Add(typeof(Dictionary<string, int>), "Scores");
    });

    public void Dispose() => env.Dispose();

    [Fact]
    public void Fields_and_properties_read_and_write_and_read_only_ones_refuse()
    {
        var r = env.Run(@"
            local c = F.Counter(4)
            c.Value = c.Value + 1
            c.Label = 'mine'
            local ok, e = pcall(function() c.ReadOnlyValue = 1 end)
            return c.Value, c.Label, c.ReadOnlyValue, tostring(c), ok, e");
        // Only the first five results are compared exactly; the sixth is the error text, of which
        // the next assertion checks a part.
        Assert.Equal(new object?[] { 5L, "mine", 50L, "Counter(mine, 5)", false }, r[..5]);
        Assert.Contains("cannot assign 'ReadOnlyValue'", (string)r[5]!);
    }

    [Fact]
    public void Static_members_constants_and_nested_lookups_live_on_the_class_table()
    {
        // Static members belong to the process and not to the environment, so values left by other
        // tests would still be there. Starting from 0, two constructions make 2 and the script
        // adds 10, which gives the 12 expected both in Lua and on the host.
        Counter.Created = 0;
        Counter.Motto = "count on it";
        var r = env.Run(@"
            F.Counter(); F.Counter()
            F.Counter.Created = F.Counter.Created + 10
            F.Counter.Motto = F.Counter.Motto .. '!'
            return F.Counter.Created, F.Counter.Motto, F.Counter.Limit, F.Counter.Add(2, 3), tostring(F.Counter)");
        Assert.Equal(new object?[] { 12L, "count on it!", 99L, 5L, "Vorn.LuaBinding.Tests.Fixtures.Counter" }, r);
        Assert.Equal(12, Counter.Created);
        Assert.Equal("count on it!", Counter.Motto);
    }

    /// <summary>
    /// The rows pair calls that differ only in the number or type of arguments, so a wrong choice
    /// of overload shows in the result. Describe(1) must reach the int version and Describe(1.5)
    /// the double one, although both are numbers in Lua. Scale(3) gives 30 and Scale(3, 2) gives 6,
    /// so the omitted argument counts as 10. Sum also has to accept no arguments at all.
    /// </summary>
    [Theory]
    [InlineData("F.Counter().Value", 0L)]
    [InlineData("F.Counter(7).Value", 7L)]
    [InlineData("F.Counter('named').Value", 1L)]          // optional parameter filled with its default
    [InlineData("F.Counter('named', 3).Label", "named")]
    [InlineData("F.Vec2().x", 0.0)]                        // a value type's default constructor
    [InlineData("F.Vec2(1.5, 2).x", 1.5)]
    [InlineData("F.Counter():Describe(1)", "int")]
    [InlineData("F.Counter():Describe(1.5)", "double")]
    [InlineData("F.Counter():Describe('s')", "string")]
    [InlineData("F.Counter():Describe(F.Counter())", "Counter")]
    [InlineData("F.Counter():Describe(1, 2)", "int,int")]
    [InlineData("F.Counter.Scale(3)", 30L)]
    [InlineData("F.Counter.Scale(3, 2)", 6L)]
    [InlineData("F.Counter.Sum()", 0L)]
    [InlineData("F.Counter.Sum(1, 2, 3)", 6L)]
    public void Constructors_and_overloads_pick_the_signature_that_fits_the_arguments(string expression, object expected)
    {
        Assert.Equal(expected, env.Eval("return " + expression));
    }

    // The first call of a class table resolves its constructor, later calls take a shorter path: both must choose,
    // check and fail alike, an explicit nil still counting as an argument.
    [Theory]
    [InlineData("F.Vec2(1, 2).y", "2.0")]
    [InlineData("F.Vec2().x", "0.0")]
    [InlineData("F.Counter('named').Value", "1")]
    [InlineData("F.Vec2(1, nil)", "[string \"chunk\"]:5: bad argument #2 to 'Vorn.LuaBinding.Tests.Fixtures.Vec2' (number expected, got nil)")]
    [InlineData("F.Vec2(1)", "[string \"chunk\"]:5: no overload of 'Vorn.LuaBinding.Tests.Fixtures.Vec2' takes (number); it takes")]
    [InlineData("F.Counter('named', nil)", "[string \"chunk\"]:5: bad argument #2 to 'Vorn.LuaBinding.Tests.Fixtures.Counter' (integer expected, got nil)")]
    [InlineData("F.Host()", "[string \"chunk\"]:5: Vorn.LuaBinding.Tests.Fixtures.Host has no public constructor")]
    public void A_class_table_constructs_and_fails_the_same_on_every_call(string expression, string expected)
    {
        var r = env.Run($@"
            local seen = {{}}
            for round = 1, 3 do
              local ok, v = pcall(function() local v = {expression} return v end)
              seen[round] = tostring(v)
            end
            return seen[1], seen[2], seen[3]");
        // A prefix is enough here, since the message for a missing overload goes on to list
        // signatures. The comparison after it covers the full text, so the first and third rounds
        // cannot differ even in that list.
        Assert.All(r, seen => Assert.StartsWith(expected, (string)seen!));
        Assert.Equal(r[0], r[2]);
    }

    [Fact]
    public void No_fitting_overload_names_what_was_passed_and_what_is_taken()
    {
        var e = Assert.Throws<LuaException>(() => env.Run("F.Counter():Describe(true)"));
        Assert.Contains("no overload of 'Vorn.LuaBinding.Tests.Fixtures.Counter.Describe' takes (boolean)", e.Message);
        Assert.Contains("Describe(integer, integer)", e.Message);
        // Called with a dot, Twice receives 2 in the place of the object, so the complaint must be
        // about argument 1 and hint at the colon.
        var self = Assert.Throws<LuaException>(() => env.Run("local c = F.Counter() return c.Twice(2)"));
        Assert.Contains("bad argument #1", self.Message);
        Assert.Contains("call it with ':'", self.Message);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The return value comes first and the out or ref values follow in order: Divide(7, 2)
        // gives 3 and then the remainder 1. A failed TryParse still yields its out value, 0.
        // select('#') counts results including nil, so the last check holds only if TryLabel(0)
        // also returns both.
        var r = env.Run(@"
            local ok, n = F.Counter.TryParse('42')
            local bad, zero = F.Counter.TryParse('x')
            local a, b = F.Counter.Swap(1, 2)
            local q, rem = F.Counter.Divide(7, 2)
            local shelf = F.Shelf()
            local has, label = shelf:TryLabel(3) -- on an object too
            return ok, n, bad, zero, a, b, q, rem, has, label, select('#', shelf:TryLabel(0))");
        Assert.Equal(new object?[] { true, 42L, false, 0L, 2L, 1L, 3L, 1L, true, "slot 3", 2L }, r);
    }

    [Fact]
    public void Events_take_Lua_handlers_and_remove_them_by_the_same_function()
    {
        // Remove receives the Lua function again, not a token from Add, so it has to find the
        // handler made for that function. If it did not, Raise(2) would append a second entry and
        // #got would be 2.
        var r = env.Run(@"
            local c = F.Counter()
            local got = {}
            local function onChanged(v) got[#got + 1] = v end
            c.Changed:Add(onChanged)
            c:Raise(1)
            c.Changed:Remove(onChanged)
            c:Raise(2)
            local said
            local function hear(text) said = text end
            F.Counter.Announced:Add(hear)
            F.Counter.Announce('hello')
            F.Counter.Announced:Remove(hear)
            return #got, got[1], said");
        Assert.Equal(new object?[] { 1L, 1L, "hello" }, r);
    }

    [Fact]
    public void Listener_lists_add_remove_and_clear_Lua_functions()
    {
        // Adding 1 or 100 per call lets the total tell which listeners ran. The last Invoke comes
        // after the list is cleared and must leave the total at 201.
        var r = env.Run(@"
            local c = F.Counter()
            local calls = 0
            local function a() calls = calls + 1 end
            local function b() calls = calls + 100 end
            c.Listeners:AddListener(a)
            c.Listeners:AddListener(b)
            c.Listeners:Invoke()            -- 101
            c.Listeners:RemoveListener(a)
            c.Listeners:Invoke()            -- 201
            local afterRemove = #c.Listeners
            c.Listeners:RemoveAllListeners()
            c.Listeners:Invoke()
            return calls, afterRemove, c.Listeners.Count");
        Assert.Equal(new object?[] { 201L, 1L, 0L }, r);
    }

    [Fact]
    public void Operators_equality_and_length_work_as_metamethods()
    {
        // The values follow from a = (1, 2) and b = (3, 4): the sum is (4, 6), a * 3 has y = 6 and
        // -a has x = -1. F.Vec2(1, 2) == a compares two separate userdata, so it is true only
        // through an equality metamethod. List indices count from zero, so list[1] = 60 replaces
        // the second item and leaves the 5 at list[0].
        var r = env.Run(@"
            local a, b = F.Vec2(1, 2), F.Vec2(3, 4)
            local sum, scaled, neg = a + b, a * 3, -a
            local list = host.System.Collections.Generic.List_Int32()
            list:Add(5); list:Add(6)
            list[1] = 60
            return sum.x, sum.y, scaled.y, neg.x, F.Vec2(1, 2) == a, a == b, #list, list[0], list[1]");
        Assert.Equal(new object?[] { 4.0, 6.0, 6.0, -1.0, true, false, 2L, 5L, 60L }, r);
    }

    [Fact]
    public void String_keys_reach_an_indexer_when_they_name_no_member()
    {
        // pcall stands last so that all its results are returned; the slice then drops the error
        // text. Its false shows that a key in neither the members nor the dictionary raises an
        // error instead of reading as nil.
        var r = env.Run(@"
            local d = host.Scores()
            d['alice'] = 3
            d.bob = 4                          -- not a member name: goes to the indexer
            return d.Count, d['alice'] + d.bob, d:ContainsKey('bob'), pcall(function() return d.nobody end)");
        Assert.Equal(new object?[] { 2L, 7L, true, false }, r[..4]);
    }

    [Fact]
    public void A_class_table_stands_for_its_type_where_a_method_takes_a_Type()
    {
        // F.Counter is passed as a plain value, without being called. Make must receive it as a
        // Type, and the object it returns must then work as a Counter in the script.
        var r = env.Run("local c = F.Host.Make(F.Counter) return F.Host.NameOf(F.Thing), F.Host.TypeName(c), c.Label");
        Assert.Equal(new object?[] { "Thing", "Counter", "counter" }, r);
    }
}
