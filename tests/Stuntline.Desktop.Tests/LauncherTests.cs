using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed partial class LauncherTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-launch-" + Guid.NewGuid().ToString("N"));

    public LauncherTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Result(int ExitCode, string Out, string Err);

    private static Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stuntline.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("STUNTLINE_DATA_DIR");
        return Process.Start(start)!;
    }

    private static Result RunGame(params string[] args)
    {
        using var p = StartGame(args);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return new Result(p.ExitCode, output, err.Result);
    }

    [Fact]
    public void DumpSettingsPrintsEveryKeyWithItsTypeOnePerLine()
    {
        using (var s = SqliteSettingsStore.OpenFolder(folder))
        {
            s.SetInt("Coins", 10250);
            s.SetFloat("PlayerLevelPoints", 12.5f);
            s.SetBool("InternetConnectionActive", false);
            s.SetString("PlayerName", "Stunt\tman\nline\\2");
        }

        var r = RunGame("--dump-settings", "--data-dir", folder);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(
            "Coins\tint\t10250\nInternetConnectionActive\tbool\tfalse\nPlayerLevelPoints\tfloat\t12.5\nPlayerName\tstring\tStunt\\tman\\nline\\\\2\n",
            r.Out);
    }

    [Fact]
    public void AHeadlessRunWithAnUnknownSceneLogsItStartsAtIndexZeroAndWritesTheLogFile()
    {
        var r = RunGame("--headless", "--frames", "30", "--scene", "NoSuchScene", "--data-dir", folder);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("NoSuchScene", r.Err, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(folder, PlayerData.LogFileName));
        Assert.Contains("no such scene", log, StringComparison.Ordinal);
        Assert.Contains("Stuntline closed", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "-1")]
    [InlineData("--profile", "console")]
    public void BadOptionsAreRefused(params string[] args)
    {
        var r = RunGame(args.Append("--data-dir").Append(folder).ToArray());
        Assert.NotEqual(0, r.ExitCode);
        Assert.False(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)));
    }

    [Fact]
    public async Task SigtermEndsAHeadlessRunBetweenFramesAndClosesCleanly()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var p = StartGame("--headless", "--data-dir", folder);
        var err = p.StandardError.ReadToEndAsync();
        Assert.Contains("data folder", p.StandardOutput.ReadLine(), StringComparison.Ordinal);
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(30_000));
        Assert.True(p.ExitCode == 0, await err);
        Assert.Contains("Stuntline closed", File.ReadAllText(Path.Combine(folder, PlayerData.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowRunsTheFramesAndWritesTheLastOneAsAPng()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Needs a display: `dotnet test` under xvfb-run (see .ci/run) provides one.
            return;
        }

        var png = Path.Combine(folder, "shots", "last.png");
        var r = RunGame("--frames", "20", "--screenshot", png, "--data-dir", folder);
        Assert.True(r.ExitCode == 0, r.Err);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
