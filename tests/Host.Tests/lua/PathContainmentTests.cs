using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class PathContainmentTests
{
    [Theory]
    [InlineData("LuaScripts/Main.lua.txt", true)]
    [InlineData("", true)]
    [InlineData("a/..", true)]
    [InlineData("a/../b", true)]
    [InlineData("./a//b/", true)]
    [InlineData("...", true)] // a name, not a climb
    [InlineData("..a/b..", true)]
    [InlineData("/abs/path", true)] // joined after the directory, so still below it
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("./../x", false)]
    [InlineData("a\\..\\..\\x", false)]
    [InlineData("LuaScripts/../../../etc/passwd", false)]
    public void Relative_paths_stay_inside_unless_a_parent_step_climbs_above_the_start(string relative, bool inside)
    {
        Assert.Equal(inside, PathContainment.StaysInside(relative));
    }

    [Theory]
    [InlineData("/data/game/rw/a.txt", true)]
    [InlineData("/data/game/rw/", true)]
    [InlineData("/data/game/rw", true)]
    [InlineData("/data/game/rw/sub/../b.txt", true)]
    [InlineData("/data/game/rw/../secret.txt", false)]
    [InlineData("/data/game/rwx/a.txt", false)] // a sibling whose name starts the same
    [InlineData("/etc/passwd", false)]
    [InlineData("relative/a.txt", false)]
    public void Full_paths_are_inside_only_below_the_directory_after_resolving_parent_steps(string path, bool inside)
    {
        if (OperatingSystem.IsWindows()) return; // the table is written with Unix roots
        Assert.Equal(inside, PathContainment.IsInside(path, "/data/game/rw/"));
    }

    [Fact]
    public void An_empty_directory_contains_nothing()
    {
        Assert.False(PathContainment.IsInside(Path.GetFullPath("x"), ""));
    }
}
