/*
 * Checks WebRequest, WebForm and FormPost against small loopback servers and files in temporary
 * folders: results, error texts, size limits, time-outs, aborts and which local paths may be read.
 * A request started with Send is finished by stepping the runtime, which SendAndStep does, while
 * SendAndWait blocks and needs no frame. xUnit makes a new instance per test, so the constructor
 * gives each test its own runtime and Dispose takes it down. Tests that set limits or folders do
 * so on that runtime before they send.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Supplies the runtime, its data folders and a clock that moves when a test advances it, which
    /// is how the time-out test avoids real waiting.
    /// </summary>
    private readonly TestRuntime test = new();
    private readonly GameRuntime rt;
    /// <summary>
    /// The count of open requests when the test starts. Tests compare with this and not with zero,
    /// since OpenCount is static.
    /// </summary>
    private readonly int openBefore;
    /// <summary>
    /// Folders a test made outside the runtime's own; Dispose deletes them with all they contain.
    /// </summary>
    private readonly List<string> tempDirs = new();

    public WebRequestTests()
    {
        rt = test.Runtime;
        openBefore = WebRequest.OpenCount;
    }

    public void Dispose()
    {
        test.Dispose();
        foreach (var d in tempDirs) Directory.Delete(d, recursive: true);
    }

    /// <summary>
    /// Sends the request and steps the runtime until it is done. It returns the same request, so a
    /// caller can create, send and own it in a single using declaration.
    /// </summary>
    private WebRequest SendAndStep(WebRequest request)
    {
        request.Send();
        LoopSteps.Until(rt, () => request.IsDone);
        return request;
    }

    /// <summary>
    /// Status, body, expected result and expected error. A 200 with an empty body is still a
    /// success, and for error statuses the error text is the response's status line.
    /// </summary>
    public static TheoryData<int, string, WebResult, string?> Statuses => new()
    {
        { 200, "hello", WebResult.Success, null },
        { 200, "", WebResult.Success, null },
        { 404, "no such page", WebResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { 500, "broken", WebResult.ProtocolError, "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_whole_response_keeps_status_and_body_and_only_error_statuses_are_http_errors(int status, string body, WebResult result, string? error)
    {
        // The server puts this phrase in its status line, and Error must repeat it for 404 and
        // 500.
        var reason = status switch { 404 => "Not Found", 500 => "Internal Server Error", _ => "OK" };
        using var server = new LoopbackServer((_, reply) => reply.Send(status, body, reason));
        using var request = SendAndStep(WebRequest.Get(server.Url("/page")));

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // An HTTP error and a network error exclude each other here: the server did answer, so a
        // 404 sets only the first and its body stays readable.
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(body, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Bytes);
        // The name is asked for in lower case to show that header lookup ignores case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Equal("/page", Assert.Single(server.Requests).Path);
    }

    [Theory]
    [InlineData("{\"a\":1}", "application/json")]
    [InlineData("", "application/json")]
    [InlineData(null, "application/octet-stream")]
    public void A_post_sends_its_body_and_declares_its_content_type_even_without_a_body(string? body, string contentType)
    {
        using var server = new LoopbackServer((_, reply) => reply.Send(200, "ok"));
        using var request = SendAndStep(WebRequest.Post(server.Url("/in"), body, contentType));

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal(contentType, received.Header("Content-Type"));
        Assert.Equal(Encoding.UTF8.GetBytes(body ?? ""), received.Body);
        Assert.Equal(Encoding.UTF8.GetByteCount(body ?? "").ToString(), received.Header("Content-Length"));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_status_or_body()
    {
        using var request = SendAndStep(WebRequest.Get(LoopbackServer.RefusedUrl()));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        // Without a response Bytes is null while Text is an empty string, so only Bytes tells "no
        // body" from "empty body".
        Assert.Null(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_body_cut_off_by_a_reset_is_a_network_error_that_keeps_the_status_line()
    {
        // Announces 100,000 bytes, sends 1,000 and resets. The status line has arrived by then, so
        // ResponseCode is 200 although the result is a connection error, and the partial body is
        // dropped.
        using var server = new LoopbackServer((_, reply) => reply.SendPartThenReset(200, 100_000, new byte[1000]));
        using var request = SendAndStep(WebRequest.Get(server.Url()));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_server_slower_than_the_time_out_ends_the_request_at_the_first_frame_after_the_limit()
    {
        using var server = new LoopbackServer((_, reply) => reply.Hang());
        using var request = WebRequest.Get(server.Url());
        request.TimeoutSeconds = 2;
        request.Send();
        // Waits until the server has the request, so what runs out below is the wait for an answer
        // and not the connecting.
        LoopSteps.Until(rt, () => server.Requests.Count == 1);

        // One millisecond short of the 2-second limit, so a frame run now must leave the request
        // going.
        test.Time.Advance(TimeSpan.FromMilliseconds(1999));
        rt.Step();
        Assert.False(request.IsDone);
        // Brings the clock to exactly 2,000 ms, which counts as reached. The request is still not
        // done until the next step, because the limit is looked at in a frame and not by a timer
        // of its own.
        test.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(request.IsDone);
        rt.Step();

        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Requests_are_counted_by_their_runtime_and_disposing_the_runtime_aborts_those_still_running()
    {
        using var server = new LoopbackServer((_, reply) => reply.Hang());
        WebRequest running;
        // A second runtime is created while the test's own exists. OpenCount is 1 inside the block
        // because it counts the requests of the newer runtime.
        using (var other = GameRuntime.CreateHeadless())
        {
            running = WebRequest.Get(server.Url());
            running.Send();
            Assert.Equal(1, WebRequest.OpenCount);
        }
        // Leaving the block disposed the runtime, which aborted its request, and the count is
        // again what it was before. The request object outlives its runtime, so its result can
        // still be read and it is disposed separately.
        Assert.Equal(openBefore, WebRequest.OpenCount);
        Assert.True(running.IsDone);
        Assert.Equal(WebResult.Aborted, running.Result);
        running.Dispose();
    }
    [Fact]
    public void A_large_body_arrives_whole()
    {
        // 8 MiB and 17 bytes, so the length is no round multiple of a buffer size, yet it stays
        // below the default response limit of 32 MiB. The fixed seed gives the same bytes on every
        // run.
        var body = new byte[8 * 1024 * 1024 + 17];
        new System.Random(5).NextBytes(body);
        using var server = new LoopbackServer((_, reply) => reply.Send(200, body, "application/octet-stream"));
        using var request = SendAndStep(WebRequest.Get(server.Url()));

        Assert.Equal(SHA256.HashData(body), SHA256.HashData(request.Bytes!));
    }

    /// <summary>
    /// Four ways from bytes to text: invalid UTF-8 bytes become one replacement character each,
    /// iso-8859-1 is honoured, an unknown charset falls back to UTF-8, and a UTF-8 byte order mark
    /// is left out of Text. In all four Bytes keeps exactly what was sent, mark included.
    /// </summary>
    [Theory]
    [InlineData("text/plain", new byte[] { 0x61, 0xFF, 0xFE, 0x62 }, "a\uFFFD\uFFFDb")]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0xE9 }, "c\u00E9")]
    [InlineData("text/plain; charset=no-such-set", new byte[] { 0xC3, 0xA9 }, "\u00E9")]
    [InlineData("text/plain", new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, "{}")]
    public void Bytes_stay_as_sent_and_text_follows_the_declared_charset(string contentType, byte[] body, string text)
    {
        using var server = new LoopbackServer((_, reply) => reply.Send(200, body, contentType));
        using var request = SendAndStep(WebRequest.Get(server.Url()));

        Assert.Equal(body, request.Bytes);
        Assert.Equal(text, request.Text);
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a routine needs a component to be started
    /// on.
    /// </summary>
    private sealed class Waiter : ScriptComponent { }

    [Fact]
    public void Completion_reaches_the_main_thread_and_wakes_a_routine_that_yields_the_operation()
    {
        using var server = new LoopbackServer((_, reply) => reply.Send(200, "done"));
        var host = new SceneObject("Waiter").AddComponent<Waiter>();
        using var request = WebRequest.Get(server.Url());
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        string? seen = null;
        var op = request.Send();
        // Records the thread the handler runs on. It must be the one that steps the runtime, not a
        // pool thread of the network code, so that handlers may touch scene objects.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        IEnumerator Body()
        {
            // Yielding the operation suspends the routine until the request is complete, so Text
            // is ready to read on the next line.
            yield return op;
            seen = request.Text;
        }
        host.StartRoutine(Body());

        // Waits for the routine's own result and not for IsDone, since the routine has to be
        // resumed after the request completes.
        LoopSteps.Until(rt, () => seen is not null);
        Assert.Equal("done", seen);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void Releasing_a_running_request_aborts_it_at_once_and_a_late_answer_changes_nothing()
    {
        // Holds the server's reply back until the request has been disposed, which makes the
        // answer late without any timing.
        var answer = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, reply) => { await answer.Task; await reply.Send(200, "late"); });
        var request = WebRequest.Get(server.Url());
        var op = request.Send();
        LoopSteps.Until(rt, () => server.Requests.Count == 1);

        // The checks that follow run without a step in between, so the abort has to take effect
        // inside Dispose itself.
        request.Dispose();
        Assert.True(op.IsDone);
        Assert.Equal(WebResult.Aborted, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Equal(openBefore, WebRequest.OpenCount);

        answer.SetResult();
        // Gives the late reply a hundred frames in which it could arrive; neither the result nor
        // the bytes may change.
        for (int i = 0; i < 100; i++) rt.Step();
        Assert.Equal(WebResult.Aborted, request.Result);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_request_is_sent_once_and_set_up_before_it_is_sent()
    {
        using var server = new LoopbackServer((_, reply) => reply.Send(200, "x"));
        using var request = WebRequest.Get(server.Url());
        // A negative time-out is refused when it is set, before anything is sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = -1);
        request.SetRequestHeader("X-Game", "vorn");
        SendAndStep(request);

        // A request that has finished still counts as sent: it can be neither sent again nor given
        // another time-out.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);
        Assert.Equal("vorn", server.Requests[0].Header("X-Game"));
    }

    [Fact]
    public void A_blocking_read_gets_a_local_file_by_any_of_its_addresses_or_reports_it_missing()
    {
        var dir = test.Persistent;
        var bytes = new byte[] { 1, 2, 3, 0, 255 };
        File.WriteAllBytes(dir + "/data.bin", bytes);
        File.WriteAllBytes(dir + "/empty.bin", []);

        foreach (var address in new[] { "file:///" + dir + "/data.bin", "file://" + dir + "/data.bin", dir + "/data.bin" })
        {
            using var read = WebRequest.Get(address);
            read.SendAndWait();
            Assert.Equal(WebResult.Success, read.Result);
            Assert.Equal(bytes, read.Bytes!);
        }

        using var empty = WebRequest.Get("file:///" + dir + "/empty.bin");
        empty.SendAndWait();
        // An empty file reads as an empty array, unlike the missing file below, whose Bytes is
        // null.
        Assert.Equal([], empty.Bytes!);

        using var missing = WebRequest.Get("file:///" + dir + "/none.bin");
        missing.SendAndWait();
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Null(missing.Bytes);
        Assert.Contains("none.bin", missing.Error);
    }

    [Fact]
    public void A_blocking_read_of_a_url_needs_no_frame()
    {
        using var server = new LoopbackServer((_, reply) => reply.Send(200, "direct"));
        using var request = WebRequest.Get(server.Url());
        // Returns only when the request is done; the runtime is not stepped anywhere in this test.
        request.SendAndWait();

        Assert.True(request.IsDone);
        Assert.Equal("direct", request.Text);
    }

    /// <summary>
    /// Body length, whether the response declares it, and the end of the expected error. Exactly
    /// 65,536 bytes pass and one more fails. The texts differ because a declared length can be
    /// named up front, while an undeclared body is only known to be too long once it passes the
    /// limit.
    /// </summary>
    public static TheoryData<int, bool, string?> Bodies => new()
    {
        { 64 * 1024, true, null },
        { 64 * 1024 + 1, true, "declares 65,537 bytes, more than the HTTP response limit of 64 KiB" },
        { 64 * 1024, false, null },
        { 64 * 1024 + 1, false, "is more than the HTTP response limit of 64 KiB" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_past_the_response_limit_fails_as_a_network_error_naming_the_address(int length, bool declared, string? said)
    {
        rt.Limits = new ContentLimits { HttpResponseSize = 64 * 1024 };
        var body = new byte[length];
        new System.Random(length).NextBytes(body);
        // Exactly one of the two servers exists in a given case; a using declaration accepts null
        // for the other.
        using var loopback = declared ? new LoopbackServer((_, reply) => reply.Send(200, body, "application/octet-stream")) : null;
        using var undeclared = declared ? null : new UndeclaredServer(body);
        var url = loopback?.Url("/big") ?? undeclared!.Url;
        using var request = SendAndStep(WebRequest.Get(url));

        // The status stays 200 even when the body is refused, as the headers came through before
        // the limit was hit.
        Assert.Equal(200, request.ResponseCode);
        if (said is null)
        {
            Assert.Equal(WebResult.Success, request.Result);
            Assert.Equal(body, request.Bytes!);
            return;
        }
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Null(request.Bytes);
        Assert.Equal($"Response from {url} {said}", request.Error);
    }

    /// <summary>
    /// One answer on loopback whose body ends where the connection closes, with no length declared: the shared loopback
    /// server always declares one.
    /// </summary>
    private sealed class UndeclaredServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so runs do not collide over a fixed one.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// The listener must be started before its port is read, because the system assigns it
        /// then. Serve runs on unawaited after its first wait, so the constructor returns while the
        /// server is still waiting for its client.
        /// </summary>
        public UndeclaredServer(byte[] body)
        {
            listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/big";
            _ = Serve(body);
        }

        public string Url { get; }

        /// <summary>
        /// Answers a single connection: reads the request's head, sends a head without
        /// Content-Length, then the body, and ends the stream.
        /// </summary>
        private async Task Serve(byte[] body)
        {
            try
            {
                using var socket = await listener.AcceptSocketAsync();
                using var stream = new NetworkStream(socket);
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte until the blank line that ends the request's head. The count
                // is tested first because taking the last four items of a shorter list would
                // throw.
                while (head.Count < 4 || !head[^4..].SequenceEqual("\r\n\r\n"u8.ToArray()))
                {
                    // A read of zero bytes means the client closed before its head was complete,
                    // so there is nobody to answer.
                    if (await stream.ReadAsync(one) == 0) return;
                    head.Add(one[0]);
                }
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"u8.ToArray());
                await stream.WriteAsync(body);
                // Ends the sending side in an orderly way. With no length declared, this end of
                // stream is what tells the client that the body is complete.
                socket.Shutdown(SocketShutdown.Send);
            }
            // The client may hang up as soon as it has seen too much.
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Stopping the listener makes an accept that is still pending fail, and the catch in Serve
        /// absorbs that.
        /// </summary>
        public void Dispose() => listener.Stop();
    }

    [Fact]
    public void A_declared_length_past_the_limit_fails_before_the_body_is_read()
    {
        // Declares 500,000,000 bytes but sends 1,000 and resets. The error must speak of the
        // declared size and not of the reset, which shows the length is judged from the headers.
        using var server = new LoopbackServer((_, reply) => reply.SendPartThenReset(200, 500_000_000, new byte[1000]));
        using var request = SendAndStep(WebRequest.Get(server.Url()));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // No limits are set in this test, so the 32 MiB in the text is the default.
        Assert.Equal($"Response from {server.Url()} declares 500,000,000 bytes, more than the HTTP response limit of 32 MiB", request.Error);
    }

    [Theory]
    [MemberData(nameof(UnusualFiles.Kinds), MemberType = typeof(UnusualFiles))]
    public void Only_regular_files_are_read_locally_and_a_named_pipe_is_never_waited_on(string kind)
    {
        if (!UnusualFiles.Supported) return;
        using var unusual = new UnusualFiles();
        var path = unusual.PathOf(kind);
        // Inside the game's folders, so what refuses it is the kind of file, not where it is.
        rt.Directories.PersistentDataPath = unusual.Dir;
        rt.Directories.DataPath = "/dev";

        // Bounds the blocking read: should it wait on a pipe after all, UnblockAfter is there to
        // end that after 30 seconds and not let the test run hang.
        using (unusual.UnblockAfter(TimeSpan.FromSeconds(30)))
        {
            using var blocking = WebRequest.Get("file://" + path);
            blocking.SendAndWait();
            Assert.Equal(WebResult.ConnectionError, blocking.Result);
            Assert.Null(blocking.Bytes);
            Assert.Equal($"Cannot read {path}: it is {kind}, not a regular file", blocking.Error);
        }

        // The same refusal has to come from the frame-driven way and from a bare path, not only
        // from the blocking read of a file address.
        using var sent = SendAndStep(WebRequest.Get(path));
        Assert.Equal(WebResult.ConnectionError, sent.Result);
        Assert.Equal($"Cannot read {path}: it is {kind}, not a regular file", sent.Error);
    }

    [Fact]
    public void A_local_address_outside_the_game_folders_or_through_a_link_leading_out_is_not_read()
    {
        // Backslashes are turned into slashes so the path can be joined into addresses the same
        // way on Windows.
        var outside = Directory.CreateTempSubdirectory("vorn-outside-").FullName.Replace('\\', '/');
        tempDirs.Add(outside);
        File.WriteAllText(outside + "/secret.txt", "secret");
        // Both links lie inside a readable folder but lead out of it: one to the file itself, the
        // other to the folder that holds it.
        File.CreateSymbolicLink(test.Persistent + "/link.txt", outside + "/secret.txt");
        Directory.CreateSymbolicLink(test.Persistent + "/away", outside);
        File.WriteAllText(test.Persistent + "/own.txt", "own");

        // Five ways out: a file address, an absolute path, a linked file, a file below a linked
        // folder, and a path that climbs two levels up from the data folder and down into the
        // other one.
        foreach (var address in new[] { "file://" + outside + "/secret.txt", "/etc/passwd", test.Persistent + "/link.txt",
                     "file://" + test.Persistent + "/away/secret.txt", test.Persistent + "/../../" + Path.GetFileName(outside) + "/secret.txt" })
        {
            using var read = WebRequest.Get(address);
            read.SendAndWait();
            Assert.Equal(WebResult.ConnectionError, read.Result);
            Assert.Null(read.Bytes);
            Assert.Contains("only files in the game's data, streaming and application folders can be read", read.Error);
        }

        // The counterpart: a plain file beside the links is read, so the refusals above depend on
        // where a path leads.
        using var own = WebRequest.Get(test.Persistent + "/own.txt");
        own.SendAndWait();
        Assert.Equal("own", own.Text);
    }

    /// <summary>
    /// A file of exactly 65,536 bytes is read; one of 100,000 is refused with its size in the error
    /// and leaves Bytes null.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, null)]
    [InlineData(100_000, "it is 100,000 bytes, more than the local file limit of 64 KiB")]
    public void A_local_file_past_its_limit_is_not_read(int length, string? said)
    {
        rt.Limits = new ContentLimits { LocalFileSize = 64 * 1024 };
        var path = Path.Combine(test.Streaming, "data.bin");
        var bytes = new byte[length];
        new System.Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        using var read = WebRequest.Get(path);
        read.SendAndWait();
        Assert.Equal(said is null ? WebResult.Success : WebResult.ConnectionError, read.Result);
        Assert.Equal(said is null ? null : $"Cannot read {path}: {said}", read.Error);
        Assert.Equal(said is null ? bytes : null, read.Bytes);
    }

    /// <summary>
    /// A space becomes a plus sign, so a real plus has to be written as %2B. The é turns into its
    /// two UTF-8 bytes, and a name used twice keeps both fields in order, the empty value included.
    /// </summary>
    [Theory]
    [InlineData(new[] { "name", "ann lee" }, "name=ann+lee")]
    [InlineData(new[] { "q", "a&b=c+d", "e", "é{}" }, "q=a%26b%3Dc%2Bd&e=%C3%A9%7B%7D")]
    [InlineData(new[] { "k", "", "k", "2" }, "k=&k=2")]
    public void A_form_is_url_encoded_in_the_order_its_fields_were_added(string[] pairs, string encoded)
    {
        var form = new WebForm();
        // Names and values alternate, so the array needs an even number of items.
        for (int i = 0; i < pairs.Length; i += 2) form.AddField(pairs[i], pairs[i + 1]);
        Assert.Equal(encoded, Encoding.ASCII.GetString(form.Encode()));
        form.Clear();
        Assert.Equal(0, form.Count);
        // A field must have a name, while an empty value is allowed, as the third case shows.
        Assert.Throws<ArgumentException>(() => form.AddField("", "x"));
    }

    [Theory]
    [InlineData(200, null)]
    [InlineData(500, "HTTP/1.1 500 Status")]
    public void A_form_post_reports_failure_as_one_error_text(int status, string? error)
    {
        // No reason phrase is passed here, so the expected error for 500 carries the word the
        // server uses by default.
        using var server = new LoopbackServer((_, reply) => reply.Send(status, "reply"));
        var form = new WebForm();
        form.AddField("score", 12);
        // Creating the FormPost is enough to send it; there is no separate call. The form is taken
        // as it is at this point, so the field added next does not reach the server.
        using var post = new FormPost(server.Url("/score"), form);
        form.AddField("late", "not sent");
        LoopSteps.Until(rt, () => !post.KeepWaiting);

        Assert.Equal(error, post.Error);
        // The reply's body can be read after a 500 as well, so a caller can show what the server
        // said.
        Assert.Equal("reply", post.Text);
        var received = Assert.Single(server.Requests);
        Assert.Equal(WebForm.ContentType, received.Header("Content-Type"));
        Assert.Equal("score=12", Encoding.ASCII.GetString(received.Body));
    }

    [Fact]
    public void A_form_post_to_nowhere_has_an_error_text_and_an_empty_body()
    {
        using var post = new FormPost(LoopbackServer.RefusedUrl(), new WebForm());
        LoopSteps.Until(rt, () => post.IsDone);

        Assert.False(string.IsNullOrEmpty(post.Error));
        // A failed FormPost gives an empty array here, where a failed WebRequest gives null.
        Assert.Empty(post.Bytes);
    }
}
