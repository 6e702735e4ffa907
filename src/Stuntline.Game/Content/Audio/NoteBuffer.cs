using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>
/// One instrument's stereo output while a track is made: a ring that holds the frames from the
/// block being mixed up to the end of the longest note started so far. Notes add into it at their
/// absolute frame; the mix takes each frame out (clearing it for reuse) in time order.
/// </summary>
internal sealed class NoteBuffer
{
    /// <summary>Seconds the ring spans: a block (one bar) plus the longest note with its release.</summary>
    public const float RingSeconds = 16f;

    private readonly float[] ring;
    private readonly int ringFrames;

    public NoteBuffer(int totalFrames)
    {
        TotalFrames = totalFrames;
        ringFrames = Math.Min(totalFrames, Synth.Frames(RingSeconds));
        ring = new float[ringFrames * 2];
    }

    public int TotalFrames { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int frame, float left, float right)
    {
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
        return v;
    }
}
