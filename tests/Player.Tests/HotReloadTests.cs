/*
 * Edits the source files of a running game and checks what the session makes of the change: a
 * module swapped in place, a scene loaded afresh, a restart or an error screen. Tests start a
 * SessionGame on the sources from Files, step some frames, then call Reload, which saves one file
 * and runs frames until the session has dealt with it. The outcome is read from the drawn text,
 * the log, the error screen and two Lua globals, updates and reloads, that Main keeps when its top
 * level runs again.
 */
using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>
/// A change to a game's sources while it runs: the session's watch is asked to look at once (the file system watcher may
/// have looked first; either way one look finds the change), then frames run until the reload shows.
/// </summary>
public class HotReloadTests
{
    // Main shows Words.greeting() on a label every frame and records each onReload call.
    private const string Main = """
        local E = host.Vorn.Engine
        local Words = require("Words")
        local board = E.SceneObject.Find("Board") or E.SceneObject("Board")
        local label = board:GetComponent(E.TextLabel) or board:AddComponent(E.TextLabel)
        updates = updates or 0
        reloads = reloads or {}
        GameMain = {}
        function GameMain.update()
          updates = updates + 1
          label.Text = Words.greeting()
        end
        function GameMain.onReload(modules, scene)
          reloads[#reloads + 1] = table.concat(modules, ",") .. "|" .. tostring(scene)
        end
        """;

    /// <summary>
    /// Two dollar signs make double braces the placeholder, so Lua's single braces stay literal.
    /// The text lands unescaped between Lua quotes, so it must hold no quote or line break.
    /// </summary>
    private static string WordsSaying(string text) => $$"""
        local Words = {}
        function Words.greeting() return "{{text}}" end
        return Words
        """;

    /// <summary>
    /// Builds a new dictionary at each call, so a test can add scenes or bundles to its own copy. A
    /// null main gives the Main above.
    /// </summary>
    private static Dictionary<string, string> Files(string? main = null) => new()
    {
        ["Lua/Main.lua"] = main ?? Main,
        ["Lua/Words.lua"] = WordsSaying("hello"),
    };

    /// <summary>
    /// Handled is read before the save, because the watcher may deal with the change before
    /// CheckNow does; read later, the count might already include it and the wait might not end. It
    /// also rises for a reload that fails, which lets the tests of broken files use this helper.
    /// </summary>
    private static void Reload(SessionGame game, string path, string text)
    {
        int before = game.Session.Handled;
        game.Edit(path, text);
        game.Session.Watch!.CheckNow();
        game.StepUntil(() => game.Session.Handled > before);
        // One more frame, so that a game that runs again has updated its label and drawn it.
        game.Step();
    }

    /// <summary>
    /// Joins the records of onReload with spaces, each as its modules, a bar and the scene. Lua
    /// arrays start at 1, so the range does too; with no records the result is empty.
    /// </summary>
    private static string Reloads(SessionGame game)
    {
        using var table = game.Global<Vorn.LuaBinding.LuaTable>("reloads")!;
        return string.Join(" ", Enumerable.Range(1, (int)table.Length).Select(i => table.Get<string>(i)));
    }

    [Fact]
    public void AChangedModuleIsReloadedInPlaceAndWhatHoldsItSeesTheNewFunctions()
    {
        using var game = new SessionGame(Files());
        game.Step(3);
        Assert.Contains("hello", game.DrawnText);

        Reload(game, "Lua/Words.lua", WordsSaying("hello again"));

        Assert.Contains("hello again", game.DrawnText);
        Assert.Equal("Words|nil", Reloads(game));
        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m.StartsWith("vorn: reloaded Lua/Words.lua (module Words) in ", StringComparison.Ordinal));
        // Main did not run again: its count went on.
        Assert.True(game.Global<long>("updates") > 3);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void ReloadingMainRunsItsTopLevelAgainAndFetchesGameMainAgain()
    {
        using var game = new SessionGame(Files());
        game.Step(3);

        Reload(game, "Lua/Main.lua", Main.Replace("label.Text = Words.greeting()", "label.Text = Words.greeting() .. '!'"));

        Assert.Contains("hello!", game.DrawnText);
        Assert.Equal("Main|nil", Reloads(game));
        // Main's top level looks for Board and its label before making them, so running it twice
        // still leaves one label.
        Assert.Single(game.Runtime.Components.Live(typeof(TextLabel)), c => c.SceneObject.Name == "Board");
    }

