using System.Diagnostics;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>Frame timing shared by the benchmarks that tick a whole runtime.</summary>
public static class FrameTiming
{
    /// <summary>
    /// Ticks <paramref name="runtime"/> once for every slot of <paramref name="frameMs"/>, timing each frame
    /// (the slots end up sorted); returns the median and 99th-percentile frame and the bytes allocated per frame.
    /// </summary>
    public static (double Median, double P99, double AllocPerFrame) Measure(Runtime runtime, float dt, double[] frameMs)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frameMs.Length; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            runtime.Tick(dt);
            frameMs[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frameMs.Length;
        Array.Sort(frameMs);
        return (frameMs[frameMs.Length / 2], frameMs[(int)(frameMs.Length * 0.99)], alloc);
    }

    /// <summary>Runs <paramref name="frames"/> warm-up frames, then collects garbage so the measured frames start clean.</summary>
    public static void WarmUp(HeadlessHost host, int frames)
    {
        host.Run(frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The middle value (the upper one of an even count), leaving the array as it was.</summary>
    public static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
