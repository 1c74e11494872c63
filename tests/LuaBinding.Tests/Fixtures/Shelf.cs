namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>Takes class tables in an instance method and in an overload group, the way finding a component does.</summary>
public sealed class Shelf
{
    public string Take(Type type) => type.Name;

    public bool TryLabel(int slot, out string label)
    {
        label = slot > 0 ? "slot " + slot : "";
        return slot > 0;
    }

    public static string Find(string name) => name;

    public static string Find(string name, Type type) => name + ":" + type.Name;
}

/// <summary>Access rights as bits; a combination has a name made of its bits' names.</summary>
[Flags]
public enum Access { None = 0, Read = 1, Write = 2, Run = 4 }

/// <summary>Hands out the runtime's own collections behind interfaces, as engine results do.</summary>
public static class Collections
{
    public static IReadOnlyList<Counter> Counters() => new List<Counter> { new(1), new(2), new(3) };

    public static IReadOnlyDictionary<string, int> Ages() => new Dictionary<string, int> { ["ann"] = 31, ["bo"] = 7 };

    public static IList<int> Numbers() => new List<int> { 4, 5 };

    public static object Files() => new List<System.IO.FileInfo> { new("a") };
}
