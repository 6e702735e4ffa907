using System.Numerics;

namespace Stuntline.Engine.Tests;

/// <summary>A runtime whose mixer is pulled by the test, with a listener at the origin facing +Z.</summary>
public class MixerFixture : RuntimeFixture
{
    public MixerFixture()
    {
        Mixer = Runtime.Audio;
        Mixer.DrivenByOutput = true;
        Listener = new GameObject("Listener").AddComponent<AudioListener>();
    }

    public AudioMixer Mixer { get; }

    public AudioListener Listener { get; }

    /// <summary>A clip holding one constant value (a level meter reads it back exactly).</summary>
    public static AudioClip Constant(float value, float seconds = 1f)
    {
        var data = new float[(int)(seconds * AudioClip.DefaultFrequency)];
        Array.Fill(data, value);
        return AudioClip.Create("constant", data, 1);
    }

    /// <summary>A whole number of sine cycles, so it loops without a seam.</summary>
    public static AudioClip Tone(float hz, float amplitude = 0.5f, float seconds = 1f)
    {
        var n = (int)(seconds * AudioClip.DefaultFrequency);
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioClip.DefaultFrequency);
        }

        return AudioClip.Create($"tone {hz}", data, 1);
    }

    public AudioSource Source(AudioClip clip, Vector3 position, float spatialBlend = 0f, bool loop = true)
    {
        var go = new GameObject("Source");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = spatialBlend;
        return s;
    }

    /// <summary>Mixes the given seconds and returns the interleaved buffer.</summary>
    public float[] Mix(float seconds)
    {
        var buffer = new float[(int)(seconds * AudioMixer.OutputRate) * 2];
        Mixer.Mix(buffer);
        return buffer;
    }

    public static (float Left, float Right) Rms(float[] stereo, int skipFrames = 0)
    {
        double l = 0, r = 0;
        var n = 0;
        for (var i = skipFrames * 2; i + 1 < stereo.Length; i += 2, n++)
        {
            l += stereo[i] * stereo[i];
            r += stereo[i + 1] * stereo[i + 1];
        }

        return n == 0 ? (0f, 0f) : ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }
}
