/*
 * Checks the description of what scripts can reach, both as data and as listing text. xUnit builds
 * a new instance for each test case, so each one gets its own environment from the field
 * initialiser, a description taken from it in the constructor, and a Dispose at the end. The tests
 * find a type through Type and a method through Method, then compare parameters and results as
 * short strings made by Spell. Expected values mirror the fixture classes, so changing Counter,
 * Mood or Marked means changing them here.
 */
using Vorn.LuaBinding.Exports;
using Vorn.LuaBinding.Tests.Fixtures;

namespace Vorn.LuaBinding.Tests.Exports;

/// <summary>The description the surface snapshot and the script reference are made from.</summary>
public sealed class ReachDescriptionTests : IDisposable
{
    private const string Fixtures = "Vorn.LuaBinding.Tests.Fixtures.";

    /// <summary>
    /// Field initialisers run before the constructor body, so the exports are complete when
    /// ReachDescription.Of reads them. Counter is not added here, which is why it is listed as
    /// reached but not as exported.
    /// </summary>
    private readonly LuaEnvironment env = Scripts.Create(e =>
    {
        e.Add(typeof(List<int>));
        e.AddMarkedTypes(typeof(Marked).Assembly);
        e.AddFunctionShape(typeof(Action<float, float>));
    });

    private readonly ReachDescription reach;

    public ReachDescriptionTests() => reach = ReachDescription.Of(env);

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Assert.Single fails for no match and for two, so each lookup also proves that the name is
    /// listed once.
    /// </summary>
    private ReachableType Type(string name) => Assert.Single(reach.Types, t => t.Name == name);

    /// <summary>
    /// Single() makes this fit only for methods with one signature; an overloaded name such as
    /// Describe would fail here.
    /// </summary>
    private static ReachableSignature Method(ReachableType type, string name) =>
        Assert.Single(type.Members, m => m.Category == MemberCategory.Method && m.Name == name).Signatures.Single();

    /// <summary>
    /// A return value has no name and so starts with a bare colon: ":boolean, value:integer" is the
    /// return value followed by an out parameter. A void method without out or ref parameters gives
    /// an empty string.
    /// </summary>
    private static string Spell(IEnumerable<ReachableParameter> values) =>
        string.Join(", ", values.Select(p => $"{p.Name}:{p.LuaType}{(p.Optional ? "?" : "")}{(p.Variadic ? "..." : "")}"));

    [Fact]
    public void Types_are_listed_by_name_with_their_nested_types_below_the_namespace_of_the_outer_one()
    {
        Assert.Equal(reach.Types.Select(t => t.Name).Order(StringComparer.Ordinal), reach.Types.Select(t => t.Name));
        var kind = Type(Fixtures + "Marked.Kind");
        // The nested type keeps the outer type in its short name, but its namespace stops before
        // the outer type.
        Assert.Equal((Fixtures + "Marked", "Vorn.LuaBinding.Tests.Fixtures", "Marked.Kind", typeof(Marked.Kind)), (kind.DeclaringName, kind.Namespace, kind.ShortName, kind.Type));
        Assert.True(Type(Fixtures + "Marked").Exported);   // marked for export
        Assert.False(Type(Fixtures + "Counter").Exported); // reached as a public type of an allowed assembly
        var list = Type("System.Collections.Generic.List_Int32");
        Assert.Equal(("System.Collections.Generic", true), (list.Namespace, list.Exported));
        Assert.DoesNotContain(reach.Types, t => t.Name.Contains("InternalCounter") || t.Name.Contains("HostService") || t.Name.Contains("Vault.Lock"));
    }

    [Theory]
    [InlineData("TryParse", "text:string", ":boolean, value:integer")]      // an out parameter is a result only
    [InlineData("Swap", "a:integer, b:integer", "a:integer, b:integer")]      // a ref parameter is both
    [InlineData("Divide", "a:integer, b:integer", ":integer, remainder:integer")]
    [InlineData("Scale", "x:integer, factor:integer?", ":integer")]
    [InlineData("Sum", "values:integer?...", ":integer")]
    [InlineData("Announce", "text:string", "")]
    public void A_signature_has_the_arguments_a_script_passes_and_the_values_it_gets_back(string method, string arguments, string results)
    {
        var signature = Method(Type(Fixtures + "Counter"), method);
        Assert.Equal((arguments, results), (Spell(signature.Parameters), Spell(signature.Results)));
        Assert.Equal(method, signature.Method!.Name);
    }

    [Fact]
    public void Values_constants_constructors_and_indexers_carry_their_types()
    {
        var counter = Type(Fixtures + "Counter");
        // ToDictionary throws on a repeated key, so this also proves that no member is listed
        // twice. Constructors share one entry, with an empty name and IsStatic true.
        var members = counter.Members.Where(m => m.Category != MemberCategory.Method).ToDictionary(m => (m.Category, m.Name, m.IsStatic));
        var label = members[(MemberCategory.Property, "Label", false)];
        Assert.Equal((false, typeof(string), "string"), (label.IsReadOnly, label.ValueType, label.ValueLuaType));
        Assert.True(members[(MemberCategory.Property, "ReadOnlyValue", false)].IsReadOnly);
        var limit = members[(MemberCategory.Field, "Limit", true)];
        Assert.Equal((true, (object?)99), (limit.IsConstant, limit.ConstantValue));
        // Ordinal order puts the empty parameter list first. The question mark on value comes from
        // its default of 1 in the two-parameter constructor.
        Assert.Equal(["", "label:string, value:integer?", "value:integer"],
            members[(MemberCategory.Constructor, "", true)].Signatures.Select(s => Spell(s.Parameters)).Order(StringComparer.Ordinal));
        var angry = Assert.Single(Type(Fixtures + "Mood").Members, m => m.Name == "Angry");
        // The constant is the boxed enum value, not its number 5.
        Assert.Equal((true, (object?)Mood.Angry, "static field Angry (read-only)"), (angry.IsConstant, angry.ConstantValue, angry.Line));
        Assert.DoesNotContain(Type(Fixtures + "Mood").Members, m => m.Category == MemberCategory.Constructor); // no Mood() to call
        var indexer = Assert.Single(Type("System.Collections.Generic.List_Int32").Members, m => m.Category == MemberCategory.Indexer);
        Assert.Equal(("index:integer", ":integer", false), (Spell(indexer.Signatures[0].Parameters), Spell(indexer.Signatures[0].Results), indexer.IsReadOnly));
    }

    [Fact]
    public void The_listing_is_each_type_with_its_member_lines_then_the_function_shapes()
    {
        string listing = reach.ToListing();
        Assert.StartsWith((reach.Types[0].Exported ? "export " : "type ") + reach.Types[0].Name + "\n", listing);
        Assert.Contains("export System.Collections.Generic.List_Int32\n  constructor\n", listing);
        // The block of a type is its name line followed by the lines of DescribeMembers, each
        // indented by two spaces, so the two outputs must stay in step.
        Assert.Contains("\ntype " + Fixtures + "Counter\n  " + string.Join("\n  ", env.DescribeMembers(typeof(Counter))) + "\n", listing);
        Assert.EndsWith("\nshapes\n  Action<Single, Single>\n  MarkedCallback\n", listing);
        Assert.Equal(["Action<Single, Single>", "MarkedCallback"], reach.FunctionShapes);
    }
}
