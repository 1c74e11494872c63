namespace vorn.ads;

/// <summary>Receives the outcome of <see cref="AdSdk.Init"/>, on one of the SDK's worker threads.</summary>
public interface IInitListener
{
    void OnInitSuccess();

    /// <summary><paramref name="message"/> says why: "timeout", "network error: ...", "http 500", "malformed reply", or the network's refusal.</summary>
    void OnInitFail(string message);
}
