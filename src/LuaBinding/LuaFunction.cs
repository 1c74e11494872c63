using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

/// <summary>
/// A handle on a Lua function. While any such handle or any delegate made from a Lua function is alive, its environment
/// refuses to be disposed.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnvironment environment, int reference) : base(environment, reference)
    {
    }

    /// <summary>Calls the function with the arguments converted to Lua; returns all its results in their natural host form.</summary>
    /// <exception cref="LuaException">The function raised an error.</exception>
    public object?[] Call(params object?[] args) => Environment.CallFunction(this, args);

    /// <summary>The function as a delegate of type <typeparamref name="T"/>: the arguments go to Lua, the first result comes back.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)Environment.DelegateFor(this, typeof(T));

    // The three steps of a compiled delegate's call; see DelegateFactory.

    internal IntPtr BeginCall(out int top, int argumentCount)
    {
        var L = Environment.EnterState();
        top = LuaNative.GetTop(L);
        if (LuaNative.CheckStack(L, argumentCount + 4) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
        Environment.PushHandler(L);
        Push(L);
        Environment.Depth++;
        return L;
    }

    internal void Finish(IntPtr L, int top, int argumentCount, int resultCount)
    {
        int status = LuaNative.PCall(L, argumentCount, resultCount, top + 1, 0, 0);
        if (status != LuaNative.StatusOk) throw Environment.TakeError(L, status, top);
    }

    internal void EndCall(IntPtr L, int top)
    {
        Environment.Depth--;
        LuaNative.SetTop(L, top);
    }
}
