/*
 * Turns one note event at a time into samples and hands them to a stereo buffer. Each public
 * method sets up oscillator phases, filters and decay values as locals, picks a sound from the
 * style where there is a choice, and passes a per-sample lambda to Place, which handles timing,
 * panning and the ends of the track. The lambdas carry their state from one sample to the next, so
 * they work only when called once per frame in rising order. That state belongs to a single call,
 * which lets the renderer run several instruments, and two halves of the chords, on different
 * threads with separate buffers.
 */
using System.Runtime.CompilerServices;

namespace Stuntline.Game;

/// <summary>The pitched instruments of the band, each rendering one note into a stereo buffer.</summary>
internal static class MusicVoices
{
    public static void Bass(MusicStyle style, NoteEvent e, NoteBuffer stereo)
    {
        var f = Synth.MidiToHz(e.Note);
        // Cycles per sample: a 480 Hz note at 48 kHz gives 0.01, so the phase wraps every 100
        // samples.
        var dt = f / Synth.Rate;
        var release = 0.06f;
        var lp = new Svf(600f, 0.8f);
        var phase = 0f;
        Place(e, release, stereo, 0.5f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
        {
            phase += dt;
            // Keeps the phase within one cycle, the form the oscillators are fed, and stops it
            // growing and losing float precision over a long note.
            phase -= MathF.Floor(phase);
            float v;
            switch (style.Bass)
            {
                case BassSound.Sub:
                    // A quiet octave above the fundamental; doubling can pass 1, so it is wrapped
                    // again (0.7 becomes 1.4, then 0.4).
                    v = Synth.Sine(phase) + (0.15f * Synth.Sine(phase * 2f % 1f));
                    break;
                case BassSound.Round:
                    // The cutoff moves once every 16 samples, a third of a millisecond, which
                    // spares an exponential per sample. It falls from 1250 Hz towards 350 Hz and
                    // is near 681 Hz after 0.08 s.
                    if ((j & 15) == 0)
                    {
                        lp.Set(350f + (900f * MathF.Exp(-t / 0.08f)), 0.9f);
                    }

                    v = lp.Lp((0.7f * Synth.Triangle(phase)) + (0.5f * Synth.Saw(phase, dt))) * 1.3f;
                    break;
                case BassSound.Octaves:
                    if ((j & 15) == 0)
                    {
                        lp.Set(300f + (1600f * MathF.Exp(-t / 0.06f)), 1.6f);
                    }

                    v = lp.Lp(Synth.Saw(phase, dt) + (0.5f * Synth.Pulse(phase, dt, 0.5f)));
                    break;
                case BassSound.Acid:
                    if ((j & 7) == 0)
                    {
                        // Velocity is squared, so accents open the filter far more: the sweep
                        // starts at 2860 Hz for velocity 1 but at 910 Hz for 0.5.
                        lp.Set(260f + (2600f * e.Velocity * e.Velocity * MathF.Exp(-t / 0.07f)), 5f);
                    }

                    // Driven after the filter, so the distortion acts on the resonant sweep and
                    // its new harmonics stay unfiltered.
                    v = Synth.Drive(lp.Lp(Synth.Saw(phase, dt)) * 1.4f, 1.8f);
                    break;
                default:
                    if ((j & 15) == 0)
                    {
                        lp.Set(1100f, 1f);
                    }

                    // Driven before the filter, the reverse of the acid bass, so the fixed
                    // low-pass softens the harmonics the distortion adds.
                    v = lp.Lp(Synth.Drive(Synth.Saw(phase, dt) + (0.6f * Synth.Pulse(phase, dt, 0.5f)), 2.5f));
                    break;
            }

            // The release here is the value given to Place; change both together, or the tail is
            // cut short or runs on past the envelope.
            return v * Synth.Adsr(t, 0.004f, 0.1f, 0.8f, release, e.Length) * e.Velocity;
        });
    }

