/*
 * Steps a GameRuntime on a real window and checks what the graphics device holds on to. One test
 * follows a texture's Pixels through upload, release and a second upload, with a readable texture
 * beside it for contrast. The other lets a scene of sprites and text settle, then measures the
 * managed bytes allocated on the thread that steps it. Frames must be stepped before anything is
 * checked, because uploads happen while a frame is drawn.
 */
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>What the window's device keeps: an uploaded texture's pixels only when asked, and no per-frame garbage.</summary>
[Collection(ProcessWideState.Name)]
[Trait("Category", "Window")]
public class RaylibDeviceMemoryTests
{
    /// <summary>
    /// Gives each of the 64 pixels the same four bytes, so a sample from anywhere in the texture
    /// reads back as exactly the colour passed in.
    /// </summary>
    private static Texture Solid(string name, Color color, bool readable = false)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        return new Texture(name, new Image(8, 8, pixels)) { FilterMode = FilterMode.Point, Readable = readable };
    }

    /// <summary>
    /// Covers x to x + 50 in the top 50 rows of the screen. The white vertices leave the texture's
    /// colours unchanged.
    /// </summary>
    private static void Quad(DrawList f, Texture texture, float x)
    {
        var c = Color.white.ToBytes();
        f.AddQuad(null, texture, null, new Vertex(x, 0, 0, 0, c), new Vertex(x + 50, 0, 1, 0, c), new Vertex(x + 50, 50, 1, 1, c), new Vertex(x, 50, 0, 1, c));
    }

    [WindowFact]
    public void An_uploaded_texture_lets_its_pixels_go_unless_readable_and_gets_them_back_when_released()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 200, 100, resizable: false, vsync: false, audio: false), new ManualClock());
        var graphics = (RaylibGraphics)runtime.Platform.Graphics;
        var red = Solid("red", Color.red);
        var green = Solid("green", Color.green, readable: true);
        // Copied before the first step, because the upload in that step sets Pixels to null and
        // would leave nothing to compare with.
        var original = (byte[])red.Pixels!.Clone();
        // The handler captures this variable itself, so changing it later turns the drawing off
        // and on without unsubscribing.
        bool draw = true;
        runtime.Overlay += f =>
        {
            if (!draw) return;
            Quad(f, red, 0);
            Quad(f, green, 100);
        };
        runtime.Step();
        Assert.Null(red.Pixels);
        Assert.NotNull(green.Pixels);
        var shot = graphics.CaptureScreen()!;
        Assert.Equal((Color.red, Color.green), (shot.GetPixel(25, 25), shot.GetPixel(125, 25)));

        // Freed while it lives on: the device reads the pixels back first, so the texture can be uploaded again.
        draw = false;
        runtime.Step();
        graphics.Release(red);
        Assert.Equal(original, red.Pixels);
        draw = true;
        runtime.Step();
        Assert.Null(red.Pixels);
        Assert.Equal(Color.red, graphics.CaptureScreen()!.GetPixel(25, 25));
    }

    [WindowFact]
    public void A_steady_frame_of_sprites_and_text_allocates_nothing_in_the_device()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 320, 200, resizable: false, vsync: false, audio: false), new ManualClock());
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var textures = new[] { Solid("a", Color.red), Solid("b", Color.blue) };
        // Alternating textures and three sorting orders keep the frame from being one uniform run.
        // Sprite 23, for example, uses texture b and order 2 at (-2, 0).
        for (int i = 0; i < 40; i++)
        {
            var sprite = new SceneObject($"s{i}").AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite($"s{i}", textures[i % 2], new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 16);
            sprite.SortingOrder = i % 3;
            sprite.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 2, 0);
        }
        var label = new SceneObject("label").AddComponent<TextLabel>();
        label.Text = "steady";
        label.FontSize = 1.5f;
        // One-time work such as texture uploads has to happen before the counter is read, or it
        // would count against the steady frames.
        for (int i = 0; i < 30; i++) runtime.Step();

        // The device sweeps its caches every 600 frames on its own; once among these frames stands for that.
        var graphics = (RaylibGraphics)runtime.Platform.Graphics;
        // The counter adds up bytes allocated by this thread and does not fall when garbage is
        // collected, so a collection during the loop cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            runtime.Step();
            if (i == 60) graphics.Sweep();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(runtime.Platform.Graphics.CaptureScreen());
    }
}
