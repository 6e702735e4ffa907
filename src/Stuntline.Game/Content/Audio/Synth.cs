using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>Building blocks for the sounds made in code: buffers, envelopes, oscillators, loops, levels.</summary>
internal static class Synth
{
    public const int Rate = Engine.AudioClip.DefaultFrequency;
    public const float Tau = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>Scales a sound so its loudest sample sits at the given peak (no clipping, even levels).</summary>
    public static void Normalize(Span<float> data, float peak)
    {
        var max = 0f;
        foreach (var v in data)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max < 1e-9f)
        {
            return;
        }

        var k = peak / max;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= k;
        }
    }

    public static void FadeIn(Span<float> data, int frames, int channels = 1)
    {
        var n = Math.Min(frames, data.Length / channels);
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            for (var c = 0; c < channels; c++)
            {
                data[(i * channels) + c] *= g;
            }
        }
    }

    public static void FadeOut(Span<float> data, int frames, int channels = 1)
    {
        var total = data.Length / channels;
        var n = Math.Min(frames, total);
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            var f = total - 1 - i;
            for (var c = 0; c < channels; c++)
            {
                data[(f * channels) + c] *= g;
            }
        }
    }

    /// <summary>
    /// Turns a mono sound rendered with a tail of <paramref name="crossfade"/> extra frames into a
    /// seamless loop: the tail is faded (equal power) over the head, then cut off.
    /// </summary>
    public static float[] Loop(float[] rendered, int crossfade)
    {
        var length = rendered.Length - crossfade;
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (var i = 0; i < crossfade; i++)
        {
            var t = (i + 0.5f) / crossfade;
            var a = MathF.Sin(t * MathF.PI * 0.5f);
            var b = MathF.Cos(t * MathF.PI * 0.5f);
            loop[i] = (rendered[i] * a) + (rendered[length + i] * b);
        }

        return loop;
    }

    /// <summary>Exponential decay envelope with a short linear attack.</summary>
    public static float Perc(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack / decay / sustain / release envelope; the note is held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float hold)
    {
        if (t < 0f)
        {
            return 0f;
        }

        float level;
        if (t < attack)
        {
            level = t / attack;
        }
        else if (t < attack + decay)
        {
            level = 1f - ((1f - sustain) * ((t - attack) / decay));
        }
        else
        {
            level = sustain;
        }

        if (t > hold)
        {
            var atRelease = hold < attack ? hold / attack : hold < attack + decay ? 1f - ((1f - sustain) * ((hold - attack) / decay)) : sustain;
            var r = (t - hold) / MathF.Max(release, 1e-4f);
            return r >= 1f ? 0f : atRelease * (1f - r) * (1f - r);
        }

        return level;
    }

    /// <summary>Band-limited sawtooth (poly-BLEP) for a phase in 0..1 advancing by dt per sample.</summary>
    public static float Saw(float phase, float dt) => (2f * phase) - 1f - Blep(phase, dt);

    /// <summary>Band-limited pulse with the given width.</summary>
    public static float Pulse(float phase, float dt, float width)
    {
        var v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        var p2 = phase - width;
        if (p2 < 0f)
        {
            p2 += 1f;
        }

        return v - Blep(p2, dt);
    }

    public static float Triangle(float phase) => phase < 0.5f ? (4f * phase) - 1f : 3f - (4f * phase);

    public static float Sine(float phase) => MathF.Sin(phase * Tau);

    /// <summary>Soft saturation that stays inside -1..1.</summary>
    public static float Drive(float x, float amount) => MathF.Tanh(x * amount) / MathF.Tanh(amount);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}

/// <summary>Topology-preserving state-variable filter: low, band and high outputs from one update.</summary>
internal struct Svf
{
    private float ic1, ic2, a1, a2, a3, k;

    public float Low;
    public float Band;
    public float High;

    public Svf(float cutoff, float q) => Set(cutoff, q);

    public void Set(float cutoff, float q)
    {
        var g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, Synth.Rate * 0.45f) / Synth.Rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float x)
    {
        var v3 = x - ic2;
        var v1 = (a1 * ic1) + (a2 * v3);
        var v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2f * v1) - ic1;
        ic2 = (2f * v2) - ic2;
        Low = v2;
        Band = v1;
        High = x - (k * v1) - v2;
    }

    public float Lp(float x)
    {
        Process(x);
        return Low;
    }

    public float Bp(float x)
    {
        Process(x);
        return Band;
    }

    public float Hp(float x)
    {
        Process(x);
        return High;
    }
}

/// <summary>Pink-ish noise (Kellet's economical filter) from a seeded white source.</summary>
internal struct PinkNoise
{
    private float b0, b1, b2;

    public float Next(ref SynthRandom rng)
    {
        var w = rng.Bipolar();
        b0 = (0.99765f * b0) + (w * 0.0990460f);
        b1 = (0.96300f * b1) + (w * 0.2965164f);
        b2 = (0.57000f * b2) + (w * 1.0526913f);
        return (b0 + b1 + b2 + (w * 0.1848f)) * 0.25f;
    }
}

/// <summary>Brown (red) noise: integrated white noise with a leak so it stays centred.</summary>
internal struct BrownNoise
{
    private float y;

    public float Next(ref SynthRandom rng)
    {
        y = (y * 0.995f) + (rng.Bipolar() * 0.06f);
        return y;
    }
}
