/*
 * Puts HttpRequest through exchanges with a loopback server and checks the callbacks, the log
 * lines and the number of open requests each one leaves. The constructor builds a headless runtime
 * on a fake clock, then a host context, then a host component that it gives to the shared
 * HttpRequest.Inst. Send issues a request of one of three kinds, its callback lands in calls, and
 * AwaitCalls steps the frame loop until enough have arrived. Callbacks come while frames are
 * stepped, whereas time-outs follow the fake clock, which stands still unless a test advances it.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private const string Engine = "vorn.framework.HttpRequest";

    // The wall clock of the requests' own time-outs and of the watches: only the tests move it.
    private readonly FakeTimeProvider time = new();
    private readonly GameRuntime rt;
    private readonly HostContext context;
    private readonly MemoryLogSink log = new();
    private readonly RequestHost host;
    /// <summary>
    /// The level that the static WebRequest.OpenCount must return to once a test's exchanges are
    /// over; a higher count means a request was not released.
    /// </summary>
    private readonly int openBefore;
    private readonly List<Call> calls = new();

    /// <summary>
    /// Empty on purpose: it lends the requests a component to run on, and the tests destroy,
    /// disable or deactivate it to see what becomes of them.
    /// </summary>
    private sealed class RequestHost : ScriptComponent { }

    /// <summary>One callback as it arrived; bytes payloads are kept as arrays.</summary>
    private sealed record Call(bool Ok, object? Payload, string? Tag, long Code);

    /// <summary>
    /// The runtime comes first because the context and the host component are made within it.
    /// Log.Enable is static and may have been left off elsewhere, so it is switched on here for the
    /// tests that count log lines.
    /// </summary>
    public HttpRequestTests()
    {
        rt = GameRuntime.CreateHeadless(options: new RuntimeOptions { TimeProvider = time });
        rt.Log.Add(log);
        context = new HostContext();
        openBefore = WebRequest.OpenCount;
        Log.Enable = true;
        host = new SceneObject("Boot").AddComponent<RequestHost>();
        HttpRequest.Inst.StartHttpEngine(host, "");
    }

    /// <summary>
    /// Takes things down in the reverse order of their making, the context while its runtime still
    /// exists.
    /// </summary>
    public void Dispose()
    {
        context.Dispose();
        rt.Dispose();
    }

    private IEnumerable<string> Warnings => log.Messages(LogLevel.Warning);

    private IEnumerable<string> Errors => log.Messages(LogLevel.Error);

    /// <summary>
    /// "BYTES" is not an HTTP method: it picks the binary form, SendMsg2, which posts. "GET" and
    /// "POST" go through the text form and are passed on as the method. Either way the callback
    /// ends up in calls, so the tests can treat the three kinds alike.
    /// </summary>
    private void Send(string kind, string url, string tag, float timeout = 10, string? args = null, byte[]? bytes = null)
    {
        if (kind == "BYTES") HttpRequest.Inst.SendMsg2(url, tag, bytes ?? [], "POST", timeout, (ok, b, t, code) => calls.Add(new Call(ok, b, t, code)));
        else HttpRequest.Inst.SendMsg(url, tag, args, kind, timeout, (ok, s, t, code) => calls.Add(new Call(ok, s, t, code)));
    }

    /// <summary>Steps until <paramref name="count"/> callbacks arrived, then some more frames, to see that no second one follows.</summary>
    private void AwaitCalls(int count = 1)
    {
        LoopSteps.Until(rt, () => calls.Count >= count);
        for (int i = 0; i < 30; i++) rt.Step();
        Assert.Equal(count, calls.Count);
        Assert.Equal(openBefore, WebRequest.OpenCount);
    }

    private static readonly byte[] NotUtf8 = [0x6F, 0xFF, 0x6B, 0xC3];
    /// <summary>
    /// 4 MiB, far more than one network read brings, so the body has to be put together from many
    /// pieces.
    /// </summary>
    private static readonly string Large = new('x', 4 * 1024 * 1024);

    /// <summary>What each server does, and what the text form of the exchange must end in: (success, payload or key, code, warning).</summary>
    private static (Func<ServerReply, Task> Reply, bool Ok, string? Payload, long Code, string? Warning) Case(string name) => name switch
    {
        "200 with body" => (r => r.Send(200, "{\"gold\":5}", "OK"), true, "{\"gold\":5}", 200, null),
        "200 empty" => (r => r.Send(200, "", "OK"), true, "", 200, null),
        "404" => (r => r.Send(404, "missing", "Not Found"), false, "is_http_error", 404, Engine + " 发生错误 HTTP/1.1 404 Not Found ; code : 404"),
        "500" => (r => r.Send(500, "oops", "Internal Server Error"), false, "is_http_error", 500, Engine + " 发生错误 HTTP/1.1 500 Internal Server Error ; code : 500"),
        "reset mid-body" => (r => r.SendPartThenReset(200, 50_000, new byte[500]), false, "is_network_error", 200, null),
        "large body" => (r => r.Send(200, Large, "OK"), true, Large, 200, null),
        "not UTF-8" => (r => r.Send(200, NotUtf8, "text/plain"), true, "o\uFFFDk\uFFFD", 200, null),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Crosses the three kinds with the seven server behaviours, 21 cases in all. The names must
    /// match those in Case, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, string> Exchanges()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "GET", "POST", "BYTES" })
            foreach (var name in new[] { "200 with body", "200 empty", "404", "500", "reset mid-body", "large body", "not UTF-8" })
                data.Add(kind, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void Every_exchange_ends_in_one_callback_with_at_most_one_warning(string kind, string name)
    {
        var (reply, ok, payload, code, warning) = Case(name);
        using var server = new LoopbackServer((_, r) => reply(r));
        Send(kind, server.Url("/game"), "tag-1", args: "{}");
        AwaitCalls();

        var call = calls[0];
        // The code is the status the server sent, even when the exchange fails later: the
        // connection reset in mid-body is a network error with code 200, as the status line had
        // already arrived.
        Assert.Equal((ok, "tag-1", code), (call.Ok, call.Tag, call.Code));
        // The text form passes an error key as its payload when it fails. The binary form has no
        // room for one and passes null, so its callers have just the flag and the code to go by.
        if (kind != "BYTES") Assert.Equal(payload, call.Payload);
        else if (ok) Assert.Equal(name == "not UTF-8" ? NotUtf8 : Encoding.UTF8.GetBytes(payload!), call.Payload);
        else Assert.Null(call.Payload);

        var warnings = Warnings.ToList();
        if (ok) Assert.Empty(warnings);
        else
        {
            var line = Assert.Single(warnings);
            // The reset has no expected line, since its error text is not fixed here; the prefix
            // and the closing code below are still checked for it.
            if (warning is not null) Assert.Equal(warning, line);
            Assert.StartsWith(Engine + " 发生错误 ", line);
            Assert.EndsWith(" ; code : " + code, line);
        }
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("BYTES")]
    public void A_refused_connection_is_a_network_error_with_status_0(string kind)
    {
        // No server is listening at this address, so no status ever arrives and the code stays 0.
        Send(kind, LoopbackServer.RefusedUrl(), "t");
        AwaitCalls();

        Assert.Equal(new Call(false, kind == "BYTES" ? null : "is_network_error", "t", 0), calls[0]);
        Assert.EndsWith(" ; code : 0", Assert.Single(Warnings));
    }

    /// <summary>
    /// The limit is cut to whole seconds, so 0.5 becomes 0 and has passed at the first poll without
    /// the clock moving. The binary form logs the same words as POST.
    /// </summary>
    [Theory]
    [InlineData("GET", " GET 请求超时 ")]
    [InlineData("POST", " POST 请求超时 ")]
    [InlineData("BYTES", " POST 请求超时 ")]
    public void A_time_out_below_one_second_ends_the_exchange_at_the_first_poll(string kind, string words)
    {
        using var server = new LoopbackServer((_, r) => r.Hang());
        Send(kind, server.Url(), "{0} slow", timeout: 0.5f);
        // The callback must not come from inside the send itself; it takes a frame to deliver it.
        Assert.Empty(calls);
        rt.Step();

        Assert.Equal(new Call(false, kind == "BYTES" ? null : "is_http_request_time_out", "{0} slow", 0), Assert.Single(calls));
        Assert.Equal(Engine + words + "{0} slow", Assert.Single(Warnings));
        Assert.Equal(openBefore, WebRequest.OpenCount);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("BYTES")]
    public void A_server_slower_than_a_one_second_time_out_ends_the_exchange_with_status_0(string kind)
    {
        using var server = new LoopbackServer((_, r) => r.Hang());
        // Cut to whole seconds, 1.9 becomes 1: the exchange must still be open after 999 ms and
        // over at 1000 ms.
        Send(kind, server.Url(), "slow", timeout: 1.9f);
        // Waits for the request to reach the server before time moves. The fake clock stands still
        // meanwhile, so these frames use up none of the limit.
        LoopSteps.Until(rt, () => server.Requests.Count == 1);
        time.Advance(TimeSpan.FromMilliseconds(999));
        rt.Step();
        Assert.Empty(calls);

        time.Advance(TimeSpan.FromMilliseconds(1));
        rt.Step();

        // The request's own limit and the watch's are both one second here. The request's time-out lands at the start of
        // the frame, before the routine polls the watch, which then finds the request done: the exchange ends as the
        // request's own time-out failure, in that very frame.
        Assert.Equal(new Call(false, kind == "BYTES" ? null : "is_network_error", "slow", 0), Assert.Single(calls));
        Assert.Equal(Engine + " 发生错误 Request timeout ; code : 0", Assert.Single(Warnings));
        // One callback is already in; this steps further to see that no second follows and that
        // the request was released.
        AwaitCalls();
    }

    [Fact]
    public void A_watch_reads_the_runtime_s_clock_and_times_out_once_its_limit_has_passed()
    {
        // Made with the runtime current, the watch reads its clock: moved to the limit, it ends the wait as a time-out.
        var watch = new TimeoutAsyncOperation(new AsyncOperation(), 1500);
        // The inner operation is never completed, so time alone can end this wait.
        Assert.False(watch.IsDone());
        time.Advance(TimeSpan.FromMilliseconds(1499));
        Assert.True(watch.KeepWaiting);
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(watch.IsDone());
        Assert.True(watch.isTimeout);
        // Reset clears the flag and starts the limit anew from the present time: the clock stands
        // at 1500 ms and the watch is waiting again, although its first limit is used up.
        watch.Reset();
        Assert.False(watch.isTimeout);
        Assert.True(watch.KeepWaiting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_exchanges_call_back_in_the_order_they_finish(bool firstFinishesFirst)
    {
        // One gate per path decides when each answer is sent. The option keeps SetResult from
        // running the server's continuation on the test's own thread.
        var gates = new Dictionary<string, TaskCompletionSource>
        {
            ["/a"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
            ["/b"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        using var server = new LoopbackServer(async (req, r) => { await gates[req.Path].Task; await r.Send(200, req.Path); });
        Send("GET", server.Url("/a"), "A");
        Send("GET", server.Url("/b"), "B");
        // Both requests must be waiting at the server before a gate opens, so that the gates alone
        // decide which finishes first.
        LoopSteps.Until(rt, () => server.Requests.Count == 2);

        var (first, second) = firstFinishesFirst ? ("/a", "/b") : ("/b", "/a");
        gates[first].SetResult();
        // The second gate stays shut until the first callback has come; otherwise both answers
        // could land in the same frame and the order would prove nothing.
        LoopSteps.Until(rt, () => calls.Count == 1);
        gates[second].SetResult();
        AwaitCalls(2);

        Assert.Equal([first, second], calls.Select(c => (string)c.Payload!));
        Assert.Equal(firstFinishesFirst ? ["A", "B"] : ["B", "A"], calls.Select(c => c.Tag!));
    }

    [Fact]
    public void Tags_and_error_texts_with_braces_are_logged_unchanged()
    {
        using var server = new LoopbackServer((_, r) => r.Send(500, "x", "Broken {1} {"));
        // Tag and status text both hold braces. Were either used as a format string, "{0}" would
        // be replaced and the lone "{" would throw, so both must reach the log as plain values.
        Send("POST", server.Url(), "{0}{tag}");
        AwaitCalls();

        Assert.Equal(new Call(false, "is_http_error", "{0}{tag}", 500), calls[0]);
        Assert.Equal(Engine + " 发生错误 HTTP/1.1 500 Broken {1} { ; code : 500", Assert.Single(Warnings));
    }

    [Fact]
    public void Posts_carry_their_body_unchanged_with_their_content_type_and_an_empty_json_body_still_declares_json()
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var raw = new byte[] { 0, 1, 0xFF, (byte)'{' };
        Send("POST", server.Url("/json"), "j", args: "{\"név\":1}");
        Send("POST", server.Url("/empty"), "e", args: "");
        Send("BYTES", server.Url("/raw"), "r", bytes: raw);
        AwaitCalls(3);

        // Looked up by path because three requests sent together may reach the server in any
        // order.
        var byPath = server.Requests.ToDictionary(q => q.Path);
        Assert.Equal(("POST", "application/json"), (byPath["/json"].Method, byPath["/json"].Header("Content-Type")));
        // The "é" takes two bytes in UTF-8, so this would catch a body sent in another encoding.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"név\":1}"), byPath["/json"].Body);
        // An empty body is still a declared one: the type stays JSON and the length is given as 0,
        // not left out.
        Assert.Equal(("application/json", "0"), (byPath["/empty"].Header("Content-Type"), byPath["/empty"].Header("Content-Length")));
        Assert.Equal("application/octet-stream", byPath["/raw"].Header("Content-Type"));
        Assert.Equal(raw, byPath["/raw"].Body);
    }

    /// <summary>
    /// Methods are matched by exact case, so "post" and "Get" are unknown. The binary form knows
    /// "POST" alone and turns down even "GET".
    /// </summary>
    [Theory]
    [InlineData("text", "post")]
    [InlineData("text", "Get")]
    [InlineData("text", null)]
    [InlineData("bytes", "GET")]
    [InlineData("bytes", "post")]
    public void An_unknown_method_sends_nothing_and_writes_one_console_error(string form, string? type)
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        // Logging is switched off for the call to show that this error is written regardless of
        // the switch. It goes back on before the first assertion, so that a failure cannot leave
        // the static switch off for other tests.
        Log.Enable = false;
        if (form == "bytes") HttpRequest.Inst.SendMsg2(server.Url(), "m", [1], type, 5, (ok, b, t, c) => calls.Add(new Call(ok, b, t, c)));
        else HttpRequest.Inst.SendMsg(server.Url(), "m", "{}", type, 5, (ok, s, t, c) => calls.Add(new Call(ok, s, t, c)));
        Log.Enable = true;
        Assert.Equal(openBefore, WebRequest.OpenCount);
        for (int i = 0; i < 30; i++) rt.Step();

        // A null method adds nothing to the message, which then ends right after the fixed words.
        // Assert.Single covers all levels, so no warning may come with the error.
        Assert.Equal("当前Type没有类型" + type, Assert.Single(log.Entries).Message);
        Assert.Empty(calls);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_get_without_address_does_nothing_at_all()
    {
        // An empty address on a GET is passed over silently, with neither a callback nor a log
        // line, unlike the refusals in the tests below.
        Send("GET", "", "none");
        for (int i = 0; i < 30; i++) rt.Step();

        Assert.Empty(calls);
        Assert.Empty(log.Entries);
        Assert.Equal(openBefore, WebRequest.OpenCount);
    }

    [Theory]
    [InlineData("GET", "file:///etc/passwd")]
    [InlineData("POST", "file:///etc/passwd")]
    [InlineData("BYTES", "file:///etc/passwd")]
    [InlineData("GET", "/etc/passwd")]
    [InlineData("GET", "../../outside.txt")]
    [InlineData("GET", "ftp://127.0.0.1/x")]
    public void An_address_that_is_not_http_is_refused_with_one_error_line_and_reads_nothing(string kind, string url)
    {
        // Covers other schemes, a rooted path and a relative one: whatever does not begin as an
        // http or https address must be turned down before a request is opened.
        Send(kind, url, "local");
        for (int i = 0; i < 30; i++) rt.Step();

        // A refused request gets no callback, so a script waiting for one learns nothing; the
        // error line is the sole sign.
        Assert.Empty(calls);
        Assert.Equal(openBefore, WebRequest.OpenCount);
        Assert.Equal([Engine + " refused the request to " + url + " (tag local): only http:// and https:// addresses are sent; the game's files are read through the file store"], Errors);
    }

    public static TheoryData<string> MissingHosts => new() { "never set", "destroyed", "inactive", "disabled" };

    [Theory]
    [MemberData(nameof(MissingHosts))]
    public void A_request_without_a_running_host_is_refused_with_one_error_line_and_no_callback(string situation)
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var engine = HttpRequest.Inst;
        switch (situation)
        {
            // A new instance has not been given a host. The other cases keep the shared one, whose
            // host was set in the constructor and is then lost or switched off, so it must be
            // checked at each send.
            case "never set": engine = new HttpRequest(); break;
            case "destroyed": EngineObject.DestroyImmediate(host.SceneObject); break;
            case "inactive": host.SceneObject.SetActive(false); break;
            case "disabled": host.Enabled = false; break;
        }
        engine.SendMsg(server.Url(), "lost", null, "GET", 5, (ok, s, t, c) => calls.Add(new Call(ok, s, t, c)));
        engine.SendMsg2(server.Url(), "lost", [1], "POST", 5, (ok, b, t, c) => calls.Add(new Call(ok, b, t, c)));
        for (int i = 0; i < 30; i++) rt.Step();

        Assert.Empty(calls);
        Assert.Empty(server.Requests);
        Assert.Equal(openBefore, WebRequest.OpenCount);
        var errors = Errors.ToList();
        // One error from the text form and one from the binary form: both go through the same
        // check.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith(Engine + " refused the request to " + server.Url() + " (tag lost): ", e));
        Assert.All(errors, e => Assert.Contains("StartHttpEngine", e));
    }

    [Fact]
    public void Starting_sets_host_and_address_and_a_missing_host_changes_nothing()
    {
        // A separate instance, so that the addresses set here do not stay behind in the shared
        // one.
        var engine = new HttpRequest();
        Assert.Equal("", engine.ServerUrl);

        engine.StartHttpEngine(null, "http://elsewhere/api");
        Assert.Equal(" Http Engine 启动失败 需要首先设置 mRequestObj ", Assert.Single(log.Messages(LogLevel.Info)));
        // Without a host the address is not taken over either, so a failed start leaves the engine
        // as it was.
        Assert.Equal("", engine.ServerUrl);

        engine.StartHttpEngine(host, "");
        Assert.Equal(engine.defaultServerUrl, engine.ServerUrl);
        Assert.StartsWith("http://127.0.0.1:8080/HollinHttpServer", engine.ServerUrl);

        engine.defaultServerUrl = "http://127.0.0.1:5555/game";
        // Null and an empty text both mean the default address, which is read at each start: the
        // value assigned just above takes effect here.
        engine.StartHttpEngine(host, null);
        Assert.Equal("http://127.0.0.1:5555/game", engine.ServerUrl);
        engine.StartHttpEngine(host, "http://other/x");
        Assert.Equal("http://other/x", engine.ServerUrl);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_by_the_routine_runner_and_the_request_is_still_released()
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        int called = 0;
        HttpRequest.Inst.SendMsg(server.Url(), "boom", null, "GET", 5, (_, _, _, _) =>
        {
            // Counted before the throw, so the loop below can end and a second call would show.
            called++;
            throw new InvalidOperationException("script failed");
        });
        LoopSteps.Until(rt, () => called == 1);
        for (int i = 0; i < 30; i++) rt.Step();

        Assert.Equal(1, called);
        Assert.Contains(Errors, e => e.Contains("script failed"));
        Assert.Equal(openBefore, WebRequest.OpenCount);
    }

    [Fact]
    public void An_exchange_whose_host_goes_away_never_calls_back_and_releases_its_request_at_once()
    {
        using var server = new LoopbackServer((_, r) => r.Hang());
        Send("GET", server.Url(), "orphan", timeout: 30);
        // Waits until the request is truly in flight, so that destroying the host has something to
        // cut short. With the clock standing still, the limit of 30 seconds cannot end it first.
        LoopSteps.Until(rt, () => server.Requests.Count == 1);
        Assert.Equal(openBefore + 1, WebRequest.OpenCount);

        EngineObject.DestroyImmediate(host.SceneObject);
        // No frame is stepped between the destruction and this check: the release has to happen
        // within DestroyImmediate itself.
        Assert.Equal(openBefore, WebRequest.OpenCount);
        for (int i = 0; i < 30; i++) rt.Step();
        Assert.Empty(calls);
    }
}
