/*
 * Checks how ErrorText turns Lua's chunk names into the files a developer edits, and which
 * traceback frames it keeps. A lookup maps a chunk to its file, or to null for a chunk that is not
 * the game's, whose name then stays as it was. The table-driven tests use a fixed lookup, while
 * the file test has ErrorText.For build one from real folders.
 */
using Vorn.LuaBinding;

namespace Vorn.Player.Tests;

public class ErrorTextTests
{
    // Chunks "Main" and "util/Helper" are modules of the game; "Other" is not.
    private static readonly ErrorText Text = new(chunk => chunk is "Main" or "util/Helper" ? $"Lua/{chunk}.lua" : null);

    /// <summary>
    /// Pairs of Lua's message and the text shown. The name before the line number is replaced if
    /// the lookup knows it, so `Main:16:` becomes `Lua/Main.lua:16:`. In the loader case the first
    /// line, which tells of the loading, is dropped and the compiler's own message is kept.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "Main:16: boom", "Lua/Main.lua:16: boom" },
        { "util/Helper:4: attempt to index a nil value (local 't')", "Lua/util/Helper.lua:4: attempt to index a nil value (local 't')" },
        { "Other:3: not a module of the game", "Other:3: not a module of the game" },
        { "[string \"chunk\"]:1: the host's own chunk", "[string \"chunk\"]:1: the host's own chunk" },
        { "error loading module 'Main' from host loader:\n\tMain:7: 'end' expected (to close 'function' at line 3) near <eof>",
          "Lua/Main.lua:7: 'end' expected (to close 'function' at line 3) near <eof>" },
        { "Main:8: expected a class table, got nil (argument #1 of GetComponent)", "Lua/Main.lua:8: expected a class table, got nil (argument #1 of GetComponent)" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void MessagesNameTheFilesTheDeveloperEdits(string message, string shown) =>
        Assert.Equal(shown, Text.Message(new LuaException(message, "")));

    /// <summary>
    /// Each case gives a name, Lua's traceback and the frames expected, innermost first. A `[C]`
    /// frame is judged by its caller: `error` goes when the host binding called it but stays when
    /// Main did, and `require` goes when the host's own chunk called it but stays when Main did. An
    /// empty list means that no frame belongs to the game.
    /// </summary>
    public static TheoryData<string, string, string[]> Tracebacks => new()
    {
        { "an error in a module called from update",
          "stack traceback:\n\tutil/Helper:4: in function 'util.Helper.boom'\n\tMain:7: in function <Main:5>",
          ["Lua/util/Helper.lua:4: in function 'util.Helper.boom'", "Lua/Main.lua:7: in function <Lua/Main.lua:5>"] },
        { "a host call given a bad argument: the binding's frames go",
          "stack traceback:\n\t[C]: in function 'error'\n\thost binding:42: in method 'GetComponent'\n\tMain:8: in function <Main:5>",
          ["Lua/Main.lua:8: in function <Lua/Main.lua:5>"] },
        { "the start module's require by the host: nothing of the game",
          "stack traceback:\n\t[C]: in function 'error'\n\thost binding:307: in function <host binding:301>\n\t[C]: in function 'require'\n\t[string \"chunk\"]:1: in main chunk\n\t[C]: in ?",
          [] },
        { "error called by the game itself stays",
          "stack traceback:\n\t[C]: in function 'error'\n\tMain:21: in function <Main:19>",
          ["[C]: in function 'error'", "Lua/Main.lua:21: in function <Lua/Main.lua:19>"] },
        { "a module required by Main keeps the require",
          "stack traceback:\n\tutil/Helper:1: in main chunk\n\t[C]: in function 'require'\n\tMain:2: in main chunk\n\t[C]: in function 'require'\n\t[string \"chunk\"]:1: in main chunk",
          ["Lua/util/Helper.lua:1: in main chunk", "[C]: in function 'require'", "Lua/Main.lua:2: in main chunk"] },
    };

    /// <summary>
    /// SequenceEqual compares order and count as well as text, so a frame left over fails the case.
    /// The `what` text serves to name the case in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tracebacks))]
    public void TracebacksKeepTheGamesFramesOnly(string what, string traceback, string[] frames) =>
        Assert.True(frames.SequenceEqual(Text.Frames(traceback)), $"{what}: {string.Join(" | ", Text.Frames(traceback))}");

    [Fact]
    public void FilesAreThoseOfTheSourcesOrOfTheBuiltFolderAndTheSourceLineIsRead()
    {
        using var t = new TempFolder();
        t.Write("game/Lua/Main.lua", "local a = 1\n  return a.b  \n");
        t.Write("built/LuaScripts/Main.lua.txt", "x");
        // With a sources folder the names point into it; with null they point to the built
        // scripts, which carry a `.txt` ending. A chunk with no file, such as Gone, keeps its
        // name.
        var sources = ErrorText.For(t["game"], t["built"]);
        var built = ErrorText.For(null, t["built"]);

        Assert.Equal("Lua/Main.lua:2: attempt to index", sources.Files("Main:2: attempt to index"));
        Assert.Equal("LuaScripts/Main.lua.txt:2: attempt to index", built.Files("Main:2: attempt to index"));
        Assert.Equal("Gone:2: x", sources.Files("Gone:2: x"));
        // The spaces around `return a.b` in the file are trimmed, and the two after the bar belong
        // to the format.
        Assert.Equal("2 |  return a.b", sources.SourceLine("Lua/Main.lua:2: attempt to index"));
        Assert.Null(sources.SourceLine("Lua/Main.lua:9: past the end"));
        Assert.Null(built.SourceLine("LuaScripts/Main.lua.txt:2: not a source"));
    }

    [Fact]
    public void AHostExceptionShowsItsTypeAndNoTraceback()
    {
        var error = new InvalidOperationException("Main:3: looks like a chunk");
        // The type's short name comes first, and a chunk name at the start of the message is still
        // replaced by its file.
        Assert.Equal("InvalidOperationException: Lua/Main.lua:3: looks like a chunk", Text.Message(error));
        Assert.Empty(Text.Frames(error));
    }
}
