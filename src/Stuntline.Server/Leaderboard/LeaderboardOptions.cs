namespace Stuntline.Server.Leaderboard;

/// <summary>How the leaderboard service runs: its codes, where it keeps the board, and its limits.</summary>
public sealed class LeaderboardOptions
{
    /// <summary>The code that lets a client post a score. Empty is allowed only on a loopback-only server.</summary>
    public string WriteCode { get; set; } = string.Empty;

    /// <summary>The code that lets a client fetch the board. Empty is allowed only on a loopback-only server.</summary>
    public string ReadCode { get; set; } = string.Empty;

    /// <summary>The folder that holds the board's database file.</summary>
    public string DataFolder { get; set; } = string.Empty;

    /// <summary>True when the server accepts connections from other machines.</summary>
    public bool ListensBeyondLoopback { get; set; }

    /// <summary>How many entries a board answer holds at most.</summary>
    public int BoardSize { get; set; } = 100;

    /// <summary>Posts one address may make in a burst before it is slowed down.</summary>
    public int PostBurst { get; set; } = 20;

    /// <summary>Posts per second one address earns back after a burst.</summary>
    public int PostsPerSecond { get; set; } = 2;

    /// <summary>False switches the per-address post limit off (load tests from one address).</summary>
    public bool LimitPosts { get; set; } = true;

    /// <summary>Longest request target accepted; a score post is far shorter.</summary>
    public int MaxTargetLength { get; set; } = 1024;

    /// <summary>
    /// The leaderboard's options from the server's settings: the two codes, whether the server is
    /// reachable from the network, and the leaderboard's own keys (DataFolder, LeaderboardPostBurst,
    /// LeaderboardPostsPerSecond, LeaderboardLimitPosts) read from the same sources.
    /// </summary>
    public static LeaderboardOptions From(ServerSettings settings)
    {
        var config = settings.Configuration;
        var options = new LeaderboardOptions
        {
            WriteCode = settings.LeaderboardWriteCode ?? string.Empty,
            ReadCode = settings.LeaderboardReadCode ?? string.Empty,
            ListensBeyondLoopback = settings.ListensBeyondLoopback,
            DataFolder = config["DataFolder"] is { Length: > 0 } folder ? folder : DefaultDataFolder(),
        };
        options.PostBurst = Number(config["LeaderboardPostBurst"], options.PostBurst);
        options.PostsPerSecond = Number(config["LeaderboardPostsPerSecond"], options.PostsPerSecond);
        options.LimitPosts = !bool.TryParse(config["LeaderboardLimitPosts"], out var limit) || limit;
        return options;
    }

    /// <summary>The server's data folder when none is set: Stuntline/Server in the user's local data folder.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Stuntline", "Server");

    /// <summary>The database file inside the data folder.</summary>
    public string DatabasePath => Path.Combine(DataFolder.Length > 0 ? DataFolder : ".", "leaderboard.db");

    /// <summary>
    /// Why the leaderboard must not start with these options, or null when it may. Empty codes would
    /// let anyone on the network rewrite the board, so they are only tolerated on loopback.
    /// </summary>
    public string? RefusalReason()
    {
        if (!ListensBeyondLoopback)
        {
            return null;
        }

        var missing = new List<string>();
        if (string.IsNullOrEmpty(WriteCode))
        {
            missing.Add("LeaderboardWriteCode");
        }

        if (string.IsNullOrEmpty(ReadCode))
        {
            missing.Add("LeaderboardReadCode");
        }

        return missing.Count == 0
            ? null
            : $"the server listens beyond loopback, so the leaderboard needs {string.Join(" and ", missing)} set; it stays off until then";
    }

    private static int Number(string? raw, int fallback) =>
        int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