    public static void Chord(MusicStyle style, NoteEvent e, NoteBuffer stereo)
    {
        var f = Synth.MidiToHz(e.Note);
        var dt = f / Synth.Rate;
        // Spreads four voices around the centre at 0.275, 0.425, 0.575 and 0.725; voice 4 wraps
        // round to the first place.
        var pan = 0.5f + (((e.Voice % 4) - 1.5f) * 0.15f);
        // Seeded from the note itself (2 s and note 60 give 2060), so its start phases are the
        // same in every render, whatever the thread order.
        var rng = new SynthRandom((ulong)(e.Start * 1000f) + (ulong)e.Note);
        float p1 = rng.Float(), p2 = rng.Float(), p3 = rng.Float();
        var lp = new Svf(1200f, 0.8f);
        switch (style.Chords)
        {
            case ChordSound.ElectricPiano:
            {
                // Two-operator FM: a bright bark at the strike mellowing into a bell-like tone. The
                // decays run as per-sample multipliers; this voice plays a lot of overlapping notes.
                var barkDecay = MathF.Exp(-1f / (0.35f * Synth.Rate));
                var tineDecay = MathF.Exp(-1f / (0.04f * Synth.Rate));
                var bodyDecay = MathF.Exp(-1f / (1.8f * Synth.Rate));
                float bark = 2.2f, tine = 0.12f, body = 1f;
                var w = Synth.Tau * f / Synth.Rate;
                Place(e, 0.6f, stereo, pan, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    bark *= barkDecay;
                    tine *= tineDecay;
                    body *= bodyDecay;
                    var carrier = w * j;
                    // The modulation depth falls from about 2.45 at the strike towards 0.25, which
                    // is what mellows the tone.
                    var mod = MathF.Sin(carrier) * (bark + 0.25f);
                    var v = MathF.Sin(carrier + mod);
                    // From 0.12 the tine drops below this limit after about 0.28 s; the second
                    // sine is then skipped for the rest of the note.
                    if (tine > 1e-4f)
                    {
                        v += tine * MathF.Sin(carrier * 7.1f);
                    }

                    var env = Synth.Adsr(t, 0.003f, 0.05f, 1f, 0.35f, e.Length) * (0.45f + (0.55f * body));
                    return v * env * e.Velocity * 0.55f;
                });
                break;
            }

            case ChordSound.WarmPad:
            case ChordSound.BrightPad:
            {
                var bright = style.Chords == ChordSound.BrightPad;
                var detune = bright ? 0.007f : 0.004f;
                var attack = bright ? 0.04f : 0.35f;
                Place(e, bright ? 0.3f : 0.9f, stereo, pan, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    // Two saws detuned in opposite directions beat slowly (a bright 200 Hz note at
                    // about 2.8 Hz), over a triangle an octave below.
                    p1 += dt * (1f - detune);
                    p2 += dt * (1f + detune);
                    p3 += dt * 0.5f;
                    p1 -= MathF.Floor(p1);
                    p2 -= MathF.Floor(p2);
                    p3 -= MathF.Floor(p3);
                    if ((j & 31) == 0)
                    {
                        // The four-second sweep runs on track time, not note time, so overlapping
                        // pad notes open and close together.
                        lp.Set((bright ? 2600f : 1100f) + (400f * MathF.Sin(Synth.Tau * 0.25f * (e.Start + t))), 0.7f);
                    }

                    var osc = Synth.Saw(p1, dt) + Synth.Saw(p2, dt) + (bright ? 0.3f : 0.5f) * Synth.Triangle(p3);
                    return lp.Lp(osc) * Synth.Adsr(t, attack, 0.5f, 0.8f, bright ? 0.3f : 0.9f, e.Length) * e.Velocity * 0.22f;
                });
                break;
            }

