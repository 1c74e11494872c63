/*
 * Runs short Lua chunks against the libraries a LuaEnvironment offers and compares everything they
 * return, in order, with one expected array. The default options give a reduced os, debug and
 * package and no io, while LuaLibraries.Full adds io behind ConfinePath. File access is decided by
 * host delegates: ReadFile serves loadfile and dofile, ConfinePath maps or refuses io paths, and
 * AddLoader supplies modules to require. In a return list, a Lua call that is not last gives just
 * its first value, which the expected arrays rely on.
 */
using System.Text;

namespace Vorn.LuaBinding.Tests.Trust;

/// <summary>What the trimmed libraries keep still works as Lua documents it; files go through the host's callbacks.</summary>
public sealed class LibraryTests
{
    [Fact]
    public void The_trimmed_libraries_keep_what_game_code_uses()
    {
        using var env = new LuaEnvironment();
        // A function that is absent shows up as "-", as execute and getenv do. The debug names are
        // sorted because pairs has no fixed order, and the "!" in the date format asks for UTC, so
        // the year at time 0 is 1970 in any time zone.
        var r = env.DoString("""
            local kept = {}
            for _, name in ipairs({ "time", "clock", "date", "difftime", "execute", "getenv" }) do kept[#kept + 1] = os[name] and name or "-" end
            local debugs = {}
            for name in pairs(debug) do debugs[#debugs + 1] = name end
            table.sort(debugs)
            return table.concat(kept, " "), table.concat(debugs, " "), type(collectgarbage("count")), os.date("!%Y", 0),
              #package.searchers, package.loaded.io, package.loaded.os == os
            """);
        Assert.Equal(new object?[] { "time clock date difftime - -", "getinfo traceback", "number", "1970", 1L, null, true }, r);
    }

    [Fact]
    public void Getinfo_counts_levels_from_its_caller_and_describes_without_functions()
    {
        using var env = new LuaEnvironment();
        var r = env.DoString("""
            local function where() return debug.getinfo(2, "l").currentline end
            local here = where()
            local own = debug.getinfo(1, "Sl")
            local co = coroutine.create(function() coroutine.yield() end)
            coroutine.resume(co)
            local inside = debug.getinfo(co, 1, "S")
            local same = debug.getinfo(coroutine.running(), 1, "l").currentline
            return here, own.currentline, own.short_src, debug.getinfo(print).what, inside.what, same, debug.getinfo(100), debug.traceback("m", 1):sub(1, 17)
            """, "@info.lua");
        Assert.Equal(new object?[] { 2L, 3L, "info.lua", "C", "Lua", 7L, null, "m\nstack traceback" }, r);
    }

    [Fact]
    public void Load_takes_text_from_strings_and_readers_with_or_without_an_environment()
    {
        using var env = new LuaEnvironment();
        // The reader hands over one piece per call until nil ends the chunk, giving "return x * 2"
        // and, with x = 21, 42. Leaving out the fourth argument keeps the globals, but an explicit
        // nil becomes the chunk's _ENV, so h loads and then fails when it looks up x. A reader
        // returning the number 1 is refused rather than converted to text.
        var r = env.DoString("""
            local pieces = { "return ", "x", " * 2" }
            local i = 0
            local reader = function() i = i + 1 return pieces[i] end
            local f = load(reader, nil, "b", { x = 21 })
            local g = load("return ...", "=args")
            local h = load("return x", "c", "t", nil)
            local _, named = load(function() return nil end)
            return f(), g(4, 5), select(2, pcall(h)):match("upvalue '_ENV'") ~= nil, select(2, load("x x", "=here")), select(2, load(function() return 1 end))
            """);
        Assert.Equal(new object?[] { 42L, 4L, true, "here:1: syntax error near 'x'", "reader function must return a string" }, r);
    }

    [Fact]
    public void Coroutines_keep_their_behaviour_through_the_interrupt_bookkeeping()
    {
        using var env = new LuaEnvironment();
        // Values cross in both directions: resume(co, 1) yields 1 + 1 = 2, then 10 comes back as
        // the result of yield and is doubled to 20. The third resume finds the coroutine finished
        // and returns false with a message instead of raising. The 7 in "co.lua:7: inner" is the
        // line of the error call within this literal.
        var r = env.DoString("""
            local co = coroutine.create(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local _, first = coroutine.resume(co, 1)
            local _, second = coroutine.resume(co, 10)
            local dead, message = coroutine.resume(co)
            local gen = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end)
            local sum = gen() + gen() + gen()
            local ok, e = pcall(coroutine.wrap(function() error("inner") end))
            local bad = select(2, pcall(coroutine.resume, 42))
            return first, second, dead, message, sum, ok, e, coroutine.status(co), bad
            """, "@co.lua");
        Assert.Equal(new object?[] { 2L, 20L, false, "cannot resume dead coroutine", 6L, false, "co.lua:7: inner", "dead", "bad argument #1 to 'resume' (thread expected, got number)" }, r);
    }

