using System.Buffers;
using System.Reflection;
using System.Reflection.Metadata;

namespace Vorn.Engine;

/// <summary>
/// The component types that one runtime's scene and template documents may name: the concrete components of the
/// assemblies allowed here, the engine's own always among them. A name is a full type name or, when it is unambiguous
/// among the allowed assemblies, the simple one. No assembly is loaded to find a name (one is allowed explicitly), and no
/// type either but those whose name matches: names are compared in the assemblies' metadata.
/// </summary>
/// <remarks>
/// Answers, misses included, are cached until the next assembly is allowed. Main thread only, like the readers that ask.
/// </remarks>
public sealed class ComponentTypes
{
    private readonly List<Assembly> allowed = [typeof(Component).Assembly];
    private readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);

    internal ComponentTypes(IEnumerable<Assembly> more)
    {
        foreach (var a in more) AllowAssembly(a);
    }

    /// <summary>The assemblies whose components may be named, in the order they were allowed.</summary>
    public IReadOnlyList<Assembly> AllowedAssemblies => allowed;

    /// <summary>Lets documents name the components of <paramref name="assembly"/>; allowing one twice changes nothing.</summary>
    public void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (allowed.Contains(assembly)) return;
        allowed.Add(assembly);
        // A simple name unique before may now be ambiguous, and a miss may now be found.
        cache.Clear();
    }

    /// <summary>The component type <paramref name="name"/> stands for, or absent when no allowed assembly has exactly one.</summary>
    public Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (cache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        cache[name] = found;
        return found;
    }

    private Type? Search(string name)
    {
        // A full name wins over simple names: one lookup per assembly, in the order they were allowed.
        foreach (var assembly in allowed)
        {
            if (ByFullName(assembly, name) is { } type && IsComponent(type)) return type;
        }
        // Otherwise the one component of that simple name. Names are compared in the metadata, so only the types that
        // match are loaded, not every type of every allowed assembly.
        Type? single = null;
        foreach (var assembly in allowed)
        {
            foreach (var type in BySimpleName(assembly, name))
            {
                if (!IsComponent(type) || type == single) continue;
                if (single is not null) return null;
                single = type;
            }
        }
        return single;
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t);

    // Characters of the type-name grammar (generic arguments, assembly names, pointers, escapes) that no type's full name
    // as written in a document holds; such a name is only ever a simple-name miss.
    private static readonly SearchValues<char> NameGrammar = SearchValues.Create("[],*&\\ ");

    private static Type? ByFullName(Assembly assembly, string name)
    {
        if (name.Length == 0 || name.AsSpan().IndexOfAny(NameGrammar) >= 0) return null;
        try { return assembly.GetType(name, throwOnError: false); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
    }

    private static unsafe IEnumerable<Type> BySimpleName(Assembly assembly, string name)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out byte* blob, out int length))
            return SafeTypes(assembly).Where(t => t.Name == name);
        var reader = new MetadataReader(blob, length);
        var found = new List<Type>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            if (!reader.StringComparer.Equals(definition.Name, name)) continue;
            if (ByFullName(assembly, FullName(reader, definition)) is { } type) found.Add(type);
        }
        return found;
    }

    // The reflection form of a definition's full name: "Namespace.Outer+Inner".
    private static string FullName(MetadataReader reader, TypeDefinition definition)
    {
        string name = reader.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil) return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        return definition.Namespace.IsNil ? name : reader.GetString(definition.Namespace) + "." + name;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
