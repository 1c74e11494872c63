/*
 * Checks the image hooks that run on a camera's finished picture. With hooks present the camera
 * draws into a pooled temporary; each hook receives that picture as source and copies it on, and
 * the last one's destination is the camera's own target, with null meaning the screen. The tests
 * compare the textures the hooks were handed with the recorded commands, and count the pool's free
 * textures to see that the temporaries came back.
 */
using static Vorn.Engine.Tests.Rendering.RenderKit;

namespace Vorn.Engine.Tests.Rendering;

public class RenderImageHookTests
{
    /// <summary>
    /// Records its arguments and then blits, with `Material` and `Pass` choosing the effect; a null
    /// material makes a plain copy.
    /// </summary>
    private sealed class BlitHook : ScriptComponent
    {
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> Calls = new();
        public Material? Material;
        public int Pass;
        public bool Throw;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Recorded before the throw, so a faulty hook's call is still listed.
            Calls.Add((source, destination));
            if (Throw) throw new InvalidOperationException("hook broke");
            Graphics.Blit(source, destination, Material, Pass);
        }
    }

    /// <summary>Makes one picture, then switches off its camera and itself, as a one-off snapshot does.</summary>
    private sealed class SwitchOffAfterOneRender : ScriptComponent
    {
        public int Renders;
        public Camera? Camera;
        protected internal override void OnStart() => Camera = GetComponent<Camera>();

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Renders++;
            Graphics.Blit(source, destination);
            // This runs while the camera is being rendered, so the renderer must cope with a
            // camera going off in mid-frame.
            Camera!.Enabled = false;
            Enabled = false;
        }
    }

    [Fact]
    public void HooksChainThroughTemporariesIntoTheCameraTarget()
    {
        using var rt = GameRuntime.CreateHeadless(64, 48);
        var cam = AddCamera(background: Color.blue);
        cam.OrthographicSize = 2.4f;
        AddSprite("s", Solid("red", Color.red, 10, 10), Vector3.zero, pixelsPerUnit: 10);
        var material = new Material(new Shader("fx", ["pass0", "pass1"]));
        var first = cam.SceneObject.AddComponent<BlitHook>();
        first.Material = material;
        first.Pass = 1;
        var second = cam.SceneObject.AddComponent<BlitHook>();
        rt.Step();

        // The first hook's destination must be the second one's source; that shared texture is
        // what links the chain.
        var (a, b) = Assert.Single(first.Calls);
        var (b2, screen) = Assert.Single(second.Calls);
        Assert.Same(b, b2);
        Assert.NotSame(a, b);
        Assert.Null(screen);
        Assert.Equal((64, 48), (a.Width, a.Height));
        // Two hooks need two temporaries, `a` for the scene and `b` between the hooks, and both
        // are free again by the end of the frame.
        Assert.Equal(2, rt.RenderTexturePool.FreeCount);

        var commands = Graphics(rt).LastCommands;
        // No camera clears the screen directly here, so a black clear of the screen comes first.
        // The scene then goes into `a`, and the two blits carry it through `b` to the screen.
        Assert.Equal(
            new (DrawKind, RenderTexture?, Texture?)[] { (DrawKind.Clear, null, null), (DrawKind.Clear, a, null), (DrawKind.Quads, a, null), (DrawKind.Blit, b, a), (DrawKind.Blit, null, b) },
            commands.Select(c => (c.Kind, c.Target, c.Source)).ToArray());
        Assert.Equal((material, 1), (commands[3].Material, commands[3].Pass));

        // The picture made it through both copies to the screen.
        var image = Graphics(rt).CaptureScreen()!;
        Pixel(image, 32, 24, 255, 0, 0);
        Pixel(image, 2, 2, 0, 0, 255);

        rt.Step();
        // The pool hands out the same textures in the same roles, so a steady chain allocates
        // nothing new.
        Assert.Equal(new[] { a, b }, new[] { first.Calls[1].Source, second.Calls[1].Source });

        // Idle temporaries are released once nothing takes them.
        first.Enabled = second.Enabled = false;
        // The extra step takes the idle count past the limit.
        for (int i = 0; i < RenderTexturePool.IdleFramesBeforeRelease + 1; i++) rt.Step();
        Assert.Equal(0, rt.RenderTexturePool.FreeCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Contains(a, Graphics(rt).Released);
        // With no hook enabled the camera draws straight to the screen again, so its own blue
        // clear comes first and the black one is gone.
        Assert.Equal(DrawKind.Clear, Graphics(rt).LastCommands[0].Kind);
        Assert.Null(Graphics(rt).LastCommands[0].Target);
        Assert.Equal(Color.blue, Graphics(rt).LastCommands[0].Color);
    }

    [Fact]
    public void HookOnRenderTextureCameraEndsInThatTexture()
    {
        using var rt = GameRuntime.CreateHeadless(64, 48);
        var target = new RenderTexture(32, 16);
        var cam = AddCamera();
        cam.TargetTexture = target;
        var hook = cam.SceneObject.AddComponent<BlitHook>();
        rt.Step();

        var (source, destination) = Assert.Single(hook.Calls);
        Assert.Same(target, destination);
        // The temporary takes the size of the camera's target, 32 x 16, not that of the 64 x 48
        // screen.
        Assert.Equal((32, 16), (source.Width, source.Height));
        Assert.Contains(Graphics(rt).LastCommands, c => c.Kind == DrawKind.Blit && c.Target == target && c.Source == source);
    }

    [Fact]
    public void FaultyHookIsLoggedAndItsTemporariesStillGoBack()
    {
        var log = new MemoryLogSink();
        using var rt = GameRuntime.CreateHeadless(64, 48).LoggingTo(log);
        var cam = AddCamera();
        cam.SceneObject.AddComponent<BlitHook>().Throw = true;
        var after = cam.SceneObject.AddComponent<BlitHook>();
        rt.Step();

        // The exception stays within the first hook: the next one still runs in the same frame.
        Assert.Single(after.Calls);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("hook broke"));
        Assert.Equal(2, rt.RenderTexturePool.FreeCount);
        rt.Step();
        // A leak would show here, as the second frame would have to take fresh textures and the
        // count would change.
        Assert.Equal(2, rt.RenderTexturePool.FreeCount);
    }

    [Fact]
    public void HookMaySwitchOffItsCameraForLaterFrames()
    {
        using var rt = GameRuntime.CreateHeadless(64, 48);
        var cam = AddCamera(background: Color.green);
        var hook = cam.SceneObject.AddComponent<SwitchOffAfterOneRender>();
        rt.Step();
        rt.Step();
        rt.Step();

        Assert.Equal(1, hook.Renders);
        Assert.False(cam.Enabled);
        // By the third frame no camera is left, so the frame holds just the black clear; the green
        // background would show if the camera still ran.
        var only = Assert.Single(Graphics(rt).LastCommands);
        Assert.Equal(Color.black, only.Color);
    }
}
