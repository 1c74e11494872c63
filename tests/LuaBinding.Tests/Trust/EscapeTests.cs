/*
 * Runs scripts that reach for the machine, native code, bytecode, files, hidden members or too
 * much memory, and requires each to end in a Lua error with a known text. Attempts supplies the
 * chunks with a part of the message each must produce, and the theory runs every pair in an
 * environment of its own. That same environment is then used again, so an error that left it
 * broken would fail the test as well.
 */
namespace Vorn.LuaBinding.Tests.Trust;

/// <summary>What a script might try in order to reach past the game: each is a clear Lua error, and the environment goes on.</summary>
public sealed class EscapeTests
{
    /// <summary>
    /// Many rows expect Lua's own complaint about a nil field or global, which shows that the
    /// function is absent rather than present and refusing. Reading a hidden member gives nil
    /// without an error, so such rows go on to use the value: F.Counter().secret + 1 fails at the
    /// addition. The getinfo rows use assert for the same reason. getmetatable on a host object
    /// returns a string in place of the metatable, hence the message about indexing a string. One
    /// load row supplies its chunk through a function, so the check must cover that route too.
    /// </summary>
    public static TheoryData<string, string> Attempts => new()
    {
        // the machine, through os and io
        { "os.execute('echo escaped')", "field 'execute'" },
        { "os.exit(3)", "field 'exit'" },
        { "return os.getenv('HOME')", "field 'getenv'" },
        { "os.remove('/tmp/anything')", "field 'remove'" },
        { "io.open('/etc/passwd')", "global 'io'" },
        { "io.popen('ls')", "global 'io'" },
        { "require('io').open('/etc/passwd')", "module 'io' not found" },
        // native code
        { "package.loadlib('libc.so.6', 'system')", "field 'loadlib'" },
        { "require('socket.core')", "module 'socket.core' not found" },
        { "package.searchpath('passwd', '/etc/?')", "field 'searchpath'" },
        // bytecode
        { "string.dump(print)", "field 'dump'" },
        { "return ('').dump(print)", "field 'dump'" },
        { "assert(load(string.dump(function() end)))", "field 'dump'" },
        { "assert(load('\\27Lua\\84\\0\\25\\147\\r\\n\\26\\n'))", "attempt to load a binary chunk" },
        { "assert(load('\\27Lua', 'chunk', 'b'))", "attempt to load a binary chunk" },
        { "local sent = false assert(load(function() if sent then return nil end sent = true return '\\27Lua' end))", "attempt to load a binary chunk" },
        // files, without a reading callback
        { "loadfile('/etc/passwd')", "global 'loadfile'" },
        { "dofile('/etc/passwd')", "global 'dofile'" },
        // the debug library beyond tracebacks
        { "debug.setmetatable(F.Counter(), {})", "field 'setmetatable'" },
        { "debug.getregistry()", "field 'getregistry'" },
        { "debug.sethook(print, 'l')", "field 'sethook'" },
        { "debug.getupvalue(load, 1)", "field 'getupvalue'" },
        { "debug.getlocal(1, 1)", "field 'getlocal'" },
        { "assert(debug.getinfo(1, 'f').func, 'no function handed out')", "no function handed out" },
        { "assert(debug.getinfo(1).func, 'no function handed out')", "no function handed out" },
        { "local co = coroutine.running() assert(debug.getinfo(co, 1, 'f').func, 'no function handed out')", "no function handed out" },
        // the metatables of host values are protected
        { "getmetatable(F.Counter()).__index = nil", "attempt to index a string value" },
        { "setmetatable(F.Counter(), {})", "bad argument #1 to 'setmetatable' (table expected" },
        { "setmetatable(F.Counter, {})", "cannot change a protected metatable" },
        // private members and reflection through results
        { "return F.Counter().secret + 1", "attempt to perform arithmetic on a nil value (field 'secret')" },
        { "F.Counter():Hidden()", "method 'Hidden'" },
        { "F.Counter():GetType()", "method 'GetType'" },
        { "return F.Host.ReflectionObject().Assembly.Location", "attempt to index a nil value (field 'Assembly')" },
        { "F.Host.ReflectionObject():GetMethods()", "method 'GetMethods'" },
        { "F.Host.AssemblyObject():GetTypes()", "method 'GetTypes'" },
        { "return host.System.Type.GetType('System.IO.File')", "attempt to index a nil value (field 'System')" },
        // members and types for the host only
        { "return F.Vault().Key:upper()", "attempt to index a nil value (field 'Key')" },
        { "F.Vault().Combination = '0000'", "cannot assign 'Combination'" },
        { "F.Vault():Open()", "method 'Open'" },
        { "F.StrongVault():Open()", "method 'Open'" },
        { "F.Vault.Wipe()", "field 'Wipe'" },
        { "F.Vault().Opened:Add(print)", "field 'Opened'" },
        { "F.Vault.Lock()", "field 'Lock'" },
        { "F.HostService.Make()", "field 'HostService'" },
        { "F.Services.Service():Shutdown()", "method 'Shutdown'" },
        { "F.Services.Typed():Shutdown()", "method 'Shutdown'" },
        // memory
        { "local s = string.rep('x', 1 << 20) local t = {} for i = 1, 1 << 20 do t[i] = s .. i end", "not enough memory" },
        { "local s = string.rep('x', 1 << 30)", "not enough memory" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void An_escape_attempt_is_a_clear_Lua_error_and_the_environment_goes_on(string chunk, string message)
    {
        // The limit is 64 << 20 = 67108864 bytes, or 64 MB. The loop that keeps strings of just
        // over 1 MB passes it after some sixty rounds, and the single string of 1 << 30 bytes
        // exceeds it at once. Libraries stay at their default, which the rows about os, io and
        // debug rely on.
        using var env = Scripts.Create(options: new() { HeapLimit = 64 << 20 });
        var e = Assert.Throws<LuaException>(() => env.Run(chunk));
        Assert.Contains(message, e.Message);
        // Constructing an exported type afterwards shows that the host bindings still work, not
        // only the interpreter.
        Assert.Equal(7L, env.Eval("return F.Counter(7).Value"));
        // Allocating 1 MB must succeed, so after the memory rows the heap has to have room again.
        // The parentheses cut pcall to its first result; if it failed, the expression would give
        // false and not 'ok'.
        Assert.Equal("ok", env.Eval("return (pcall(string.rep, 'x', 1 << 20)) and 'ok'"));
    }
}
