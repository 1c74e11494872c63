namespace Vorn.LuaBinding.Marshalling;

/// <summary>Result kinds of the member resolvers; the same numbers are in Lua/Bootstrap.lua.</summary>
internal static class MemberKind
{
    public const int None = 0;
    public const int Method = 1;
    public const int Getter = 2;
    public const int Indexer = 3;
    public const int Event = 4;
    public const int Value = 5;
    public const int Class = 6;
    public const int Namespace = 7;
    public const int Setter = 8;
}
