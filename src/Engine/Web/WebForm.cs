using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// Text fields for an HTML form post, sent URL-encoded (<see cref="ContentType"/>) by <see cref="WebRequest.PostForm"/>
/// and <see cref="FormPost"/>. Fields keep the order they were added in; a name may repeat.
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = new();

    public int Count => fields.Count;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>Adds a text field; an absent value is sent as the empty text.</summary>
    public void AddField(string fieldName, string? value)
    {
        if (string.IsNullOrEmpty(fieldName)) throw new ArgumentException("a form field needs a name", nameof(fieldName));
        fields.Add(new(fieldName, value ?? ""));
    }

    /// <summary>Adds a whole number as text, in invariant digits.</summary>
    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Removes every field.</summary>
    public void Clear() => fields.Clear();

    /// <summary>The body as sent: UTF-8, percent-encoded, "name=value" pairs joined by "&amp;", spaces as "+".</summary>
    public byte[] Encode()
    {
        using var content = new FormUrlEncodedContent(fields);
        using var stream = content.ReadAsStream();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
