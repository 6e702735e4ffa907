/*
 * Measures how a RoomServer in this process copes while two tasks load it at once and five
 * simulated players keep playing. Run takes memory baselines, opens the pose window, waits for
 * Flood and HalfOpenConnections to finish, and closes the window after a further two seconds. It
 * then waits for the silent connections to time out, joins one more player and judges survival
 * from the state of all six. Server and clients share one process, so the memory figures cover
 * both sides, and RssMb needs Linux's /proc.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging.Abstractions;
using Stuntline.Network;
using Stuntline.Server;
using Stuntline.Server.Rooms;

namespace Stuntline.Bench;

/// <summary>
/// A running room server under attack: 100,000 random datagrams and 1,000 connections that go
/// silent after the handshake, while one room of five real clients plays. It survives when the
/// server still serves, the five are still in their room and a newcomer can join; the last line
/// gives the real clients' p99 pose delivery during the attack and the process's peak memory.
/// </summary>
public sealed class RoomsFuzzBench : IBenchmark
{
    private const int Datagrams = 100_000;
    private const int HalfOpen = 1_000;

    public string Name => "rooms-fuzz";

    public string Description => "random datagrams and half-open connections against a server with one room playing";

    public int Run(string[] args)
    {
        var settings = new ServerSettings
        {
            UdpPort = 0,
            // Let the half-open connections in (all come from this machine), so their time-out is what is tested.
            MaxConnectionsPerAddress = HalfOpen + 50,
            MaxConnections = HalfOpen + 50,
            IdleTimeoutSeconds = 5,
        };
        var server = new RoomServer(settings, NullLogger.Instance);
        server.Start();
        using var pool = new RoomSimPool(1);
        for (var i = 0; i < 5; i++)
        {
            pool.Add(new RoomSim(i, server.Port, settings.ConnectionKey, "Target"));
        }

        var deadline = NetClock.Milliseconds + 10_000;
        while (!pool.All.All(s => s.Ready) && NetClock.Milliseconds < deadline)
        {
            Thread.Sleep(20);
        }

        Thread.Sleep(1000);
        var rssBefore = RssMb("VmRSS");
        // Passing true forces a collection first, so this and the later reading compare live
        // objects rather than garbage.
        var heapBefore = GC.GetTotalMemory(true) / 1e6;
        foreach (var s in pool.All)
        {
            s.ResetCounts();
        }

        var t0 = NetClock.Milliseconds;
        RoomSim.WindowStart = (uint)(long)t0;
        // The end is not known yet, so the window stays open until the tasks are done and a real
        // end is set below.
        RoomSim.WindowEnd = uint.MaxValue;
        var flood = Task.Run(() => Flood(server.Port));
        var halfOpen = Task.Run(() => HalfOpenConnections(server.Port, settings.ConnectionKey));
        Task.WaitAll(flood, halfOpen);
        var attackMs = NetClock.Milliseconds - t0;
        Thread.Sleep(2000);
        RoomSim.WindowEnd = (uint)(long)NetClock.Milliseconds;
        Thread.Sleep(300);
        var p99 = RoomSim.Percentile(pool.All, 0.99);
        var sent = pool.All.Sum(s => s.Sent);
        var received = pool.All.Sum(s => s.Received);
        // One reading about 2.3 s after both tasks end, not a maximum tracked during the run.
        var peakConnections = server.ConnectionCount;

        // The silent connections time out and take their memory with them.
        var idleEnd = NetClock.Milliseconds + ((settings.IdleTimeoutSeconds + 6) * 1000);
        // Polls until no more than five players are left, for at most 11 s: the 5 s idle time-out
        // plus 6 s of slack.
        while (server.Status.PlayersOnline > 5 && NetClock.Milliseconds < idleEnd)
        {
            Thread.Sleep(200);
        }

        var left = server.Status.PlayersOnline;
        var heapAfter = GC.GetTotalMemory(true) / 1e6;
        var newcomer = pool.All.Count;
        pool.Add(new RoomSim(newcomer, server.Port, settings.ConnectionKey, "Newcomer"));
        deadline = NetClock.Milliseconds + 5000;
        while (!pool.All[newcomer].Ready && NetClock.Milliseconds < deadline)
        {
            Thread.Sleep(20);
        }

        // The newcomer is in the pool by now, so the same test covers its join and the first five
        // still being in their room. One player beyond the five is tolerated in the count taken
        // before that join.
        var survived = pool.All.All(s => s.Ready && !s.Failed && s.Client.InRoom) && left <= 6;
        var peak = RssMb("VmHWM");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  attack took {attackMs:F0} ms; real clients: {received} poses of {sent * 4} during it, p99 {p99:F1} ms"));
        Console.WriteLine($"  connections at the peak {peakConnections}, after the time-out {left}; newcomer joined: {pool.All[newcomer].Ready}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  managed heap: {heapBefore:F1} MB before the attack, {heapAfter:F1} MB once the silent connections timed out"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  memory: {rssBefore:F0} MB before, {RssMb("VmRSS"):F0} MB after, peak {peak:F0} MB (this process: server and clients); load {RoomsBench.LoadAverage()}"));
        server.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rooms-fuzz survived={(survived ? 1 : 0)} p99_ms={p99:F1} rss_mb={peak:F0}"));
        return survived ? 0 : 1;
    }

    private static void Flood(int port)
    {
        // A fixed seed makes each run send the same sizes and bytes.
        var random = new Random(12);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = Enumerable.Range(0, 16).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToArray();
        var buffer = new byte[1400];
        for (var i = 0; i < Datagrams; i++)
        {
            // The upper bound is exclusive: one datagram in ten has 1 to 1399 bytes, the rest 1 to
            // 63.
            var n = random.Next(1, i % 10 == 0 ? buffer.Length : 64);
            random.NextBytes(buffer.AsSpan(0, n));
            sockets[i % sockets.Length].SendTo(buffer.AsSpan(0, n), SocketFlags.None, target);
            // Over 100,000 datagrams this pauses 50 times, so the flood lasts at least about a
            // second.
            if (i % 2000 == 1999)
            {
                // About 100,000 a second: a burst, not a single spike the socket buffer swallows.
                Thread.Sleep(20);
            }
        }

        foreach (var s in sockets)
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// Opens each connection from a NetManager of its own, with the key in the connect request,
    /// keeps them updated for 1.5 s so the handshakes can finish, and then drops them without a
    /// disconnect message.
    /// </summary>
    private static void HalfOpenConnections(int port, string key)
    {
        var managers = new List<NetManager>();
        var w = new NetDataWriter();
        w.Put(Wire.ProtocolVersion);
        w.PutText(key);
        w.PutText("Silent");
        for (var i = 0; i < HalfOpen; i++)
        {
            var m = new NetManager(new EventBasedNetListener()) { ChannelsCount = Wire.ChannelCount };
            m.StartInManualMode(0);
            m.Connect("127.0.0.1", port, w);
            m.ManualUpdate(0);
            managers.Add(m);
        }

        var end = NetClock.Milliseconds + 1500;
        // In manual mode a manager has no threads of its own, so without these calls no reply
        // would be read and the handshakes would stall.
        while (NetClock.Milliseconds < end)
        {
            foreach (var m in managers)
            {
                m.ManualUpdate(5);
                m.PollEvents();
            }

            Thread.Sleep(5);
        }

        // Gone without a word: the server only learns it from the silence.
        foreach (var m in managers)
        {
            m.Stop(false);
        }
    }

    /// <summary>
    /// Finds the line by field name and colon and converts its kB value: 204800 kB gives 200. A
    /// field that is absent gives NaN.
    /// </summary>
    private static double RssMb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }
}