            case ChordSound.Pluck:
                Place(e, 0.3f, stereo, pan, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    p1 += dt;
                    p1 -= MathF.Floor(p1);
                    if ((j & 15) == 0)
                    {
                        lp.Set(500f + (3500f * MathF.Exp(-t / 0.09f)), 1.2f);
                    }

                    // The percussive envelope takes no note length; the length only decides how
                    // long Place keeps rendering.
                    return lp.Lp(Synth.Saw(p1, dt) + (0.4f * Synth.Pulse(p1, dt, 0.3f))) * Synth.Perc(t, 0.002f, 0.28f) * e.Velocity * 0.4f;
                });
                break;
            default:
                Place(e, 0.08f, stereo, pan, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    p1 += dt * 0.997f;
                    p2 += dt * 1.003f;
                    p1 -= MathF.Floor(p1);
                    p2 -= MathF.Floor(p2);
                    if ((j & 31) == 0)
                    {
                        lp.Set(2400f, 0.9f);
                    }

                    // Both saws go through one drive stage, so they distort against each other as
                    // well as singly, before the low-pass.
                    var g = Synth.Drive((Synth.Saw(p1, dt) + Synth.Saw(p2, dt)) * 0.8f, 3.5f);
                    return lp.Lp(g) * Synth.Adsr(t, 0.003f, 0.08f, 0.75f, 0.06f, e.Length) * e.Velocity * 0.3f;
                });
                break;
        }
    }

    public static void Lead(MusicStyle style, NoteEvent e, NoteBuffer stereo)
    {
        var f = Synth.MidiToHz(e.Note);
        var dt = f / Synth.Rate;
        var lp = new Svf(3000f, 0.9f);
        // Centred an octave above the note, so the flute's breath noise follows its pitch.
        var breath = new Svf(f * 2f, 2f);
        var rng = new SynthRandom((ulong)(e.Start * 997f) + 7UL);
        // The second saw starts 0.3 of a cycle ahead, so the detuned pair does not begin in step.
        float p1 = 0f, p2 = 0.3f;
        switch (style.Lead)
        {
            case LeadSound.Bell:
                Place(e, 0.9f, stereo, 0.5f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, _) =>
                {
                    var index = 1.6f * MathF.Exp(-t / 0.25f);
                    // The modulator runs at 3.5 times the pitch, a ratio that gives bell-like
                    // partials off the harmonic series. Its depth falls from 1.6 to about 0.59
                    // after 0.25 s.
                    var mod = MathF.Sin(Synth.Tau * f * 3.5f * t) * index;
                    return MathF.Sin((Synth.Tau * f * t) + mod) * Synth.Perc(t, 0.002f, 0.7f) * e.Velocity * 0.5f;
                });
                break;
            case LeadSound.Flute:
                Place(e, 0.15f, stereo, 0.5f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, _) =>
                {
                    // Vibrato waits 0.15 s, then grows to its full 0.6 percent at 0.4 s, so short
                    // notes stay steady.
                    var vib = 1f + (0.006f * MathF.Sin(Synth.Tau * 5f * t) * Math.Clamp((t - 0.15f) * 4f, 0f, 1f));
                    p1 += dt * vib;
                    p1 -= MathF.Floor(p1);
                    var tone = Synth.Sine(p1) + (0.2f * Synth.Sine(p1 * 2f % 1f));
                    var air = breath.Bp(rng.Bipolar()) * 0.25f;
                    return (tone + air) * Synth.Adsr(t, 0.05f, 0.1f, 0.85f, 0.12f, e.Length) * e.Velocity * 0.45f;
                });
                break;
            case LeadSound.Square:
                Place(e, 0.1f, stereo, 0.5f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    var vib = 1f + (0.005f * MathF.Sin(Synth.Tau * 6f * t) * Math.Clamp((t - 0.12f) * 5f, 0f, 1f));
                    p1 += dt * vib;
                    p1 -= MathF.Floor(p1);
                    if ((j & 15) == 0)
                    {
                        lp.Set(1800f + (2500f * MathF.Exp(-t / 0.15f)), 1f);
                    }

                    return lp.Lp(Synth.Pulse(p1, dt, 0.35f)) * Synth.Adsr(t, 0.005f, 0.15f, 0.7f, 0.08f, e.Length) * e.Velocity * 0.32f;
                });
                break;
            default:
                Place(e, 0.12f, stereo, 0.5f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
                {
                    var vib = 1f + (0.006f * MathF.Sin(Synth.Tau * 5.5f * t) * Math.Clamp((t - 0.15f) * 4f, 0f, 1f));
                    // Both saws share the vibrato factor, so their detune ratio holds while the
                    // pitch moves.
                    p1 += dt * vib * 0.996f;
                    p2 += dt * vib * 1.004f;
                    p1 -= MathF.Floor(p1);
                    p2 -= MathF.Floor(p2);
                    if ((j & 15) == 0)
                    {
                        lp.Set(2000f + (3000f * MathF.Exp(-t / 0.2f)), 1.1f);
                    }

                    return lp.Lp(Synth.Saw(p1, dt) + Synth.Saw(p2, dt)) * Synth.Adsr(t, 0.008f, 0.2f, 0.75f, 0.1f, e.Length) * e.Velocity * 0.22f;
                });
                break;
        }
    }

    public static void Arp(NoteEvent e, NoteBuffer stereo)
    {
        var f = Synth.MidiToHz(e.Note);
        var dt = f / Synth.Rate;
        var lp = new Svf(2500f, 1.5f);
        var phase = 0f;
        // Even voices sit left and odd ones right, so an arpeggio that alternates them moves
        // across the stereo field.
        var pan = e.Voice % 2 == 0 ? 0.3f : 0.7f;
        Place(e, 0.15f, stereo, pan, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (t, j) =>
        {
            phase += dt;
            phase -= MathF.Floor(phase);
            if ((j & 15) == 0)
            {
                lp.Set(700f + (3500f * MathF.Exp(-t / 0.06f)), 1.5f);
            }

            return lp.Lp(Synth.Pulse(phase, dt, 0.25f)) * Synth.Perc(t, 0.002f, 0.12f) * e.Velocity * 0.35f;
        });
    }

    /// <summary>Runs a voice from the note's start through its release and pans it into the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Place(NoteEvent e, float release, NoteBuffer stereo, float pan, Func<float, int, float> sample)
    {
        var frames = stereo.TotalFrames;
        var start = Synth.Frames(e.Start);
        var length = Synth.Frames(e.Length + release);
        // Equal-power panning: the squared gains add up to about 2 at any position. The centre
        // gives about 1 on each side; a pan of 0.3 gives 1.18 left and 0.77 right.
        var gl = MathF.Sqrt(1f - pan) * 1.414f;
        var gr = MathF.Sqrt(pan) * 1.414f;
        for (var j = 0; j < length; j++)
        {
            var f = start + j;
            // Frames before the track are skipped without calling the voice, while j and the note
            // time still advance.
            if (f < 0)
            {
                continue;
            }

            // Frames only rise from here, so the rest of the note lies past the end as well.
            if (f >= frames)
            {
                break;
            }

            // The one call per frame that the voices' running phases, filters and decays depend
            // on; splitting or reordering this loop would change the sound.
            var v = sample(j / (float)Synth.Rate, j);
            stereo.Add(f, v * gl, v * gr);
        }
    }
}
