using System.Text.Json;

namespace Vorn.Player;

/// <summary>What the Player itself reads from a content folder's settings.json: the game's name.</summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The most characters a game's name may have.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// The game's "name" in <paramref name="contentDir"/>'s settings.json: the window's title, and the folder of its data
    /// under the user's local data folder ("vorn/NAME"). Absent when there is no settings file or it names nothing.
    /// </summary>
    /// <exception cref="FormatException">The settings are not JSON, or the name is not one a folder can have.</exception>
    public static string? Name(string contentDir)
    {
        var file = Path.Combine(contentDir, FileName);
        if (!File.Exists(file)) return null;
        JsonElement name;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("name", out name)) return null;
            name = name.Clone();
        }
        catch (JsonException e) { throw new FormatException($"{file}: not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}", e); }
        if (name.ValueKind != JsonValueKind.String) throw new FormatException($"{file}: \"name\" must be a text");
        var text = name.GetString()!;
        if (Problem(text) is { } why) throw new FormatException($"{file}: \"name\" {why}");
        return text;
    }

    /// <summary>What is wrong with <paramref name="name"/> as a game's name, or absent when nothing is.</summary>
    public static string? Problem(string name)
    {
        if (name.Trim().Length == 0) return "must not be empty";
        if (name.Length > MaxNameLength) return $"must have at most {MaxNameLength} characters";
        if (name != name.Trim()) return "must not start or end with a space";
        if (name.StartsWith('.')) return "must not start with a dot";
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
                return $"may hold letters, digits, spaces, '-', '_' and '.', not '{c}'";
        return null;
    }
}
