/*
 * Climbs through room counts against an in-process RoomServer and keeps the last count whose pose
 * delivery stayed within the bar. Each step adds simulated players to one RoomSimPool, waits until
 * they are in their rooms, clears the counters, takes start readings and opens a measuring window
 * through the static WindowStart and WindowEnd that the players share. The start readings must
 * come after the settling pause, because the byte and CPU figures are differences between two
 * readings. Thread CPU and load average come from /proc and turn into NaN or a question mark where
 * it cannot be read.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Stuntline.Network;
using Stuntline.Server;
using Stuntline.Server.Rooms;

namespace Stuntline.Bench;

/// <summary>
/// How many rooms one room server holds: the server on its own thread in this process, rooms of
/// five simulated players on other threads over loopback, each sending its car's pose at 20 Hz.
/// Rooms are added in steps until the 99th percentile of pose delivery (sender to receiver) passes
/// 30 ms; the last line gives the largest count held, its p99, loss and bytes down per player.
/// </summary>
public sealed class RoomsBench : IBenchmark
{
    private const double P99Bar = 30;

    public string Name => "rooms";

    public string Description => "rooms of five held by one room server at p99 pose delivery <= 30 ms";

    public int Run(string[] args)
    {
        var step = Arg(args, "--step", 100);
        var max = Arg(args, "--max", 1000);
        // The simulated players, not the server, are what runs out first: give them every core but the
        // server's room thread and its transport's two.
        var threads = Arg(args, "--threads", Math.Clamp(Environment.ProcessorCount - 3, 2, 12));
        var measureMs = Arg(args, "--measure-ms", 3000);
        // The limits follow --max so that they do not end the climb: 1000 rooms need 5000
        // connections and get 5100. The per-address limit is as high because the players share the
        // loopback address.
        var settings = new ServerSettings
        {
            UdpPort = 0,
            MaxConnections = (max * 5) + 100,
            MaxConnectionsPerAddress = (max * 5) + 100,
            MaxRooms = max + 10,
            HandshakeTimeoutSeconds = 120,
            TransportThreads = !args.Contains("--manual-transport"),
        };
        var server = new RoomServer(settings, NullLogger.Instance);
        server.Start();
        using var pool = new RoomSimPool(threads);
        Console.WriteLine($"rooms: server on udp {server.Port}, {threads} client threads, {Environment.ProcessorCount} cores, load {LoadAverage()}");

        (int Rooms, double P99, double Loss, double Kbps) held = (0, double.NaN, double.NaN, double.NaN);
        var rooms = 0;
        var cpu = Process.GetCurrentProcess();
        while (rooms + step <= max)
        {
            for (var r = rooms; r < rooms + step; r++)
            {
                for (var p = 0; p < 5; p++)
                {
                    pool.Add(new RoomSim((r * 5) + p, server.Port, settings.ConnectionKey, "Room" + r.ToString(CultureInfo.InvariantCulture)));
                }
            }

            rooms += step;
            var deadline = NetClock.Milliseconds + 20_000;
            while (pool.All.Any(s => !s.Ready && !s.Failed) && NetClock.Milliseconds < deadline)
            {
                Thread.Sleep(50);
            }

            // Leaving here keeps held at the previous step, so a count that was not fully joined
            // is not reported.
            if (pool.All.Any(s => s.Failed || !s.Ready))
            {
                Console.WriteLine($"  {rooms} rooms: not every player got into its room");
                break;
            }

            Thread.Sleep(1500);
            foreach (var s in pool.All)
            {
                s.ResetCounts();
            }

            var bytes0 = pool.All.Sum(s => s.Client.BytesReceived);
            var superseded0 = server.PosesSuperseded;
            var cpu0 = cpu.TotalProcessorTime;
            var serverCpu0 = ThreadCpuSeconds(server.ThreadProcPath);
            // Both results are dropped: the calls are made so that the later ones cover the window
            // only.
            pool.TakeMeanPassMs();
            server.TakeLoad();
            var t0 = NetClock.Milliseconds;
            // Casting by way of long keeps the low 32 bits of the clock, whereas a double too
            // large for uint has no specified result when cast directly.
            RoomSim.WindowStart = (uint)(long)t0;
            RoomSim.WindowEnd = (uint)(long)(t0 + measureMs);
            // The extra 300 ms let poses sent near the end of the window arrive. They also count
            // in seconds, so rates are taken over about 3.3 s for a 3000 ms window.
            Thread.Sleep(measureMs + 300);
            var seconds = (NetClock.Milliseconds - t0) / 1000.0;
            cpu.Refresh();
            var cpuShare = (cpu.TotalProcessorTime - cpu0).TotalSeconds / seconds;
            var serverCpu = (ThreadCpuSeconds(server.ThreadProcPath) - serverCpu0) / seconds;
            var bytes = pool.All.Sum(s => s.Client.BytesReceived) - bytes0;
            var sent = pool.All.Sum(s => s.Sent);
            var received = pool.All.Sum(s => s.Received);
            // Each pose goes to the four others in the room. If 300 are sent, 1200 are expected,
            // and 1194 received make a loss of 0.005; with nothing sent the loss counts as total.
            var expected = sent * 4;
            var loss = expected == 0 ? 1 : Math.Max(0, 1 - ((double)received / expected));
            var load = server.TakeLoad();
            var p50 = RoomSim.Percentile(pool.All, 0.50);
            var p99 = RoomSim.Percentile(pool.All, 0.99);
            var kbps = bytes / seconds / pool.All.Count / 1000.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {rooms,5} rooms ({pool.All.Count} players): pose delivery p50 {p50:F1} ms p99 {p99:F1} ms, loss {loss:P3}, down {kbps:F2} KB/s per player, process CPU {cpuShare:F1} cores, load {LoadAverage()}, superseded {server.PosesSuperseded - superseded0}, client pass {pool.TakeMeanPassMs():F1} ms, server thread CPU {serverCpu:P0}, busy {load.Busy:P0} of wall time in {load.PassesPerSecond:F0} passes/s{(settings.TransportThreads ? string.Empty : $", {load.TransportShare:P0} of it in the transport update")}"));
            RoomSim.WindowStart = uint.MaxValue;
            if (p99 > P99Bar)
            {
                break;
            }

            held = (rooms, p99, loss, kbps);
        }

        server.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rooms rooms={held.Rooms} p99_ms={held.P99:F1} loss={held.Loss:F4} down_kbps_per_player={held.Kbps:F2}"));
        return 0;
    }

    /// <summary>
    /// Takes the value after the first occurrence of name; if the option is absent, or its value is
    /// missing or not an integer, the fallback is used without an error.
    /// </summary>
    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>User and system CPU seconds of one thread, from its /proc stat line.</summary>
    internal static double ThreadCpuSeconds(string? procPath)
    {
        try
        {
            if (procPath is null)
            {
                return double.NaN;
            }

            var stat = File.ReadAllText(procPath + "/stat");
            // The thread name in parentheses may hold spaces, so fields are counted from after the
            // last closing one. Index 0 is then the state, and 11 and 12 are user and system time
            // in ticks, taken as 100 a second: 250 and 50 make 3.0 s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    internal static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
