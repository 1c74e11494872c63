using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Lua table → plain host record, for reads of table fields (<see cref="LuaTable.Get{T}(string)"/>): a
/// <see cref="List{T}"/> from a Lua sequence (1..#t, raw), a new list every time; a struct, or a class with a public
/// parameterless constructor and public fields, from a table whose keys name the fields. Fields are filled recursively
/// (records and lists inside records); a key that is absent or nil leaves the field as the new record has it; keys that
/// name no field are ignored. Only public, writable instance fields are filled, never properties. A value of the wrong
/// type is an <see cref="ArgumentMismatchException"/> naming the path to it. Reads are raw, so they never call Lua.
/// </summary>
internal static class RecordConversion
{
    /// <summary>Deepest nesting accepted, so a table that contains itself cannot recurse without end.</summary>
    public const int MaxDepth = 64;

    private sealed record Field(string Name, Type Type, Action<object, object?> Set, Func<LuaEnvironment, IntPtr, int, object?> Read);

    /// <summary>How to make and fill one record type, compiled once per type.</summary>
    private sealed record Plan(Func<object> Create, Field[] Fields);

    private static readonly ConcurrentDictionary<Type, Plan?> Plans = new();

    private static readonly MethodInfo BoxedReader = typeof(RecordConversion).GetMethod(nameof(ReadBoxed), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>True when a Lua table given for <paramref name="type"/> is converted here rather than rejected.</summary>
    public static bool Converts(Type type) => ListItem(type) is not null || PlanFor(type) is not null;

    /// <summary>The table at <paramref name="index"/> as a new <paramref name="type"/> (see <see cref="Converts"/>).</summary>
    public static object Read(LuaEnvironment env, IntPtr L, int index, Type type)
    {
        index = LuaNative.AbsIndex(L, index);
        return ReadTable(env, L, index, type, index, Describe(type), "", 0);
    }

    private static object ReadTable(LuaEnvironment env, IntPtr L, int table, Type type, int rootIndex, string root, string path, int depth)
    {
        if (depth >= MaxDepth) throw new ArgumentMismatchException(rootIndex, $"{root} nested at most {MaxDepth} deep", $"a table nested deeper at '{path}'");
        if (LuaNative.CheckStack(L, 3) == 0) throw new InvalidOperationException("Lua stack overflow");

        if (ListItem(type) is { } item)
        {
            int n = checked((int)LuaNative.RawLength(L, table));
            var list = (IList)Activator.CreateInstance(type, n)!;
            var read = ReaderFor(item);
            for (int i = 0; i < n; i++)
            {
                LuaNative.RawGetInteger(L, table, i + 1);
                try { list.Add(ReadValue(env, L, item, read, rootIndex, root, $"{path}[{i + 1}]", depth)); }
                finally { LuaNative.Pop(L, 1); }
            }
            return list;
        }

        var plan = PlanFor(type)!;
        var record = plan.Create(); // boxed for a struct: the setters write into the box
        foreach (var field in plan.Fields)
        {
            LuaNative.PushString(L, field.Name);
            LuaNative.RawGet(L, table);
            try
            {
                if (LuaNative.Type(L, -1) <= LuaNative.TypeNil) continue;
                string at = path.Length == 0 ? field.Name : path + "." + field.Name;
                field.Set(record, ReadValue(env, L, field.Type, field.Read, rootIndex, root, at, depth));
            }
            finally { LuaNative.Pop(L, 1); }
        }
        return record;
    }

    /// <summary>The value on top of the stack as <paramref name="type"/>: a nested table as a record or list, anything else through the ordinary reader.</summary>
    private static object? ReadValue(LuaEnvironment env, IntPtr L, Type type, Func<LuaEnvironment, IntPtr, int, object?> read, int rootIndex, string root, string path, int depth)
    {
        int top = LuaNative.GetTop(L);
        if (LuaNative.Type(L, top) == LuaNative.TypeTable && Converts(type))
            return ReadTable(env, L, top, type, rootIndex, root, path, depth + 1);
        try { return read(env, L, top); }
        catch (ArgumentMismatchException e) { throw new ArgumentMismatchException(rootIndex, $"{root} with {e.Expected} at '{path}'", e.Actual); }
    }

    private static Type? ListItem(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    private static Plan? PlanFor(Type type) => Plans.GetOrAdd(type, static t => BuildPlan(t));

    private static Plan? BuildPlan(Type type)
    {
        bool constructible = type.IsValueType
            ? !type.IsPrimitive && !type.IsEnum && Nullable.GetUnderlyingType(type) is null && !type.IsByRefLike
            : type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null
              && !typeof(Delegate).IsAssignableFrom(type) && !typeof(LuaReference).IsAssignableFrom(type) && type != typeof(string);
        if (!constructible || type.IsPointer) return null;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.FieldType.IsPointer && !f.FieldType.IsByRef)
            .Select(f => new Field(f.Name, f.FieldType, SetterFor(type, f), ReaderFor(f.FieldType)))
            .ToArray();
        if (fields.Length == 0) return null; // nothing to fill: not a record, keep the ordinary rule for it
        var create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
        return new Plan(create, fields);
    }

    /// <summary>(record, value) => record.field = (FieldType)value; for a struct the record is its box, written in place.</summary>
    private static Action<object, object?> SetterFor(Type type, FieldInfo field)
    {
        var record = Expression.Parameter(typeof(object), "record");
        var value = Expression.Parameter(typeof(object), "value");
        Expression target = type.IsValueType ? Expression.Unbox(record, type) : Expression.Convert(record, type);
        var assign = Expression.Assign(Expression.Field(target, field), Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, record, value).Compile();
    }

    private static Func<LuaEnvironment, IntPtr, int, object?> ReaderFor(Type type) =>
        BoxedReader.MakeGenericMethod(type).CreateDelegate<Func<LuaEnvironment, IntPtr, int, object?>>();

    private static object? ReadBoxed<T>(LuaEnvironment env, IntPtr L, int index) => Reader<T>.Read(env, L, index);

    private static string Describe(Type type) => ListItem(type) is { } item ? "list of " + Conversions.Describe(item) : Conversions.Describe(type);
}
