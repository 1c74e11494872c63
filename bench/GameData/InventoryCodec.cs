using System.Reflection;

namespace Vorn.Bench.GameData;

/// <summary>
/// The inventory file's encoder and decoder as delegates. They are internal to the host (the scripts reach them only
/// through <see cref="GameInventory"/>'s save and load, which add the file work); the benchmark binds them once by
/// reflection so that the stream coding alone can be set against other serializers in memory.
/// </summary>
public static class InventoryCodec
{
    public static readonly Func<List<GameItem>, byte[]> Encode = Bind<Func<List<GameItem>, byte[]>>("InventoryWriter", "Encode");
    public static readonly Func<byte[], List<GameItem>> Decode = Bind<Func<byte[], List<GameItem>>>("InventoryReader", "Decode");

    private static T Bind<T>(string type, string method) where T : Delegate =>
        typeof(GameInventory).Assembly.GetType(type, throwOnError: true)!
            .GetMethod(method, BindingFlags.Public | BindingFlags.Static)!
            .CreateDelegate<T>();
}
