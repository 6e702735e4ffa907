using System.Globalization;
using System.Reflection;
using System.Text.Json;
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

    /// <summary>The longest web time-out accepted, in seconds; a longer one is a typo, not a wish.</summary>
    public const float MaxWebRequestTimeoutSeconds = 3600f;

    // What each setting must be for the game to use it; a value outside is logged and the default kept.
    private static readonly Dictionary<string, Func<object?, string?>> Rules = new(StringComparer.Ordinal)
    {
        [nameof(BuildSettings.ReachabilityProbeUrl)] = WebAddress,
        [nameof(BuildSettings.StorePageUrl)] = WebAddress,
        [nameof(BuildSettings.LeaderboardUrl)] = WebAddress,
        [nameof(BuildSettings.RoomServerHost)] = v => v is string h && Uri.CheckHostName(h.Trim()) != UriHostNameType.Unknown ? null : "is not a host name or address",
        [nameof(BuildSettings.RoomServerPort)] = v => v is int p && p is >= 1 and <= 65535 ? null : "is not a port from 1 to 65535",
        [nameof(BuildSettings.WebRequestTimeoutSeconds)] = v => v is float t && float.IsFinite(t) && t > 0f && t <= MaxWebRequestTimeoutSeconds
            ? null
            : $"is not a number of seconds above 0 and at most {MaxWebRequestTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}",
    };

    public static BuildSettings Load(string baseDirectory, IReadOnlyList<string> commandLineSettings)
    {
        var builder = new ConfigurationBuilder();
        var file = ReadFile(Path.Combine(baseDirectory, FileName));
        if (file is not null)
        {
            builder.AddJsonStream(new MemoryStream(file));
        }

        builder.AddEnvironmentVariables(EnvironmentPrefix);
        var switches = new List<string>(commandLineSettings.Count);
        foreach (var s in commandLineSettings)
        {
            var eq = s.IndexOf('=', StringComparison.Ordinal);
            var key = eq > 0 ? s[..eq] : s;
            if (!Settings.Any(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)))
            {
                Log.Warning($"--set {Log.Printable(s)}: there is no setting named '{Log.Printable(key)}' (known: {string.Join(", ", Keys)})");
                continue;
            }

            if (eq <= 0)
            {
                Log.Warning($"--set {Log.Printable(s)}: expected {key}=VALUE");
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
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or JsonException)
        {
            // Valid JSON of the wrong shape (an array, say): fall back to the environment and options.
            Log.Error($"{FileName} cannot be used ({e.InnerException?.Message ?? e.Message}); using the built-in settings");
            config = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(switches.ToArray()).Build();
        }

        return Bind(config);
    }

    /// <summary>The file's bytes when it is readable JSON; null (with one logged line) when it is missing or unusable.</summary>
    private static byte[]? ReadFile(string path)
    {
        if (Directory.Exists(path))
        {
            Log.Error($"{path} is a folder, not a settings file; using the built-in settings");
            return null;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} cannot be read ({e.Message}); using the built-in settings");
            return null;
        }

        try
        {
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return bytes;
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            Log.Error($"{path} is not valid JSON{at}; using the built-in settings");
            return null;
        }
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

            // Codes and passwords are never written to the log.
            var shown = p.Name.Contains("Password", StringComparison.Ordinal) || p.Name.Contains("Code", StringComparison.Ordinal)
                ? "(hidden)"
                : $"'{Log.Printable(raw)}'";
            object? value;
            try
            {
                value = Convert.ChangeType(raw.Trim(), p.PropertyType, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Log.Error($"setting {p.Name}: {shown} is not a valid {p.PropertyType.Name}; keeping {p.GetValue(result)}");
                continue;
            }

            if (p.PropertyType == typeof(string) && !Rules.ContainsKey(p.Name))
            {
                // A password may begin or end with a space; addresses may not.
                value = raw;
            }

            if (Rules.TryGetValue(p.Name, out var rule) && rule(value) is { } problem)
            {
                Log.Error($"setting {p.Name}: {shown} {problem}; keeping {p.GetValue(result)}");
                continue;
            }

            p.SetValue(result, value);
        }

        return result;
    }

    private static string? WebAddress(object? value) =>
        value is string s && Uri.TryCreate(s.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? null
            : "is not an http or https address";
}
