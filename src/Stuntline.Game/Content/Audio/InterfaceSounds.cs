/*
 * Synthesises the menu, reward and stunt scoring clips as mono float arrays. Simple chimes are
 * note lists passed to Notes, which sums decaying sine partials, and clinking metal comes from the
 * seeded Coins overload. Purchase and StuntBank mix finished clips with further sound, and
 * Purchase and LevelUp also borrow Bell from WorldSounds. The remaining clips run their own
 * oscillators, filters and envelopes sample by sample. Peaks are normalised as the last step, so
 * the gains inside a clip set balance and not loudness.
 */
namespace Stuntline.Game;

/// <summary>Menu clicks, chimes, fanfares, coins and the stunt scoring sounds.</summary>
internal static class InterfaceSounds
{
    /// <summary>A short, dry tick.</summary>
    public static float[] Click()
    {
        var rng = new SynthRandom(201);
        var data = Synth.Buffer(0.05f);
        var band = new Svf(3200f, 3f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Filtered noise fading over 6 ms gives the tick, and an 1800 Hz sine fading over 10
            // ms gives it a hint of pitch.
            data[i] = (band.Bp(rng.Bipolar()) * 1.5f * Synth.Perc(t, 0.0003f, 0.006f)) + (0.4f * MathF.Sin(Synth.Tau * 1800f * t) * Synth.Perc(t, 0.0005f, 0.01f));
        }

        Synth.Normalize(data, 0.6f);
        return data;
    }

    /// <summary>A soft rounded blip.</summary>
    public static float[] Select() => Notes(0.25f, 0.55f, (0f, 84f, 0.12f));

    /// <summary>Two notes up: yes.</summary>
    public static float[] Confirm() => Notes(0.45f, 0.6f, (0f, 79f, 0.2f), (0.08f, 86f, 0.3f));

    /// <summary>Two low buzzy notes down: no.</summary>
    public static float[] Refusal()
    {
        var data = Synth.Buffer(0.42f);
        var lp = new Svf(1400f, 1f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The second note starts at 0.19 s, and local restarts from zero there so that the
            // envelope is triggered again.
            var second = t > 0.19f;
            var f = second ? 155f : 185f;
            var local = second ? t - 0.19f : t;
            // One phase runs through both notes, so the step from 185 to 155 Hz bends the wave
            // without a jump.
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            // Held for 0.13 s and released over 0.04 s, each note ends after 0.17 s, just before
            // the next begins at 0.19 s.
            var env = Synth.Adsr(local, 0.005f, 0.04f, 0.7f, 0.04f, 0.13f);
            data[i] = lp.Lp(Synth.Pulse(phase, f / Synth.Rate, 0.3f) + (0.5f * Synth.Saw(phase, f / Synth.Rate))) * env;
        }

        Synth.Normalize(data, 0.6f);
        return data;
    }

