namespace Stuntline.Engine;

/// <summary>
/// A sound held in memory as interleaved PCM (-1..1): float, or 16-bit for long music that only plays
/// back (half the memory). Sounds of the game are made at 48 kHz; the mixer resamples clips of any other rate.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>The mixer's output rate and the rate of every sound the game makes.</summary>
    public const int DefaultFrequency = 48000;

    /// <summary>The factor from a 16-bit sample to -1..1.</summary>
    public const float Pcm16Scale = 1f / 32767f;

    /// <summary>A -1..1 sample as a 16-bit one (clamped, rounded): the inverse of <see cref="Pcm16Scale"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    private readonly float[] data;
    private readonly short[]? pcm16;

    private AudioClip(string name, float[] data, short[]? pcm16, int samples, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        this.pcm16 = pcm16;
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

    /// <summary>True when the clip holds 16-bit samples (<see cref="Samples"/> is then empty; read <see cref="SampleAt"/>).</summary>
    public bool Is16Bit => pcm16 is not null;

    /// <summary>The interleaved float PCM: frame i of channel c is at i * channels + c (empty for a 16-bit clip).</summary>
    public ReadOnlySpan<float> Samples => data;

    internal float[] Data => data;

    internal short[]? Pcm16 => pcm16;

    /// <summary>One interleaved sample as -1..1, whatever the clip holds.</summary>
    public float SampleAt(int index) => pcm16 is { } p ? p[index] * Pcm16Scale : data[index];

    /// <summary>Makes a silent clip of the given frames per channel; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name, new float[lengthSamples * channels], null, lengthSamples, channels, frequency);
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
        return new AudioClip(name, interleaved, null, interleaved.Length / channels, channels, frequency);
    }

    /// <summary>Makes a clip that owns the given interleaved 16-bit samples (no copy is made).</summary>
    public static AudioClip Create16(string name, short[] interleaved, int channels, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not make whole frames of {channels} channels");
        }

        Validate(interleaved.Length / channels, channels, frequency);
        return new AudioClip(name, [], interleaved, interleaved.Length / channels, channels, frequency);
    }

    /// <summary>Copies interleaved samples into the clip from a frame offset; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > (long)samples * channels)
        {
            Log.Warning($"AudioClip.SetData: {interleaved.Length} samples at frame {offsetSamples} do not fit '{Name}'");
            return false;
        }

        if (pcm16 is { } p)
        {
            for (var i = 0; i < interleaved.Length; i++)
            {
                p[start + i] = ToPcm16(interleaved[i]);
            }

            return true;
        }

        interleaved.CopyTo(data.AsSpan((int)start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from a frame offset; false when out of range.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        var total = (long)samples * channels;
        if (offsetSamples < 0 || start > total)
        {
            return false;
        }

        var n = (int)Math.Min(interleaved.Length, total - start);
        if (pcm16 is { } p)
        {
            for (var i = 0; i < n; i++)
            {
                interleaved[i] = p[start + i] * Pcm16Scale;
            }

            return true;
        }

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
