using System.Globalization;
using Stuntline.Network;

namespace Stuntline.Bench;

/// <summary>
/// How many rooms three room server processes sharing one Redis hold, against one server process
/// alone in the same run. Simulated players (rooms of five, poses at 20 Hz) join-or-create their
/// rooms through the servers in turn; rooms are added in steps until pose delivery's p99 passes
/// 30 ms. Meanwhile a probe creates and leaves rooms on one server and times how long each change
/// takes to reach a lobby client on another.
/// </summary>
public sealed class RoomsClusterBench : IBenchmark
{
    private const double P99Bar = 30;
    private const string Key = "stuntline";

    public string Name => "rooms-cluster";

    public string Description => "rooms of five held by three room servers over one Redis, against one server, and the lobby's update delay across servers";

    public int Run(string[] args)
    {
        var step = RoomsBench.Arg(args, "--step", 100);
        var max = RoomsBench.Arg(args, "--max", 3000);
        var threads = RoomsBench.Arg(args, "--threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        var measureMs = RoomsBench.Arg(args, "--measure-ms", 3000);
        var servers = RoomsBench.Arg(args, "--servers", 3);
        using var redis = ChildProcess.Redis();
        if (redis is null)
        {
            return 1;
        }

        var limits = new[]
        {
            $"MaxConnections={(max * 5) + 100}", $"MaxConnectionsPerAddress={(max * 5) + 100}", $"MaxRooms={max + 10}", "HandshakeTimeoutSeconds=120", "RoomCreatesPerMinute=100000",
        };
        Console.WriteLine($"rooms-cluster: {threads} client threads, {Environment.ProcessorCount} cores, load {RoomsBench.LoadAverage()}");

        int single;
        using (var alone = ChildProcess.Server(limits))
        {
            single = Climb("one server", [alone], step, max, threads, measureMs, null, []).Rooms;
        }

        var processes = new List<ChildProcess>();
        try
        {
            for (var i = 0; i < servers; i++)
            {
                processes.Add(ChildProcess.Server([.. limits, "Directory=" + redis.RedisUrl]));
            }

            var ports = processes.Select(p => p.Port).ToArray();
            using var probe = new LobbyProbe(ports[0], ports[1 % ports.Length], Key);
            var lobby = new List<double>();
            var held = Climb($"{servers} servers", processes, step, max, threads, measureMs, probe, lobby);
            var lobbyP99 = lobby.Count == 0 ? double.NaN : Percentile(lobby, 0.99);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  lobby updates across servers: {lobby.Count} changes timed, p50 {Percentile(lobby, 0.5):F1} ms p99 {lobbyP99:F1} ms; {servers} servers held {held.Rooms} rooms, one server {single} ({(single == 0 ? double.NaN : (double)held.Rooms / single):F2} times), load {RoomsBench.LoadAverage()}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rooms-cluster servers={servers} rooms={held.Rooms} p99_ms={held.P99:F1} lobby_update_p99_ms={lobbyP99:F1} single_rooms={single}"));
        }
        finally
        {
            foreach (var p in processes)
            {
                p.Dispose();
            }
        }

        return 0;
    }

    private static (int Rooms, double P99) Climb(string label, List<ChildProcess> servers, int step, int max, int threads, int measureMs, LobbyProbe? probe, List<double> lobbyHeld)
    {
        using var pool = new RoomSimPool(threads);
        var ports = servers.Select(s => s.Port).ToArray();
        var self = System.Diagnostics.Process.GetCurrentProcess();
        (int Rooms, double P99) held = (0, double.NaN);
        var rooms = 0;
        while (rooms + step <= max)
        {
            for (var r = rooms; r < rooms + step; r++)
            {
                for (var p = 0; p < 5; p++)
                {
                    pool.Add(new RoomSim((r * 5) + p, ports[r % ports.Length], Key, "Room" + r.ToString(CultureInfo.InvariantCulture)));
                }
            }

            rooms += step;
            var deadline = NetClock.Milliseconds + 30_000;
            while (pool.All.Any(s => !s.Ready && !s.Failed) && NetClock.Milliseconds < deadline)
            {
                Thread.Sleep(50);
            }

            if (pool.All.Any(s => s.Failed || !s.Ready))
            {
                var stuck = pool.All.Where(s => !s.Ready).ToList();
                Console.WriteLine($"  {label}, {rooms} rooms: not every player got into its room ({stuck.Count(s => s.Failed)} failed, {stuck.Count(s => !s.Failed && !s.Client.IsConnected)} unconnected, {stuck.Count(s => !s.Failed && s.Client.IsConnected && !s.Client.InRoom)} connected outside a room)");
                break;
            }

            Thread.Sleep(1500);
            foreach (var s in pool.All)
            {
                s.ResetCounts();
            }

            probe?.Forget();
            var serverCpu0 = servers.Sum(s => s.CpuSeconds());
            var clientCpu0 = self.TotalProcessorTime.TotalSeconds;
            var t0 = NetClock.Milliseconds;
            RoomSim.WindowStart = (uint)(long)t0;
            RoomSim.WindowEnd = (uint)(long)(t0 + measureMs);
            if (probe is not null)
            {
                probe.Measuring = true;
            }

            Thread.Sleep(measureMs + 300);
            if (probe is not null)
            {
                probe.Measuring = false;
            }

            var seconds = (NetClock.Milliseconds - t0) / 1000.0;
            self.Refresh();
            var serverCores = (servers.Sum(s => s.CpuSeconds()) - serverCpu0) / seconds;
            var clientCores = (self.TotalProcessorTime.TotalSeconds - clientCpu0) / seconds;
            var sent = pool.All.Sum(s => s.Sent);
            var received = pool.All.Sum(s => s.Received);
            var loss = sent == 0 ? 1 : Math.Max(0, 1 - ((double)received / (sent * 4)));
            var p50 = RoomSim.Percentile(pool.All, 0.50);
            var p99 = RoomSim.Percentile(pool.All, 0.99);
            var lobby = probe?.Samples() ?? [];
            var lobbyText = probe is null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $", lobby updates p99 {(lobby.Length == 0 ? double.NaN : Percentile(lobby, 0.99)):F1} ms of {lobby.Length}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label}, {rooms,5} rooms ({pool.All.Count} players): pose delivery p50 {p50:F1} ms p99 {p99:F1} ms, loss {loss:P3}{lobbyText}, client pass {pool.TakeMeanPassMs():F1} ms, CPU cores: servers {serverCores:F1} clients {clientCores:F1}, load {RoomsBench.LoadAverage()}"));
            RoomSim.WindowStart = uint.MaxValue;
            if (p99 > P99Bar)
            {
                break;
            }

            held = (rooms, p99);
            lobbyHeld.AddRange(lobby);
        }

        return held;
    }

    private static double Percentile(List<double> values, double p) => Percentile(values.ToArray(), p);

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(values);
        return values[Math.Clamp((int)Math.Ceiling(values.Length * p) - 1, 0, values.Length - 1)];
    }
}
