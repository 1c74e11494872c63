/*
 * Adds a __pairs metamethod to the metatables of reachable collection types. AddCollectionPairs
 * compiles the Lua chunk the first time such a metatable is made and keeps the function in one
 * registry slot, which the environment's later collection metatables share. When a script calls
 * pairs, that function calls back into PushEntries, which copies the elements into one flat Lua
 * table. The closure it returns then steps through the table without calling the host again.
 */
using System.Collections;
using System.Collections.Concurrent;
using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

// pairs over host lists and dictionaries: a list gives (index from 0, element), a dictionary (key, value), from a
// snapshot taken when the loop starts, so the loop may change the collection and the host never enumerates while Lua runs.
public sealed unsafe partial class LuaEnvironment
{
    /// <summary>
    /// A failed call gives the marker and then the message, so n is the error text in that case.
    /// The closure stops on n and not on a nil value, so a null element still gives its index. With
    /// i = 0 it reads slots 1 and 2, with i = 1 slots 3 and 4.
    /// </summary>
    private const string CollectionPairsSource = """
        local FAIL, entries = ...
        local error = error
        return function(self)
          local list, n = entries(self)
          if list == FAIL then error(n, 2) end
          local i = 0
          return function()
            if i >= n then return nil end
            local k, v = list[2 * i + 1], list[2 * i + 2]
            i = i + 1
            return k, v
          end, self, nil
        end
        """;

    /// <summary>
    /// Static because the answer depends on the type alone, so environments can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> walkable = new();

    /// <summary>
    /// Per environment, because the reference indexes this state's own registry.
    /// </summary>
    private int collectionPairsRef = LuaNative.NoRef;

    /// <summary>True for the collections pairs walks: every list, set and dictionary (a type with a Count of elements).</summary>
    internal static bool IsWalkable(Type type) => walkable.GetOrAdd(type, static t =>
        t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t)
        && (typeof(ICollection).IsAssignableFrom(t) || t.GetInterfaces().Append(t).Any(IsGenericCollection)));

    /// <summary>
    /// The constructed check comes first because GetGenericTypeDefinition throws for a non-generic
    /// type.
    /// </summary>
    private static bool IsGenericCollection(Type face) =>
        face.IsConstructedGenericType && (face.GetGenericTypeDefinition() == typeof(ICollection<>) || face.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));

    /// <summary>Gives the object metatable at the top of the stack a <c>__pairs</c> when the binding's objects are collections.</summary>
    private void AddCollectionPairs(IntPtr L, TypeBinding binding)
    {
        if (!binding.Reachable || !IsWalkable(binding.Type)) return;
        // Runs before anything is pushed here and restores the stack top, so the metatable is on
        // top again for the RawSet below.
        if (collectionPairsRef == LuaNative.NoRef) collectionPairsRef = MakeCollectionPairs(L);
        if (LuaNative.CheckStack(L, 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaNative.PushString(L, "__pairs");
        LuaNative.RawGetInteger(L, LuaNative.RegistryIndex, collectionPairsRef);
        // Pops key and value, leaving the metatable on top, where MakeMetatable takes its
        // reference.
        LuaNative.RawSet(L, -3);
    }

    private int MakeCollectionPairs(IntPtr L)
    {
        int top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        PushHandler(L);
        var source = System.Text.Encoding.UTF8.GetBytes(CollectionPairsSource);
        // The leading = makes Lua show the chunk name as written, and mode t accepts source text
        // only.
        int status;
        fixed (byte* p = source)
        fixed (byte* name = "=host binding\0"u8)
        fixed (byte* mode = "t\0"u8)
            status = LuaNative.LoadBuffer(L, p, (nuint)source.Length, name, mode);
        if (status != LuaNative.StatusOk)
        {
            // Read the message before SetTop drops it from the stack.
            string message = LuaNative.ToText(L, -1) ?? "the collection walk failed to load";
            LuaNative.SetTop(L, top);
            throw new LuaException(message, "");
        }
        // Pushed in the order the chunk unpacks them: FAIL, then entries.
        LuaNative.PushLightUserdata(L, NativeEntry.FailMarker);
        PushCallable(L, new NativeBody("pairs", static (env, state) => env.PushEntries(state)));
        ProtectedCall(L, 2, 1, top);
        int reference = LuaNative.Ref(L, LuaNative.RegistryIndex);
        LuaNative.SetTop(L, top);
        return reference;
    }

    /// <summary>entries(collection): a table { key1, value1, key2, value2, ... } and the number of entries.</summary>
    private int PushEntries(IntPtr L)
    {
        if (!TryGetObject(L, 1, out var value) || value is not IEnumerable items)
            throw new BindingException($"bad argument #1 to 'pairs' (host collection expected, got {LuaNative.TypeName(LuaNative.Type(L, 1))})");
        // Only a size hint: a collection without ICollection starts at 0 and the table grows. The
        // count returned to Lua is n, taken from the walk itself.
        int count = value is ICollection sized ? sized.Count : 0;
        if (LuaNative.CheckStack(L, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
        LuaNative.CreateTable(L, 2 * count, 0);
        // An absolute index, since SetEntry pushes values above the table.
        int table = LuaNative.GetTop(L);
        long n = 0;
        if (value is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary) SetEntry(L, table, n++, entry.Key, entry.Value);
        }
        else
        {
            // Pairs are split only when the collection itself is a dictionary; a list of
            // KeyValuePair gives index and whole pair.
            bool keyed = IsGenericDictionary(value.GetType());
            foreach (var item in items)
            {
                if (keyed && item is not null && KeyValue.Of(item.GetType()) is { } pair) SetEntry(L, table, n, pair.Key(item), pair.Value(item));
                else SetEntry(L, table, n, n, item);
                n++;
            }
        }
        LuaNative.PushInteger(L, n);
        return 2;
    }

    private static bool IsGenericDictionary(Type type) => type.GetInterfaces().Any(face => face.IsConstructedGenericType
        && (face.GetGenericTypeDefinition() == typeof(IDictionary<,>) || face.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));

    /// <summary>
    /// Entry n takes slots 2n + 1 and 2n + 2, so entry 3 fills 7 and 8. Each RawSetInteger pops its
    /// value, which keeps the stack level across the loop.
    /// </summary>
    private void SetEntry(IntPtr L, int table, long n, object? key, object? value)
    {
        Push(L, key);
        LuaNative.RawSetInteger(L, table, 2 * n + 1);
        Push(L, value);
        LuaNative.RawSetInteger(L, table, 2 * n + 2);
    }

    /// <summary>The key and value readers of a <see cref="KeyValuePair{TKey, TValue}"/> type, for dictionaries that are only generic.</summary>
    private sealed record KeyValue(Func<object, object?> Key, Func<object, object?> Value)
    {
        /// <summary>
        /// Null results are cached too, so a type that is no pair is examined once and then found
        /// by lookup.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, KeyValue?> known = new();

        public static KeyValue? Of(Type type) => known.GetOrAdd(type, static t =>
        {
            if (!t.IsConstructedGenericType || t.GetGenericTypeDefinition() != typeof(KeyValuePair<,>)) return null;
            var key = t.GetProperty("Key")!;
            var value = t.GetProperty("Value")!;
            return new KeyValue(o => key.GetValue(o), o => value.GetValue(o));
        });
    }
}
