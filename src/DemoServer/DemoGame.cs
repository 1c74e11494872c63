namespace Vorn.DemoServer;

/// <summary>
/// The demo server's game state, in memory for the life of the server: each player's daily-reward streak and the
/// leaderboard of best scores. Safe to use from the server's many threads at once.
/// </summary>
internal sealed class DemoGame(TimeProvider clock)
{
    /// <summary>Distinct names the leaderboard keeps; new names beyond it are turned away, so a loop of posts cannot exhaust memory.</summary>
    internal const int MaxPlayers = 10_000;

    /// <summary>The weekly reward cycle, day 1 first.</summary>
    internal static readonly (string Item, int Count)[] Rewards =
    [
        ("coin", 10), ("coin", 20), ("coin", 30), ("potion", 1), ("coin", 50), ("potion", 2), ("gem", 1),
    ];

    private readonly object gate = new();
    private readonly Dictionary<string, (DateOnly Last, int Streak)> daily = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Score, long Order)> best = new(StringComparer.Ordinal);
    private long order;

    /// <summary>
    /// Claims today's reward (days are UTC). Claiming on the day after the last claim extends the streak; a missed day
    /// starts it again at 1. A second claim on the same day is refused and names today's reward.
    /// </summary>
    public DailyClaim Claim(string player)
    {
        var now = clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        long untilMidnight = (long)Math.Ceiling((today.AddDays(1).ToDateTime(TimeOnly.MinValue) - now.UtcDateTime).TotalSeconds);
        lock (gate)
        {
            bool claimed = true;
            int streak = 1;
            if (daily.TryGetValue(player, out var last))
            {
                if (last.Last == today) { claimed = false; streak = last.Streak; }
                else if (last.Last == today.AddDays(-1)) streak = last.Streak + 1;
            }
            if (claimed) daily[player] = (today, streak);
            int day = (streak - 1) % Rewards.Length + 1;
            var (item, count) = Rewards[day - 1];
            return new DailyClaim(claimed, streak, day, item, count, untilMidnight);
        }
    }

    /// <summary>
    /// Records a score; a player keeps the best one (ties keep the earlier). Returns the player's rank and best score, or
    /// absent when the board is full and the name is new.
    /// </summary>
    public (int Rank, long Best)? Submit(string name, long score)
    {
        lock (gate)
        {
            if (best.TryGetValue(name, out var old))
            {
                if (score > old.Score) best[name] = (score, ++order);
            }
            else
            {
                if (best.Count >= MaxPlayers) return null;
                best[name] = (score, ++order);
            }
            var mine = best[name];
            int rank = 1;
            foreach (var other in best.Values) if (Ahead(other, mine)) rank++;
            return (rank, mine.Score);
        }
    }

    /// <summary>The best <paramref name="count"/> players, highest score first; equal scores in the order they were reached.</summary>
    public IReadOnlyList<LeaderboardEntry> Top(int count)
    {
        lock (gate)
        {
            return best
                .OrderByDescending(static p => p.Value.Score)
                .ThenBy(static p => p.Value.Order)
                .Take(count)
                .Select(static (p, i) => new LeaderboardEntry(i + 1, p.Key, p.Value.Score))
                .ToList();
        }
    }

    private static bool Ahead((long Score, long Order) a, (long Score, long Order) b) =>
        a.Score > b.Score || (a.Score == b.Score && a.Order < b.Order);
}
