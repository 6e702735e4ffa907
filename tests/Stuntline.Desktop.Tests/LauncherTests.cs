/*
 * Starts the built game as child processes and judges it from outside, by exit code, output
 * streams and the files it leaves behind. GameStart builds the command line, Run starts it and
 * collects a Result, and RunGame joins the two. The signal tests use StartGame instead, because
 * they must act while the child is still alive. The constructor makes a temporary folder, which
 * normally serves as --data-dir, and Dispose deletes it. Tests that depend on Linux, a display, a
 * special disk or another user return early or skip where that is missing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Stuntline.Engine;
using Stuntline.Tests;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed partial class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives each case
    /// its own folder and no settings or log carry over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-launch-" + Guid.NewGuid().ToString("N"));

    public LauncherTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled SQLite connections can hold the store's file open after they are disposed, and
        // some systems refuse to delete an open file, so the pools are emptied before the folder
        // goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private sealed record Result(int ExitCode, string Out, string Err);

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Stuntline.Desktop.dll");

    /// <summary>
    /// Hands back the running process with both streams redirected; the caller has to dispose it,
    /// drain stderr and wait for the exit.
    /// </summary>
    private static Process StartGame(params string[] args) => Process.Start(GameStart(args))!;

    /// <summary>
    /// With the default file, the dotnet host gets GameDll as its first argument. Any other file
    /// gets just the arguments passed in, so a wrapper such as xvfb-run must be given GameDll by
    /// the caller.
    /// </summary>
    private static ProcessStartInfo GameStart(IEnumerable<string> args, string file = "dotnet")
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (file == "dotnet")
        {
            start.ArgumentList.Add(GameDll);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits the test run's environment; dropping this variable keeps a value set
        // on the machine from reaching the game.
        start.Environment.Remove("STUNTLINE_DATA_DIR");
        return start;
    }

    private static Result RunGame(params string[] args) => Run(GameStart(args));

    private static Result Run(ProcessStartInfo start)
    {
        using var p = Process.Start(start)!;
        // Stderr is read in the background while stdout is read to its end. Reading them one after
        // the other could deadlock: a child blocked on a full stderr pipe would never close
        // stdout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // ExitCode can be read only once the process has ended, so the wait comes first.
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return new Result(p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// .NET starts each frame of a printed exception with "   at ", so finding that text in either
    /// stream means an exception reached the player.
    /// </summary>
    private static void AssertNoStackTrace(Result r) =>
        Assert.False(r.Out.Contains("   at ", StringComparison.Ordinal) || r.Err.Contains("   at ", StringComparison.Ordinal), r.Out + r.Err);

    [Fact]
    public void DumpSettingsPrintsEveryKeyWithItsTypeOnePerLine()
    {
        // The using block closes the store before the game opens the same file. The keys go in out
        // of alphabetical order, so the expected text also checks that the dump sorts them.
        using (var s = SqliteSettingsStore.OpenFolder(folder))
        {
            s.SetInt("Coins", 10250);
            s.SetFloat("PlayerLevelPoints", 12.5f);
            s.SetBool("InternetConnectionActive", false);
            // The value holds a real tab, a real newline and one backslash. The dump must write
            // them as \t, \n and \\, or the entry would break its line or gain a column.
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
        // Combines two mistakes that must be reported but not end the run: a scene that does not
        // exist and a port just below the allowed range.
        var r = RunGame("--headless", "--frames", "30", "--scene", "NoSuchScene", "--set", "RoomServerPort=0", "--data-dir", folder);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("NoSuchScene", r.Err, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(folder, PlayerData.LogFileName));
        Assert.Contains("no such scene", log, StringComparison.Ordinal);

        // The build settings are read after the log opens, so what they say about themselves is kept.
        Assert.Contains("setting RoomServerPort: '0' is not a port from 1 to 65535", log, StringComparison.Ordinal);
        Assert.Contains("Stuntline closed", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)));
    }

    /// <summary>
    /// Each row holds one mistake. 99999999999 is a well-formed number but exceeds the 32-bit limit
    /// of 2147483647. The screenshot rows cover a folder, an empty name, a name not ending in .png,
    /// and a folder that cannot be created under /proc.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "x")]
    [InlineData("--profile", "console")]
    [InlineData("--screenshot", "/")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "/proc/no-such-folder/shot.png")]
    public void EveryOptionMistakeIsOneLineAndExitTwoBeforeAnythingStarts(params string[] args)
    {
        // The data folder follows the mistake so that the check for a store file below looks where
        // the game would have put one.
        var r = RunGame(args.Append("--data-dir").Append(folder).ToArray());
        Assert.Equal(2, r.ExitCode);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.Err);
        Assert.Equal(string.Empty, r.Out);
        // With no store file present, the refusal came before the settings were opened for
        // writing.
        Assert.False(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName)));
    }

    [Fact]
    public void DumpSettingsOnlyReadsAndFailsWithOneLineOnAFileItCannotRead()
    {
        var store = Path.Combine(folder, SqliteSettingsStore.FileName);
        // An empty folder is a valid case: the dump succeeds, prints nothing and must not create
        // the store as a side effect.
        var empty = RunGame("--dump-settings", "--data-dir", folder);
        Assert.Equal((0, string.Empty), (empty.ExitCode, empty.Out));
        Assert.False(File.Exists(store));

        File.WriteAllText(store, "not a database");
        var bad = RunGame("--dump-settings", "--data-dir", folder);
        // Exit code 1 stands for a store that cannot be read, as distinct from 2 for a mistake in
        // the options.
        Assert.Equal(1, bad.ExitCode);
        Assert.Single(bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        AssertNoStackTrace(bad);
        Assert.Equal("not a database", File.ReadAllText(store));
        // The store must be the one file in the folder, so the dump may leave no log, journal or
        // renamed copy beside it.
        Assert.Equal(new[] { store }, Directory.GetFiles(folder));
    }

    /// <summary>
    /// The columns have no types or constraints, so SQLite accepts a null key, a null type, text in
    /// a float row and a blob in an int row. The 'Good' row is intact and must survive beside them.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE settings (key, type, value); INSERT INTO settings VALUES (NULL, 'int', 1), ('Coins', NULL, 5), ('Good', 'int', 7);")]
    [InlineData("CREATE TABLE settings (key, type, value); INSERT INTO settings VALUES ('PlayerLevelPoints', 'float', 'NaN'), ('Weather', 'int', x'00'), ('Good', 'int', 7);")]
    public void UnreadableRowsNeverStopTheGameOrTheDump(string sql)
    {
        // Pooling is off so that disposing the connection releases the file before the game opens
        // it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, SqliteSettingsStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        // The first launch may write to the store, so a second one checks that what it left behind
        // still loads and still holds the intact row.
        for (var launch = 0; launch < 2; launch++)
        {
            var run = RunGame("--headless", "--frames", "30", "--data-dir", folder);
            Assert.True(run.ExitCode == 0, run.Err);
            AssertNoStackTrace(run);
            var dump = RunGame("--dump-settings", "--data-dir", folder);
            Assert.Equal(0, dump.ExitCode);
            Assert.Contains("Good\tint\t7\n", dump.Out, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ADataFolderThatIsAFilePlaysInMemoryAndLeavesTheFileAlone()
    {
        // An ordinary file occupies the path, so the game can neither use it as a folder nor
        // create one there.
        var notAFolder = Path.Combine(folder, "data");
        File.WriteAllText(notAFolder, "mine");
        var r = RunGame("--headless", "--frames", "30", "--data-dir", notAFolder);
        Assert.True(r.ExitCode == 0, r.Err);
        AssertNoStackTrace(r);
        Assert.Contains("settings not saved this run", r.Out, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(notAFolder));
    }

    [SkippableFact]
    public void AHeadlessRunOnAFullDiskPlaysAndKeepsEveryKey()
    {
        using var disk = HostileDisk.Mount(64 * 1024, out var whyNot);
        // Mount gives null and a reason when it cannot provide the disk, and the test is then
        // reported as skipped, not failed.
        Skip.If(disk is null, whyNot);
        var data = Path.Combine(disk.Folder, "data");
        // This run, made while there is still space, creates the settings; their dump is the
        // reference for the comparison at the end.
        Assert.Equal(0, RunGame("--headless", "--frames", "30", "--data-dir", data).ExitCode);
        var before = RunGame("--dump-settings", "--data-dir", data).Out;
        Assert.Contains("PlayerName\tstring\t", before, StringComparison.Ordinal);

        disk.Fill();
        var r = RunGame("--headless", "--frames", "120", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Err);
        AssertNoStackTrace(r);
        Assert.Contains("cannot be written", r.Err, StringComparison.Ordinal);
        disk.Free();
        // An equal dump shows that the failed writes cost nothing that had been saved earlier.
        Assert.Equal(before, RunGame("--dump-settings", "--data-dir", data).Out);
        Assert.Empty(Directory.GetFiles(data, "*.unreadable-*"));
    }

    [SkippableFact]
    public void AHeadlessRunOnAReadOnlyDataFolderPlaysAndLeavesTheStoreAsItWas()
    {
        var why = HostileDisk.WhyNoUnprivilegedUser();
        Skip.If(why is not null, why);
        // The first run is made with write access so that a store exists to be protected; the dump
        // after it is the reference.
        Assert.Equal(0, RunGame("--headless", "--frames", "30", "--data-dir", folder).ExitCode);
        var before = RunGame("--dump-settings", "--data-dir", folder).Out;

        // The folder stays root's: the unprivileged player can read it but not write a byte.
        HostileDisk.Run("chmod", "-R", "a+rX", folder);
        // This start does not come from GameStart, so GameDll has to be passed explicitly.
        var r = Run(HostileDisk.DotnetAsUnprivileged(new[] { GameDll, "--headless", "--frames", "120", "--data-dir", folder }));
        Assert.True(r.ExitCode == 0, r.Err);
        AssertNoStackTrace(r);
        Assert.Contains("cannot write the log file", r.Err, StringComparison.Ordinal);
        Assert.Contains("cannot be written", r.Err, StringComparison.Ordinal);
        Assert.Equal(before, RunGame("--dump-settings", "--data-dir", folder).Out);
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
    }

    [Fact]
    public async Task ASecondInterruptEndsAStuckRunAtOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Both arrive while the game is still building its world: the first cannot be heeded yet.
        using var p = StartGame("--headless", "--data-dir", folder);
        // Stderr is drained in the background so that the child cannot block on a full pipe; the
        // text is awaited only for the failure message.
        var err = p.StandardError.ReadToEndAsync();
        // ReadLine blocks until the game prints its first line, which ties the signal to a known
        // point in the start-up instead of a guessed delay.
        Assert.Contains("data folder", p.StandardOutput.ReadLine(), StringComparison.Ordinal);
        // Signal 2 is SIGINT, and a return of 0 means that kill accepted the request.
        Assert.Equal(0, Kill(p.Id, 2));

        // Two signals sent before the first is taken merge into one, so the second waits for the log
        // to say the first arrived (a busy machine can take longer than any fixed pause).
        var logFile = Path.Combine(folder, PlayerData.LogFileName);
        // If 20 seconds pass without the log line, the loop simply ends, and the checks on the
        // exit code and log below decide the result.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !(File.Exists(logFile) && ReadShared(logFile).Contains("SIGINT received", StringComparison.Ordinal)))
        {
            Thread.Sleep(5);
        }

        Assert.Equal(0, Kill(p.Id, 2));
        Assert.True(p.WaitForExit(30_000));
        // 130 is 128 + 2, the shell convention for a process ended by SIGINT.
        Assert.True(p.ExitCode == 130, await err);
        var log = File.ReadAllText(Path.Combine(folder, PlayerData.LogFileName));
        Assert.Contains("SIGINT received", log, StringComparison.Ordinal);
        Assert.Contains("SIGINT again: ending at once", log, StringComparison.Ordinal);
    }

    public static TheoryData<string> MissingDisplays => new() { "no-display", "no-glx", "old-gl" };

    [SkippableTheory]
    [MemberData(nameof(MissingDisplays))]
    public void WithoutADisplayOrTheOpenGlItNeedsTheGameSaysWhatIsMissingAndExits(string kind)
    {
        Skip.If(!OperatingSystem.IsLinux(), "the display probe is checked on Linux");
        Skip.If(kind != "no-display" && !File.Exists("/usr/bin/xvfb-run"), "xvfb-run (package xvfb) is not installed");
        // There is no --headless here, so the game has to try to open a window.
        var game = new[] { "--frames", "5", "--data-dir", folder };
        // Under xvfb-run the game's exit code is passed out on its own line: xvfb-run answers with its
        // own code when its clean-up trips (seen on a busy machine), which says nothing about the game.
        string[] UnderXvfb(string server) =>
            new[] { "-a", "-s", server, "sh", "-c", "dotnet \"$0\" \"$@\"; echo \"game-exit=$?\" >&2", GameDll }.Concat(game).ToArray();
        // The two wrapped kinds go through sh -c, where GameDll becomes $0 and the options become
        // $@, so their paths need no quoting of their own.
        var start = kind switch
        {
            "no-display" => GameStart(game),
            "no-glx" => GameStart(UnderXvfb("-screen 0 640x480x24 -extension GLX"), "xvfb-run"),
            _ => GameStart(UnderXvfb("-screen 0 640x480x24"), "xvfb-run"),
        };
        // xvfb-run sets DISPLAY for its own server, so removing the inherited value affects only
        // the direct start. WAYLAND_DISPLAY goes too, or the game could open its window in a
        // running Wayland session.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (kind == "old-gl")
        {
            // These Mesa variables make the driver report OpenGL 2.1 with GLSL 1.20, below the 3.3
            // that the message must name.
            start.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
            start.Environment["MESA_GLSL_VERSION_OVERRIDE"] = "120";
        }

        var r = Run(start);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A direct start gives the exit code itself. Otherwise it is cut from the echoed line:
        // "game-exit=3" becomes 3, and Single fails if that line is missing or repeated.
        var exit = kind == "no-display"
            ? r.ExitCode
            : int.Parse(Assert.Single(lines, l => l.StartsWith("game-exit=", StringComparison.Ordinal))["game-exit=".Length..], CultureInfo.InvariantCulture);
        Assert.True(exit == 3, $"exit {exit}: {r.Out}{r.Err}");
        AssertNoStackTrace(r);
        // Once the echoed exit code and xvfb-run's own messages are set aside, exactly one line
        // may remain, and it must be the game's explanation.
        var said = Assert.Single(lines, l => !l.StartsWith("game-exit=", StringComparison.Ordinal) && !l.StartsWith("xvfb-run:", StringComparison.Ordinal));
        Assert.Contains("cannot open the game window", said, StringComparison.Ordinal);
        Assert.Contains("--headless", said, StringComparison.Ordinal);
        Assert.Contains(kind switch { "no-display" => "no display", "no-glx" => "no GLX", _ => "OpenGL 3.3" }, said, StringComparison.Ordinal);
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
        // Signal 15 is SIGTERM. No --frames is given, so the signal is what ends this run.
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(30_000));
        Assert.True(p.ExitCode == 0, await err);
        var log = File.ReadAllText(Path.Combine(folder, PlayerData.LogFileName));
        Assert.Contains("SIGTERM received", log, StringComparison.Ordinal);
        Assert.Contains("Stuntline closed (SIGTERM)", log, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowRunsTheFramesAndWritesTheLastOneAsAPng()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Needs a display: `dotnet test` under xvfb-run (see .ci/run) provides one.
            return;
        }

        // The "shots" folder does not exist yet, so the game must create it before it can write
        // the picture.
        var png = Path.Combine(folder, "shots", "last.png");
        var r = RunGame("--frames", "20", "--screenshot", png, "--data-dir", folder);
        Assert.True(r.ExitCode == 0, r.Err);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(720, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    /// <summary>
    /// Both callers check for Linux first, as the signal numbers and the library name belong to
    /// Unix systems.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static string ReadShared(string path)
    {
        // The game still has its log open for writing, so this reader must allow other writers;
        // File.ReadAllText shares the file for reading only and could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
