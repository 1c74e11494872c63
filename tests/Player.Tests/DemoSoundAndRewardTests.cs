using Vorn.ContentBuilder;
using Vorn.DemoServer;
using Vorn.Engine;
using vorn.ads;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// The demo game played headless the way the Player plays it (its demo server on loopback, a 1/60 s manual clock, the
/// data folder given), with keys and clicks pressed through the headless input: its music and effects, and the daily
/// reward that a rewarded video doubles.
/// </summary>
public sealed class DemoSoundAndRewardTests
{
    private const int FramesPerSecond = 60;

    [GameContentFact]
    public void Music_and_effects_follow_the_game_and_a_watched_video_doubles_the_daily_reward_which_outlasts_a_restart()
    {
        using var t = new TempFolder();
        new ContentBuild(GameContentFactAttribute.GameFolder()!, t["built"], TextWriter.Null).Run();

        using (var run = new DemoRun(t["built"], t["data"]))
        {
            run.Frames(5);
            var title = run.Music;
            Assert.Equal(("title_theme", true, true), (title.Clip, title.Voice.IsPlaying, title.Voice.Loop));
            Assert.Equal("Coins: 0", run.Label("Coins"));
            Assert.StartsWith("Daily reward: 10 coins", run.Label("Daily Reward"));

            // The video loads on its own from the demo server; V then shows it over the title.
            run.Until(() => run.Label("Daily Reward").Contains("press V"));
            Assert.True(run.Video.isAdReady());
            run.Tap(KeyCode.V);
            run.Until(() => SceneObject.FindComponent<VideoScreenView>() is not null);
            var screen = SceneObject.FindComponent<VideoScreenView>()!;
            // Keys meant for the video do not start the game under it.
            run.Tap(KeyCode.Enter);
            Assert.Equal("Boot", SceneManager.ActiveScene.Name);

            // The countdown runs on real (unscaled) time: five seconds of frames, then the network grants the reward.
            Assert.DoesNotContain(run.Effects, e => e == "reward");
            run.Frames(5 * FramesPerSecond);
            Assert.Equal(0f, screen.Remaining);
            run.Until(() => Preferences.GetInt("coins") == 20);
            run.Frames(1);
            Assert.Contains(run.Effects, e => e == "reward");
            Assert.Equal("Coins: 20", run.Label("Coins"));
            Assert.StartsWith("Reward doubled: 20 coins", run.Label("Daily Reward"));
            run.Click(screen.ClosePoint);
            run.Until(() => SceneObject.FindComponent<VideoScreenView>() is null && !run.Busy);
            Assert.Equal("Boot", SceneManager.ActiveScene.Name);

            // Enter starts the game with a click and switches the music with a fade out and a fade in of a second each.
            int effectsBefore = run.Effects.Count;
            run.Tap(KeyCode.Enter);
            Assert.Equal(new[] { "click" }, run.Effects.Skip(effectsBefore));
            run.Frames(2);
            Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
            Assert.Equal("title_theme", run.Music.Clip);
            Assert.InRange(run.Music.Voice.Volume, 0.01f, 0.49f);
            // Frames a little past each second: the fades add up frame times, which may fall a hair short of a second.
            run.Frames(FramesPerSecond + 5);
            var dungeon = run.Music;
            Assert.Equal(("dungeon_theme", true, true), (dungeon.Clip, dungeon.Voice.IsPlaying, dungeon.Voice.Loop));
            Assert.False(title.Voice.IsPlaying);
            Assert.InRange(dungeon.Voice.Volume, 0f, 0.49f);
            run.Frames(FramesPerSecond + 5);
            Assert.Equal(AudioHelper.DefaultVolume, dungeon.Voice.Volume);
            // No reward left for today: only the doubled one was paid.
            Assert.Equal(20, Preferences.GetInt("coins"));
            Assert.Single(run.Effects, e => e == "reward");

            // A footstep for the first layout and one for each new one; the music plays on across the reloads.
            Assert.Single(run.Effects, e => e == "step");
            run.Tap(KeyCode.Space);
            run.Frames(3);
            Assert.Equal(2, run.Effects.Count(e => e == "step"));
            Assert.Same(dungeon.Voice, run.Music.Voice);
            Assert.True(dungeon.Voice.IsPlaying);
            run.AssertNoErrors();
        }

        // The Player itself on the same data folder keeps the coins ...
        var error = new StringWriter();
        int code = PlayerProgram.Run(["--headless", "--frames", "30", "--no-build", "--content", t["built"], "--data-dir", t["data"]], TextWriter.Null, error);
        Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));

        // ... and the next run shows them.
        using (var again = new DemoRun(t["built"], t["data"]))
        {
            again.Frames(5);
            Assert.Equal(20, Preferences.GetInt("coins"));
            Assert.Equal("Coins: 20", again.Label("Coins"));
            again.AssertNoErrors();
        }
    }

    [GameContentFact]
    public void An_EU_user_of_unknown_consent_is_asked_at_boot_and_the_title_waits_for_the_answer()
    {
        using var t = new TempFolder();
        new ContentBuild(GameContentFactAttribute.GameFolder()!, t["built"], TextWriter.Null).Run();
        var settings = File.ReadAllText(t["built/settings.json"]).TrimEnd().TrimEnd('}') + ", \"adLocation\": \"EU\" }";
        File.WriteAllText(t["built/settings.json"], settings);

        using var run = new DemoRun(t["built"], t["data"]);
        run.Until(() => SceneObject.FindComponent<ConsentDialogView>() is not null);
        var dialog = SceneObject.FindComponent<ConsentDialogView>()!;
        run.Tap(KeyCode.Enter);
        run.Click(dialog.AgreePoint);
        run.Frames(2);
        Assert.Null(SceneObject.FindComponent<ConsentDialogView>());
        // Neither the key nor the click on the dialog started the game.
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        run.Until(() => run.Server.Ads.ConsentOf(Preferences.GetString(AdSdkHost.DeviceIdKey)) == "given");
        run.Tap(KeyCode.Enter);
        run.Frames(2);
        Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
        run.AssertNoErrors();
    }

    /// <summary>One run of the built demo, set up and taken down as the Player does it, with its sounds recorded.</summary>
    private sealed class DemoRun : IDisposable
    {
        private readonly GameServerLaunch server;
        private readonly GameRuntime runtime;
        private readonly HostContext? host;
        private readonly RecordingPlatform platform = new();
        private readonly MemoryLogSink log = new();

        public DemoRun(string built, string data)
        {
            server = GameServerLaunch.Start(built, null);
            runtime = new GameRuntime(platform, new ManualClock(1.0 / FramesPerSecond), new RuntimeOptions { PersistentDataPath = data });
            try
            {
                runtime.Log.Add(log);
                runtime.MainThread.AwaitFileWork = true;
                host = new HostContext(new HostOptions { GameServerUrl = server.ServerUrl });
                var content = ContentFolder.Open(built);
                content.Mount(runtime);
                runtime.Scenes.LoadNow(content.FirstScene);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public DemoServerHost Server => server.Server!;

        public GameAdVido Video => SceneObject.FindComponent<GameAdVido>()!;

        /// <summary>Whether the script's ads module holds input for an ad screen.</summary>
        public bool Busy => (bool)LuaManager.Instance.GetLuaEnv()!.DoString("return require('Ads').busy()")[0]!;

        /// <summary>The voice of the music source: the one made last for a looping clip.</summary>
        public (string Clip, IAudioVoice Voice) Music => platform.Voices.Last(v => v.Voice.Loop);

        /// <summary>Clips played once on top (effects), in the order played.</summary>
        public List<string> Effects => platform.Voices.Where(v => !v.Voice.Loop).Select(v => v.Clip).ToList();

        public string Label(string name) =>
            SceneObject.Find(name)?.GetComponent<TextLabel>()?.Text ?? throw new InvalidOperationException($"no label \"{name}\" is showing");

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) runtime.Step();
        }

        /// <summary>Steps until <paramref name="done"/>: work on the SDK's and the server's threads takes its own time.</summary>
        public void Until(Func<bool> done) => LoopSteps.Until(runtime, done);

        public void Tap(KeyCode key)
        {
            platform.Input.Tap(key);
            runtime.Step();
        }

        public void Click(Vector3 at)
        {
            platform.Input.MousePosition = new Vector2(at.x, at.y);
            platform.Input.Click(0);
            runtime.Step();
        }

        /// <summary>CI fails a run on any line with the word "error" in it, whatever its level.</summary>
        public void AssertNoErrors()
        {
            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.Empty(log.Messages(LogLevel.Warning));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("error", StringComparison.OrdinalIgnoreCase));
        }

        /// <summary>Ends the run as the Player does: quit hooks, preferences saved, then the host, the loop and the engine's caches.</summary>
        public void Dispose()
        {
            try
            {
                if (host is not null)
                {
                    runtime.SendQuit();
                    Preferences.Save();
                }
                host?.Dispose();
            }
            finally
            {
                try { runtime.Dispose(); }
                finally
                {
                    AssetBundle.UnloadAllAssetBundles(false);
                    BuiltinResources.ClearCache();
                    server.Dispose();
                    runtime.Log.Remove(log);
                }
            }
        }
    }

    /// <summary>The headless platform, noting each voice its audio device makes with the clip's name.</summary>
    private sealed class RecordingPlatform : IPlatform, IAudioDevice
    {
        private readonly HeadlessPlatform inner = new();

        public HeadlessInput Input => inner.Input;

        public List<(string Clip, IAudioVoice Voice)> Voices { get; } = new();

        public IWindow Window => inner.Window;
        public IGraphicsDevice Graphics => inner.Graphics;
        IInputDevice IPlatform.Input => inner.Input;
        IAudioDevice IPlatform.Audio => this;

        public bool IsAvailable => true;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var voice = inner.Audio.CreateVoice(clip);
            Voices.Add((clip.Name, voice));
            return voice;
        }

        public void Update(float unscaledDeltaTime) => inner.Audio.Update(unscaledDeltaTime);

        public void Dispose() => inner.Dispose();
    }
}
