using System.Collections;
using System.Globalization;
using Vorn.Engine;

namespace vorn.framework;

/// <summary>
/// The host's channel to the game server: GET, JSON POST and raw-bytes POST exchanges, each run as its own routine on the
/// host component given to <see cref="StartHttpEngine"/>, watched by a wall-clock time-out, and ended by exactly one
/// callback (success flag, body or error key, message tag, status code). No queue, no retry, no ordering: callbacks arrive
/// in the order the exchanges finish. Main thread only.
/// </summary>
/// <remarks>
/// Error keys: "is_http_error" (status 400 or more), "is_network_error" (no usable response), "is_http_request_time_out"
/// (the watch's limit passed first; status 0). Warning lines are finished texts, logged without reinterpreting braces.
/// A request made while no live, active host component is set is refused with one error line and no callback, and so
/// is one whose address is not "http://" or "https://": the engine would read any other address as a local file, and
/// scripts reach the game's files only through the file store.
/// </remarks>
public partial class HttpRequest
{
    private const string HttpErrorKey = "is_http_error";
    private const string NetworkErrorKey = "is_network_error";
    private const string TimeOutKey = "is_http_request_time_out";

    /// <summary>Largest time-out in whole seconds whose milliseconds still fit the watch's 32-bit limit.</summary>
    private const int MaxTimeoutSeconds = int.MaxValue / 1000;

    /// <summary>
    /// The base address used when <see cref="StartHttpEngine"/> is given none: a setting of the game. The Player sets it to
    /// the game's server (its own embedded one by default) before the first scene starts.
    /// </summary>
    public string defaultServerUrl = "http://127.0.0.1:8080/HollinHttpServer";

    private string _serverUrl = "";

    /// <summary>Free for the scripts to read and write; the engine never reads it. Default 1.</summary>
    public int vcd = 1;

    private ScriptComponent? mRequestObj;

    // Exchanges started and not yet over, so the host's shutdown can end them and drop their callbacks.
    private readonly HashSet<Exchange> inFlight = new();

    // The shared instance is the host context's; tests make their own to see the state before start-up.
    internal HttpRequest() { }

    /// <summary>The shared engine: the current host context's, which lives as long as the context.</summary>
    public static HttpRequest Inst => HostContext.Current.Http;

    /// <summary>Exchanges started and not yet over.</summary>
    internal int InFlightCount => inFlight.Count;

    /// <summary>
    /// One exchange's callback, held here rather than in the routine's closure so the host's shutdown can drop it (it may
    /// be a Lua function) while the routine is stopped.
    /// </summary>
    private sealed class Exchange
    {
        public Delegate? Callback;
        public Routine? Routine;
    }

    /// <summary>The base address in use: empty before <see cref="StartHttpEngine"/>. Request addresses are not built from it.</summary>
    public string ServerUrl => _serverUrl;

    private static string TypeName => typeof(HttpRequest).FullName!;

    /// <summary>
    /// Sets the component that runs every request routine and the base address (absent or empty: <see cref="defaultServerUrl"/>).
    /// Without a live component it logs an info line and changes nothing. May be called again to change either.
    /// </summary>
    public void StartHttpEngine(ScriptComponent? obj, string? serverUrl)
    {
        if (!EngineObject.IsAlive(obj))
        {
            Log.LogInfo(" Http Engine 启动失败 需要首先设置 mRequestObj ");
            return;
        }
        _serverUrl = string.IsNullOrEmpty(serverUrl) ? defaultServerUrl : serverUrl;
        mRequestObj = obj;
    }

