using Vorn.LuaBinding.Marshalling;
using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

/// <summary>
/// A handle on a Lua table. Reads and writes go through Lua's indexing (metamethods included), as protected calls:
/// an error in a metamethod comes back as a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnvironment environment, int reference) : base(environment, reference)
    {
    }

    /// <summary>
    /// The field converted to <typeparamref name="T"/>: a table, a function shape (delegate), a number, ...; default when
    /// nil. A table given for a <see cref="List{T}"/> or a plain record (a struct, or a class with a public parameterless
    /// constructor and public fields) becomes a new one filled from it, fields matched by name.
    /// </summary>
    /// <exception cref="InvalidCastException">The value cannot become a <typeparamref name="T"/>.</exception>
    public T? Get<T>(string key) => Environment.TableGet<T>(this, key, 0);

    /// <inheritdoc cref="Get{T}(string)"/>
    public T? Get<T>(long key) => Environment.TableGet<T>(this, null, key);

    public void Set(string key, object? value) => Environment.TableSet(this, key, 0, value);

    public void Set(long key, object? value) => Environment.TableSet(this, null, key, value);

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The border of the sequence part (Lua's raw #t).</summary>
    public long Length
    {
        get
        {
            var L = Environment.EnterState();
            int top = LuaNative.GetTop(L);
            Push(L);
            long n = (long)LuaNative.RawLength(L, -1);
            LuaNative.SetTop(L, top);
            return n;
        }
    }

    /// <summary>A snapshot of the table's raw contents, keys and values in their natural host form.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => Environment.TablePairs(this);
}
