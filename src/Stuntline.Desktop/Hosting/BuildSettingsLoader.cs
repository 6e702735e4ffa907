using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// Fills the build settings from, in rising priority: appsettings.json beside the executable,
/// STUNTLINE_... environment variables (STUNTLINE_ReachabilityProbeUrl=...) and --set KEY=VALUE options.
/// A value that does not fit its setting is logged and the default kept.
/// </summary>
public static class BuildSettingsLoader
{
    public const string FileName = "appsettings.json";

    public const string EnvironmentPrefix = "STUNTLINE_";

    private static readonly PropertyInfo[] Settings = typeof(BuildSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToArray();

    /// <summary>The names of every build setting, as used in the file, the environment and --set.</summary>
    public static IEnumerable<string> Keys => Settings.Select(p => p.Name);

    public static BuildSettings Load(string baseDirectory, IReadOnlyList<string> commandLineSettings)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix);

        var switches = new List<string>(commandLineSettings.Count);
        foreach (var s in commandLineSettings)
        {
            var eq = s.IndexOf('=', StringComparison.Ordinal);
            var key = eq > 0 ? s[..eq] : s;
            if (!Settings.Any(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)))
            {
                Log.Warning($"--set {s}: there is no setting named '{key}' (known: {string.Join(", ", Keys)})");
                continue;
            }

            if (eq <= 0)
            {
                Log.Warning($"--set {s}: expected {key}=VALUE");
                continue;
            }

            switches.Add(s);
        }

        builder.AddCommandLine(switches.ToArray());

        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            // A broken appsettings.json must not stop the game: fall back to the environment and options.
            Log.Error($"{FileName} cannot be read ({e.Message}); using the built-in settings");
            config = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(switches.ToArray()).Build();
        }

        return Bind(config);
    }

    private static BuildSettings Bind(IConfiguration config)
    {
        var result = new BuildSettings();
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
                Log.Error($"setting {p.Name}: '{raw}' is not a valid {p.PropertyType.Name}; keeping {p.GetValue(result)}");
            }
        }

        return result;
    }
}
