namespace Vorn.Player.Tests;

/// <summary>
/// A game of sources for Player runs: one scene, "Boot", whose boot component starts Lua with plain (not enciphered)
/// modules, and the module "Main" given. The Player builds it into out/NAME beside it before it plays it.
/// </summary>
public static class LuaGame
{
    public static string Create(TempFolder folder, string main, string name = "game")
    {
        folder.Write($"{name}/scenes.json", """{ "scenes": ["Boot"] }""");
        folder.Write($"{name}/Scenes/Boot.scene.json", """
            { "objects": [ { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": false } } ] } ] }
            """);
        folder.Write($"{name}/Lua/Main.lua", main);
        // The manifest bundle is what the VM manager waits for; an empty bundle folder gives the builder's manifest.
        Directory.CreateDirectory(folder[$"{name}/Bundles/empty"]);
        return folder[name];
    }
}
