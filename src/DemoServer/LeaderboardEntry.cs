namespace Vorn.DemoServer;

/// <summary>One line of the leaderboard: rank from 1, the player's name and best score.</summary>
internal sealed record LeaderboardEntry(int Rank, string Name, long Score);
