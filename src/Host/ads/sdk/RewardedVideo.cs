namespace vorn.ads;

/// <summary>The plain rewarded video service; here it only reports where a placement stands.</summary>
public sealed class RewardedVideo
{
    private readonly AutoRewardedVideo auto;

    internal RewardedVideo(AutoRewardedVideo auto) => this.auto = auto;

    /// <summary>"ready", "loading", "showing", "failed", "idle", or "unknown placement" for one never registered. Any thread.</summary>
    public string GetStatus(string placementId) => auto.Status(placementId);
}
