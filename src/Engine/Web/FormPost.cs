namespace Vorn.Engine;

/// <summary>
/// The legacy form request: posts a <see cref="WebForm"/> URL-encoded as soon as it is made, with no time-out, and
/// reports failure as one error text. Routines yield it to wait until it is done; dispose it afterwards (that aborts it
/// if it still runs). Needs a running game loop.
/// </summary>
public sealed class FormPost : IWaitable, IDisposable
{
    private readonly WebRequest request;

    /// <summary>Starts the POST of the form's current fields (copied now) to <paramref name="url"/>.</summary>
    public FormPost(string url, WebForm form)
    {
        request = WebRequest.PostForm(url, form);
        try { request.Send(); }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    public string Url => request.Url;

    public bool IsDone => request.IsDone;

    /// <summary>Keeps a routine waiting until the post is done.</summary>
    public bool KeepWaiting => !request.IsDone;

    /// <summary>
    /// Absent while running and on success; otherwise what went wrong: the status line of an HTTP error status
    /// ("HTTP/1.1 500 Internal Server Error"), the network failure, or "Request aborted".
    /// </summary>
    public string? Error => request.IsDone && request.Result != WebResult.Success ? request.Error : null;

    /// <summary>The reply body; empty while running or when none arrived.</summary>
    public byte[] Bytes => request.Bytes ?? [];

    /// <summary>The reply body as text (see <see cref="WebRequest.Text"/>).</summary>
    public string Text => request.Text;

    /// <summary>The HTTP status; 0 while none was received.</summary>
    public long ResponseCode => request.ResponseCode;

    public void Dispose() => request.Dispose();
}
