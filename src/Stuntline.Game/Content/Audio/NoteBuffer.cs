using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>
/// One instrument's stereo output while a track is made: a ring that holds the frames from the
/// block being mixed up to the end of the longest note started so far. Notes add into it at their
/// absolute frame; the mix takes each frame out (clearing it for reuse) in time order.
/// </summary>
internal sealed class NoteBuffer
{
    /// <summary>Seconds the ring spans at first: a block (one bar) and a short note. A longer note widens it.</summary>
    public const float RingSeconds = 4f;

    private float[] ring;
    private int ringFrames;

    // Frames before this one have been taken out by the mix; the ring holds the frames from here on.
    private int taken;

    public NoteBuffer(int totalFrames)
    {
        TotalFrames = totalFrames;
        ringFrames = Math.Max(1, Math.Min(totalFrames, Synth.Frames(RingSeconds)));
        ring = new float[ringFrames * 2];
    }

    public int TotalFrames { get; }

    /// <summary>Frames the ring spans now.</summary>
    public int SpanFrames => ringFrames;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int frame, float left, float right)
    {
        if (frame - taken >= ringFrames && ringFrames < TotalFrames)
        {
            Widen(frame - taken + 1);
        }

        var r = 2 * (frame % ringFrames);
        ring[r] += left;
        ring[r + 1] += right;
    }

    /// <summary>Reads a frame and clears its slot for a later frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public (float Left, float Right) Take(int frame)
    {
        var r = 2 * (frame % ringFrames);
        var v = (ring[r], ring[r + 1]);
        ring[r] = 0f;
        ring[r + 1] = 0f;
        taken = frame + 1;
        return v;
    }

    // Tracks keep only a few seconds of each instrument at a time (a few megabytes), so making one
    // behind the garage costs little memory; the few long notes widen their ring when they come.
    private void Widen(int span)
    {
        var frames = Math.Min(TotalFrames, Math.Max(span, ringFrames * 2));
        var wider = new float[frames * 2];
        for (var f = taken; f < taken + ringFrames; f++)
        {
            var from = 2 * (f % ringFrames);
            var to = 2 * (f % frames);
            wider[to] = ring[from];
            wider[to + 1] = ring[from + 1];
        }

        ring = wider;
        ringFrames = frames;
    }
}
