/*
 * Builds one fixed scene twice, steps it 120 frames of 1/60 second each time, and writes each
 * final frame as a PNG. Run does the headless pass first, then the window pass if a display is
 * present. Build takes no runtime: it fills whichever one is current, so it has to follow the
 * creation of that runtime. Solid and Dot make the textures in memory, so no image assets are
 * loaded.
 */
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Bench.Motion;

/// <summary>
/// "motion-window [FOLDER]": a small scene of motion in the window and headless, saved as PNG pictures for comparing the
/// two: a particle fountain, a line and tweened sprites over stripes, and on the right a panel showing a blurred
/// snapshot that <see cref="UIGaussianBlurLayer"/> made of the scene on frame 60. Needs a display (run under xvfb-run).
/// </summary>
[Command]
public static class MotionWindow
{
    /// <summary>
    /// Shared by both runtimes, so the two pictures have the same size and can be compared pixel by
    /// pixel.
    /// </summary>
    private const int Width = 640, Height = 360;

    /// <summary>
    /// Registration happens when the type is initialised; until something triggers that, the
    /// command name is unknown.
    /// </summary>
    static MotionWindow() => Commands.Add("motion-window", Run);

    private static void Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "vorn-motion");
        Directory.CreateDirectory(folder);
        // The block disposes the headless runtime before the window's one is made, so the two
        // never coexist and the second Build starts in a fresh scene.
        using (var headless = GameRuntime.CreateHeadless(Width, Height, 1.0 / 60))
        {
            Build();
            for (int i = 0; i < 120; i++) headless.Step();
            PngWriter.Write(headless.Platform.Graphics.CaptureScreen()!, Path.Combine(folder, "motion-headless.png"));
        }
        // Checked only after the headless picture is written, so a machine without a display still
        // gets that one.
        if (RaylibPlatform.MissingDisplay() is { } why)
        {
            Console.WriteLine($"no window: {why}; the headless picture is in {folder}");
            return;
        }
        // The manual clock advances 1/60 second a step however long drawing takes, which keeps
        // tweens and particles at the same moment as in the headless run.
        using var window = new GameRuntime(new RaylibPlatform("motion", Width, Height, resizable: false, vsync: false, audio: false), new ManualClock(1.0 / 60));
        Build();
        for (int i = 0; i < 120; i++) window.Step();
        PngWriter.Write(window.Platform.Graphics.CaptureScreen()!, Path.Combine(folder, "motion-window.png"));
        Console.WriteLine($"pictures in {folder}: motion-window.png and motion-headless.png");
    }

    /// <summary>
    /// Fills four bytes a pixel in r, g, b, a order: a 10 by 100 stripe takes 4,000 bytes.
    /// </summary>
    private static Texture Solid(Color c, int w, int h)
    {
        var (r, g, b, a) = c.ToBytes();
        var p = new byte[w * h * 4];
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
        return new Texture("solid", new Image(w, h, p));
    }

    /// <summary>
    /// White everywhere, with alpha falling linearly from the centre, so a tint alone decides the
    /// colour. The size must be above 1, because the half-width is a divisor.
    /// </summary>
    private static Texture Dot(int size)
    {
        var p = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                int i = (y * size + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = 255;
                // Corners lie beyond the radius, where 1 - d is negative; the clamp keeps them
                // transparent instead of casting a negative number to a byte. For size 16, pixel
                // (7, 7) has d of about 0.094 and alpha 230.
                p[i + 3] = (byte)(255 * System.Math.Clamp(1 - d, 0, 1));
            }
        return new Texture("dot", new Image(size, size, p));
    }

    private static void Build()
    {
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.16f);

        // Stripes, so the blur shows.
        var stripe = Solid(Color.white, 10, 100);
        for (int i = 0; i < 18; i++)
        {
            var s = new SceneObject("stripe" + i);
            s.Transform.Position = new Vector3(-8.5f + i, 0, 1);
            var r = s.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(stripe, 20);
            r.Color = i % 2 == 0 ? new Color(0.2f, 0.25f, 0.45f) : new Color(0.12f, 0.14f, 0.28f);
        }

        var fountain = new SceneObject("fountain");
        fountain.Transform.Position = new Vector3(-4, -4, 0);
        var e = fountain.AddComponent<ParticleEmitter>();
        // A fixed seed, so both runs can emit the same particles.
        e.Seed = 11;
        e.EmissionRate = 250;
        // Room to spare: 250 a second living at most 2.2 seconds is about 550, plus the burst of
        // 100.
        e.MaxParticles = 2000;
        e.LifetimeMin = 1.2f;
        e.LifetimeMax = 2.2f;
        e.SpeedMin = 5;
        e.SpeedMax = 8;
        e.SpreadAngle = 18;
        e.SizeMin = 0.15f;
        e.SizeMax = 0.4f;
        e.GravityScale = 0.6f;
        e.Sprite = Sprite.Create(Dot(16));
        e.StartColor = new Color(1, 0.9f, 0.5f);
        e.ColorOverLifetime = new ColorGradient(Color.white, new Color(1, 0.2f, 0.1f, 0));
        e.SizeOverLifetime = Curve.Linear(0, 1, 1, 0.3f);
        e.AddBurst(0, 100);

        var line = new SceneObject("line").AddComponent<LineStrip>();
        line.Positions = [new Vector3(-8, 3, 0), new Vector3(-5, 4.2f, 0), new Vector3(-2, 3, 0), new Vector3(1, 4.2f, 0)];
        line.StartWidth = 0.15f;
        line.EndWidth = 0.4f;
        line.Gradient = new ColorGradient(new Color(0.3f, 1, 0.6f), new Color(0.3f, 0.5f, 1));

        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(-7, -1, 0);
        var boxSprite = box.AddComponent<SpriteRenderer>();
        boxSprite.Sprite = Sprite.Create(Solid(Color.white, 40, 40), 40);
        boxSprite.Color = new Color(1, 0.4f, 0.7f);
        // At the capture, 2 seconds in, the box is a third of the way through its 1.5 second
        // return leg.
        Tweens.Move(box.Transform, new Vector3(-1, -1, 0), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);
        Tweens.Rotate(box.Transform, new Vector3(0, 0, 180), 1.5f).SetLoops(-1, LoopKind.Incremental);

        // The snapshot camera sees what the main one sees; it draws after it and switches on at frame 60.
        var shotObj = new SceneObject("snapshot camera");
        shotObj.Transform.Position = new Vector3(0, 0, -10);
        var shotCamera = shotObj.AddComponent<Camera>();
        shotCamera.Depth = 1;
        shotCamera.BackgroundColor = camera.BackgroundColor;
        // Starts off so that the delay below picks the moment of the snapshot: 1 second is 60
        // steps, leaving another 60 before the capture.
        shotCamera.Enabled = false;
        var blur = shotObj.AddComponent<UIGaussianBlurLayer>();
        blur.DownSampleNum = 1;
        blur.BlurIterations = 2;
        BlurShader.Create("UI/UIGaussianBlurLayer");
        Tweens.Delay(1, () => shotCamera.Enabled = true);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panelObj = new SceneObject("panel");
        var rect = panelObj.UseRectLayout();
        rect.SetParent(canvas.Transform, false);
        rect.AnchorMin = new Vector2(0.55f, 0.1f);
        rect.AnchorMax = new Vector2(0.95f, 0.9f);
        // Zero offsets make the panel fill its anchors exactly: 40% of the canvas width and 80% of
        // its height.
        rect.OffsetMin = rect.OffsetMax = Vector2.zero;
        var panel = panelObj.AddComponent<TextureImage>();
        panel.Color = new Color(0.8f, 0.9f, 1, 0.5f);
        blur.rImg = panel;
    }
}