    /// <summary>A till's bell and a coin drawer: bought.</summary>
    public static float[] Purchase()
    {
        var coins = Coins(211, 5, 0.5f);
        var data = Synth.Buffer(1.1f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The coins start at once and the two bells 50 ms later, so Bell is called with
            // negative times at first and is relied on for silence there. The coin clip is 0.5 s
            // long against 1.1 s here, hence the index check.
            data[i] = (0.7f * WorldSounds.Bell(t - 0.05f, 1760f)) + (0.5f * WorldSounds.Bell(t - 0.05f, 2637f)) + (i < coins.Length ? coins[i] * 0.8f : 0f);
        }

        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>Coins clinking together.</summary>
    public static float[] Coins() => Coins(215, 7, 0.7f);

    /// <summary>A rumble that rises into a shimmer: the mystery box opens.</summary>
    public static float[] BoxOpen()
    {
        var rng = new SynthRandom(221);
        var data = Synth.Buffer(1.4f);
        var band = new Svf(300f, 2f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var p = t / 1.4f;
            if ((i & 15) == 0)
            {
                // Squaring the progress holds the rumble low and then lets it shoot up: 200 Hz at
                // the start, 1150 Hz halfway and 4000 Hz at the end.
                band.Set(200f + (3800f * p * p), 3f);
            }

            var shimmer = 0f;
            for (var k = 0; k < 4; k++)
            {
                // Four notes, each four semitones above the last (84, 88, 92, 96), and each
                // detuned 0.2 percent more for a slow beating. They are silent until halfway and
                // then grow to 0.2 each.
                shimmer += MathF.Sin(Synth.Tau * Synth.MidiToHz(84 + (k * 4)) * t * (1f + (0.002f * k))) * MathF.Max(0f, p - 0.5f) * 0.4f;
            }

            // Rises over the first third and falls over the last eighth to zero, so no separate
            // fade is needed.
            var env = Math.Clamp(p * 3f, 0f, 1f) * Math.Clamp((1f - p) * 8f, 0f, 1f);
            data[i] = env * ((band.Bp(rng.Bipolar()) * 1.5f) + shimmer);
        }

        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>A sparkling major arpeggio: a prize.</summary>
    public static float[] Prize() => Notes(1.3f, 0.75f, (0f, 72f, 0.6f), (0.08f, 76f, 0.6f), (0.16f, 79f, 0.6f), (0.24f, 84f, 0.9f), (0.24f, 88f, 0.9f));

    /// <summary>A rising filling tone (the level bar).</summary>
    public static float[] LevelFill()
    {
        var data = Synth.Buffer(1.6f);
        var phase = 0f;
        var lp = new Svf(2000f, 1f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var p = t / 1.6f;
            // Rising evenly in semitones makes the climb sound steady, as equal steps in hertz
            // would not. It covers two octaves, from note 60 to note 84, or roughly 262 to 1047
            // Hz.
            var f = Synth.MidiToHz(60f + (24f * p));
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            // Pulses the level between 0.4 and 1 twelve times a second, like a counter ticking up.
            var ticks = 0.7f + (0.3f * MathF.Cos(Synth.Tau * 12f * t));
            var env = Math.Clamp(t / 0.05f, 0f, 1f) * Math.Clamp((1.6f - t) / 0.1f, 0f, 1f);
            data[i] = lp.Lp(Synth.Saw(phase, f / Synth.Rate) + Synth.Triangle(phase)) * ticks * env;
        }

        Synth.Normalize(data, 0.55f);
        return data;
    }

    /// <summary>A short brass-like fanfare: level up.</summary>
    public static float[] LevelUp()
    {
        var data = Synth.Buffer(1.8f);
        (float At, int Note, float Len)[] notes = [(0f, 67, 0.12f), (0.13f, 72, 0.12f), (0.26f, 76, 0.12f), (0.4f, 79, 1.1f), (0.4f, 72, 1.1f), (0.4f, 76, 1.1f), (0.4f, 84, 1.1f)];
        // Three short notes lead into four that start together at 0.4 s and form the held chord.
        // Each note has its own filter and phase, and they are summed into the buffer.
        foreach (var (at, note, len) in notes)
        {
            var f = Synth.MidiToHz(note);
            var lp = new Svf(900f, 1.2f);
            var phase = 0f;
            var start = Synth.Frames(at);
            // The extra 0.3 s leaves room for the 0.25 s release after the held length. The chord
            // ends at 0.4 + 1.1 + 0.3 = 1.8 s, exactly the buffer, so lengthening it means a
            // longer buffer too.
            var total = Synth.Frames(len + 0.3f);
            for (var j = 0; j < total && start + j < data.Length; j++)
            {
                var t = j / (float)Synth.Rate;
                var env = Synth.Adsr(t, 0.02f, 0.1f, 0.7f, 0.25f, len);
                if ((j & 15) == 0)
                {
                    // The cutoff follows the envelope, as brass gets brighter when blown harder:
                    // 4200 Hz at the peak and 3150 Hz at the 0.7 sustain level.
                    lp.Set(700f + (3500f * env), 1.2f);
                }

                // Vibrato fades in over a third of a second, so the short lead-in notes stay
                // nearly straight and the held chord gets the full 0.4 percent.
                var vib = 1f + (0.004f * MathF.Sin(Synth.Tau * 5.5f * t) * Math.Clamp(t * 3f, 0f, 1f));
                phase += f * vib / Synth.Rate;
                phase -= MathF.Floor(phase);
                data[start + j] += lp.Lp(Synth.Saw(phase, f / Synth.Rate)) * env;
            }
        }

        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The bell is delayed to strike with the chord at 0.4 s.
            data[i] += 0.5f * WorldSounds.Bell(t - 0.4f, 2093f);
        }

        Synth.FadeOut(data, 4800);
        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>Two bright notes: checkpoint saved.</summary>
    public static float[] Checkpoint() => Notes(0.6f, 0.65f, (0f, 81f, 0.25f), (0.1f, 88f, 0.4f));

    /// <summary>A camera shutter: two clacks.</summary>
    public static float[] Shutter()
    {
        var rng = new SynthRandom(231);
        var data = Synth.Buffer(0.25f);
        var band = new Svf(2200f, 2f);
        var body = new Svf(500f, 2f);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var n = rng.Bipolar();
            // Two envelopes 90 ms apart, the second a little softer, gate the same running noise,
            // so one pass makes both clacks.
            var e = Synth.Perc(t, 0.0005f, 0.01f) + (0.8f * Synth.Perc(t - 0.09f, 0.0005f, 0.012f));
            data[i] = ((band.Bp(n) * 1.5f) + body.Bp(n)) * e;
        }

        Synth.Normalize(data, 0.7f);
        return data;
    }

    /// <summary>A quick bright blip: points coming in (replayed, pitched up as the combo grows).</summary>
    public static float[] StuntPoints() => Notes(0.14f, 0.5f, (0f, 91f, 0.05f));

    /// <summary>Coins cascading over a major chord: the combo is banked.</summary>
    public static float[] StuntBank()
    {
        var chord = Notes(1.0f, 0.6f, (0f, 76f, 0.5f), (0.05f, 79f, 0.5f), (0.1f, 84f, 0.6f));
        var coins = Coins(241, 9, 0.9f);
        // Takes the longer of the two, so the mix stays valid if either duration is changed; the
        // shorter one counts as silence past its end.
        var data = new float[Math.Max(chord.Length, coins.Length)];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (i < chord.Length ? chord[i] : 0f) + (i < coins.Length ? 0.8f * coins[i] : 0f);
        }

        // Needed again after mixing: the chord peaks at 0.6 and the scaled coins at 0.56, so the
        // sum can go above 1.
        Synth.Normalize(data, 0.8f);
        return data;
    }

