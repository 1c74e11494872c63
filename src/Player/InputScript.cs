using System.Globalization;
using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// Reads the input a headless run plays (<c>--input FILE</c>): one event a line, "TIME WHAT ARGUMENTS", times in seconds
/// from the first frame; blank lines and lines starting with # are skipped.
/// <code>
/// 0.5  down Right        # a key goes down (a key name of KeyCode)
/// 1.0  up Right          # and up
/// 1.2  tap Space         # down and up at once: one GetKeyDown
/// 2    click 640 360     # the left button, at pixels from the bottom left; "press"/"release" X Y [BUTTON] for drags
/// 2.5  move 100 200      # the pointer moves
/// 3    scroll -1         # the wheel turns
/// 3.5  type hello world  # characters typed
/// </code>
/// </summary>
public static class InputScript
{
    /// <summary>The recording <paramref name="text"/> describes; throws <see cref="FormatException"/> naming the file's line for a bad one.</summary>
    public static InputRecording Parse(string text, string fileName)
    {
        var recording = new InputRecording();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try { Add(recording, line); }
            catch (FormatException e) { throw new FormatException($"{fileName}:{n + 1}: {e.Message}"); }
        }
        return recording;
    }

    private static void Add(InputRecording recording, string line)
    {
        var words = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2) throw new FormatException($"\"{line}\" is not \"TIME WHAT ...\"");
        double time = Number(words[0], "a time in seconds");
        if (time < 0) throw new FormatException($"the time {words[0]} is before the start");
        var rest = words.Length > 2 ? words[2] : "";
        switch (words[1].ToLowerInvariant())
        {
            case "down": recording.KeyDown(time, Key(rest)); break;
            case "up": recording.KeyUp(time, Key(rest)); break;
            case "tap": recording.Tap(time, Key(rest)); break;
            case "type": recording.Type(time, rest); break;
            case "scroll": recording.Scroll(time, (float)Number(rest, "a wheel turn")); break;
            case "move": { var (x, y, _) = Point(rest, button: false); recording.Move(time, x, y); break; }
            case "click": { var (x, y, b) = Point(rest, button: true); recording.Click(time, x, y, button: b); break; }
            case "press": { var (x, y, b) = Point(rest, button: true); recording.Press(time, x, y, b); break; }
            case "release": { var (x, y, b) = Point(rest, button: true); recording.Release(time, x, y, b); break; }
            default: throw new FormatException($"unknown event \"{words[1]}\" (down, up, tap, type, scroll, move, click, press, release)");
        }
    }

    private static KeyCode Key(string name) =>
        Enum.TryParse<KeyCode>(name.Trim(), ignoreCase: true, out var key) && !int.TryParse(name, out _) && key != KeyCode.None
            ? key
            : throw new FormatException($"\"{name.Trim()}\" is not a key name (see KeyCode in docs/scripting)");

    private static (float X, float Y, int Button) Point(string text, bool button)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts.Length > (button ? 3 : 2))
            throw new FormatException(button ? "needs X Y and an optional button (0 left, 1 right, 2 middle)" : "needs X Y");
        int b = parts.Length == 3 ? (int)Number(parts[2], "a button number") : 0;
        if (b is < 0 or > 2) throw new FormatException($"the button {parts[2]} is not 0, 1 or 2");
        return ((float)Number(parts[0], "an X in pixels"), (float)Number(parts[1], "a Y in pixels"), b);
    }

    private static double Number(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"\"{text}\" is not {what}");
}
