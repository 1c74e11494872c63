using Vorn.TestSupport;

namespace Vorn.Player.Tests;

/// <summary>
/// The built Player in a child process, ended the hard ways: a polite kill while the game's script loops for ever, while
/// the main thread waits on the network, or while a finalizer loops at shutdown, and a run whose log file is on a full
/// disk. Whatever happens it ends with its preferences saved and either exit code 0 or exit code 1 with one "vorn: " line,
/// never a stack trace.
/// </summary>
public sealed class CleanEndTests
{
    private const string NoServer = "http://127.0.0.1:9/none";

    private static string[] Args(TempFolder t, string game, string server = NoServer) =>
        ["--headless", "--content", game, "--data-dir", t["data"], "--server", server];

    private static void AssertNoStackTrace(ChildPlayer player) =>
        Assert.False(player.Errors.Concat(player.Output).Any(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)), player.Transcript);

    [PosixFact]
    public void A_polite_kill_while_the_script_loops_for_ever_interrupts_it_and_the_run_ends_cleanly()
    {
        using var t = new TempFolder();
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            E.Preferences.SetString("state", "started")
            GameMain = { update = function()
              E.EngineLog.Info("game: looping")
              while true do end
            end }
            """);
        using var player = new ChildPlayer(Args(t, game));
        player.WaitForOutput("game: looping");

        player.Terminate();

        Assert.True(player.WaitForExit() == PlayerProgram.Ok, player.Transcript);
        Assert.Contains("vorn: SIGTERM: the run stops after this frame; a second signal ends it at once", player.Output);
        Assert.Contains(player.Errors, l => l.StartsWith("warning: the game made no progress", StringComparison.Ordinal));
        Assert.Contains(player.Errors, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("interrupted"));
        Assert.DoesNotContain(player.Errors, l => l.StartsWith("vorn: ", StringComparison.Ordinal));
        AssertNoStackTrace(player);
        Assert.Equal("started", SavedPreferences.In(t["data"]).GetString("state"));
        Assert.Contains("interrupted", File.ReadAllText(t["data/log.txt"]));
    }

    /// <summary>The main thread waits inside the host for a server that never answers: no Lua code runs to be interrupted.</summary>
    [PosixTheory]
    [InlineData(1, "the run did not stop within 5 s of the signal")]
    [InlineData(2, "a second SIGTERM ended the run before it could stop")]
    public void A_main_thread_that_never_comes_back_is_ended_by_a_second_signal_or_the_grace_period(int signals, string reason)
    {
        using var t = new TempFolder();
        using var server = new LoopbackServer((_, reply) => reply.Hang());
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            local F = host.vorn.framework
            GameMain = { update = function()
              E.Preferences.SetString("state", "waiting")
              E.EngineLog.Info("game: waiting")
              E.WebRequest.Get(F.HttpRequest.Inst.ServerUrl .. "/hang"):SendAndWait()
            end }
            """);
        using var player = new ChildPlayer(Args(t, game, server.Url("/game")));
        player.WaitForOutput("game: waiting");
        // Stuck for certain: the request is at the server, and the thread that sent it waits for its answer.
        SpinWait.SpinUntil(() => server.Requests.Count > 0, ChildPlayer.Bound);

        player.Terminate();
        // Signals sent before the first is handled arrive as one.
        if (signals == 2)
        {
            player.WaitForOutput("vorn: SIGTERM: the run stops after this frame");
            player.Terminate();
        }

        Assert.True(player.WaitForExit() == PlayerProgram.Failed, player.Transcript);
        var line = Assert.Single(player.Errors, l => l.StartsWith("vorn: ", StringComparison.Ordinal));
        Assert.Equal($"vorn: {reason}; preferences saved", line);
        AssertNoStackTrace(player);
        Assert.Equal("waiting", SavedPreferences.In(t["data"]).GetString("state"));
    }

    [PosixFact]
    public void A_polite_kill_while_a_finalizer_loops_at_shutdown_interrupts_it_and_the_run_ends_cleanly()
    {
        using var t = new TempFolder();
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            -- Kept to the end: closing the state runs it, and it never returns by itself.
            forever = setmetatable({}, { __gc = function() while true do end end })
            GameMain = { update = function()
              E.Preferences.SetString("state", "quitting")
              E.EngineLog.Info("game: quitting")
              E.Application.Quit()
            end }
            """);
        using var player = new ChildPlayer(Args(t, game));
        player.WaitForOutput("game: quitting");

        player.Terminate();

        Assert.True(player.WaitForExit() == PlayerProgram.Ok, player.Transcript);
        Assert.Contains(player.Errors, l => l.StartsWith("warning: the game made no progress", StringComparison.Ordinal) && l.EndsWith("its Lua code is interrupted"));
        Assert.DoesNotContain(player.Errors, l => l.StartsWith("vorn: ", StringComparison.Ordinal));
        AssertNoStackTrace(player);
        Assert.Equal("quitting", SavedPreferences.In(t["data"]).GetString("state"));
    }

    [FullDiskFact]
    public void With_the_log_file_on_a_full_disk_the_run_goes_on_without_it_and_the_old_save_stays_whole()
    {
        using var t = new TempFolder();
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            local best = E.Preferences.GetInt("best", -1)
            E.Preferences.SetInt("seen", best)
            E.Preferences.SetInt("runs", E.Preferences.GetInt("runs", 0) + 1)
            local frames = 0
            GameMain = {
              update = function()
                frames = frames + 1
                E.EngineLog.Info("game: frame " .. frames)
                if frames == 2 then error("a script fault") end
                if frames == 5 then E.Application.Quit() end
              end,
              -- The game deals with its own faults, so the run goes on.
              luaExceptionError = function() end,
            }
            """);
        // A save from an earlier run, and a log file that fails every write with "no space left on device".
        t.Write("data/prefs.json", """{ "best": { "type": "int", "value": 42 }, "runs": { "type": "int", "value": 1 } }""");
        var slot = t.Write("data/gameData/slot1", "an earlier run's save");
        File.CreateSymbolicLink(t["data/log.txt"], FullDiskFactAttribute.Device);
        using var player = new ChildPlayer(Args(t, game));

        Assert.True(player.WaitForExit() == PlayerProgram.Ok, player.Transcript);
        var dropped = Assert.Single(player.Errors, l => l.Contains("log sink"));
        Assert.StartsWith("error: log sink FileLogSink failed (IOException: No space left on device", dropped);
        Assert.DoesNotContain(player.Errors, l => l.StartsWith("vorn: ", StringComparison.Ordinal));
        AssertNoStackTrace(player);
        // The console still has the whole log: the game's lines and its fault.
        Assert.Contains(player.Output, l => l == "game: frame 5");
        Assert.Contains(player.Errors, l => l.Contains("a script fault"));
        var saved = SavedPreferences.In(t["data"]);
        Assert.Equal((42, 42, 2), (saved.GetInt("best"), saved.GetInt("seen"), saved.GetInt("runs")));
        Assert.Equal("an earlier run's save", File.ReadAllText(slot));
        // A log.txt someone linked elsewhere is written through, not moved aside with the earlier runs' logs.
        Assert.Equal(FullDiskFactAttribute.Device, new FileInfo(t["data/log.txt"]).LinkTarget);
    }
}
