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
/// <param name="root">The folder those file names are relative to, for <see cref="SourceLine"/>; absent: no source lines.</param>
public sealed partial class ErrorText(Func<string, string?> fileOf, string? root = null)
{
    /// <summary>Traceback lines of the binding layer and the host's chunks; the game's developer cannot act on them.</summary>
    private static readonly string[] InternalFrames = ["host binding:", "require:", "[string \"chunk\"]", "[string \"reload\"]", "[C]: in ?"];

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
    }, sourceDir);

    // A file name and a line number once chunk names have become files.
    [GeneratedRegex(@"(Lua/[\w/.\-]+\.lua):(\d+)")]
    private static partial Regex FileLine();

    /// <summary>
    /// The source line the first "Lua/FILE.lua:LINE" of <paramref name="message"/> points at, as "LINE | text", when the
    /// file is there to read; else absent.
    /// </summary>
    public string? SourceLine(string message)
    {
        if (root is null || FileLine().Match(message) is not { Success: true } m) return null;
        if (!int.TryParse(m.Groups[2].Value, out int line) || line < 1) return null;
        try
        {
            var text = File.ReadLines(Path.Combine(root, m.Groups[1].Value)).Skip(line - 1).FirstOrDefault();
            return text is null || text.Trim().Length == 0 ? null : $"{line} |  {text.Trim()}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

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
            if (IsInternal(line)) continue;
            // A library function called by the binding or the host ("error" raising a host failure, "require" of the
            // start module): the frame below it is theirs.
            if (line.StartsWith("[C]:", StringComparison.Ordinal) && i + 1 < lines.Count && IsInternal(lines[i + 1])) continue;
            frames.Add(Files(line));
        }
        return frames;
    }

    private static bool IsInternal(string frame) => InternalFrames.Any(f => frame.StartsWith(f, StringComparison.Ordinal));

    // How require words a module that does not compile; the compiler's message after it names the file and line.
    [GeneratedRegex(@"^error loading module '[^']*' from host loader:\s*")]
    private static partial Regex LoaderPrefix();

    /// <summary>
    /// The message of <paramref name="error"/> with file names: a Lua error's own message (for a module that does not
    /// compile, the compiler's), or a host exception's name and message.
    /// </summary>
    public string Message(Exception error) =>
        Files(error is LuaException ? LoaderPrefix().Replace(error.Message, "") : $"{error.GetType().Name}: {error.Message}");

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
