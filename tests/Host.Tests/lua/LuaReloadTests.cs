/*
 * Checks how changed Lua modules are swapped into a running game, and what the manager and its
 * frame driver report when scripts fail. The reload tests boot through Started, overwrite a script
 * with Ro, call Manager.Reload and then look at the result, often after another frame because said
 * changes only when update runs. Results come back through Lua globals: said holds the latest
 * greeting and reloads records the onReload calls. The last two tests build their own Main to
 * provoke errors.
 */
using Vorn.Engine;
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

/// <summary>What the VM manager and the frame driver tell whoever boots the game, and the manager's reload of changed modules.</summary>
public sealed class LuaReloadTests
{
    /// <summary>
    /// Main can run again on a reload, so GameMain and reloads use "or {}" to keep their tables
    /// while said starts over at nil. update captures Words as a local, so it sees a reloaded
    /// greeting only if the module's table itself is kept.
    /// </summary>
    private const string Game = """
        local Words = require("Words")
        GameMain = GameMain or {}
        said = nil
        reloads = reloads or {}
        function GameMain.update() said = Words.greeting() end
        function GameMain.onReload(modules, scene) reloads[#reloads + 1] = table.concat(modules, ",") .. "|" .. tostring(scene) end
        """;

    /// <summary>
    /// Doubled braces give Lua a plain {} from the interpolated string. The text goes unescaped
    /// into a single-quoted Lua string, so it must hold no quote or backslash.
    /// </summary>
    private static string Words(string text) => $"local W = {{}} function W.greeting() return '{text}' end return W";

    /// <summary>
    /// One frame has run on return, so said already holds "hello". ui/Menu is written but not
    /// required, which leaves it unloaded until a test asks for it. The caller must dispose the
    /// host.
    /// </summary>
    private static LuaHost Started()
    {
        var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", Game);
        h.Ro("LuaScripts/Words.lua.txt", Words("hello"));
        h.Ro("LuaScripts/ui/Menu.lua.txt", "return { title = 'menu' }");
        h.Start();
        h.Steps(1);
        return h;
    }

    /// <summary>
    /// Each entry reads "modules|scene", and a missing scene prints as nil, so reloading Words
    /// without a scene gives "Words|nil". Lua arrays count from 1, hence the range.
    /// </summary>
    private static string Reloads(LuaHost h)
    {
        using var t = h.Global<LuaTable>("reloads")!;
        return string.Join(" ", Enumerable.Range(1, (int)t.Length).Select(i => t.Get<string>(i)));
    }

    [Fact]
    public void A_reloaded_module_keeps_its_table_so_what_holds_it_sees_the_new_functions()
    {
        using var h = Started();
        Assert.Equal("hello", h.Global<string>("said"));
        // held takes its own reference before the reload. The later == then tests identity, since
        // plain Lua tables are equal only when they are the same object.
        h.Manager.SafeDoString("held = require('Words')");

        h.Ro("LuaScripts/Words.lua.txt", Words("hello again"));
        var names = h.Manager.Reload(["Words", "ui/Menu", "Never"], null);
        h.Steps(1);

        // ui.Menu was never required, so it waits for its first require; Never is no module at all.
        Assert.Equal(["Words"], names);
        Assert.Equal("hello again", h.Global<string>("said"));
        Assert.True(h.Env.DoString("return held == require('Words')", "chunk") is [true]);
        Assert.Equal("Words|nil", Reloads(h));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_module_required_with_dots_is_found_by_its_path_and_the_scene_reaches_onReload()
    {
        using var h = Started();
        h.Manager.SafeDoString("menu = require('ui.Menu')");
        h.Ro("LuaScripts/ui/Menu.lua.txt", "return { title = 'new menu' }");

        // The name goes in with a slash and comes back with a dot, the form under which require
        // loaded it.
        Assert.Equal(["ui.Menu"], h.Manager.Reload(["ui/Menu"], "Level"));
        Assert.Equal("new menu", h.Env.DoString("return menu.title", "chunk")[0]);
        Assert.Equal("ui.Menu|Level", Reloads(h));
    }

    [Fact]
    public void Reloading_Main_runs_it_again_and_the_driver_takes_its_new_functions()
    {
        using var h = Started();
        h.Ro("LuaScripts/Main.lua.txt", Game.Replace("said = Words.greeting()", "said = 'from the new Main'"));

        Assert.Equal(["Main"], h.Manager.Reload(["Main"], null));
        h.Steps(1);

        Assert.Equal("from the new Main", h.Global<string>("said"));
    }

    [Fact]
    public void A_module_that_fails_to_reload_keeps_its_old_self_and_is_reloaded_by_the_next_change()
    {
        using var h = Started();
        h.Ro("LuaScripts/Words.lua.txt", "local W = {\n");

        var e = Assert.Throws<LuaException>(() => h.Manager.Reload(["Words"], null));
        Assert.Contains("Words:2:", e.Message);
        Assert.StartsWith("Lua exception : ", Assert.Single(h.Errors));
        h.Steps(1);
        Assert.Equal("hello", h.Global<string>("said"));

        // The failed attempt must leave Words reloadable, otherwise the next call would not list
        // it.
        h.Ro("LuaScripts/Words.lua.txt", Words("fixed"));
        Assert.Equal(["Words"], h.Manager.Reload(["Words"], null));
        h.Steps(1);
        Assert.Equal("fixed", h.Global<string>("said"));
    }

    [Fact]
    public void The_error_that_kept_Main_from_loading_is_kept()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "GameMain = {");
        h.Start();
        // A syntax error in Main does not escape from Start. It is held in MainError, while
        // StartFailure stays null.
        var error = Assert.IsType<LuaException>(h.Manager.MainError);
        Assert.Contains("Main:1:", error.Message);
        Assert.Null(h.Manager.StartFailure);

        using var good = Started();
        Assert.Null(good.Manager.MainError);
    }

    [Fact]
    public void The_driver_counts_failed_calls_says_which_and_whether_the_game_took_them_and_can_be_stopped()
    {
        using var h = new LuaHost();
        // The counter in the message tells which call failed last: "update 2" after two frames.
        // lateUpdate fails only once handle is set, so the third frame adds two errors.
        h.Ro("LuaScripts/Main.lua.txt", """
            n = 0
            GameMain = { update = function() n = n + 1 error('update ' .. n) end }
            function GameMain.lateUpdate() if handle then error('late') end end
            """);
        h.Start();
        var driver = h.Manager.Updater!;
        Assert.False(driver.HandlesErrors);

        h.Steps(2);
        Assert.Equal((2L, "update", false), (driver.ErrorCount, driver.LastErrorCall, driver.LastErrorHandled));
        Assert.Contains("update 2", driver.LastError!.Message);

        h.Manager.SafeDoString("handle = true function GameMain.luaExceptionError() end");
        // The error function was defined after the driver started, and HandlesErrors is true once
        // Restart has run. The count survives the restart: 2 + 2 = 4.
        driver.Restart(h.Env);
        h.Steps(1);
        Assert.True(driver.HandlesErrors);
        Assert.Equal((4L, "lateUpdate", true), (driver.ErrorCount, driver.LastErrorCall, driver.LastErrorHandled));

        driver.Suspended = true;
        h.Steps(3);
        Assert.Equal(3L, h.Global<long>("n"));
        Assert.Equal(4L, driver.ErrorCount);
    }
}