    [Fact]
    public void AFixSavedWhileTheErrorScreenShowsPutsTheGameBackOnItsFeet()
    {
        // The misspelt name is nil, so the call fails in the first update, after updates has
        // already been raised.
        using var game = new SessionGame(Files(Main.Replace("label.Text = Words.greeting()", "label.Text = Words.greting()")));
        game.Step(3);
        Assert.True(game.Session.Screen.Visible);
        Assert.Contains("attempt to call a nil value (field 'greting')", game.Session.Screen.Shown);
        long stopped = game.Global<long>("updates");

        // A reload that fails keeps the screen, with the new error.
        Reload(game, "Lua/Main.lua", Main + "\nlocal broken = \n");
        Assert.True(game.Session.Screen.Visible);
        Assert.Equal("Script error while reloading", game.Session.Screen.Heading);
        Assert.Contains("Lua/Main.lua:16: unexpected symbol near <eof>", game.Session.Screen.Shown);

        Reload(game, "Lua/Main.lua", Main);
        Assert.False(game.Session.Screen.Visible);
        game.Step(2);
        Assert.True(game.Global<long>("updates") > stopped);
        Assert.Contains("hello", game.DrawnText);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ABrokenBuildShowsOnTheScreenAndTheFixedOneCarriesEveryChangeSince()
    {
        var files = Files();
        files["Bundles/ui/bundle.json"] = "{}";
        files["Bundles/ui/Panel.template.json"] = """{ "objects": [ { "name": "Panel" } ] }""";
        using var game = new SessionGame(files);
        game.Step(3);

        Reload(game, "Bundles/ui/Panel.template.json", "{ \"objects\": [\n  { \"name\": \"Panel\" \n");
        Assert.Equal("The content could not be built", game.Session.Screen.Heading);
        Assert.Contains("Panel.template.json", game.Session.Screen.Shown);
        Assert.Contains(game.Errors, e => e.StartsWith("vorn: the content build failed: ", StringComparison.Ordinal));

        // The Lua change saved while the build was broken arrives with the fixed build.
        game.Edit("Lua/Words.lua", WordsSaying("patched"));
        Reload(game, "Bundles/ui/Panel.template.json", """{ "objects": [ { "name": "Panel", "active": true } ] }""");
        Assert.False(game.Session.Screen.Visible);
        // A changed bundle of the first scene's game restarts it; its first update comes a frame after its start.
        game.Step(2);
        Assert.Contains("patched", game.DrawnText);
    }

    [Fact]
    public void AChangedSceneIsLoadedAfreshWhileLuaKeepsRunning()
    {
        // The load is at Main's top level, so it runs as Lua starts, and the game is in Level
        // within three frames.
        var files = Files(Main + "\nE.SceneManager.LoadScene(\"Level\")\n");
        files["scenes.json"] = """{ "scenes": ["Boot", "Level"] }""";
        files["Scenes/Level.scene.json"] = """
            { "objects": [ { "name": "Main Camera", "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] },
                           { "name": "Rock" } ] }
            """;
        using var game = new SessionGame(files);
        game.Step(3);
        Assert.Equal("Level", game.Runtime.Scenes.ActiveScene.Name);

        Reload(game, "Scenes/Level.scene.json", """
            { "objects": [ { "name": "Main Camera", "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] },
                           { "name": "Rock" }, { "name": "Tree" } ] }
            """);

        Assert.NotNull(SceneObject.Find("Tree"));
        // No module changed, so the list joins to nothing before the bar, and the scene's name
        // follows.
        Assert.Equal("|Level", Reloads(game));
        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m.StartsWith("vorn: reloaded scene \"Level\" (Scenes/Level.scene.json changed) in ", StringComparison.Ordinal));

        // A scene that no longer reads shows where, counted as editors count, and the scene stays as it was.
        Reload(game, "Scenes/Level.scene.json", "{ \"objects\": [\n  { \"name\": \"Rock\" ]\n}");
        Assert.Equal("The scene \"Level\" could not be read", game.Session.Screen.Heading);
        Assert.Contains("Level: not valid JSON at line 2, column 20: ']' is invalid without a matching open.", game.Session.Screen.Shown);
        Assert.NotNull(SceneObject.Find("Tree"));
    }

    [Fact]
    public void AChangeToTheFirstSceneOrItsPicturesRestartsTheGame()
    {
        using var game = new SessionGame(Files());
        game.Step(3);
        long before = game.Global<long>("updates");

        var logo = Path.Combine(game.Sources, "Resources/Sprites/logo.png");
        Reload(game, "Resources/Sprites/logo.sprite.json", """{ "pixelsPerUnit": 8, "pivot": [0.5, 0.5], "filter": "point" }""");

        Assert.Contains(game.Log.Messages(LogLevel.Info), m => m.StartsWith("vorn: restarted from scene \"Boot\" (Resources/Sprites/logo.sprite.json changed) in ", StringComparison.Ordinal));
        game.Step(2);
        // Without a restart the count would rise by one in Reload's last step and by two here,
        // reaching at least before + 3, so a lower count shows that it began again.
        Assert.True(game.Global<long>("updates") < before + 3, "a restarted game counts from the start again");
        Assert.True(File.Exists(logo));
        Assert.Single(game.Runtime.Components.Live(typeof(TextLabel)), c => c.SceneObject.Name == "Board");
    }

    [Fact]
    public void AGameThatDidNotStartIsStartedAgainByTheFix()
    {
        // The table is never closed, so Main fails to parse and sets no GameMain; the fix has to
        // start the game, not patch a running one.
        using var game = new SessionGame(Files("GameMain = {\n"));
        game.Step(2);
        Assert.StartsWith("Script error while the game started", game.Session.Screen.Heading);

        Reload(game, "Lua/Main.lua", Main);

        Assert.False(game.Session.Screen.Visible);
        game.Step(2);
        Assert.Contains("hello", game.DrawnText);
    }

    [Fact]
    public void TheFileSystemWatcherFindsASaveOnItsOwn()
    {
        using var game = new SessionGame(Files());
        game.Step(2);

        game.Edit("Lua/Words.lua", WordsSaying("found"));
        // CheckNow is not called here, so the save has to be found by the watcher alone.
        game.StepUntil(() => game.Session.Reloads > 0);
        game.Step();

        Assert.Contains("found", game.DrawnText);
    }
}
