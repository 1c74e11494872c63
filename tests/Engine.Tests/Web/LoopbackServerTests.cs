using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine.Tests.Web;

/// <summary>The tests' loopback server itself: a connection whose handler never ends stays open until the server goes.</summary>
public sealed class LoopbackServerTests
{
    [Fact]
    public void A_connection_nobody_else_holds_stays_open_through_collections_until_the_server_is_disposed()
    {
        var silent = new LoopbackServer((_, _) => new TaskCompletionSource().Task);
        var clients = new List<TcpClient>();
        try
        {
            // Two, so the first is no longer the one the accepting loop last saw.
            for (int i = 0; i < 2; i++)
            {
                var client = new TcpClient();
                client.Connect("127.0.0.1", silent.Port);
                clients.Add(client);
                client.GetStream().Write(Encoding.ASCII.GetBytes($"POST /{i} HTTP/1.1\r\nHost: here\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n"));
                Assert.True(SpinWait.SpinUntil(() => silent.Requests.Count == i + 1, TimeSpan.FromSeconds(30)));
            }
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // Readable now would mean closed or reset: the server sends nothing on its own.
            Assert.False(clients[0].Client.Poll(0, SelectMode.SelectRead));
        }
        finally { silent.Dispose(); }

        // Disposed, the server closes what it still held.
        var stream = clients[0].GetStream();
        stream.ReadTimeout = 30_000;
        try { Assert.Equal(0, stream.Read(new byte[1])); }
        catch (IOException) { }
        foreach (var c in clients) c.Dispose();
    }
}
