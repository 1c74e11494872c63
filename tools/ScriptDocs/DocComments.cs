/*
 * Finds a member's documentation element and renders it as one-line Markdown. For turns the member
 * into an identifier through DocId, looks it up in the parsed file of its assembly and, on a miss
 * or a plain inheritdoc, moves on to the member it overrides or implements. Read then sends each
 * part through Render, which walks the XML with Append and Reference and squeezes the whitespace.
 * Parsed files are kept per assembly for the life of the instance.
 */
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Vorn.ScriptDocs;

/// <summary>
/// The doc comments of members, read from the .xml documentation file the build writes beside each assembly and turned
/// into Markdown. Assemblies without such a file (the .NET runtime's) have no comments here.
/// </summary>
public sealed class DocComments
{
    /// <summary>
    /// A null value records that the assembly has no documentation file, so the disk is checked
    /// only once for it.
    /// </summary>
    private readonly Dictionary<Assembly, Dictionary<string, XElement>?> files = new();
    private readonly Func<string, string?> link;

    /// <param name="link">The Markdown link target of a documentation identifier ("T:Vorn.Engine.Sprite"), or null to show the name alone.</param>
    public DocComments(Func<string, string?> link) => this.link = link;

    /// <summary>The comment of <paramref name="member"/>: its own, or, when it has none or says inheritdoc, that of the member it overrides or implements.</summary>
    public DocComment For(MemberInfo member)
    {
        // Bounds the walk to eight members: the starting one and up to seven steps along overrides
        // and interfaces.
        for (int depth = 0; depth < 8; depth++)
        {
            member = DocId.OnDefinition(member);
            var element = Element(member);
            var inherit = element?.Element("inheritdoc");
            if (element is not null && inherit is null) return Read(element);
            // An explicit cref ends the walk. It is looked up in the current member's assembly,
            // and the element found is read directly, without following an inheritdoc of its own.
            if (inherit?.Attribute("cref")?.Value is { } cref)
            {
                var target = Element(member.Module.Assembly, cref);
                return target is null ? DocComment.None : Read(target);
            }
            var next = Overridden(member);
            if (next is null) return DocComment.None;
            member = next;
        }
        return DocComment.None;
    }

    private XElement? Element(MemberInfo member) => Element(member.Module.Assembly, DocId.Of(member));

    private XElement? Element(Assembly assembly, string id)
    {
        if (!files.TryGetValue(assembly, out var members)) files[assembly] = members = Load(assembly);
        return members is not null && members.TryGetValue(id, out var element) ? element : null;
    }

    private static Dictionary<string, XElement>? Load(Assembly assembly)
    {
        // Without a location on disk there is no path from which to derive the .xml name.
        if (assembly.IsDynamic || assembly.Location.Length == 0) return null;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return null;
        var members = new Dictionary<string, XElement>(StringComparer.Ordinal);
        foreach (var element in XDocument.Load(path).Descendants("member"))
        {
            // The indexer lets a later duplicate name replace the earlier one, where Add would
            // throw.
            if (element.Attribute("name")?.Value is { } name) members[name] = element;
        }
        return members;
    }

    /// <summary>The member <paramref name="member"/> overrides, or the interface member it implements; null when none.</summary>
    private static MemberInfo? Overridden(MemberInfo member)
    {
        switch (member)
        {
            case MethodInfo method:
                // GetBaseDefinition goes to the first declaration, not the nearest override: if
                // C.F overrides B.F, which overrides A.F, the result is A.F and B.F is passed
                // over. For a method that overrides nothing it returns the method itself, and
                // interfaces are tried instead.
                var baseMethod = method.GetBaseDefinition();
                if (baseMethod != method) return baseMethod;
                return Implemented(method);
            case PropertyInfo property:
                // Reflection tracks overriding on accessors, not on properties, so the search goes
                // through the getter (or the setter of a write-only property) and then finds the
                // property that owns the accessor it led to.
                var accessor = property.GetMethod ?? property.SetMethod;
                if (accessor is null) return null;
                var overridden = Overridden(accessor) as MethodInfo;
                return overridden?.DeclaringType?.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                    .FirstOrDefault(p => p.GetMethod == overridden || p.SetMethod == overridden);
            default:
                return null;
        }
    }

