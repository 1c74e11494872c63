/*
 * Checks what a player sees and can do after a Lua script fails: the error screen, its keys, the
 * game's own error function and a Main that does not compile. The tests drive a whole game through
 * SessionGame, stepping frames by hand, then read the session's screen, the Lua globals and the
 * error counts. Four of the five share one failing script, so they share its arithmetic too: Main
 * runs in frame 1, updates begin in frame 2, and the third update, in frame 4, fails.
 */
using Vorn.Engine;

namespace Vorn.Player.Tests;

public class ErrorScreenTests
{
    private static Dictionary<string, string> Main(string main) => new() { ["Lua/Main.lua"] = main };

    // Counts its updates in a global, and fails in update from frame 3 on while "fail" is true.
    private const string FailingUpdate = """
        local E = host.Vorn.Engine
        updates = (updates or 0)
        fail = true
        GameMain = {}
        function GameMain.update(dt)
          updates = updates + 1
          if fail and updates >= 3 then
            local t = nil
            return t.x
          end
        end
        """;

    [Fact]
    public void AnErrorTheGameDoesNotHandleStopsItsFramesAndShowsWhereItHappened()
    {
        using var game = new SessionGame(Main(FailingUpdate), watch: false);

        game.Step(10);

        var screen = game.Session.Screen;
        Assert.True(screen.Visible);
        Assert.Equal("Script error in GameMain.update", screen.Heading);
        Assert.Contains("Lua/Main.lua:9: attempt to index a nil value (local 't')", screen.Shown);
        Assert.Contains("9 |  return t.x", screen.Shown);
        Assert.Contains("Lua/Main.lua:9: in function <Lua/Main.lua:5>", screen.Shown);
        Assert.DoesNotContain("host binding", screen.Report);
        Assert.DoesNotContain(".lua.lua", screen.Report);
        // The update that failed was the game's last: its frames stopped, and so did its time.
        Assert.Equal(3L, game.Global<long>("updates"));
        Assert.Equal(0f, Time.TimeScale);
        // Seven frames count as failed below, yet one error is recorded, because the stopped
        // frames run no script that could raise another.
        Assert.Single(game.Errors);
        // Main runs at the end of the first frame, so updates start with the second: the fourth frame failed, and the six after it were stopped.
        Assert.Equal(7, game.Session.FailedFrames);
    }

    [Fact]
    public void TheScreensKeysCopyTheTextRestartTheGameAndQuit()
    {
        using var game = new SessionGame(Main(FailingUpdate), watch: false);
        game.Step(5);
        Assert.True(game.Session.Screen.Visible);

        game.Input.Tap(ErrorScreen.CopyKey);
        game.Step();
        var copied = File.ReadAllText(game.Folder["data/error.txt"]);
        Assert.StartsWith("Script error in GameMain.update\nLua/Main.lua:9: attempt to index a nil value (local 't')\n9 |  return t.x\n", copied);
        Assert.Contains("stack traceback:\n  Lua/Main.lua:9:", copied);
        Assert.Contains("No clipboard here: the text is in", game.Session.Screen.Status);

        // A restart runs Main afresh in a new VM: the count starts again, and the fix made meanwhile holds.
        game.Edit("Lua/Main.lua", FailingUpdate.Replace("fail = true", "fail = false"));
        game.Input.Tap(ErrorScreen.ReloadKey);
        game.Step();
        Assert.False(game.Session.Screen.Visible);
        game.Step(10);
        Assert.False(game.Session.Screen.Visible);
        // Ten steps give nine updates, as Main takes the first. Passing 3 without an error shows
        // that the edited script is the one running.
        Assert.Equal(9L, game.Global<long>("updates"));
        // The failure had set the scale to 0, so the restart has to put it back or the new game's
        // time would stand still.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m.StartsWith("vorn: restarted from scene \"Boot\" (R was pressed)", StringComparison.Ordinal));
        Assert.Single(game.Runtime.Components.Live(typeof(ErrorScreen)));
        Assert.Single(game.Runtime.Components.Live(typeof(vorn.framework.LuaManager)));

        // With the screen hidden its keys must do nothing, or a game using the same key would
        // quit. The failing script is then put back to bring the screen up, and the same key
        // quits.
        game.Input.Tap(ErrorScreen.QuitKey);
        game.Step();
        Assert.False(game.Runtime.QuitRequested);
        game.Edit("Lua/Main.lua", FailingUpdate);
        game.Session.Restart("a test");
        game.Step(5);
        game.Input.Tap(ErrorScreen.QuitKey);
        game.Step();
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void AGameWithItsOwnErrorFunctionKeepsRunning()
    {
        using var game = new SessionGame(Main(FailingUpdate + "\nreported = 0\nfunction GameMain.luaExceptionError(message) reported = reported + 1 end\n"), watch: false);

        game.Step(10);

        Assert.False(game.Session.Screen.Visible);
        Assert.Equal(9L, game.Global<long>("updates"));
        // Updates 3 to 9 fail, which makes 7 reports. The 7 failed frames are real failures here,
        // not one failure and six stopped frames.
        Assert.Equal(7L, game.Global<long>("reported"));
        Assert.Equal(7, game.Session.FailedFrames);
        Assert.Equal("Lua/Main.lua:9: attempt to index a nil value (local 't')", game.Session.LastError);
    }

    [Fact]
    public void AnErrorFunctionThatFailsItselfLeavesTheErrorUnhandled()
    {
        using var game = new SessionGame(Main(FailingUpdate + "\nfunction GameMain.luaExceptionError() error('the handler broke') end\n"), watch: false);

        game.Step(6);

        Assert.True(game.Session.Screen.Visible);
        // Six frames would have given five updates, so a count of 3 shows that the frames stopped
        // at the first failure.
        Assert.Equal(3L, game.Global<long>("updates"));
    }

    [Fact]
    public void AMainThatDoesNotLoadShowsTheCompilersMessage()
    {
        using var game = new SessionGame(Main("GameMain = {}\nfunction GameMain.update()\n  if true then\nend\n"), watch: false);

        game.Step(3);

        var screen = game.Session.Screen;
        Assert.True(screen.Visible);
        Assert.StartsWith("Script error while the game started", screen.Heading);
        Assert.Contains("Lua/Main.lua:5: 'end' expected (to close 'function' at line 2) near <eof>", screen.Shown);
        Assert.DoesNotContain("stack traceback", screen.Shown);
    }
}
