namespace Stuntline.Engine;

/// <summary>
/// A sound held in memory as interleaved float PCM (-1..1). Sounds of the game are made at 48 kHz;
/// the mixer resamples clips of any other rate.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>The mixer's output rate and the rate of every sound the game makes.</summary>
    public const int DefaultFrequency = 48000;

    private readonly float[] data;

    private AudioClip(string name, float[] data, int samples, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name
    {
        get => Name;
        set => Name = value;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The interleaved PCM: frame i of channel c is at i * channels + c.</summary>
    public ReadOnlySpan<float> Samples => data;

    internal float[] Data => data;

    /// <summary>Makes a silent clip of the given frames per channel; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name, new float[lengthSamples * channels], lengthSamples, channels, frequency);
    }

    /// <summary>Makes a clip that owns the given interleaved samples (no copy is made).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not make whole frames of {channels} channels");
        }

        Validate(interleaved.Length / channels, channels, frequency);
        return new AudioClip(name, interleaved, interleaved.Length / channels, channels, frequency);
    }

    /// <summary>Copies interleaved samples into the clip from a frame offset; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length)
        {
            Log.Warning($"AudioClip.SetData: {interleaved.Length} samples at frame {offsetSamples} do not fit '{Name}'");
            return false;
        }

        interleaved.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from a frame offset; false when out of range.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
        {
            return false;
        }

        var n = (int)Math.Min(interleaved.Length, data.Length - start);
        data.AsSpan((int)start, n).CopyTo(interleaved);
        return true;
    }

    public override string ToString() => $"{Name} ({length:0.###} s, {channels} ch, {frequency} Hz)";

    private static void Validate(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 1 || channels is < 1 or > 2 || frequency < 1000 || frequency > 192000)
        {
            throw new ArgumentException($"a clip needs frames > 0, 1 or 2 channels and a rate of 1..192 kHz (got {lengthSamples}, {channels}, {frequency})");
        }
    }
}
