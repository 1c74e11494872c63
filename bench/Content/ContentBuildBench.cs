/*
 * Compares rebuilding an untouched game tree with building it from nothing. Setup generates the
 * tree once, builds it into one output folder, and proves that a second build there writes
 * nothing. The full benchmark uses a separate output folder that is deleted before each iteration,
 * while the unchanged one keeps returning to the finished folder. Both check the builder's own
 * counts, so a run that did the wrong amount of work throws instead of yielding a misleading time.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorn.ContentBuilder;
using Vorn.Engine;

namespace Vorn.Bench.Content;

/// <summary>
/// The content builder's <c>build</c> of a generated game tree that has not changed since the last build, against a
/// full build of the same tree into an emptied output folder. The tree: 60 Lua modules (enciphered), 4 bundles of 25
/// images each, an atlas bundle of 40 images, a bundle of 12 object templates depending on the atlas, 3 scenes and a few
/// resource files. Goal: the unchanged build under a tenth of the full one.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 40, iterationCount: 20, invocationCount: 1)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class ContentBuildBench
{
    private string folder = "";
    private string game = "";
    private string fullOut = "";
    private string sameOut = "";
    /// <summary>
    /// Outputs written by the first build in Setup; a full build must write exactly this many
    /// again.
    /// </summary>
    private int outputs;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vorn-bench-content-").FullName;
        game = Path.Combine(folder, "game");
        fullOut = Path.Combine(folder, "full");
        sameOut = Path.Combine(folder, "same");
        GameTree.Write(game);

        // The unchanged side starts from a finished build; a second build of it must write nothing.
        var first = new ContentBuild(game, sameOut, TextWriter.Null).Run();
        outputs = first.Built;
        var again = new ContentBuild(game, sameOut, TextWriter.Null).Run();
        if (again.Built != 0 || again.Unchanged != outputs)
            throw new InvalidOperationException($"an unchanged tree rebuilt {again.Built} of {outputs} outputs");
        Console.WriteLine($"// content tree: {outputs} outputs, {Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Count()} source files");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Runs before each iteration of Full, outside its timing. With one invocation per iteration,
    /// each timed call therefore finds no output folder. The existence check covers the first
    /// iteration, when nothing has been built there yet.
    /// </summary>
    [IterationSetup(Target = nameof(Full))]
    public void EmptyOutput()
    {
        if (Directory.Exists(fullOut)) Directory.Delete(fullOut, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "full build")]
    public BuildSummary Full()
    {
        var summary = new ContentBuild(game, fullOut, TextWriter.Null).Run();
        if (summary.Built != outputs) throw new InvalidOperationException($"a full build wrote {summary.Built} of {outputs} outputs");
        return summary;
    }

    /// <summary>
    /// Relies on nothing touching the game tree or this output folder after Setup; a single changed
    /// source would make the count check throw.
    /// </summary>
    [Benchmark(Description = "unchanged build")]
    public BuildSummary Unchanged()
    {
        var summary = new ContentBuild(game, sameOut, TextWriter.Null).Run();
        if (summary.Built != 0) throw new InvalidOperationException($"an unchanged build wrote {summary.Built} outputs");
        return summary;
    }

    /// <summary>Writes the generated game sources.</summary>
    private static class GameTree
    {
        public static void Write(string game)
        {
            WriteText(game, "settings.json", """{ "useXxTea": true, "xxteaKey": "bench-key-2026" }""");
            WriteText(game, "scenes.json", """{ "scenes": ["Boot", "Title", "Dungeon"] }""");
            foreach (var scene in new[] { "Boot", "Title", "Dungeon" })
                WriteText(game, $"Scenes/{scene}.scene.json", $$"""{ "objects": [ { "id": 1, "name": "{{scene}}", "components": [] } ] }""");
            for (int i = 0; i < 4; i++) WriteText(game, $"Resources/Config/table{i}.json", Table(i));

            // The file name pads the number but the Lua table inside does not: Module07.lua
            // defines Module7. The 60 modules spread evenly, 15 to each of four folders.
            for (int i = 0; i < 60; i++) WriteText(game, $"Lua/{Folder(i)}/Module{i:D2}.lua", Module(i));

            for (int b = 0; b < 4; b++)
                for (int i = 0; i < 25; i++)
                    Png(game, $"Bundles/sprites{b}/image{i:D2}.png", i % 5 == 0 ? 128 : 64, b * 25 + i);
            WriteText(game, "Bundles/icons/bundle.json", """{ "atlas": "icons", "padding": 2, "pixelsPerUnit": 32, "filter": "point" }""");
            // Sides cycle through 24, 32 and 40 pixels, so the atlas has to pack mixed sizes.
            for (int i = 0; i < 40; i++) Png(game, $"Bundles/icons/icon{i:D2}.png", 24 + i % 3 * 8, 500 + i);
            WriteText(game, "Bundles/ui/bundle.json", """{ "dependencies": ["icons"] }""");
            for (int i = 0; i < 12; i++) WriteText(game, $"Bundles/ui/Panel{i:D2}.template.json", Template(i));
        }

        private static string Folder(int i) => (i % 4) switch { 0 => "ui", 1 => "battle", 2 => "data", _ => "net" };

        private static void WriteText(string game, string rel, string text)
        {
            var path = Path.Combine(game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        /// <summary>
        /// Draws a square image determined entirely by its side and seed: red grows along x, green
        /// along y, and blue is constant per image.
        /// </summary>
        private static void Png(string game, string rel, int side, int seed)
        {
            var image = new Image(side, side);
            var p = image.Pixels;
            var random = new Random(seed);
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    // Four bytes per pixel, row after row: at side 64, the pixel x = 2, y = 1
                    // starts at byte 264.
                    int o = (y * side + x) * 4;
                    p[o] = (byte)(x * 255 / side);
                    p[o + 1] = (byte)(y * 255 / side);
                    // The cast keeps the low eight bits: seed 7 gives 259, stored as 3.
                    p[o + 2] = (byte)(seed * 37);
                    // A little noise, as drawn art has, so the files are not trivially small.
                    p[o + 3] = (byte)(random.Next(8) == 0 ? 200 : 255);
                }
            PngWriter.Write(image, Path.Combine(game, rel));
        }

        /// <summary>A module of a few kilobytes: a table of functions and constant data, as game modules are.</summary>
        private static string Module(int i)
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"local Module{i} = {{}}\n\nModule{i}.items = {{\n");
            // The invariant culture keeps the decimal point in weight; a decimal comma would split
            // the value in the Lua table. Ids stay unique across modules because 40 items fit in
            // each block of 100: module 3, item 8 gets id 308, cost 6 (56 % 50) and weight 2.
            for (int k = 0; k < 40; k++)
                text.Append(CultureInfo.InvariantCulture, $"  {{ id = {i * 100 + k}, name = \"item_{i}_{k}\", cost = {k * 7 % 50}, weight = {k * 0.25} }},\n");
            text.Append("}\n\n");
            // Each function differs only in its name and cost threshold, 0 to 11. The two empty
            // lines closing the literal yield one blank line between functions, since a raw string
            // drops the newline before its closing quotes.
            for (int f = 0; f < 12; f++)
                text.Append(CultureInfo.InvariantCulture, $$"""
                    function Module{{i}}.step{{f}}(state, dt)
                      local total = 0
                      for _, item in ipairs(Module{{i}}.items) do
                        if item.cost > {{f}} then total = total + item.weight * dt end
                      end
                      state.value = (state.value or 0) + total
                      return state
                    end


                    """);
            text.Append(CultureInfo.InvariantCulture, $"return Module{i}\n");
            return text.ToString();
        }

        private static string Table(int i)
        {
            // Ids are offset by 1000 per table, so row 7 of table 2 has id 2007 and level 7.
            var rows = Enumerable.Range(0, 50).Select(k => $$"""{ "id": {{i * 1000 + k}}, "level": {{k % 10}}, "text": "row {{k}} of table {{i}}" }""");
            return "[\n" + string.Join(",\n", rows) + "\n]\n";
        }

        /// <summary>
        /// The sprite name must be padded like the icon files: template 3 is named Panel3 but
        /// refers to icon03. Twelve templates stay within the 40 icons, so each reference has a
        /// source image. Doubled braces insert values, leaving single ones as plain JSON.
        /// </summary>
        private static string Template(int i) => $$"""
            { "objects": [ { "id": 1, "name": "Panel{{i}}", "children": [
                { "id": 2, "name": "Icon", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "icon{{i:D2}}", "bundle": "icons" }, "SortingOrder": 2 } } ] },
                { "id": 3, "name": "Label", "transform": { "position": [0, -0.5, 0] },
                  "components": [ { "type": "TextLabel", "fields": { "Text": "panel {{i}}", "FontSize": 0.3, "SortingOrder": 3 } } ] }
            ] } ] }
            """;
    }
}
