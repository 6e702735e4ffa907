/*
 * Synthesises drum samples from a MusicStyle and mixes them into a stereo buffer at the times of
 * the hits. Render looks up the style's kit, which BuildKit fills on first use by calling Make for
 * each Drum value, then resamples and pans the right sample for each hit. Finished kits are shared
 * between calls, so their arrays must not be changed afterwards.
 */
using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>The drum kit: each piece synthesised once per track, then placed at every hit.</summary>
internal static class MusicDrums
{
    /// <summary>
    /// Keyed by the style object itself, not by equal contents, and does not keep the style alive.
    /// A style changed after its kit is built keeps the old sounds.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MusicStyle, Dictionary<Drum, float[]>> Kits = new();

    /// <summary>Places the hits from index <paramref name="first"/> up to (not including) <paramref name="end"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(MusicStyle style, List<DrumHit> hits, int first, int end, NoteBuffer stereo)
    {
        var kit = Kits.GetValue(style, BuildKit);
        var frames = stereo.TotalFrames;
        for (var h = first; h < end; h++)
        {
            var hit = hits[h];
            var sample = kit[hit.Kind];
            var pan = Pan(hit.Kind);
            // Square roots keep the power constant across pan positions: gl² + gr² equals
            // velocity². At 0.5 both sides get about 0.707.
            var gl = hit.Velocity * MathF.Sqrt(1f - pan);
            var gr = hit.Velocity * MathF.Sqrt(pan);
            var start = Synth.Frames(hit.Time);
            var rate = hit.Pitch;
            // Pitch is a playback speed, so it also changes the length: at 1.25 a sample lasts 0.8
            // of its time. It must be above zero.
            var length = (int)(sample.Length / rate);
            for (var j = 0; j < length; j++)
            {
                var f = start + j;
                if (f < 0)
                {
                    // Jitter can place a hit just before time zero; its first frames are skipped
                    // and the rest stays in time.
                    continue;
                }

                if (f >= frames)
                {
                    break;
                }

                var pos = j * rate;
                var idx = (int)pos;
                // The last sample has no right neighbour to blend with, so it is used as it is.
                var v = idx + 1 < sample.Length ? Synth.Lerp(sample[idx], sample[idx + 1], pos - idx) : sample[idx];
                stereo.Add(f, v * gl, v * gr);
            }
        }
    }

    private static Dictionary<Drum, float[]> BuildKit(MusicStyle style)
    {
        // The XOR gives the kit a different seed from the one MusicComposer uses for the same
        // style.
        var rng = new SynthRandom(style.Seed ^ 0xD5);
        var kit = new Dictionary<Drum, float[]>();
        foreach (var d in Enum.GetValues<Drum>())
        {
            // The pieces share one generator in enum order, so a change in how many values one
            // draws alters the noise of those after it. Each Drum value gets an entry, which
            // Render's lookup relies on.
            kit[d] = Make(style, d, ref rng);
        }

        return kit;
    }

    private static float Pan(Drum d) => d switch
    {
        Drum.Hat or Drum.OpenHat => 0.62f,
        Drum.Ride => 0.38f,
        Drum.Shaker => 0.7f,
        Drum.Tom => 0.42f,
        Drum.Crash => 0.35f,
        _ => 0.5f,
    };

    private static float[] Make(MusicStyle style, Drum d, ref SynthRandom rng)
    {
        var soft = style.Groove is Groove.Lounge or Groove.LoFi;
        var big = style.Groove is Groove.Synthwave or Groove.Rock;
        switch (d)
        {
            case Drum.Kick:
            {
                var data = Synth.Buffer(0.45f);
                var phase = 0f;
                var click = new Svf(3000f, 0.7f);
                var top = soft ? 110f : 160f;
                var bottom = soft ? 48f : 44f;
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    var f = bottom + ((top - bottom) * MathF.Exp(-t / 0.035f));
                    // Phase is summed sample by sample because the frequency is falling;
                    // multiplying f by t would bend the pitch wrongly. From 160 Hz towards 44, it
                    // is near 87 Hz after 35 ms.
                    phase += f / Synth.Rate;
                    var body = MathF.Sin(Synth.Tau * phase) * Synth.Perc(t, 0.001f, soft ? 0.16f : 0.24f);
                    var c = click.Bp(rng.Bipolar()) * Synth.Perc(t, 0.0002f, 0.004f) * (soft ? 0.3f : 0.8f);
                    data[i] = Synth.Drive(body + c, soft ? 1.2f : 1.8f);
                }

                return Level(data, 1f);
            }

            case Drum.Snare:
            case Drum.Tom:
            {
                var tom = d == Drum.Tom;
                var data = Synth.Buffer(tom ? 0.5f : big ? 0.45f : 0.28f);
                var band = new Svf(soft ? 2500f : 4200f, 0.6f);
                var body = new Svf(soft ? 1800f : 6000f, 0.7f);
                var phase = 0f;
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    var f = (tom ? 110f : 185f) * (1f + (0.5f * MathF.Exp(-t / 0.02f)));
                    phase += f / Synth.Rate;
                    var tone = MathF.Sin(Synth.Tau * phase) * Synth.Perc(t, 0.001f, tom ? 0.18f : 0.05f);
                    // Drawn for the tom as well, although its noise is zero, so both drums use one
                    // random value per sample.
                    var n = rng.Bipolar();
                    var noise = tom ? 0f : (band.Bp(n) + (0.5f * body.Lp(n))) * Synth.Perc(t, 0.001f, big ? 0.16f : soft ? 0.07f : 0.1f);
                    data[i] = (tone * (tom ? 1f : 0.6f)) + (noise * (soft ? 0.6f : 1f));
                }

                return Level(data, tom ? 0.7f : soft ? 0.55f : 0.8f);
            }

