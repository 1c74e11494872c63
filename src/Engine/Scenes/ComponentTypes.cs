using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// The component types that one runtime's scene and template documents may name: the concrete components of the
/// assemblies allowed here, the engine's own always among them. A name is a full type name or, when it is unambiguous
/// among the allowed assemblies, the simple one. Nothing is loaded to find a name: an assembly is allowed explicitly.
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
        var candidates = allowed
            .SelectMany(SafeTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t))
            .Where(t => t.FullName == name || t.Name == name)
            .ToList();
        return candidates.FirstOrDefault(t => t.FullName == name) ?? (candidates.Count == 1 ? candidates[0] : null);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
