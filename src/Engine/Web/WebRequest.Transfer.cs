using System.Net.Http.Headers;

namespace Vorn.Engine;

public sealed partial class WebRequest
{
    /// <summary>
    /// One client for the whole process, so connections are pooled and reused across requests. Its own time-out is off:
    /// each request carries its own.
    /// </summary>
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        // Recycled now and then so a changed DNS answer is picked up by long runs.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // The engine keeps no per-user state; the game server sees only what the scripts send.
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private const long FirstBuffer = 1024 * 1024;

    /// <summary>What a transfer produced, handed from the background to the request's own thread in one piece.</summary>
    private sealed record Outcome(WebResult Result, long Code, string? Error, byte[]? Body, HttpResponseHeaders? Headers, HttpContentHeaders? ContentHeaders, string? Charset);

    /// <summary>Runs the whole transfer; never throws: every failure becomes an outcome.</summary>
    private Task<Outcome> TransferAsync(CancellationTokenSource source)
    {
        if (IsHttpAddress(Url)) return TransferHttpAsync(source);
        // File reads block, so they run on a pool thread rather than on the caller's.
        return Task.Run(ReadFile, CancellationToken.None);
    }

    private static bool IsHttpAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <remarks>
    /// One cancellation source serves both the abort and the time-out (its timer, started by the send);
    /// <see cref="aborted"/>, set before an abort cancels it, tells the two apart.
    /// </remarks>
    private async Task<Outcome> TransferHttpAsync(CancellationTokenSource source)
    {
        long code = 0;
        HttpResponseHeaders? headers = null;
        HttpContentHeaders? contentHeaders = null;
        string? charset = null;
        var token = source.Token;
        HttpRequestMessage? message = null;
        try
        {
            message = new HttpRequestMessage(HttpMethod, Url);
            if (contentType is not null)
            {
                message.Content = new ByteArrayContent(body ?? []);
                if (MediaTypeHeaderValue.TryParse(contentType, out var type)) message.Content.Headers.ContentType = type;
                else message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            if (requestHeaders is not null)
                foreach (var (name, value) in requestHeaders)
                    if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);

            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            // The header collections stay readable once the response is disposed; only its body stream goes.
            headers = response.Headers;
            contentHeaders = response.Content.Headers;
            charset = contentHeaders.ContentType?.CharSet;
            Received(new Outcome(WebResult.ConnectionError, code, TimeoutError, null, headers, contentHeaders, charset));
            long max = limits.HttpResponseSize;
            var declared = contentHeaders.ContentLength;
            if (declared > max)
                return new Outcome(WebResult.ConnectionError, code, $"Response from {Url} declares {ContentLimits.Bytes(declared.Value)}, more than the HTTP response limit of {ContentLimits.Bytes(max)}", null, headers, contentHeaders, charset);
            byte[]? bytes;
            using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                // The declared length sizes the first buffer only up to a point: a peer that declares much and sends little holds little.
                bytes = await BoundedRead.ReadAsync(stream, Math.Min(declared ?? 0, FirstBuffer), max, token).ConfigureAwait(false);
            if (bytes is null)
                return new Outcome(WebResult.ConnectionError, code, $"Response from {Url} is more than the HTTP response limit of {ContentLimits.Bytes(max)}", null, headers, contentHeaders, charset);
            if (code >= 400)
            {
                var line = $"HTTP/{response.Version} {code}";
                if (!string.IsNullOrEmpty(response.ReasonPhrase)) line += " " + response.ReasonPhrase;
                return new Outcome(WebResult.ProtocolError, code, line, bytes, headers, contentHeaders, charset);
            }
            return new Outcome(WebResult.Success, code, null, bytes, headers, contentHeaders, charset);
        }
        catch (OperationCanceledException) when (aborted)
        {
            return new Outcome(WebResult.Aborted, code, "Request aborted", null, headers, contentHeaders, charset);
        }
        catch (OperationCanceledException) when (timedOut || token.IsCancellationRequested)
        {
            return new Outcome(WebResult.ConnectionError, code, TimeoutError, null, headers, contentHeaders, charset);
        }
        catch (Exception e)
        {
            // A connection refused, a failed name lookup, a reset mid-body, a malformed address: no usable response.
            return new Outcome(WebResult.ConnectionError, code, Reason(e), null, headers, contentHeaders, charset);
        }
        finally
        {
            message?.Dispose();
            // Stops the time-out's timer, so a finished request does not keep one waiting.
            StopTimer();
        }
    }

    private const string TimeoutError = "Request timeout";

    // What the time-out reports if it passes now: the status and headers received so far. Swapped whole, across threads.
    private Outcome? timeoutOutcome;

    private void Received(Outcome ifTimedOut) => Volatile.Write(ref timeoutOutcome, ifTimedOut);

    /// <summary>
    /// The time-out's timer (any thread): cancels the transfer and, for a request sent to the main thread, hands the time-out
    /// over at once, so it lands at the start of the next frame rather than whenever the transfer notices the cancellation.
    /// </summary>
    private void TimeOut()
    {
        if (aborted) return;
        timedOut = true;
        abort!.Cancel();
        var outcome = Volatile.Read(ref timeoutOutcome) ?? new Outcome(WebResult.ConnectionError, 0, TimeoutError, null, null, null, null);
        queue?.Post(() => Complete(outcome));
    }

    private void StopTimer() => Interlocked.Exchange(ref timeoutTimer, null)?.Dispose();

    private Outcome ReadFile()
    {
        if (HttpMethod != HttpMethod.Get) return Failed($"{Url}: a local file can only be read with GET");
        var path = LocalPath(Url);
        if (path.Length == 0) return Failed("no address given");
        try
        {
            // Scripts send requests too: a local address reads the game's own folders, never the rest of the machine.
            if (!LocalFiles.IsInside(path, localRoots))
                return Failed($"Cannot read {path}: only files in the game's data, streaming and application folders can be read");
            // Only regular files: a named pipe or a device would block the read or never end, and no time-out covers it.
            return new Outcome(WebResult.Success, 0, null, BoundedRead.RegularFile(path, limits.LocalFileSize, "local file"), null, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failed($"Cannot read {path}: {e.Message}");
        }

        static Outcome Failed(string error) => new(WebResult.ConnectionError, 0, error, null, null, null, null);
    }

    /// <summary>The file path of a "file:" address (any number of slashes after the scheme) or of a plain path.</summary>
    private static string LocalPath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url["file:".Length..].TrimStart('/');
        if (rest.Length == 0) return "";
        // "file:///C:/x" names a drive on Windows; everywhere else the path is absolute from the root.
        bool drive = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]);
        return drive ? rest : "/" + rest;
    }

    private static string Reason(Exception e)
    {
        // The transport wraps socket failures; the outer message names the host and port, the inner the cause.
        var message = e.Message;
        if (e.InnerException is { } inner && !message.Contains(inner.Message, StringComparison.Ordinal)) message += ": " + inner.Message;
        return message;
    }
}
