/*
 * Plays short games headless through the Player's own entry point with a stats file asked for,
 * then parses that file and checks it. Each test builds its content, data folder and stats path
 * inside one temporary folder, and the shared helper turns the run into an exit code and its error
 * text. Frame counts are compared exactly because the run's length and warm-up fix them, while
 * times and allocations are only checked for sign and order. One test makes the write itself fail
 * and checks what the run reports and still saves.
 */
using System.Text.Json;

namespace Vorn.Player.Tests;

/// <summary>--stats FILE: the JSON summary a run writes at exit. The figures are the machine's; only their shape and sense are checked.</summary>
public sealed class RunStatsTests
{
    /// <summary>
    /// Must stay above RunStats.WarmUpFrames: with no steady frames the allocation and frame time
    /// figures are null, and reading them as numbers would throw.
    /// </summary>
    private const int Frames = 40;

    /// <summary>
    /// Standard output is dropped, but error output is kept, so a test can demand that a good run
    /// wrote nothing there.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = PlayerProgram.Run(args, new StringWriter(), error, [typeof(PlayerProbe).Assembly]);
        return (code, error.ToString());
    }

    [Fact]
    public void A_Lua_game_gets_its_frames_allocations_collections_frame_times_and_start_times()
    {
        using var t = new TempFolder();
        // The script notes the frame its update first ran in, which the summary must name too.
        var game = LuaGame.Create(t, """
            local E = host.Vorn.Engine
            GameMain = { update = function()
              if not E.Preferences.HasKey("first") then E.Preferences.SetInt("first", E.Time.FrameCount) end
            end }
            """);

        var (code, error) = Run("--headless", "--frames", Frames.ToString(), "--content", game, "--data-dir", t["data"], "--server", "http://127.0.0.1:9/none", "--stats", t["out/stats.json"]);

        // Code and text are compared as one pair, so a failed run shows its error message in the
        // assertion and not just a number.
        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(t["out/stats.json"]));
        var s = doc.RootElement;
        Assert.Equal(Frames, s.GetProperty("frames").GetInt32());
        Assert.Equal(RunStats.WarmUpFrames, s.GetProperty("warmUpFrames").GetInt32());
        Assert.Equal(Frames - RunStats.WarmUpFrames, s.GetProperty("steadyFrames").GetInt32());
        Assert.True(s.GetProperty("bytesAllocatedPerFrame").GetDouble() >= 0);
        var collections = s.GetProperty("collections");
        // EnumerateObject follows the order in the file, so this fixes the order of the
        // generations as well as their names.
        Assert.Equal(["gen0", "gen1", "gen2"], collections.EnumerateObject().Select(p => p.Name));
        Assert.All(collections.EnumerateObject(), p => Assert.True(p.Value.GetInt32() >= 0));
        var times = s.GetProperty("frameTimeMs");
        double median = times.GetProperty("median").GetDouble(), p95 = times.GetProperty("p95").GetDouble(), max = times.GetProperty("max").GetDouble();
        Assert.True(0 <= median && median <= p95 && p95 <= max, $"median {median}, 95th {p95}, max {max}");
        double firstFrame = s.GetProperty("firstFrameMs").GetDouble(), firstUpdate = s.GetProperty("firstUpdateMs").GetDouble();
        Assert.True(0 < firstFrame && firstFrame <= firstUpdate, $"first frame {firstFrame} ms, first update {firstUpdate} ms");
        // The script stores the frame only while the key is absent, so later updates leave the
        // first value in place for this comparison.
        Assert.Equal(SavedPreferences.In(t["data"]).GetInt("first"), s.GetProperty("firstUpdateFrame").GetInt32());
    }

    [Fact]
    public void A_game_without_GameMain_and_a_run_shorter_than_the_warm_up_give_nulls()
    {
        using var t = new TempFolder();
        // No --frames is passed here; the probe's own count ends the run after 3 frames.
        var content = TestContent.Create(t, probeFrames: 3);

        var (code, error) = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data"], "--stats", t["stats.json"]);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(t["stats.json"]));
        var s = doc.RootElement;
        Assert.Equal((3, 3, 0), (s.GetProperty("frames").GetInt32(), s.GetProperty("warmUpFrames").GetInt32(), s.GetProperty("steadyFrames").GetInt32()));
        // GetProperty throws on a missing name, so these must be written as explicit nulls. The
        // first two lack steady frames, the last two lack a GameMain update.
        foreach (var name in new[] { "bytesAllocatedPerFrame", "frameTimeMs", "firstUpdateMs", "firstUpdateFrame" })
            Assert.Equal(JsonValueKind.Null, s.GetProperty(name).ValueKind);
        Assert.True(s.GetProperty("firstFrameMs").GetDouble() > 0);
    }

    /// <summary>--warm-up N moves where the steady frames begin, so a run can measure a screen it reaches later.</summary>
    [Theory]
    [InlineData(0, 40, 0, 40)]
    [InlineData(25, 40, 25, 15)]
    [InlineData(50, 40, 40, 0)]
    public void The_warm_up_is_the_runs_to_choose(int warmUp, int frames, int expectedWarmUp, int expectedSteady)
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t, probeFrames: frames);

        var (code, error) = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data"], "--warm-up", warmUp.ToString(), "--stats", t["stats.json"]);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(t["stats.json"]));
        var s = doc.RootElement;
        // The warm-up reported is capped at the frames played: 50 asked of 40 gives 40 and 0
        // steady, while 25 of 40 leaves 15.
        Assert.Equal((frames, expectedWarmUp, expectedSteady), (s.GetProperty("frames").GetInt32(), s.GetProperty("warmUpFrames").GetInt32(), s.GetProperty("steadyFrames").GetInt32()));
        Assert.Equal(expectedSteady == 0 ? JsonValueKind.Null : JsonValueKind.Number, s.GetProperty("bytesAllocatedPerFrame").ValueKind);
    }

    [Fact]
    public void A_stats_file_that_cannot_be_written_is_one_line_and_exit_code_1()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t, probeFrames: 2);
        // A folder already sits at the stats path, so creating a file there fails whatever rights
        // the test runs with.
        Directory.CreateDirectory(t["taken"]);

        var (code, error) = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data"], "--stats", t["taken"]);

        Assert.Equal(PlayerProgram.Failed, code);
        // Single fails on none as well as on two, so a stack trace after the message would break
        // this.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"vorn: could not write the stats file {t["taken"]}", line);
        // The run itself finished: its preferences were saved.
        Assert.Equal(2, SavedPreferences.In(t["data"]).GetInt(PlayerProbe.FramesKey));
    }
}
