/*
 * Synthesises engine, turbo, exhaust and gearbox clips as mono float arrays, from oscillators and
 * filtered noise with fixed random seeds. The engine layers share the Engine method, which turns
 * an EngineVoice into a train of firing pulses, filters and distorts it, and cuts a loop.
 * Continuous sounds pass through Synth.Loop and are then normalised, while one-shots are shaped by
 * envelopes and normalised at the end. EngineStart is built on the output of Idle, so a change to
 * the idle voice changes the starter clip too. No state is kept between calls.
 */
namespace Stuntline.Game;

/// <summary>Engine, turbo, exhaust and gearbox sounds.</summary>
internal static class EngineSounds
{
    /// <summary>
    /// In samples: 0.1 s at the 48000 Hz implied by the 720000 / rpm rule below. Engine adds this
    /// many samples to its buffer on top of the loop length; the other loops take the crossfade out
    /// of their fixed buffer.
    /// </summary>
    private const int LoopCrossfade = 4800;

    /// <summary>Character of one engine layer.</summary>
    private readonly record struct EngineVoice(
        int FiringPeriod,
        int Cylinders,
        int Cycles,
        float Roughness,
        float Brightness,
        float Drive,
        float Intake,
        float Resonance1,
        float Resonance2);

    // Layers of the player cars' V8: firing period in samples = 720000 / rpm (four firings per turn).
    public static float[] Idle() => Engine(11, new EngineVoice(720, 8, 12, 0.35f, 900f, 1.6f, 0.05f, 120f, 310f));

    /// <summary>
    /// 720000 / 288 gives 2500 rpm. The cycle count offsets the shorter period: 288 * 8 * 30 is
    /// 69120 samples, the same 1.44 s as Idle's 720 * 8 * 12.
    /// </summary>
    public static float[] Low() => Engine(12, new EngineVoice(288, 8, 30, 0.18f, 1700f, 2.0f, 0.08f, 160f, 420f));

    /// <summary>
    /// 4500 rpm. From layer to layer upwards, roughness falls while brightness, drive, intake noise
    /// and both resonances rise; keep that trend when tuning one layer, or it will stand out from
    /// its neighbours.
    /// </summary>
    public static float[] Mid() => Engine(13, new EngineVoice(160, 8, 54, 0.12f, 2800f, 2.6f, 0.12f, 210f, 620f));

    /// <summary>
    /// 7200 rpm. 86 whole cycles make 68800 samples, slightly shorter than the other layers,
    /// because a loop must hold complete engine cycles for its cylinder pattern to repeat.
    /// </summary>
    public static float[] High() => Engine(14, new EngineVoice(100, 8, 86, 0.10f, 5200f, 3.2f, 0.18f, 300f, 900f));

    /// <summary>A small four-cylinder at 2500 rpm (two firings per turn).</summary>
    public static float[] Traffic() => Engine(15, new EngineVoice(576, 4, 30, 0.1f, 1300f, 1.3f, 0.06f, 180f, 520f));

