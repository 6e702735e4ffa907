using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stuntline.Bench;

/// <summary>
/// One load generator process of the room benchmarks: it simulates the players of its share of the
/// rooms (room r belongs to worker r mod N, all five of a room in the same process, so each pose's
/// delay is read off one clock) and answers its parent's commands on stdin with one line on stdout:
/// <c>add FIRST COUNT PORTS</c> brings rooms in and answers once every player is in or 30 s passed,
/// <c>trim ROOMS</c> lets go of every room from ROOMS up, <c>measure MS</c> counts poses for MS
/// milliseconds and answers the counts, CPU and the delay histogram. End of input ends the process.
/// </summary>
internal static class RoomLoadWorker
{
    public const string ChildArgument = "--room-load-worker";
    public const string ReplyPrefix = "load ";
    private const string Key = "stuntline";

    /// <summary>Arguments: worker index, worker count, pump threads.</summary>
    public static int Run(string[] args)
    {
        var index = int.Parse(args[0], CultureInfo.InvariantCulture);
        var count = int.Parse(args[1], CultureInfo.InvariantCulture);
        var threads = int.Parse(args[2], CultureInfo.InvariantCulture);
        using var pool = new RoomSimPool(threads);
        var self = Process.GetCurrentProcess();
        while (Console.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "add":
                    Console.WriteLine(ReplyPrefix + Add(pool, index, count, Int(f[1]), Int(f[2]), [.. f[3].Split(',').Select(Int)]));
                    break;
                case "trim":
                    pool.RemoveWhere(s => s.Index / 5 >= Int(f[1]));
                    Console.WriteLine(ReplyPrefix + "trimmed");
                    break;
                case "measure":
                    Console.WriteLine(ReplyPrefix + Measure(pool, self, Int(f[1])));
                    break;
            }
        }

        return 0;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Add(RoomSimPool pool, int index, int count, int first, int rooms, int[] ports)
    {
        for (var r = first; r < first + rooms; r++)
        {
            if (r % count != index)
            {
                continue;
            }

            for (var p = 0; p < 5; p++)
            {
                pool.Add(new RoomSim((r * 5) + p, ports[r % ports.Length], Key, "Room" + r.ToString(CultureInfo.InvariantCulture)));
            }
        }

        var deadline = Stopwatch.GetTimestamp() + (30 * Stopwatch.Frequency);
        while (pool.Any(s => !s.Ready && !s.Failed) && Stopwatch.GetTimestamp() < deadline)
        {
            Thread.Sleep(50);
        }

        var sims = pool.Snapshot();
        var failed = sims.Count(s => s.Failed);
        var unconnected = sims.Count(s => !s.Failed && !s.Client.IsConnected);
        var outside = sims.Count(s => !s.Failed && s.Client.IsConnected && !s.Ready);
        return string.Create(CultureInfo.InvariantCulture, $"ready {sims.Count} {failed} {unconnected} {outside}");
    }

    private static string Measure(RoomSimPool pool, Process self, int ms)
    {
        foreach (var s in pool.Snapshot())
        {
            s.ResetCounts();
        }

        self.Refresh();
        var cpu0 = self.TotalProcessorTime.TotalSeconds;
        var sched0 = ChildProcess.SchedSeconds(Environment.ProcessId);
        pool.TakeMeanPassMs();
        var t0 = Stopwatch.GetTimestamp();
        var now = (uint)(long)Stuntline.Network.NetClock.Milliseconds;
        RoomSim.WindowStart = now;
        RoomSim.WindowEnd = now + (uint)ms;
        Thread.Sleep(ms + 300);
        RoomSim.WindowStart = uint.MaxValue;
        var seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        self.Refresh();
        var cores = (self.TotalProcessorTime.TotalSeconds - cpu0) / seconds;
        var sched = ChildProcess.SchedSeconds(Environment.ProcessId);
        var sims = pool.Snapshot();
        var histogram = RoomSim.Sum(sims);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"result {sims.Sum(s => s.Sent)} {sims.Sum(s => s.Received)} {sims.Count(s => s.Failed)} {cores:F3} {pool.TakeMeanPassMs():F2} {sched.Run - sched0.Run:F4} {sched.Wait - sched0.Wait:F4} ");
        var any = false;
        for (var i = 0; i < histogram.Length; i++)
        {
            if (histogram[i] != 0)
            {
                text.Append(any ? "," : string.Empty).Append(CultureInfo.InvariantCulture, $"{i}:{histogram[i]}");
                any = true;
            }
        }

        if (!any)
        {
            text.Append('-');
        }

        return text.ToString();
    }
}
