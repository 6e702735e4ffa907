using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Stuntline.Bench;

/// <summary>
/// The simulated players of the room benchmarks spread over several load generator processes
/// (<see cref="RoomLoadWorker"/>), so the players are not all queued behind one process's
/// scheduler and garbage collector. Every command goes to every worker; the answers are added up.
/// </summary>
internal sealed class RoomLoad : IDisposable
{
    private readonly List<Process> workers = [];
    private readonly List<BlockingCollection<string>> replies = [];

    /// <param name="count">worker processes</param>
    /// <param name="threads">pump threads in each</param>
    /// <param name="cores">a taskset core list every worker is confined to, or null</param>
    public RoomLoad(int count, int threads, string? cores)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var self = typeof(RoomLoad).Assembly.Location;
        for (var i = 0; i < count; i++)
        {
            string[] args = [RoomLoadWorker.ChildArgument, Text(i), Text(count), Text(threads)];
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            {
                args = [self, .. args];
            }

            var inbox = new BlockingCollection<string>();
            replies.Add(inbox);
            workers.Add(ChildProcess.Start(exe, cores, args, line =>
            {
                if (line.StartsWith(RoomLoadWorker.ReplyPrefix, StringComparison.Ordinal))
                {
                    inbox.Add(line[RoomLoadWorker.ReplyPrefix.Length..]);
                }
            }, input: true, label: "load " + Text(i)));
        }
    }

    public int Count => workers.Count;

    /// <summary>CPU seconds the workers have used so far.</summary>
    public double CpuSeconds() => workers.Sum(w => RoomsBench.ThreadCpuSeconds("/proc/" + Text(w.Id)));

    /// <summary>Brings rooms [first, first+rooms) in, their players joining through ports[r mod n]; answers the players that did not get in.</summary>
    public (int Players, int Failed, int Unconnected, int Outside) Add(int first, int rooms, int[] ports)
    {
        var sum = (Players: 0, Failed: 0, Unconnected: 0, Outside: 0);
        foreach (var f in Ask($"add {first} {rooms} {string.Join(',', ports)}", 60_000))
        {
            sum.Players += Int(f[1]);
            sum.Failed += Int(f[2]);
            sum.Unconnected += Int(f[3]);
            sum.Outside += Int(f[4]);
        }

        return sum;
    }

    /// <summary>Disconnects the players of every room from <paramref name="rooms"/> up.</summary>
    public void Trim(int rooms) => Ask("trim " + Text(rooms), 30_000);

    /// <summary>Counts the poses sent in the next <paramref name="ms"/> milliseconds and how long each took to arrive.</summary>
    public LoadWindow Measure(int ms)
    {
        var histogram = new long[RoomSim.HistogramBuckets];
        long sent = 0, received = 0;
        int failed = 0;
        double cores = 0, pass = 0, run = 0, wait = 0;
        var answers = Ask("measure " + Text(ms), ms + 30_000);
        foreach (var f in answers)
        {
            sent += long.Parse(f[1], CultureInfo.InvariantCulture);
            received += long.Parse(f[2], CultureInfo.InvariantCulture);
            failed += Int(f[3]);
            cores += double.Parse(f[4], CultureInfo.InvariantCulture);
            pass += double.Parse(f[5], CultureInfo.InvariantCulture) / answers.Count;
            run += double.Parse(f[6], CultureInfo.InvariantCulture);
            wait += double.Parse(f[7], CultureInfo.InvariantCulture);
            if (f[8] == "-")
            {
                continue;
            }

            foreach (var bucket in f[8].Split(','))
            {
                var colon = bucket.IndexOf(':', StringComparison.Ordinal);
                histogram[Int(bucket[..colon])] += long.Parse(bucket[(colon + 1)..], CultureInfo.InvariantCulture);
            }
        }

        return new LoadWindow(sent, received, failed, cores, pass, run + wait == 0 ? double.NaN : wait / (run + wait), histogram);
    }

    public void Dispose()
    {
        foreach (var w in workers)
        {
            try
            {
                w.StandardInput.Close();
                if (!w.WaitForExit(5000))
                {
                    w.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }

            w.Dispose();
        }
    }

    private List<string[]> Ask(string command, int timeoutMs)
    {
        foreach (var w in workers)
        {
            w.StandardInput.WriteLine(command);
            w.StandardInput.Flush();
        }

        var answers = new List<string[]>(workers.Count);
        for (var i = 0; i < workers.Count; i++)
        {
            if (!replies[i].TryTake(out var line, timeoutMs))
            {
                throw new TimeoutException($"load worker {i} did not answer '{command.Split(' ')[0]}'{(workers[i].HasExited ? $" (it exited with {workers[i].ExitCode})" : string.Empty)}");
            }

            answers.Add(line.Split(' '));
        }

        return answers;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the load generators counted in one measuring window.</summary>
/// <param name="WaitShare">of the time the load processes' threads wanted a core, the share they waited for one</param>
internal sealed record LoadWindow(long Sent, long Received, int Failed, double Cores, double MeanPassMs, double WaitShare, long[] Histogram)
{
    /// <summary>Share of the poses sent that did not reach all four other players of the room.</summary>
    public double Loss => Sent == 0 ? 1 : Math.Max(0, 1 - ((double)Received / (Sent * 4)));

    public double Percentile(double p) => RoomSim.Percentile(Histogram, p);
}
