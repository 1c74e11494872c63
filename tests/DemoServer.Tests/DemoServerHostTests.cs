/*
 * Exercises the demo server over HTTP: its address and status page, the daily reward, the
 * leaderboard, input checks and how it binds its port. Each test case has its own server on a free
 * loopback port, so players and scores do not carry over. The server takes its time from a
 * ManualTime that the tests move by hand, which lets the daily reward tests jump over days without
 * waiting. PostJson and Claim send the requests, and Summary flattens a claim into one comparable
 * string.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Vorn.DemoServer.Tests;

public sealed class DemoServerHostTests : IDisposable
{
    /// <summary>
    /// The clock starts at 18:00 UTC, which leaves exactly six hours to the next day; the wait
    /// checked in the daily reward test depends on it.
    /// </summary>
    private readonly ManualTime time = new(new DateTimeOffset(2024, 3, 7, 18, 0, 0, TimeSpan.Zero));
    private readonly DemoServerHost server;
    private readonly HttpClient client = new();

    /// <summary>
    /// The address ends in a slash on purpose: server.Address must come back without it, as the
    /// first test checks, so that paths can be appended.
    /// </summary>
    public DemoServerHostTests() => server = DemoServerHost.Start("http://127.0.0.1:0/HollinHttpServer/", time);

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> PostJson(string path, object body)
    {
        using var response = await client.PostAsJsonAsync(server.Address + path, body);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    private async Task<JsonElement> Claim(string player)
    {
        var (status, body) = await PostJson("/daily", new { player });
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>
    /// Gives for example "True streak 1 day 1 10 coin": claimed, a streak of 1, day 1 of the reward
    /// cycle, and 10 coins.
    /// </summary>
    private static string Summary(JsonElement claim) =>
        $"{claim.GetProperty("claimed").GetBoolean()} streak {claim.GetProperty("streak").GetInt32()} day {claim.GetProperty("day").GetInt32()} " +
        $"{claim.GetProperty("count").GetInt32()} {claim.GetProperty("item").GetString()}";

    [Fact]
    public async Task It_serves_under_the_address_path_on_the_port_it_picked()
    {
        var address = new Uri(server.Address);
        Assert.NotEqual(0, address.Port);
        Assert.Equal("http://127.0.0.1:" + address.Port + "/HollinHttpServer", server.Address);

        var status = await client.GetFromJsonAsync<JsonElement>(server.Address + "/status");
        Assert.Equal("vorn demo", status.GetProperty("server").GetString());
        // The same path outside the base path must not be served, although host and port are
        // right.
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync($"http://127.0.0.1:{address.Port}/status")).StatusCode);
    }

    [Fact]
    public async Task The_daily_reward_is_claimed_once_a_day_and_the_streak_grows_only_on_following_days()
    {
        Assert.Equal("True streak 1 day 1 10 coin", Summary(await Claim("p1")));
        // A second claim on the same day is answered with 200 and claimed false, repeating the
        // streak and reward, not with an error.
        var again = await Claim("p1");
        Assert.Equal("False streak 1 day 1 10 coin", Summary(again));
        // From 18:00 to midnight UTC is 6 × 3600 = 21600 seconds.
        Assert.Equal(6 * 3600, again.GetProperty("nextClaimSeconds").GetInt64());
        Assert.Equal("True streak 1 day 1 10 coin", Summary(await Claim("p2")));

        time.Now = time.Now.AddDays(1);
        Assert.Equal("True streak 2 day 2 20 coin", Summary(await Claim("p1")));
        // Claims on days 3 to 7 take the streak to 7. The claim after the loop makes it 8, while
        // the reward day wraps from 7 back to 1 and pays 10 coins again.
        for (int d = 3; d <= 7; d++)
        {
            time.Now = time.Now.AddDays(1);
            await Claim("p1");
        }
        time.Now = time.Now.AddDays(1);
        Assert.Equal("True streak 8 day 1 10 coin", Summary(await Claim("p1")));

        // Moving two days on leaves one day without a claim, so the streak falls back from 8 to 1.
        time.Now = time.Now.AddDays(2);
        Assert.Equal("True streak 1 day 1 10 coin", Summary(await Claim("p1")));
    }

    [Fact]
    public async Task The_leaderboard_keeps_each_players_best_score_in_rank_order()
    {
        // Comparing raw text also pins the property order and the compact form of the reply.
        Assert.Equal("{\"rank\":1,\"best\":50}", (await PostJson("/score", new { name = "ann", score = 50 })).Body.GetRawText());
        // The same endpoint takes form posts, and answers those with a plain "ok" instead of JSON.
        using (var form = new FormUrlEncodedContent([new("name", "bob"), new("score", "80")]))
        {
            using var reply = await client.PostAsync(server.Address + "/score", form);
            Assert.Equal("ok", await reply.Content.ReadAsStringAsync());
        }
        // The score is sent as a string and still counts: cy now ties with ann at 50.
        await PostJson("/score", new { name = "cy", score = "50" });
        // A lower score leaves ann's best at 50. Her rank is 2 because bob has 80; the tie with cy
        // does not push her down.
        var lower = await PostJson("/score", new { name = "ann", score = 10 });
        Assert.Equal("{\"rank\":2,\"best\":50}", lower.Body.GetRawText());

        var top = await client.GetFromJsonAsync<JsonElement>(server.Address + "/leaderboard?top=2");
        Assert.Equal("[{\"rank\":1,\"name\":\"bob\",\"score\":80},{\"rank\":2,\"name\":\"ann\",\"score\":50}]", top.GetProperty("entries").GetRawText());
    }

    /// <summary>
    /// The doubled backslash leaves the escape for the JSON parser, so the server sees a name
    /// ending in a control character. The last column is text the error must contain, which ties
    /// each refusal to its rule.
    /// </summary>
    [Theory]
    [InlineData("/score", "{\"name\":\"\",\"score\":1}", "\"name\"")]
    [InlineData("/score", "{\"name\":\"aaaaaaaaaaaaaaaaaaaaaaaaa\",\"score\":1}", "\"name\"")]
    [InlineData("/score", "{\"name\":\"a\\u0007\",\"score\":1}", "\"name\"")]
    [InlineData("/score", "{\"name\":\"ann\",\"score\":-1}", "\"score\"")]
    [InlineData("/score", "{\"name\":\"ann\",\"score\":1.5}", "\"score\"")]
    [InlineData("/score", "{\"name\":\"ann\",\"score\":1000000001}", "\"score\"")]
    [InlineData("/score", "[1]", "JSON object")]
    [InlineData("/daily", "{oops", "JSON object")]
    [InlineData("/daily", "{\"player\":true}", "\"player\"")]
    public async Task Bad_input_is_refused_with_400_and_the_rule_it_broke(string path, string json, string rule)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(server.Address + path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(rule, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("101")]
    [InlineData("ten")]
    public async Task A_leaderboard_size_outside_1_to_100_is_refused(string top)
    {
        using var response = await client.GetAsync(server.Address + "/leaderboard?top=" + top);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The third row is a loopback address and is still refused, because of its https scheme.
    /// </summary>
    [Theory]
    [InlineData("http://example.com:0/api")]
    [InlineData("http://10.0.0.1:0/api")]
    [InlineData("https://127.0.0.1:0/api")]
    [InlineData("not an address")]
    public void It_listens_on_this_machine_only(string address) =>
        Assert.Throws<ArgumentException>(() => DemoServerHost.Start(address));

    [Fact]
    public async Task Listening_returns_with_the_port_bound_and_a_request_sent_at_once_waits_to_be_answered()
    {
        using var early = DemoServerHost.Listen("http://127.0.0.1:0/api", time);
        Assert.NotEqual(0, new Uri(early.Address).Port);
        // Sent before the server may have started: the connection waits in the socket's queue until it serves.
        var status = await client.GetFromJsonAsync<JsonElement>(early.Address + "/status");
        Assert.Equal("vorn demo", status.GetProperty("server").GetString());
        Assert.True(early.Ready.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_taken_port_fails_with_a_message_naming_the_address()
    {
        // Holds a real port for the length of the test, so the clash is certain and does not
        // depend on a fixed port number.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var address = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}/api";
            var e = Assert.Throws<IOException>(() => DemoServerHost.Start(address));
            Assert.Contains(address, e.Message);
        }
        finally { taken.Stop(); }
    }
}
