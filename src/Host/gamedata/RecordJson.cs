using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// The JSON text of a saved record: one object whose keys are the record's public instance fields by name, base class
/// first, each class in declaration order. Field types: 32- and 64-bit integers, 32- and 64-bit floats, flags, texts
/// (absent text is null) and lists of integers or floats; any other field type is refused when the record is first used.
/// </summary>
internal static class RecordJson
{
    private enum Kind { Int32, Int64, Single, Double, Boolean, Text, Int32List, Int64List, SingleList, DoubleList }

    private readonly record struct Field(FieldInfo Info, Kind Kind);

    private static readonly ConcurrentDictionary<Type, Field[]> layouts = new();

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Texts stay readable UTF-8 (player names are often not ASCII); the file is never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record's JSON text as UTF-8, without white space.</summary>
    public static byte[] Write(GameData record)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            foreach (var field in LayoutOf(record.GetType()))
            {
                w.WritePropertyName(field.Info.Name);
                WriteValue(w, field, field.Info.GetValue(record));
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Sets every field whose key the text holds; fields without a key, and keys without a field, are left alone. The text
    /// is checked whole before any field is set, so a bad text changes nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not JSON, not an object, or a value does not fit its field.</exception>
    public static void Read(string json, GameData record)
    {
        var layout = LayoutOf(record.GetType());
        var staged = new List<(FieldInfo Info, object? Value)>(layout.Length);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"the record text is a JSON {Describe(doc.RootElement.ValueKind)}, not an object");
            foreach (var field in layout)
                if (doc.RootElement.TryGetProperty(field.Info.Name, out var value))
                    staged.Add((field.Info, ReadValue(field, value)));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the record text is not JSON: {e.Message}", e);
        }
        foreach (var (info, value) in staged) info.SetValue(record, value);
    }

    private static Field[] LayoutOf(Type type) => layouts.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(GameData); c = c.BaseType) chain.Insert(0, c);
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            .Select(f => new Field(f, KindOf(f)))
            .ToArray();
    });

    private static Kind KindOf(FieldInfo f) => f.FieldType switch
    {
        var t when t == typeof(int) => Kind.Int32,
        var t when t == typeof(long) => Kind.Int64,
        var t when t == typeof(float) => Kind.Single,
        var t when t == typeof(double) => Kind.Double,
        var t when t == typeof(bool) => Kind.Boolean,
        var t when t == typeof(string) => Kind.Text,
        var t when t == typeof(List<int>) => Kind.Int32List,
        var t when t == typeof(List<long>) => Kind.Int64List,
        var t when t == typeof(List<float>) => Kind.SingleList,
        var t when t == typeof(List<double>) => Kind.DoubleList,
        var t => throw new NotSupportedException(
            $"field {f.DeclaringType!.Name}.{f.Name} of type {t.Name} cannot be saved: a saved record holds only integers, floats, flags, texts and lists of integers or floats"),
    };

    private static void WriteValue(Utf8JsonWriter w, Field field, object? value)
    {
        switch (field.Kind)
        {
            case Kind.Int32: w.WriteNumberValue((int)value!); break;
            case Kind.Int64: w.WriteNumberValue((long)value!); break;
            case Kind.Single: w.WriteNumberValue((float)value!); break;
            case Kind.Double: w.WriteNumberValue((double)value!); break;
            case Kind.Boolean: w.WriteBooleanValue((bool)value!); break;
            case Kind.Text: if (value is null) w.WriteNullValue(); else w.WriteStringValue((string)value); break;
            case Kind.Int32List: WriteList(w, (List<int>?)value, static (w, v) => w.WriteNumberValue(v)); break;
            case Kind.Int64List: WriteList(w, (List<long>?)value, static (w, v) => w.WriteNumberValue(v)); break;
            case Kind.SingleList: WriteList(w, (List<float>?)value, static (w, v) => w.WriteNumberValue(v)); break;
            case Kind.DoubleList: WriteList(w, (List<double>?)value, static (w, v) => w.WriteNumberValue(v)); break;
        }
    }

    private static void WriteList<T>(Utf8JsonWriter w, List<T>? list, Action<Utf8JsonWriter, T> item)
    {
        // A list that the scripts set to nil is saved empty: the lists of a record always exist.
        w.WriteStartArray();
        if (list is not null) foreach (var v in list) item(w, v);
        w.WriteEndArray();
    }

    private static object? ReadValue(Field field, JsonElement e) => field.Kind switch
    {
        Kind.Int32 => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Misfit(field, e, "a 32-bit integer"),
        Kind.Int64 => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Misfit(field, e, "a 64-bit integer"),
        Kind.Single => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Misfit(field, e, "a finite 32-bit float"),
        Kind.Double => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Misfit(field, e, "a finite 64-bit float"),
        Kind.Boolean => e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Misfit(field, e, "true or false") },
        Kind.Text => e.ValueKind switch { JsonValueKind.String => e.GetString(), JsonValueKind.Null => null, _ => throw Misfit(field, e, "a string or null") },
        Kind.Int32List => ReadList(field, e, "32-bit integers", static (JsonElement x, out int v) => { v = 0; return x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out v); }),
        Kind.Int64List => ReadList(field, e, "64-bit integers", static (JsonElement x, out long v) => { v = 0; return x.ValueKind == JsonValueKind.Number && x.TryGetInt64(out v); }),
        Kind.SingleList => ReadList(field, e, "finite 32-bit floats", static (JsonElement x, out float v) => { v = 0; return x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out v) && float.IsFinite(v); }),
        Kind.DoubleList => ReadList(field, e, "finite 64-bit floats", static (JsonElement x, out double v) => { v = 0; return x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out v) && double.IsFinite(v); }),
        _ => throw new InvalidOperationException(field.Kind.ToString()),
    };

    private delegate bool ElementReader<T>(JsonElement e, out T value);

    private static List<T> ReadList<T>(Field field, JsonElement e, string what, ElementReader<T> read)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Misfit(field, e, "an array of " + what);
        var list = new List<T>(e.GetArrayLength());
        int index = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (!read(x, out var v))
                throw new InvalidDataException($"key \"{field.Info.Name}\" must be an array of {what}; element {index} is {Show(x)}");
            list.Add(v);
            index++;
        }
        return list;
    }

    private static InvalidDataException Misfit(Field field, JsonElement e, string what) =>
        new($"key \"{field.Info.Name}\" must be {what}, not {Show(e)}");

    private static string Show(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private static string Describe(JsonValueKind kind) => kind.ToString().ToLowerInvariant();
}
