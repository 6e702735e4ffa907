namespace Stuntline.Server.Leaderboard;

/// <summary>What the board's web page reads: the top of the board and one player's rank, as JSON rows.</summary>
public static class LeaderboardPage
{
    public const int BoardSize = 100;

    public static BoardJson Board(IReadOnlyList<LeaderboardEntry> top, long total)
    {
        var rows = new RowJson[top.Count];
        for (var i = 0; i < top.Count; i++)
        {
            rows[i] = Row(top[i], i + 1);
        }

        return new BoardJson(total, rows);
    }

    /// <summary>Tier index as the game shows it: 2 for "Elite", 1 for "Premium", 0 otherwise.</summary>
    public static RowJson Row(LeaderboardEntry e, long rank) => new(rank, e.Name, e.Score, e.Seconds == 0 ? 0 : 1, e.Text switch
    {
        "Elite" => 2,
        "Premium" => 1,
        _ => 0,
    });

    public sealed record BoardJson(long Total, RowJson[] Entries);

    public sealed record RowJson(long Rank, string Name, int Level, int Platform, int Tier);
}
