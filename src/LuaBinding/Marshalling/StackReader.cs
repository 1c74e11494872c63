using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Lua value → host value, one method per target kind. The compiled member accessors call these directly, so a call
/// converts its arguments without boxing or reflection. Each throws <see cref="ArgumentMismatchException"/> for a value
/// it cannot convert; none of them calls into Lua code.
/// </summary>
internal static unsafe class StackReader
{
    public static bool ReadBoolean(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeBoolean) return LuaNative.ToBoolean(L, index) != 0;
        if (type <= LuaNative.TypeNil) return false; // nil or absent: false, as Lua reads it
        throw ArgumentMismatchException.At(L, index, "boolean");
    }

    private static long Integral(IntPtr L, int index, long min, long max, string expected)
    {
        if (LuaNative.Type(L, index) != LuaNative.TypeNumber) throw ArgumentMismatchException.At(L, index, expected);
        int ok;
        long value = LuaNative.ToInteger(L, index, &ok);
        if (ok == 0) throw ArgumentMismatchException.At(L, index, "integer");
        if (value < min || value > max) throw new ArgumentMismatchException(index, $"{expected} from {min} to {max}", value.ToString());
        return value;
    }

    public static sbyte ReadSByte(LuaEnvironment env, IntPtr L, int index) => (sbyte)Integral(L, index, sbyte.MinValue, sbyte.MaxValue, "integer");
    public static byte ReadByte(LuaEnvironment env, IntPtr L, int index) => (byte)Integral(L, index, byte.MinValue, byte.MaxValue, "integer");
    public static short ReadInt16(LuaEnvironment env, IntPtr L, int index) => (short)Integral(L, index, short.MinValue, short.MaxValue, "integer");
    public static ushort ReadUInt16(LuaEnvironment env, IntPtr L, int index) => (ushort)Integral(L, index, ushort.MinValue, ushort.MaxValue, "integer");
    public static int ReadInt32(LuaEnvironment env, IntPtr L, int index) => (int)Integral(L, index, int.MinValue, int.MaxValue, "integer");
    public static uint ReadUInt32(LuaEnvironment env, IntPtr L, int index) => (uint)Integral(L, index, uint.MinValue, uint.MaxValue, "integer");
    public static long ReadInt64(LuaEnvironment env, IntPtr L, int index) => Integral(L, index, long.MinValue, long.MaxValue, "integer");

    public static ulong ReadUInt64(LuaEnvironment env, IntPtr L, int index)
    {
        if (LuaNative.Type(L, index) != LuaNative.TypeNumber) throw ArgumentMismatchException.At(L, index, "integer");
        if (LuaNative.IsInteger(L, index) != 0)
        {
            long value = LuaNative.ToInteger(L, index, null);
            if (value < 0) throw new ArgumentMismatchException(index, "non-negative integer", value.ToString());
            return (ulong)value;
        }
        double d = LuaNative.ToNumber(L, index, null);
        if (d < 0 || d >= 18446744073709551616.0 || d != Math.Floor(d)) throw ArgumentMismatchException.At(L, index, "integer");
        return (ulong)d;
    }

    public static char ReadChar(LuaEnvironment env, IntPtr L, int index)
    {
        if (LuaNative.Type(L, index) == LuaNative.TypeString)
        {
            string text = LuaNative.ToText(L, index)!;
            if (text.Length == 1) return text[0];
            throw new ArgumentMismatchException(index, "one character", $"a string of length {text.Length}");
        }
        return (char)Integral(L, index, char.MinValue, char.MaxValue, "integer");
    }

    public static double ReadDouble(LuaEnvironment env, IntPtr L, int index)
    {
        int ok;
        double value = LuaNative.ToNumber(L, index, &ok);
        if (ok == 0 || LuaNative.Type(L, index) != LuaNative.TypeNumber) throw ArgumentMismatchException.At(L, index, "number");
        return value;
    }

    public static float ReadSingle(LuaEnvironment env, IntPtr L, int index) => (float)ReadDouble(env, L, index);

    public static decimal ReadDecimal(LuaEnvironment env, IntPtr L, int index)
    {
        if (LuaNative.Type(L, index) == LuaNative.TypeNumber && LuaNative.IsInteger(L, index) != 0) return LuaNative.ToInteger(L, index, null);
        double d = ReadDouble(env, L, index);
        if (!double.IsFinite(d) || Math.Abs(d) > 7.9e28) throw new ArgumentMismatchException(index, "number in decimal range", d.ToString("R"));
        return (decimal)d;
    }

    /// <summary>
    /// A string (or a number, as Lua writes it) as text; invalid UTF-8 becomes U+FFFD. Nil gives null. A short string read
    /// lately gives the same .NET string again (see <see cref="RecentStrings"/>).
    /// </summary>
    public static string? ReadString(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeString) return env.RecentStrings.Get(LuaNative.ToSpan(L, index));
        if (type <= LuaNative.TypeNil) return null;
        if (type == LuaNative.TypeNumber)
        {
            LuaNative.PushValue(L, index); // convert a copy, so the caller's value stays a number
            string? text = LuaNative.ToText(L, -1);
            LuaNative.Pop(L, 1);
            return text;
        }
        throw ArgumentMismatchException.At(L, index, "string");
    }

    /// <summary>A Lua string's bytes as they are (any bytes, not only UTF-8), or a byte array object. Nil gives null.</summary>
    public static byte[]? ReadBytes(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeString) return LuaNative.ToSpan(L, index).ToArray();
        if (type <= LuaNative.TypeNil) return null;
        if (env.Objects.TryGetHeld(L, index, out var value) && value is byte[] bytes) return bytes;
        throw ArgumentMismatchException.At(L, index, "string (bytes)");
    }

    public static T ReadEnum<T>(LuaEnvironment env, IntPtr L, int index) where T : struct, Enum
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeString)
        {
            string name = LuaNative.ToText(L, index)!;
            if (Enum.TryParse<T>(name, false, out var parsed) && !char.IsAsciiDigit(name.TrimStart('-').FirstOrDefault())) return parsed;
            throw new ArgumentMismatchException(index, $"a name of {typeof(T).Name}", $"'{name}'");
        }
        if (type == LuaNative.TypeNumber)
        {
            int ok;
            long value = LuaNative.ToInteger(L, index, &ok);
            if (ok != 0) return FromInteger<T>(value);
        }
        if (env.TryGetObject(L, index, out var boxed) && boxed is T e) return e;
        throw ArgumentMismatchException.At(L, index, typeof(T).Name);
    }

    /// <summary>The enum value with the integer's low bytes as its underlying value, as a cast would make it (no boxing).</summary>
    private static T FromInteger<T>(long value) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                byte b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                ushort s = (ushort)value;
                return Unsafe.As<ushort, T>(ref s);
            case 4:
                uint i = (uint)value;
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>Any Lua value in its natural host form (see <see cref="LuaEnvironment.ToObject"/>).</summary>
    public static object? ReadObject(LuaEnvironment env, IntPtr L, int index) => env.ToObject(L, index);

    public static LuaTable? ReadTable(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeTable) return env.NewTable(L, index);
        if (type <= LuaNative.TypeNil) return null;
        throw ArgumentMismatchException.At(L, index, "table");
    }

    public static LuaFunction? ReadFunction(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeFunction) return env.NewFunction(L, index);
        if (type <= LuaNative.TypeNil) return null;
        throw ArgumentMismatchException.At(L, index, "function");
    }

    /// <summary>A Lua function as a delegate of the given type (the same delegate again for the same function), or a host delegate.</summary>
    public static Delegate? ReadDelegate(LuaEnvironment env, IntPtr L, int index, Type delegateType)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeFunction) return env.DelegateFor(L, index, delegateType);
        if (type <= LuaNative.TypeNil) return null;
        if (env.Objects.TryGetHeld(L, index, out var value) && delegateType.IsInstanceOfType(value)) return (Delegate)value!;
        throw ArgumentMismatchException.At(L, index, "function");
    }

    /// <summary>A Lua function as a routine (a coroutine resumed once per <see cref="IEnumerator.MoveNext"/>), or a host enumerator.</summary>
    public static IEnumerator? ReadEnumerator(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeFunction) return new LuaRoutine(env.NewFunction(L, index));
        if (type <= LuaNative.TypeNil) return null;
        if (env.TryGetObject(L, index, out var value) && value is IEnumerator enumerator) return enumerator;
        throw ArgumentMismatchException.At(L, index, "function (routine)");
    }

    /// <summary>
    /// A class table as the type it stands for; the <see cref="Type"/> itself never goes the other way. Nil is refused:
    /// it is what a misspelled name under <c>host</c> gives, and no host method takes "no type".
    /// </summary>
    public static Type ReadType(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type == LuaNative.TypeTable && env.TypeOfClassTable(L, index) is { } classType) return classType;
        if (env.Objects.TryGetHeld(L, index, out var value) && value is Type t) return t;
        throw ArgumentMismatchException.At(L, index, ArgumentMismatchException.ClassTable);
    }

    /// <remarks>A value type taken where an interface or object is wanted comes as a copy.</remarks>
    public static T? ReadClass<T>(LuaEnvironment env, IntPtr L, int index) where T : class
    {
        if (env.TryGetObject(L, index, out var value))
        {
            if (value is T t) return t;
            throw new ArgumentMismatchException(index, typeof(T).Name, value!.GetType().Name);
        }
        if (LuaNative.Type(L, index) <= LuaNative.TypeNil) return null;
        throw ArgumentMismatchException.At(L, index, typeof(T).Name);
    }

    public static T ReadStruct<T>(LuaEnvironment env, IntPtr L, int index) where T : struct
    {
        if (env.TryReadInline(L, index, out T inline)) return inline;
        if (env.Objects.TryGetHeld(L, index, out var value))
        {
            if (value is T t) return t;
            throw new ArgumentMismatchException(index, typeof(T).Name, value!.GetType().Name);
        }
        if (env.TypeAt(L, index) is { } other) throw new ArgumentMismatchException(index, typeof(T).Name, other.Name);
        throw ArgumentMismatchException.At(L, index, typeof(T).Name);
    }

    /// <summary>A Lua sequence (1..#t, raw) as an array, or an array object. Nil gives null.</summary>
    public static T[]? ReadArray<T>(LuaEnvironment env, IntPtr L, int index)
    {
        int type = LuaNative.Type(L, index);
        if (type <= LuaNative.TypeNil) return null;
        if (type == LuaNative.TypeTable)
        {
            index = LuaNative.AbsIndex(L, index);
            int n = checked((int)LuaNative.RawLength(L, index));
            var array = new T[n];
            if (LuaNative.CheckStack(L, 2) == 0) throw new InvalidOperationException("Lua stack overflow");
            for (int i = 0; i < n; i++)
            {
                LuaNative.RawGetInteger(L, index, i + 1);
                try { array[i] = Reader<T>.Read(env, L, -1); }
                catch (ArgumentMismatchException e) { throw new ArgumentMismatchException(index, $"a table of {typeof(T).Name} (item {i + 1}: {e.Expected})", e.Actual); }
                finally { LuaNative.Pop(L, 1); }
            }
            return array;
        }
        if (env.Objects.TryGetHeld(L, index, out var value) && value is T[] existing) return existing;
        throw ArgumentMismatchException.At(L, index, $"table of {typeof(T).Name}");
    }

    /// <summary>The arguments from <paramref name="first"/> on, as the array of a params parameter.</summary>
    public static T[] ReadParams<T>(LuaEnvironment env, IntPtr L, int first, int count)
    {
        var array = new T[Math.Max(0, count)];
        for (int i = 0; i < array.Length; i++) array[i] = Reader<T>.Read(env, L, first + i);
        return array;
    }

    /// <summary>
    /// The object of the receiver userdata, or null when the value is not one of ours (the caller tests the type). An
    /// inline value here is the receiver of a member of an interface or of object, which runs on a boxed copy.
    /// </summary>
    public static object? SelfObject(LuaEnvironment env, IntPtr L, int index) =>
        env.Objects.TryGetHeld(L, index, out var value) ? value : env.TryGetObject(L, index, out value) ? value : null;

    /// <summary>A copy of the value-type receiver, which the member runs on; <see cref="StoreSelf{T}"/> writes it back.</summary>
    public static T SelfValue<T>(LuaEnvironment env, IntPtr L, int index) where T : struct
    {
        if (env.TryReadInline(L, index, out T value)) return value;
        if (env.Objects.TryGetHeld(L, index, out var box) && box is T held) return held;
        throw SelfMismatch(env, L, index, typeof(T));
    }

    /// <summary>Writes back the receiver a member ran on, so that changes it made stick.</summary>
    public static void StoreSelf<T>(LuaEnvironment env, IntPtr L, int index, T value) where T : struct => env.TryWriteValue(L, index, value);

    public static ArgumentMismatchException SelfMismatch(LuaEnvironment env, IntPtr L, int index, Type type)
    {
        string actual = env.TypeAt(L, index) is { } held ? held.Name : LuaNative.TypeName(LuaNative.Type(L, index));
        return new ArgumentMismatchException(index, $"{type.Name} object (call it with ':')", actual);
    }

    /// <summary>True when the string at <paramref name="index"/> is valid UTF-8.</summary>
    public static bool IsUtf8(IntPtr L, int index) => Utf8.IsValid(LuaNative.ToSpan(L, index));
}