    /// <summary>
    /// Starts a GET (<paramref name="type"/> "GET"; <paramref name="args"/> is ignored) or a POST of <paramref name="args"/> as
    /// "application/json" (<paramref name="type"/> "POST", exact case) to <paramref name="url"/>, used unchanged. The request is
    /// sent before this returns. <paramref name="timeout"/> is in seconds, cut to whole seconds: below 1 (0.5, 0, negative, NaN)
    /// means the request has no limit of its own and the watch times out at its first poll unless the reply is already there.
    /// Any other method text logs "当前Type没有类型" and the text as a console error, and nothing is sent.
    /// </summary>
    public void SendMsg(string? url, string? messageTag, string? args, string? type, float timeout, Action<bool, string, string?, long>? backCallBack)
    {
        if (type == "POST") StartExchange(e => messagePostSend(url, messageTag, args, timeout, e), backCallBack, url, messageTag);
        else if (type == "GET") StartExchange(e => messageGetSend(url, messageTag, timeout, e), backCallBack, url, messageTag);
        else EngineLog.Error("当前Type没有类型" + type);
    }

    /// <summary>
    /// Starts a POST of <paramref name="args"/> as "application/octet-stream" (<paramref name="type"/> must be "POST"); the
    /// callback gets the reply bytes on success and absent on failure. Time-out as for <see cref="SendMsg"/>.
    /// </summary>
    public void SendMsg2(string? url, string? messageTag, byte[]? args, string? type, float timeout, Action<bool, byte[]?, string?, long>? backCallBack)
    {
        if (type == "POST") StartExchange(e => messagePostSend2(url, messageTag, args, timeout, e), backCallBack, url, messageTag);
        else EngineLog.Error("当前Type没有类型" + type);
    }

    /// <summary>
    /// Ends every exchange in flight for the host's shutdown: each routine is stopped (its request released, which aborts
    /// the transfer) and its callback dropped without being called.
    /// </summary>
    internal void Shutdown()
    {
        var running = inFlight.ToArray();
        inFlight.Clear();
        foreach (var exchange in running)
        {
            exchange.Callback = null;
            exchange.Routine?.Stop();
        }
    }

    private void StartExchange(Func<Exchange, IEnumerator> body, Delegate? callback, string? url, string? messageTag)
    {
        if (!string.IsNullOrEmpty(url) && !LocalAddressReader.IsHttpAddress(url))
        {
            Log.LogError(TypeName + " refused the request to " + url + " (tag " + messageTag + "): only http:// and https:// addresses are sent; the game's files are read through the file store");
            return;
        }
        var exchange = new Exchange { Callback = callback };
        inFlight.Add(exchange);
        var routine = Start(Tracked(exchange, body(exchange)), url, messageTag);
        if (routine is null || routine.IsDone) inFlight.Remove(exchange);
        else exchange.Routine = routine;
    }

    // Leaves the in-flight list on every way out: done, failed or stopped.
    private IEnumerator Tracked(Exchange exchange, IEnumerator body)
    {
        try
        {
            while (body.MoveNext()) yield return body.Current;
        }
        finally
        {
            inFlight.Remove(exchange);
            exchange.Callback = null;
            (body as IDisposable)?.Dispose();
        }
    }

    /// <summary>Starts <paramref name="routine"/> on the host component, or refuses it with one error line when there is none to run it.</summary>
    private Routine? Start(IEnumerator routine, string? url, string? messageTag)
    {
        var host = mRequestObj;
        string? problem = !EngineObject.IsAlive(host) ? (host is null ? "no host component is set" : "its host component was destroyed")
            : !host!.IsActiveAndEnabled ? $"its host component on \"{host.Name}\" is inactive or disabled"
            : null;
        if (problem is not null)
        {
            Log.LogError(TypeName + " refused the request to " + url + " (tag " + messageTag + "): " + problem + "; call StartHttpEngine with an active component first");
            return null;
        }
        return host!.StartRoutine(routine);
    }

