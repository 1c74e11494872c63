using System.Reflection;

namespace Vorn.LuaBinding.Exports;

/// <summary>One member of a <see cref="ReachableType"/> as scripts reach it.</summary>
public sealed class ReachableMember
{
    internal ReachableMember(MemberCategory category, string name, bool isStatic, string line, MemberInfo? member)
    {
        Category = category;
        Name = name;
        IsStatic = isStatic;
        Line = line;
        Member = member;
    }

    public MemberCategory Category { get; }

    /// <summary>The name scripts use; empty for constructors and indexers.</summary>
    public string Name { get; }

    /// <summary>Reached on the class table (<c>T.Name</c>) rather than on an object (<c>obj.Name</c>).</summary>
    public bool IsStatic { get; }

    /// <summary>A field or property scripts can read but not assign, or an indexer without a setter.</summary>
    public bool IsReadOnly { get; internal init; }

    /// <summary>A constant field, read once: its value (an enum constant as its enum value).</summary>
    public bool IsConstant { get; internal init; }

    /// <summary>The value of a constant field (an enum value boxed as its enum type); null otherwise.</summary>
    public object? ConstantValue { get; internal init; }

    /// <summary>What a field or property holds (null for other members), with its Lua spelling in <see cref="ValueLuaType"/>.</summary>
    public Type? ValueType { get; internal init; }

    public string? ValueLuaType { get; internal init; }

    /// <summary>The forms of a method (one), a constructor or an indexer (one per overload); empty for the other members.</summary>
    public IReadOnlyList<ReachableSignature> Signatures { get; internal init; } = [];

    /// <summary>The .NET member (for a nested class, its <see cref="Type"/>); null for members the binding makes itself (an array's Length).</summary>
    public MemberInfo? Member { get; }

    /// <summary>The member's line in <see cref="ReachDescription.ToListing"/>: "static method Find(string)", "property Name (read-only)", ...</summary>
    public string Line { get; }

    public override string ToString() => Line;
}
