namespace Vorn.Player.Tests;

public class ContentSearchTests
{
    [Fact]
    public void FindsTheNearestGameFolderAboveEachStartInTurn()
    {
        using var t = new TempFolder();
        t.Write("repo/game/scenes.json", """{ "scenes": ["A"] }""");
        t.Write("repo/src/Player/game/readme.txt", "a game folder without scenes.json does not count");
        var deep = Directory.CreateDirectory(t["repo/src/Player/bin/Debug"]).FullName;
        var elsewhere = Directory.CreateDirectory(t["elsewhere/x"]).FullName;

        Assert.Equal(t["repo/game"], ContentSearch.Find(deep));
        Assert.Equal(t["repo/game"], ContentSearch.Find(elsewhere, deep));
        Assert.Equal(t["repo/game"], ContentSearch.Find(t["repo"]));
    }

    [Fact]
    public void FindsNothingWhenNoFolderAboveHasOne()
    {
        using var t = new TempFolder();
        var dir = Directory.CreateDirectory(t["a/b"]).FullName;
        Assert.Null(ContentSearch.Find(dir));
    }
}
