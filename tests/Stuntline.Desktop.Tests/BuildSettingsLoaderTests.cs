/*
 * Checks how BuildSettingsLoader.Load merges defaults, a JSON file, environment variables and
 * key=value options, and what it logs when one of them is unusable. Each test works in its own
 * temporary folder, which the constructor makes and Dispose removes. Tests about bad input listen
 * to Log.Message while loading, then compare the logged lines and the resulting settings. The log
 * switch and the environment variables belong to the whole process, so Dispose puts them back
 * after each test.
 */
using Stuntline.Desktop.Hosting;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class BuildSettingsLoaderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-cfg-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder starts empty every time.
    /// Turning the console off does not stop Log.Message, which the tests below still rely on.
    /// </summary>
    public BuildSettingsLoaderTests()
    {
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // Passing null deletes the variable. A value left behind would override the file and the
        // defaults in later tests of this process.
        Environment.SetEnvironmentVariable("STUNTLINE_RoomServerHost", null);
        Environment.SetEnvironmentVariable("STUNTLINE_ROOMSERVERPORT", null);
        Log.ConsoleEnabled = true;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void WithoutAFileEverythingPointsAtThisMachine()
    {
        var s = BuildSettingsLoader.Load(folder, Array.Empty<string>());
        Assert.Equal("http://127.0.0.1:5080/ping", s.ReachabilityProbeUrl);
        Assert.Equal("http://127.0.0.1:5080/lb/", s.LeaderboardUrl);
        Assert.Equal("127.0.0.1", s.RoomServerHost);
        Assert.Equal(5055, s.RoomServerPort);
        Assert.False(s.DeveloperConsoleEnabled);
    }

    /// <summary>
    /// The port is set in three places (6000 in the file, 7000 in the environment, 8000 as an
    /// option) and the host in two, so each step of the order is seen. The store page is set in the
    /// file alone and has to come through untouched.
    /// </summary>
    [Fact]
    public void OptionsBeatTheEnvironmentWhichBeatsTheFile()
    {
        File.WriteAllText(Path.Combine(folder, BuildSettingsLoader.FileName), """
            { "RoomServerHost": "file.example", "RoomServerPort": 6000, "StorePageUrl": "http://file/store", "DeveloperConsolePassword": "s3cret" }
            """);
        Environment.SetEnvironmentVariable("STUNTLINE_RoomServerHost", "env.example");
        // The two variables spell the setting name in different case, so the lookup has to accept
        // both, even where the platform treats variable names as case sensitive.
        Environment.SetEnvironmentVariable("STUNTLINE_ROOMSERVERPORT", "7000");

        // The unknown key and the option without an equals sign must neither throw nor stop the
        // valid port option beside them from being applied.
        var s = BuildSettingsLoader.Load(folder, new[] { "RoomServerPort=8000", "NoSuchSetting=1", "LeaderboardReadCode" });
        Assert.Equal("env.example", s.RoomServerHost);
        Assert.Equal(8000, s.RoomServerPort);
        Assert.Equal("http://file/store", s.StorePageUrl);
        Assert.Equal("s3cret", s.DeveloperConsolePassword);
        Assert.True(s.DeveloperConsoleEnabled);
        Assert.Equal(string.Empty, s.LeaderboardReadCode);
    }

    /// <summary>
    /// A value of the wrong type costs just that value, so the host beside it is kept. Text that
    /// does not parse costs the whole file, so the host falls back to its default too.
    /// </summary>
    [Theory]
    [InlineData("{ \"RoomServerPort\": \"not a number\", \"RoomServerHost\": \"kept.example\" }", "kept.example")]
    [InlineData("{ this is not json", "127.0.0.1")]
    public void ABadFileOrValueKeepsTheDefaultsAndIsLogged(string json, string expectedHost)
    {
        File.WriteAllText(Path.Combine(folder, BuildSettingsLoader.FileName), json);
        var errors = new List<string>();
        void OnLog(Log.Level l, string m)
        {
            if (l == Log.Level.Error)
            {
                errors.Add(m);
            }
        }

        Log.Message += OnLog;
        try
        {
            var s = BuildSettingsLoader.Load(folder, Array.Empty<string>());
            Assert.Equal(5055, s.RoomServerPort);
            Assert.Equal(expectedHost, s.RoomServerHost);
            Assert.NotEmpty(errors);
        }
        finally
        {
            Log.Message -= OnLog;
        }
    }

    /// <summary>
    /// The port cases sit on both edges of 1 to 65535. NaN needs its own case because comparisons
    /// such as less than or greater than are false for it, so a plain check against a minimum and a
    /// maximum would let it through.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "RoomServerPort=0", "RoomServerPort" },
        { "RoomServerPort=65536", "RoomServerPort" },
        { "RoomServerPort=-5", "RoomServerPort" },
        { "RoomServerHost=", "RoomServerHost" },
        { "RoomServerHost=bad host name", "RoomServerHost" },
        { "WebRequestTimeoutSeconds=-1", "WebRequestTimeoutSeconds" },
        { "WebRequestTimeoutSeconds=5000000", "WebRequestTimeoutSeconds" },
        { "WebRequestTimeoutSeconds=NaN", "WebRequestTimeoutSeconds" },
        { "ReachabilityProbeUrl=file:///etc/passwd", "ReachabilityProbeUrl" },
        { "StorePageUrl=javascript:alert(1)", "StorePageUrl" },
        { "LeaderboardUrl=not a url", "LeaderboardUrl" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutsideItsRangeIsOneLoggedLineAndTheDefaultIsKept(string option, string key)
    {
        var errors = Errors(() => BuildSettingsLoader.Load(folder, new[] { option }), out var s);
        var line = Assert.Single(errors);
        Assert.Contains(key, line, StringComparison.Ordinal);
        var defaults = new BuildSettings();
        // Reading the property by name lets one test body compare settings of different types with
        // a fresh BuildSettings. The key must therefore match the property name exactly.
        var property = typeof(BuildSettings).GetProperty(key)!;
        Assert.Equal(property.GetValue(defaults), property.GetValue(s));
    }

    [Fact]
    public void InRangeValuesAreTaken()
    {
        // 65535 is the highest port accepted, one below the 65536 refused above, and half a second
        // shows that fractions of a second are allowed.
        var errors = Errors(() => BuildSettingsLoader.Load(folder, new[] { "RoomServerPort=65535", "RoomServerHost=rooms.example.org", "WebRequestTimeoutSeconds=0.5", "StorePageUrl=https://example.org/store" }), out var s);
        Assert.Empty(errors);
        Assert.Equal((65535, "rooms.example.org", 0.5f, "https://example.org/store"), (s.RoomServerPort, s.RoomServerHost, s.WebRequestTimeoutSeconds, s.StorePageUrl));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "broken-json", "line 3, column" },
        { "folder", "is a folder" },
        { "unreadable", "cannot be read" },
        { "array", "cannot be used" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatCannotBeUsedIsOneLoggedLineAndTheRestStillApplies(string kind, string said)
    {
        var file = Path.Combine(folder, BuildSettingsLoader.FileName);
        switch (kind)
        {
            case "broken-json":
                File.WriteAllText(file, "{\n  \"RoomServerHost\": \"a\",\n  \"RoomServerPort\": ,\n}");
                break;
            case "folder":
                Directory.CreateDirectory(file);
                break;
            case "unreadable":
                // Reading the start of a process's own memory fails even for root.
                File.CreateSymbolicLink(file, "/proc/self/mem");
                break;
            default:
                File.WriteAllText(file, "[1, 2, 3]");
                break;
        }

        // The option is given together with the bad file to show that loading goes on past the
        // file: the port becomes 6001 while the host keeps its default.
        var errors = Errors(() => BuildSettingsLoader.Load(folder, new[] { "RoomServerPort=6001" }), out var s);
        var line = Assert.Single(errors);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.Equal(6001, s.RoomServerPort);
        Assert.Equal("127.0.0.1", s.RoomServerHost);
    }

    /// <summary>
    /// Runs the load while collecting log lines, and hands back both the lines and the settings.
    /// The listener is removed even if the load throws, since Log.Message is static and would
    /// otherwise keep feeding this list during later tests.
    /// </summary>
    private static List<string> Errors(Func<BuildSettings> load, out BuildSettings settings)
    {
        var errors = new List<string>();
        void OnLog(Log.Level l, string m)
        {
            // Warnings count as well as errors, so a test that expects a single line also fails on
            // an extra warning.
            if (l >= Log.Level.Warning)
            {
                errors.Add(m);
            }
        }

        Log.Message += OnLog;
        try
        {
            settings = load();
        }
        finally
        {
            Log.Message -= OnLog;
        }

        return errors;
    }
}
