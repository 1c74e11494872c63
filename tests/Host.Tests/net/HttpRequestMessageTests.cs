/*
 * Exercises form messages built on HttpRequestMessage, from the registration of their fields to
 * the reply they get back from a loopback server. ScoreMessage declares fields of several types
 * and logs each reply it receives. Started points the shared HttpRequest.Inst at a server and
 * fills in a message, the test sends it, and AwaitReplies steps the frame loop until the replies
 * are in and the request is released. The fixture has to exist before anything else here, because
 * the host component and the requests live in its runtime.
 */
using System.Text;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;
using HttpRequestMessage = vorn.framework.HttpRequestMessage;

namespace Vorn.Host.Tests.Net;

public sealed class HttpRequestMessageTests : IDisposable
{
    private readonly HostFixture f = new();
    private readonly Host host;
    /// <summary>
    /// A static count, so the tests compare with this starting level and not with zero. Field
    /// initialisers run in order before the constructor body, so it is read after the fixture is
    /// made and before any request is sent.
    /// </summary>
    private readonly int openBefore = WebRequest.OpenCount;

    /// <summary>
    /// Has no behaviour of its own: it is the component whose life the requests depend on.
    /// </summary>
    private sealed class Host : ScriptComponent { }

    public HttpRequestMessageTests() => host = new SceneObject("Boot").AddComponent<Host>();

    public void Dispose() => f.Dispose();

    private GameRuntime rt => f.Runtime;

    private MemoryLogSink log => f.Log;

    /// <summary>
    /// A direct child of the field base, one of the two registration must accept. Read and Write
    /// return the index unchanged, as they take up no bytes; the form is built from Value instead.
    /// </summary>
    public sealed class TextData : NetDataBase
    {
        public override int Read(byte[] source, int startIndex) => startIndex;
        public override int Write(byte[] source, int startIndex) => startIndex;
    }

    /// <summary>
    /// Left unsealed so that SmallNumberData can derive from it and stand one level too deep.
    /// </summary>
    public class NumberData : NetDataBase
    {
        public override int Read(byte[] source, int startIndex) => startIndex;
        public override int Write(byte[] source, int startIndex) => startIndex;
    }

    /// <summary>A grandchild of the field base: not a field kind of its own.</summary>
    public sealed class SmallNumberData : NumberData { }

    /// <summary>A message with the field kinds registration must tell apart, and a reply log.</summary>
    private sealed class ScoreMessage : HttpRequestMessage
    {
        /// <summary>
        /// Nothing in this class assigns name, score or shared, yet they are set once a message has
        /// been constructed: registration creates the objects itself. Fields it passes over stay
        /// null.
        /// </summary>
        public TextData? name;
        public NetDataBase? plainBase;
        public SmallNumberData? grandchild;
        public NumberData? score;
        /// <summary>
        /// Static fields are registered as well, so each message's form also carries this one,
        /// which belongs to the class and not to the message.
        /// </summary>
        public static TextData? shared;
        public string? notData;
        public readonly List<(byte[]? Bytes, string? Text, string? Error, bool Success)> replies = new();
        public Action? onReply;

        public ScoreMessage(string key) => messageKey = key;

        /// <summary>
        /// The reply is logged before onReply runs, so a handler that throws still leaves its reply
        /// counted, and AwaitReplies can see it.
        /// </summary>
        public override void ReceiveFromServer(HttpReceiveData data)
        {
            replies.Add((data.dataBytes, data.receiveData, data.error, isSuccess(data)));
            onReply?.Invoke();
        }
    }

    [Fact]
    public void Only_public_fields_typed_with_a_direct_child_of_the_field_base_are_registered_under_their_names()
    {
        var msg = new ScoreMessage("score");

        Assert.Equal("name", msg.name!.dataName);
        Assert.Equal("score", msg.score!.dataName);
        Assert.Equal("shared", ScoreMessage.shared!.dataName);
        Assert.Null(msg.plainBase);
        Assert.Null(msg.grandchild);
        // Value takes a text, a number or null. Null still gives an entry with an empty value
        // ("shared="), so the field is not dropped from the form.
        msg.name.Value = "ann";
        msg.score.Value = 12.5;
        ScoreMessage.shared.Value = null;
        var form = msg.GetFrom();
        Assert.Equal(["name=ann", "score=12.5", "shared="], form.Fields.Select(f => f.Key + "=" + f.Value));
    }

    /// <summary>
    /// Sends nothing yet. The message it returns would go out as
    /// "name=ann&amp;score=7&amp;shared=", and the caller decides how and when to send it.
    /// </summary>
    private ScoreMessage Started(LoopbackServer server, string serverUrl, string key)
    {
        HttpRequest.Inst.StartHttpEngine(host, serverUrl);
        var msg = new ScoreMessage(key);
        msg.name!.Value = "ann";
        msg.score!.Value = 7;
        return msg;
    }

    /// <summary>
    /// Steps on for 30 frames after the expected count is reached, so that a reply handed over
    /// twice would show up, then checks that the request has been released.
    /// </summary>
    private void AwaitReplies(ScoreMessage msg, int count)
    {
        LoopSteps.Until(rt, () => msg.replies.Count >= count);
        for (int i = 0; i < 30; i++) rt.Step();
        Assert.Equal(count, msg.replies.Count);
        Assert.Equal(openBefore, WebRequest.OpenCount);
    }

    [Fact]
    public void Each_send_posts_every_field_once_as_a_form_and_hands_the_reply_over()
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var msg = Started(server, server.Url("/api"), "score");

