namespace Vorn.LuaBinding.Exports;

/// <summary>One type scripts can reach through <c>host</c>, with every member they can use.</summary>
public sealed class ReachableType
{
    internal ReachableType(string name, string ns, Type type, bool exported, string? declaringName, IReadOnlyList<ReachableMember> members)
    {
        Name = name;
        Namespace = ns;
        Type = type;
        Exported = exported;
        DeclaringName = declaringName;
        Members = members;
    }

    /// <summary>The dotted name under <c>host</c>: <c>host.Vorn.Engine.SceneObject</c> has the name "Vorn.Engine.SceneObject".</summary>
    public string Name { get; }

    /// <summary>The namespace table that holds it ("" for the global namespace); for a nested type, that of the type around it.</summary>
    public string Namespace { get; }

    /// <summary>The name within <see cref="Namespace"/>: "SceneObject", or "LuaFileHelper.DirectoryType" for a nested type.</summary>
    public string ShortName => Namespace.Length == 0 ? Name : Name[(Namespace.Length + 1)..];

    public Type Type { get; }

    /// <summary>Named in the export list (or marked for export), rather than reached as a public type of an allowed assembly.</summary>
    public bool Exported { get; }

    /// <summary>The name of the type it is nested in, or null.</summary>
    public string? DeclaringName { get; }

    /// <summary>The members, ordered as their <see cref="ReachableMember.Line"/>s are (ordinal).</summary>
    public IReadOnlyList<ReachableMember> Members { get; }

    public override string ToString() => Name;
}
