using Vorn.Engine;
using Vorn.LuaBinding;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>
/// A game that leaves everything running at exit: a never-ending Lua routine, an HTTP exchange to a server that never
/// answers, a tween with a Lua completion callback and an event listener made from a Lua function. However the run
/// ends, the Player shuts it all down in order: it exits 0, logs no error and closes the Lua state.
/// </summary>
// It counts the process's open Lua states (LiveCount), which another test's run would change, and the probe's flags are static.
[Collection(ProcessWideState.Name)]
public sealed class ShutdownTests
{
    private const int Cap = 600;

    private const string Main = """
        local E = host.Vorn.Engine
        local F = host.vorn.framework
        local resumes = 0
        F.LuaManager.Instance:StartRoutine(function()
          while true do
            resumes = resumes + 1
            E.Preferences.SetInt("resumes", resumes)
            coroutine.yield()
          end
        end)
        local http = F.HttpRequest.Inst
        http:SendMsg(http.ServerUrl .. "/hang", "hang", nil, "GET", 600, function() E.Preferences.SetString("http", "called back") end)
        local tweens = F.TweenHelper.Inst
        tweens:Init()
        local item = F.TweenItem()
        item.mOwner = E.SceneObject("Tweened")
        item.time = 1000
        item.OnTweenCompleted = function() E.Preferences.SetString("tween", "completed") end
        item:Start()
        tweens:AddItem(item)
        E.Screen.ResolutionChanged:Add(function(width, height) E.Preferences.SetInt("width", width) end)
        local frames = 0
        GameMain = {
          update = function()
            frames = frames + 1
            E.Preferences.SetInt("frames", frames)
            tweens:Update()
            if QUIT_NOW then F.PhoneHelper.GameQuit() end
          end,
        }
        """;

    [Theory]
    [InlineData("lua")]
    [InlineData("window")]
    [InlineData("signal")]
    public void Whatever_runs_at_exit_is_shut_down_in_order(string how)
    {
        using var t = new TempFolder();
        using var server = new LoopbackServer((_, reply) => reply.Hang());
        t.Write("game/scenes.json", """{ "scenes": ["Boot"] }""");
        t.Write("game/Scenes/Boot.scene.json", $$"""
            { "objects": [
              { "name": "Launch", "components": [ { "type": "LuaGameLaunch", "fields": { "useXxTea": false } } ] },
              { "name": "Exit", "components": [ { "type": "ExitProbe", "fields": { "how": "{{how}}" } } ] }
            ] }
            """);
        t.Write("game/Lua/Main.lua", Main);
        // The manifest bundle is what the VM manager waits for; an empty bundle folder gives the builder's manifest.
        Directory.CreateDirectory(t["game/Bundles/empty"]);
        // Quitting waits until the exchange has reached the server, so it is in flight at exit on any machine.
        ExitProbe.Ready = () => server.Requests.Count > 0;
        int open = LuaEnvironment.LiveCount;
        int code;
        var error = new StringWriter();
        try
        {
            code = PlayerProgram.Run(["--headless", "--frames", Cap.ToString(), "--content", t["game"], "--data-dir", t["data"],
                "--server", server.Url("/game")], new StringWriter(), error, [typeof(ShutdownTests).Assembly]);
        }
        finally
        {
            ExitProbe.Ready = () => true;
        }

        Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));
        Assert.DoesNotContain(" ERROR ", File.ReadAllText(t["data/log.txt"]));
        Assert.Equal(open, LuaEnvironment.LiveCount);
        // Nothing reached for the host after its shutdown (which would have made a new one in this flow).
        Assert.Null(HostContext.TryCurrent);
        if (how == "signal") Assert.True(ExitProbe.SignalCancelled);

        // It quit within a couple of frames of the probe's fifth (Lua starts a frame after the scene; a posted quit or the
        // script's own takes a frame), far from the cap, with everything still running: the routine resumed every frame
        // the script ran, and neither callback was called.
        var saved = SavedPreferences.In(t["data"]);
        int frames = saved.GetInt("frames");
        Assert.InRange(frames, 3, 7);
        Assert.InRange(saved.GetInt("resumes"), frames, frames + 1);
        Assert.Equal(("", ""), (saved.GetString("http"), saved.GetString("tween")));
        Assert.Contains(server.Requests, r => r.Path == "/game/hang");
    }
}
