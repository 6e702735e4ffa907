using Stuntline.Network;

namespace Stuntline.Bench;

/// <summary>Threads that each pump a share of the simulated players, round robin, about once a millisecond.</summary>
internal sealed class RoomSimPool : IDisposable
{
    private readonly List<RoomSim>[] shares;
    private readonly Thread[] threads;
    private volatile bool running = true;

    public RoomSimPool(int threadCount)
    {
        shares = new List<RoomSim>[threadCount];
        threads = new Thread[threadCount];
        for (var i = 0; i < threadCount; i++)
        {
            shares[i] = [];
            var share = shares[i];
            threads[i] = new Thread(() => Pump(share)) { IsBackground = true, Name = "Sim " + i };
            threads[i].Start();
        }
    }

    public List<RoomSim> All { get; } = [];

    /// <summary>Hands a simulated player to one of the threads, which does all its work from then on.</summary>
    public void Add(RoomSim sim)
    {
        All.Add(sim);
        var share = shares[All.Count % shares.Length];
        lock (share)
        {
            share.Add(sim);
        }
    }

    public List<RoomSim> Snapshot() => [.. All];

    public bool Any(Func<RoomSim, bool> predicate) => All.Any(predicate);

    /// <summary>Takes the matching players off their threads and disconnects them.</summary>
    public void RemoveWhere(Func<RoomSim, bool> predicate)
    {
        foreach (var share in shares)
        {
            lock (share)
            {
                share.RemoveAll(s => predicate(s));
            }
        }

        var gone = All.Where(predicate).ToList();
        All.RemoveAll(s => predicate(s));
        foreach (var s in gone)
        {
            s.Client.Dispose();
        }
    }

    private long passes;
    private long passTicks;

    /// <summary>Mean milliseconds between two visits of the same player since the last call.</summary>
    public double TakeMeanPassMs()
    {
        var n = Interlocked.Exchange(ref passes, 0);
        var t = Interlocked.Exchange(ref passTicks, 0);
        return n == 0 ? 0 : TimeSpan.FromTicks(t / n).TotalMilliseconds;
    }

    private void Pump(List<RoomSim> share)
    {
        var last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (running)
        {
            lock (share)
            {
                var now = NetClock.Milliseconds;
                foreach (var s in share)
                {
                    s.Step(now);
                }
            }

            Thread.Sleep(1);
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            Interlocked.Add(ref passTicks, System.Diagnostics.Stopwatch.GetElapsedTime(last, t).Ticks);
            Interlocked.Increment(ref passes);
            last = t;
        }
    }

    public void Dispose()
    {
        running = false;
        foreach (var t in threads)
        {
            t.Join(2000);
        }

        foreach (var s in All)
        {
            s.Client.Dispose();
        }
    }
}
