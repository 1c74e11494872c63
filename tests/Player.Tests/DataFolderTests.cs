/*
 * Feeds PlayerProgram.Run one unusable data folder after another and checks that each ends in the
 * failure code, an empty output and a single readable error line. The content is valid in every
 * case, so the data folder is the only cause of the failure.
 */
namespace Vorn.Player.Tests;

/// <summary>A --data-dir the Player cannot use stops it with one line and exit code 1, before anything runs.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Each row has a label for failure messages, a function that makes the path, and a piece of
    /// the expected reason. It is a function because the path depends on the temporary folder,
    /// which exists only once the test runs.
    /// </summary>
    public static TheoryData<string, Func<TempFolder, string>, string> BadFolders => new()
    {
        { "an existing file", t => t.Write("taken", ""), "is a file, not a folder" },
        { "a folder inside a file", t => { t.Write("taken", ""); return t["taken/data"]; }, "taken is a file, not a folder" },
        { "a folder the system will not make", _ => "/proc/vorn-data-" + Guid.NewGuid().ToString("N"), "cannot make the data folder /proc/vorn-data-" },
        { "a name too long", t => t[new string('n', 300)], "the data folder path is too long, or one of its names is" },
        { "a path too long", t => t[string.Join("/", Enumerable.Repeat(new string('p', 200), 25))], "the data folder path is too long, or one of its names is" },
        { "a path with a null character", t => t["bad\0folder"], "is not a usable path" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_data_folder_that_cannot_be_used_is_one_line_and_exit_code_1(string what, Func<TempFolder, string> folder, string reason)
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = PlayerProgram.Run(["--headless", "--frames", "1", "--content", content, "--data-dir", folder(t)], output, error, [typeof(PlayerProbe).Assembly]);

        Assert.True(code == PlayerProgram.Failed, $"{what}: exit code {code}");
        // Nothing on the output shows that the Player stopped before it announced or ran a game.
        Assert.Equal("", output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vorn: ", line);
        Assert.Contains(reason, line);
        // The longest row asks for 25 names of 200 characters, over 5000 in all, so a message that
        // quoted the whole path would fail here.
        Assert.True(line.Length < 400, $"{what}: the line should stay readable, not {line.Length} characters");
    }
}
