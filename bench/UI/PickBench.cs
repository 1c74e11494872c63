using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Bench.UI;

/// <summary>
/// Picking the graphic under the pointer (<c>UISystem.Pick</c>) among 2,500 images in a 50 x 50 grid on one overlay
/// canvas, the pointer over the first image drawn, so every other one is looked at first; against a plain loop over the
/// 2,500 screen rectangles, last drawn first, stopping at the first that holds the point. Goal: within 2x.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class PickBench
{
    private const int Side = 50, Width = 1280, Height = 720;

    private GameRuntime? runtime;
    private Rect[] rects = [];
    private Vector2 point;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless(Width, Height);
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        float w = (float)Width / Side, h = (float)Height / Side;
        rects = new Rect[Side * Side];
        for (int i = 0; i < Side * Side; i++)
        {
            var obj = new SceneObject("cell " + i);
            var r = obj.UseRectLayout();
            r.SetParent(canvas.Transform, false);
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
            // Slightly smaller than the grid's step, so each point lies in one image at most.
            r.SizeDelta = new Vector2(w - 1, h - 1);
            r.AnchoredPosition = new Vector2(i % Side * w, i / Side * h);
            obj.AddComponent<SpriteImage>();
            rects[i] = new Rect(i % Side * w, i / Side * h, w - 1, h - 1);
        }
        runtime.Step();
        point = new Vector2(w / 2, h / 2);
        // Both sides must find the first image, or the comparison means nothing.
        if (runtime.UI.Pick(point)?.SceneObject.Name != "cell 0" || Plain() != 0) throw new InvalidOperationException("the two sides disagree");
    }

    [Benchmark]
    public UIGraphic? Pick() => runtime!.UI.Pick(point);

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        var p = point;
        var all = rects;
        for (int i = all.Length - 1; i >= 0; i--)
        {
            ref readonly var r = ref all[i];
            if (p.x >= r.x && p.x <= r.xMax && p.y >= r.y && p.y <= r.yMax) return i;
        }
        return -1;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime?.Dispose();
}
