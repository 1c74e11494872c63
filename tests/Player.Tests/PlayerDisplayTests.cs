namespace Vorn.Player.Tests;

/// <summary>The Player where no window can open: it hides the process's display variables, so it runs alone.</summary>
// It changes the process's display variables, which every window test reads.
[Collection(ProcessWideState.Name)]
public sealed class PlayerDisplayTests
{
    // The content is read while the window opens; its failures still come before the display's.
    [Theory]
    [InlineData(new string[0], PlayerProgram.NoDisplay, "vorn: no display")]
    [InlineData(new[] { "--scene", "Nowhere" }, PlayerProgram.Failed, "vorn: unknown scene \"Nowhere\"")]
    [InlineData(new[] { "--server", "not-an-address" }, PlayerProgram.Failed, "vorn: --server: \"not-an-address\" is not a server address")]
    public void WithoutADisplayItSaysWhyAfterTheContentsOwnFailures(string[] more, int expected, string start)
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var error = new StringWriter();
            int code = PlayerProgram.Run(["--content", content, "--frames", "1", "--data-dir", t["data"], .. more], new StringWriter(), error);
            Assert.Equal(expected, code);
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith(start, line);
            if (expected != PlayerProgram.NoDisplay) return;
            Assert.Contains("xvfb-run -a dotnet run --project src/Player", line);
            Assert.Contains("--headless", line);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
