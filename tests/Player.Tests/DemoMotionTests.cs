using Vorn.ContentBuilder;
using Vorn.Engine;
using Vorn.TestSupport.Host;

namespace Vorn.Player.Tests;

/// <summary>
/// The demo's motion, played headless from its built sources with keys tapped into the headless input: the title's clip
/// and tweens, the dungeon's burning torches, and the pause popup over a blurred snapshot that a clip's end event closes
/// through UIAnim.
/// </summary>
public sealed class DemoMotionTests
{
    private const float Frame = 1f / 60;

    /// <summary>The demo booted from its sources, a few frames into the title.</summary>
    private sealed class Demo : IDisposable
    {
        private readonly TempFolder folder = new();

        public Demo()
        {
            new ContentBuild(GameContentFactAttribute.GameFolder()!, folder["built"], TextWriter.Null).Run();
            var content = ContentFolder.Open(folder["built"]);
            Fixture = new HostFixture();
            Runtime.MainThread.AwaitFileWork = true;
            content.Mount(Runtime);
            Runtime.Scenes.LoadNow(content.FirstScene);
            Steps(2);
        }

        public HostFixture Fixture { get; }

        public GameRuntime Runtime => Fixture.Runtime;

        public HeadlessInput Keys => (HeadlessInput)Runtime.Platform.Input;

        public HeadlessGraphics Graphics => ((HeadlessPlatform)Runtime.Platform).Graphics;

        public void Steps(int frames)
        {
            for (int i = 0; i < frames; i++) Runtime.Step();
        }

        /// <summary>Taps <paramref name="key"/> and runs the frame that sees it.</summary>
        public void Press(KeyCode key)
        {
            Keys.Tap(key);
            Runtime.Step();
        }

        public void IntoTheDungeon()
        {
            Press(KeyCode.Enter);
            Steps(3);
            Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
        }

        public void Dispose()
        {
            Fixture.Dispose();
            folder.Dispose();
        }
    }

    private static T Part<T>(string path) where T : Component =>
        SceneObject.Find("Scene")!.Transform.Find("Title(Clone)")!.Find(path)!.SceneObject.GetComponent<T>()!;

    /// <summary>The dungeon's generator, which the script switches off once it has laid out the rooms.</summary>
    private static RoomGenerator Generator() => SceneObject.FindComponent<RoomGenerator>(includeInactive: true)!;

    [GameContentFact]
    public void The_titles_logo_scales_in_by_a_tween_sequence_then_bobs_on_its_clip_while_labels_fade_in_and_torches_burn()
    {
        using var demo = new Demo();
        var logo = Part<Transform>("Logo");
        var subtitle = Part<TextLabel>("Subtitle");
        var prompt = Part<TextLabel>("Prompt");
        var hero = Part<Transform>("Hero");
        var player = logo.SceneObject.GetComponent<ClipPlayer>()!;

        // Early on the logo is still growing, the clip waits for it and the labels have not shown yet.
        Assert.InRange(logo.LocalScale.x, 0.3f, 0.9f);
        Assert.True(Tweens.IsTweening("title"));
        Assert.False(player.IsClipPlaying("logo_bob"));
        Assert.Equal((0f, 0f), (subtitle.Color.a, prompt.Color.a));

        // Half a second in, the first step of the sequence has overshot; the second brings it back to its size.
        demo.Steps(29);
        Assert.InRange(logo.LocalScale.x, 1.1f, 1.2f);
        demo.Steps(30);
        Assert.Equal(1f, logo.LocalScale.x, 3);
        Assert.True(player.IsClipPlaying("logo_bob"));

        // The clip moves the logo up and down about its place and goes on past its length (it loops); the hero hops.
        var logoYs = new List<float>();
        var heroYs = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            demo.Steps(1);
            logoYs.Add(logo.LocalPosition.y);
            heroYs.Add(hero.LocalPosition.y);
        }
        Assert.InRange(logoYs.Min(), 1.99f, 2.05f);
        Assert.InRange(logoYs.Max(), 2.15f, 2.21f);
        Assert.True(player.IsClipPlaying("logo_bob"));
        Assert.InRange(heroYs.Max() - heroYs.Min(), 0.1f, 0.121f);

