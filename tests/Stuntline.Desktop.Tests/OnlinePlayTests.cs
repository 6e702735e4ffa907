/*
 * Tests online play end to end by waiting for lines in the children's output. InitializeAsync
 * starts the server and reads its ports from what it prints; Start then prepares a data folder for
 * a player and launches a game pointed at those ports. Child gathers both output streams into
 * Lines, which doubles as the lock between the reader callbacks and the test. DisposeAsync stops
 * the players before the server and deletes the folder last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stuntline.Engine;
using Stuntline.Game;
using Xunit;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// A real room server and real games as child processes on loopback: each game plays a scripted
/// online player that writes what it sees of the room to its log.
/// </summary>
public sealed partial class OnlinePlayTests : IAsyncLifetime
{
    private const string Room = "e2e";
    /// <summary>
    /// The limit applies to each wait, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-online-" + Guid.NewGuid().ToString("N"));
    private readonly List<Child> players = new();
    private Child? server;
    private int udpPort;
    private int httpPort;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);

        // The server as players run it, on ports the system picks.
        server = new Child("server", ServerDll(), "--set", "UdpPort=0", "--set", "HttpPort=0", "--set", "DataFolder=" + Path.Combine(folder, "server"));
        // The wait returns once the server has announced its ports, so no player starts before
        // they are known. The pattern runs twice, first to find the line and then to take its
        // groups.
        var m = ServerPorts().Match(server.WaitFor(l => ServerPorts().IsMatch(l)));
        udpPort = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        httpPort = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // Players stop first, while the server is still there for them to leave.
        foreach (var p in players)
        {
            p.Stop();
        }

        server?.Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Names an existing folder; when it is set, each child's output is saved there as a .log
        // file under the child's name.
        var keep = Environment.GetEnvironmentVariable("STUNTLINE_KEEP_ONLINE_LOGS");
        if (!string.IsNullOrEmpty(keep))
        {
            foreach (var p in players.Append(server!))
            {
                lock (p.Lines)
                {
                    File.WriteAllLines(Path.Combine(keep, p.Name + ".log"), p.Lines);
                }
            }
        }

        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Group 1 is the UDP port and group 2 the HTTP port: a line announcing ports 40001 and 40002
    /// yields them in that order.
    /// </summary>
    [GeneratedRegex(@"rooms on udp [0-9.]+:(\d+), http on [0-9.]+:(\d+)")]
    private static partial Regex ServerPorts();

    // The server's own build output, beside this test's (the test project builds it first).
    private static string ServerDll()
    {
        // The test's output path ends in the configuration and then the framework, and the same
        // two names pick the matching server build.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        var configuration = dir.Parent!.Name;
        // Climbs until a folder holds the solution file; above the root Parent is null, which the
        // assertion below reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Stuntline.Server", "bin", configuration, framework, "Stuntline.Server.dll");
    }

    [Fact]
    public async Task TwoPlayersMeetChatSeeEachOtherAndALateJoinerGetsTheRoomsHistory()
    {
        // Ann must have created the room before Bob starts, as Bob is expected to find it in the
        // list.
        var ann = Start("Ann", weather: 3, livery: (0.1f, 0.8f, 0.2f));
        ann.WaitFor("Created room");
        var bob = Start("Bob", weather: 1, livery: null);
        bob.WaitFor($"joining room '{Room}' from the list");

        // Chat both ways, in the line format of the room.
        bob.WaitFor("chat: Ann : hello from Ann");
        ann.WaitFor("chat: Bob : hello from Bob");

        // Each sees the other's car moving under its tag; Ann's paint and Ann's weather reach Bob.
        var seenByBob = bob.WaitFor(l => CarLine(l, "Ann") is { Moved: > 3f });
        // Bob's own settings ask for weather 1, so a 3 here must have come from Ann through the
        // room.
        Has(seenByBob, "weather=3");
        Has(seenByBob, "body=0.10,0.80,0.20");
        Has(seenByBob, "markers=1");
        var seenByAnn = ann.WaitFor(l => CarLine(l, "Bob") is { Moved: > 3f });
        Has(seenByAnn, "markers=1");

        using (var http = new HttpClient())
        {
            var status = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{httpPort}/status")).RootElement;
            // The server's own count confirms the meeting independently of what the games log.
            var room = Assert.Single(status.GetProperty("rooms").EnumerateArray());
            Assert.Equal(Room, room.GetProperty("name").GetString());
            Assert.Equal(2, room.GetProperty("players").GetInt32());
        }

        // Bob leaves: his car and his marker go from Ann's map.
        bob.Stop();
        // Only new lines count, because Ann may have logged the same state, alone with no car or
        // marker, before Bob arrived.
        ann.WaitFor(l => l.StartsWith($"room '{Room}': players=1", StringComparison.Ordinal) && l.Contains("markers=0", StringComparison.Ordinal) && !l.Contains("car[", StringComparison.Ordinal), onlyNew: true);

        // A late joiner gets everything still buffered: Ann's tag, paint, weather, marker and chat.
        var cid = Start("Cid", weather: 5, livery: null);
        cid.WaitFor("chat: Ann : hello from Ann");
        // The conditions must hold in one line, since the car, paint and marker may arrive at
        // different moments. Movement is not required here.
        var seenByCid = cid.WaitFor(l => CarLine(l, "Ann") is not null && l.Contains("markers=1", StringComparison.Ordinal) && l.Contains("body=0.10", StringComparison.Ordinal));
        Has(seenByCid, "weather=3");
        Has(seenByCid, "body=0.10,0.80,0.20");
        // Bob left before Cid joined, so neither his car nor his chat may be replayed.
        Assert.False(seenByCid.Contains("tag=Bob", StringComparison.Ordinal), seenByCid);
        // Cid is still running and its reader callbacks may add lines, which would break an
        // unlocked enumeration.
        lock (cid.Lines)
        {
            Assert.DoesNotContain(cid.Lines, l => l.Contains("chat: Bob", StringComparison.Ordinal));
        }
    }

    private static void Has(string line, string text) => Assert.True(line.Contains(text, StringComparison.Ordinal), $"'{text}' not in: {line}");

    /// <summary>
    /// Looks through each car in the line and returns null if none has the tag. For example, "car[2
    /// pose=True tag=Ann moved=4.5" gives 4.5 for Ann, while a car without pose=True never matches.
    /// </summary>
    private static (string Tag, float Moved)? CarLine(string line, string tag)
    {
        var m = CarPattern().Match(line);
        while (m.Success)
        {
            if (m.Groups[1].Value == tag)
            {
                return (tag, float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }

            m = m.NextMatch();
        }

        return null;
    }

    [GeneratedRegex(@"car\[\d+ pose=True tag=([^ ]+) moved=([0-9.]+)")]
    private static partial Regex CarPattern();

    /// <summary>
    /// Settings are written before the launch, so the game finds its name, weather and paint at
    /// start-up. A null livery leaves the paint unset.
    /// </summary>
    private Child Start(string name, int weather, (float R, float G, float B)? livery)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        using (var store = SqliteSettingsStore.OpenFolder(dir))
        {
            store.SetString("PlayerName", name);
            // The clock that picks the preset: ten minutes a preset.
            store.SetInt("WeatherTime", weather * 10);
            // For Ann's weather of 3 this stores 3, beside 30 in WeatherTime, so both settings
            // point to the same preset.
            store.SetInt("Weather", weather);
            if (livery is { } l)
            {
                // Every car painted alike, whichever the game takes as the player's.
                foreach (var car in CatalogueContent.Build().CarList)
                {
                    store.SetFloat(car.CarName + "_BodyR", l.R);
                    store.SetFloat(car.CarName + "_BodyG", l.G);
                    store.SetFloat(car.CarName + "_BodyB", l.B);
                }
            }
        }

        // Releases the store's file before the child process opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var p = new Child(
            name,
            Path.Combine(AppContext.BaseDirectory, "Stuntline.Desktop.dll"), "--headless", "--autodrive", "--room", Room,
            "--frames", "1000000", "--data-dir", dir,
            "--set", "RoomServerHost=127.0.0.1", "--set", "RoomServerPort=" + udpPort,
            "--set", $"ReachabilityProbeUrl=http://127.0.0.1:{httpPort}/ping");
        // Registered so that DisposeAsync stops the game even when the test fails halfway.
        players.Add(p);
        return p;
    }

    /// <summary>A child process whose output lines are kept for the test to wait on.</summary>
    private sealed partial class Child
    {
        private readonly Process process;

        /// <summary>
        /// The first argument must be the path of the assembly to run: dotnet receives it first,
        /// and its folder becomes the working directory.
        /// </summary>
        public Child(string name, params string[] args)
        {
            Name = name;
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(args[0])!,
            };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            start.Environment.Remove("STUNTLINE_DATA_DIR");
            process = Process.Start(start)!;
            // The handlers are attached before reading begins, so no early line is lost.
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Name { get; }

        public List<string> Lines { get; } = new();

        public string WaitFor(string text) => WaitFor(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>The first line that matches, among those logged so far or still to come (or only those to come).</summary>
        public string WaitFor(Func<string, bool> match, bool onlyNew = false)
        {
            // Index of the first line not yet tested. It is kept between polls, so each line is
            // tested once; starting at Lines.Count skips what is already logged.
            int next;
            lock (Lines)
            {
                next = onlyNew ? Lines.Count : 0;
            }

            var end = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < end)
            {
                lock (Lines)
                {
                    for (; next < Lines.Count; next++)
                    {
                        if (match(Lines[next]))
                        {
                            return Lines[next];
                        }
                    }
                }

                // A child that has ended is not worth the rest of the wait, so the failure is
                // reported now.
                if (process.HasExited)
                {
                    break;
                }

                Thread.Sleep(100);
            }

            string tail;
            lock (Lines)
            {
                tail = string.Join("\n", Lines.TakeLast(15));
            }

            Assert.Fail($"{Name} never logged the expected line; last lines:\n{tail}");
            // Never reached, since Assert.Fail throws, but the method needs a return value on this
            // path.
            return string.Empty;
        }

        /// <summary>Asks the game to quit (as Ctrl+C does) and waits for it.</summary>
        public void Stop()
        {
            if (process.HasExited)
            {
                return;
            }

            // Signal 15 is SIGTERM. The result is ignored because the process may have ended since
            // the check above; one that lingers past 15 seconds is killed with its children.
            _ = Kill(process.Id, 15);
            if (!process.WaitForExit(15_000))
            {
                process.Kill(entireProcessTree: true);
            }
        }

        private void Take(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line is null)
            {
                return;
            }

            lock (Lines)
            {
                Lines.Add(line);
            }
        }

        [LibraryImport("libc", EntryPoint = "kill")]
        private static partial int Kill(int pid, int signal);
    }
}
