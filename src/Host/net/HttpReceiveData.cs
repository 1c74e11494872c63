namespace vorn.framework;

/// <summary>The reply to a request message, reused for every send of that message. All fields start absent.</summary>
public class HttpReceiveData
{
    /// <summary>The reply body.</summary>
    public byte[]? dataBytes;

    /// <summary>The reply body decoded with the system's default text encoding (UTF-8).</summary>
    public string? receiveData;

    /// <summary>The transfer's error text; empty or absent when the exchange succeeded.</summary>
    public string? error;
}
