using System.Globalization;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// One runtime's player settings (see <see cref="Preferences"/> for the static names scripts use): a store of floats,
/// integers and texts by key, kept in "prefs.json" in the runtime's persistent data directory. Each key holds one value of one type; setting it with another type replaces it,
/// and reading it as another type gives the default. The file is read on first use and written only by <see cref="Save"/>,
/// atomically: a crash mid-write leaves the previous file whole.
/// </summary>
/// <remarks>
/// File format: <c>{ "Music": { "type": "float", "value": 0.5 }, "Name": { "type": "string", "value": "Ann" } }</c>;
/// types are "float", "int" and "string"; floats that are not finite are written as the texts "NaN", "Infinity", "-Infinity".
/// A file that cannot be read is logged as a warning and the store starts empty; the file is left alone until the next save.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly object gate = new();
    private readonly GameDirectories directories;
    private Dictionary<string, object>? values;
    private bool dirty;

    internal PreferenceStore(GameDirectories directories) { this.directories = directories; }

    /// <summary>
    /// The file the store reads and saves: the persistent data directory as it is now, plus <see cref="Preferences.FileName"/>.
    /// </summary>
    public string FilePath => directories.PersistentDataPath + "/" + Preferences.FileName;

    public void SetFloat(string key, float value) => Set(key, value);
    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) if (Values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (Values.Count > 0 || File.Exists(FilePath)) dirty = true;
            Values.Clear();
        }
    }

    /// <summary>
    /// Writes the store to <see cref="FilePath"/> when anything changed since it was read or last saved.
    /// False, with an error logged, when the file could not be written (the previous file is then unchanged).
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (values is null || !dirty) return true;
            var target = FilePath;
            try
            {
                WriteAtomically(target, Serialize(values));
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"could not save preferences to \"{target}\": {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Forgets what is in memory, unsaved changes included; the next use reads the file again.</summary>
    public void Reload()
    {
        lock (gate)
        {
            values = null;
            dirty = false;
        }
    }

    private Dictionary<string, object> Values => values ??= Load(FilePath);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
    }

    private static Dictionary<string, object> Load(string path)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return result;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"could not read preferences \"{path}\" ({e.Message}); starting with none");
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
                result[entry.Name] = ReadEntry(entry.Value);
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Warning($"preferences file \"{path}\" is damaged ({e.Message}); starting with none, the file is kept until the next save");
            result.Clear();
            return result;
        }
    }

    private static object ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
            throw new FormatException("an entry is not { \"type\": ..., \"value\": ... }");
        return type.GetString() switch
        {
            "int" => value.GetInt32(),
            "float" => value.ValueKind == JsonValueKind.String ? ParseNonFinite(value.GetString()) : value.GetSingle(),
            "string" => value.GetString() ?? throw new FormatException("a string entry holds null"),
            var other => throw new FormatException($"unknown entry type \"{other}\""),
        };
    }

    private static float ParseNonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => throw new FormatException($"\"{text}\" is not a float"),
    };

    private static byte[] Serialize(Dictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                    case float f when float.IsFinite(f): w.WriteString("type", "float"); w.WriteNumber("value", f); break;
                    case float f: w.WriteString("type", "float"); w.WriteString("value", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("type", "string"); w.WriteString("value", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes a temporary file beside the target, forces it to disk, then renames it over the target.</summary>
    private static void WriteAtomically(string target, byte[] content)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
