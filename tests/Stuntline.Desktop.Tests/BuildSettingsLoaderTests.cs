using Stuntline.Desktop.Hosting;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class BuildSettingsLoaderTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-cfg-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsLoaderTests()
    {
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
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

    [Fact]
    public void OptionsBeatTheEnvironmentWhichBeatsTheFile()
    {
        File.WriteAllText(Path.Combine(folder, BuildSettingsLoader.FileName), """
            { "RoomServerHost": "file.example", "RoomServerPort": 6000, "StorePageUrl": "http://file/store", "DeveloperConsolePassword": "s3cret" }
            """);
        Environment.SetEnvironmentVariable("STUNTLINE_RoomServerHost", "env.example");
        Environment.SetEnvironmentVariable("STUNTLINE_ROOMSERVERPORT", "7000");

        var s = BuildSettingsLoader.Load(folder, new[] { "RoomServerPort=8000", "NoSuchSetting=1", "LeaderboardReadCode" });
        Assert.Equal("env.example", s.RoomServerHost);
        Assert.Equal(8000, s.RoomServerPort);
        Assert.Equal("http://file/store", s.StorePageUrl);
        Assert.Equal("s3cret", s.DeveloperConsolePassword);
        Assert.True(s.DeveloperConsoleEnabled);
        Assert.Equal(string.Empty, s.LeaderboardReadCode);
    }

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
}
