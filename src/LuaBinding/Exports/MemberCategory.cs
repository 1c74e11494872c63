namespace Vorn.LuaBinding.Exports;

/// <summary>What a <see cref="ReachableMember"/> is to a script.</summary>
public enum MemberCategory
{
    /// <summary>The call of the class table, <c>T(a, b)</c>: one signature per constructor.</summary>
    Constructor,

    /// <summary><c>obj:M(a)</c> or <c>T.M(a)</c>: one signature.</summary>
    Method,

    /// <summary><c>obj.P</c> or <c>T.P</c>, read and (unless read-only) assigned.</summary>
    Property,

    /// <summary><c>obj.F</c> or <c>T.F</c>; a constant (an enum value, say) is read once and kept.</summary>
    Field,

    /// <summary><c>obj.E:Add(fn)</c> and <c>:Remove(fn)</c>.</summary>
    Event,

    /// <summary><c>T.Nested</c>: a public nested type's class table.</summary>
    Class,

    /// <summary><c>obj[k]</c> (and <c>obj[k] = v</c> unless read-only): one signature per indexer.</summary>
    Indexer,
}
