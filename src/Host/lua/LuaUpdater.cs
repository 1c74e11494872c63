using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;

namespace vorn.framework;

/// <summary>
/// The frame driver: calls the script's <c>GameMain.update(dt, unscaledDt)</c> each frame, <c>GameMain.lateUpdate</c>
/// in the late phase with the same times, and <c>GameMain.fixedUpdate(fixedDt)</c> each fixed step (times in seconds,
/// the engine's; the game clock's pause does not stop them). A Lua error in one of them is logged and handed to
/// <c>GameMain.luaExceptionError(message, traceback)</c>, and the next frame calls again. Main thread only.
/// </summary>
public class LuaUpdater : ScriptComponent
{
    private const string ErrorPrefix = "Unhandled Exception: LuaScriptException: ";

    /// <summary>The shapes the driver converts the <c>GameMain</c> functions into: prepared first, since every game's start needs them.</summary>
    internal static readonly Type[] Shapes = [typeof(Action<float, float>), typeof(Action<float>), typeof(Action<string, string>)];

    /// <summary>What the driver reads Lua values as: <c>GameMain</c>'s table.</summary>
    internal static readonly Type[] Reads = [typeof(LuaTable)];

    private Action<float, float>? luaUpdate;
    private Action<float, float>? luaLateUpdate;
    private Action<float>? luaFixedUpdate;
    private Action<string, string>? luaExceptionError;

    /// <summary>While true the three calls are skipped: the Player stops the game's frames this way while it shows an error.</summary>
    internal bool Suspended { get; set; }

    /// <summary>Whether the script has its own <c>GameMain.luaExceptionError</c>, so it deals with its errors itself.</summary>
    internal bool HandlesErrors => luaExceptionError is not null;

    /// <summary>How many calls have failed so far; with <see cref="LastError"/>, what the Player polls each frame.</summary>
    internal long ErrorCount { get; private set; }

    /// <summary>The error of the last failed call, absent before the first.</summary>
    internal LuaException? LastError { get; private set; }

    /// <summary>The GameMain function of the last failed call: "update", "lateUpdate" or "fixedUpdate".</summary>
    internal string? LastErrorCall { get; private set; }

    /// <summary>Whether <c>luaExceptionError</c> took the last error without raising one of its own.</summary>
    internal bool LastErrorHandled { get; private set; }

    /// <summary>
    /// Takes the four functions from the global table <c>GameMain</c> of <paramref name="luaEnv"/>; a missing field leaves
    /// that call idle. Without a <c>GameMain</c> table the functions already held are kept.
    /// </summary>
    [HostOnly] // the VM manager's: a script refilling or emptying the frame driver would stop or double the game's frames
    public void Restart(LuaEnvironment luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        LuaTable? gameMain;
        try
        {
            gameMain = luaEnv.GetGlobal<LuaTable>("GameMain");
        }
        catch (Exception e) when (e is InvalidCastException or LuaException)
        {
            // A GameMain that is not a table is a script fault: the driver stays as it was, and the log says why.
            Log.LogError("[LuaUpdater Restart] GameMain is not a table: " + e.Message);
            return;
        }
        if (gameMain is null) return;
        try
        {
            luaUpdate = Field<Action<float, float>>(gameMain, "update");
            luaLateUpdate = Field<Action<float, float>>(gameMain, "lateUpdate");
            luaFixedUpdate = Field<Action<float>>(gameMain, "fixedUpdate");
            luaExceptionError = Field<Action<string, string>>(gameMain, "luaExceptionError");
        }
        finally
        {
            gameMain.Dispose();
        }
    }

    /// <summary>The same as <see cref="Restart"/>.</summary>
    [HostOnly]
    public void OnInit(LuaEnvironment luaEnv) => Restart(luaEnv);

    /// <summary>Drops the four functions, so the environment can be disposed; the component stays and its calls do nothing.</summary>
    [HostOnly]
    public void OnDispose()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
        luaExceptionError = null;
    }

    private static T? Field<T>(LuaTable table, string name) where T : Delegate
    {
        try
        {
            return table.Get<T>(name);
        }
        catch (Exception e) when (e is InvalidCastException or LuaException)
        {
            Log.LogError("[LuaUpdater Restart] GameMain." + name + " is not a function: " + e.Message);
            return null;
        }
    }

    protected override void OnUpdate()
    {
        if (luaUpdate is null || Suspended) return;
        try
        {
            luaUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException e)
        {
            Report(e, "update");
        }
    }

    protected override void OnLateUpdate()
    {
        if (luaLateUpdate is null || Suspended) return;
        try
        {
            luaLateUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (LuaException e)
        {
            Report(e, "lateUpdate");
        }
    }

    protected override void OnFixedUpdate()
    {
        if (luaFixedUpdate is null || Suspended) return;
        try
        {
            luaFixedUpdate(Time.FixedDeltaTime);
        }
        catch (LuaException e)
        {
            Report(e, "fixedUpdate");
        }
    }

    protected override void OnDestroy()
    {
        OnDispose();
        base.OnDestroy();
    }

    // An error of the error function itself is not caught here: the engine's hook guard logs it.
    private void Report(LuaException e, string call)
    {
        string trace = e.StackTrace;
        Log.LogError(ErrorPrefix + e.Message + ".lua\n" + trace);
        ErrorCount++;
        LastError = e;
        LastErrorCall = call;
        LastErrorHandled = false;
        luaExceptionError?.Invoke(e.Message, trace);
        LastErrorHandled = luaExceptionError is not null;
    }
}
