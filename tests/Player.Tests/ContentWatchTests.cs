/*
 * Checks how ContentWatch notices edits to a game's sources and how SessionOptions finds those
 * sources from a built folder. The look logic is driven by hand through CheckNow with file events
 * off, which makes it repeatable; a single test leaves events on and waits for the real file
 * system watcher.
 */
namespace Vorn.Player.Tests;

public class ContentWatchTests
{
    /// <summary>
    /// Paths are relative to the game folder. Editor leftovers such as swap, backup and lock files
    /// must not count even inside Lua, nor may a path that climbs out of the folder.
    /// </summary>
    public static TheoryData<string, bool> Paths => new()
    {
        { "Lua/Main.lua", true },
        { "Lua/ui/Menu.lua", true },
        { "Scenes/Boot.scene.json", true },
        { "Resources/Sprites/ship.png", true },
        { "Bundles/title/Title.template.json", true },
        { "scenes.json", true },
        { "settings.json", true },
        { "update_key.pem", true },
        { "README.md", false },
        { "notes/ideas.txt", false },
        { "Lua/.Main.lua.swp", false },
        { "Lua/Main.lua~", false },
        { "Lua/#Main.lua#", false },
        { "Lua/4913", false },
        { "Lua/.git/HEAD", false },
        { "Lua/Main.lua.tmp", false },
        { "../elsewhere/Lua/Main.lua", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void OnlyWhatTheBuildReadsCounts(string path, bool counts) => Assert.Equal(counts, ContentWatch.Counts(path));

    [Fact]
    public void ALookReportsWhatWasAddedChangedOrRemovedSinceTheLastOne()
    {
        using var t = new TempFolder();
        t.Write("game/Lua/Main.lua", "a");
        t.Write("game/Lua/Old.lua", "old");
        t.Write("game/Scenes/Boot.scene.json", "{}");
        var reports = new List<IReadOnlyList<string>>();
        // With events off, only the CheckNow calls below can produce a report, so the counts at
        // the end are exact.
        using var watch = new ContentWatch(t["game"], reports.Add, events: false);

        // The files present when the watch was made are its starting point, so they are not
        // reported as added.
        Assert.Empty(watch.CheckNow());
        t.Write("game/Lua/Main.lua", "ab");
        t.Write("game/Lua/ui/New.lua", "new");
        File.Delete(t["game/Lua/Old.lua"]);
        t.Write("game/Lua/.Main.lua.swp", "swap");
        t.Write("game/README.md", "notes");

        // One look gathers a change, a removal and an addition into one list in this order, and
        // leaves out the swap file and the README.
        Assert.Equal(["Lua/Main.lua", "Lua/Old.lua", "Lua/ui/New.lua"], watch.CheckNow());
        Assert.Empty(watch.CheckNow());
        // Three looks were made but only one found something: an empty look does not call the
        // callback.
        Assert.Single(reports);
        Assert.Equal(1, watch.Reports);
    }

    [Fact]
    public void TheFileSystemWatcherStartsALookOnItsOwn()
    {
        using var t = new TempFolder();
        t.Write("game/Lua/Main.lua", "a");
        using var found = new ManualResetEventSlim();
        IReadOnlyList<string>? seen = null;
        // The callback stores the paths before it sets the event, so they are there to read once
        // the wait returns.
        using var watch = new ContentWatch(t["game"], paths => { seen = paths; found.Set(); }, settle: TimeSpan.FromMilliseconds(5));

        t.Write("game/Lua/Main.lua", "abc");

        // The event comes in its own time: wall-clock seconds only keep a broken watcher from hanging the test.
        Assert.True(found.Wait(TimeSpan.FromSeconds(20)), "no look after the save");
        Assert.Equal(["Lua/Main.lua"], seen);
    }

    [Fact]
    public void SourcesAreFoundBesideTheOutFolderTheyAreBuiltInto()
    {
        using var t = new TempFolder();
        t.Write("game/Lua/Main.lua", "");
        t.Write("out/game/scenes.json", "{}");
        t.Write("out/plain/scenes.json", "{}");
        t.Write("plain/scenes.json", "{}");

        // game has a Lua folder beside out, so it counts as sources. plain has only scenes.json
        // and gives null, as does a folder that is not inside out.
        Assert.Equal(t["game"], SessionOptions.SourcesOf(t["out/game"]));
        Assert.Null(SessionOptions.SourcesOf(t["out/plain"]));
        Assert.Null(SessionOptions.SourcesOf(t["game"]));
    }
}
