/*
 * Checks `vorn new`, from the folder it makes to a picture of the game running, and the game's
 * name in settings.json, which the Player reads before it plays. Run calls the Player's entry
 * point inside the test process and catches its exit code and both outputs, so the tests see what
 * a user at a console would. Files live in a TempFolder made by each test, and GameTemplate and
 * GameSettings are also called directly where no console output matters.
 */
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Player.Tests;

public class GameTemplateTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PlayerProgram.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ANewGameRunsAtOnceAndShowsItsSpriteAndLabel()
    {
        using var t = new TempFolder();
        var made = Run("new", t["Star Hopper"]);
        // The error text is compared together with the code, so a failing run shows its reason in
        // the assertion.
        Assert.Equal((PlayerProgram.Ok, ""), (made.Code, made.Error));
        Assert.Contains("Star Hopper", made.Output);
        using var settings = JsonDocument.Parse(File.ReadAllText(t["Star Hopper/settings.json"]));
        Assert.Equal("Star Hopper", settings.RootElement.GetProperty("name").GetString());
        Assert.True(settings.RootElement.GetProperty("useXxTea").GetBoolean());

        var run = Run("--headless", "--frames", "30", "--content", t["Star Hopper"], "--data-dir", t["data"], "--screenshot", t["shot.png"]);

        Assert.Equal((PlayerProgram.Ok, ""), (run.Code, run.Error));
        var log = File.ReadAllText(t["data/log.txt"]);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.DoesNotContain(" WARNING ", log);
        // The scripts were enciphered with the new key, and the label and sprite are on the screen.
        Assert.DoesNotContain("GameMain", File.ReadAllText(t["out/Star Hopper/LuaScripts/Main.lua.txt"]));
        var image = Image.Decode(File.ReadAllBytes(t["shot.png"]));
        // The corner pixel stands for the background, so the checks below do not depend on which
        // colour the template uses.
        var background = image.GetPixel(5, 5);
        // The sprite covers the middle, (640, 360). The label is expected around row 360 + 158 =
        // 518, so rows 505 to 529 and columns 440 to 839 are searched, and one pixel unlike the
        // background is enough.
        Assert.NotEqual(background, image.GetPixel(640, 360));
        // The label, 2.2 units (158 pixels) below the middle.
        Assert.Contains(Enumerable.Range(505, 25), y => Enumerable.Range(440, 400).Any(x => image.GetPixel(x, y) != background));
    }

    [Fact]
    public void EachNewGameHasAKeyOfItsOwn()
    {
        using var t = new TempFolder();
        string Key(string name)
        {
            GameTemplate.Create(t[name]);
            using var doc = JsonDocument.Parse(File.ReadAllText(t[name + "/settings.json"]));
            return doc.RootElement.GetProperty("xxteaKey").GetString()!;
        }
        var a = Key("a");
        // XXTEA works with a 128-bit key, which is 16 characters of one byte each.
        Assert.Equal(16, a.Length);
        Assert.NotEqual(a, Key("b"));
    }

    /// <summary>
    /// Each case gives a description, a path below the temporary folder and part of the expected
    /// message. An empty path stands for `vorn new` without a folder.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "a folder with something in it", "full", "is not empty; give a new or empty folder" },
        { "a file", "file.txt", "is a file; give a new or empty folder" },
        { "a name a game cannot have", "bad:name", "a game's name may hold letters, digits, spaces" },
        { "no folder", "", "usage: vorn new DIR" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ItRefusesWithOneLine(string what, string name, string expected)
    {
        using var t = new TempFolder();
        t.Write("full/notes.txt", "mine");
        t.Write("file.txt", "mine");
        var (code, output, error) = name.Length == 0 ? Run("new") : Run("new", t[name]);

        Assert.True(code == PlayerProgram.Failed, what);
        Assert.Equal("", output);
        // Dropping empty entries ignores the newline that ends the output, so Single fails if a
        // second line of text is printed.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vorn: ", line);
        Assert.Contains(expected, line);
        // A refusal must leave the user's folder as it was: the same text in the note, and nothing
        // added beside it.
        Assert.Equal("mine", File.ReadAllText(t["full/notes.txt"]));
        Assert.Single(Directory.GetFileSystemEntries(t["full"]));
    }

    public static TheoryData<string, string?> Names => new()
    {
        { """{ "name": "Star Hopper" }""", null },
        { """{ "useXxTea": false }""", null },
        { """{ "name": 3 }""", "\"name\" must be a text" },
        { """{ "name": "up/down" }""", "\"name\" may hold letters, digits, spaces, '-', '_' and '.', not '/'" },
        { """{ "name": ".hidden" }""", "\"name\" must not start with a dot" },
        { """{ "name": " " }""", "\"name\" must not be empty" },
        { "{ \"name\": \n \"x\" ", "not valid JSON at line 2" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheGamesNameIsReadAndOneNoFolderCanHaveStopsThePlayer(string settings, string? problem)
    {
        using var t = new TempFolder();
        t.Write("game/settings.json", settings);
        if (problem is null)
        {
            var name = GameSettings.Name(t["game"]);
            // Settings without a name give null rather than an error or a default.
            Assert.Equal(settings.Contains("Star Hopper") ? "Star Hopper" : null, name);
            return;
        }
        var e = Assert.Throws<FormatException>(() => GameSettings.Name(t["game"]));
        Assert.Contains(problem, e.Message);

        // The Player says so in one line and stops.
        t.Write("game/scenes.json", """{ "scenes": ["Main"] }""");
        // A scene list and an empty scene are enough to play, which leaves the name as the reason
        // for the run to fail.
        t.Write("game/Scenes/Main.scene.json", """{ "objects": [] }""");
        var run = Run("--headless", "--frames", "1", "--content", t["game"], "--data-dir", t["data"]);
        Assert.Equal(PlayerProgram.Failed, run.Code);
        Assert.Contains(problem, Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
