namespace Vorn.DemoServer;

/// <summary>
/// The answer to a daily-reward claim.
/// </summary>
/// <param name="Claimed">False when today's reward was already taken; then <paramref name="Item"/> and <paramref name="Count"/> name the reward taken today.</param>
/// <param name="Streak">Consecutive days claimed, today included (1 to any).</param>
/// <param name="Day">Place of today's reward in the weekly cycle, 1 to 7.</param>
/// <param name="Item">The reward's item.</param>
/// <param name="Count">How many of the item.</param>
/// <param name="NextClaimSeconds">Whole seconds until the next reward can be claimed (the next midnight, UTC).</param>
internal sealed record DailyClaim(bool Claimed, int Streak, int Day, string Item, int Count, long NextClaimSeconds);
