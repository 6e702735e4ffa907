using System.Globalization;
using System.Reflection;

namespace Stuntline.Server;

/// <summary>
/// Fills the server settings from, in rising priority: appsettings.json beside the executable,
/// STUNTLINE_SERVER_... environment variables and --set KEY=VALUE options. A value that does not fit
/// its setting is reported and the default kept.
/// </summary>
public static class ServerSettingsLoader
{
    public const string FileName = "appsettings.json";

    public const string EnvironmentPrefix = "STUNTLINE_SERVER_";

    private static readonly PropertyInfo[] Settings = typeof(ServerSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.PropertyType != typeof(IConfiguration))
        .ToArray();

    /// <summary>The names of every setting, as used in the file, the environment and --set.</summary>
    public static IEnumerable<string> Keys => Settings.Select(p => p.Name);

    /// <summary>Reads the settings; <paramref name="warn"/> hears every value that was refused.</summary>
    public static ServerSettings Load(string baseDirectory, IReadOnlyList<string> args, Action<string> warn)
    {
        var switches = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != "--set")
            {
                warn($"unknown option '{args[i]}' (use --set KEY=VALUE)");
                continue;
            }

            if (i + 1 >= args.Count || args[i + 1].IndexOf('=', StringComparison.Ordinal) <= 0)
            {
                warn("--set needs KEY=VALUE");
                i++;
                continue;
            }

            // Keys of other services on this host (the leaderboard's, say) pass through untouched.
            switches.Add("--" + args[++i]);
        }

        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(switches.ToArray())
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            warn($"{FileName} cannot be read ({e.Message}); using the environment and options only");
            config = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(switches.ToArray()).Build();
        }

        var result = new ServerSettings { Configuration = config };
        foreach (var p in Settings)
        {
            var raw = config[p.Name];
            if (raw is null)
            {
                continue;
            }

            try
            {
                p.SetValue(result, Convert.ChangeType(raw, p.PropertyType, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                warn($"setting {p.Name}: '{raw}' is not a valid {p.PropertyType.Name}; keeping {p.GetValue(result)}");
            }
        }

        return result;
    }
}
