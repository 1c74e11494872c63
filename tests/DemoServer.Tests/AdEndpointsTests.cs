/*
 * Drives the demo server's ad endpoints over real HTTP: init, load, show, reward, location and
 * consent, plus the settings behind them. A fresh server with one app, one placement and no added
 * latency is started for each test case on a port it picks itself. Post returns whatever came
 * back, for tests that expect a refusal, while Ok insists on status 200 and hands back the parsed
 * body. Some tests swap server.Ads.Settings while the server runs, which changes how later
 * requests are answered. The last tests read settings files and need no requests.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Vorn.DemoServer.Tests;

public sealed class AdEndpointsTests : IDisposable
{
    /// <summary>
    /// The key contains letters, which the "upper-case key" case relies on: upper-casing a key of
    /// digits alone would change nothing and leave the settings valid.
    /// </summary>
    private const string App = "00112233445566", Key = "00112233445566778899aabbccddeeff0", Place = "66554433221100";
    /// <summary>
    /// Port 0 lets the system choose a free port, so requests must use server.Address. Zero latency
    /// keeps the tests quick, and the reward of 3 gems is what the reward test expects back.
    /// </summary>
    private readonly DemoServerHost server = DemoServerHost.Start("http://127.0.0.1:0/HollinHttpServer",
        ads: new AdNetworkSettings { Apps = [new AdApp(App, Key, [Place])], Latency = TimeSpan.Zero, RewardName = "gem", RewardAmount = 3 });
    private readonly HttpClient client = new();

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    private async Task<(HttpStatusCode Status, string Body)> Post(string step, object body)
    {
        using var reply = await client.PostAsJsonAsync(server.Address + "/ads/" + step, body);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Puts the step and the reply text in the failure message, since a bare status mismatch would
    /// not tell which call went wrong. Clone detaches the element from its JsonDocument, so callers
    /// can keep it freely.
    /// </summary>
    private async Task<JsonElement> Ok(string step, object body)
    {
        var (status, text) = await Post(step, body);
        Assert.True(status == HttpStatusCode.OK, $"{step}: {status} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// Registers a device with the app. Loading is refused with 403 until this has been done for
    /// that device.
    /// </summary>
    private Task<JsonElement> Start(string device = "d1") => Ok("init", new { appId = App, appKey = Key, deviceId = device });

    [Theory]
    [InlineData("ffffffffffffff", Key, HttpStatusCode.Forbidden)]
    [InlineData(App, "ffffffffffffffffffffffffffffffff0", HttpStatusCode.Forbidden)]
    [InlineData(App, Key, HttpStatusCode.OK)]
    public async Task Start_up_is_accepted_only_for_a_known_app_id_with_its_key(string appId, string appKey, HttpStatusCode expected)
    {
        var (status, body) = await Post("init", new { appId, appKey, deviceId = "d1" });
        Assert.Equal(expected, status);
        if (status != HttpStatusCode.OK) Assert.Contains("unknown app id or app key", body);
    }

    [Fact]
    public async Task Loads_need_a_started_device_and_a_known_placement_and_follow_the_fill_rate()
    {
        // The app and placement are valid here; the missing init alone causes the refusal. The
        // next refusal is the reverse, a started device with an unknown placement.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("load", new { appId = App, deviceId = "d1", placementId = Place })).Status);
        await Start();
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("load", new { appId = App, deviceId = "d1", placementId = "11111111111111" })).Status);
        var filled = await Ok("load", new { appId = App, deviceId = "d1", placementId = Place });
        Assert.True(filled.GetProperty("filled").GetBoolean());
        Assert.Equal(5, filled.GetProperty("seconds").GetInt32());

        // A fill rate of 0 makes the outcome certain without touching chance. Having no ad is a
        // normal answer, status 200 with filled false and a reason, not an HTTP error.
        server.Ads.Settings = server.Ads.Settings with { FillRate = 0 };
        var empty = await Ok("load", new { appId = App, deviceId = "d1", placementId = Place });
        Assert.False(empty.GetProperty("filled").GetBoolean());
        Assert.Equal("no fill", empty.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task A_video_is_shown_once_and_rewarded_once_and_only_to_its_own_device()
    {
        // Both devices are started, so the refusal of d2 below comes from the video belonging to
        // d1 and not from a missing init.
        await Start("d1");
        await Start("d2");
        var video = (await Ok("load", new { appId = App, deviceId = "d1", placementId = Place })).GetProperty("videoId").GetString();
        Assert.Equal(HttpStatusCode.Conflict, (await Post("reward", new { appId = App, deviceId = "d1", videoId = video })).Status); // not shown yet
        Assert.Equal(HttpStatusCode.Conflict, (await Post("show", new { appId = App, deviceId = "d2", videoId = video })).Status);
        // The video moves from loaded to shown to rewarded. A step out of order, repeated or sent
        // by another device gets 409, and the refused attempts before this line must not use the
        // video up.
        await Ok("show", new { appId = App, deviceId = "d1", videoId = video });
        Assert.Equal(HttpStatusCode.Conflict, (await Post("show", new { appId = App, deviceId = "d1", videoId = video })).Status);
        var reward = await Ok("reward", new { appId = App, deviceId = "d1", videoId = video });
        Assert.Equal(("gem", 3), (reward.GetProperty("name").GetString(), reward.GetProperty("amount").GetInt32()));
        Assert.Equal(HttpStatusCode.Conflict, (await Post("reward", new { appId = App, deviceId = "d1", videoId = video })).Status);
    }

    [Fact]
    public async Task Location_and_consent_belong_to_the_device_and_need_no_start_up()
    {
        // Device d9 never calls init, and still gets an answer with the defaults.
        var before = await Ok("location", new { deviceId = "d9" });
        Assert.Equal(("OTHER", "unknown"), (before.GetProperty("location").GetString(), before.GetProperty("consent").GetString()));
        await Ok("consent", new { deviceId = "d9", consent = "given" });
        // The refused value must not overwrite the stored consent; the last location call still
        // reports "given".
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("consent", new { deviceId = "d9", consent = "maybe" })).Status);
        // Location comes from the server's settings and consent from the device's own record, so
        // changing the first leaves the second alone.
        server.Ads.Settings = server.Ads.Settings with { Location = AdNetworkSettings.InEu };
        var after = await Ok("location", new { deviceId = "d9" });
        Assert.Equal(("EU", "given"), (after.GetProperty("location").GetString(), after.GetProperty("consent").GetString()));
        Assert.Equal("unknown", server.Ads.ConsentOf("someone else"));
    }

    [Fact]
    public async Task Every_step_can_be_told_to_fail_with_a_server_error_or_a_malformed_body()
    {
        foreach (var step in AdNetworkSettings.Steps)
        {
            // Each assignment replaces the whole fault table with a single entry, so a fault set
            // for an earlier step does not linger into the next one.
            server.Ads.Settings = server.Ads.Settings with { Faults = new Dictionary<string, AdFault> { [step] = AdFault.ServerError } };
            Assert.Equal(HttpStatusCode.InternalServerError, (await Post(step, new { deviceId = "d1" })).Status);
            server.Ads.Settings = server.Ads.Settings with { Faults = new Dictionary<string, AdFault> { [step] = AdFault.MalformedJson } };
            // The malformed reply still has status 200, so a client that looks at the status alone
            // would take it for a success. The body sent has just a device id, even for steps that
            // other tests give more fields.
            var (status, body) = await Post(step, new { deviceId = "d1" });
            Assert.Equal(HttpStatusCode.OK, status);
            // ThrowsAny also accepts subclasses, which is needed because the parser throws a type
            // derived from JsonException.
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
        }
    }

    /// <summary>
    /// The rows fail at different depths: valid JSON that is not an object, text that is not JSON,
    /// and an object with no deviceId.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("{\"appId\": \"00112233445566\"}")]
    public async Task A_body_that_is_not_an_object_with_a_device_is_a_bad_request(string body)
    {
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var reply = await client.PostAsync(server.Address + "/ads/init", content);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
    }

    /// <summary>
    /// Cases travel as names, because the broken settings are derived from the running server's
    /// settings inside the test.
    /// </summary>
    public static TheoryData<string> BadSettings => new()
    {
        "short app id", "upper-case key", "fill rate", "latency", "location", "fault step",
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_break_a_rule_are_refused(string fault)
    {
        var good = server.Ads.Settings;
        // Each arm breaks one rule and copies the rest from valid settings, so the exception can
        // have no other cause. NaN is a sharp test of the fill rate, since comparisons such as NaN
        // < 0 and NaN > 1 are both false. The default arm serves "fault step", with a step name
        // that is refused.
        var bad = fault switch
        {
            "short app id" => good with { Apps = [new AdApp("abc", Key, [])] },
            "upper-case key" => good with { Apps = [new AdApp(App, Key.ToUpperInvariant(), [])] },
            "fill rate" => good with { FillRate = double.NaN },
            "latency" => good with { Latency = TimeSpan.FromSeconds(-1) },
            "location" => good with { Location = "eu" },
            _ => good with { Faults = new Dictionary<string, AdFault> { ["play"] = AdFault.ServerError } },
        };
        Assert.Throws<ArgumentException>(() => server.Ads.Settings = bad);
        // The setter must check before it stores: after the exception the very same settings
        // object is still in place.
        Assert.Same(good, server.Ads.Settings);
    }

    [Fact]
    public void The_game_settings_register_the_game_app_and_a_malformed_id_is_a_format_error()
    {
        var dir = Directory.CreateTempSubdirectory("vorn-adsettings-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            // With two dollar signs, doubled braces insert a value and single braces stay literal
            // JSON.
            File.WriteAllText(file, $$"""{ "adAppId": "{{App}}", "adAppKey": "{{Key}}", "adRewardedPlacementId": "{{Place}}" }""");
            var app = Assert.Single(AdNetworkSettings.FromGameSettings(file).Apps);
            Assert.Equal(new[] { Place }, app.Placements);
            // A file without ad entries is valid and registers no app, unlike the malformed app id
            // below, which must throw.
            File.WriteAllText(file, """{ "serverUrl": "http://127.0.0.1:0/x" }""");
            Assert.Empty(AdNetworkSettings.FromGameSettings(file).Apps);
            File.WriteAllText(file, $$"""{ "adAppId": "XYZ", "adAppKey": "{{Key}}", "adRewardedPlacementId": "{{Place}}" }""");
            Assert.Throws<FormatException>(() => AdNetworkSettings.FromGameSettings(file));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The entry is spliced in after the placement id, so it brings its own leading comma. A null
    /// location means the file must be refused: lower-case "eu" and the number 1 both are, while
    /// leaving the entry out counts as outside the EU.
    /// </summary>
    [Theory]
    [InlineData("", AdNetworkSettings.OutsideEu)]
    [InlineData(", \"adLocation\": \"EU\"", AdNetworkSettings.InEu)]
    [InlineData(", \"adLocation\": \"OTHER\"", AdNetworkSettings.OutsideEu)]
    [InlineData(", \"adLocation\": \"eu\"", null)]
    [InlineData(", \"adLocation\": 1", null)]
    public void The_game_settings_may_place_every_user_in_or_outside_the_EU(string entry, string? location)
    {
        var dir = Directory.CreateTempSubdirectory("vorn-adsettings-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, $$"""{ "adAppId": "{{App}}", "adAppKey": "{{Key}}", "adRewardedPlacementId": "{{Place}}"{{entry}} }""");
            if (location is null)
            {
                Assert.Contains("location must be", Assert.Throws<FormatException>(() => AdNetworkSettings.FromGameSettings(file)).Message);
                return;
            }
            var settings = AdNetworkSettings.FromGameSettings(file);
            Assert.Equal(location, settings.Location);
            Assert.Single(settings.Apps);
        }
        finally { Directory.Delete(dir, true); }
    }
}
