using System.Numerics;

namespace Stuntline.Network;

/// <summary>
/// The last few poses of one remote object, on the local clock, played back a fixed delay behind so
/// two samples always bracket the moment shown; past the newest sample it extrapolates briefly.
/// </summary>
public sealed class PoseBuffer
{
    private const int Capacity = 16;

    private readonly double[] times = new double[Capacity];
    private readonly Pose[] poses = new Pose[Capacity];
    private int count;
    private int newest = -1;
    private uint newestSenderTime;
    private double clockOffset = double.MaxValue;

    /// <summary>How far behind the newest data the pose is shown.</summary>
    public double DelayMilliseconds { get; set; } = 100;

    /// <summary>How long a lost or late packet is bridged by moving on at the last velocity.</summary>
    public double MaxExtrapolationMilliseconds { get; set; } = 250;

    public int Count => count;

    /// <summary>Adds a sample stamped on the sender's clock, received at <paramref name="localNow"/>.</summary>
    public void Add(uint senderTime, in Pose pose, double localNow)
    {
        if (newest >= 0 && (int)(senderTime - newestSenderTime) <= 0)
        {
            return;
        }

        // The smallest transit seen maps the sender's clock onto ours; network jitter only adds to it.
        var offset = localNow - senderTime;
        if (count == 0 || offset < clockOffset)
        {
            clockOffset = offset;
        }

        var t = senderTime + clockOffset;
        newest = (newest + 1) % Capacity;
        times[newest] = t;
        poses[newest] = pose;
        newestSenderTime = senderTime;
        if (count < Capacity)
        {
            count++;
        }
    }

    /// <summary>The pose to show at <paramref name="localNow"/>; false when nothing arrived yet.</summary>
    public bool TrySample(double localNow, out Pose pose)
    {
        if (count == 0)
        {
            pose = default;
            return false;
        }

        var t = localNow - DelayMilliseconds;
        var last = poses[newest];
        var lastTime = times[newest];
        if (t >= lastTime)
        {
            var ahead = Math.Min(t - lastTime, MaxExtrapolationMilliseconds) / 1000.0;
            pose = last with { Position = last.Position + (last.Velocity * (float)ahead) };
            return true;
        }

        for (var i = 1; i < count; i++)
        {
            var older = (newest - i + Capacity) % Capacity;
            var newer = (older + 1) % Capacity;
            if (times[older] <= t)
            {
                var span = times[newer] - times[older];
                var f = span > 0 ? (float)((t - times[older]) / span) : 1f;
                var a = poses[older];
                var b = poses[newer];
                pose = new Pose(Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f), Vector3.Lerp(a.Velocity, b.Velocity, f));
                return true;
            }
        }

        pose = poses[(newest - count + 1 + Capacity) % Capacity];
        return true;
    }

    public void Clear()
    {
        count = 0;
        newest = -1;
        clockOffset = double.MaxValue;
    }
}
