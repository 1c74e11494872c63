using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;
using vorn.framework;

namespace Vorn.Bench.UI;

/// <summary>
/// One headless 60 fps frame of the demo's recycling list (game/Lua/RecycleList.lua on the host's LoopScrollView, the
/// demo's cell: an image, an icon and a rich label) scrolling at 600 canvas units a second, back and forth, with 12 cells
/// over <see cref="Rows"/> rows: over the same number of rows (<see cref="Span"/>) in the middle of the list whatever its
/// length, so every case fills the same cells on the same frames with texts of the same length. The content is moved by
/// code before each frame; the scroll area reports it in the late step, the list's Lua callback re-places the cells that
/// scrolled into view and sets their labels.
/// Goals: nothing allocated per frame once warm; the frame cost the same for 1,000 and 100,000 rows (within 10%).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
[Config(typeof(InProcessConfig))]
public class RecycleListBench
{
    private const float Speed = 600f / 60f, Step = 38;

    /// <summary>Rows scrolled over, back and forth.</summary>
    private const int Span = 300;

    private GameRuntime? runtime;
    private LuaEnvironment? env;
    private RectLayout? content;
    private float position, direction = 1, from, to;

    /// <summary>Rows in the list.</summary>
    [Params(1_000, 10_000, 100_000)]
    public int Rows { get; set; }

    /// <summary>Whether the cells' labels show their row (the demo's cell) or are left alone, to see what setting a text costs.</summary>
    [Params(true, false)]
    public bool Labels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless(1280, 720);
        ((HeadlessPlatform)runtime.Platform).Graphics.Record = false;
        var exports = new ExportRegistry();
        exports.AllowAssembly(typeof(SceneObject).Assembly);
        exports.AllowAssembly(typeof(LoopScrollView).Assembly);
        env = new LuaEnvironment(exports);
        var module = File.ReadAllBytes(Path.Combine(GameLua(), "RecycleList.lua"));
        env.AddLoader((ref string name) => name == "RecycleList" ? module : null);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var list = Place(new SceneObject("list"), canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(346, 11 * Step), new Vector2(456, -164));
        list.SceneObject.AddComponent<SpriteImage>();
        list.SceneObject.AddComponent<RectClip>();
        content = Place(new SceneObject("content"), list, new Vector2(0, 1), Vector2.one, new Vector2(0, 1), Vector2.zero, Vector2.zero);
        var area = list.SceneObject.AddComponent<ScrollArea>();
        area.Content = content;
        area.Horizontal = false;
        area.Movement = ScrollMovement.Unrestricted;
        area.Inertia = false;
        var cell = Place(new SceneObject("cell"), content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(330, 34), Vector2.zero);
        cell.SceneObject.AddComponent<SpriteImage>();
        Place(new SceneObject("star"), cell, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, 24), new Vector2(8, -5)).SceneObject.AddComponent<SpriteImage>();
        Place(new SceneObject("label"), cell, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(280, 34), new Vector2(42, 0)).SceneObject.AddComponent<RichLabel>();
        var view = list.SceneObject.AddComponent<LoopScrollView>();
        view.cellPrefab = cell.SceneObject;
        view.cellSize = new Vector2(330, 34);
        view.spacing = 4;
        view.padding = new RectPadding(8, 8, 4, 0);
        env.SetGlobal("view", view);
        env.DoString($$"""
            local RecycleList = require("RecycleList")
            local E = host.Vorn.Engine
            local labels = {{(Labels ? "true" : "false")}}
            list = RecycleList.new(view, {
              count = {{Rows}},
              prepare = function(cell) return cell.Transform:Find("label").SceneObject:GetComponent(E.RichLabel) end,
              fill = function(cell, index, label)
                -- The demo's label, but of the same length whatever the row, so only the row count differs between the cases.
                if labels then label.Text = string.format("Row <b>%06d</b> <color=#8a93aa>of the list</color>", index + 1) end
              end,
            })
            cells = #list.cells
            """, "bench");
        if (env.GetGlobal<long>("cells") != 12) throw new InvalidOperationException($"{env.GetGlobal<long>("cells")} cells, not 12");
        from = (Rows - Span) / 2 * Step;
        to = from + Span * Step;
        position = from;
        content.AnchoredPosition = new Vector2(0, position);
        runtime.Step();
        // Warm: over the span some twenty times, so every path has run, the glyphs are in the atlas and pools are full.
        for (int i = 0; i < 20_000; i++) Frame();
        env.FullGc();
        // What a frame draws must not depend on the number of rows: only the cells are there to draw.
        Console.WriteLine($"// {Rows} rows, labels {Labels}: {runtime.Frame.VertexCount} vertices drawn a frame, Lua heap {env.HeapUsed / 1024} KiB");
    }

    private static RectLayout Place(SceneObject obj, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var r = obj.UseRectLayout();
        r.SetParent(parent, false);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    private static string GameLua([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Lua"));

    [Benchmark]
    public void Frame()
    {
        // Back and forth over the same rows' worth of the middle of the list, the same distance for every row count.
        position += Speed * direction;
        if (position >= to) { position = to; direction = -1; }
        else if (position <= from) { position = from; direction = 1; }
        content!.AnchoredPosition = new Vector2(0, position);
        runtime!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        env?.Dispose();
        runtime?.Dispose();
    }
}
