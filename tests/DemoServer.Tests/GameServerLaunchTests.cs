using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.DemoServer.Tests;

public sealed class GameServerLaunchTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("vorn-content-").FullName;

    public void Dispose() => Directory.Delete(content, recursive: true);

    private void Settings(string json) => File.WriteAllText(Path.Combine(content, GameServerLaunch.SettingsFile), json);

    [Fact]
    public void An_address_given_on_the_command_line_is_used_as_it_is_and_starts_nothing()
    {
        Settings("{\"serverUrl\": \"http://127.0.0.1:0/HollinHttpServer\"}");
        using var launch = GameServerLaunch.Start(content, "http://127.0.0.1:9/elsewhere/");

        Assert.Null(launch.Server);
        Assert.Equal("http://127.0.0.1:9/elsewhere/", launch.ServerUrl);
    }

    [Theory]
    [InlineData(null, "/HollinHttpServer")]
    [InlineData("{}", "/HollinHttpServer")]
    [InlineData("{\"serverUrl\": \"http://localhost:0/game/v1\", \"other\": 3}", "/game/v1")]
    public async Task A_local_setting_or_none_starts_the_demo_server_on_a_free_port(string? json, string path)
    {
        if (json is not null) Settings(json);
        using var launch = GameServerLaunch.Start(content, null);

        Assert.NotNull(launch.Server);
        Assert.Equal(launch.Server!.Address, launch.ServerUrl);
        var uri = new Uri(launch.ServerUrl);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal(path, uri.AbsolutePath);
        using var client = new HttpClient();
        Assert.Contains("vorn demo", await client.GetStringAsync(launch.ServerUrl + "/status"));
    }

    [Fact]
    public void A_setting_elsewhere_is_used_without_starting_a_server()
    {
        Settings("{\"serverUrl\": \"https://game.example/api\"}");
        using var launch = GameServerLaunch.Start(content, null);

        Assert.Null(launch.Server);
        Assert.Equal("https://game.example/api", launch.ServerUrl);
    }

    [Theory]
    [InlineData("{\"serverUrl\": 5}", typeof(FormatException), "\"serverUrl\" must be a text")]
    [InlineData("[1]", typeof(FormatException), "JSON object")]
    [InlineData("{\"serverUrl\": ", typeof(FormatException), "settings.json")]
    [InlineData("{\"serverUrl\": \"ftp://x/y\"}", typeof(ArgumentException), "not a server address")]
    public void A_bad_setting_fails_with_a_message_naming_the_file_and_the_rule(string json, Type error, string words)
    {
        Settings(json);
        var e = Assert.Throws(error, () => GameServerLaunch.Start(content, null));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_bad_command_line_address_names_the_option() =>
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => GameServerLaunch.Start(content, "127.0.0.1:80")).Message);

    private sealed class Boot : ScriptComponent { }

    [Fact]
    public void The_host_reaches_the_demo_server_at_the_default_address_the_launch_chose()
    {
        using var launch = GameServerLaunch.Start(content, null);
        // A loop and a host of the test's own, given the launch's address the way the Player gives it, with a wall clock
        // only the test moves, so the exchange's time-out cannot fire on a slow, busy machine.
        using var host = new HostFixture(serverUrl: launch.ServerUrl, time: new FakeTimeProvider());
        var engine = HttpRequest.Inst;
        engine.StartHttpEngine(new SceneObject("Boot").AddComponent<Boot>(), "");
        (bool Ok, string Body, long Code)? reply = null;
        engine.SendMsg(engine.ServerUrl + "/daily", "daily", "{\"player\":\"hero\"}", "POST", 5, (ok, body, _, code) => reply = (ok, body, code));
        LoopSteps.Until(host.Runtime, () => reply is not null);

        Assert.Equal((true, 200L), (reply!.Value.Ok, reply.Value.Code));
        using var doc = JsonDocument.Parse(reply.Value.Body);
        Assert.True(doc.RootElement.GetProperty("claimed").GetBoolean());
        Assert.Equal("coin", doc.RootElement.GetProperty("item").GetString());
    }
}
