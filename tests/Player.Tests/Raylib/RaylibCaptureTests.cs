using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>
/// F12 typed on a real window: the Player saves its screenshot, and the native library's own capture of the same key
/// leaves nothing in the folder the program runs in; also with the window opened on a thread of its own (as the Player
/// opens it), whose working folder is then its own, and whose context, input and drawing the test's thread takes.
/// </summary>
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class RaylibCaptureTests
{
    [WindowKeysFact]
    public void F12SavesOnlyThePlayersScreenshotAndNothingInTheWorkingFolder() =>
        F12SavesOnlyThePlayersScreenshot(() => new PlayerPlatform(new RaylibPlatform("capture", 320, 200, resizable: false, vsync: false, audio: false)));

    [WindowKeysFact]
    public void F12SavesOnlyThePlayersScreenshotWithTheWindowOpenedOnAThreadOfItsOwn() =>
        F12SavesOnlyThePlayersScreenshot(() => new PlayerPlatform(WindowOpening.Start("capture", 320, 200, resizable: false, vsync: false, audio: false), "capture", 320, 200));

    private static void F12SavesOnlyThePlayersScreenshot(Func<PlayerPlatform> platform)
    {
        using var started = new TempFolder();
        using var data = new TempFolder();
        var previous = Directory.GetCurrentDirectory();
        // The folder the program was started from, as a user's shell would leave it.
        Directory.SetCurrentDirectory(started.Path);
        try
        {
            PlayerKeys keys;
            using (var runtime = new GameRuntime(platform(), new ManualClock(), new RuntimeOptions { PersistentDataPath = data.Path }))
            {
                runtime.Overlay += f => f.Clear(null, Color.red);
                keys = PlayerKeys.Install(runtime);
                runtime.Step();
                using var x = new XKeyboard();
                var at = RL.GetWindowPosition();
                x.PointAt((int)at.X + 160, (int)at.Y + 100);
                x.F12(down: true);
                // The key arrives from the X server in its own time; the bound only stops a broken run from hanging.
                var waited = Stopwatch.StartNew();
                while (keys.LastScreenshot is null && waited.Elapsed < TimeSpan.FromSeconds(20)) runtime.Step();
                x.F12(down: false);
                for (int i = 0; i < 3; i++) runtime.Step();
            }

            Assert.NotNull(keys.LastScreenshot);
            var shot = Assert.Single(Directory.GetFiles(data.Path, "*.png"));
            Assert.Equal(Color.red, Image.Decode(File.ReadAllBytes(shot)).GetPixel(160, 100));
            Assert.Empty(Directory.GetFileSystemEntries(started.Path));
            Assert.Equal(started.Path, Directory.GetCurrentDirectory());
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }
}
