/*
 * Checks how single values convert on their way from Lua to a host parameter and back, and which
 * ones are refused. Most of the scripts call Echo methods, so a result shows both directions at
 * once, while TypeName reports which host type arrived. Two theories hold the accepted and the
 * refused conversions row by row; the tests after them cover what a single expression cannot show,
 * such as identity, copying, raw bytes and arrays.
 */
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Marshalling;

public sealed class ValueTests : IDisposable
{
    // Full libraries, for a userdata that is not the binding's (io.stdout).
    private readonly LuaEnvironment env = Scripts.Create(options: new() { Libraries = LuaLibraries.Full });

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The first row is 2^53 + 1, which a double cannot hold: a trip through floating point would
    /// return 9007199254740992. The math.type rows look from inside Lua, where 4 and 4.0 compare
    /// equal and only the subtype tells them apart.
    /// </summary>
    [Theory]
    [InlineData("F.Host.EchoLong(9007199254740993)", 9007199254740993L)]
    [InlineData("F.Host.EchoInt(-7)", -7L)]
    [InlineData("F.Host.EchoInt(3.0)", 3L)]            // a float with an integer value is accepted
    [InlineData("F.Host.EchoDouble(2)", 2.0)]           // an integer becomes a float
    [InlineData("F.Host.EchoFloat(0.5)", 0.5)]
    [InlineData("F.Host.EchoBool(true)", true)]
    [InlineData("F.Host.EchoBool(nil)", false)]
    [InlineData("F.Host.EchoString('héllo ✓')", "héllo ✓")]
    [InlineData("F.Host.EchoString(12)", "12")]         // numbers are written as Lua writes them
    [InlineData("F.Host.EchoString(nil)", null)]
    [InlineData("F.Host.EchoMood(5)", 5L)]             // enums travel as integers
    [InlineData("F.Host.EchoMood('Sleepy')", 9L)]      // or by name
    [InlineData("F.Mood.Angry", 5L)]
    [InlineData("F.Host.EchoMaybe(nil)", null)]
    [InlineData("F.Host.EchoMaybe(1)", 1L)]
    [InlineData("F.Host.EchoChar('A')", 65L)]
    [InlineData("math.type(F.Host.EchoInt(4))", "integer")]
    [InlineData("math.type(F.Host.EchoDouble(4))", "float")]
    [InlineData("F.Host.TypeName(1)", "Int64")]
    [InlineData("F.Host.TypeName(1.5)", "Double")]
    [InlineData("F.Host.TypeName({})", "LuaTable")]
    [InlineData("F.Host.TypeName(print)", "LuaFunction")]
    [InlineData("F.Host.TypeName(F.Counter())", "Counter")]
    [InlineData("F.Host.TypeName('\\xff\\xfe')", "Byte[]")] // not UTF-8: arrives as bytes where any value is taken
    [InlineData("F.Host.TypeName(io.stdout)", "null")]       // a userdata that is not ours is nothing to the host
    public void Lua_values_reach_the_host_as_the_parameter_type_needs_and_come_back(string expression, object? expected)
    {
        // Eval throws unless there is exactly one result, so the rows expecting null also require
        // that a nil is returned rather than nothing.
        Assert.Equal(expected, env.Eval("return " + expression));
    }

