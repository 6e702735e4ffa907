using System.Diagnostics;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Holds a sound device's thread to the wall clock. A real card asks for samples as fast as it plays them.
/// A null sink (a machine without sound hardware, a headless session) asks as fast as the thread can loop,
/// and its resampler then burns a whole core. Once the device is more than a tenth of a second ahead of the
/// wall clock, its thread sleeps the difference, so a null sink costs what a card would.
/// </summary>
internal sealed class WallClockPacer
{
    private const double AheadAllowed = 0.1;
    private const double BehindAllowed = 0.25;

    // A card's crystal runs a little off the system clock (tens of parts per million): counted from the
    // stream's start, a fast card would creep a tenth of a second ahead within minutes and get a sleep, an
    // audible gap, every few minutes after. A stretch of this long that needed no sleep is a device that
    // keeps time itself, and the count starts afresh from there; a null sink sleeps in every stretch and
    // keeps its count, so it never gets further ahead of the game than it did.
    private const double Stretch = 5.0;

    private long startTicks;
    private long stretchTicks;
    private long frames;
    private bool started;
    private bool slept;

    /// <summary>Starts counting again (a new stream).</summary>
    public void Reset()
    {
        started = false;
        frames = 0;
        slept = false;
    }

    /// <summary>Notes <paramref name="count"/> frames handed out at <paramref name="now"/> (stopwatch ticks); milliseconds to sleep.</summary>
    public int Advance(uint count, long now)
    {
        if (!started)
        {
            started = true;
            startTicks = now;
            stretchTicks = now;
        }

        frames += count;
        var elapsed = (double)(now - startTicks) / Stopwatch.Frequency;
        var aheadSeconds = ((double)frames / AudioMixer.OutputRate) - elapsed;

        // Fallen behind (a stall or a suspended machine): the clock starts again from here rather than
        // letting the device run fast to catch up.
        if (aheadSeconds < -BehindAllowed)
        {
            startTicks = now;
            frames = 0;
            return 0;
        }

        var sleep = aheadSeconds > AheadAllowed ? (int)Math.Min((aheadSeconds - 0.05) * 1000.0, 50.0) : 0;
        slept |= sleep > 0;
        if ((double)(now - stretchTicks) / Stopwatch.Frequency >= Stretch)
        {
            if (!slept)
            {
                startTicks = now;
                frames = 0;
            }

            stretchTicks = now;
            slept = false;
        }

        return sleep;
    }
}
