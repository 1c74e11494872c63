namespace Vorn.DemoServer;

/// <summary>A fault the demo ad network can be told to answer one of its steps with.</summary>
public enum AdFault
{
    /// <summary>Status 500 with a JSON error body.</summary>
    ServerError,
    /// <summary>Status 200 with a body that is not JSON.</summary>
    MalformedJson,
}