    private static MethodInfo? Implemented(MethodInfo method)
    {
        var type = method.DeclaringType;
        // GetInterfaceMap cannot be called on an interface type, so interface members end the
        // search here.
        if (type is null || type.IsInterface) return null;
        foreach (var face in type.GetInterfaces())
        {
            // The two arrays of the map run in parallel: TargetMethods[i] is the method that
            // implements InterfaceMethods[i]. When a method implements several interfaces, the
            // first match wins.
            var map = type.GetInterfaceMap(face);
            int i = Array.IndexOf(map.TargetMethods, method);
            if (i >= 0) return map.InterfaceMethods[i];
        }
        return null;
    }

    private DocComment Read(XElement element)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in element.Elements("param"))
        {
            if (p.Attribute("name")?.Value is { } name) parameters[name] = Render(p);
        }
        // A missing element reaches Render as null and comes back as an empty string, which
        // DocComment uses for an absent part.
        return new DocComment(Render(element.Element("summary")), Render(element.Element("remarks")), Render(element.Element("returns")),
            Render(element.Element("value")), parameters);
    }

    /// <summary>One line of Markdown from a comment element: code in backticks, references as names (linked when documented here).</summary>
    public string Render(XElement? element)
    {
        if (element is null) return "";
        var text = new StringBuilder();
        Append(text, element);
        // Append adds spaces freely around blocks; collapsing at the end removes the surplus and
        // the line breaks of the source.
        return Collapse(text.ToString());
    }

    /// <summary>
    /// Recursive: an element without a case of its own contributes its content, so unknown tags
    /// vanish but their text stays.
    /// </summary>
    private void Append(StringBuilder text, XElement element)
    {
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText t:
                    text.Append(Escape(t.Value));
                    break;
                case XElement e:
                    switch (e.Name.LocalName)
                    {
                        case "c":
                            // Code is not escaped, as Markdown shows it literally, but a backtick
                            // inside would close the span early, so it becomes an apostrophe.
                            text.Append('`').Append(Collapse(e.Value).Replace("`", "'")).Append('`');
                            break;
                        case "code":
                            text.Append(" `").Append(Collapse(e.Value).Replace("`", "'")).Append("` ");
                            break;
                        case "see" or "seealso":
                            text.Append(Reference(e));
                            break;
                        case "paramref" or "typeparamref":
                            text.Append('*').Append(e.Attribute("name")?.Value).Append('*');
                            break;
                        case "para" or "br":
                            text.Append(' ');
                            Append(text, e);
                            text.Append(' ');
                            break;
                        case "list":
                            // Items are joined on one line, so items "a" and "b" give "a; b".
                            text.Append(' ').Append(string.Join("; ", e.Elements("item").Select(Render))).Append(' ');
                            break;
                        default:
                            Append(text, e);
                            break;
                    }
                    break;
            }
        }
    }

    private string Reference(XElement see)
    {
        // The keyword null is shown as nil, the name Lua gives it; other keywords are kept.
        if (see.Attribute("langword")?.Value is { } word) return "`" + (word == "null" ? "nil" : word) + "`";
        if (see.Attribute("href")?.Value is { } href) return see.Value.Length > 0 ? Escape(see.Value) : href;
        string cref = see.Attribute("cref")?.Value ?? "";
        string shown = see.Value.Length > 0 ? Escape(Collapse(see.Value)) : "`" + ShortName(cref) + "`";
        // The element's own text takes precedence over the short name, and a null from the link
        // delegate leaves the name unlinked.
        return link(cref) is { } target ? $"[{shown}]({target})" : shown;
    }

    /// <summary>"M:Vorn.Engine.SceneObject.Find(System.String)" → "SceneObject.Find"; "T:Vorn.Engine.Sprite" → "Sprite".</summary>
    public static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list must go before the split, because its type names contain dots too.
        // "M:N.List`1.Add(`0)" becomes "N.List`1.Add", then "N.List.Add" once the arity is
        // removed, and finally "List.Add".
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        name = System.Text.RegularExpressions.Regex.Replace(name, "`+[0-9]+", "");
        string[] parts = name.Split('.');
        bool isType = cref.StartsWith("T:", StringComparison.Ordinal);
        string shown = isType || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
        return shown.Replace("#ctor", "constructor");
    }

    /// <summary>
    /// Keeps plain text from being read as HTML, emphasis or a table cell border: "a&lt;b|c"
    /// becomes "a&amp;lt;b\|c".
    /// </summary>
    private static string Escape(string text) => text.Replace("<", "&lt;").Replace("*", "\\*").Replace("|", "\\|");

    /// <summary>
    /// A null separator splits on all whitespace, so line breaks and indentation become single
    /// spaces and both ends are trimmed.
    /// </summary>
    private static string Collapse(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
