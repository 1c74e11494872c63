using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// The saved state of a component type: public instance fields, fields marked <see cref="SceneFieldAttribute"/>,
/// and public read-write properties declared below <see cref="Component"/>. Found once per type.
/// </summary>
internal sealed class ComponentMembers
{
    private static readonly ConcurrentDictionary<Type, ComponentMembers> cache = new();

    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    private ComponentMembers(IReadOnlyList<Member> members)
    {
        All = members;
        // The first of a name wins (a field of a base class over one a subclass hides it with).
        var byName = new Dictionary<string, Member>(members.Count, StringComparer.Ordinal);
        foreach (var m in members) byName.TryAdd(m.Name, m);
        ByName = byName;
    }

    public IReadOnlyList<Member> All { get; }
    public IReadOnlyDictionary<string, Member> ByName { get; }

    public static ComponentMembers For(Type type) => cache.GetOrAdd(type, Build);

    private static ComponentMembers Build(Type type)
    {
        var members = new List<Member>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsStatic) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SceneFieldAttribute), inherit: false)) continue;
                members.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                members.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return new ComponentMembers(members);
    }
}
