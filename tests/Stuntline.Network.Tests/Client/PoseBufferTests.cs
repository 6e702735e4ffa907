/*
 * Checks a PoseBuffer fed by hand with send and arrival times, so the expected positions follow by
 * arithmetic from the 10 m/s samples.
 */
using System.Numerics;

namespace Stuntline.Network.Tests.Client;

public sealed class PoseBufferTests
{
    private static Pose At(float x) => new(new Vector3(x, 0, 0), Quaternion.Identity, new Vector3(10, 0, 0));

    [Fact]
    public void Plays_back_100_ms_behind_between_two_samples_and_extrapolates_briefly_past_the_newest()
    {
        // A car at 10 m/s sampled every 50 ms; arrivals 5 ms after sending.
        var b = new PoseBuffer();
        for (uint t = 0; t <= 500; t += 50)
        {
            b.Add(t, At(t / 100f), t + 5);
        }

        // The 5 ms between sending and arrival comes off first, then the 100 ms delay: 505 - 5 -
        // 100 = 400, so x = 4.0.
        Assert.True(b.TrySample(505, out var p));
        Assert.Equal(4.0f, p.Position.X, 3);
        Assert.True(b.TrySample(480, out p));
        Assert.Equal(3.75f, p.Position.X, 3);

        // A lost packet: carry on at the last velocity, but not for ever.
        Assert.True(b.TrySample(655, out p));
        Assert.Equal(5.5f, p.Position.X, 3);
        // Extrapolation stops 250 ms past the newest sample: 5.0 + 0.25 s * 10 m/s = 7.5.
        Assert.True(b.TrySample(5000, out p));
        Assert.Equal(7.5f, p.Position.X, 3);
    }

    [Fact]
    public void Old_and_repeated_samples_are_ignored_and_an_empty_buffer_says_so()
    {
        var b = new PoseBuffer();
        Assert.False(b.TrySample(0, out _));
        b.Add(100, At(1), 105);
        b.Add(100, At(9), 106);
        b.Add(50, At(9), 107);
        Assert.Equal(1, b.Count);
        // Time 0 lies before the only sample, which is returned unchanged.
        Assert.True(b.TrySample(0, out var p));
        Assert.Equal(1f, p.Position.X);
    }
}
