using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>The window opened on a thread of its own while the frame loop is made over it (the Player's start).</summary>
// The native window is one per process.
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class WindowOpeningTests
{
    // What the Player's platform reports for a window still opening must be what one reports once open.
    [WindowFact]
    public void AWindowJustOpenedReportsTheStateItsPlatformAssumedWhileItOpened()
    {
        using var platform = new RaylibPlatform("fresh", 320, 200, resizable: false, vsync: false, audio: false);
        Assert.Equal((320, 200, true, false), (platform.Window.Width, platform.Window.Height, platform.Window.Focused, platform.Window.Minimized));
    }

    [WindowFact]
    public void TheFrameLoopIsMadeBeforeTheWindowAndItsFirstFrameDrawsOnTheThreadThatTakesIt()
    {
        var platform = new PlayerPlatform(WindowOpening.Start("opening", 320, 200, resizable: false, vsync: false, audio: false), "the game", 320, 200);
        using var runtime = new GameRuntime(platform, new ManualClock());
        var window = runtime.Platform.Window;
        Assert.Equal((320, 200, true, false, false), (window.Width, window.Height, window.Focused, window.Minimized, window.FullScreen));
        Assert.Equal("the game", window.Title);
        // Open by now or not, the window gets the title set last.
        window.Title = "renamed";
        runtime.Overlay += f => f.Clear(null, Color.green);
        runtime.Step();

        Assert.Equal("renamed", platform.Inner.Window.Title);
        var shot = runtime.Platform.Graphics.CaptureScreen();
        Assert.NotNull(shot);
        Assert.Equal(Color.green, shot.GetPixel(160, 100));
    }

    // The window library keeps its own note of the thread its context is current on, which the move leaves behind.
    [WindowFact]
    public void ItsContextMovedTheWindowSwitchesToFullScreenAndBackWithoutAnErrorReport()
    {
        using var runtime = new GameRuntime(new PlayerPlatform(WindowOpening.Start("switch", 320, 200, audio: false), "switch", 320, 200), new ManualClock());
        var log = new MemoryLogSink();
        runtime.Log.Add(log);
        runtime.Step();
        runtime.Platform.Window.FullScreen = true;
        runtime.Step();
        runtime.Platform.Window.FullScreen = false;
        runtime.Step();
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
    }

    [WindowFact]
    public void AWindowNeverUsedClosesWithItsPlatformSoAnotherCanOpen()
    {
        new PlayerPlatform(WindowOpening.Start("unused", 320, 200, resizable: false, vsync: false, audio: false), "unused", 320, 200).Dispose();
        using var next = new RaylibPlatform("next", 320, 200, resizable: false, vsync: false, audio: false);
        Assert.True(next.Window.Width > 0);
    }
}
