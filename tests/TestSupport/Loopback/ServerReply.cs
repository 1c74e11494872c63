using System.Net.Sockets;
using System.Text;

namespace Vorn.TestSupport.Loopback;

/// <summary>What the loopback server's handler writes back on one connection: a proper answer, a broken one, or nothing.</summary>
public sealed class ServerReply(Socket socket, NetworkStream stream, CancellationToken stopping)
{
    /// <summary>A whole response; the connection closes after it.</summary>
    public async Task Send(int status, byte[] body, string contentType = "text/plain; charset=utf-8", string reason = "Status")
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping);
        await stream.WriteAsync(body, stopping);
        await stream.FlushAsync(stopping);
    }

    public Task Send(int status, string body, string reason = "Status") => Send(status, Encoding.UTF8.GetBytes(body), reason: reason);

    /// <summary>Declares <paramref name="declaredLength"/> body bytes, sends <paramref name="partial"/>, then resets the connection.</summary>
    public async Task SendPartThenReset(int status, int declaredLength, byte[] partial)
    {
        var head = $"HTTP/1.1 {status} Status\r\nContent-Type: text/plain\r\nContent-Length: {declaredLength}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping);
        await stream.WriteAsync(partial, stopping);
        await stream.FlushAsync(stopping);
        // Closing with a zero linger time sends RST instead of FIN: the client sees a reset, not a short body.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
    }

    /// <summary>Never answers: holds the connection open until the server is disposed.</summary>
    public async Task Hang()
    {
        try { await Task.Delay(Timeout.Infinite, stopping); }
        catch (OperationCanceledException) { }
    }
}
