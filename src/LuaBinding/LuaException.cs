namespace Vorn.LuaBinding;

/// <summary>
/// A Lua error, as it reaches the host: <see cref="Exception.Message"/> is the Lua message and
/// <see cref="StackTrace"/> the Lua traceback taken where the error was raised. When a host exception caused it (a host
/// function failing inside the Lua call), that exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string luaStackTrace, Exception? innerException = null)
        : base(message, innerException) => LuaStackTrace = luaStackTrace;

    /// <summary>The Lua traceback ("stack traceback:\n\t..."), empty when the error came before any Lua code ran (a syntax error).</summary>
    public string LuaStackTrace { get; }

    public override string StackTrace => LuaStackTrace;
}