    /// <summary>
    /// Range and kind are checked apart. 2^40 is a float with an integer value, so it is refused
    /// for its size, with both limits named, while 1.5 is refused for having no integer value. A
    /// missing argument reads as nil, but one too many is an error of its own that gives the
    /// accepted count.
    /// </summary>
    [Theory]
    [InlineData("F.Host.EchoInt(2^40)", "bad argument #1 to 'Vorn.LuaBinding.Tests.Fixtures.Host.EchoInt' (integer from -2147483648 to 2147483647 expected, got 1099511627776)")]
    [InlineData("F.Host.EchoInt(1.5)", "(integer expected, got number with no integer representation)")]
    [InlineData("F.Host.EchoByte(256)", "(integer from 0 to 255 expected, got 256)")]
    [InlineData("F.Host.EchoInt('1')", "(integer expected, got string)")]
    [InlineData("F.Host.EchoBool(0)", "(boolean expected, got number)")]
    [InlineData("F.Host.EchoMood('Happy')", "(a name of Mood expected, got 'Happy')")]
    [InlineData("F.Host.EchoTable(1)", "(table expected, got number)")]
    [InlineData("F.Host.Scaled({}, 2)", "(Vec2 expected, got table)")]
    [InlineData("F.Host.EchoInt()", "(integer expected, got nil)")]
    [InlineData("F.Counter.Scale(1, 2, 3)", "wrong number of arguments to 'Vorn.LuaBinding.Tests.Fixtures.Counter.Scale' (1 to 2 expected, got 3)")]
    public void A_value_that_does_not_fit_raises_a_Lua_error_naming_the_argument(string expression, string message)
    {
        var result = env.Run($"local ok, e = pcall(function() local v = {expression} return v end) return ok, e");
        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!);
        Assert.StartsWith("[string \"chunk\"]:2:", (string)result[1]!); // the script's line, not the wrapper's
    }

    [Fact]
    public void Bytes_pass_both_ways_unchanged_and_invalid_UTF8_is_replaced_only_where_text_is_wanted()
    {
        // The verbatim string leaves the escapes for Lua to read, which makes five bytes: 0, 1,
        // 255, 254 and 65. As bytes they return unchanged. Read as text, 255 is not valid UTF-8
        // and becomes U+FFFD, while the A after it survives as 0041.
        var r = env.Run(@"
            local raw = '\0\1\255\254A'
            local back = F.Host.EchoBytes(raw)
            return F.Host.Length(raw), back == raw, #back, F.Host.Chars('\255A')");
        Assert.Equal("5:0 1 255 254 65", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(5L, r[2]);
        Assert.Equal("FFFD 0041", r[3]);
        // With no parameter type to ask for text, the content decides: invalid UTF-8 arrives as a
        // byte array and valid UTF-8 as a string.
        Assert.Equal(new byte[] { 0xff, 0xfe }, env.Eval("return '\\xff\\xfe'"));
        Assert.Equal("ok ✓", env.Eval("return 'ok ✓'"));
    }

    [Fact]
    public void A_table_stays_the_same_table_and_a_host_object_the_same_userdata()
    {
        // rawequal bypasses equality metamethods, so it proves identity and not just equal
        // content. The table lookup depends on the same thing, as a new userdata for the same
        // object would be a different key.
        var r = env.Run(@"
            local t = {}
            local c = F.Counter()
            local keyed = { [c] = 'found' }
            return rawequal(F.Host.EchoTable(t), t), rawequal(F.Host.EchoObject(c), c), keyed[F.Host.EchoObject(c)]");
        Assert.Equal(new object?[] { true, true, "found" }, r);
    }

    [Fact]
    public void Value_types_are_copied_each_time_they_cross()
    {
        // Reading t.Position hands out a copy, so p goes from (1, 2) to (50, 2) and, scaled by 2,
        // to (100, 4), while t keeps x = 1. Scaled(p, 10) then gives x = 1000.
        var r = env.Run(@"
            local t = F.Thing('a')
            t.Position = F.Vec2(1, 2)
            local p = t.Position
            p.x = 50                -- changes the script's copy only
            p:Scale(2)              -- a mutating method works on that copy in place
            local scaled = F.Host.Scaled(p, 10)
            return t.Position.x, p.x, p.y, scaled.x, p.Length > 100");
        Assert.Equal(new object?[] { 1.0, 100.0, 4.0, 1000.0, true }, r);
    }

    [Fact]
    public void Arrays_index_from_zero_and_sequences_become_arrays()
    {
        // Numbers(3) holds 1, 2, 3; with a[0] set to 10 the sum is 10 + 2 + 3 = 15. In the Lua
        // sequence 3.0 counts as an integer, which gives 6.
        var r = env.Run(@"
            local a = F.Host.Numbers(3)
            a[0] = 10
            return a.Length, #a, a[0], a[2], F.Host.SumArray({1, 2, 3.0}), F.Host.SumArray(a)");
        Assert.Equal(new object?[] { 3L, 3L, 10L, 3L, 6L, 15L }, r);
        // Items of a Lua sequence are counted from 1 in the message, unlike the indices of a host
        // array.
        var e = Assert.Throws<LuaException>(() => env.Run("return F.Host.SumArray({1, 'x'})"));
        Assert.Contains("item 2", e.Message);
    }

    [Fact]
    public void Results_come_back_in_natural_host_form()
    {
        var r = env.DoString("return nil, true, 3, 2.5, 'text', {1}, print");
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal(2.5, r[3]);
        Assert.Equal("text", r[4]);
        // Tables and functions arrive as disposable handles, so they are released when the test
        // ends; the other results are plain values.
        using var table = Assert.IsType<LuaTable>(r[5]);
        Assert.Equal(1L, table[1]);
        using var _ = Assert.IsType<LuaFunction>(r[6]);
    }
}
