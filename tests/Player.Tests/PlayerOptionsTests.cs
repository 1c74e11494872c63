/*
 * Checks how PlayerOptions.Parse turns a command line into options or refuses it. Good lines are
 * compared through Describe, which writes the options that were set as one short text; bad lines
 * must throw an ArgumentException whose message states the rule. Numbers, names and paths that
 * were not given stay null, which keeps them apart from a given 0.
 */
namespace Vorn.Player.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void NoArgumentsMeanAWindowOnTheDefaultContentUntilItCloses()
    {
        var o = PlayerOptions.Parse([]);
        Assert.False(o.Help);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Content);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// The expected text follows Describe's order, not the order of the arguments. A value may come
    /// after a space or an equals sign, and only the first equals sign splits, so --xxtea-key=a=b
    /// gives the key a=b. A warm-up of 0 is valid and differs from none, and 2147483647 is the
    /// largest int.
    /// </summary>
    public static TheoryData<string[], string> GoodLines => new()
    {
        { ["--headless", "--frames", "120"], "headless frames=120" },
        { ["--no-build", "--headless"], "headless no-build" },
        { ["--frames=7", "--seed", "-3"], "frames=7 seed=-3" },
        { ["--seed=2147483647"], "seed=2147483647" },
        { ["--warm-up", "0"], "warm-up=0" },
        { ["--warm-up=300", "--frames", "600"], "frames=600 warm-up=300" },
        { ["--scene", "Dungeon", "--help"], "help scene=Dungeon" },
        { ["-h"], "help" },
        { ["--xxtea-key", "k3y with space", "--headless"], "headless key=k3y with space" },
        { ["--xxtea-key=a=b"], "key=a=b" },
        { ["--content", "some/dir", "--data-dir=data", "--screenshot", "out/shot.png"], "content=some/dir data=data shot=out/shot.png" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodCommandLinesAreRead(string[] args, string expected)
    {
        Assert.Equal(expected, Describe(PlayerOptions.Parse(args)));
    }

    [Fact]
    public void PathsBecomeFullPathsFromTheCurrentDirectory()
    {
        var o = PlayerOptions.Parse(["--content", "game", "--screenshot", "out/a.png", "--data-dir", "/tmp/x/../y"]);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "game"), o.Content);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "out", "a.png"), o.Screenshot);
        // GetFullPath on the expected side too lets the test hold where a rooted path gains a
        // drive letter.
        Assert.Equal(Path.GetFullPath("/tmp/y"), o.DataDir);
    }

    /// <summary>
    /// A following option is not taken as a value, so --content --headless lacks its folder, while
    /// -5 is taken as the value of --frames and refused for its range. 99999999999 does not fit an
    /// int and is refused in the same words as 2.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown option \"--fast\"")]
    [InlineData(new[] { "game" }, "unexpected argument \"game\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number from 1 up, not \"0\"")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number from 1 up")]
    [InlineData(new[] { "--frames", "2.5" }, "not \"2.5\"")]
    [InlineData(new[] { "--frames", "99999999999" }, "not \"99999999999\"")]
    [InlineData(new[] { "--frames=" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--warm-up", "-1" }, "--warm-up needs a whole number from 0 up, not \"-1\"")]
    [InlineData(new[] { "--warm-up" }, "--warm-up needs a number of frames")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed", "1e3" }, "--seed needs a whole number")]
    [InlineData(new[] { "--content", "--headless" }, "--content needs a folder")]
    [InlineData(new[] { "--scene", "" }, "--scene needs a scene name")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--no-build=1" }, "--no-build takes no value")]
    [InlineData(new[] { "--xxtea-key" }, "--xxtea-key needs a key text")]
    [InlineData(new[] { "--xxtea-key=" }, "--xxtea-key needs a key text")]
    [InlineData(new[] { "--frames", "1", "--frames=2" }, "--frames is given twice")]
    public void BadCommandLinesAreRefusedWithTheRule(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
        Assert.Contains(message, e.Message);
        // The Player prints such a failure as a single line, so the message may not contain a line
        // break.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Lists only what was set, in a fixed order. A 0 still counts as set, since the numbers are
    /// tested for null.
    /// </summary>
    private static string Describe(PlayerOptions o)
    {
        var parts = new List<string>();
        if (o.Help) parts.Add("help");
        if (o.Headless) parts.Add("headless");
        if (o.NoBuild) parts.Add("no-build");
        if (o.Frames is { } f) parts.Add($"frames={f}");
        if (o.WarmUp is { } w) parts.Add($"warm-up={w}");
        if (o.Seed is { } s) parts.Add($"seed={s}");
        if (o.Scene is { } sc) parts.Add($"scene={sc}");
        // Parse makes paths full, so they are turned back into relative ones with forward slashes
        // to match the expected text.
        string Rel(string p) => Path.GetRelativePath(Directory.GetCurrentDirectory(), p).Replace('\\', '/');
        if (o.Content is { } c) parts.Add($"content={Rel(c)}");
        if (o.DataDir is { } d) parts.Add($"data={Rel(d)}");
        if (o.Screenshot is { } sh) parts.Add($"shot={Rel(sh)}");
        if (o.XxteaKey is { } k) parts.Add($"key={k}");
        return string.Join(' ', parts);
    }
}
