namespace Vorn.Player.Tests;

/// <summary>The Player where no window can open: it hides the process's display variables, so it runs alone.</summary>
// It changes the process's display variables, which every window test reads.
[Collection(ProcessWideState.Name)]
public sealed class PlayerDisplayTests
{
    [Fact]
    public void WithoutADisplayItSaysHowToRunAndExitsWithTwo()
    {
        using var t = new TempFolder();
        var content = TestContent.Create(t);
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var error = new StringWriter();
            int code = PlayerProgram.Run(["--content", content, "--frames", "1", "--data-dir", t["data"]], new StringWriter(), error);
            Assert.Equal(PlayerProgram.NoDisplay, code);
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("vorn: no display", line);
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
