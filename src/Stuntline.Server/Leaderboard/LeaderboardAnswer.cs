namespace Stuntline.Server.Leaderboard;

/// <summary>A status and the text that goes with it.</summary>
public readonly record struct LeaderboardAnswer(int Status, string Body)
{
    public static LeaderboardAnswer NotFound { get; } = new(404, "not found\n");

    public static LeaderboardAnswer Ok(string body) => new(200, body);
}
