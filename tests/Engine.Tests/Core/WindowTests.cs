/*
 * Checks how window changes reach game code through screen events and application hooks, and how
 * the run loop ends. The tests change the headless window directly, then step or run the runtime,
 * which notices the change during a frame. AppWatcher writes the hooks it receives to a shared
 * list, and the tests compare that list in order.
 */
namespace Vorn.Engine.Tests.Core;

public sealed class WindowTests
{
    /// <summary>
    /// Static because AddComponent creates the watcher, which leaves no way to hand it a list.
    /// </summary>
    private static readonly List<string> calls = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty list.
    /// </summary>
    public WindowTests() => calls.Clear();

    private sealed class AppWatcher : ScriptComponent
    {
        /// <summary>
        /// Frame counts are not negative, so -1 means the watcher does not quit.
        /// </summary>
        public int QuitOnFrame = -1;
        protected internal override void OnApplicationFocus(bool focused) => calls.Add($"focus {focused}");
        protected internal override void OnApplicationPause(bool paused) => calls.Add($"pause {paused}");
        protected internal override void OnApplicationQuit() => calls.Add($"quit at {Time.FrameCount}");
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == QuitOnFrame) Application.Quit();
        }
    }

    [Fact]
    public void Resolution_changes_are_announced_once_at_the_next_frame()
    {
        using var rt = GameRuntime.CreateHeadless(640, 480);
        var window = ((HeadlessPlatform)rt.Platform).Window;
        var seen = new List<(int, int)>();
        Screen.ResolutionChanged += (w, h) => seen.Add((w, h));
        rt.Step();
        // The starting size is not announced as a change.
        Assert.Empty(seen);

        window.SetSize(800, 600);
        // SetSize alone calls no handler; the next Step does, and the Step after that does not
        // repeat it.
        Assert.Empty(seen);
        rt.Step();
        rt.Step();
        Assert.Equal([(800, 600)], seen);
        Assert.Equal(800, Screen.Width);

        Screen.SetResolution(1024, 768, fullScreen: true);
        rt.Step();
        Assert.Equal([(800, 600), (1024, 768)], seen);
        Assert.True(Screen.FullScreen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 768, false));
    }

    [Fact]
    public void Resolution_handlers_belong_to_their_loop()
    {
        int calledBack = 0;
        using (var first = GameRuntime.CreateHeadless())
            Screen.ResolutionChanged += (_, _) => calledBack++;
        // The handler was added while the first runtime was current, so a size change in this one
        // must not reach it.
        using var rt = GameRuntime.CreateHeadless();
        ((HeadlessPlatform)rt.Platform).Window.SetSize(100, 100);
        rt.Step();
        Assert.Equal(0, calledBack);
    }

    [Fact]
    public void Focus_and_pause_hooks_fire_when_the_window_changes()
    {
        using var rt = GameRuntime.CreateHeadless();
        var window = ((HeadlessPlatform)rt.Platform).Window;
        new SceneObject("W").AddComponent<AppWatcher>();
        rt.Step();
        Assert.Empty(calls);

        window.Focused = false;
        rt.Step();
        window.Minimized = true;
        rt.Step();
        // A second minimized frame adds no further pause call: the hooks report changes, not
        // states.
        rt.Step();
        window.Minimized = false;
        window.Focused = true;
        rt.Step();
        // When both change before the same frame, focus is reported ahead of pause.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], calls);
    }

    [Fact]
    public void Run_ends_on_quit_or_window_close_and_then_sends_the_quit_hook()
    {
        using (var rt = GameRuntime.CreateHeadless())
        {
            new SceneObject("W").AddComponent<AppWatcher>().QuitOnFrame = 2;
            rt.Run(maxFrames: 10);
            // Checked before the runtime is disposed, so the hook must come from Run itself.
            Assert.Equal(["quit at 2"], calls);
        }
        calls.Clear();
        using (var rt = GameRuntime.CreateHeadless())
        {
            new SceneObject("W").AddComponent<AppWatcher>();
            ((HeadlessPlatform)rt.Platform).Window.CloseRequested = true;
            // There is no frame limit here, so only the close request ends the loop. It was set
            // beforehand, yet one frame still runs.
            rt.Run();
            Assert.Equal(["quit at 1"], calls);
        }
        calls.Clear();
        using (var rt = GameRuntime.CreateHeadless())
        {
            new SceneObject("W").AddComponent<AppWatcher>();
            rt.Run(maxFrames: 3);
            // Reaching the frame limit sends the quit hook too.
            Assert.Equal(["quit at 3"], calls);
        }
    }
}
