namespace Stuntline.Engine;

/// <summary>
/// A lock-free ring of float samples between exactly one writer (the game thread, which mixes ahead)
/// and one reader (the sound card's thread). Neither side ever waits: a full ring takes fewer samples,
/// an empty one gives fewer.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] data;
    private readonly int mask;
    private long written;
    private long read;

    /// <summary>Makes a ring that holds at least the given samples (rounded up to a power of two).</summary>
    public AudioRingBuffer(int minimumCapacity)
    {
        var cap = 1;
        while (cap < Math.Max(2, minimumCapacity))
        {
            cap <<= 1;
        }

        data = new float[cap];
        mask = cap - 1;
    }

    public int Capacity => data.Length;

    /// <summary>Samples waiting to be read (exact for the writer, a lower bound for the reader).</summary>
    public int Count => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Writer side: appends as many samples as fit; returns how many were taken.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        var w = written;
        var free = data.Length - (int)(w - Volatile.Read(ref read));
        var n = Math.Min(free, samples.Length);
        var start = (int)(w & mask);
        var first = Math.Min(n, data.Length - start);
        samples[..first].CopyTo(data.AsSpan(start));
        samples.Slice(first, n - first).CopyTo(data);
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Reader side: takes up to the span's length of samples; returns how many were read.</summary>
    public int Read(Span<float> destination)
    {
        var r = read;
        var available = (int)(Volatile.Read(ref written) - r);
        var n = Math.Min(available, destination.Length);
        var start = (int)(r & mask);
        var first = Math.Min(n, data.Length - start);
        data.AsSpan(start, first).CopyTo(destination);
        data.AsSpan(0, n - first).CopyTo(destination[first..]);
        Volatile.Write(ref read, r + n);
        return n;
    }
}
