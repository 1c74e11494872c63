namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>Overloads that look alike from Lua (an out parameter is no argument), declared with the plain form first.</summary>
public sealed class PlainFirstLookup
{
    public bool Exists(string path) => Exists(path, out _);

    public bool Exists(string path, out string? full)
    {
        full = path.Length > 0 ? "/data/" + path : null;
        return full is not null;
    }

    public static int Parse(string text) => Parse(text, out _);

    public static int Parse(string text, out bool whole)
    {
        whole = int.TryParse(text, out int n);
        return whole ? n : text.Length;
    }
}

/// <summary>The same overloads declared with the out form first.</summary>
public sealed class OutFirstLookup
{
    public bool Exists(string path, out string? full)
    {
        full = path.Length > 0 ? "/data/" + path : null;
        return full is not null;
    }

    public bool Exists(string path) => Exists(path, out _);

    public static int Parse(string text, out bool whole)
    {
        whole = int.TryParse(text, out int n);
        return whole ? n : text.Length;
    }

    public static int Parse(string text) => Parse(text, out _);
}