            case Drum.Clap:
            {
                var data = Synth.Buffer(0.3f);
                var band = new Svf(1400f, 1.5f);
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    var env = 0f;
                    for (var k = 0; k < 3; k++)
                    {
                        // Three bursts 11 ms apart, followed by a quieter tail from 33 ms. Taking
                        // the maximum keeps overlaps from adding up. Perc is called with negative
                        // times before a burst begins.
                        env = MathF.Max(env, Synth.Perc(t - (k * 0.011f), 0.0005f, 0.008f));
                    }

                    env = MathF.Max(env, 0.6f * Synth.Perc(t - 0.033f, 0.001f, 0.09f));
                    data[i] = band.Bp(rng.Bipolar()) * env;
                }

                return Level(data, 0.6f);
            }

            case Drum.Hat:
            case Drum.OpenHat:
            case Drum.Shaker:
            {
                var open = d == Drum.OpenHat;
                var shaker = d == Drum.Shaker;
                var data = Synth.Buffer(open ? 0.3f : 0.08f);
                var hp = new Svf(shaker ? 5000f : soft ? 6000f : 8000f, 0.7f);
                var metal = new Svf(10000f, 2f);
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    var n = rng.Bipolar();
                    // One noise recipe serves three pieces; the envelope and filter settings tell
                    // them apart.
                    var env = shaker ? Synth.Perc(t, 0.008f, 0.02f) : Synth.Perc(t, 0.0005f, open ? 0.09f : 0.018f);
                    data[i] = (hp.Hp(n) + (0.4f * metal.Bp(n))) * env;
                }

                return Level(data, shaker ? 0.25f : soft ? 0.28f : 0.35f);
            }

            case Drum.Ride:
            {
                var data = Synth.Buffer(0.9f);
                var hp = new Svf(5000f, 0.7f);
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    // A hint of bell at the stick's strike; the wash is noise so repeated hits do not hum.
                    var bell = (MathF.Sin(Synth.Tau * 3150f * t) + (0.6f * MathF.Sin(Synth.Tau * 4870f * t))) * 0.1f * MathF.Exp(-t / 0.04f);
                    // The filter carries state between samples, so it must run once per sample, in
                    // order.
                    data[i] = ((hp.Hp(rng.Bipolar()) * 0.6f) + bell) * Synth.Perc(t, 0.001f, 0.25f);
                }

                return Level(data, 0.25f);
            }

            case Drum.Crash:
            {
                var data = Synth.Buffer(2.2f);
                var hp = new Svf(4000f, 0.6f);
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    data[i] = hp.Hp(rng.Bipolar()) * Synth.Perc(t, 0.002f, 0.7f);
                }

                return Level(data, 0.35f);
            }

            case Drum.Rim:
            {
                var data = Synth.Buffer(0.12f);
                var band = new Svf(1700f, 6f);
                for (var i = 0; i < data.Length; i++)
                {
                    var t = i / (float)Synth.Rate;
                    data[i] = (band.Bp(rng.Bipolar() * 4f) + (0.5f * MathF.Sin(Synth.Tau * 820f * t))) * Synth.Perc(t, 0.0003f, 0.018f);
                }

                return Level(data, 0.45f);
            }

            default:
                // One silent sample, so a kind without a recipe can still be looked up and played.
                return new float[1];
        }
    }

    /// <summary>
    /// Scales the array in place and returns that same array. The peaks passed in set the balance
    /// of the kit before velocity, from 1 for the kick down to 0.25 for the ride and shaker.
    /// </summary>
    private static float[] Level(float[] data, float peak)
    {
        Synth.Normalize(data, peak);
        return data;
    }
}
