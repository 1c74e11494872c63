namespace Vorn.LuaBinding.Marshalling;

/// <summary>The compiled Lua → <typeparamref name="T"/> conversion, built once per type.</summary>
internal static class Reader<T>
{
    public static readonly Func<LuaEnvironment, IntPtr, int, T> Read = Conversions.CompileReader<T>();
}
