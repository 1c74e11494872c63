namespace Vorn.LuaBinding.Marshalling;

/// <summary>How a host type takes Lua values: decides the reader, the writer and overload scores.</summary>
internal enum ValueKind
{
    Boolean,
    Integer,
    Float,
    Char,
    String,
    Bytes,
    Enum,
    Table,
    Function,
    Delegate,
    Routine,
    TypeRef,
    Object,
    Array,
    Class,
    Struct,
    Nullable,
}
