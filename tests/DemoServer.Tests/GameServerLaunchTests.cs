/*
 * Checks how a game launch picks its server address: an address from the command line wins,
 * otherwise serverUrl in the content folder's settings.json decides, and a loopback address there
 * makes the launch start a demo server of its own. Each test case writes its settings into a fresh
 * temp folder before calling GameServerLaunch.Start, which reads them. The final test goes the
 * whole way, from the chosen address through the engine's HTTP client to a reward claimed from the
 * demo server.
 */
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
        // These settings alone would start a demo server, so a null Server below proves that the
        // command line overrides them. The given address keeps its trailing slash.
        Settings("{\"serverUrl\": \"http://127.0.0.1:0/HollinHttpServer\"}");
        using var launch = GameServerLaunch.Start(content, "http://127.0.0.1:9/elsewhere/");

        Assert.Null(launch.Server);
        Assert.Equal("http://127.0.0.1:9/elsewhere/", launch.ServerUrl);
    }

    /// <summary>What the content's settings.json says (absent: no file), and the server the launch should choose for it.</summary>
    public static TheoryData<string, string?, string?, bool> SettingsCases => new()
    {
        // Case, settings.json, expected address (a path alone: the demo server's, on the free port it took), demo server started.
        { "no settings file", null, null, false },
        { "no serverUrl", "{\"useXxTea\": false}", null, false },
        { "empty serverUrl", "{\"serverUrl\": \"\"}", null, false },
        { "loopback address", "{\"serverUrl\": \"http://127.0.0.1:0/HollinHttpServer\"}", "/HollinHttpServer", true },
        { "localhost", "{\"serverUrl\": \"http://localhost:0/game/v1\", \"other\": 3}", "/game/v1", true },
        { "remote host", "{\"serverUrl\": \"https://game.example/api\"}", "https://game.example/api", false },
        { "remote host on plain http", "{\"serverUrl\": \"http://203.0.113.7:8080/api\"}", "http://203.0.113.7:8080/api", false },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public async Task The_demo_server_starts_only_for_a_local_address_in_the_settings(string name, string? json, string? expected, bool started)
    {
        // A null json leaves the folder empty, which tests a missing file; that is not an error
        // and yields no address.
        if (json is not null) Settings(json);
        using var launch = GameServerLaunch.Start(content, null);

        // Server must be set exactly when the case expects it; the case name goes into the message
        // to tell the rows apart.
        Assert.True(started == launch.Server is not null, $"{name}: demo server started is {launch.Server is not null}");
        if (!started)
        {
            Assert.Equal(expected, launch.ServerUrl);
            return;
        }
        // The settings say port 0, which no client can connect to, so the launch must pass on the
        // server's real address. The port is not known beforehand, and just the path is compared
        // with the expected value.
        Assert.Equal(launch.Server!.Address, launch.ServerUrl);
        var uri = new Uri(launch.ServerUrl!);
        Assert.True(uri.IsLoopback, name);
        Assert.NotEqual(0, uri.Port);
        Assert.Equal(expected, uri.AbsolutePath);
        using var client = new HttpClient();
        Assert.Contains("vorn demo", await client.GetStringAsync(launch.ServerUrl + "/status"));
    }

    /// <summary>
    /// Wrong JSON gives a FormatException, while a well-formed text that is no usable address gives
    /// an ArgumentException. The address without a scheme is refused even though its host is local.
    /// </summary>
    [Theory]
    [InlineData("{\"serverUrl\": 5}", typeof(FormatException), "\"serverUrl\" must be a text")]
    [InlineData("[1]", typeof(FormatException), "JSON object")]
    [InlineData("{\"serverUrl\": ", typeof(FormatException), "settings.json")]
    [InlineData("{\"serverUrl\": \"ftp://x/y\"}", typeof(ArgumentException), "not a server address")]
    [InlineData("{\"serverUrl\": \"127.0.0.1:0/HollinHttpServer\"}", typeof(ArgumentException), "not a server address")]
    [InlineData("{\"serverUrl\": \"http://\"}", typeof(ArgumentException), "not a server address")]
    public void A_bad_setting_fails_with_a_message_naming_the_file_and_the_rule(string json, Type error, string words)
    {
        Settings(json);
        var e = Assert.Throws(error, () => GameServerLaunch.Start(content, null));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_bad_command_line_address_names_the_option() =>
        Assert.Contains("--server", Assert.Throws<ArgumentException>(() => GameServerLaunch.Start(content, "127.0.0.1:80")).Message);

    /// <summary>
    /// An empty component, needed because StartHttpEngine is handed a component on a scene object.
    /// </summary>
    private sealed class Boot : ScriptComponent { }

    [Fact]
    public void The_host_reaches_the_demo_server_at_the_address_the_launch_chose()
    {
        Settings("{\"serverUrl\": \"http://127.0.0.1:0/HollinHttpServer\"}");
        // Declared before the host, and so disposed after it: the demo server outlives the client
        // that talks to it.
        using var launch = GameServerLaunch.Start(content, null);
        // A loop and a host of the test's own, given the launch's address the way the Player gives it, with a wall clock
        // only the test moves, so the exchange's time-out cannot fire on a slow, busy machine.
        using var host = new HostFixture(serverUrl: launch.ServerUrl, time: new FakeTimeProvider());
        var engine = HttpRequest.Inst;
        // The engine is started before the message is sent, as it needs the component to run on.
        engine.StartHttpEngine(new SceneObject("Boot").AddComponent<Boot>(), "");
        (bool Ok, string Body, long Code)? reply = null;
        // The nullable tuple separates "no answer yet" from a failed answer, which would still be
        // a value and end the wait below.
        engine.SendMsg(engine.ServerUrl + "/daily", "daily", "{\"player\":\"hero\"}", "POST", 5, (ok, body, _, code) => reply = (ok, body, code));
        // Steps the host's loop until the callback has stored a reply; the exchange needs those
        // steps to make progress.
        LoopSteps.Until(host.Runtime, () => reply is not null);

        Assert.Equal((true, 200L), (reply!.Value.Ok, reply.Value.Code));
        using var doc = JsonDocument.Parse(reply.Value.Body);
        Assert.True(doc.RootElement.GetProperty("claimed").GetBoolean());
        Assert.Equal("coin", doc.RootElement.GetProperty("item").GetString());
    }
}
