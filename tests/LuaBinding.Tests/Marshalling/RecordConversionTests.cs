/*
 * Checks how LuaTable.Get<T> turns a Lua table into a host record, list or struct. Each test
 * builds a table through the Table helper, reads one key as a typed value and inspects the result,
 * or the InvalidCastException when a value does not fit. The nested types supply the shapes: Stats
 * for values, Loadout for nested fields and lists, Node for a record that refers to itself. The
 * last test shows that method arguments do not get this conversion.
 */
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

public sealed class RecordConversionTests : IDisposable
{
    public struct Stats
    {
        public float atk;
        public int level;
        public bool flag;
    }

    public sealed class Loadout
    {
        public Stats stats;
        /// <summary>
        /// This starting item and the 7 in untouched differ from the type's default, so a test can
        /// tell a field left alone from one that was cleared or overwritten.
        /// </summary>
        public List<int> ids = [9];
        public string? name;
        public Vec2 pos;
        public List<Stats>? history;
        public List<List<float>>? grid;
        public Counter? counter;
        public int untouched = 7;
        public int Prop { get; set; }
    }

    /// <summary>
    /// A record with a field of its own type, so the depth of conversion depends on the data and
    /// not on the declared types.
    /// </summary>
    public sealed class Node
    {
        public int n;
        public Node? next;
    }

    private readonly LuaEnvironment env = Scripts.Create();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Takes the first result only, and the cast throws if the expression is not a table. Since Run
    /// adds the prelude, the expression may use F.
    /// </summary>
    private LuaTable Table(string lua) => (LuaTable)env.Run("return " + lua)[0]!;

    [Fact]
    public void A_table_fills_the_public_fields_it_names_recursively_and_ignores_the_rest()
    {
        using var t = Table("""
            { v = { stats = { atk = 1.5, level = 3, flag = true }, ids = { 4, 5, 6 }, name = "x", pos = { x = 1, y = 2 },
                    history = { { level = 1 }, { level = 2, atk = 0.25 } }, grid = { { 1, 2 }, {} },
                    counter = F.Counter(), extra = "ignored", Prop = 5 } }
            """);

        var v = t.Get<Loadout>("v")!;

        Assert.Equal(new Stats { atk = 1.5f, level = 3, flag = true }, v.stats);
        // The list from the table takes the place of the initial [9]; its items are not added to
        // it.
        Assert.Equal([4, 5, 6], v.ids);
        Assert.Equal("x", v.name);
        Assert.Equal(new Vec2(1, 2), v.pos);
        // The first entry gives no atk, so that field stays at 0 as in a new Stats.
        Assert.Equal([new Stats { level = 1 }, new Stats { level = 2, atk = 0.25f }], v.history!);
        Assert.Equal(2, v.grid!.Count);
        Assert.Equal([1f, 2f], v.grid[0]);
        Assert.Empty(v.grid[1]);
        Assert.NotNull(v.counter); // an object of ours in a field is taken as it is
        Assert.Equal(7, v.untouched);
        Assert.Equal(0, v.Prop); // properties are not fields: never filled
    }

    [Fact]
    public void Absent_or_nil_keys_leave_the_defaults_of_a_new_record_and_every_read_builds_a_new_one()
    {
        // In Lua a key set to nil is not stored, so v is simply an empty table and name is absent
        // from it.
        using var t = Table("{ v = { name = nil }, list = { 1, 2 } }");

        var v = t.Get<Loadout>("v")!;
        Assert.Equal([9], v.ids);
        Assert.Equal(default, v.stats);
        Assert.Null(v.history);
        Assert.Equal(7, v.untouched);

        Assert.NotSame(t.Get<Loadout>("v"), v);
        var list = t.Get<List<long>>("list")!;
        Assert.Equal([1L, 2L], list);
        Assert.NotSame(list, t.Get<List<long>>("list"));
        Assert.Null(t.Get<List<long>>("missing"));
        Assert.Equal(new Stats { level = 4 }, Table("{ s = { level = 4 } }").Get<Stats>("s"));
    }

    /// <summary>
    /// The path joins field names with dots and counts list items from 1, as Lua does: in { 1,
    /// 'two' } the bad item is ids[2]. For grid, [2][1] is the first item of the second inner list.
    /// </summary>
    [Theory]
    [InlineData("{ stats = { atk = 'a' } }", "'stats.atk'", "number", "string")]
    [InlineData("{ ids = { 1, 'two' } }", "'ids[2]'", "integer", "string")]
    [InlineData("{ history = { { level = 1.5 } } }", "'history[1].level'", "integer", "number with no integer representation")]
    [InlineData("{ stats = 5 }", "'stats'", "Stats", "number")]
    [InlineData("{ grid = { { 1 }, { true } } }", "'grid[2][1]'", "number", "boolean")]
    [InlineData("{ name = {} }", "'name'", "string", "table")]
    public void A_value_of_the_wrong_type_names_its_path_and_both_types(string lua, string path, string expected, string actual)
    {
        using var t = Table($"{{ v = {lua} }}");

        var e = Assert.Throws<InvalidCastException>(() => t.Get<Loadout>("v"));

        Assert.Contains(path, e.Message);
        Assert.Contains($"{expected} at", e.Message);
        Assert.Contains($"is {actual};", e.Message);
    }

    [Fact]
    public void A_table_that_contains_itself_is_refused_at_the_depth_limit_instead_of_recursing_without_end()
    {
        // A table cannot name itself inside its own constructor, so a function called on the spot
        // builds it and then closes the loop with n.next = n.
        using var t = Table("(function() local n = { n = 1 } n.next = n return { v = n } end)()");

        var e = Assert.Throws<InvalidCastException>(() => t.Get<Node>("v"));

        Assert.Contains($"nested at most {64} deep", e.Message);
        // An ordinary chain of two nodes still converts, so the limit does not simply refuse
        // records nested in their own type.
        Assert.Equal(2, Table("{ v = { n = 1, next = { n = 2 } } }").Get<Node>("v")!.next!.n);
    }

    [Fact]
    public void Method_arguments_keep_their_rule_a_table_is_not_an_object()
    {
        // The same kind of table was accepted above for the Vec2 field pos. As an argument it is
        // refused, even though it is empty and names no wrong field.
        var result = env.Run("return pcall(F.Host.Scaled, {}, 2)");

        Assert.Equal(false, result[0]);
        Assert.Contains("Vec2 expected, got table", (string)result[1]!);
    }
}
