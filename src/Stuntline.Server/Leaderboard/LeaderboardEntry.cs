namespace Stuntline.Server.Leaderboard;

/// <summary>One player's line on the board.</summary>
/// <param name="Name">The cleaned player name; one entry per name.</param>
/// <param name="Score">The ranking value (the player's level).</param>
/// <param name="Seconds">The second number of the entry (the game sends its platform code).</param>
/// <param name="Text">Short free text (the game sends the account tier).</param>
/// <param name="Posted">When the entry was last posted, UTC.</param>
public sealed record LeaderboardEntry(string Name, int Score, int Seconds, string Text, DateTime Posted);