        HttpRequest.Inst.SendHttpMessage(msg);
        AwaitReplies(msg, 1);
        // The same message goes out again with one value changed, this time through StartCor. The
        // form must be built anew for each send, or the second body would still say 7.
        msg.score!.Value = 9;
        HttpRequest.Inst.StartCor(msg);
        AwaitReplies(msg, 2);

        Assert.Equal(["name=ann&score=7&shared=", "name=ann&score=9&shared="], server.Requests.Select(q => Encoding.ASCII.GetString(q.Body)));
        Assert.All(server.Requests, q => Assert.Equal(("POST", "/api/score", WebForm.ContentType), (q.Method, q.Path, q.Header("Content-Type"))));
        Assert.All(msg.replies, r => Assert.Equal(("ok", true), (r.Text, r.Success)));
        Assert.Equal(2, log.Messages(LogLevel.Info).Count(m => m == typeof(ScoreMessage).FullName + " 接收到消息 "));
    }

    /// <summary>
    /// The slash is added whatever stands on either side: "/api/" and "score" give "/api//score",
    /// and an empty key leaves "/api/".
    /// </summary>
    [Theory]
    [InlineData("/api/", "score", "/api//score")]
    [InlineData("/api", "", "/api/")]
    public void The_address_is_server_url_slash_key_joined_without_checks(string basePath, string key, string path)
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var msg = Started(server, server.Url(basePath), key);
        HttpRequest.Inst.StartCor(msg);
        AwaitReplies(msg, 1);

        Assert.Equal(path, Assert.Single(server.Requests).Path);
    }

    /// <summary>
    /// The comparison is exact, so "OK" and "ok " fail. An error text outweighs a good body, while
    /// an empty error text counts as none.
    /// </summary>
    [Theory]
    [InlineData("ok", null, true)]
    [InlineData("ok", "", true)]
    [InlineData("OK", null, false)]
    [InlineData("ok ", null, false)]
    [InlineData("ok", "HTTP/1.1 500 Status", false)]
    [InlineData(null, null, false)]
    public void Success_means_no_error_and_a_body_of_exactly_ok(string? body, string? error, bool success)
    {
        var msg = new ScoreMessage("x");
        Assert.Equal(success, msg.isSuccess(new HttpReceiveData { receiveData = body, error = error }));
        Assert.False(msg.isSuccess(null));
    }

    [Fact]
    public void A_failed_send_records_the_error_and_keeps_the_previous_reply_body()
    {
        // The server's lambda captures this variable, so changing it below changes what the next
        // request is answered.
        int status = 200;
        using var server = new LoopbackServer((_, r) => r.Send(status, status == 200 ? "first" : "ignored"));
        var msg = Started(server, server.Url("/api"), "score");
        HttpRequest.Inst.StartCor(msg);
        AwaitReplies(msg, 1);

        status = 503;
        HttpRequest.Inst.StartCor(msg);
        AwaitReplies(msg, 2);

        var failed = msg.replies[1];
        Assert.Equal("HTTP/1.1 503 Status", failed.Error);
        // The failed reply's own body, "ignored", is dropped and the text and bytes of the first
        // reply remain. A handler must therefore look at the error or isSuccess before using the
        // body.
        Assert.Equal("first", failed.Text);
        Assert.Equal("first"u8.ToArray(), failed.Bytes);
        Assert.False(failed.Success);
        Assert.Equal(typeof(ScoreMessage).FullName + " 发生错误 HTTP/1.1 503 Status", Assert.Single(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_stopped_send_never_hands_its_reply_over_and_releases_its_request()
    {
        // Holds the answer back until the send has been stopped, so the reply is sure to come too
        // late.
        var answer = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, r) => { await answer.Task; await r.Send(200, "ok"); });
        var msg = Started(server, server.Url("/api"), "score");
        HttpRequest.Inst.StartCor(msg);
        LoopSteps.Until(rt, () => server.Requests.Count == 1);

        HttpRequest.Inst.StopCor(msg);
        // Checked before any frame is stepped: StopCor itself must release the request.
        Assert.Equal(openBefore, WebRequest.OpenCount);
        answer.SetResult();
        for (int i = 0; i < 50; i++) rt.Step();
        Assert.Empty(msg.replies);
    }

    [Fact]
    public void A_reply_handler_that_throws_still_releases_the_request()
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var msg = Started(server, server.Url("/api"), "score");
        // The reply is already in the log when this throws, so AwaitReplies still reaches its
        // count, and its check of the open requests proves the release.
        msg.onReply = () => throw new InvalidOperationException("handler failed");
        HttpRequest.Inst.StartCor(msg);
        AwaitReplies(msg, 1);

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("handler failed"));
    }

    [Fact]
    public void A_message_sent_without_a_host_is_refused_with_one_error_line()
    {
        using var server = new LoopbackServer((_, r) => r.Send(200, "ok"));
        var msg = Started(server, server.Url("/api"), "score");
        // Disabled after StartHttpEngine accepted it, so the host's state has to be looked at when
        // the message is sent, not just at the start.
        host.Enabled = false;
        HttpRequest.Inst.StartCor(msg);
        for (int i = 0; i < 30; i++) rt.Step();

        Assert.Empty(msg.replies);
        Assert.Empty(server.Requests);
        Assert.StartsWith("vorn.framework.HttpRequest refused the request to " + server.Url("/api/score"), Assert.Single(log.Messages(LogLevel.Error)));
    }
}
