using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>
/// Once a scene has settled, a frame allocates nothing: drawing, sorting, recording, hooks and voices reuse what they
/// made in the frames before. Each case builds one kind of scene; the counter covers 120 frames after a warm-up.
/// </summary>
// Counts every byte its thread allocates and expects none. Beside the parallel tests, with which it shares the process's
// collections and runtime caches, it once counted 2,816 bytes that never show when it runs alone; so it runs alone.
[Collection(ProcessWide.Name)]
public sealed class SteadyFrameTests
{
    private sealed class Spinner : ScriptComponent
    {
        protected internal override void OnUpdate() => Transform.Rotation = Quaternion.Euler(0, 0, Time.FrameCount);
        protected internal override void OnLateUpdate() => DebugDraw.Line(Transform.Position, Vector3.zero, Color.red);
    }

    private sealed class CopyHook : ScriptComponent
    {
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }

    public static TheoryData<string> Scenes => ["sprites sorted by order and depth", "labels among sprites", "post-render image hook",
        "debug lines shown", "voices playing", "scripts and searches", "frame read by a test"];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        using var rt = GameRuntime.CreateHeadless(320, 200);
        var camera = AddCamera();
        var a = Solid("a", Color.red, 8, 8);
        var b = Solid("b", Color.blue, 8, 8);
        Action? perFrame = null;
        switch (scene)
        {
            case "sprites sorted by order and depth":
                for (int i = 0; i < 200; i++) AddSprite($"s{i}", i % 3 == 0 ? a : b, new Vector3(i % 20 - 10, i / 20 - 5, i % 7), order: i % 4);
                break;
            case "labels among sprites":
                for (int i = 0; i < 20; i++)
                {
                    AddSprite($"s{i}", a, new Vector3(i - 10, 0, 0), order: i % 2);
                    var label = new SceneObject($"l{i}").AddComponent<TextLabel>();
                    label.Text = $"label {i}";
                    label.Transform.Position = new Vector3(i - 10, 1, 0);
                }
                break;
            case "post-render image hook":
                // The headless device's software drawing of render textures is its own cost, not the engine's frame.
                ((HeadlessGraphics)rt.Platform.Graphics).RetainTargets = false;
                camera.SceneObject.AddComponent<CopyHook>();
                AddSprite("s", a, Vector3.zero);
                break;
            case "debug lines shown":
                rt.Renderer.DebugLines.Visible = true;
                for (int i = 0; i < 10; i++) AddSprite($"s{i}", a, new Vector3(i - 5, 0, 0)).SceneObject.AddComponent<Spinner>();
                break;
            case "voices playing":
                for (int i = 0; i < 10; i++)
                {
                    var source = new SceneObject($"speaker {i}").AddComponent<AudioSource>();
                    source.Clip = new AudioClip("tone", 0.5f + i, [], "wav");
                    source.Loop = true;
                    source.Play();
                }
                break;
            case "scripts and searches":
                for (int i = 0; i < 50; i++) AddSprite($"s{i}", b, new Vector3(i % 10 - 5, 0, 0)).SceneObject.AddComponent<Spinner>();
                perFrame = () =>
                {
                    if (SceneObject.FindComponent<Spinner>() is null || SceneObject.Find("s49") is null) throw new InvalidOperationException("lost");
                    foreach (var c in rt.Components.OfKind<SpriteRenderer>()) _ = c.IsDestroyed;
                    foreach (var c in rt.Components.Live(typeof(Spinner))) _ = c.IsDestroyed;
                };
                break;
            case "frame read by a test":
                AddSprite("s", a, Vector3.zero);
                perFrame = () => _ = Graphics(rt).FramesPresented;
                break;
        }
        for (int i = 0; i < 30; i++) { rt.Step(); perFrame?.Invoke(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { rt.Step(); perFrame?.Invoke(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEmpty(Graphics(rt).LastCommands);
    }

    [Fact]
    public void The_last_frame_stays_readable_while_the_next_one_is_drawn()
    {
        using var rt = GameRuntime.CreateHeadless(64, 64);
        AddCamera(background: Color.blue);
        var sprite = AddSprite("s", Solid("white", Color.white, 8, 8), Vector3.zero, pixelsPerUnit: 1.6f, tint: Color.red);
        rt.Step();
        Image? seenDuringRender = null;
        // Captured from inside the next frame's render phase, the picture is still the frame presented last.
        rt.Overlay += _ => seenDuringRender ??= rt.Platform.Graphics.CaptureScreen();
        sprite.Color = Color.green;
        rt.Step();

        Assert.Equal(Color.red, seenDuringRender!.GetPixel(32, 32));
        Assert.Equal(Color.green, rt.Platform.Graphics.CaptureScreen()!.GetPixel(32, 32));
        Assert.Equal(255, Graphics(rt).LastVertices[0].G);
    }
}
