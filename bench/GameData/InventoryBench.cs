using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vorn.Bench.GameData;

/// <summary>
/// Saving and loading an inventory of 10,000 fully filled items: the inventory stream coded in memory, against
/// System.Text.Json coding the same graph in memory (fields included). Goal: within 2x of the JSON side. The whole
/// save and load through <see cref="GameInventory"/> (file work and fsync included) is measured beside them.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class InventoryBench
{
    private const int Count = 10_000;

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    private List<GameItem> items = [];
    private byte[] stream = [];
    private byte[] text = [];
    private string folder = "";
    private Vorn.Engine.GameRuntime? runtime;
    private vorn.framework.HostContext? host;
    private GameInventory? inventory;

    [GlobalSetup]
    public void Setup()
    {
        items = BenchItems.Filled(Count);
        stream = GameDataCodec.EncodeInventory(items);
        text = JsonSerializer.SerializeToUtf8Bytes(items, json);

        folder = Path.Combine(Path.GetTempPath(), "vorn-bench-gamedata-" + Environment.ProcessId);
        Directory.CreateDirectory(folder + "/gameData");
        runtime = Vorn.Engine.GameRuntime.CreateHeadless(options: new Vorn.Engine.RuntimeOptions { PersistentDataPath = folder });
        host = new vorn.framework.HostContext();
        inventory = new Vorn.Engine.SceneObject("Inventory").AddComponent<GameInventory>();
        inventory.items = items;
        inventory.saveInventoryData("bench");
        // Every side must give back the inventory it was given: the same items, compared by their JSON.
        var fromJson = JsonLoad()!;
        var fromStream = StreamLoad();
        inventory.items = [];
        InventoryLoad();
        foreach (var (what, got) in new[] { ("JSON", fromJson), ("stream", fromStream), ("the inventory's file", inventory.items) })
            if (got.Count != Count || !JsonSerializer.SerializeToUtf8Bytes(got, json).AsSpan().SequenceEqual(text))
                throw new InvalidOperationException($"loading from {what} gave {got.Count} items, not the {Count} saved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        runtime?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("save")]
    public byte[] JsonSave() => JsonSerializer.SerializeToUtf8Bytes(items, json);

    [Benchmark]
    [BenchmarkCategory("save")]
    public byte[] StreamSave() => GameDataCodec.EncodeInventory(items);

    [Benchmark]
    [BenchmarkCategory("save")]
    public void InventorySave() => inventory!.saveInventoryData("bench");

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("load")]
    public List<GameItem>? JsonLoad() => JsonSerializer.Deserialize<List<GameItem>>(text, json);

    [Benchmark]
    [BenchmarkCategory("load")]
    public List<GameItem> StreamLoad() => GameDataCodec.DecodeInventory(stream);

    [Benchmark]
    [BenchmarkCategory("load")]
    public void InventoryLoad() => inventory!.LoadInventoryData("bench");
}
