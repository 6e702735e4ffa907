using System.Diagnostics;

namespace Stuntline.Network;

/// <summary>The monotonic clock of the room protocol: milliseconds since the process started.</summary>
public static class NetClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double Milliseconds => Stopwatch.GetElapsedTime(Start).TotalMilliseconds;
}
