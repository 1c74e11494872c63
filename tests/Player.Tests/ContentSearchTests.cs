/*
 * Checks that ContentSearch.Find walks upward from a start folder to the nearest game, where only
 * a folder holding scenes.json counts. Small directory trees in a temporary folder put several
 * candidates on the way, so each expected path shows which one wins.
 */
namespace Vorn.Player.Tests;

public class ContentSearchTests
{
    [Fact]
    public void FindsTheNearestGameFolderAboveEachStartInTurn()
    {
        using var t = new TempFolder();
        t.Write("repo/game/scenes.json", """{ "scenes": ["A"] }""");
        t.Write("repo/src/Player/game/readme.txt", "a game folder without scenes.json does not count");
        // Going up from here, the search meets src/Player/game first and must pass over it to
        // reach repo/game.
        var deep = Directory.CreateDirectory(t["repo/src/Player/bin/Debug"]).FullName;
        var elsewhere = Directory.CreateDirectory(t["elsewhere/x"]).FullName;

        Assert.Equal(t["repo/game"], ContentSearch.Find(deep));
        // Nothing above the first start holds a game, so the search must go on to the second.
        Assert.Equal(t["repo/game"], ContentSearch.Find(elsewhere, deep));
        Assert.Equal(t["repo/game"], ContentSearch.Find(t["repo"]));
    }

    [Fact]
    public void Inside_a_games_own_folder_that_game_is_found_before_any_game_folder_further_up()
    {
        using var t = new TempFolder();
        t.Write("repo/game/scenes.json", """{ "scenes": ["A"] }""");
        t.Write("repo/mine/scenes.json", """{ "scenes": ["Boot"] }""");
        var lua = Directory.CreateDirectory(t["repo/mine/Lua"]).FullName;

        Assert.Equal(t["repo/mine"], ContentSearch.Find(t["repo/mine"]));
        Assert.Equal(t["repo/mine"], ContentSearch.Find(lua));
        // This folder was never created, yet the search still climbs from its path to the parent.
        Assert.Equal(t["repo/game"], ContentSearch.Find(t["repo/src"]));
    }

    [Fact]
    public void FindsNothingWhenNoFolderAboveHasOne()
    {
        using var t = new TempFolder();
        var dir = Directory.CreateDirectory(t["a/b"]).FullName;
        // The walk leaves the temporary folder too, so this also needs no game folder to lie above
        // it.
        Assert.Null(ContentSearch.Find(dir));
    }
}
