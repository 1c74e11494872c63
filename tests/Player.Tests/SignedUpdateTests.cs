using Vorn.ContentBuilder;
using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>
/// A game whose modules ship enciphered in the built folder, with a plain downloaded module in the data folder: the
/// Player runs the download only while the update manifest signed with the game's key lists it unchanged.
/// </summary>
public sealed class SignedUpdateTests
{
    private const string Key = "signed-update-key";

    [Theory]
    [InlineData("signed", "downloaded")]
    [InlineData("tampered", "shipped")]
    [InlineData("unsigned", "shipped")]
    public void A_downloaded_module_runs_only_when_signed(string download, string expected)
    {
        using var t = new TempFolder();
        t.Write("game/scenes.json", """{ "scenes": ["Boot"] }""");
        // Port 0: the demo server the Player starts for a local address takes a free port, never one another run holds.
        t.Write("game/settings.json", $$"""{ "serverUrl": "http://127.0.0.1:0/none", "useXxTea": true, "xxteaKey": "{{Key}}" }""");
        t.Write("game/Scenes/Boot.scene.json", """
            { "objects": [ { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": true } } ] } ] }
            """);
        t.Write("game/Lua/Main.lua", """
            local E = host.Vorn.Engine
            E.Preferences.SetString("greeting", require("Greeting"))
            GameMain = { update = function() E.Application.Quit() end }
            """);
        t.Write("game/Lua/Greeting.lua", """return "shipped" """);
        // The manifest bundle is what the VM manager waits for; an empty bundle folder gives the builder's manifest.
        Directory.CreateDirectory(t["game/Bundles/empty"]);
        UpdateSigning.GenerateKeys(t["update.key"], t["game/update_key.pem"]);

        var data = t["data"];
        t.Write("data/LuaScripts/Greeting.lua.txt", """return "downloaded" """);
        if (download != "unsigned") UpdateSigning.Sign(t["update.key"], data);
        if (download == "tampered") t.Write("data/LuaScripts/Greeting.lua.txt", """return "downloaded!" """);

        var error = new StringWriter();
        int code = PlayerProgram.Run(["--headless", "--frames", "30", "--content", t["game"], "--data-dir", data], new StringWriter(), error);

        Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));
        // The shipped module is enciphered: only the file store's deciphering read can have run it.
        Assert.DoesNotContain("shipped", File.ReadAllText(t["out/game/LuaScripts/Greeting.lua.txt"]));
        Assert.Equal(expected, SavedPreferences.In(data).GetString("greeting"));
    }
}
