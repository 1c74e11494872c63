/*
 * Runs the whole Player in process through PlayerProgram.Run and checks its exit code, its output
 * and what it leaves on disk: log, preferences and screenshot. The helper Run captures both
 * writers and hands over the test assembly, so that scenes can use PlayerProbe. Runs that need a
 * data folder get one inside a TempFolder. Those that play the Probe scene give no --frames: they
 * end when PlayerProbe quits, after the number of frames passed to TestContent.Create.
 */
using Vorn.ContentBuilder;
using Vorn.Engine;

namespace Vorn.Player.Tests;

public class PlayerProgramTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PlayerProgram.Run(args, output, error, [typeof(PlayerProbe).Assembly]);
        return (code, output.ToString(), error.ToString());
    }

    private static Image ReadPng(string path) => Image.Decode(File.ReadAllBytes(path));

    [Fact]
    public void HeadlessRunDrawsTheFirstSceneAndSavesTheLastFrame()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var shot = t["out/shot.png"];

        var (code, _, error) = Run("--headless", "--frames", "5", "--content", content, "--data-dir", t["data"], "--screenshot", shot);

        Assert.Equal("", error);
        Assert.Equal(PlayerProgram.Ok, code);
        var image = ReadPng(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The 2x2-unit block at 72 pixels per unit covers the centre; the corners show the camera's background.
        Assert.Equal(Color.red, image.GetPixel(640, 360));
        // Two units at 72 pixels make 144, so the block reaches 72 pixels each way from the
        // centre: 70 is inside it and 75 is outside.
        Assert.Equal(Color.red, image.GetPixel(640 - 70, 360 - 70));
        Assert.Equal(TestContent.Background, image.GetPixel(640 - 75, 360));
        Assert.Equal(TestContent.Background, image.GetPixel(5, 5));
        Assert.Contains("screenshot saved to", File.ReadAllText(t["data/log.txt"]));
    }

    /// <summary>
    /// Port 0 asks the system for a free port, so the last case expects only the end of the
    /// address.
    /// </summary>
    [Theory]
    [InlineData(null, "vorn: no game server")]                                                                  // no settings.json
    [InlineData("{ \"useXxTea\": false }", "vorn: no game server")]                                           // no serverUrl
    [InlineData("{ \"serverUrl\": \"https://game.example/api\" }", "vorn: game server https://game.example/api\n")]
    [InlineData("{ \"serverUrl\": \"http://127.0.0.1:0/HollinHttpServer\" }", "/HollinHttpServer (demo server started)")]
    public void TheDemoServerStartsOnlyForALocalServerUrlInTheSettings(string? settings, string logged)
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t, probeFrames: 1);
        if (settings is not null) File.WriteAllText(Path.Combine(content, "settings.json"), settings);

        var (code, _, error) = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data"]);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        // Line ends are made the same on all systems because one expected text includes one, to
        // show that nothing follows the address.
        var log = File.ReadAllText(t["data/log.txt"]).ReplaceLineEndings("\n");
        Assert.Contains(logged, log);
        // Fails both ways: when the demo server starts unasked, and when it should start but does
        // not.
        Assert.Equal(logged.Contains("demo server started"), log.Contains("demo server started"));
    }

    [Fact]
    public void RunEndsWhenTheGameQuitsAndSavesPreferences()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t, probeFrames: 4);

        var (code, _, error) = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data"]);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        // The probe stores its count before it compares it with the limit, so the fourth update
        // writes 4 and then quits. Reading it back from the data folder shows that the run saved
        // it.
        Assert.Equal(4, SavedPreferences.In(t["data"]).GetInt(PlayerProbe.FramesKey));
    }

    [Fact]
    public void TheSameSeedGivesTheSameRandomNumbers()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t, probeFrames: 1);

        // Each run has its own data folder, so no number can carry over from an earlier one. The
        // fallback -1 lies outside the probe's range, which starts at 0, so it cannot pass for a
        // drawn number.
        int RandomOfRun(string seed, string data)
        {
            Assert.Equal(PlayerProgram.Ok, Run("--headless", "--scene", "Probe", "--seed", seed, "--content", content, "--data-dir", t[data]).Code);
            return SavedPreferences.In(t[data]).GetInt(PlayerProbe.RandomKey, -1);
        }

        int first = RandomOfRun("1234", "a");
        Assert.Equal(first, RandomOfRun("1234", "b"));
        Assert.NotEqual(first, RandomOfRun("4321", "c"));
    }

    /// <summary>
    /// The braced names stand for paths known only once the test has made its folder; the test
    /// fills them in, both in the arguments and in the expected line.
    /// </summary>
    public static TheoryData<string, string[], string> Failures => new()
    {
        { "bad option", ["--frames", "zero"], "vorn: --frames needs a whole number from 1 up, not \"zero\" (see --help)" },
        { "missing content", ["--content", "{missing}"], "vorn: {missing}/scenes.json: no such file" },
        { "unknown scene", ["--content", "{content}", "--scene", "Attic"], "vorn: unknown scene \"Attic\": {content} has Main, Probe, Broken" },
        { "scene that fails to read", ["--content", "{content}", "--scene", "Broken"], "vorn: scene \"Broken\" could not be read: Broken: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresPrintOneLineAndExitNonZero(string what, string[] args, string expected)
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        string Fill(string s) => s.Replace("{content}", content).Replace("{missing}", t["nowhere"]);
        var full = args.Select(Fill).Concat(["--headless", "--data-dir", t["data"]]).ToArray();

        var (code, output, error) = Run(full);

        Assert.True(code == PlayerProgram.Failed, $"{what}: exit code {code}");
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(Fill(expected), lines[0]);
    }

    [Fact]
    public void The_log_file_keeps_the_whole_exception_of_a_scene_that_fails_to_read()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);

        var (code, _, error) = Run("--headless", "--scene", "Broken", "--content", content, "--data-dir", t["data"]);

        Assert.Equal(PlayerProgram.Failed, code);
        Assert.StartsWith("vorn: scene \"Broken\" could not be read: ", error);
        var log = File.ReadAllLines(t["data/log.txt"]);
        // A stack trace comes after the message, and .NET starts its lines with three spaces and
        // the word at, so the line after the error shows whether the trace was kept.
        int at = Array.FindIndex(log, l => l.Contains(" ERROR ") && l.Contains("Broken: not valid JSON"));
        Assert.True(at >= 0, string.Join("\n", log));
        Assert.StartsWith("   at ", log[at + 1]);
    }

    [Fact]
    public void HelpListsTheOptionsAndKeys()
    {
        // Help needs no content, so none is given, and the run still succeeds.
        var (code, output, error) = Run("--help");
        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        foreach (var word in new[] { "--content", "--scene", "--headless", "--frames", "--screenshot", "--data-dir", "--seed", "--no-build", "F12", "F3" })
            Assert.Contains(word, output);
    }

    [GameContentFact]
    public void TheDemoGameRunsHeadlessFor120Frames()
    {
        using var t = new TempFolder();
        var shot = t["demo.png"];
        // Built here, not by the Player beside the sources: tests never write the repository's out/.
        new ContentBuild(GameContentFactAttribute.GameFolder()!, t["built"], TextWriter.Null).Run();
        var (code, _, error) = Run("--headless", "--frames", "120", "--content", t["built"], "--data-dir", t["data"], "--screenshot", shot);

        Assert.Equal("", error);
        Assert.Equal(PlayerProgram.Ok, code);
        Assert.DoesNotContain(" ERROR ", File.ReadAllText(t["data/log.txt"]));
        var image = ReadPng(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 2, "the demo's last frame should show more than a background");
    }

    /// <summary>
    /// Reads the four bytes of each pixel as one int and lets the set drop repeats. Only equality
    /// counts, so byte order does not matter, and pixels that differ in a single byte count as two
    /// colours.
    /// </summary>
    private static int DistinctColours(Image image)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Pixels.Length; i += 4) seen.Add(BitConverter.ToInt32(image.Pixels, i));
        return seen.Count;
    }
}
