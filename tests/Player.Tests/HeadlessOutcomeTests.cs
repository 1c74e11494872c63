/*
 * Runs new games headless with a given Main.lua and checks the exit code, the single line on the
 * error output and the log files. Play makes the game from the template, replaces its script and
 * calls the Player inside the test process. A run with a frame limit goes on to that limit and is
 * judged afterwards, while a run without one must find its own reason to end. Main runs in the
 * first frame, so a run of N frames has N - 1 updates.
 */
using System.Text.RegularExpressions;

namespace Vorn.Player.Tests;

/// <summary>How a headless run ends when the game's scripts fail, and what its log keeps.</summary>
public class HeadlessOutcomeTests
{
    /// <summary>A headless run of a new game with <paramref name="main"/> as its Main.lua; without <paramref name="frames"/> it runs until it ends by itself.</summary>
    private static (int Code, string Error) Play(TempFolder t, string main, int? frames, params string[] more)
    {
        var game = GameTemplate.Create(t["game"]);
        // An empty text keeps the template's own Main.lua, which serves as the game without
        // errors.
        if (main.Length > 0) t.Write("game/Lua/Main.lua", main);
        var error = new StringWriter();
        string[] limit = frames is int n ? ["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];
        int code = PlayerProgram.Run(["--headless", .. limit, "--content", game, "--data-dir", t["data"], .. more], TextWriter.Null, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Fails in each update, but its luaExceptionError takes the error, so no screen stops the game
    /// and the next frame fails again.
    /// </summary>
    private const string Handled = "GameMain = { update = function() error('again') end, luaExceptionError = function() end }\n";
    private const string Quits = "GameMain = { update = function() host.Vorn.Engine.Application.Quit() end }\n";

    /// <summary>
    /// Each case gives a description, Main.lua, the frame limit or null, and the start of the error
    /// line, or null for a run that must succeed. With a limit of 10 there are 9 updates, hence `9
    /// of 9`. The case that fails from its fifth update still succeeds, because four updates ran
    /// before it: a limited run fails when no frame of the game worked.
    /// </summary>
    public static TheoryData<string, string, int?, string?> Outcomes => new()
    {
        { "Main does not compile", "GameMain = {\n", 10, "vorn: the game did not start: Lua/Main.lua:2: unexpected symbol near <eof>" },
        { "Main raises as it runs", "local x = nil\nx.y = 1\n", 10, "vorn: the game did not start: Lua/Main.lua:2: attempt to index a nil value (local 'x')" },
        { "Main requires a module that is not there", "require('Levels')\n", 10, "vorn: the game did not start: Lua/Main.lua:1: module 'Levels' not found" },
        { "every frame fails, handled", Handled, 10,
          "vorn: every frame failed (9 of 9 frames of the game); the last error: Lua/Main.lua:1: again" },
        { "every frame fails, and the screen stops the game", "GameMain = { update = function() error('once') end }\n", 10,
          "vorn: every frame failed (9 of 9 frames of the game); the last error: Lua/Main.lua:1: once" },
        { "some frames ran before the error", "n = 0\nGameMain = { update = function() n = n + 1 if n > 4 then error('late') end end }\n", 10, null },
        { "no error", "", 10, null },
        // Without a frame limit nothing else would end these runs.
        { "Main does not compile, no frame limit", "GameMain = {\n", null, "vorn: the game did not start: Lua/Main.lua:2: unexpected symbol near <eof>" },
        { "Main raises as it runs, no frame limit", "local x = nil\nx.y = 1\n", null, "vorn: the game did not start: Lua/Main.lua:2: attempt to index a nil value (local 'x')" },
        { "every frame fails, handled, no frame limit", Handled, null,
          "vorn: two frames in a row failed, the game handling the errors (a headless run without --frames stops there); the last error: Lua/Main.lua:1: again" },
        { "every frame fails, no frame limit", "GameMain = { update = function() error('once') end }\n", null, "vorn: the game stopped on a script error: Lua/Main.lua:1: once" },
        { "every frame fails from the fifth, with a new error each time, handled, no frame limit",
          "n = 0\nGameMain = { update = function() n = n + 1 if n > 4 then error('late ' .. n) end end, luaExceptionError = function() end }\n", null,
          "vorn: two frames in a row failed, the game handling the errors (a headless run without --frames stops there); the last error: Lua/Main.lua:2: late 6" },
        { "one handled error, then the game quits, no frame limit",
          "n = 0\nGameMain = { update = function() n = n + 1 if n == 2 then error('once') end if n == 4 then host.Vorn.Engine.Application.Quit() end end, luaExceptionError = function() end }\n", null, null },
        { "the game quits, no frame limit", Quits, null, null },
    };

    /// <summary>
    /// Without a limit, two failed frames in a row end a game that handles its errors. If updates
    /// fail from the fifth on, the run stops after the sixth and reports `late 6`. If update 2
    /// alone fails, update 3 breaks the row, and the quit in update 4 ends the run with success.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void AHeadlessRunEndsWithOneLineWhenTheGameNeverRan(string what, string main, int? frames, string? line)
    {
        using var t = new TempFolder();
        var (code, error) = Play(t, main, frames);

        if (line is null)
        {
            Assert.True(code == PlayerProgram.Ok, $"{what}: {error}");
            Assert.Equal("", error);
            return;
        }
        Assert.True(code == PlayerProgram.Failed, $"{what}: exit code {code}");
        // StartsWith allows more text after the expected part, but Single still demands that it is
        // all on one line.
        Assert.StartsWith(line, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Both ways of running must end here: with no limit, a Player that went on without Lua would
    /// hang the test.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(null)]
    public void AGameWithoutItsMainBundleDoesNotStart(int? frames)
    {
        using var t = new TempFolder();
        // Played as it is, the folder of sources has no built bundles, so there is no manifest to start Lua with.
        var (code, error) = Play(t, "", frames, "--no-build");

        Assert.Equal(PlayerProgram.Failed, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vorn: the game did not start: the main bundle ", line);
        Assert.EndsWith("AssetBundles/Android/Android could not be opened; is this a built content folder?", line);
    }

    [Fact]
    public void TheSameErrorEveryFrameIsLoggedOnceThenCounted()
    {
        using var t = new TempFolder();
        Play(t, Handled, 200);

        var log = File.ReadAllText(t["data/log.txt"]);
        // The log keeps Lua's chunk name, `Main:1`, where the console line shows `Lua/Main.lua:1`.
        // The pattern has ERROR directly before the message, so the line that counts the repeats
        // does not match it.
        Assert.Single(Regex.Matches(log, "ERROR Unhandled Exception: LuaScriptException: Main:1: again"));
        // 199 failing frames: the first logged, the other 198 counted when the run ends.
        Assert.Contains("... repeated 198 times: Unhandled Exception: LuaScriptException: Main:1: again", log);
    }

    /// <summary>
    /// The runs share one data folder, where the log of age 0 belongs to the newest run and
    /// LogFiles.Kept older ones stay beside it. Two runs more than Kept are made, so the first
    /// run's log has to go. If Kept were 3, there would be 5 runs: age 0 holds run 5, age 3 holds
    /// run 2, and run 1 is gone.
    /// </summary>
    [Fact]
    public void TheLogKeepsTheLastRunsOnly()
    {
        using var t = new TempFolder();
        GameTemplate.Create(t["game"]);
        for (int run = 1; run <= LogFiles.Kept + 2; run++)
        {
            // Main writes the run's number as it loads, in the first frame, so two frames are
            // enough to get it into the log.
            t.Write("game/Lua/Main.lua", $"host.Vorn.Engine.EngineLog.Info('run {run}')\n");
            Assert.Equal(PlayerProgram.Ok, PlayerProgram.Run(["--headless", "--frames", "2", "--content", t["game"], "--data-dir", t["data"]], TextWriter.Null, TextWriter.Null));
        }

        for (int age = 0; age <= LogFiles.Kept; age++)
        {
            var log = File.ReadAllText(Path.Combine(t["data"], LogFiles.Name(age)));
            Assert.Contains($"run {LogFiles.Kept + 2 - age}", log);
            // One match per file shows that a run starts a new log instead of adding to the
            // previous one.
            Assert.Single(Regex.Matches(log, "run \\d"));
        }
        // The next older name must not exist, or the folder would gain a file with each run.
        Assert.False(File.Exists(Path.Combine(t["data"], LogFiles.Name(LogFiles.Kept + 1))));
    }
}
