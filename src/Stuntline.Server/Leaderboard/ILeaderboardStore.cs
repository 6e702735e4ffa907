namespace Stuntline.Server.Leaderboard;

/// <summary>
/// Where the board lives. Ranks run by score, highest first; equal scores keep the order in which
/// they were first reached. Implementations are safe to call from many request threads at once.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>Writes the entry, replacing the one of the same name; completes once it is durable.</summary>
    Task PostAsync(LeaderboardEntry entry);

    /// <summary>The best entries in rank order, at most <paramref name="count"/>.</summary>
    IReadOnlyList<LeaderboardEntry> Top(int count);

    /// <summary>The entry of that exact name and its 1-based rank, or null when there is none.</summary>
    (LeaderboardEntry Entry, long Rank)? Find(string name);

    /// <summary>How many entries the board holds.</summary>
    long Count();

    /// <summary>True when other processes write the same board, so no answer may be reused from memory.</summary>
    bool Shared => false;
}
