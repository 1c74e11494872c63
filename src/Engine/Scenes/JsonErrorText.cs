using System.Text.Json;

namespace Vorn.Engine;

/// <summary>Words a JSON syntax error for the person who edits the file: where, counted from 1 as editors count, then what.</summary>
internal static class JsonErrorText
{
    /// <summary>"at line 3, column 7: ..." with the parser's own message, without the position it appends in its own terms (counted from 0).</summary>
    public static string Describe(JsonException e)
    {
        var message = e.Message;
        foreach (var marker in new[] { " Path: ", " LineNumber: " })
        {
            int cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
        }
        message = message.Trim();
        if (e.LineNumber is not long line) return message;
        var where = e.BytePositionInLine is long column ? $"at line {line + 1}, column {column + 1}" : $"at line {line + 1}";
        return $"{where}: {message}";
    }
}
