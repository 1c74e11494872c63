using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding.Marshalling;

/// <summary>
/// Lua tables where a host list or dictionary is taken (a field, a property, a parameter): a sequence (1..#t, raw)
/// becomes a new <see cref="List{T}"/>, any table a new <see cref="Dictionary{TKey, TValue}"/>, converted element by
/// element; a host collection object of the right type passes as itself. A wrong element is a mismatch naming the item.
/// </summary>
internal static class CollectionReader
{
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly Type[] ListTargets =
    [
        typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>), typeof(ICollection<>), typeof(IReadOnlyCollection<>), typeof(IEnumerable<>),
    ];

    private static readonly Type[] DictionaryTargets = [typeof(Dictionary<,>), typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    private static readonly ConcurrentDictionary<Type, bool> accepted = new();

    /// <summary>True when a Lua table can become a value of <paramref name="type"/>.</summary>
    public static bool Accepts(Type type) => accepted.GetOrAdd(type, static t => IsList(t) || IsDictionary(t));

    private static bool IsList(Type type) =>
        type.IsConstructedGenericType && Array.IndexOf(ListTargets, type.GetGenericTypeDefinition()) >= 0;

    private static bool IsDictionary(Type type) =>
        type.IsConstructedGenericType && Array.IndexOf(DictionaryTargets, type.GetGenericTypeDefinition()) >= 0;

    /// <summary>An expression reading the Lua value at <paramref name="index"/> as <paramref name="type"/> (one <see cref="Accepts"/> took).</summary>
    public static Expression Read(Type type, Expression env, Expression L, Expression index)
    {
        var arguments = type.GetGenericArguments();
        var method = IsList(type)
            ? typeof(CollectionReader).GetMethod(nameof(ReadList), Static)!.MakeGenericMethod(type, arguments[0])
            : typeof(CollectionReader).GetMethod(nameof(ReadDictionary), Static)!.MakeGenericMethod(type, arguments[0], arguments[1]);
        return Expression.Call(method, env, L, index);
    }

    /// <summary>Nil gives null; a table a new list of its sequence; a host object of <typeparamref name="TTarget"/> itself.</summary>
    public static TTarget? ReadList<TTarget, T>(LuaEnvironment env, IntPtr L, int index) where TTarget : class
    {
        int type = LuaNative.Type(L, index);
        if (type <= LuaNative.TypeNil) return null;
        string what = Describe(typeof(TTarget));
        if (type != LuaNative.TypeTable) return Existing<TTarget>(env, L, index, what);
        index = LuaNative.AbsIndex(L, index);
        int n = checked((int)LuaNative.RawLength(L, index));
        var list = new List<T>(n);
        if (LuaNative.CheckStack(L, 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        for (int i = 1; i <= n; i++)
        {
            LuaNative.RawGetInteger(L, index, i);
            try { list.Add(Reader<T>.Read(env, L, -1)); }
            catch (ArgumentMismatchException e) { throw Item(index, what, $"item {i}", e); }
            finally { LuaNative.Pop(L, 1); }
        }
        return (TTarget)(object)list;
    }

    /// <summary>Nil gives null; a table a new dictionary of its pairs; a host object of <typeparamref name="TTarget"/> itself.</summary>
    public static TTarget? ReadDictionary<TTarget, TKey, TValue>(LuaEnvironment env, IntPtr L, int index)
        where TTarget : class where TKey : notnull
    {
        int type = LuaNative.Type(L, index);
        if (type <= LuaNative.TypeNil) return null;
        string what = Describe(typeof(TTarget));
        if (type != LuaNative.TypeTable) return Existing<TTarget>(env, L, index, what);
        index = LuaNative.AbsIndex(L, index);
        var dictionary = new Dictionary<TKey, TValue>();
        if (LuaNative.CheckStack(L, 3) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaNative.PushNil(L);
        while (LuaNative.Next(L, index) != 0)
        {
            // Stack: key at -2, value at -1. The key stays for the next step, so readers only read it (never convert it in place).
            TKey key;
            try { key = Reader<TKey>.Read(env, L, -2); }
            catch (ArgumentMismatchException e)
            {
                LuaNative.Pop(L, 2);
                throw Item(index, what, "a key", e);
            }
            try { dictionary[key] = Reader<TValue>.Read(env, L, -1); }
            catch (ArgumentMismatchException e)
            {
                LuaNative.Pop(L, 2);
                throw Item(index, what, $"the value at {key}", e);
            }
            LuaNative.Pop(L, 1);
        }
        return (TTarget)(object)dictionary;
    }

    /// <summary>What a script gives for <paramref name="type"/>, in messages: "table of number", "table of string to table of integer".</summary>
    public static string Describe(Type type)
    {
        if (!Accepts(type)) return Conversions.Describe(type);
        var arguments = type.GetGenericArguments();
        return IsList(type) ? $"table of {Describe(arguments[0])}" : $"table of {Describe(arguments[0])} to {Describe(arguments[1])}";
    }

    private static TTarget Existing<TTarget>(LuaEnvironment env, IntPtr L, int index, string expected) where TTarget : class
    {
        if (env.TryGetObject(L, index, out var value))
        {
            if (value is TTarget target) return target;
            throw new ArgumentMismatchException(index, expected, value!.GetType().Name);
        }
        throw ArgumentMismatchException.At(L, index, expected);
    }

    private static ArgumentMismatchException Item(int index, string what, string where, ArgumentMismatchException inner) =>
        new(index, $"{what} ({where}: {inner.Expected})", inner.Actual);
}
