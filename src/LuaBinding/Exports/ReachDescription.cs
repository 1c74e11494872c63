using System.Text;

namespace Vorn.LuaBinding.Exports;

/// <summary>
/// Everything the scripts of one environment can reach through <c>host</c>: each reachable type (those reached by full
/// name and, below them, their public nested types) with its members as the binding lists them, and the function
/// shapes. The snapshot test of the exported surface and the script reference are both made from it.
/// </summary>
public sealed class ReachDescription
{
    private ReachDescription(IReadOnlyList<ReachableType> types, IReadOnlyList<string> functionShapes)
    {
        Types = types;
        FunctionShapes = functionShapes;
    }

    /// <summary>The reachable types, ordered by <see cref="ReachableType.Name"/> (ordinal).</summary>
    public IReadOnlyList<ReachableType> Types { get; }

    /// <summary>The function shapes (delegate types Lua functions are prepared for), as <see cref="ShapeName"/> writes them, ordered.</summary>
    public IReadOnlyList<string> FunctionShapes { get; }

    /// <summary>Describes what the scripts of <paramref name="environment"/> can reach. Lists each type's members once, as the binding does when a script first uses it.</summary>
    public static ReachDescription Of(LuaEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var exports = environment.Exports;
        var types = new List<ReachableType>();
        var pending = new Stack<(string Name, string Namespace, Type Type, string? Declaring)>();
        foreach (var (name, type) in exports.ReachableByName())
        {
            int dot = name.LastIndexOf('.');
            pending.Push((name, dot < 0 ? "" : name[..dot], type, null));
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var (name, ns, type, declaring) = pending.Pop();
            if (!seen.Add(name)) continue;
            var members = environment.ReachMembers(type);
            types.Add(new ReachableType(name, ns, type, exports.Exported.ContainsKey(type), declaring, members));
            foreach (var member in members)
            {
                if (member is { Category: MemberCategory.Class, Member: Type nested }) pending.Push((name + "." + member.Name, ns, nested, name));
            }
        }
        types.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var shapes = exports.FunctionShapes.Select(ShapeName).Order(StringComparer.Ordinal).ToList();
        return new ReachDescription(types, shapes);
    }

    /// <summary>
    /// The listing of the snapshot test: per type a line "export NAME" (listed for export) or "type NAME" (reached as a
    /// public type of an allowed assembly), its members' lines indented by two spaces, then "shapes" and the function shapes.
    /// </summary>
    public string ToListing()
    {
        var text = new StringBuilder();
        foreach (var type in Types)
        {
            text.Append(type.Exported ? "export " : "type ").Append(type.Name).Append('\n');
            foreach (var member in type.Members) text.Append("  ").Append(member.Line).Append('\n');
        }
        text.Append("shapes\n");
        foreach (var shape in FunctionShapes) text.Append("  ").Append(shape).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The Lua spelling of what a host type takes or gives, as signatures and error messages spell it: "boolean",
    /// "integer", "number", "string", "table", "function", "class" (a class table, for a <see cref="Type"/>), "any",
    /// "T?" for a nullable value, else the type's own name.
    /// </summary>
    public static string LuaTypeOf(Type type) => Marshalling.Conversions.Describe(type);

    /// <summary>A delegate type's short name with its type arguments: "Action&lt;Single, Single&gt;".</summary>
    public static string ShapeName(Type type) => type.IsConstructedGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(ShapeName)) + ">"
        : type.Name;
}
