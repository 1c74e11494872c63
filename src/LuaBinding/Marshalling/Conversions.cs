/*
 * Turns host types into expression trees that move values to and from the Lua stack, and rates how
 * well a Lua value fits a host type. Classify sorts a type into a ValueKind, and Score, Read and
 * Describe switch on that kind, so a new kind needs a look at all three. Push goes by TypeCode and
 * its own type tests instead. The trees hold calls into StackReader, StackWriter or
 * CollectionReader, and CompileReader makes a delegate from a Read tree. Nullable types recurse
 * into their inner type, and no state is kept between calls.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>Builds the conversion expressions of the compiled accessors and scores Lua values against parameter types.</summary>
internal static unsafe class Conversions
{
    /// <summary>
    /// NonPublic lets the lookups below find internal readers and writers as well as public ones.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>
    /// Lookup is by name alone, so a second overload of a reader or writer would make GetMethod
    /// throw AmbiguousMatchException when a tree is built.
    /// </summary>
    private static MethodInfo ReaderMethod(string name) => typeof(StackReader).GetMethod(name, Static)!;
    private static MethodInfo WriterMethod(string name) => typeof(StackWriter).GetMethod(name, Static)!;

    /// <summary>
    /// The first match wins, so order matters. Bool, char, float and double are primitives and must
    /// be caught before the integer test, byte[] before the array test, and Nullable before the
    /// value type fallback, which would call int? a Struct.
    /// </summary>
    public static ValueKind Classify(Type type)
    {
        if (type == typeof(bool)) return ValueKind.Boolean;
        if (type == typeof(char)) return ValueKind.Char;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ValueKind.Float;
        // IntPtr and UIntPtr are primitives too, but end as Struct. What remains is the eight
        // types from sbyte to ulong, which the TypeCode switch in Read relies on.
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr)) return ValueKind.Integer;
        if (type == typeof(string)) return ValueKind.String;
        if (type == typeof(byte[])) return ValueKind.Bytes;
        if (type == typeof(LuaTable)) return ValueKind.Table;
        if (type == typeof(LuaFunction)) return ValueKind.Function;
        if (type == typeof(object)) return ValueKind.Object;
        if (type == typeof(Type)) return ValueKind.TypeRef;
        if (type == typeof(IEnumerator)) return ValueKind.Routine;
        if (Nullable.GetUnderlyingType(type) is not null) return ValueKind.Nullable;
        // Delegate and MulticastDelegate themselves have no signature to call through, so they
        // fall on to Class.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)) return ValueKind.Delegate;
        // Only one-dimensional, zero-based arrays count: int[] is an Array, int[,] falls through
        // to Class.
        if (type.IsSZArray) return ValueKind.Array;
        return type.IsValueType ? ValueKind.Struct : ValueKind.Class;
    }

    /// <summary>How well the Lua value at <paramref name="index"/> fits <paramref name="type"/>: 0 not at all, 3 exactly.</summary>
    public static int Score(LuaEnvironment env, IntPtr L, int index, Type type, ValueKind kind)
    {
        int lua = LuaNative.Type(L, index);
        // Lua gives an index past the top the type none (-1), just below nil (0), so a missing
        // argument scores like nil.
        bool nil = lua <= LuaNative.TypeNil;
        switch (kind)
        {
            case ValueKind.Boolean: return lua == LuaNative.TypeBoolean ? 3 : nil ? 1 : 0;
            case ValueKind.Integer:
                if (lua != LuaNative.TypeNumber) return 0;
                if (LuaNative.IsInteger(L, index) != 0) return 3;
                // A float with a whole value still fits, but weakly: 3.0 scores 1 and 3.5 scores
                // 0. Infinity equals its own floor, hence the IsFinite test; NaN already fails the
                // comparison.
                double d = LuaNative.ToNumber(L, index, null);
                return d == Math.Floor(d) && double.IsFinite(d) ? 1 : 0;
            // The ranks separate int from double: 3 scores 3 as an integer and 2 here, while 3.0
            // scores 1 as an integer and 3 here.
            case ValueKind.Float: return lua == LuaNative.TypeNumber ? (LuaNative.IsInteger(L, index) != 0 ? 2 : 3) : 0;
            // RawLength counts bytes, not characters, which leaves room for a character encoded in
            // several. A string scores 2 here and 3 for a string parameter, so the string
            // parameter ranks higher.
            case ValueKind.Char: return lua == LuaNative.TypeNumber && LuaNative.IsInteger(L, index) != 0 ? 1 : lua == LuaNative.TypeString && LuaNative.RawLength(L, index) <= 4 ? 2 : 0;
            case ValueKind.String: return lua == LuaNative.TypeString ? 3 : lua == LuaNative.TypeNumber || nil ? 1 : 0;
            case ValueKind.Bytes: return lua == LuaNative.TypeString ? 2 : nil ? 1 : ObjectScore(env, L, index, type);
            // A string scores 2 whatever it says; whether it names a member of the enum is not
            // checked at this point.
            case ValueKind.Enum: return lua == LuaNative.TypeNumber && LuaNative.IsInteger(L, index) != 0 || lua == LuaNative.TypeString ? 2 : 0;
            case ValueKind.Table: return lua == LuaNative.TypeTable ? 3 : nil ? 1 : 0;
            case ValueKind.Function: return lua == LuaNative.TypeFunction ? 3 : nil ? 1 : 0;
            case ValueKind.Delegate:
            case ValueKind.Routine: return lua == LuaNative.TypeFunction ? 3 : nil ? 1 : ObjectScore(env, L, index, type);
            case ValueKind.TypeRef: return lua == LuaNative.TypeTable && env.TypeOfClassTable(L, index) is not null ? 3 : nil ? 1 : 0;
            // A constant 1 keeps object as the fallback: a parameter type that scores 2 or 3 for
            // the same value ranks above it.
            case ValueKind.Object: return 1;
            case ValueKind.Array: return lua == LuaNative.TypeTable ? 2 : nil ? 1 : ObjectScore(env, L, index, type);
            // Only the table itself is looked at, not its elements, so a table of strings also
            // scores 2 for List<int>; a wrong element shows up when the list is read.
            case ValueKind.Class: return nil ? 1 : lua == LuaNative.TypeTable && CollectionReader.Accepts(type) ? 2 : ObjectScore(env, L, index, type);
            case ValueKind.Struct: return ObjectScore(env, L, index, type);
            case ValueKind.Nullable:
                // Nil scores 2 here against 1 for string or table, so int? ranks above them for
                // nil. Other values score as the inner type does: 5 gives 3 for int?, the same as
                // for int.
                var inner = Nullable.GetUnderlyingType(type)!;
                return nil ? 2 : Score(env, L, index, inner, Classify(inner));
            default: return 0;
        }
    }

    /// <summary>
    /// The exact type gives 3, a base class or interface 2, and an unrelated type or a value with
    /// no host type 0. A MemoryStream thus scores 3 for MemoryStream and 2 for Stream.
    /// </summary>
    private static int ObjectScore(LuaEnvironment env, IntPtr L, int index, Type type)
    {
        if (env.TypeAt(L, index) is not { } actual) return 0;
        return actual == type ? 3 : type.IsAssignableFrom(actual) ? 2 : 0;
    }

    /// <summary>
    /// Must stay public and without overloads: Read finds it with GetMethod by name and no binding
    /// flags, which sees public methods only.
    /// </summary>
    public static bool IsNil(IntPtr L, int index) => LuaNative.Type(L, index) <= LuaNative.TypeNil;

    /// <summary>An expression reading the Lua value at <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static Expression Read(Type type, Expression env, Expression L, Expression index)
    {
        // Nothing is read from Lua here. Methods are looked up once, while the tree is built, so
        // running the compiled tree needs no reflection for them.
        switch (Classify(type))
        {
            case ValueKind.Boolean: return Expression.Call(ReaderMethod(nameof(StackReader.ReadBoolean)), env, L, index);
            case ValueKind.Char: return Expression.Call(ReaderMethod(nameof(StackReader.ReadChar)), env, L, index);
            case ValueKind.Integer:
                string name = Type.GetTypeCode(type) switch
                {
                    TypeCode.SByte => nameof(StackReader.ReadSByte),
                    TypeCode.Byte => nameof(StackReader.ReadByte),
                    TypeCode.Int16 => nameof(StackReader.ReadInt16),
                    TypeCode.UInt16 => nameof(StackReader.ReadUInt16),
                    TypeCode.Int32 => nameof(StackReader.ReadInt32),
                    TypeCode.UInt32 => nameof(StackReader.ReadUInt32),
                    TypeCode.Int64 => nameof(StackReader.ReadInt64),
                    _ => nameof(StackReader.ReadUInt64),
                };
                return Expression.Call(ReaderMethod(name), env, L, index);
            case ValueKind.Float:
                string fname = type == typeof(float) ? nameof(StackReader.ReadSingle) : type == typeof(double) ? nameof(StackReader.ReadDouble) : nameof(StackReader.ReadDecimal);
                return Expression.Call(ReaderMethod(fname), env, L, index);
            case ValueKind.String: return Expression.Call(ReaderMethod(nameof(StackReader.ReadString)), env, L, index);
            case ValueKind.Bytes: return Expression.Call(ReaderMethod(nameof(StackReader.ReadBytes)), env, L, index);
            case ValueKind.Enum: return Expression.Call(ReaderMethod(nameof(StackReader.ReadEnum)).MakeGenericMethod(type), env, L, index);
            case ValueKind.Table: return Expression.Call(ReaderMethod(nameof(StackReader.ReadTable)), env, L, index);
            case ValueKind.Function: return Expression.Call(ReaderMethod(nameof(StackReader.ReadFunction)), env, L, index);
            case ValueKind.Object: return Expression.Call(ReaderMethod(nameof(StackReader.ReadObject)), env, L, index);
            case ValueKind.TypeRef: return Expression.Call(ReaderMethod(nameof(StackReader.ReadType)), env, L, index);
            case ValueKind.Routine: return Expression.Call(ReaderMethod(nameof(StackReader.ReadEnumerator)), env, L, index);
            case ValueKind.Delegate:
                // The delegate type is passed as a constant argument rather than a type argument,
                // so the cast is what gives the node its exact type.
                return Expression.Convert(Expression.Call(ReaderMethod(nameof(StackReader.ReadDelegate)), env, L, index, Expression.Constant(type)), type);
            case ValueKind.Array: return Expression.Call(ReaderMethod(nameof(StackReader.ReadArray)).MakeGenericMethod(type.GetElementType()!), env, L, index);
            case ValueKind.Nullable:
                var inner = Nullable.GetUnderlyingType(type)!;
                // The index expression sits in both the nil test and the inner read and is
                // evaluated twice for a value that is not nil, so pass one without side effects.
                // Both branches must have the same type, hence the conversion of the inner value
                // back to the nullable type.
                return Expression.Condition(
                    Expression.Call(typeof(Conversions).GetMethod(nameof(IsNil))!, L, index),
                    Expression.Default(type),
                    Expression.Convert(Read(inner, env, L, index), type));
            case ValueKind.Struct: return Expression.Call(ReaderMethod(nameof(StackReader.ReadStruct)).MakeGenericMethod(type), env, L, index);
            default:
                // Collection types are classified as Class, so this test must come before
                // ReadClass for a Lua table to become a List or Dictionary.
                if (CollectionReader.Accepts(type)) return CollectionReader.Read(type, env, L, index);
                return Expression.Call(ReaderMethod(nameof(StackReader.ReadClass)).MakeGenericMethod(type), env, L, index);
        }
    }

    /// <summary>An expression pushing <paramref name="value"/> (of type <paramref name="type"/>) onto the Lua stack.</summary>
    public static Expression Push(Type type, Expression env, Expression L, Expression value)
    {
        // Enums go first because GetTypeCode reports the underlying type: a ulong enum would reach
        // the UInt64 case unconverted, and Expression.Call would reject the argument.
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            // Values above long.MaxValue would turn negative as a long, so ulong enums have their
            // own path. Others widen in two steps: 200 in a byte enum becomes byte 200, then long
            // 200.
            return underlying == typeof(ulong)
                ? Expression.Call(WriterMethod(nameof(StackWriter.PushUInt64)), env, L, Expression.Convert(value, typeof(ulong)))
                : Expression.Call(WriterMethod(nameof(StackWriter.PushInteger)), env, L, Expression.Convert(Expression.Convert(value, underlying), typeof(long)));
        }
        // Types without a case fall through to the tests below, among them DateTime, which has a
        // TypeCode of its own but is pushed as a struct.
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Expression.Call(WriterMethod(nameof(StackWriter.PushBoolean)), env, L, value);
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64:
                return Expression.Call(WriterMethod(nameof(StackWriter.PushInteger)), env, L, Expression.Convert(value, typeof(long)));
            case TypeCode.UInt64: return Expression.Call(WriterMethod(nameof(StackWriter.PushUInt64)), env, L, value);
            case TypeCode.Char: return Expression.Call(WriterMethod(nameof(StackWriter.PushChar)), env, L, value);
            case TypeCode.Single or TypeCode.Double:
                return Expression.Call(WriterMethod(nameof(StackWriter.PushNumber)), env, L, Expression.Convert(value, typeof(double)));
            case TypeCode.Decimal: return Expression.Call(WriterMethod(nameof(StackWriter.PushDecimal)), env, L, value);
            case TypeCode.String: return Expression.Call(WriterMethod(nameof(StackWriter.PushString)), env, L, value);
        }
        if (type == typeof(byte[])) return Expression.Call(WriterMethod(nameof(StackWriter.PushBytes)), env, L, value);
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // The value may be a getter or a call, and both HasValue and Value need it; the
            // temporary makes it run once. The void type lets the two branches differ in what they
            // return.
            var temp = Expression.Variable(type);
            return Expression.Block(new[] { temp },
                Expression.Assign(temp, value),
                Expression.Condition(
                    Expression.Property(temp, "HasValue"),
                    Push(inner, env, L, Expression.Property(temp, "Value")),
                    Expression.Call(WriterMethod(nameof(StackWriter.PushNil)), env, L),
                    typeof(void)));
        }
        // Nullable types are value types as well and must be handled before this line.
        if (type.IsValueType && !type.IsPrimitive)
            return Expression.Call(WriterMethod(nameof(StackWriter.PushStruct)).MakeGenericMethod(type), env, L, value);
        // Reference types arrive here, and so do IntPtr and UIntPtr, which the cast boxes.
        // PushObject is handed a plain object, without the declared type.
        return Expression.Call(WriterMethod(nameof(StackWriter.PushObject)), env, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Each call builds and compiles a new delegate, which is slow, so callers should keep the
    /// result. The same three parameter objects must go to Read and to the lambda, or Compile
    /// throws over an undefined variable.
    /// </summary>
    public static Func<LuaEnvironment, IntPtr, int, T> CompileReader<T>()
    {
        var env = Expression.Parameter(typeof(LuaEnvironment), "env");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var index = Expression.Parameter(typeof(int), "index");
        return Expression.Lambda<Func<LuaEnvironment, IntPtr, int, T>>(Read(typeof(T), env, L, index), env, L, index).Compile();
    }

    /// <summary>A short name for messages: the Lua type a host type takes, or the host type's own name.</summary>
    public static string Describe(Type type) => Classify(type) switch
    {
        ValueKind.Boolean => "boolean",
        ValueKind.Integer => "integer",
        ValueKind.Float => "number",
        ValueKind.String => "string",
        ValueKind.Bytes => "string",
        ValueKind.Table => "table",
        ValueKind.Function or ValueKind.Delegate or ValueKind.Routine => "function",
        ValueKind.TypeRef => "class",
        ValueKind.Object => "any",
        ValueKind.Nullable => Describe(Nullable.GetUnderlyingType(type)!) + "?",
        _ => type.Name,
    };
}
