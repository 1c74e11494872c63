namespace Vorn.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    /// <summary>A whole response arrived with a status below 400 (or a local file was read).</summary>
    Success = 1,
    /// <summary>No usable response: the connection or name lookup failed, the time-out passed, or the body broke off.</summary>
    ConnectionError = 2,
    /// <summary>A whole response arrived with a status of 400 or more; its body is kept.</summary>
    ProtocolError = 3,
    /// <summary>Aborted (or released) before it finished.</summary>
    Aborted = 4,
}