    [Fact]
    public void Loadfile_and_dofile_read_through_the_hosts_callback_as_text()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["lib/util.lua"] = Encoding.UTF8.GetBytes("local n = ... return (n or 1) * 10, x"),
            ["lib/fail.lua"] = Encoding.UTF8.GetBytes("error('from file')"),
            ["lib/compiled.lua"] = [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54],
        };
        var asked = new List<string>();
        using var env = new LuaEnvironment(null, new LuaEnvironmentOptions
        {
            ReadFile = name =>
            {
                asked.Add(name);
                if (name == "lib/broken.lua") throw new IOException("disk gone");
                // A name not in the dictionary gives null, which Lua sees as "cannot open"; the
                // exception thrown above reaches the script as an error message instead.
                return files.GetValueOrDefault(name);
            },
        });
        // f is loaded once with its own environment, so f(3) gives 30 and x is 5, while dofile
        // passes no argument and n falls back to 1, giving 10. The compiled chunk is refused
        // although the script names no mode.
        var r = env.DoString("""
            local f = loadfile("lib/util.lua", "t", { x = 5 })
            return dofile("lib/util.lua"), f(3), select(2, f(3)), select(2, loadfile("missing.lua")), select(2, loadfile("lib/compiled.lua")),
              select(2, pcall(dofile, "lib/fail.lua")), select(2, loadfile("lib/broken.lua")), select(2, loadfile())
            """);
        Assert.Equal(new object?[] { 10L, 30L, 5L, "cannot open missing.lua", "attempt to load a binary chunk (mode is 't')", "lib/fail.lua:1: from file",
            "disk gone (IOException in loadfile)", "loadfile needs a file name" }, r);
        // One entry per read: util.lua appears twice, for loadfile and dofile, and calling f again
        // reads nothing. loadfile() without a name never reaches the callback.
        Assert.Equal(["lib/util.lua", "lib/util.lua", "missing.lua", "lib/compiled.lua", "lib/fail.lua", "lib/broken.lua"], asked);
    }

    [Fact]
    public void Full_libraries_confine_io_to_the_paths_the_host_allows()
    {
        var root = Directory.CreateTempSubdirectory("vorn-io-");
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "save.txt"), "line one\nline two\n");
            using var env = new LuaEnvironment(null, new LuaEnvironmentOptions
            {
                Libraries = LuaLibraries.Full,
                ConfinePath = path => path.StartsWith("data/", StringComparison.Ordinal) && !path.Contains("..") ? Path.Combine(root.FullName, path[5..]) : null,
            });
            // io.open reports a refusal as nil plus a message, whereas io.lines and io.input raise
            // it, hence the pcalls. io.close() must come before the host reads out.txt, since
            // written text may still be buffered until then.
            var r = env.DoString("""
                local f = assert(io.open("data/save.txt"))
                local text = f:read("a")
                f:close()
                local lines = {}
                for line in io.lines("data/save.txt") do lines[#lines + 1] = line end
                io.output("data/out.txt")
                io.write("written")
                io.close()
                io.output(io.stdout)
                local refused, why = io.open("/etc/passwd")
                return text, #lines, refused, why, select(2, pcall(io.lines, "data/../../etc/passwd")), select(2, pcall(io.input, "/etc/passwd")), type(os.getenv)
                """);
            Assert.Equal(new object?[] { "line one\nline two\n", 2L, null, "/etc/passwd: outside the game's data directories",
                "data/../../etc/passwd: outside the game's data directories", "/etc/passwd: outside the game's data directories", "function" }, r);
            Assert.Equal("written", File.ReadAllText(Path.Combine(root.FullName, "out.txt")));
        }
        finally
        {
            // The environment is declared inside the try block, so it is disposed, along with its
            // open files, before the folder is deleted.
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void Host_loaders_still_serve_require_after_the_preload_searcher()
    {
        using var env = new LuaEnvironment();
        // The loader returns a module's source as bytes, or null for a name it does not know.
        env.AddLoader((ref string name) => name == "m" ? Encoding.UTF8.GetBytes("return 'from host'") : null);
        // The parentheses around require('p') keep only its first value, so a further result
        // cannot add a third entry.
        Assert.Equal(new object?[] { "from host", "from preload" },
            env.DoString("package.preload.p = function() return 'from preload' end return require('m'), (require('p'))"));
    }
}
