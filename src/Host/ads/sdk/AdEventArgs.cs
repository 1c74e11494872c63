namespace vorn.ads;

/// <summary>What a rewarded video event carries: always the placement, and for some events a reason or the reward.</summary>
public sealed class AdEventArgs(string placementId, string? message = null, string? rewardName = null, int rewardAmount = 0) : EventArgs
{
    public string PlacementId { get; } = placementId;

    /// <summary>Why a load or a play failed; absent for other events.</summary>
    public string? Message { get; } = message;

    /// <summary>The reward of a reward event; absent for other events.</summary>
    public string? RewardName { get; } = rewardName;

    public int RewardAmount { get; } = rewardAmount;
}
