namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>Takes class tables in an instance method and in an overload group, the way finding a component does.</summary>
public sealed class Shelf
{
    public string Take(Type type) => type.Name;

    public static string Find(string name) => name;

    public static string Find(string name, Type type) => name + ":" + type.Name;
}

/// <summary>Access rights as bits; a combination has a name made of its bits' names.</summary>
[Flags]
public enum Access { None = 0, Read = 1, Write = 2, Run = 4 }