    private IEnumerator messageGetSend(string? url, string? messageTag, float timeout, Exchange exchange)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var request = WebRequest.Get(url);
        try
        {
            var watch = SendWatched(request, timeout);
            yield return watch;
            var backCallBack = (Action<bool, string, string?, long>?)exchange.Callback;
            if (watch.isTimeout)
            {
                Warn(TypeName + " GET 请求超时 " + messageTag);
                backCallBack?.Invoke(false, TimeOutKey, messageTag, 0);
            }
            else httpCallBack(request, messageTag, backCallBack);
        }
        finally { request.Dispose(); }
    }

    private IEnumerator messagePostSend(string? url, string? messageTag, string? args, float timeout, Exchange exchange)
    {
        var request = WebRequest.Post(url ?? "", args, "application/json");
        try
        {
            var watch = SendWatched(request, timeout);
            yield return watch;
            var backCallBack = (Action<bool, string, string?, long>?)exchange.Callback;
            if (watch.isTimeout)
            {
                Warn(TypeName + " POST 请求超时 " + messageTag);
                backCallBack?.Invoke(false, TimeOutKey, messageTag, 0);
            }
            else httpPostCallBack(request, messageTag, backCallBack);
        }
        finally { request.Dispose(); }
    }

    private IEnumerator messagePostSend2(string? url, string? messageTag, byte[]? data, float timeout, Exchange exchange)
    {
        var request = WebRequest.Post(url ?? "", data, "application/octet-stream");
        try
        {
            var watch = SendWatched(request, timeout);
            yield return watch;
            var backCallBack = (Action<bool, byte[]?, string?, long>?)exchange.Callback;
            if (watch.isTimeout)
            {
                Warn(TypeName + " POST 请求超时 " + messageTag);
                backCallBack?.Invoke(false, null, messageTag, 0);
            }
            else httpCallBack2(request, messageTag, backCallBack);
        }
        finally { request.Dispose(); }
    }

    /// <summary>Sends with the request's own time-out of t whole seconds and returns a watch of t × 1000 ms over it.</summary>
    private static TimeoutAsyncOperation SendWatched(WebRequest request, float timeout)
    {
        int seconds = WholeSeconds(timeout);
        request.TimeoutSeconds = seconds;
        return new TimeoutAsyncOperation(request.Send(), seconds * 1000);
    }

    /// <summary>Truncates toward zero; what is not a positive finite number becomes 0, what is too large is capped.</summary>
    internal static int WholeSeconds(float timeout)
    {
        if (float.IsNaN(timeout) || timeout <= 0f) return 0;
        return timeout >= MaxTimeoutSeconds ? MaxTimeoutSeconds : (int)timeout;
    }

    private void httpCallBack(WebRequest request, string? messageTag, Action<bool, string, string?, long>? backCallBack)
    {
        var key = ErrorKey(request);
        if (key is null)
        {
            backCallBack?.Invoke(true, request.Text, messageTag, request.ResponseCode);
            return;
        }
        WarnFailed(request);
        backCallBack?.Invoke(false, key, messageTag, request.ResponseCode);
    }

    private void httpPostCallBack(WebRequest request, string? messageTag, Action<bool, string, string?, long>? backCallBack) =>
        httpCallBack(request, messageTag, backCallBack);

    private void httpCallBack2(WebRequest request, string? messageTag, Action<bool, byte[]?, string?, long>? backCallBack)
    {
        if (ErrorKey(request) is null)
        {
            backCallBack?.Invoke(true, request.Bytes ?? [], messageTag, request.ResponseCode);
            return;
        }
        WarnFailed(request);
        backCallBack?.Invoke(false, null, messageTag, request.ResponseCode);
    }

    /// <summary>The HTTP status test comes first: a 500 whose body broke off is an HTTP error.</summary>
    private static string? ErrorKey(WebRequest request) =>
        request.IsHttpError ? HttpErrorKey : request.IsNetworkError ? NetworkErrorKey : null;

    private static void WarnFailed(WebRequest request) =>
        Warn(TypeName + " 发生错误 " + request.Error + " ; code : " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));

    // The object form logs the text as it stands; the format form would read braces in a tag or an error as placeholders.
    private static void Warn(string line) => Log.LogWarn((object)line);
}