    /// <summary>
    /// A 3200 Hz tone with its octave, over noise filtered around 3400 Hz. The vibrato moves the
    /// pitch by 0.4 percent, about 13 Hz either way, 5.5 times a second.
    /// </summary>
    public static float[] TurboWhine()
    {
        var rng = new SynthRandom(21);
        var data = Synth.Buffer(1.2f);
        var band = new Svf(3400f, 6f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var f = 3200f * (1f + (0.004f * MathF.Sin(Synth.Tau * 5.5f * t)));
            // The phase is summed step by step because the frequency changes; computing it as f *
            // t would make the pitch swing further as t grows. Wrapping to 0..1 keeps float
            // precision.
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            var tone = Synth.Sine(phase) + (0.25f * Synth.Sine(phase * 2f % 1f));
            data[i] = (0.6f * tone) + (0.5f * band.Bp(rng.Bipolar()));
        }

        // Normalising comes after the crossfade, so the peak is set on the samples that are
        // returned.
        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>Compressor air dumped when the throttle closes; variants: sharp, flutter, long.</summary>
    public static float[] BlowOff(int variant)
    {
        var rng = new SynthRandom(30UL + (ulong)variant);
        var length = variant == 2 ? 0.8f : 0.5f;
        var data = Synth.Buffer(length);
        var band = new Svf(3000f, 1.2f);
        var high = new Svf(600f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var p = t / length;
            // The square root makes the pitch drop fastest at the start: a quarter of the way in,
            // variants 0 and 1 are already halfway, at 2350 Hz. Variant 2 falls evenly from 5200
            // to 1800 Hz.
            var f = variant == 2 ? Synth.Lerp(5200f, 1800f, p) : Synth.Lerp(3800f, 900f, MathF.Sqrt(p));
            // Retuning on every 16th sample keeps the sweep smooth at a fraction of the cost. It
            // also happens at i = 0, so the values given to the constructor are replaced before
            // the first sample.
            if ((i & 15) == 0)
            {
                band.Set(f, 1.4f);
            }

            var env = Synth.Perc(t, 0.006f, length * (variant == 1 ? 0.35f : 0.28f));
            if (variant == 1)
            {
                // Flutter: the valve chatters at about 22 Hz.
                env *= 0.55f + (0.45f * MathF.Max(0f, MathF.Sin(Synth.Tau * 22f * t)));
            }

            // One noise value feeds both filters, so the hiss and the sweeping band belong to the
            // same burst of air.
            var n = rng.Bipolar();
            data[i] = env * (band.Bp(n) + (0.35f * high.Hp(n)));
        }

        // Takes the last 2400 samples, 0.05 s, down to silence so that the clip doesn't end in a
        // click.
        Synth.FadeOut(data, 2400);
        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>A car's own turbo whistle (loop): 0 a thin high whistle, 1 a deep spooling hum.</summary>
    public static float[] TurboWhistle(int variant)
    {
        var rng = new SynthRandom(60UL + (ulong)variant);
        var data = Synth.Buffer(1.2f);
        // Zero selects the whistle and any other number the hum; the same test picks the filter
        // width, vibrato and noise level below.
        var hz = variant == 0 ? 4600f : 2300f;
        // The noise band sits 10 percent above the tone, at 5060 Hz or 2530 Hz, and is much
        // narrower for the whistle.
        var band = new Svf(hz * 1.1f, variant == 0 ? 9f : 3f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The whistle trembles by 0.2 percent seven times a second, about 9 Hz either way; the
            // hum sways by 1 percent three times a second, 23 Hz either way.
            var f = hz * (1f + ((variant == 0 ? 0.002f : 0.01f) * MathF.Sin(Synth.Tau * (variant == 0 ? 7f : 3f) * t)));
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            var tone = Synth.Sine(phase) + ((variant == 0 ? 0.1f : 0.5f) * Synth.Sine(phase * 0.5f % 1f));
            data[i] = (0.7f * tone) + ((variant == 0 ? 0.25f : 0.6f) * band.Bp(rng.Bipolar()));
        }

        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>A car's own blow-off: 0 a short sharp hiss, 1 a fast chatter of the valve.</summary>
    public static float[] BlowOffSharp(int variant)
    {
        var rng = new SynthRandom(70UL + (ulong)variant);
        var length = variant == 0 ? 0.32f : 0.6f;
        var data = Synth.Buffer(length);
        var band = new Svf(5200f, 1.1f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            if ((i & 15) == 0)
            {
                band.Set(Synth.Lerp(6200f, 2400f, t / length), 1.3f);
            }

            var env = Synth.Perc(t, 0.003f, length * 0.3f);
            if (variant == 1)
            {
                // Clipping the sine at zero holds the level at 0.4 for half of each cycle and
                // lifts it to 1 in the other half. At 34 Hz that gives about 20 bursts in the 0.6
                // s clip.
                env *= 0.4f + (0.6f * MathF.Max(0f, MathF.Sin(Synth.Tau * 34f * t)));
            }

            data[i] = env * band.Bp(rng.Bipolar());
        }

        Synth.FadeOut(data, 1800);
        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>A car's own exhaust: a crackle of several small sharp pops.</summary>
    public static float[] ExhaustCrackle(int variant)
    {
        var rng = new SynthRandom(80UL + (ulong)variant);
        var data = Synth.Buffer(0.45f);
        // Variant 0 has four pops, and each step up adds one.
        var pops = 4 + variant;
        for (var k = 0; k < pops; k++)
        {
            // The random spacing is multiplied by k and not accumulated, so pop 0 starts at zero,
            // pop 3 between 0.09 and 0.21 s and pop 4 between 0.12 and 0.28 s. Neighbours may
            // overlap or swap places, which suits a crackle.
            var start = Synth.Frames(k * rng.Range(0.03f, 0.07f));
            // New filters for each pop, so the ringing of one doesn't leak into the next.
            var crack = new Svf(rng.Range(2600f, 4200f), 0.9f);
            var low = new Svf(rng.Range(120f, 180f), 1.5f);
            var gain = rng.Range(0.45f, 1f);
            // Each pop draws noise up to the end of the buffer, so a change to the clip length
            // also changes the random values that later pops get.
            for (var i = 0; start + i < data.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                var n = rng.Bipolar();
                var c = crack.Bp(n) * Synth.Perc(t, 0.0004f, 0.008f) * 1.8f;
                var th = low.Lp(n * 2f) * Synth.Perc(t, 0.001f, 0.02f);
                // The gain is applied after the distortion, so quiet pops are as gritty as loud
                // ones. Adding instead of assigning lets overlapping pops sum.
                data[start + i] += gain * Synth.Drive(c + th, 3f);
            }
        }

        Synth.FadeOut(data, 1200);
        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>Backfire pops: a crack over a short low thump, some doubled.</summary>
    public static float[] ExhaustPop(int variant)
    {
        var rng = new SynthRandom(40UL + (ulong)variant);
        var data = Synth.Buffer(0.35f);
        // Variant 1 is a double, variant 3 a triple, and any other number a single pop.
        var pops = variant == 3 ? 3 : variant == 1 ? 2 : 1;
        for (var k = 0; k < pops; k++)
        {
            // Pop 1 starts at 0.05 to 0.08 s and pop 2 at 0.10 to 0.16 s, so the order holds for
            // up to three pops. The draw is made for k = 0 too, where it has no effect on the
            // start but does advance the generator.
            var start = Synth.Frames(k * rng.Range(0.05f, 0.08f));
            var low = new Svf(rng.Range(70f, 110f), 2f);
            var crack = new Svf(rng.Range(1800f, 3200f), 0.8f);
            var gain = k == 0 ? 1f : rng.Range(0.5f, 0.8f);
            var thumpHz = rng.Range(55f, 85f);
            for (var i = 0; start + i < data.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                var n = rng.Bipolar();
                var c = crack.Bp(n) * Synth.Perc(t, 0.0005f, 0.012f) * 1.6f;
                // The thump is a pure tone plus low-passed noise under one envelope of 45 ms,
                // against 12 ms for the crack, so the low part outlasts the snap.
                var th = (MathF.Sin(Synth.Tau * thumpHz * t) + low.Lp(n * 2f)) * Synth.Perc(t, 0.002f, 0.045f);
                data[start + i] += gain * Synth.Drive(c + th, 2.5f);
            }
        }

        Synth.FadeOut(data, 1200);
        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>Straight-cut gears: a clean whine with its harmonics (loop, about 700 Hz).</summary>
    public static float[] GearboxWhine()
    {
        var rng = new SynthRandom(50);
        var data = Synth.Buffer(1.1f);
        var rough = new Svf(1400f, 3f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            phase += 700f / Synth.Rate;
            phase -= MathF.Floor(phase);
            // The harmonics are whole multiples of the wrapped phase, so they stay continuous when
            // it jumps from 1 back to 0. A fractional multiple would click at each wrap.
            var tone = Synth.Sine(phase) + (0.45f * Synth.Sine(phase * 2f % 1f)) + (0.2f * Synth.Sine(phase * 3f % 1f));
            data[i] = tone + (0.25f * rough.Bp(rng.Bipolar()));
        }

        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>The gear lever and dog rings: a click then a clunk.</summary>
    public static float[] GearShift()
    {
        var rng = new SynthRandom(55);
        var data = Synth.Buffer(0.18f);
        var metal = new Svf(2600f, 8f);
        var body = new Svf(240f, 3f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            var click = metal.Bp(n) * Synth.Perc(t, 0.0003f, 0.008f);
            // Negative for the first 50 ms, so the clunk relies on Perc giving silence before time
            // zero. The click has decayed by the time the clunk begins.
            var t2 = t - 0.05f;
            var clunk = body.Bp(n * 3f) * Synth.Perc(t2, 0.001f, 0.03f);
            data[i] = click + clunk;
        }

        Synth.Normalize(data, 0.7f);
        return data;
    }

    /// <summary>Starter motor cranking, the engine catching, and a settle into idle.</summary>
    public static float[] EngineStart()
    {
        var rng = new SynthRandom(57);
        // Synthesises the idle loop afresh instead of loading the cached clip, so this call also
        // carries the full cost of Engine.
        var idle = Idle();
        var data = Synth.Buffer(1.8f);
        var motor = new Svf(900f, 2f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Cranking lasts until 0.75 s while the engine fades in from 0.6 to 0.85 s, so the two
            // overlap for 0.15 s and the catch has no gap.
            if (t < 0.75f)
            {
                // Cranking: a whirring motor pulsed by the compression strokes.
                phase += 11f / Synth.Rate;
                phase -= MathF.Floor(phase);
                var pulse = 0.55f + (0.45f * MathF.Sin(Synth.Tau * phase));
                var whirr = Synth.Saw((i * 190f / Synth.Rate) % 1f, 190f / Synth.Rate);
                data[i] = 0.35f * pulse * (whirr + motor.Bp(rng.Bipolar()));
            }

            // Zero up to 0.6 s and one from 0.85 s. The test below thus also guarantees t > 0.6,
            // which keeps the read position from going negative.
            var catchUp = Math.Clamp((t - 0.6f) / 0.25f, 0f, 1f);
            if (catchUp > 0f)
            {
                // The engine comes in revving a little above idle and drops back.
                var rev = 1f + (0.5f * MathF.Exp(-(t - 0.85f) * 3f) * (t > 0.85f ? 1f : catchUp));
                // Elapsed time is stretched by rev to read the idle loop faster than normal. At
                // 0.85 s rev is 1.5, so the position is 0.25 * 48000 * 1.5 = 18000 instead of
                // 12000.
                var pos = (t - 0.6f) * Synth.Rate * rev;
                // At the end of the clip the position is near 59300, still inside idle's 69120
                // samples; the remainder keeps the index valid if either length is changed.
                var idx = (int)pos % idle.Length;
                data[i] += catchUp * idle[idx];
            }
        }

        Synth.FadeOut(data, 9600);
        Synth.Normalize(data, 0.85f);
        return data;
    }

    /// <summary>Steam and smoke hissing out of a wrecked engine (loop).</summary>
    public static float[] Smoke()
    {
        var rng = new SynthRandom(59);
        var data = Synth.Buffer(2.1f);
        var hp = new Svf(2200f, 0.7f);
        var wobble = new Svf(4f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            // The chance is per sample, so 0.0008 gives about 38 crackles a second, each one
            // sample long.
            var crackle = rng.Chance(0.0008f) ? rng.Bipolar() * 3f : 0f;
            // A 4 Hz low-pass leaves very little of white noise, hence the factor of 40 to get an
            // audible drift around the 0.7 level.
            var level = 0.7f + (0.3f * wobble.Lp(rng.Bipolar() * 40f));
            data[i] = (hp.Hp(rng.Bipolar()) * level) + crackle;
        }

        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.6f);
        return loop;
    }

    /// <summary>
    /// Builds one engine loop: half-sine pulses at the firing rate, through two resonators and a
    /// low-pass, with intake noise added, then distortion, tone and DC filters. A given seed and
    /// voice fix the result.
    /// </summary>
    private static float[] Engine(ulong seed, EngineVoice v)
    {
        var rng = new SynthRandom(seed);
        // Whole engine cycles, so that each cylinder's own loudness falls in step when the loop
        // repeats.
        var length = v.FiringPeriod * v.Cylinders * v.Cycles;
        // Two extra cycles, 11520 samples for Idle, give the filters and the envelope time to
        // settle from zero; they are cut off before looping.
        var preroll = v.FiringPeriod * v.Cylinders * 2;
        var total = preroll + length + LoopCrossfade;
        var pulses = new float[total];

        // Each cylinder fires a little differently; that unevenness is the burble.
        var cylinderGain = new float[v.Cylinders];
        // Drawn once per cylinder and reused on each cycle, so the unevenness repeats as a rhythm.
        // The firing loop adds a smaller random change per pulse on top.
        for (var c = 0; c < v.Cylinders; c++)
        {
            cylinderGain[c] = 1f + (v.Roughness * rng.Bipolar());
        }

        // A quarter of the firing period, 180 samples for Idle and 25 for High. The floor of 24
        // takes over for periods below 96, where the pulse would become too short to shape.
        var pulseWidth = Math.Max(24, v.FiringPeriod / 4);
        for (var firing = 0; firing * v.FiringPeriod < total; firing++)
        {
            var gain = cylinderGain[firing % v.Cylinders] * (1f + (v.Roughness * 0.5f * rng.Bipolar()));
            // Truncation makes this shrink to nothing at high revs: Idle can shift by 10 samples
            // (0.35 * 720 * 0.04), Low by 2, while Mid and High stay below one sample and get no
            // jitter.
            var jitter = (int)(rng.Bipolar() * v.Roughness * v.FiringPeriod * 0.04f);
            var start = (firing * v.FiringPeriod) + jitter;
            for (var j = 0; j < pulseWidth; j++)
            {
                var idx = start + j;
                // Negative jitter can put the first pulse before the buffer, and the last ones can
                // run past its end; those samples are dropped.
                if (idx >= 0 && idx < total)
                {
                    pulses[idx] += gain * MathF.Sin(MathF.PI * j / pulseWidth);
                }
            }
        }

        var r1 = new Svf(v.Resonance1, 2.5f);
        var r2 = new Svf(v.Resonance2, 3.5f);
        var body = new Svf(v.Brightness * 0.5f, 0.7f);
        var tone = new Svf(v.Brightness, 0.8f);
        var intake = new Svf(v.Brightness * 0.9f, 1.5f);
        // The pulses push in one direction only, so this 25 Hz high-pass removes the constant
        // offset. It comes last, after the distortion, which could add an offset of its own.
        var dc = new Svf(25f, 0.7f);
        var output = new float[total];
        var envelope = 0f;
        for (var i = 0; i < total; i++)
        {
            var p = pulses[i];
            // Jumps up with a pulse at once and then decays by 0.5 percent a sample, halving in
            // about 138 samples. It makes the intake noise breathe with each firing, over a floor
            // of 0.3.
            envelope = MathF.Max(p, envelope * 0.995f);
            var shaped = (0.9f * r1.Bp(p)) + (0.6f * r2.Bp(p)) + (0.8f * body.Lp(p));
            var noisy = intake.Bp(rng.Bipolar()) * v.Intake * (0.3f + envelope);
            var x = Synth.Drive((shaped * 1.3f) + noisy, v.Drive);
            output[i] = dc.Hp(tone.Lp(x));
        }

        // The slice copies length + LoopCrossfade samples, leaving the unsettled start behind.
        var loop = Synth.Loop(output[preroll..], LoopCrossfade);
        Synth.Normalize(loop, 0.75f);
        return loop;
    }
}
