/*
 * Turns a label's source string into the ordered, non-empty, non-overlapping runs that TextSetter
 * lays out. Parse makes one pass from left to right, asking TryTag about each bracketed stretch,
 * and TryTag hands colour values to TryColor. The open tags live in a small stack on the call
 * frame, so nothing is kept between calls except the caller's list, which is cleared and refilled.
 * Empty text yields no runs.
 */
namespace Vorn.Engine;

/// <summary>
/// Splits rich text into styled runs. Tags: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c> (canvas units) and
/// <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour name (white, black, red, green, blue, yellow, magenta, gray,
/// clear), each closed by its <c>&lt;/name&gt;</c>; tags nest. Anything else in angle brackets, and a closing tag with no
/// open one, is shown as text. Tags take no room: runs point into the source between them.
/// </summary>
internal static class RichTextParser
{
    public static void Parse(string text, TextStyle baseStyle, bool rich, List<TextRun> runs)
    {
        runs.Clear();
        if (!rich)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, baseStyle));
            return;
        }
        // Each entry holds the whole style from before its tag opened, with the tag's kind at the
        // same index in kinds. Closing therefore restores the outer value: after an inner size tag
        // closes, the enclosing size applies again. An opening tag met with 32 already open stays
        // visible as text.
        Span<TextStyle> stack = stackalloc TextStyle[32];
        Span<byte> kinds = stackalloc byte[32];
        int depth = 0;
        var style = baseStyle;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), style, out var next, out byte kind, out bool closing))
                {
                    bool applied = false;
                    if (closing)
                    {
                        // Only the innermost open tag can be closed, so in "<b><i>x</b>" the
                        // closing tag stays as text and both styles carry on.
                        if (depth > 0 && kinds[depth - 1] == kind)
                        {
                            depth--;
                            // Replaces the style TryTag produced, which for a closing b or i still
                            // has the flag switched on.
                            next = stack[depth];
                            applied = true;
                        }
                    }
                    else if (depth < stack.Length)
                    {
                        stack[depth] = style;
                        kinds[depth] = kind;
                        depth++;
                        applied = true;
                    }
                    if (applied)
                    {
                        // The pending run must be added before the style changes. For "a<b>c</b>"
                        // this gives (0, 1) in the base style and (4, 1) in bold.
                        if (i > runStart) runs.Add(new TextRun(runStart, i - runStart, style));
                        style = next;
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            // Steps over one character, not the whole bracket, so a tag inside a rejected stretch
            // is still found: in "<x<b>" the b tag applies.
            i++;
        }
        if (text.Length > runStart) runs.Add(new TextRun(runStart, text.Length - runStart, style));
    }

    private static bool TryTag(ReadOnlySpan<char> tag, TextStyle style, out TextStyle next, out byte kind, out bool closing)
    {
        next = style;
        kind = 0;
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq < 0 ? tag : tag[..eq];
        // Quotes around the value are optional: size="20" reads the same as size=20.
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..].Trim('"');
        if (closing && eq >= 0) return false;
        switch (name)
        {
            case "b": kind = 1; if (eq >= 0) return false; next = style with { Bold = true }; return true;
            case "i": kind = 2; if (eq >= 0) return false; next = style with { Italic = true }; return true;
            case "size":
                kind = 3;
                if (closing) return true;
                // The invariant culture keeps the decimal point the same on every machine. Writing
                // the test as !(size > 0) also rejects NaN, which would pass size <= 0 unnoticed.
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float size) || !(size > 0) || !float.IsFinite(size)) return false;
                next = style with { Size = size };
                return true;
            case "color":
                kind = 4;
                if (closing) return true;
                if (!TryColor(value, out var c)) return false;
                next = style with { Color = c };
                return true;
            default:
                return false;
        }
    }

    internal static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint n)) return false;
            // Six digits get an opaque alpha, so both forms unpack alike: ff8000 becomes
            // 0xFF8000FF, giving 1, about 0.502, 0 and 1.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = new Color((n >> 24) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
            return true;
        }
        // Names match exactly, in lower case only; on a failed match the colour stays at its
        // default and TryTag rejects the tag.
        switch (v)
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "yellow": color = Color.yellow; return true;
            case "magenta": color = Color.magenta; return true;
            case "gray" or "grey": color = Color.gray; return true;
            case "clear": color = Color.clear; return true;
            default: return false;
        }
    }
}
