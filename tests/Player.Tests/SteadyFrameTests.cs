using Microsoft.Extensions.Time.Testing;
using Vorn.ContentBuilder;
using Vorn.DemoServer;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// The demo game, booted from its sources as the Player boots it, allocates nothing in a steady frame, Lua running:
/// on the title screen (its script moves and tints sprites every frame) and in the dungeon (its script eases the camera
/// onto the rooms), headless and in a window read through the Player's own input. The game talks to a demo server of its
/// own, as under the Player, whose ad network answers at once; the host's wall clock is one only the test moves, so no
/// time-out or retry fires on a slow machine, and the measuring starts once the start-up's last reply (the rewarded
/// video's load) has reached the script: after that nothing arrives from other threads.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SteadyFrameTests
{
    private const int WarmUp = 300, Measured = 120;

    [GameContentFact]
    public void The_title_and_the_dungeon_allocate_nothing_per_frame_headless() => TitleThenDungeon(null);

    [GameInWindowFact]
    [Trait("Category", "Window")]
    public void The_title_and_the_dungeon_allocate_nothing_per_frame_in_a_window() =>
        TitleThenDungeon(new WindowWithKeys(new RaylibPlatform("steady frames", 1280, 720, resizable: false, vsync: false, audio: false)));

    [GameContentFact]
    public void The_UI_demo_screen_allocates_nothing_per_frame_headless() => UIDemoScreen(null);

    [GameInWindowFact]
    [Trait("Category", "Window")]
    public void The_UI_demo_screen_allocates_nothing_per_frame_in_a_window() =>
        UIDemoScreen(new WindowWithKeys(new RaylibPlatform("steady frames", 1280, 720, resizable: false, vsync: false, audio: false)));

    /// <summary>
    /// The UI demo opened from the title (U): its script writes the list's status line and turns the progress star every
    /// frame, over three canvases (the title's, the demo's, and the blur behind it if any).
    /// </summary>
    private static void UIDemoScreen(WindowWithKeys? window)
    {
        using var demo = new DemoBoot(window);
        var (rt, f, keys) = (demo.Runtime, demo.Fixture, demo.Keys);
        Assert.NotNull(SceneObject.Find("Title(Clone)"));

        keys.Tap(KeyCode.U);
        for (int i = 0; i < 3; i++) rt.Step();
        Assert.NotNull(SceneObject.Find("UI demo"));
        var bytes = BytesPerFrame(rt);

        Assert.Equal(0L, bytes);
        Assert.NotNull(SceneObject.Find("UI demo"));
        Assert.Empty(f.Errors);
    }

    /// <param name="window">The window, its input read through <see cref="PlayerInput"/> as the Player reads it; absent: headless.</param>
    private static void TitleThenDungeon(WindowWithKeys? window)
    {
        using var demo = new DemoBoot(window);
        var (rt, f, keys) = (demo.Runtime, demo.Fixture, demo.Keys);

        var titleBytes = BytesPerFrame(rt);
        Assert.True(LuaManager.Instance.HasGameStart);
        Assert.NotNull(SceneObject.Find("Title(Clone)"));

        keys.Tap(KeyCode.Enter);
        for (int i = 0; i < 3; i++) rt.Step();
        Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
        var dungeonBytes = BytesPerFrame(rt);

        Assert.Equal((0L, 0L), (titleBytes, dungeonBytes));
        Assert.Empty(f.Errors);
    }

    /// <summary>Bytes allocated by <see cref="Measured"/> frames after <see cref="WarmUp"/> unmeasured ones.</summary>
    private static long BytesPerFrame(GameRuntime rt)
    {
        for (int i = 0; i < WarmUp; i++) rt.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++) rt.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [GameContentFact]
    public void The_animated_title_the_burning_torches_and_the_pause_popup_allocate_nothing_per_frame_headless() => InMotion(null);

    [GameInWindowFact]
    [Trait("Category", "Window")]
    public void The_animated_title_the_burning_torches_and_the_pause_popup_allocate_nothing_per_frame_in_a_window() =>
        InMotion(new WindowWithKeys(new RaylibPlatform("steady motion", 1280, 720, resizable: false, vsync: false, audio: false)));

    /// <summary>
    /// Steady frames while things move: the title with its logo on its looping clip, its looping tweens and its torches'
    /// particles; the dungeon with every torch burning; the dungeon paused under its blurred snapshot, the popup open.
    /// </summary>
    private static void InMotion(WindowWithKeys? window)
    {
        using var demo = new DemoBoot(window);
        var (rt, f, keys) = (demo.Runtime, demo.Fixture, demo.Keys);
        List<ParticleEmitter> Burning() => rt.Components.OfKind<ParticleEmitter>().Cast<ParticleEmitter>().Where(e => e.ParticleCount > 0).ToList();

        for (int i = 0; i < WarmUp; i++) rt.Step();
        var logo = SceneObject.Find("Logo")!.GetComponent<ClipPlayer>()!;
        Assert.True(logo.IsClipPlaying("logo_bob"));
        Assert.True(Tweens.ActiveCount >= 2, $"{Tweens.ActiveCount} tweens");
        Assert.Equal(2, Burning().Count);
        var titleBytes = BytesPerFrame(rt);
        Assert.True(logo.IsClipPlaying("logo_bob"));

        keys.Tap(KeyCode.Enter);
        for (int i = 0; i < 3; i++) rt.Step();
        Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
        var torchBytes = BytesPerFrame(rt);
        var rooms = SceneObject.FindComponent<RoomGenerator>(includeInactive: true)!.rooms.Count;
        Assert.Equal(2 * rooms, Burning().Count);

        keys.Tap(KeyCode.P);
        var pauseBytes = BytesPerFrame(rt);
        Assert.NotNull(SceneObject.Find("Pause"));
        Assert.Equal(0f, Time.TimeScale);

        Assert.Equal((0L, 0L, 0L), (titleBytes, torchBytes, pauseBytes));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The demo booted from its sources with a demo server of its own whose ad network answers at once, the host's wall
    /// clock one only the test moves, stepped until the start-up's last reply (the rewarded video's load) has reached the
    /// script: after that nothing arrives from other threads.
    /// </summary>
    private sealed class DemoBoot : IDisposable
    {
        private readonly TempFolder folder = new();
        private readonly DemoServerHost server;

        public DemoBoot(WindowWithKeys? window)
        {
            var source = GameContentFactAttribute.GameFolder()!;
            new ContentBuild(source, folder["built"], TextWriter.Null).Run();
            var content = ContentFolder.Open(folder["built"]);
            var ads = AdNetworkSettings.FromGameSettings(Path.Combine(source, GameServerLaunch.SettingsFile)) with { Latency = TimeSpan.Zero };
            server = DemoServerHost.Start(GameServerLaunch.ExampleAddress, ads: ads);
            Fixture = new HostFixture(serverUrl: server.Address, time: new FakeTimeProvider(), platform: window is null ? null : new PlayerPlatform(window));
            Runtime.MainThread.AwaitFileWork = true;
            content.Mount(Runtime);
            Runtime.Scenes.LoadNow(content.FirstScene);
            Keys = window?.Keys ?? (HeadlessInput)Runtime.Platform.Input;
            LoopSteps.Until(Runtime, () => Fixture.Infos.Any(m => m.StartsWith("Developer callback onAdLoad :", StringComparison.Ordinal)));
        }

        public HostFixture Fixture { get; }
        public GameRuntime Runtime => Fixture.Runtime;
        public HeadlessInput Keys { get; }

        public void Dispose()
        {
            Fixture.Dispose();
            server.Dispose();
            folder.Dispose();
        }
    }

    /// <summary>The window's drawing and sound with keys the test presses, since nobody types into a test's window.</summary>
    private sealed class WindowWithKeys(RaylibPlatform window) : IPlatform
    {
        public HeadlessInput Keys { get; } = new();
        public IWindow Window => window.Window;
        public IGraphicsDevice Graphics => window.Graphics;
        public IInputDevice Input => Keys;
        public IAudioDevice Audio => window.Audio;
        public void Dispose() => window.Dispose();
    }
}