        // The labels are in; the prompt breathes between half and full opacity.
        Assert.Equal(subtitle.Color with { a = 1 }, subtitle.Color);
        var alphas = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            demo.Steps(1);
            alphas.Add(prompt.Color.a);
        }
        Assert.InRange(alphas.Min(), 0.54f, 0.6f);
        Assert.InRange(alphas.Max(), 0.95f, 1f);

        var flames = SceneObject.Find("Scene")!.GetComponentsInChildren<ParticleEmitter>();
        Assert.Equal(2, flames.Count);
        Assert.All(flames, f => Assert.True(f.IsPlaying && f.ParticleCount > 5, $"{f.ParticleCount} particles"));
        Assert.Empty(demo.Fixture.Errors);
        Assert.Empty(demo.Fixture.Warnings);
    }

    [GameContentFact]
    public void Every_room_of_the_dungeon_has_two_burning_torches_and_a_new_layout_lights_its_own()
    {
        using var demo = new Demo();
        demo.IntoTheDungeon();
        demo.Steps(60);
        var rooms = Generator().rooms;
        var flames = rooms.SelectMany(r => r.SceneObject.GetComponentsInChildren<ParticleEmitter>()).ToArray();
        Assert.Equal(rooms.Count * 2, flames.Length);
        Assert.All(flames, f => Assert.True(f.IsPlaying && f.ParticleCount > 5, $"{f.ParticleCount} particles"));
        // Particles rise from the torch: their middle is above the emitter.
        Assert.All(flames, f => Assert.True(f.ParticleBounds()!.Value.Center.y > f.Transform.Position.y));

        demo.Press(KeyCode.Space);
        demo.Steps(30);
        var next = Generator();
        Assert.NotSame(rooms, next.rooms);
        Assert.All(next.rooms, r => Assert.Equal(2, r.SceneObject.GetComponentsInChildren<ParticleEmitter>().Count(f => f.ParticleCount > 0)));
        Assert.Empty(demo.Fixture.Errors);
    }

    [GameContentFact]
    public void P_in_the_dungeon_pauses_over_a_blurred_snapshot_scaling_in_and_the_closing_clips_end_event_closes_it_through_UIAnim()
    {
        using var demo = new Demo();
        // The blur shader comes from the "shaders" bundle, prepared at start by its variant collection.
        var blurShader = Assert.Single(demo.Graphics.Prepared, s => s.Name == "UI/UIGaussianBlurLayer");
        Assert.Equal(3, blurShader.PassCount);
        demo.IntoTheDungeon();
        demo.Steps(30);
        var generator = Generator();

        // P: the snapshot camera draws the dungeon once and the blur layer's passes run on it, a quarter of the screen's size.
        demo.Keys.Tap(KeyCode.P);
        var blits = new List<(int Pass, float Offset, int Width)>();
        for (int i = 0; i < 4; i++)
        {
            demo.Steps(1);
            var parameters = demo.Graphics.LastParameters;
            foreach (var c in demo.Graphics.LastCommands)
                if (c.Kind == DrawKind.Blit && c.Material is not null)
                {
                    Assert.Equal("_DownSampleValue", parameters[c.ParameterFirst].Name);
                    blits.Add((c.Pass, parameters[c.ParameterFirst].Value, c.Target!.Width));
                }
        }
        Assert.Equal(new[] { (0, 0.75f, 320), (1, 0.75f, 320), (2, 0.75f, 320), (1, 1.75f, 320), (2, 1.75f, 320), (1, 2.75f, 320), (2, 2.75f, 320) }, blits);
        Assert.Equal(0f, Time.TimeScale);
        var popup = SceneObject.Find("Pause")!;
        var snapshot = popup.Transform.Find("snapshot")!.SceneObject;
        var image = snapshot.GetComponent<TextureImage>()!;
        var shot = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Equal((320, 180), (shot.Width, shot.Height));
        Assert.Equal(1f, image.Color.a);
        var camera = SceneObject.Find("Pause Camera")!;
        Assert.False(camera.GetComponent<Camera>()!.Enabled);
        Assert.Same(blurShader, camera.GetComponent<UIGaussianBlurLayer>()!.m_shr);

        // The panel scales in on unscaled time while the world stands still: the torches' flames do not move.
        var panel = snapshot.Transform.Find("panel")!;
        Assert.InRange(panel.LocalScale.x, 0.6f, 0.95f);
        var flame = generator.rooms[0].SceneObject.GetComponentInChildren<ParticleEmitter>()!;
        var frozen = flame.ParticleBounds();
        demo.Steps(30);
        Assert.Equal(1f, panel.LocalScale.x, 3);
        Assert.Equal(frozen, flame.ParticleBounds());
        // While paused, a key that would lay out a new dungeon does nothing.
        demo.Press(KeyCode.Space);
        demo.Steps(2);
        Assert.Same(generator, Generator());

        // P again plays the closing clip; the popup stays until the clip's end event reaches UIAnim, whose callback removes it.
        var clip = snapshot.GetComponent<ClipPlayer>()!.GetClip("pause_close")!;
        Assert.Equal(("InjectionFunc", clip.Length), (clip.Events[^1].Method, clip.Events[^1].Time));
        Assert.NotNull(snapshot.GetComponent<vorn.framework.UIAnim>());
        demo.Press(KeyCode.P);
        int frames = (int)(clip.Length / Frame);
        demo.Steps(frames - 3);
        Assert.True(EngineObject.IsAlive(popup));
        Assert.InRange(image.Color.a, 0.01f, 0.5f);
        demo.Steps(6);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Null(SceneObject.Find("Pause Camera"));
        Assert.Equal(1f, Time.TimeScale);

        // The dungeon goes on as it was: the same layout, its flames moving again, the camera following.
        Assert.Same(generator, Generator());
        demo.Steps(5);
        Assert.NotEqual(frozen, flame.ParticleBounds());
        Assert.Empty(demo.Fixture.Errors);
        Assert.Empty(demo.Fixture.Warnings);
    }

    [Theory]
    [InlineData(KeyCode.Escape, KeyCode.Escape, 5, false)]   // mid-way through the scale-in
    [InlineData(KeyCode.Escape, KeyCode.P, 40, false)]       // settled
    [InlineData(KeyCode.P, KeyCode.Escape, 1, true)]         // at once, before the snapshot is in: the press is dropped
    public void Either_key_opens_and_closes_the_pause_at_any_point_of_its_scale_in(KeyCode open, KeyCode close, int after, bool dropped)
    {
        if (GameContentFactAttribute.GameFolder() is null) return;
        using var demo = new Demo();
        demo.IntoTheDungeon();
        demo.Steps(10);
        demo.Press(open);
        var popup = SceneObject.Find("Pause")!;
        var snapshot = popup.Transform.Find("snapshot")!;
        var panel = snapshot.Find("panel")!;
        demo.Steps(after - 1);
        demo.Press(close);
        Assert.Equal(!dropped, snapshot.SceneObject.GetComponent<ClipPlayer>()!.IsPlaying);
        if (dropped)
        {
            demo.Steps(3);
            demo.Press(close);
        }
        demo.Steps(10);
        // The clip, not the killed scale-in tween, drives the panel now: it shrinks.
        Assert.InRange(panel.LocalScale.x, 0.4f, 1f);
        Assert.False(Tweens.IsTweening("pause"));
        demo.Steps(20);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(demo.Fixture.Errors);
    }
}
