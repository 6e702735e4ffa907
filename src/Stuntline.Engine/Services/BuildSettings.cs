namespace Stuntline.Engine;

/// <summary>
/// The settings of the build: every address and code the game talks to. Out of the box they point
/// at a server on this machine; the desktop fills them from appsettings.json beside the executable,
/// STUNTLINE_... environment variables and --set options. Properties are named as their keys.
/// </summary>
public sealed class BuildSettings
{
    private static BuildSettings current = new();

    /// <summary>The settings the game reads (the defaults until a host fills them).</summary>
    public static BuildSettings Current
    {
        get => current;
        set => current = value ?? new BuildSettings();
    }

    /// <summary>One HTTP GET of this address tells whether the online services can be reached.</summary>
    public string ReachabilityProbeUrl { get; set; } = "http://127.0.0.1:5080/ping";

    /// <summary>The game's store page, opened in the browser when the player agrees to rate the game.</summary>
    public string StorePageUrl { get; set; } = "http://127.0.0.1:5080/store";

    /// <summary>
    /// The developer console's password. Empty (the default) means the console cannot be unlocked:
    /// a shipped build carries no password of its own.
    /// </summary>
    public string DeveloperConsolePassword { get; set; } = string.Empty;

    /// <summary>The leaderboard service's base address; a request is this base + a code + a request path.</summary>
    public string LeaderboardUrl { get; set; } = "http://127.0.0.1:5080/lb/";

    /// <summary>The board's write code (posting scores). Empty unless configured.</summary>
    public string LeaderboardWriteCode { get; set; } = string.Empty;

    /// <summary>The board's read code (fetching scores). Empty unless configured.</summary>
    public string LeaderboardReadCode { get; set; } = string.Empty;

    /// <summary>Host name or address of the room server.</summary>
    public string RoomServerHost { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the room server.</summary>
    public int RoomServerPort { get; set; } = 5055;

    /// <summary>
    /// The key the room server expects from this game. It tells this game's builds apart from other
    /// programs; it is not a secret (every copy of the game carries it), so a deployment sets its own.
    /// </summary>
    public string RoomServerConnectionKey { get; set; } = "stuntline";

    /// <summary>Seconds after which a web request gives up with an error.</summary>
    public float WebRequestTimeoutSeconds { get; set; } = 10f;

    /// <summary>True when the developer console may be unlocked at all.</summary>
    public bool DeveloperConsoleEnabled => DeveloperConsolePassword.Length > 0;

    /// <summary>A copy (tests change one without touching the current settings).</summary>
    public BuildSettings Clone() => (BuildSettings)MemberwiseClone();
}
