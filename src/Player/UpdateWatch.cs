using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Player;

/// <summary>
/// Tells, before a frame, whether the frame will call the game's <c>GameMain.update</c>: once a VM manager has started
/// the game (required "Main" and attached the frame driver, which took <c>GameMain</c>'s functions then), every frame
/// after does, when <c>GameMain.update</c> was a function. The script's table is read once, when the game starts.
/// </summary>
internal sealed class UpdateWatch(HostContext host)
{
    private bool? calls;

    public bool CallsUpdate()
    {
        if (calls is bool known) return known;
        foreach (var manager in host.LuaManagers)
        {
            if (!manager.HasGameStart || manager.GetLuaEnv() is not { } env) continue;
            calls = HasUpdate(env);
            return calls.Value;
        }
        return false;
    }

    private static bool HasUpdate(LuaEnvironment env)
    {
        try
        {
            using var gameMain = env.GetGlobal<LuaTable>("GameMain");
            if (gameMain is null) return false;
            var update = gameMain.Get<object>("update");
            (update as IDisposable)?.Dispose();
            return update is LuaFunction;
        }
        catch (Exception e) when (e is InvalidCastException or LuaException) { return false; }
    }
}
