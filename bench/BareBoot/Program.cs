// "BareBoot MODULE": creates a Lua state, loads one module file, and calls its GameMain.update(dt, udt) once.
// Exit code 0 when the call succeeded, 1 otherwise (the Lua message on standard error).
using KeraLua;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: BareBoot MODULE.lua");
    return 1;
}
using var lua = new Lua();
lua.OpenLibs();
if (lua.LoadFile(args[0]) != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
{
    Console.Error.WriteLine(lua.ToString(-1));
    return 1;
}
lua.GetGlobal("GameMain");
lua.GetField(-1, "update");
lua.PushNumber(1.0 / 60);
lua.PushNumber(1.0 / 60);
if (lua.PCall(2, 0, 0) != LuaStatus.OK)
{
    Console.Error.WriteLine(lua.ToString(-1));
    return 1;
}
return 0;
