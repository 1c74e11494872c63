using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vorn.Bench.Draw;

/// <summary>
/// Sprite drawing side by side in one window: 10,000 sprites of one texture drawn (a) by the engine (scene objects with
/// sprite renderers, one camera, the draw list, the raylib backend) and (b) by a bare raylib loop calling DrawTexturePro
/// 10,000 times. Rounds alternate the two so that drift in the machine's speed hits both. Goal: engine within 1.25x of bare.
/// <code>xvfb-run -a dotnet run -c Release --project bench -- draw [--frames N] [--sprites N] [--rounds N (5)] [--size PIXELS] [--screenshot PREFIX]</code>
/// <c>--size</c> draws the 32-pixel texture smaller or larger (small sizes leave mostly the CPU side to measure);
/// <c>--screenshot</c> saves one frame of each as PREFIX-engine.png and PREFIX-bare.png, to check they match.
/// </summary>
[Command]
public static class DrawBench
{
    private const int Width = 1280, Height = 720, TextureSize = 32;

    static DrawBench() => Commands.Add("draw", Run);

    private static void Run(string[] args)
    {
        int frames = Option(args, "--frames", 600);
        int sprites = Option(args, "--sprites", 10_000);
        int rounds = Option(args, "--rounds", 5);
        int size = Option(args, "--size", TextureSize);
        int shotAt = Array.IndexOf(args, "--screenshot");
        string? shots = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        const int warmup = 60;
        if (RaylibPlatform.MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"draw: {why}; run it as: xvfb-run -a dotnet run -c Release --project bench -- draw");
            Environment.ExitCode = 2;
            return;
        }

        var pixels = SpritePixels();
        var random = new Random(1);
        var places = new System.Numerics.Vector2[sprites];
        for (int i = 0; i < sprites; i++) places[i] = new(random.NextSingle() * (Width - size), random.NextSingle() * (Height - size));

        using var runtime = new GameRuntime(new RaylibPlatform("draw bench", Width, Height, resizable: false, vsync: false, audio: false), new RealClock());
        Time.TargetFrameRate = -1;
        BuildScene(pixels, places, size);
        var bare = BareScene.Load(pixels, places, size);

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            engineTimes.Add(Measure(warmup, frames, runtime.Step));
            bareTimes.Add(Measure(warmup, frames, bare.Draw));
            Console.WriteLine($"round {round + 1}: engine {engineTimes[^1]:0.000} ms, bare {bareTimes[^1]:0.000} ms, ratio {engineTimes[^1] / bareTimes[^1]:0.00}");
        }
        if (shots is not null)
        {
            runtime.Step();
            PngWriter.Write(runtime.Platform.Graphics.CaptureScreen()!, shots + "-engine.png");
            PngWriter.Write(bare.Capture(), shots + "-bare.png");
        }
        bare.Unload();

        var ratios = engineTimes.Zip(bareTimes, (e, b) => e / b).ToList();
        Console.WriteLine($"{sprites} sprites, {frames} frames x {rounds} rounds, {Width}x{Height}, min / median / max over the rounds:");
        Console.WriteLine($"engine: {Spread(engineTimes, "0.000")} ms per frame");
        Console.WriteLine($"bare:   {Spread(bareTimes, "0.000")} ms per frame");
        Console.WriteLine($"ratio:  {Spread(ratios, "0.00")} (goal 1.25 or less)");
    }

    private static string Spread(List<double> values, string format)
    {
        var sorted = values.Order().ToList();
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return $"{sorted[0].ToString(format)} / {median.ToString(format)} / {sorted[^1].ToString(format)}";
    }

    /// <summary>Mean milliseconds per frame over <paramref name="frames"/> frames, after <paramref name="warmup"/> unmeasured ones.</summary>
    private static double Measure(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>One pixel-sized camera unit: an orthographic camera of half-height 360 over a 720-pixel-high screen.</summary>
    private static void BuildScene(byte[] pixels, System.Numerics.Vector2[] places, int size)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var sprite = new Sprite("sprite", new Texture("sprite", new Image(TextureSize, TextureSize, pixels)), new Rect(0, 0, TextureSize, TextureSize), new Vector2(0, 1), (float)TextureSize / size);
        foreach (var p in places)
        {
            // Top-left corner at the place in screen pixels (y down), as the bare loop draws it.
            var o = new SceneObject("sprite");
            o.Transform.Position = new Vector3(p.X - Width / 2f, Height / 2f - p.Y, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
    }

    /// <summary>A ring with a soft edge, so blending has real work.</summary>
    private static byte[] SpritePixels()
    {
        var p = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = x - 15.5f, dy = y - 15.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * TextureSize + x) * 4;
                p[i] = (byte)(128 + x * 4); p[i + 1] = (byte)(64 + y * 5); p[i + 2] = 200;
                p[i + 3] = (byte)(d < 14 ? 255 : d < 16 ? (16 - d) * 127 : 0);
            }
        return p;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>The same sprites drawn with raylib alone, in the engine's window.</summary>
    private sealed class BareScene(Raylib_cs.Texture2D texture, System.Numerics.Vector2[] places, int size)
    {
        public static unsafe BareScene Load(byte[] pixels, System.Numerics.Vector2[] places, int size)
        {
            fixed (byte* p = pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = TextureSize, Height = TextureSize, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                var texture = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
                return new BareScene(texture, places, size);
            }
        }

        public void Draw() => Draw(show: true);

        /// <summary>One frame read back before it is shown (afterwards the back buffer is undefined).</summary>
        public unsafe Image Capture()
        {
            Draw(show: false);
            var shot = RL.LoadImageFromScreen();
            var image = new Image(shot.Width, shot.Height, new ReadOnlySpan<byte>(shot.Data, shot.Width * shot.Height * 4).ToArray());
            RL.UnloadImage(shot);
            RL.EndDrawing();
            return image;
        }

        private void Draw(bool show)
        {
            var source = new Raylib_cs.Rectangle(0, 0, TextureSize, TextureSize);
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(49, 77, 121, 255));
            foreach (var p in places)
                RL.DrawTexturePro(texture, source, new Raylib_cs.Rectangle(p.X, p.Y, size, size), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            if (show) RL.EndDrawing();
            else Raylib_cs.Rlgl.DrawRenderBatchActive();
        }

        public void Unload() => RL.UnloadTexture(texture);
    }
}
