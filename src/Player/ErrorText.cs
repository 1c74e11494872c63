using System.Text;
using System.Text.RegularExpressions;
using Vorn.LuaBinding;

namespace Vorn.Player;

/// <summary>
/// Words a script error the way its developer reads it: chunk names become the files they edit ("Main:16" becomes
/// "Lua/Main.lua:16"), and the traceback loses the frames of the Lua binding and of the host's own chunks, which say
/// nothing about the game.
/// </summary>
/// <param name="fileOf">The file a chunk name stands for ("Main" to "Lua/Main.lua"), or absent when it names no module.</param>
public sealed partial class ErrorText(Func<string, string?> fileOf)
{
    /// <summary>Traceback lines of the binding layer and the host's chunks; the game's developer cannot act on them.</summary>
    private static readonly string[] InternalFrames = ["host binding:", "[string \"chunk\"]", "[string \"reload\"]", "[C]: in ?"];

    // A chunk name and a line number, as Lua writes them in messages ("Main:16:") and tracebacks ("<Main:5>").
    [GeneratedRegex(@"(?<![\w/.\-])([A-Za-z_][\w/.\-]*):(\d+)(?=[:>])")]
    private static partial Regex ChunkLine();

    /// <summary>
    /// For content built from sources: a chunk names the module file <c>Lua/NAME.lua</c> of <paramref name="sourceDir"/>
    /// when it exists; for a built folder (<paramref name="sourceDir"/> absent), <c>LuaScripts/NAME.lua.txt</c> of
    /// <paramref name="builtDir"/>.
    /// </summary>
    public static ErrorText For(string? sourceDir, string builtDir) => new(chunk =>
    {
        if (chunk.Contains("..", StringComparison.Ordinal)) return null;
        var module = chunk.Replace('.', '/');
        if (sourceDir is not null)
            return File.Exists(Path.Combine(sourceDir, "Lua", module + ".lua")) ? $"Lua/{module}.lua" : null;
        return File.Exists(Path.Combine(builtDir, "LuaScripts", module + ".lua.txt")) ? $"LuaScripts/{module}.lua.txt" : null;
    });

    /// <summary><paramref name="text"/> with every chunk name that stands for a file replaced by that file.</summary>
    public string Files(string text) => ChunkLine().Replace(text, m =>
        fileOf(m.Groups[1].Value) is { } file ? file + ":" + m.Groups[2].Value : m.Value);

    /// <summary>
    /// The traceback of <paramref name="traceback"/> with file names, without the binding's and the host's frames, each
    /// frame on its own line without the leading tab; empty when nothing is left.
    /// </summary>
    public IReadOnlyList<string> Frames(string traceback)
    {
        var lines = traceback.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToList();
        var frames = new List<string>();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line == "stack traceback:" || line.Length == 0) continue;
            if (InternalFrames.Any(f => line.StartsWith(f, StringComparison.Ordinal))) continue;
            // "error" called by the binding to raise a host failure: the frame below it is the binding's.
            if (line == "[C]: in function 'error'" && i + 1 < lines.Count && lines[i + 1].StartsWith("host binding:", StringComparison.Ordinal)) continue;
            frames.Add(Files(line));
        }
        return frames;
    }

    /// <summary>The message of <paramref name="error"/> with file names: a Lua error's own message, or a host exception's name and message.</summary>
    public string Message(Exception error) => Files(error is LuaException ? error.Message : $"{error.GetType().Name}: {error.Message}");

    /// <summary>The frames of <paramref name="error"/>: a Lua error's traceback, none for a host exception.</summary>
    public IReadOnlyList<string> Frames(Exception error) => error is LuaException lua ? Frames(lua.LuaStackTrace) : [];

    /// <summary>A report to paste: the heading, the message, then the traceback, one frame a line.</summary>
    public static string Report(string heading, string message, IReadOnlyList<string> frames)
    {
        var text = new StringBuilder().Append(heading).Append('\n').Append(message).Append('\n');
        if (frames.Count > 0)
        {
            text.Append("\nstack traceback:\n");
            foreach (var f in frames) text.Append("  ").Append(f).Append('\n');
        }
        return text.ToString();
    }
}