    /// <summary>Three quick notes up: the multiplier steps.</summary>
    public static float[] StuntMultiplier() => Notes(0.4f, 0.6f, (0f, 79f, 0.06f), (0.06f, 83f, 0.06f), (0.12f, 86f, 0.18f));

    /// <summary>A falling wah and a crunch: the combo is broken.</summary>
    public static float[] StuntBreak()
    {
        var rng = new SynthRandom(251);
        var data = Synth.Buffer(0.7f);
        var lp = new Svf(1500f, 4f);
        var crunch = new Svf(2800f, 1f);
        var phase = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // An exponential fall sounds even to the ear: 330 Hz at the start, 115 Hz at 0.6 s and
            // about 97 Hz at the end.
            var f = 330f * MathF.Pow(0.35f, t / 0.6f);
            phase += f / Synth.Rate;
            phase -= MathF.Floor(phase);
            if ((i & 15) == 0)
            {
                // The cutoff closes from 2600 Hz to about 530 Hz over the clip; with the high
                // resonance this makes the wah.
                lp.Set(400f + (2200f * MathF.Exp(-t * 4f)), 4f);
            }

            var wah = lp.Lp(Synth.Saw(phase, f / Synth.Rate)) * Synth.Adsr(t, 0.01f, 0.1f, 0.8f, 0.2f, 0.45f);
            var glass = crunch.Bp(rng.Bipolar()) * Synth.Perc(t, 0.001f, 0.07f);
            data[i] = wah + glass;
        }

