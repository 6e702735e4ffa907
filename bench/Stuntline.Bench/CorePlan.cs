using System.Globalization;

namespace Stuntline.Bench;

/// <summary>
/// Which cores each process of a room benchmark may run on, so that one machine stands in for
/// several: every room server gets the same fixed number of cores of its own, the Redis one more,
/// and the load generators (and this process) the rest. The cores are the ones this process may use.
/// </summary>
internal sealed class CorePlan
{
    private readonly List<int> serverCores;
    private readonly int perServer;

    private CorePlan(List<int> serverCores, int perServer, int redis, List<int> load)
    {
        this.serverCores = serverCores;
        this.perServer = perServer;
        Redis = Text(redis);
        LoadCores = load;
        Load = string.Join(',', load);
    }

    /// <summary>The Redis's core (a taskset list).</summary>
    public string Redis { get; }

    /// <summary>The load generators' cores (a taskset list).</summary>
    public string Load { get; }

    public IReadOnlyList<int> LoadCores { get; }

    /// <summary>A plan for <paramref name="servers"/> servers of <paramref name="perServer"/> cores, or null with the reason when the machine has too few.</summary>
    public static CorePlan? For(int servers, int perServer, out string why)
    {
        var cores = Allowed();
        var needed = (servers * perServer) + 1 + 2;
        if (cores.Count < needed)
        {
            why = $"{cores.Count} cores allowed, {needed} needed for {servers} servers of {perServer}, a Redis and two for the load";
            return null;
        }

        why = string.Empty;
        var serverCount = servers * perServer;
        return new CorePlan(cores[..serverCount], perServer, cores[serverCount], cores[(serverCount + 1)..]);
    }

    /// <summary>The cores of server <paramref name="i"/> (a taskset list).</summary>
    public string Server(int i) => string.Join(',', serverCores.Skip(i * perServer).Take(perServer));

    /// <summary>Confines this process's main thread, and the threads it starts from now on, to the load cores.</summary>
    public void ConfineThisProcess()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        long mask = 0;
        foreach (var c in LoadCores.Where(c => c < 64))
        {
            mask |= 1L << c;
        }

        System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    public override string ToString() =>
        $"servers on cores {string.Join(" | ", Enumerable.Range(0, serverCores.Count / perServer).Select(Server))}, redis on {Redis}, load on {Load}";

    private static List<int> Allowed()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
            if (line is not null)
            {
                var list = new List<int>();
                foreach (var part in line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(','))
                {
                    var dash = part.IndexOf('-', StringComparison.Ordinal);
                    var from = int.Parse(dash < 0 ? part : part[..dash], CultureInfo.InvariantCulture);
                    var to = dash < 0 ? from : int.Parse(part[(dash + 1)..], CultureInfo.InvariantCulture);
                    for (var c = from; c <= to; c++)
                    {
                        list.Add(c);
                    }
                }

                return list;
            }
        }
        catch (IOException)
        {
        }

        return [.. Enumerable.Range(0, Environment.ProcessorCount)];
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
