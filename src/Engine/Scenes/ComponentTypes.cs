using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Component types that content may name: concrete components of our own assemblies (named "Vorn.*").
/// A name is a full type name or, when unambiguous, the simple one.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> cache = new();

    public static Type? Find(string name)
    {
        if (cache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        if (found is not null) cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        var candidates = OwnAssemblies()
            .SelectMany(SafeTypes)
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t))
            .Where(t => t.FullName == name || t.Name == name)
            .ToList();
        return candidates.FirstOrDefault(t => t.FullName == name) ?? (candidates.Count == 1 ? candidates[0] : null);
    }

    private static IEnumerable<Assembly> OwnAssemblies()
    {
        // Assemblies load lazily; those beside the program may not be loaded yet when content first names their types.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Vorn.*.dll"))
        {
            var name = AssemblyName.GetAssemblyName(file);
            if (!AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name.Name))
            {
                try { Assembly.Load(name); } catch (Exception e) when (e is FileLoadException or BadImageFormatException or FileNotFoundException) { }
            }
        }
        return AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Vorn.", StringComparison.Ordinal) == true);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
