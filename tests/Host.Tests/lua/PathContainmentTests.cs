/*
 * Checks path containment on two levels: by text alone (StaysInside for relative paths, IsInside
 * for full ones), and by where a path really leads once symbolic links are followed (RealPath,
 * IsReallyInside, SameRealPath). The text tests run tables of strings. The link tests build a
 * small tree in a temporary folder, ask about it and delete it in a finally block, so a failed
 * assertion leaves nothing behind. Tests that depend on Unix roots or on links return early on
 * Windows, where they pass without checking anything.
 */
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
        // The running depth decides, not the mere presence of "..": "a/../b" goes 1, 0, 1 and
        // stays inside, while "a/../../x" goes 1, 0, -1 and is out, even though it ends on a name.
        // A backslash counts as a separator too, so "a\..\..\x" is judged the same way.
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
        // The directory is given with its trailing slash, yet "/data/game/rw" without one must
        // still count as inside. A plain prefix test would fail either way: with the slash it
        // rejects that path, without it it accepts "/data/game/rwx/a.txt".
        Assert.Equal(inside, PathContainment.IsInside(path, "/data/game/rw/"));
    }

    [Fact]
    public void An_empty_directory_contains_nothing()
    {
        // The path is made full first, so the refusal comes from the empty directory and not from
        // the path being relative.
        Assert.False(PathContainment.IsInside(Path.GetFullPath("x"), ""));
    }

    /// <summary>
    /// A real folder: "data" (the directory), "outside" beside it with "secret.txt", and links inside "data". Each case
    /// names a path under "data" and where it really is, relative to the root ("" for nowhere: a loop).
    /// </summary>
    public static TheoryData<string, string> RealLocations => new()
    {
        { "data/plain.txt", "data/plain.txt" },
        { "data/missing/deeper.txt", "data/missing/deeper.txt" },
        { "data/to-secret", "outside/secret.txt" },
        { "data/to-outside/secret.txt", "outside/secret.txt" },
        { "data/relative-out/secret.txt", "outside/secret.txt" },
        { "data/to-sub/../plain.txt", "data/plain.txt" },           // ".." taken from where the link led
        { "data/to-outside/../data/plain.txt", "data/plain.txt" },
        { "data/chain", "outside/secret.txt" },                      // a link to a link
        { "data/dangling", "outside/none.txt" },
        { "data/loop-a", "" },
    };

    [Theory]
    [MemberData(nameof(RealLocations))]
    public void The_real_location_follows_every_link_of_every_segment(string path, string real)
    {
        if (OperatingSystem.IsWindows()) return; // links need privileges there
        string root = Directory.CreateTempSubdirectory("vorn-real-").FullName.Replace('\\', '/');
        try
        {
            Directory.CreateDirectory(root + "/data/sub");
            Directory.CreateDirectory(root + "/outside");
            File.WriteAllText(root + "/data/plain.txt", "");
            File.WriteAllText(root + "/outside/secret.txt", "");
            File.CreateSymbolicLink(root + "/data/to-secret", root + "/outside/secret.txt");
            Directory.CreateSymbolicLink(root + "/data/to-outside", root + "/outside");
            // A relative target is taken from the folder holding the link, so "../outside" seen
            // from "data" is the "outside" beside it.
            Directory.CreateSymbolicLink(root + "/data/relative-out", "../outside");
            Directory.CreateSymbolicLink(root + "/data/to-sub", "sub");
            File.CreateSymbolicLink(root + "/data/chain", "to-secret");
            // The target is not created: the real location must be worked out even when nothing
            // exists there.
            File.CreateSymbolicLink(root + "/data/dangling", "../outside/none.txt");
            // The two links point at each other, so following them has no end and the expected
            // real path is null.
            File.CreateSymbolicLink(root + "/data/loop-a", "loop-b");
            File.CreateSymbolicLink(root + "/data/loop-b", "loop-a");
            // The temporary folder may itself be reached through a link (as on some systems): compare real with real.
            string realRoot = PathContainment.RealPath(root)!;

            string? found = PathContainment.RealPath(root + "/" + path);

            Assert.Equal(real.Length == 0 ? null : realRoot + "/" + real, found);
            // Where the path ends up decides, not how it is written: "data/to-outside/secret.txt"
            // reads as below "data" but is expected outside, and so is the loop, which has no real
            // location.
            Assert.Equal(real.StartsWith("data/", StringComparison.Ordinal), PathContainment.IsReallyInside(root + "/" + path, root + "/data"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_directory_reached_through_a_link_contains_what_lies_in_its_target()
    {
        if (OperatingSystem.IsWindows()) return;
        string root = Directory.CreateTempSubdirectory("vorn-real-").FullName.Replace('\\', '/');
        try
        {
            Directory.CreateDirectory(root + "/real");
            Directory.CreateSymbolicLink(root + "/alias", root + "/real");

            // The link is tried on either side, as the directory and as part of the path, because
            // both must be resolved before they are compared.
            Assert.True(PathContainment.IsReallyInside(root + "/real/a.txt", root + "/alias/"));
            Assert.True(PathContainment.IsReallyInside(root + "/alias/a.txt", root + "/real"));
            Assert.True(PathContainment.SameRealPath(root + "/alias", root + "/real/"));
            Assert.False(PathContainment.IsReallyInside(root + "/realm/a.txt", root + "/alias"));
            // A path with a NUL character must give false, not an exception.
            Assert.False(PathContainment.IsReallyInside(root + "/real/a\0.txt", root + "/real"));
            Assert.False(PathContainment.IsReallyInside("relative/a.txt", root + "/real"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
