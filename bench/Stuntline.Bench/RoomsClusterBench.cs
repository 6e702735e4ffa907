using System.Globalization;
using Stuntline.Network;

namespace Stuntline.Bench;

/// <summary>
/// How many rooms three room server processes sharing one Redis hold, against one server process
/// alone in the same run, each server on the same fixed cores of its own so that one machine stands
/// in for several. Simulated players (rooms of five, poses at 20 Hz) live in load generator
/// processes on the remaining cores and join-or-create their rooms through the servers in turn;
/// rooms are added in coarse steps until a step fails (pose p99 over 30 ms, a player dropped or
/// poses lost), then from the last step held in fine ones. Meanwhile a probe creates and leaves
/// rooms on one server and times how long each change takes to reach a lobby client on another.
/// </summary>
public sealed class RoomsClusterBench : IBenchmark
{
    private const double P99Bar = 30;
    private const double LossBar = 0.001;

    public string Name => "rooms-cluster";

    public string Description => "rooms of five held by three room servers over one Redis, against one server, each on the same cores, and the lobby's update delay across servers";

    public int Run(string[] args)
    {
        var o = new Options(args);
        var why = string.Empty;
        var plan = o.Pin ? CorePlan.For(o.Servers, o.ServerCores, out why) : null;
        if (o.Pin && plan is null)
        {
            Console.WriteLine($"rooms-cluster: cannot give each server cores of its own ({why}); run with --no-pin to share them");
            return 1;
        }

        plan?.ConfineThisProcess();
        ChildProcess.Nice = RoomsBench.Arg(args, "--nice", 0);
        var loadCores = plan?.LoadCores.Count ?? Environment.ProcessorCount;
        // One single-threaded load process per core left: a player's pose waits for its process's pass over
        // all the players it simulates, so fewer players per thread keeps that wait out of the delivery figure.
        var workers = RoomsBench.Arg(args, "--workers", Math.Clamp(loadCores, 1, 16));
        var threads = RoomsBench.Arg(args, "--threads", 1);
        using var redis = ChildProcess.Redis(cores: plan?.Redis);
        if (redis is null)
        {
            return 1;
        }

        var limits = new[]
        {
            $"MaxConnections={(o.Max * 5) + 100}", $"MaxConnectionsPerAddress={(o.Max * 5) + 100}", $"MaxRooms={o.Max + 10}", "HandshakeTimeoutSeconds=120", "RoomCreatesPerMinute=100000",
            "TransportThreads=" + (o.ManualTransport ? "false" : "true"),
        };
        Console.WriteLine($"rooms-cluster: {Environment.ProcessorCount} cores; {(plan is null ? "nothing pinned" : plan.ToString())}; {o.ServerCores} core(s) per server, transport {(o.ManualTransport ? "on the room thread" : "on its own two threads")}; {workers} load processes of {threads} threads; nice {ChildProcess.Nice}; load {RoomsBench.LoadAverage()}");

        using var load = new RoomLoad(workers, threads, plan?.Load);
        Climbed single;
        using (var alone = ChildProcess.Server(plan?.Server(0), limits))
        {
            single = Climb("one server", [alone], load, o, null, []);
        }

        load.Trim(0);
        var processes = new List<ChildProcess>();
        try
        {
            for (var i = 0; i < o.Servers; i++)
            {
                processes.Add(ChildProcess.Server(plan?.Server(i), [.. limits, "Directory=" + redis.RedisUrl]));
            }

            var ports = processes.Select(p => p.Port).ToArray();
            using var probe = new LobbyProbe(ports[0], ports[1 % ports.Length], "stuntline");
            var lobby = new List<double>();
            var held = Climb($"{o.Servers} servers", processes, load, o, probe, lobby);
            var lobbyP99 = lobby.Count == 0 ? double.NaN : Percentile(lobby, 0.99);
            var ratio = single.Rooms == 0 ? double.NaN : (double)held.Rooms / single.Rooms;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  lobby updates across servers: {lobby.Count} changes timed, p50 {Percentile(lobby, 0.5):F1} ms p99 {lobbyP99:F1} ms; {o.Servers} servers held {held.Rooms} rooms, one server {single.Rooms} (p99 {single.P99:F1} ms), {ratio:F2} times; load {RoomsBench.LoadAverage()}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rooms-cluster servers={o.Servers} rooms={held.Rooms} p99_ms={held.P99:F1} lobby_update_p99_ms={lobbyP99:F1} single_rooms={single.Rooms} single_p99_ms={single.P99:F1} ratio={ratio:F2} server_cores={o.ServerCores} single_server_cpu={single.ServerCores:F2} cluster_server_cpu={held.ServerCores:F2} single_limit={single.Limit} cluster_limit={held.Limit}"));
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

    private static Climbed Climb(string label, List<ChildProcess> servers, RoomLoad load, Options o, LobbyProbe? probe, List<double> lobbyHeld)
    {
        var ports = servers.Select(s => s.Port).ToArray();
        (int Rooms, double P99, double ServerCores) held = (0, double.NaN, double.NaN);
        var limit = "max";
        var rooms = 0;
        var step = o.Step;
        while (rooms + step <= o.Max)
        {
            var (players, failed, unconnected, outside) = load.Add(rooms, step, ports);
            rooms += step;
            if (failed + unconnected + outside > 0)
            {
                Console.WriteLine($"  {label}, {rooms,5} rooms ({players} players): not every player got into its room ({failed} failed, {unconnected} unconnected, {outside} connected outside a room)");
                limit = "joins";
            }
            else
            {
                Thread.Sleep(1500);

                // A burst of other work on the machine can spoil one window: a step fails only when
                // a second window straight after fails too.
                var (ok, p99, cores, lobby) = Measure(label, rooms, players, servers, load, o, probe);
                if (!ok)
                {
                    (ok, p99, cores, lobby) = Measure(label + " again", rooms, players, servers, load, o, probe);
                }

                if (ok)
                {
                    held = (rooms, p99, cores / servers.Count);
                    lobbyHeld.AddRange(lobby);
                    limit = "max";
                    continue;
                }

                // A step failed with each server near its cores: the servers ran out; otherwise the
                // simulated players (or other work on the machine) did.
                limit = cores / servers.Count >= 0.8 * o.ServerCores ? "servers" : "players";
            }

            if (step <= o.Fine)
            {
                break;
            }

            // Back to the last count held and on from there in fine steps.
            load.Trim(held.Rooms);
            rooms = held.Rooms;
            step = o.Fine;
            Thread.Sleep(2000);
        }

        return new Climbed(held.Rooms, held.P99, held.ServerCores, limit);
    }

    /// <summary>One measuring window: whether the step held (pose p99 within the bar, no player dropped, no poses lost), its p99, the cores the servers used and the lobby delays timed meanwhile.</summary>
    private static (bool Held, double P99, double ServerCores, double[] Lobby) Measure(string label, int rooms, int players, List<ChildProcess> servers, RoomLoad load, Options o, LobbyProbe? probe)
    {
        probe?.Forget();
        var serverCpu0 = servers.Sum(s => s.CpuSeconds());
        var sched0 = servers.Select(s => s.SchedSeconds()).ToArray();
        var t0 = NetClock.Milliseconds;
        if (probe is not null)
        {
            probe.Measuring = true;
        }

        var w = load.Measure(o.MeasureMs);
        if (probe is not null)
        {
            probe.Measuring = false;
        }

        var seconds = (NetClock.Milliseconds - t0) / 1000.0;
        var serverCores = (servers.Sum(s => s.CpuSeconds()) - serverCpu0) / seconds;
        var sched = servers.Select(s => s.SchedSeconds()).ToArray();
        var serverRun = sched.Select((s, i) => s.Run - sched0[i].Run).Sum();
        var serverWait = sched.Select((s, i) => s.Wait - sched0[i].Wait).Sum();
        var p99 = w.Percentile(0.99);
        var lobby = probe?.Samples() ?? [];
        var lobbyText = probe is null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $", lobby updates p99 {(lobby.Length == 0 ? double.NaN : Percentile(lobby, 0.99)):F1} ms of {lobby.Length}");
        var verdict = p99 > P99Bar ? "p99 over the bar" : w.Failed > 0 ? $"{w.Failed} players dropped" : w.Loss > LossBar ? "poses lost" : string.Empty;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label}, {rooms,5} rooms ({players} players): pose delivery p50 {w.Percentile(0.5):F1} ms p99 {p99:F1} ms, loss {w.Loss:P3}{lobbyText}, client pass {w.MeanPassMs:F1} ms, CPU cores: servers {serverCores:F2} load {w.Cores:F1}, waiting for a core: servers {serverWait / (serverRun + serverWait):P0} load {w.WaitShare:P0}, load average {RoomsBench.LoadAverage()}{(verdict.Length == 0 ? string.Empty : " -- " + verdict)}"));
        return (verdict.Length == 0, p99, serverCores, lobby);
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

    /// <summary>The most rooms held, their p99, the cores each server used there, and what ended the climb: the servers' cores, the players (or other work), joins that failed, or the maximum.</summary>
    private sealed record Climbed(int Rooms, double P99, double ServerCores, string Limit);

    private sealed class Options(string[] args)
    {
        public int Step { get; } = RoomsBench.Arg(args, "--step", 50);

        public int Fine { get; } = RoomsBench.Arg(args, "--fine", 10);

        public int Max { get; } = RoomsBench.Arg(args, "--max", 3000);

        public int MeasureMs { get; } = RoomsBench.Arg(args, "--measure-ms", 3000);

        public int Servers { get; } = RoomsBench.Arg(args, "--servers", 3);

        public int ServerCores { get; } = RoomsBench.Arg(args, "--server-cores", 1);

        public bool Pin { get; } = !args.Contains("--no-pin");

        public bool ManualTransport { get; } = args.Contains("--manual-transport");
    }
}
