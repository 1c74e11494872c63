/*
 * Checks DocId.Of against the identifiers in this test assembly's own XML documentation file, with
 * the fixture types supplying the members, and against written-out identifiers for members of
 * constructed types.
 */
using System.Reflection;
using System.Xml.Linq;
using Vorn.ScriptDocs;

namespace Vorn.Examples.Tests.ScriptDocs;

public sealed class DocIdTests
{
    /// <summary>
    /// The XML file must lie beside the assembly under the same base name; without it the load
    /// throws and the tests of this class fail.
    /// </summary>
    private static readonly HashSet<string> CompilerIds = XDocument.Load(Path.ChangeExtension(typeof(DocIdTests).Assembly.Location, ".xml"))
        .Descendants("member").Select(m => m.Attribute("name")!.Value).ToHashSet(StringComparer.Ordinal);

    public static TheoryData<string> Fixtures => new() { "Shelf`1", "Shelf`1+Box", "Commented", "Derived" };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Every_member_is_named_as_the_compiler_names_it_in_the_documentation_file(string fixture)
    {
        var type = typeof(Shelf<>).Assembly.GetType("Vorn.Examples.Tests.ScriptDocs." + fixture, throwOnError: true)!;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Property and event accessors are special-name methods without documentation entries of
        // their own, so they are dropped; operators are special-name too but documented, hence the
        // "op_" exception.
        var members = type.GetMembers(declared).Where(m => m is not MethodInfo { IsSpecialName: true } || m.Name.StartsWith("op_", StringComparison.Ordinal))
            .Where(m => m is not Type).Prepend(type).ToList();
        // The type itself is prepended, so a count of 1 would mean that no member was found.
        Assert.True(members.Count > 1);
        foreach (var member in members) Assert.Contains(DocId.Of(member), CompilerIds);
    }

    [Fact]
    public void A_member_reached_on_a_constructed_type_is_named_on_its_definition()
    {
        Assert.Equal("P:Vorn.Examples.Tests.ScriptDocs.Shelf`1.Count", DocId.Of(typeof(Shelf<int>).GetProperty("Count")!));
        Assert.Equal("M:Vorn.Examples.Tests.ScriptDocs.Shelf`1.Box.Open(System.Collections.Generic.Dictionary{System.String,System.Collections.Generic.List{`0}})",
            DocId.Of(typeof(Shelf<string>.Box).GetMethod("Open")!));
    }
}
