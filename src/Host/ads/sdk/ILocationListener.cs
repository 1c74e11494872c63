namespace vorn.ads;

/// <summary>Receives the answer of <see cref="AdSdk.GetUserLocation"/>, on one of the SDK's worker threads.</summary>
public interface ILocationListener
{
    /// <summary><see cref="AdLocation.Unknown"/> when the network could not be asked.</summary>
    void OnLocation(AdLocation location);
}
