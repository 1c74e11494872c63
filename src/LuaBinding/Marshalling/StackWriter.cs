using System.Runtime.CompilerServices;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>Host value → Lua value, one method per source kind, called directly by the compiled member accessors.</summary>
internal static class StackWriter
{
    public static void PushBoolean(LuaEnvironment env, IntPtr L, bool value) => LuaNative.PushBoolean(L, value ? 1 : 0);

    public static void PushInteger(LuaEnvironment env, IntPtr L, long value) => LuaNative.PushInteger(L, value);

    /// <summary>Above the 64-bit signed range a value becomes a float, the closest Lua can hold.</summary>
    public static void PushUInt64(LuaEnvironment env, IntPtr L, ulong value)
    {
        if (value <= long.MaxValue) LuaNative.PushInteger(L, (long)value);
        else LuaNative.PushNumber(L, value);
    }

    public static void PushNumber(LuaEnvironment env, IntPtr L, double value) => LuaNative.PushNumber(L, value);

    public static void PushDecimal(LuaEnvironment env, IntPtr L, decimal value) => LuaNative.PushNumber(L, (double)value);

    public static void PushChar(LuaEnvironment env, IntPtr L, char value) => LuaNative.PushInteger(L, value);

    public static void PushString(LuaEnvironment env, IntPtr L, string? value) => LuaNative.PushString(L, value);

    public static void PushBytes(LuaEnvironment env, IntPtr L, byte[]? value)
    {
        if (value is null) LuaNative.PushNil(L);
        else LuaNative.PushBytes(L, value);
    }

    public static void PushObject(LuaEnvironment env, IntPtr L, object? value) => env.Push(L, value);

    /// <summary>
    /// A value type as a userdata holding its own copy: in the userdata itself when the type allows (see
    /// <see cref="InlineValue"/>), else in a box, reused from a collected userdata when there is one.
    /// </summary>
    /// <remarks>
    /// Only compiled accessors call this, and they have room on the stack for the value and its metatable: a host
    /// function starts with 20 free slots and pushes at most 8 results without making room for more, and a delegate
    /// calling Lua pushes its arguments where <see cref="LuaFunction.BeginCall"/> has left room for them and more.
    /// </remarks>
    public static void PushStruct<T>(LuaEnvironment env, IntPtr L, T value) where T : struct
    {
        var binding = env.StructBinding<T>();
        if (binding.Inline) env.PushInlineInRoom(L, value, binding);
        else env.PushUserdata(L, env.Objects.Box(value), copied: true);
    }

    public static void PushNil(LuaEnvironment env, IntPtr L) => LuaNative.PushNil(L);

    /// <summary>Copies a boxed value type so that a script changing its userdata never changes the host's box.</summary>
    public static object? CopyIfBoxed(object? value) => RuntimeHelpers.GetObjectValue(value);
}
