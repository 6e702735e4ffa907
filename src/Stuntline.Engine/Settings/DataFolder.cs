namespace Stuntline.Engine;

/// <summary>Where the player's data lives: the saved settings store, the log file, caches.</summary>
public static class DataFolder
{
    /// <summary>The environment variable that overrides the data folder.</summary>
    public const string EnvironmentVariable = "STUNTLINE_DATA_DIR";

    /// <summary>
    /// The data folder: an explicit folder (the --data-dir option) wins, then STUNTLINE_DATA_DIR, then
    /// the platform's place for user data ($XDG_DATA_HOME or ~/.local/share on Linux, the roaming
    /// application data folder on Windows, Application Support on macOS), with a "Stuntline" subfolder.
    /// </summary>
    public static string Resolve(string? explicitFolder = null) =>
        Resolve(explicitFolder, Environment.GetEnvironmentVariable);

    /// <summary>The same rule against a given environment (tests pass their own).</summary>
    public static string Resolve(string? explicitFolder, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }

        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        return Path.Combine(PlatformBase(environment), Application.ProductName);
    }

    private static string PlatformBase(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }

        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(home, ".local", "share");
    }
}
