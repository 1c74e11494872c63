using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Player.Tests.Raylib;

/// <summary>Text in a real window against the software rasteriser's drawing of the same frame: one layout, one set of glyphs.</summary>
[Trait("Category", "Window")]
// The native window is one per process.
[Collection(ProcessWideState.Name)]
public class RaylibTextTests
{
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>Regions of the frame, each holding one run, and where its ink should be.</summary>
    private static readonly (string Name, int X0, int Y0, int X1, int Y1)[] Runs =
    [
        ("left", 0, 10, 640, 60),
        ("centred", 0, 62, 640, 125),
        ("right", 0, 130, 640, 180),
        ("wrapped", 0, 195, 300, 260),
        ("small", 300, 210, 640, 240),
        ("panel", 0, 270, 300, 300),
        ("large", 300, 290, 640, 420),
    ];

    /// <summary>
    /// Runs of every alignment, several lines, kerning, accents (composite glyphs), a wrapped layout, a small size, text drawn
    /// into a render texture and shown through it, and a size above the exact atlas sizes (drawn scaled down in the window).
    /// </summary>
    private static void Frame(DrawList f, RenderTexture panel)
    {
        f.Clear(panel, Black);
        f.AddText(panel, null, "in a render texture", new Vector2(20, 272), 18, Color.white);
        f.Clear(null, Black);
        f.AddText(null, null, "Left aligned, AVi Wo", new Vector2(20, 20), 24, Color.white);
        f.AddText(null, null, "Centred text\non two lines", new Vector2(320, 70), 20, Color.yellow, TextAlignment.Center);
        f.AddText(null, null, "Right: é€ 42", new Vector2(620, 140), 30, new Color(0.4f, 1, 0.6f, 1), TextAlignment.Right);
        f.AddText(null, new TextLayout(FontFace.Default, "A paragraph that wraps at two hundred pixels, on its spaces.", 16, TextAlignment.Left, 200), new Vector2(20, 200), Color.white);
        f.AddText(null, null, "small 12 px text", new Vector2(400, 220), 12, Color.white);
        f.AddText(null, null, "Large", new Vector2(400, 300), 100, Color.white);
        // The panel's strip with the text, shown through a textured quad at the same place.
        var (top, bottom) = (265f, 300f);
        Vertex V(float x, float y) => new(x, y, x / 640, y / 480, Color.white.ToBytes());
        f.AddQuad(null, panel, null, V(0, top), V(300, top), V(300, bottom), V(0, bottom));
    }

    [WindowFact]
    public void The_window_draws_text_where_and_as_the_software_rasteriser_does()
    {
        using var runtime = new GameRuntime(new RaylibPlatform("test", 640, 480, resizable: false, vsync: false, audio: false), new ManualClock());
        var panel = new RenderTexture(640, 480, "panel");
        runtime.Overlay += f => Frame(f, panel);
        runtime.Step();
        var window = runtime.Platform.Graphics.CaptureScreen()!;
        var list = new DrawList();
        Frame(list, panel);
        var software = SoftwareRasterizer.Draw(640, 480, list);

        var report = new List<string>();
        foreach (var (name, x0, y0, x1, y1) in Runs)
        {
            var a = Ink(window, x0, y0, x1, y1);
            var b = Ink(software, x0, y0, x1, y1);
            if (a.X1 < 0) report.Add($"{name}: no ink in the window");
            else if (Math.Abs(a.X0 - b.X0) > 1 || Math.Abs(a.Y0 - b.Y0) > 1 || Math.Abs(a.X1 - b.X1) > 1 || Math.Abs(a.Y1 - b.Y1) > 1)
                report.Add($"{name}: ink {a} in the window, {b} headless");
            // Glyphs at their own size are the same bitmaps: only rounding on the GPU differs; scaled ones differ more. The
            // panel's edges differ anyway: the window blends alpha into a render texture differently (alpha times alpha).
            if (name == "panel") continue;
            var (far, total) = Differing(window, software, x0, y0, x1, y1, 24);
            if (far > (name == "large" ? total / 10 : total / 200)) report.Add($"{name}: {far} of {total} pixels differ by more than 24 levels");
        }
        if (report.Count > 0)
        {
            string dir = Path.Combine(Path.GetTempPath(), $"vorn-text-{Guid.NewGuid():N}");
            Directory.CreateDirectory(dir);
            window.SavePng(Path.Combine(dir, "window.png"));
            software.SavePng(Path.Combine(dir, "headless.png"));
            Assert.Fail(string.Join("; ", report) + $" (both screenshots are in {dir})");
        }
    }

    /// <summary>The box of pixels brighter than a dim grey in the region, or (-1...) when there are none.</summary>
    private static (int X0, int Y0, int X1, int Y1) Ink(Image image, int x0, int y0, int x1, int y1)
    {
        int ax = int.MaxValue, ay = int.MaxValue, bx = -1, by = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2] < 96) continue;
                (ax, ay, bx, by) = (Math.Min(ax, x), Math.Min(ay, y), Math.Max(bx, x), Math.Max(by, y));
            }
        return (ax, ay, bx, by);
    }

    /// <summary>Pixels of the region with ink in either image whose colour channels differ by more than <paramref name="levels"/>.</summary>
    private static (int Far, int Total) Differing(Image a, Image b, int x0, int y0, int x1, int y1, int levels)
    {
        int far = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (a.Pixels[i] + a.Pixels[i + 1] + a.Pixels[i + 2] + b.Pixels[i] + b.Pixels[i + 1] + b.Pixels[i + 2] == 0) continue;
                total++;
                for (int c = 0; c < 3; c++)
                    if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > levels) { far++; break; }
            }
        return (far, total);
    }
}
