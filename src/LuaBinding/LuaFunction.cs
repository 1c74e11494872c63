using Vorn.LuaBinding.Native;

namespace Vorn.LuaBinding;

/// <summary>
/// A handle on a Lua function. Once its environment is disposed the handle is inert: calling it (or a delegate made from
/// it) throws <see cref="ObjectDisposedException"/>.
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

    // The three steps of a compiled delegate's call; see DelegateFactory. At the top level of the main thread the
    // environment's resident message handler (stack slot 1) serves, so a call needs no extra push, pop or stack check.

    /// <summary>Pushes the function (and a handler, when nested); <paramref name="handler"/> is the handler's stack index.</summary>
    internal IntPtr BeginCall(out int top, out int handler, int argumentCount)
    {
        var env = Environment;
        var L = env.EnterState();
        top = LuaNative.GetTop(L);
        if (env.Depth == 0 && L == env.MainState && argumentCount < 16)
        {
            handler = 1;
        }
        else
        {
            if (LuaNative.CheckStack(L, argumentCount + 4) == 0) throw new LuaException("stack overflow (too many nested calls)", "");
            env.PushHandler(L);
            handler = top + 1;
        }
        Push(L);
        env.Depth++;
        return L;
    }

    internal void Finish(IntPtr L, int top, int handler, int argumentCount, int resultCount)
    {
        var env = Environment;
        int guarded = env.Guard(1);
        int status = LuaNative.PCall(L, argumentCount, resultCount, handler, 0, 0);
        env.Guard(guarded);
        if (status != LuaNative.StatusOk) throw Environment.TakeError(L, status, top);
    }

    /// <summary>Stack index of the first result of the call begun at <paramref name="top"/>.</summary>
    internal static int FirstResult(int top, int handler) => handler == 1 ? top + 1 : top + 2;

    internal void EndCall(IntPtr L, int top)
    {
        Environment.LeaveLua();
        if (LuaNative.GetTop(L) != top) LuaNative.SetTop(L, top);
    }
}
