namespace Vorn.TestSupport.Loopback;

/// <summary>A request as the loopback server read it off the socket.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}
