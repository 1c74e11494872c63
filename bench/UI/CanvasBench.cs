using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.UI;

/// <summary>
/// One headless <c>GameRuntime.Step()</c> with 2,000 images and 500 labels on one overlay canvas and nothing changing,
/// against the same 2,000 quads as sprite renderers and the same texts as world labels through the sprite path (one
/// camera). The draw list is built either way; the headless device only counts frames. Goal: the canvas no slower than
/// the sprite path, and nothing allocated per frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class CanvasBench
{
    private const int Width = 1280, Height = 720, Images = 2_000, Labels = 500;

    private GameRuntime? runtime;

    [Params("canvas", "sprites")]
    public string Path { get; set; } = "canvas";

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless(Width, Height);
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var texture = new Texture("cell", new Image(16, 16, Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray()));
        var sprite = Sprite.Create(texture, 1);
        var random = new Random(1);
        if (Path == "canvas") BuildCanvas(sprite, random);
        else BuildSprites(sprite, random);
        for (int i = 0; i < 10; i++) runtime.Step();
        // Both paths must draw every quad, or the comparison means nothing: the canvas as two triangles, a sprite as a quad.
        int perQuad = Path == "canvas" ? 6 : 4;
        if (runtime.Frame.VertexCount < Images * perQuad) throw new InvalidOperationException($"only {runtime.Frame.VertexCount} vertices drawn");
        Console.WriteLine($"// {Path}: {runtime.Frame.CommandCount} commands, {runtime.Frame.VertexCount} vertices a frame");
    }

    private static void BuildCanvas(Sprite sprite, Random random)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < Images; i++)
        {
            var image = Place<SpriteImage>(canvas, random, 16, 16);
            image.Sprite = sprite;
        }
        for (int i = 0; i < Labels; i++)
        {
            var label = Place<Label>(canvas, random, 120, 20);
            label.Text = $"label {i}";
            label.RaycastTarget = false;
        }
    }

    private static T Place<T>(Canvas canvas, Random random, float w, float h) where T : Component, new()
    {
        var obj = new SceneObject("item");
        var r = obj.UseRectLayout();
        r.SetParent(canvas.Transform, false);
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(random.NextSingle() * (Width - w), random.NextSingle() * (Height - h));
        return obj.AddComponent<T>();
    }

    private static void BuildSprites(Sprite sprite, Random random)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        for (int i = 0; i < Images; i++)
        {
            var o = new SceneObject("sprite");
            o.Transform.Position = new Vector3(random.NextSingle() * (Width - 16) - Width / 2f, random.NextSingle() * (Height - 16) - Height / 2f, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject("label");
            o.Transform.Position = new Vector3(random.NextSingle() * (Width - 120) - Width / 2f, random.NextSingle() * (Height - 20) - Height / 2f, 0);
            var label = o.AddComponent<TextLabel>();
            label.Text = $"label {i}";
            label.FontSize = 14;
        }
    }

    [Benchmark]
    public void Step() => runtime!.Step();

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();
}