        Synth.Normalize(data, 0.75f);
        return data;
    }

    /// <summary>Soft sine-and-bell notes (midi numbers) at given times, into one clip.</summary>
    private static float[] Notes(float seconds, float peak, params (float At, float Note, float Length)[] notes)
    {
        var data = Synth.Buffer(seconds);
        foreach (var (at, note, len) in notes)
        {
            var f = Synth.MidiToHz(note);
            var start = Synth.Frames(at);
            // Stops at the end of the buffer, so a note that starts late is cut short and left to
            // the fade below.
            for (var j = 0; start + j < data.Length; j++)
            {
                var t = j / (float)Synth.Rate;
                var env = Synth.Perc(t, 0.003f, len * 0.6f);
                // Skips the inaudible tail. The envelope is also near zero during the 3 ms attack,
                // so without the time check the loop would stop on its first sample and the note
                // would be lost.
                if (env < 1e-4f && t > 0.01f)
                {
                    break;
                }

                // The overtones fade faster than the base note, so a note starts bright and ends
                // as a plain sine. The factor 3.01 is slightly off a true harmonic, which adds the
                // bell colour.
                data[start + j] += env * (MathF.Sin(Synth.Tau * f * t) + (0.3f * MathF.Sin(Synth.Tau * 2f * f * t) * MathF.Exp(-t * 10f)) + (0.15f * MathF.Sin(Synth.Tau * 3.01f * f * t) * MathF.Exp(-t * 20f)));
            }
        }

        // At most 0.05 s, and no more than a quarter of the clip. The quarter applies below 0.2 s:
        // StuntPoints, at 0.14 s, fades over 1680 samples instead of 2400.
        Synth.FadeOut(data, Math.Min(data.Length / 4, 2400));
        Synth.Normalize(data, peak);
        return data;
    }

    /// <summary>
    /// Shared by Coins(), Purchase and StuntBank, each with its own seed, so the scatter of clinks
    /// differs between them.
    /// </summary>
    private static float[] Coins(ulong seed, int count, float seconds)
    {
        var rng = new SynthRandom(seed);
        var data = Synth.Buffer(seconds);
        for (var c = 0; c < count; c++)
        {
            // Coins start within the first 60 percent of the clip, which leaves the rest for them
            // to ring out: in a 0.5 s clip the last can start at 0.3 s.
            var start = Synth.Frames(rng.Range(0f, seconds * 0.6f));
            var f = rng.Range(3000f, 5200f);
            var g = rng.Range(0.4f, 1f);
            // Each coin is cut at 0.25 s, by which time its 60 ms decay has made it faint.
            for (var j = 0; start + j < data.Length && j < Synth.Frames(0.25f); j++)
            {
                var t = j / (float)Synth.Rate;
                var e = Synth.Perc(t, 0.0005f, 0.06f);
                // Overtones at 1.48 and 2.13 times the base are not whole multiples, which is what
                // makes the ring sound like metal and not like a musical note.
                data[start + j] += g * e * (MathF.Sin(Synth.Tau * f * t) + (0.6f * MathF.Sin(Synth.Tau * f * 1.48f * t)) + (0.3f * MathF.Sin(Synth.Tau * f * 2.13f * t)));
            }
        }

        Synth.Normalize(data, 0.7f);
        return data;
    }
}
