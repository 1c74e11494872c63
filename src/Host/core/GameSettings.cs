using System.Text.Json;

namespace vorn.framework;

/// <summary>
/// The host's settings from the game's settings.json in the read-only directory (see <see cref="LuaFileHelper.SettingsFileName"/>),
/// read once per directory. Every setting is optional; a value of the wrong kind or out of range is one error naming the
/// key and the file, and the default is used. The file's text is never logged, since it may hold the cipher key.
/// </summary>
/// <remarks>
/// <list type="table">
/// <item><term>"xxteaKey"</term><description>text: the script cipher's key (<see cref="LuaFileHelper.xxteaKey"/>). Default: none.</description></item>
/// <item><term>"fullLuaLibraries"</term><description>true: scripts get every standard Lua library (io confined to the data
/// directories, but os.execute and package.loadlib open); the log warns once. Default false: the trimmed libraries.</description></item>
/// <item><term>"luaHeapLimitMB"</term><description>whole MiB, 1 to 65536: what one Lua VM may allocate. Default 256.</description></item>
/// <item><term>"fileListMaxBytes"</term><description>whole bytes, at least 1: the largest file list (file_names_new.txt) read. Default 8 MiB.</description></item>
/// <item><term>"fileListMaxLineLength"</term><description>characters, at least 1: the longest line of the file list. Default 1024.</description></item>
/// </list>
/// The settings file itself is read only up to <see cref="MaxFileBytes"/>.
/// </remarks>
internal sealed class GameSettings
{
    public const string FullLuaLibrariesKey = "fullLuaLibraries";
    public const string LuaHeapLimitKey = "luaHeapLimitMB";
    public const string FileListMaxBytesKey = "fileListMaxBytes";
    public const string FileListMaxLineLengthKey = "fileListMaxLineLength";

    public const int DefaultLuaHeapLimitMB = 256;
    public const int MaxLuaHeapLimitMB = 65536;
    public const long DefaultFileListMaxBytes = 8L << 20;
    public const int DefaultFileListMaxLineLength = 1024;

    /// <summary>The largest settings file read: 1 MiB.</summary>
    public const long MaxFileBytes = 1L << 20;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every setting at its default.</summary>
    public static GameSettings Defaults => new();

    /// <summary>"xxteaKey"; absent when the file has none.</summary>
    public string? XxteaKey { get; private set; }

    /// <summary>"fullLuaLibraries". Default false.</summary>
    public bool FullLuaLibraries { get; private set; }

    /// <summary>"luaHeapLimitMB" in bytes. Default 256 MiB.</summary>
    public long LuaHeapLimit { get; private set; } = (long)DefaultLuaHeapLimitMB << 20;

    /// <summary>"fileListMaxBytes". Default 8 MiB.</summary>
    public long FileListMaxBytes { get; private set; } = DefaultFileListMaxBytes;

    /// <summary>"fileListMaxLineLength", in characters. Default 1024.</summary>
    public int FileListMaxLineLength { get; private set; } = DefaultFileListMaxLineLength;

    /// <summary>The settings at <paramref name="address"/> (a path or a local address); defaults when there is no file.</summary>
    public static GameSettings Read(string address)
    {
        var settings = new GameSettings();
        var read = LocalAddressReader.Read(address, MaxFileBytes);
        if (read.TooLarge)
        {
            Log.LogError("[LuaFileHelper Init] the settings file is larger than " + MaxFileBytes + " bytes and is not read: " + address);
            return settings;
        }
        if (read.Bytes is not { } bytes) return settings;
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var document = JsonDocument.Parse(json, Options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.LogError("[LuaFileHelper Init] the settings file must hold a JSON object: " + address);
                return settings;
            }
            if (root.TryGetProperty("xxteaKey", out var key))
            {
                if (key.ValueKind == JsonValueKind.String) settings.XxteaKey = key.GetString();
                else Log.LogError("[LuaFileHelper Init] \"xxteaKey\" in the settings file must be a text: " + address);
            }
            if (root.TryGetProperty(FullLuaLibrariesKey, out var full))
            {
                if (full.ValueKind is JsonValueKind.True or JsonValueKind.False) settings.FullLuaLibraries = full.GetBoolean();
                else Log.LogError("[LuaFileHelper Init] \"" + FullLuaLibrariesKey + "\" in the settings file must be true or false: " + address);
            }
            if (Whole(root, LuaHeapLimitKey, 1, MaxLuaHeapLimitMB, address) is { } heap) settings.LuaHeapLimit = heap << 20;
            if (Whole(root, FileListMaxBytesKey, 1, long.MaxValue, address) is { } listBytes) settings.FileListMaxBytes = listBytes;
            if (Whole(root, FileListMaxLineLengthKey, 1, int.MaxValue, address) is { } line) settings.FileListMaxLineLength = (int)line;
        }
        catch (JsonException)
        {
            Log.LogError("[LuaFileHelper Init] the settings file is not valid JSON: " + address);
        }
        return settings;
    }

    // A whole number from min to max, or absent (with an error when the key is there but wrong).
    private static long? Whole(JsonElement root, string name, long min, long max, string address)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number) && number >= min && number <= max) return number;
        string range = max == long.MaxValue || max == int.MaxValue ? "at least " + min : "from " + min + " to " + max;
        Log.LogError("[LuaFileHelper Init] \"" + name + "\" in the settings file must be a whole number " + range + "; the default is used: " + address);
        return null;
    }
}
