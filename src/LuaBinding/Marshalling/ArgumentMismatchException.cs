using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>A Lua value that cannot become the host type a parameter, field or result needs.</summary>
internal sealed class ArgumentMismatchException : Exception
{
    /// <summary>What a <see cref="Type"/> parameter takes; its mismatch has a message of its own.</summary>
    public const string ClassTable = "class table";

    public ArgumentMismatchException(int index, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        Index = index;
        Expected = expected;
        Actual = actual;
    }

    /// <summary>Stack index of the offending value (1 = the first argument; for instance members, the object).</summary>
    public int Index { get; }

    public string Expected { get; }

    public string Actual { get; }

    public static ArgumentMismatchException At(IntPtr L, int index, string expected)
    {
        int type = LuaNative.Type(L, index);
        string actual = type == LuaNative.TypeNumber && LuaNative.IsInteger(L, index) == 0 && expected == "integer"
            ? "number with no integer representation"
            : LuaNative.TypeName(type);
        return new ArgumentMismatchException(index, expected, actual);
    }
}
