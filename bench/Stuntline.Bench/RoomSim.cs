using System.Numerics;
using Stuntline.Network;

namespace Stuntline.Bench;

/// <summary>
/// Simulated players for the room benchmarks: each a real room client that drives one car in a
/// circle and records when the other players' poses reach it. A thread pumps a share of them.
/// </summary>
internal sealed class RoomSim : IRoomClientListener
{
    /// <summary>Delay histogram buckets: 0.1 ms each, up to 2 s.</summary>
    public const int HistogramBuckets = 20_000;

    private readonly int port;
    private readonly string key;
    private readonly string room;
    private int stage;

    public RoomSim(int index, int port, string key, string room)
    {
        Index = index;
        this.port = port;
        this.key = key;
        this.room = room;
        Client = new RoomClient(new RoomClientOptions { ManualMode = true }) { Listener = this };
    }

    /// <summary>True once connected, in its room and driving its car.</summary>
    public bool Ready => stage == 3;

    public int Index { get; }

    public RoomClient Client { get; }

    public int Car { get; set; }

    /// <summary>Sender times counted as sent and received: [WindowStart, WindowEnd).</summary>
    public static uint WindowStart { get; set; } = uint.MaxValue;

    public static uint WindowEnd { get; set; } = uint.MaxValue;

    public long Sent { get; private set; }

    public long Received { get; private set; }

    public int[] Histogram { get; } = new int[HistogramBuckets];

    public bool Failed { get; private set; }

    public void ResetCounts()
    {
        Sent = 0;
        Received = 0;
        Array.Clear(Histogram);
    }

    /// <summary>Connects, joins its room, creates its car; then moves the car and pumps the client.</summary>
    public void Step(double now)
    {
        switch (stage)
        {
            case 0:
                Failed |= !Client.Connect("127.0.0.1", port, key, "Sim" + Index);
                stage = 1;
                break;
            case 1 when Client.IsConnected:
                Client.JoinOrCreateRoom(room, true, true, 5);
                stage = 2;
                break;
            case 2 when Client.InRoom:
                Car = Client.CreateView("Cars/Sim", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                stage = 3;
                break;
        }

        if (Car != 0)
        {
            var a = (float)(now / 1000.0) + Index;
            Client.SetPose(Car, new Pose(new Vector3(MathF.Cos(a) * 50, 0, MathF.Sin(a) * 50), Quaternion.CreateFromYawPitchRoll(a, 0, 0), new Vector3(-MathF.Sin(a) * 50, 0, MathF.Cos(a) * 50)));
        }

        Client.Service();
    }

    public void OnPosesSent(uint senderTime)
    {
        if (senderTime >= WindowStart && senderTime < WindowEnd)
        {
            Sent++;
        }
    }

    public void OnPose(int viewId, uint senderTime)
    {
        if (senderTime < WindowStart || senderTime >= WindowEnd)
        {
            return;
        }

        Received++;
        var ms = NetClock.Milliseconds - senderTime;
        Histogram[Math.Clamp((int)(ms * 10), 0, HistogramBuckets - 1)]++;
    }

    public void OnJoinFailed(string reason) => Failed = true;

    public void OnDisconnected(string reason) => Failed = true;

    /// <summary>The p-th percentile of the summed histograms, in milliseconds.</summary>
    public static double Percentile(IEnumerable<RoomSim> sims, double p) => Percentile(Sum(sims), p);

    /// <summary>The histograms of the players added up, bucket by bucket.</summary>
    public static long[] Sum(IEnumerable<RoomSim> sims)
    {
        var sum = new long[HistogramBuckets];
        foreach (var s in sims)
        {
            for (var i = 0; i < HistogramBuckets; i++)
            {
                sum[i] += s.Histogram[i];
            }
        }

        return sum;
    }

    /// <summary>The p-th percentile of a histogram of 0.1 ms buckets, in milliseconds.</summary>
    public static double Percentile(long[] histogram, double p)
    {
        var total = histogram.Sum();
        if (total == 0)
        {
            return double.NaN;
        }

        var want = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= want)
            {
                return (i + 1) / 10.0;
            }
        }

        return histogram.Length / 10.0;
    }
}
