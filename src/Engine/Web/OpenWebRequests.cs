namespace Vorn.Engine;

/// <summary>
/// The web requests made with one runtime current and not yet disposed: the count behind <see cref="WebRequest.OpenCount"/>,
/// and what the runtime aborts when it is disposed.
/// </summary>
/// <remarks>Requests are disposed on whatever thread owns them, hence the lock.</remarks>
internal sealed class OpenWebRequests : IDisposable
{
    private readonly HashSet<WebRequest> open = new(ReferenceEqualityComparer.Instance);

    public int Count
    {
        get { lock (open) return open.Count; }
    }

    public void Add(WebRequest request)
    {
        lock (open) open.Add(request);
    }

    public void Remove(WebRequest request)
    {
        lock (open) open.Remove(request);
    }

    /// <summary>Aborts the requests still running; their owners still dispose them.</summary>
    public void Dispose()
    {
        WebRequest[] running;
        lock (open) running = open.ToArray();
        foreach (var r in running) r.Abort();
    }
}
