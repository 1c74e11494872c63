/*
 * Runs a Lua script that posts a score to an in-process demo server and then reads the leaderboard
 * back, both through HttpRequest.Inst. The test starts the server, gives the HTTP engine a
 * component to run on, and steps the game loop until the second reply has landed in a Lua table.
 * The assertions then read that table from C#.
 */
using Microsoft.Extensions.Time.Testing;
using Vorn.DemoServer;
using Vorn.Engine;
using Vorn.Host.Tests.Lua;
using vorn.framework;

namespace Vorn.Host.Tests.Net;

/// <summary>A Lua script talks to the demo game's server through the host's HTTP engine, end to end on loopback.</summary>
public sealed class ScriptToDemoServerTests
{
    private sealed class RequestHost : ScriptComponent { }

    [Fact]
    public void A_script_posts_a_score_and_reads_the_leaderboard()
    {
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server runs and is read from server.Address below.
        using var server = DemoServerHost.Start("http://127.0.0.1:0/HollinHttpServer");
        // A wall clock only the test moves: the exchanges' time-outs cannot fire on a slow, busy machine.
        using var lua = new LuaHost(time: new FakeTimeProvider());
        lua.Ro("LuaScripts/Main.lua.txt", "GameMain = {}");
        lua.Start();
        var requests = new SceneObject("Requests").AddComponent<RequestHost>();
        HttpRequest.Inst.StartHttpEngine(requests, server.Address);

        lua.Env.SetGlobal("base", HttpRequest.Inst.ServerUrl);
        // The leaderboard request is sent inside the score's callback, so it cannot overtake the
        // post. replies.score is filled first, which is why waiting for replies.top alone is
        // enough.
        lua.Env.DoString("""
            replies = {}
            local http = host.vorn.framework.HttpRequest.Inst
            local function reply(ok, body, tag, code) replies[tag] = { ok = ok, body = body, code = code } end
            http:SendMsg(base .. "/score", "score", '{"name":"ada","score":42}', "POST", 5, function(ok, body, tag, code)
              reply(ok, body, tag, code)
              http:SendMsg(base .. "/leaderboard?top=3", "top", "", "GET", 5, reply)
            end)
            """);
        LoopSteps.Until(lua.Runtime, () => lua.Env.DoString("return replies.top ~= nil")[0] is true);

        var result = lua.Env.DoString("return replies.score.ok, replies.score.code, replies.top.ok, replies.top.code, replies.top.body");
        Assert.Equal(true, result[0]);
        Assert.Equal(200L, Convert.ToInt64(result[1]));
        Assert.Equal(true, result[2]);
        Assert.Equal(200L, Convert.ToInt64(result[3]));
        Assert.Contains("ada", (string)result[4]!);
        Assert.Contains("42", (string)result[4]!);
        Assert.Empty(lua.Errors);
    }
}
