/*
 * Renders world sounds as sample arrays: seeded noise or computed tones run through filters, are
 * shaped by envelopes over time and are scaled to a set peak as the last step. Random streams,
 * filter states and phases are locals, so calls share nothing and the same arguments give the same
 * samples. The order of random draws is part of the sound: adding, removing or moving one changes
 * the values that later steps receive. Skid, gravel, wind and rain render extra frames that
 * Synth.Loop folds over the start, while the siren closes its loop by whole cycles. Rain returns
 * interleaved stereo; the other clips are mono.
 */
namespace Stuntline.Game;

/// <summary>Tyres, wind, impacts, horns, police, weather, water and the map's trigger sounds.</summary>
internal static class WorldSounds
{
    /// <summary>
    /// Extra frames rendered for Synth.Loop, 0.125 s at 48 kHz, so a 2.2 s render gives a loop of
    /// 2.075 s. A render must hold at least twice this many frames, because the tail is mixed into
    /// a head of the same length.
    /// </summary>
    private const int LoopCrossfade = 6000;

    /// <summary>Rubber squealing on asphalt (loop): a few wandering resonances over hiss.</summary>
    public static float[] TyreSkid()
    {
        var rng = new SynthRandom(101);
        var data = Synth.Buffer(2.2f);
        var bands = new Svf[3];
        var centres = new[] { 1150f, 1720f, 2650f };
        for (var b = 0; b < bands.Length; b++)
        {
            bands[b] = new Svf(centres[b], 18f);
        }

        var hiss = new Svf(3500f, 0.8f);
        var wander = new Svf(3f, 0.7f);
        var chatter = new Svf(30f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            // A 3 Hz low-pass keeps very little of white noise, so the input is scaled by 30 to
            // leave a usable drift.
            var drift = wander.Lp(rng.Bipolar() * 30f);
            // Retuning costs a tangent per band, so it runs once in 32 samples. Set replaces only
            // the coefficients; the ringing state carries on, so the pitch moves without a
            // restart.
            if ((i & 31) == 0)
            {
                for (var b = 0; b < bands.Length; b++)
                {
                    // All bands move by the same ratio, which keeps their spacing: a drift of 0.1
                    // takes 1150 Hz to about 1157 Hz.
                    bands[b].Set(centres[b] * (1f + (0.06f * drift)), 18f);
                }
            }

            // One noise value feeds the three bands and the hiss, so they rise from the same
            // source; the high Q of 18 is what turns it into pitched squeal.
            var n = rng.Bipolar();
            var grip = 0.75f + (0.25f * chatter.Lp(rng.Bipolar() * 20f));
            var s = (bands[0].Bp(n) * 1.0f) + (bands[1].Bp(n) * 0.7f) + (bands[2].Bp(n) * 0.35f);
            data[i] = (s * 3f * grip) + (0.15f * hiss.Bp(n));
        }

        // The crossfade adds two stretches of sound and can raise the peak, so levelling has to
        // come after it.
        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>Tyres on loose dirt and gravel (loop): a rumble sprinkled with stones.</summary>
    public static float[] TyreGravel()
    {
        var rng = new SynthRandom(103);
        var data = Synth.Buffer(2.1f);
        var rumble = new Svf(220f, 0.8f);
        var stone = new Svf(2400f, 4f);
        for (var i = 0; i < data.Length; i++)
        {
            var n = rng.Bipolar();
            // A chance of 0.004 per sample gives about 190 stones a second at 48 kHz. Each is a
            // single-sample kick that makes the stone filter ring, and the random sign keeps the
            // kicks from piling up on one side of zero.
            var grain = rng.Chance(0.004f) ? rng.Range(0.5f, 1.5f) * (rng.Chance(0.5f) ? 1f : -1f) : 0f;
            data[i] = (rumble.Lp(n) * 0.9f) + (stone.Bp(grain * 8f) * 0.8f) + (0.05f * n);
        }

        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>Air rushing past the car (loop): gusting low noise with a moving whistle.</summary>
    public static float[] Wind()
    {
        var rng = new SynthRandom(105);
        var data = Synth.Buffer(4.2f);
        var pink = default(PinkNoise);
        var body = new Svf(500f, 0.7f);
        var whistle = new Svf(900f, 5f);
        var gust = new Svf(0.6f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            // The clamp holds the gust gain between 0.3 and 1, so the wind never drops out and the
            // whistle below stays between 850 and 1200 Hz.
            var g = 0.65f + (0.35f * Math.Clamp(gust.Lp(rng.Bipolar() * 60f), -1f, 1f));
            if ((i & 63) == 0)
            {
                // This also runs at sample 0, so the 900 Hz given at construction is replaced
                // before the first sound passes through.
                whistle.Set(700f + (500f * g), 5f);
            }

            var n = pink.Next(ref rng);
            data[i] = g * ((body.Lp(n) * 1.2f) + (whistle.Bp(n) * 0.8f));
        }

        var loop = Synth.Loop(data, LoopCrossfade);
        Synth.Normalize(loop, 0.7f);
        return loop;
    }

    /// <summary>A knock against something: a thud and a short metallic ring.</summary>
    public static float[] ImpactLight(int variant)
    {
        // The variant picks the seed, and the thud and ring pitches are drawn from that stream
        // before the loop, so each variant has its own fixed set of pitches.
        var rng = new SynthRandom(110UL + (ulong)variant);
        var data = Synth.Buffer(0.45f);
        var thud = new Svf(rng.Range(110f, 180f), 2f);
        var modes = new[] { rng.Range(700f, 900f), rng.Range(1300f, 1700f), rng.Range(2300f, 3100f) };
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            var v = thud.Lp(n * 4f) * Synth.Perc(t, 0.001f, 0.05f);
            for (var m = 0; m < modes.Length; m++)
            {
                // Higher modes die sooner, with decays of 0.06, 0.03 and 0.02 s, as in struck
                // metal. By the end of the buffer even the slowest has fallen below a thousandth,
                // so the clip needs no fade-out.
                v += 0.25f * MathF.Sin(Synth.Tau * modes[m] * t) * Synth.Perc(t, 0.0005f, 0.06f / (m + 1));
            }

            v += 0.3f * n * Synth.Perc(t, 0.0003f, 0.006f);
            data[i] = v;
        }

        Synth.Normalize(data, 0.85f);
        return data;
    }

    /// <summary>A crash: a deep boom, crunching metal and glass, debris settling.</summary>
    public static float[] ImpactHeavy(int variant)
    {
        var rng = new SynthRandom(120UL + (ulong)variant);
        var data = Synth.Buffer(1.3f);
        var boom = new Svf(70f, 1.2f);
        var crunch = new Svf(1200f, 0.9f);
        var glass = new Svf(5200f, 3f);
        var boomHz = rng.Range(45f, 60f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            var b = (boom.Lp(n * 6f) + (0.8f * MathF.Sin(Synth.Tau * boomHz * t))) * Synth.Perc(t, 0.002f, 0.16f);
            // Crackles start at about 960 a second and thin out with time; by 0.5 s the rate is
            // down to about 130. The crunch envelope then shortens them further.
            var crackling = rng.Chance(0.02f * MathF.Exp(-t * 4f)) ? rng.Bipolar() * 6f : 0f;
            var c = crunch.Bp(n + crackling) * Synth.Perc(t, 0.001f, 0.12f) * 1.4f;
            // Debris thins more slowly than the crackles, and no envelope follows its filter, so
            // single pieces still ring after the boom and crunch have gone.
            var tinkle = rng.Chance(0.006f * MathF.Exp(-t * 2.5f)) ? rng.Bipolar() * 10f : 0f;
            var g = glass.Bp(tinkle + (n * 0.3f * Synth.Perc(t, 0.001f, 0.05f)));
            data[i] = Synth.Drive(b + c, 1.8f) + (0.5f * g);
        }

        // Late debris can still be ringing at the end of the buffer; the fade brings the last
        // sample to zero and so avoids a click.
        Synth.FadeOut(data, 6000);
        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>Two-tone car horn through a small speaker's resonances.</summary>
    public static float[] Horn(float low, float high, float seconds, int honks, ulong seed)
    {
        var rng = new SynthRandom(seed);
        var data = Synth.Buffer(seconds);
        // The clip is split into equal slots, one honk each. With 0.9 s and three honks a slot is
        // 0.3 s: the note holds for 0.21 s, releases by 0.25 s and leaves a short gap before the
        // next.
        var honkLength = seconds / honks;
        var f1 = new Svf(1100f, 2.5f);
        var f2 = new Svf(2500f, 3f);
        var cone = new Svf(5000f, 0.7f);
        var cone2 = new Svf(5000f, 0.7f);
        float pa = 0f, pb = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var local = t % honkLength;
            // A single honk holds for 92% of the clip, and the 0.04 s release must fit in the
            // rest, so it reaches silence only if the clip lasts at least 0.5 s.
            var env = Synth.Adsr(local, 0.012f, 0.05f, 0.85f, 0.04f, honkLength * (honks > 1 ? 0.7f : 0.92f));
            pa += low / Synth.Rate;
            pb += high / Synth.Rate;
            // Synth.Pulse expects a phase in 0..1. Wrapping also keeps the running sum small, so
            // it loses no precision over a long clip.
            pa -= MathF.Floor(pa);
            pb -= MathF.Floor(pb);
            var raw = Synth.Pulse(pa, low / Synth.Rate, 0.4f) + Synth.Pulse(pb, high / Synth.Rate, 0.45f) + (0.02f * rng.Bipolar());
            var x = (raw * 0.3f) + f1.Bp(raw) + (0.6f * f2.Bp(raw));
            // The horn's small speaker cone rolls the buzz off above a few kilohertz.
            data[i] = env * cone2.Lp(cone.Lp(Synth.Drive(x, 1.5f)));
        }

        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>Police siren wail (loop): the sweep is tuned so the phase closes exactly at the seam.</summary>
    public static float[] Siren()
    {
        const float seconds = 4f;
        var n = Synth.Frames(seconds);
        var freq = new float[n];
        // Counts the cycles of the whole sweep. It is a double because the sum takes some 192,000
        // tiny additions, where a float would gather rounding error.
        double phaseTotal = 0;
        for (var i = 0; i < n; i++)
        {
            // Two rises and falls per loop, lingering at the top.
            var u = i / (float)n * 2f % 1f;
            // The quarter sine climbs from 0 to 1 and the quarter cosine returns to 0, so the
            // pitch runs from 650 to 1400 Hz and back. Both ends of the loop sit at 650 Hz, so the
            // frequency has no jump there.
            var shape = u < 0.55f ? MathF.Sin(u / 0.55f * MathF.PI * 0.5f) : MathF.Cos((u - 0.55f) / 0.45f * MathF.PI * 0.5f);
            freq[i] = 650f + (750f * shape);
            phaseTotal += freq[i] / Synth.Rate;
        }

        // Stretches all frequencies by one factor so the loop holds a whole number of cycles. The
        // sweep comes to about 4509.86 cycles, rounded to 4510, so the factor is about 1.00003,
        // far too small to hear as a pitch change.
        var correction = (float)(Math.Round(phaseTotal) / phaseTotal);
        var data = new float[n];
        var horn = new Svf(1600f, 1.5f);
        var speaker = new Svf(7000f, 0.7f);
        // Phase and filter states live outside the pass loop on purpose: the second pass has to
        // start from the state in which the first ended.
        var phase = 0f;
        for (var pass = 0; pass < 2; pass++)
        {
            // First pass warms the filter up so the loop's seam carries no transient.
            for (var i = 0; i < n; i++)
            {
                var f = freq[i] * correction;
                phase += f / Synth.Rate;
                phase -= MathF.Floor(phase);
                var raw = (0.6f * Synth.Pulse(phase, f / Synth.Rate, 0.5f)) + (0.5f * Synth.Triangle(phase));
                var v = speaker.Lp(Synth.Drive(horn.Lp(raw) + (0.3f * raw), 1.4f));
                if (pass == 1)
                {
                    data[i] = v;
                }
            }
        }

        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>A squelch, a burst of band-limited radio voice babble, static, and the closing click.</summary>
    public static float[] PoliceChatter(int variant)
    {
        var rng = new SynthRandom(140UL + (ulong)variant);
        // Variants 0, 1 and 2 last 2.2, 2.7 and 3.2 s.
        var seconds = 2.2f + (0.5f * variant);
        var data = Synth.Buffer(seconds);
        var low = new Svf(350f, 0.7f);
        var high = new Svf(3000f, 0.7f);
        var f1 = new Svf(600f, 5f);
        var f2 = new Svf(1500f, 7f);
        var pitch = rng.Range(105f, 140f);
        var phase = 0f;
        var syllableEnd = 0f;
        var syllableStart = 0f;
        float target1 = 600f, target2 = 1500f, cur1 = 600f, cur2 = 1500f;
        var voiced = true;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Speech leaves room for the opening click and for the last 0.2 s of static, so
            // variant 0 talks from 0.12 to 2.0 s.
            var speaking = t > 0.12f && t < seconds - 0.2f;
            // The end time starts at 0, so the first sample already draws a syllable and the
            // starting targets are replaced at once.
            if (t >= syllableEnd)
            {
                syllableStart = t;
                syllableEnd = t + rng.Range(0.07f, 0.2f);
                target1 = rng.Range(300f, 850f);
                target2 = rng.Range(900f, 2300f);
                voiced = rng.Chance(0.82f);
                if (rng.Chance(0.12f))
                {
                    syllableEnd += 0.12f; // a short pause between words
                    voiced = false;
                }
            }

            // Each sample closes 0.2% of the gap, a time constant of about 10 ms, so the
            // resonances glide between syllables as a mouth does and do not jump.
            cur1 += (target1 - cur1) * 0.002f;
            cur2 += (target2 - cur2) * 0.002f;
            if ((i & 31) == 0)
            {
                f1.Set(cur1, 5f);
                f2.Set(cur2, 7f);
            }

            var intonation = 1f + (0.08f * MathF.Sin(Synth.Tau * 1.3f * t));
            phase += pitch * intonation / Synth.Rate;
            phase -= MathF.Floor(phase);
            // Half a sine in the first 40% of the cycle, then silence. These pulses are rich in
            // harmonics, which gives the two resonances something to shape into vowels.
            var glottal = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0f;
            // The envelope is zero at both ends of a syllable, so new targets or a change between
            // voiced and unvoiced do not click. For a syllable from 1.0 to 1.2 s it is 0.71 at
            // 1.05 s and 1 at 1.1 s. A syllable lasts at least 0.07 s, so the divisor is not zero.
            var sylEnv = MathF.Sin(Math.Clamp((t - syllableStart) / (syllableEnd - syllableStart), 0f, 1f) * MathF.PI);
            var source = voiced ? glottal * 2f : rng.Bipolar() * 0.15f;
            var voice = speaking ? (f1.Bp(source) + (0.7f * f2.Bp(source))) * sylEnv : 0f;
            // Static sits low under the voice and grows five times louder once speech stops, as on
            // an open channel.
            var staticNoise = rng.Bipolar() * (speaking ? 0.05f : 0.25f);
            // Noise bursts mark the first 12 ms and the 15 ms that follow the end of speech.
            var click = t < 0.012f || (t > seconds - 0.2f && t < seconds - 0.185f) ? rng.Bipolar() * 0.8f : 0f;
            // The filter named low removes what lies below 350 Hz and the one named high removes
            // what lies above 3000 Hz; together they leave a narrow radio band.
            var x = high.Lp(low.Hp((voice * 1.6f) + staticNoise + click));
            data[i] = Synth.Drive(x, 2.2f);
        }

        Synth.FadeOut(data, 1200);
        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>Thunder: a crack (near strikes) rolling into a long rumble with slow swells.</summary>
    public static float[] Thunder(int variant)
    {
        var rng = new SynthRandom(150UL + (ulong)variant);
        var seconds = 5f + variant;
        var data = Synth.Buffer(seconds);
        var brown = default(BrownNoise);
        var rumble = new Svf(160f, 0.7f);
        var crackBand = new Svf(1800f, 0.7f);
        var swells = new (float At, float Width, float Gain)[5];
        for (var s = 0; s < swells.Length; s++)
        {
            // Swell centres stay within the first 70% of the clip, so for a 5 s clip the latest
            // peaks at 3.5 s, just where the closing fade begins.
            swells[s] = (rng.Range(0.1f, seconds * 0.7f), rng.Range(0.3f, 1.2f), rng.Range(0.4f, 1f));
        }

        // Variant 1 has no crack, which makes it sound like a distant strike.
        var crack = variant != 1;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var env = 0.25f * MathF.Exp(-t / (seconds * 0.45f));
            foreach (var (at, width, gain) in swells)
            {
                var d = (t - at) / width;
                // A bell curve: the swell adds its full gain at its centre and about 37% of it one
                // width away. Swells that overlap add up.
                env += gain * MathF.Exp(-d * d);
            }

            // The ramps of 50 ms at the start and 1.5 s at the end are built in here, so no
            // separate fade-out is needed.
            env *= Math.Clamp(t / 0.05f, 0f, 1f) * Math.Clamp((seconds - t) / 1.5f, 0f, 1f) * 0.4f;
            var v = rumble.Lp(brown.Next(ref rng) * 4f) * env;
            // By 0.6 s the crack's envelope is near 0.001, so stopping it there leaves no audible
            // step.
            if (crack && t < 0.6f)
            {
                v += crackBand.Bp(rng.Bipolar()) * Synth.Perc(t, 0.002f, 0.09f) * 1.5f;
            }

            data[i] = Synth.Drive(v, 1.2f);
        }

        Synth.Normalize(data, 0.9f);
        return data;
    }

    /// <summary>An explosion: a sharp crack over a deep thump that rolls away in a second and a half.</summary>
    public static float[] Explosion()
    {
        var rng = new SynthRandom(171);
        const float seconds = 1.8f;
        var data = Synth.Buffer(seconds);
        var brown = default(BrownNoise);
        var body = new Svf(220f, 0.8f);
        var crackBand = new Svf(2400f, 0.6f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The frequency term falls from 98 towards 38 Hz, but it is multiplied by time and not
            // summed per sample, so the heard pitch dips to about 30 Hz near 0.22 s before
            // settling at 38. Changing to a running phase would change the thump.
            var thump = MathF.Sin(MathF.Tau * (38f + (60f * MathF.Exp(-t * 9f))) * t) * MathF.Exp(-t * 3.5f);
            var roar = body.Lp(brown.Next(ref rng) * 5f) * MathF.Exp(-t * 2.2f) * Math.Clamp(t / 0.01f, 0f, 1f);
            var crack = crackBand.Bp(rng.Bipolar()) * Synth.Perc(t, 0.001f, 0.06f) * 1.4f;
            data[i] = Synth.Drive((thump * 0.9f) + roar + crack, 1.8f);
        }

        // The roar still has about 2% of its envelope left at 1.8 s, so the last 50 ms are faded
        // to zero.
        Synth.FadeOut(data, 2400);
        Synth.Normalize(data, 0.95f);
        return data;
    }

    /// <summary>Steady rain (loop): a wash of noise with thousands of small drops.</summary>
    public static float[] Rain()
    {
        var rng = new SynthRandom(160);
        var seconds = 4.2f;
        var n = Synth.Frames(seconds);
        var left = new float[n];
        var right = new float[n];
        var pink = default(PinkNoise);
        var wash = new Svf(2500f, 0.6f);
        var washR = new Svf(2700f, 0.6f);
        for (var i = 0; i < n; i++)
        {
            // Both channels take turns on one pink stream and have slightly different cutoffs, so
            // left and right differ and the wash sounds wide.
            left[i] = wash.Lp(pink.Next(ref rng)) * 0.7f;
            right[i] = washR.Lp(pink.Next(ref rng)) * 0.7f;
        }

        var drops = (int)(seconds * 900);
        for (var d = 0; d < drops; d++)
        {
            var start = rng.Int(n);
            var hz = rng.Range(1500f, 6000f);
            var gain = rng.Range(0.05f, 0.35f);
            var pan = rng.Float();
            var len = Synth.Frames(0.012f);
            // Drops near the end are cut at the buffer's edge. That falls in the last tenth of the
            // crossfade tail, where Synth.Loop weights the sound close to zero, so the cut is not
            // heard.
            for (var j = 0; j < len && start + j < n; j++)
            {
                var t = j / (float)Synth.Rate;
                // The shrinking factor makes each drop fall in pitch to about half over its 12 ms:
                // one that starts at 3000 Hz ends near 1560 Hz.
                var v = gain * MathF.Sin(Synth.Tau * hz * t * (1f - (t * 20f))) * MathF.Exp(-t / 0.003f);
                left[start + j] += v * (1f - pan);
                right[start + j] += v * pan;
            }
        }

        // Synth.Loop treats its input as one channel, so the sides are looped before they are
        // interleaved. Levelling comes last, with one gain for both, which keeps the stereo
        // balance.
        var l = Synth.Loop(left, LoopCrossfade);
        var r = Synth.Loop(right, LoopCrossfade);
        var stereo = Interleave(l, r);
        Synth.Normalize(stereo, 0.7f);
        return stereo;
    }

    /// <summary>A pressure washer's spray on a car body.</summary>
    public static float[] WaterSpray(int variant)
    {
        var rng = new SynthRandom(170UL + (ulong)variant);
        var seconds = 2.5f + variant;
        var data = Synth.Buffer(seconds);
        var hiss = new Svf(4200f, 0.8f);
        var splash = new Svf(900f, 1.2f);
        var sweep = new Svf(1.5f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            var move = 0.6f + (0.4f * Math.Clamp(sweep.Lp(rng.Bipolar() * 60f), -1f, 1f));
            // Fades in over 80 ms and out over the last 0.3 s, so a spray can start and stop
            // without a click.
            var env = Math.Clamp(t / 0.08f, 0f, 1f) * Math.Clamp((seconds - t) / 0.3f, 0f, 1f);
            var drip = rng.Chance(0.003f) ? rng.Bipolar() * 3f : 0f;
            data[i] = env * ((hiss.Hp(n) * move) + (0.5f * splash.Bp((n * 0.5f) + drip)));
        }

        Synth.Normalize(data, 0.7f);
        return data;
    }

    /// <summary>One wiper stroke: a motor whirr and a rubber squeak at the turn.</summary>
    public static float[] Wiper()
    {
        var rng = new SynthRandom(175);
        var data = Synth.Buffer(1.1f);
        var motor = new Svf(300f, 2f);
        var rubber = new Svf(1900f, 12f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var stroke = MathF.Sin(MathF.PI * Math.Clamp(t / 1.05f, 0f, 1f));
            var n = rng.Bipolar();
            // A bell curve centred at 0.52 s, close to the middle of the stroke; 50 ms to either
            // side the squeak is down to about 37%.
            var squeak = MathF.Exp(-MathF.Pow((t - 0.52f) / 0.05f, 2f));
            data[i] = (0.5f * motor.Bp(n) * stroke) + (2.5f * rubber.Bp(n) * squeak) + (0.15f * n * stroke * 0.1f);
        }

        Synth.Normalize(data, 0.6f);
        return data;
    }

    /// <summary>A pneumatic wrench rattling, then a bell: the car is fixed.</summary>
    public static float[] Repair()
    {
        var rng = new SynthRandom(177);
        var data = Synth.Buffer(1.8f);
        var metal = new Svf(3200f, 6f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            var v = 0f;
            if (t < 1.0f)
            {
                // Runs from 0 to 1, 38 times a second. The decay below is restarted by each wrap
                // and is almost silent by half way, so the noise breaks into separate hammer
                // blows.
                var rattle = (t * 38f) % 1f;
                v += metal.Bp(n) * MathF.Exp(-rattle * 14f) * (0.7f + (0.3f * MathF.Sin(Synth.Tau * 3f * t)));
                v += 0.2f * Synth.Saw((t * 420f) % 1f, 420f / Synth.Rate) * 0.3f;
            }

            var tb = t - 1.05f;
            if (tb > 0f)
            {
                // The second note starts 0.12 s after the first; until then its time is negative
                // and Bell returns 0.
                v += Bell(tb, 1318.5f) + (0.6f * Bell(tb - 0.12f, 1975.5f));
            }

            data[i] = v;
        }

        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>A speed camera: a rising flash charge and the flash pop.</summary>
    public static float[] SpeedTrap()
    {
        var rng = new SynthRandom(180);
        var data = Synth.Buffer(0.7f);
        var pop = new Svf(2500f, 0.9f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var f = 2000f + (6000f * Math.Clamp(t / 0.25f, 0f, 1f));
            // The pitch is sweeping, so the phase is summed sample by sample; each step then adds
            // exactly the current frequency.
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            var charge = t < 0.26f ? 0.25f * Synth.Sine(phase) * (t / 0.26f) : 0f;
            // Perc returns 0 for negative time, so the flash stays silent until 0.26 s, the moment
            // the charge tone stops.
            var flash = pop.Bp(rng.Bipolar()) * Synth.Perc(t - 0.26f, 0.001f, 0.06f) * 2f;
            data[i] = charge + flash;
        }

        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>The ramp's burst: a whoosh with a low boost thump.</summary>
    public static float[] Ramp()
    {
        // The whoosh arrives already levelled to a peak of 0.75, so the thump's 0.6 is relative to
        // that. The sum can go higher, hence the second levelling below.
        var data = Whoosh(185, 0.55f, 500f, 3500f, 0.7f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            data[i] += 0.6f * MathF.Sin(Synth.Tau * (90f - (40f * t)) * t) * Synth.Perc(t, 0.005f, 0.12f);
        }

        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>A car passing close: a noise sweep that falls in pitch as it goes by.</summary>
    public static float[] NearMiss(int variant) => Whoosh(190UL + (ulong)variant, 0.6f + (0.2f * variant), 4200f, 700f, 0.45f);

    /// <summary>Band-passed noise sweeping from one centre to another, swelling towards the middle.</summary>
    public static float[] Whoosh(ulong seed, float seconds, float fromHz, float toHz, float peakAt)
    {
        var rng = new SynthRandom(seed);
        var data = Synth.Buffer(seconds);
        var band = new Svf(fromHz, 1.8f);
        var pink = default(PinkNoise);
        for (var i = 0; i < data.Length; i++)
        {
            var p = i / (float)data.Length;
            if ((i & 15) == 0)
            {
                // The centre moves by equal ratios, which the ear hears as a steady glide: from
                // 4200 to 700 Hz it passes about 1715 Hz half way, not 2450. Both frequencies must
                // be above zero.
                band.Set(fromHz * MathF.Pow(toHz / fromHz, p), 1.8f);
            }

            // Rises as a square to 1 at peakAt, then falls to 0 at the end. With peakAt 0.45 the
            // gain is 0.25 at p = 0.225 and about 0.35 at p = 0.725. peakAt is a fraction of the
            // clip, from 0 to 1.
            var env = p < peakAt ? MathF.Pow(p / peakAt, 2f) : MathF.Pow(1f - ((p - peakAt) / (1f - peakAt)), 1.5f);
            data[i] = band.Bp(pink.Next(ref rng) * 4f) * env;
        }

        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>A struck bell partial stack (for chimes and dings).</summary>
    public static float Bell(float t, float hz)
    {
        // Callers pass the time since the strike, which is negative before it, so a delayed bell
        // needs no check of its own.
        if (t < 0f)
        {
            return 0f;
        }

        var env = Synth.Perc(t, 0.002f, 0.5f);
        // The upper partials at 2.76 and 5.4 times the base are not whole multiples, which gives
        // the metallic colour. They also fade faster than the base, so the strike is bright and
        // the tail nearly pure.
        return env * (MathF.Sin(Synth.Tau * hz * t) + (0.4f * MathF.Sin(Synth.Tau * hz * 2.76f * t) * MathF.Exp(-t * 6f)) + (0.2f * MathF.Sin(Synth.Tau * hz * 5.4f * t) * MathF.Exp(-t * 12f)));
    }

    /// <summary>
    /// Frame i lands at 2i and 2i + 1, left first, so frame 3 fills slots 6 and 7. If the sides
    /// differ in length, the extra frames of the longer one are dropped.
    /// </summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var n = Math.Min(left.Length, right.Length);
        var stereo = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            stereo[2 * i] = left[i];
            stereo[(2 * i) + 1] = right[i];
        }

        return stereo;
    }
}
