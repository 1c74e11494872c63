using System.Net.Http.Headers;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// One HTTP exchange (GET or POST) over the engine's shared connection pool, or the read of a local file.
/// Make it with <see cref="Get"/>, <see cref="Post(string, byte[], string)"/> or <see cref="PostForm"/>, send it once with
/// <see cref="Send"/> (the transfer runs in the background; the result lands on the main thread at the start of a frame)
/// or <see cref="SendAndWait"/> (blocks the caller), read the result, then <see cref="Dispose"/> it: releasing a request that
/// is still running aborts it.
/// </summary>
/// <remarks>
/// Addresses starting "http://" or "https://" go over the network. "file:" addresses and plain paths are local files,
/// read with GET only: "file:" and any number of slashes are taken off (so "file:////data/x" reads "/data/x"), and no
/// percent-decoding is done. Only regular files are read (not folders, named pipes or devices), up to
/// <see cref="ContentLimits.LocalFileSize"/>; response bodies are held to <see cref="ContentLimits.HttpResponseSize"/>.
/// Both limits are those of the running loop when the request is sent. The result fields change only on the thread that
/// owns the request (the main thread for <see cref="Send"/>), so reading them needs no lock.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    // The open requests of the runtime current when this one was made, which count it until it is disposed.
    private readonly OpenWebRequests? registry;
    private readonly byte[]? body;
    private readonly string? contentType;
    private List<KeyValuePair<string, string>>? requestHeaders;
    private int timeoutSeconds;
    private CancellationTokenSource? abort;
    // Taken from the running loop when the request is sent, for the transfer's thread.
    private ContentLimits limits = null!;
    // The game's directories when the request is sent: the only places a local address may read.
    private string[] localRoots = [];
    private MainThreadQueue? queue;
    // The clock of the time-out, taken from the runtime when the request is sent.
    private TimeProvider time = TimeProvider.System;
    private ITimer? timeoutTimer;
    private WebRequestOperation? operation;
    private HttpResponseHeaders? responseHeaders;
    private HttpContentHeaders? contentHeaders;
    // Set on the owner's thread before the transfer is cancelled, so the transfer can tell an abort from its time-out.
    private volatile bool aborted;
    // Set by the time-out's timer before it cancels the transfer.
    private volatile bool timedOut;
    private string? charset;
    private string? text;
    private bool disposed;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url ?? "";
        HttpMethod = method;
        this.body = body;
        this.contentType = contentType;
        registry = GameRuntime.TryCurrent?.WebRequests;
        registry?.Add(this);
    }

    /// <summary>
    /// Requests made with the current runtime and not yet disposed (0 without a runtime): a leak check for tests and
    /// diagnostics.
    /// </summary>
    public static int OpenCount => GameRuntime.TryCurrent?.WebRequests.Count ?? 0;

    /// <summary>A GET of <paramref name="url"/>; the response body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>
    /// A POST of <paramref name="body"/> declared as <paramref name="contentType"/>. An absent or empty body sends no bytes
    /// but still declares the content type.
    /// </summary>
    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        if (string.IsNullOrWhiteSpace(contentType)) throw new ArgumentException("a POST needs a content type, such as application/json", nameof(contentType));
        return new(url, HttpMethod.Post, body, contentType);
    }

    /// <summary>A POST of <paramref name="body"/> as UTF-8 bytes; absent or empty sends no bytes.</summary>
    public static WebRequest Post(string url, string? body, string contentType) =>
        Post(url, string.IsNullOrEmpty(body) ? null : Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>A POST of the form's fields, URL-encoded; the fields are copied now, so the form may change afterwards.</summary>
    public static WebRequest PostForm(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Post(url, form.Encode(), WebForm.ContentType);
    }

    /// <summary>The address, as given.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method => HttpMethod.Method;

    private HttpMethod HttpMethod { get; }

    /// <summary>
    /// Whole seconds the transfer may take from <see cref="Send"/> to the last byte of the body; 0 (the default) means no
    /// limit. Passing it fails the request as a <see cref="WebResult.ConnectionError"/> with the error "Request timeout",
    /// whatever the transfer is doing then: a sent request completes with it at the start of the next frame. Measured on the
    /// runtime's <see cref="GameRuntime.TimeProvider"/>. Set it before sending.
    /// </summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a web request's time-out is whole seconds, 0 (none) or more");
            EnsureNotSent();
            timeoutSeconds = value;
        }
    }

    /// <summary>Adds a request header; set them before sending. Content type comes from the factory, not from here.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a header needs a name", nameof(name));
        EnsureNotSent();
        (requestHeaders ??= new()).Add(new(name, value ?? ""));
    }

    /// <summary>True once <see cref="Send"/> or <see cref="SendAndWait"/> was called.</summary>
    public bool IsSent => operation is not null;

    /// <summary>True once the request finished, failed or was aborted.</summary>
    public bool IsDone => operation?.IsDone ?? false;

    public WebResult Result { get; private set; }

    /// <summary>The HTTP status of the response; 0 while none was received (network failures, local files).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// What went wrong, absent on success: the status line for HTTP error statuses ("HTTP/1.1 404 Not Found"), the
    /// transport's reason for network failures, "Request timeout" or "Request aborted".
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The response carries an HTTP error status (400 or more), whether or not its body arrived whole.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    /// <summary>
    /// The request failed without a usable response: connection or name lookup failure, time-out, broken body, a body
    /// past <see cref="ContentLimits.HttpResponseSize"/>, abort.
    /// </summary>
    public bool IsNetworkError => Result is WebResult.ConnectionError or WebResult.Aborted;

    /// <summary>The response body (also for HTTP error statuses); absent when no whole body arrived.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>
    /// The body as text, decoded with the charset the response declares (UTF-8 when it declares none or an unknown one);
    /// a leading byte-order mark is dropped and bytes that do not decode become U+FFFD. Empty when there is no body.
    /// </summary>
    public string Text => text ??= Decode(Bytes, charset);

    /// <summary>A response header's value (repeated headers joined by ", "), or absent.</summary>
    public string? GetResponseHeader(string name)
    {
        // Read as received: the parsed views would parse every value (dates and all) on first use.
        if (responseHeaders is not null && responseHeaders.NonValidated.TryGetValues(name, out var values)) return values.ToString();
        if (contentHeaders is not null && contentHeaders.NonValidated.TryGetValues(name, out values)) return values.ToString();
        return null;
    }

    /// <summary>
    /// Starts the transfer in the background and returns at once: even the connection set-up and the writing of the
    /// request happen on a pool thread, so a frame that sends many requests is not held up by them. Needs a running game
    /// loop; sends once.
    /// </summary>
    public WebRequestOperation Send()
    {
        var runtime = GameRuntime.Current;
        queue = runtime.MainThread;
        var op = Begin(runtime.TimeProvider);
        ThreadPool.UnsafeQueueUserWorkItem(static request => _ = request.RunAsync(), this, preferLocal: false);
        return op;
    }

    /// <summary>Sends and blocks the calling thread until the request is done (bounded only by <see cref="TimeoutSeconds"/>).</summary>
    public void SendAndWait()
    {
        Begin(GameRuntime.TryCurrent?.TimeProvider ?? TimeProvider.System);
        var source = abort!;
        var outcome = Task.Run(() => TransferAsync(source)).GetAwaiter().GetResult();
        Complete(outcome);
    }

    /// <summary>Stops a running transfer: the request ends now as <see cref="WebResult.Aborted"/>. Does nothing once it is done.</summary>
    public void Abort()
    {
        if (operation is null || operation.IsDone) return;
        aborted = true;
        StopTimer();
        abort!.Cancel();
        Complete(new Outcome(WebResult.Aborted, ResponseCode, "Request aborted", null, null, null, null));
    }

    /// <summary>Releases the request, aborting it if it still runs. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        registry?.Remove(this);
    }

    private WebRequestOperation Begin(TimeProvider clock)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EnsureNotSent();
        time = clock;
        abort = new CancellationTokenSource();
        var runtime = GameRuntime.TryCurrent;
        limits = runtime?.Limits ?? new ContentLimits();
        if (runtime is not null) localRoots = runtime.Directories.Roots();
        operation = new WebRequestOperation(this);
        // Started here, on the sender's thread, so the limit counts from the send even before a pool thread picks the transfer up.
        if (timeoutSeconds > 0 && IsHttpAddress(Url))
            timeoutTimer = time.CreateTimer(static r => ((WebRequest)r!).TimeOut(), this, TimeSpan.FromSeconds(timeoutSeconds), Timeout.InfiniteTimeSpan);
        return operation;
    }

    private void EnsureNotSent()
    {
        if (operation is not null) throw new InvalidOperationException($"the request to {Url} was already sent; a web request is sent once");
    }

    private async Task RunAsync()
    {
        var outcome = await TransferAsync(abort!).ConfigureAwait(false);
        queue!.Post(() => Complete(outcome));
    }

    /// <summary>Takes the transfer's outcome over, on the request's own thread; an aborted request keeps its abort.</summary>
    private void Complete(Outcome outcome)
    {
        var op = operation!;
        if (op.IsDone) return;
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        Bytes = outcome.Body;
        responseHeaders = outcome.Headers;
        contentHeaders = outcome.ContentHeaders;
        charset = outcome.Charset;
        text = null;
        op.Done();
    }

    private static string Decode(byte[]? bytes, string? charset)
    {
        if (bytes is null || bytes.Length == 0) return "";
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }
}
