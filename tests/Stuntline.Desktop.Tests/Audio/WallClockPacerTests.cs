/*
 * Drives WallClockPacer with a simulated clock, so an hour of play is checked without waiting for
 * it. One test feeds it periods at the pace of a sound card slightly off its nominal rate and
 * expects no sleep; the other asks for periods far too fast and expects the returned sleeps to
 * hold playback back.
 */
using System.Diagnostics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class WallClockPacerTests
{
    private const uint Period = 512;

    [Theory]
    [InlineData(1.0002)] // a card 200 ppm fast
    [InlineData(0.9998)] // and one as slow
    public void ACardKeepingItsOwnTimeIsNeverPutToSleepEvenWhenItsClockIsOff(double speed)
    {
        var pacer = new WallClockPacer();
        // At speed 1.0002 the periods come 0.02% early, so over 3600 s the card gets about 0.72 s
        // ahead of the wall clock.
        var seconds = Period / (double)AudioMixer.OutputRate / speed;
        for (var wall = 0.0; wall < 3600.0; wall += seconds)
        {
            var sleep = pacer.Advance(Period, Ticks(wall));
            Assert.True(sleep == 0, $"put to sleep for {sleep} ms after {wall:F0} s of play");
        }
    }

    [Fact]
    public void ANullSinkIsHeldToTheWallClockAndNeverRunsFurtherAhead()
    {
        var pacer = new WallClockPacer();
        var wall = 0.0;
        var played = 0.0;
        var slept = 0;
        while (wall < 120.0)
        {
            // It asks again a thousand times faster than it plays, except for the sleeps it is given.
            var sleep = pacer.Advance(Period, Ticks(wall));
            played += Period / (double)AudioMixer.OutputRate;
            wall += (Period / (double)AudioMixer.OutputRate / 1000.0) + (sleep / 1000.0);
            slept += sleep > 0 ? 1 : 0;
            Assert.True(played - wall < 0.15, $"{played - wall:F3} s ahead after {wall:F0} s");
        }

        Assert.True(slept > 100, $"slept only {slept} times");
    }

    /// <summary>
    /// The added 1 keeps the timestamp above zero when the wall time is 0.
    /// </summary>
    private static long Ticks(double seconds) => 1 + (long)(seconds * Stopwatch.Frequency);
}
