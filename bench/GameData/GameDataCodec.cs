using System.Reflection;

namespace Vorn.Bench.GameData;

/// <summary>
/// The game-data file codecs as delegates. They are internal to the host (the scripts reach them only through the save
/// components, which add the file work); the benchmark and the fuzzer bind them once by reflection, so that the coding
/// alone can be timed against other serializers in memory and its exceptions seen as they are thrown.
/// </summary>
public static class GameDataCodec
{
    /// <summary>Items to the whole inventory stream.</summary>
    public static readonly Func<List<GameItem>, byte[]> EncodeInventory = Bind<Func<List<GameItem>, byte[]>>("InventoryWriter", "Encode");

    /// <summary>An inventory stream to items; bad input throws <see cref="InvalidDataException"/> and nothing else.</summary>
    public static readonly Func<byte[], List<GameItem>> DecodeInventory = Bind<Func<byte[], List<GameItem>>>("InventoryReader", "Decode");

    /// <summary>A record to the whole saved-record file.</summary>
    public static readonly Func<global::GameData, byte[]> EncodeRecord = Bind<Func<global::GameData, byte[]>>("RecordFile", "Encode");

    /// <summary>Sets a record from a saved-record file; bad input throws <see cref="InvalidDataException"/> and changes nothing.</summary>
    public static readonly Action<byte[], global::GameData> LoadRecord = Bind<Action<byte[], global::GameData>>("RecordFile", "Load");

    private static T Bind<T>(string type, string method) where T : Delegate =>
        typeof(GameInventory).Assembly.GetType(type, throwOnError: true)!
            .GetMethod(method, BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<T>();
}
