namespace vorn.framework;

public partial class HttpRequest
{
    /// <summary>Same as <see cref="StartCor"/>.</summary>
    public void SendHttpMessage(HttpRequestMessage? msg) => StartCor(msg);

    /// <summary>
    /// Starts the message's send routine on the host component: a form POST to <see cref="ServerUrl"/> + "/" +
    /// <see cref="HttpRequestMessage.messageKey"/>. Refused with one error line when there is no active host component.
    /// </summary>
    public void StartCor(HttpRequestMessage? msg)
    {
        if (msg is null)
        {
            Log.LogError(TypeName + " StartCor needs a request message, not an absent one");
            return;
        }
        var routine = Start(msg.Send(), ServerUrl + "/" + msg.messageKey, msg.GetType().FullName);
        if (routine is not null) msg.Track(routine);
    }

    /// <summary>Stops the message's running send routines, if any; their replies are never handled, their requests are released.</summary>
    public void StopCor(HttpRequestMessage? msg) => msg?.StopSends();
}
