/*
 * Runs the Player in process on a temporary content folder and checks what it builds, mounts and
 * reports. A test lays out a game with TestContent or Sources, passes it to Run, and then reads
 * what the run left behind: the exit code, both text streams, files under out/content, the
 * screenshot, the saved preferences, and the folder that MountedFolder takes from the log. Every
 * run is given its own data folder, so one run's log or preferences cannot be taken for another's.
 */
using vorn.framework;
using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>The Player given a folder of game sources: it builds them beside the folder and runs what it built.</summary>
public class ContentPreparationTests
{
    /// <summary>
    /// Goes into the default settings and is used again to decrypt the built script, so both sides
    /// of that check must share it.
    /// </summary>
    private const string Key = "player-test-key";

    /// <summary><see cref="TestContent"/> with sources: an enciphered Lua module and a bundle folder.</summary>
    private static string Sources(TempFolder t, string settings = $$"""{ "useXxTea": true, "xxteaKey": "{{Key}}" }""")
    {
        // The writes below address the folder as content/, so they rely on that being the name
        // TestContent uses when none is given.
        var content = TestContent.Create(t, probeFrames: 2);
        t.Write("content/settings.json", settings);
        t.Write("content/Lua/Main.lua", "GameMain = {}");
        t.Write("content/Bundles/ui/note.txt", "a text asset");
        return content;
    }

    /// <summary>
    /// Each call makes new writers, so a second run's output can be judged without the first run's
    /// text in it. The assembly passed along is the one that holds PlayerProbe, whose saved frame
    /// count is read back by a test.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PlayerProgram.Run(args, output, error, [typeof(PlayerProbe).Assembly]);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The content folder the run with data folder <paramref name="data"/> mounted, as that run's log names it.</summary>
    private static string MountedFolder(string data)
    {
        // The folder is whatever stands between these two marks: a line with " vorn:
        // /tmp/x/out/content, scene "Probe"" gives /tmp/x/out/content.
        const string Before = " vorn: ", After = ", scene \"";
        // Last throws when no line has both marks, so a run that never logged a mounted folder
        // fails the calling test here.
        var line = File.ReadLines(Path.Combine(data, "log.txt")).Last(l => l.Contains(Before) && l.Contains(After));
        int start = line.IndexOf(Before, StringComparison.Ordinal) + Before.Length;
        // The end mark is searched from the right, so a folder path that happened to contain the
        // same text would not be cut short.
        return line[start..line.LastIndexOf(After, StringComparison.Ordinal)];
    }

    [Fact]
    public void A_source_folder_is_built_beside_itself_and_run_and_a_second_run_builds_nothing()
    {
        using var t = new TempFolder();
        var content = Sources(t);
        var built = t["out/content"];

        // Sources have Lua and Bundles folders, and this run has to build them into out/content
        // before the game can be mounted from there.
        var first = Run("--headless", "--frames", "2", "--content", content, "--data-dir", t["data1"], "--screenshot", t["shot.png"]);
        // Comparing code and error text as one tuple makes a failure show the error message beside
        // the exit code.
        Assert.Equal((PlayerProgram.Ok, ""), (first.Code, first.Error));
        Assert.Contains("] LuaScripts/Main.lua.txt", first.Output);
        Assert.Contains("] AssetBundles/Android/ui", first.Output);
        // Decrypting the built file back to the exact source bytes proves both that it was
        // enciphered with the settings' key and that nothing was lost.
        Assert.Equal("GameMain = {}"u8.ToArray(), XxTea.Decrypt(File.ReadAllBytes(Path.Combine(built, "LuaScripts/Main.lua.txt")), Key));
        Assert.Equal(built, MountedFolder(t["data1"]));
        // The scene and its sprite came from the built copy of Scenes/ and Resources/.
        Assert.Equal(Color.red, Image.Decode(File.ReadAllBytes(t["shot.png"])).GetPixel(640, 360));

        // No --frames is given this time; the count of 2 expected below is the probeFrames value
        // that Sources passes.
        var second = Run("--headless", "--scene", "Probe", "--content", content, "--data-dir", t["data2"]);
        Assert.Equal((PlayerProgram.Ok, ""), (second.Code, second.Error));
        // The first run printed "] " before the path of each built item, so its absence here means
        // no item was built again.
        Assert.DoesNotContain("] ", second.Output);
        Assert.Contains("0 written", second.Output);
        Assert.Equal(built, MountedFolder(t["data2"]));
        Assert.Equal(2, SavedPreferences.In(t["data2"]).GetInt(PlayerProbe.FramesKey));
    }

    /// <summary>
    /// Each row holds a path relative to the content folder and the start of the problem text that
    /// must follow the file's full path in the error line.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "Bundles/ui/broken.png", "the image does not decode" },
        { "settings.json", "\"useXxTea\" is true but there is no \"xxteaKey\"" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_stops_the_Player_with_the_builders_one_line(string rel, string problem)
    {
        using var t = new TempFolder();
        var content = Sources(t);
        // For the settings row this overwrites the valid file from Sources with one that asks for
        // enciphering but has no key. The other row puts plain text where a PNG is expected.
        var file = t.Write("content/" + rel, rel.EndsWith(".json") ? """{ "useXxTea": true }""" : "not an image");

        var (code, output, error) = Run("--headless", "--frames", "10", "--content", content, "--data-dir", t["data"]);

        Assert.Equal(PlayerProgram.Failed, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"vorn: error: {file}: {problem}", line);
        // The line that names the mounted folder carries this mark, so its absence from the output
        // is the sign that the game was not started.
        Assert.DoesNotContain("vorn: ", output);
    }

    [Fact]
    public void The_command_line_key_enciphers_the_build_when_the_settings_have_none()
    {
        using var t = new TempFolder();
        var content = Sources(t, """{ "useXxTea": true }""");

        var (code, _, error) = Run("--headless", "--frames", "1", "--xxtea-key", "from-the-command-line", "--content", content, "--data-dir", t["data"]);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error));
        // The stored file is decrypted with the command line's key, since these settings name none
        // that the build could have used instead.
        var stored = File.ReadAllBytes(t["out/content/LuaScripts/Main.lua.txt"]);
        Assert.Equal("GameMain = {}"u8.ToArray(), XxTea.Decrypt(stored, "from-the-command-line"));
    }

    [Fact]
    public void With_no_build_or_without_sources_the_folder_runs_as_it_is()
    {
        using var t = new TempFolder();
        var plain = TestContent.Create(t, name: "plain", probeFrames: 1);
        // Only TestContent's own files are here, with no Lua or Bundles folder added, so the
        // Player has to mount the folder itself.
        Assert.Equal(PlayerProgram.Ok, Run("--headless", "--scene", "Probe", "--content", plain, "--data-dir", t["a"]).Code);
        Assert.Equal(plain, MountedFolder(t["a"]));

        var content = Sources(t);
        var (code, output, error) = Run("--headless", "--scene", "Probe", "--no-build", "--content", content, "--data-dir", t["b"]);
        Assert.Equal((PlayerProgram.Ok, "", ""), (code, output, error));
        Assert.Equal(content, MountedFolder(t["b"]));
        // Both runs share this temporary folder, so one check at the end shows that neither of
        // them made an out folder.
        Assert.False(Directory.Exists(t["out"]));
    }
}
