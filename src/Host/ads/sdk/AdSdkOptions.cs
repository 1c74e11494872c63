namespace vorn.ads;

/// <summary>How an <see cref="AdSdk"/> reaches its network.</summary>
public sealed record AdSdkOptions
{
    /// <summary>Base address of the ad network's endpoints, for example "http://127.0.0.1:8080/HollinHttpServer/ads".</summary>
    public required string ServerUrl { get; init; }

    /// <summary>This installation's id, 1 to 64 characters, the same across runs so the network remembers its consent.</summary>
    public required string DeviceId { get; init; }

    /// <summary>Longest an exchange may take before it fails with "timeout". Default 10 s.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Wait before a failed load of an auto-loaded placement is tried again. Default 30 s.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock of time-outs and retries. Default the system's.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
