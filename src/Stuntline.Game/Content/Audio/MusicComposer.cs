/*
 * Turns a MusicStyle into a MusicScore of timed notes and drum hits; no audio is made here.
 * Compose walks the sections bar by bar, builds each bar's chord from the progression and hands it
 * to the part writers, which append events timed in seconds. One random sequence, seeded from the
 * style, passes by ref through the motif maker and the parts that vary, so the order of calls
 * shapes the result and an added or removed draw changes what comes after it. Parts may append out
 * of time order, so Compose sorts the lists last.
 */
namespace Stuntline.Game;

/// <summary>
/// Writes a track from its style: an arrangement of sections, a chord progression voiced smoothly,
/// bass lines, drum grooves with fills, arpeggios and a lead melody built from repeated, varied
/// motifs that land on chord tones.
/// </summary>
internal static class MusicComposer
{
    /// <summary>
    /// Semitones above the tonic. The degree arithmetic below works in sevens, so a scale must have
    /// seven entries.
    /// </summary>
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    public static MusicScore Compose(MusicStyle style)
    {
        var rng = new SynthRandom(style.Seed);
        var score = new MusicScore();
        var sections = Arrange(style);
        var scale = style.Minor ? MinorScale : MajorScale;
        // Both motifs are drawn before any bar is written, so the whole track shares them and
        // later bars only vary them.
        var motifs = new[] { MakeMotif(ref rng, style), MakeMotif(ref rng, style) };
        // Counts bars over the whole track, unlike b, so the progression runs on across section
        // borders. With four chords, a section that starts at bar 2 opens on the third. An empty
        // progression would fail at the modulo.
        var bar = 0;
        // Kept through bars without chords, so the next chord is still voiced near the last one
        // played.
        var previousVoicing = new List<int>();
        for (var s = 0; s < sections.Length; s++)
        {
            var sec = sections[s];
            for (var b = 0; b < sec.Bars; b++, bar++)
            {
                var t0 = bar * style.Bar;
                var degree = style.Progression[bar % style.Progression.Length];
                var chord = ChordTones(style, scale, degree);
                var lastBarOfSection = b == sec.Bars - 1;
                if (sec.Chords)
                {
                    previousVoicing = Voice(chord, previousVoicing, style.Chords == ChordSound.PowerChords);
                    ChordPart(score, style, ref rng, t0, previousVoicing, b);
                }

                if (sec.Bass)
                {
                    var nextDegree = style.Progression[(bar + 1) % style.Progression.Length];
                    BassPart(score, style, ref rng, t0, chord, ChordTones(style, scale, nextDegree)[0], scale);
                }

                if (sec.Drums > 0f)
                {
                    // The crash opens a full-level section and the fill closes one; the last
                    // section has nothing to lead into, so it gets no fill.
                    DrumPart(score, style, ref rng, t0, sec.Drums, b == 0 && sec.Drums >= 1f, lastBarOfSection && sec.Drums >= 1f && s < sections.Length - 1);
                }

                if (sec.Arp)
                {
                    ArpPart(score, style, t0, chord);
                }

                if (sec.Lead)
                {
                    // Phrases of eight bars: A A' B A'' with the last bar resolving home.
                    var inPhrase = b % 8;
                    // inPhrase % 2 below picks the motif's first or second bar, and bars 2 and 3
                    // are the varied repeat. A four-bar section never reaches bar 7, so
                    // lastBarOfSection gives it its cadence.
                    var motif = inPhrase is 4 or 5 ? motifs[1] : motifs[0];
                    var cadence = inPhrase == 7 || lastBarOfSection;
                    LeadBar(score, style, ref rng, t0, motif, inPhrase % 2, chord, scale, sec.LeadHigh ? 12 : 0, cadence, inPhrase >= 2 && inPhrase < 4);
                }
            }
        }

        score.Length = bar * style.Bar;

        // The renderer walks every part in time order.
        score.Bass.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        score.Chords.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        score.Lead.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        score.Arp.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        // DrumPart appends piece by piece and adds jitter, so its hits are not in time order.
        // List.Sort is not stable: hits with equal times may end up in either order.
        score.Drums.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return score;
    }

    /// <summary>
    /// Each entry starts with its bar count and drum level. The slow list adds up to 32 bars, at
    /// least 70.4 seconds with bars over 2.2 seconds; the other has 44, or 88 seconds with
    /// two-second bars. One section in each list has the arpeggio on whatever style.Arpeggio says.
    /// </summary>
    private static Section[] Arrange(MusicStyle style)
    {
        // Slow tempos get shorter sections so every track lasts between about seventy and ninety seconds.
        if (style.Bar > 2.2f)
        {
            return
            [
                new(2, 0.5f, false, true, false, false, false),
                new(4, 1f, true, true, false, style.Arpeggio, false),
                new(8, 1f, true, true, true, false, false),
                new(4, 0.5f, true, true, true, false, true),
                new(4, 1f, true, true, false, true, false),
                new(8, 1f, true, true, true, style.Arpeggio, true),
                new(2, 0.5f, true, true, false, false, false),
            ];
        }

        return
        [
            new(4, 0.5f, false, true, false, style.Arpeggio, false),
            new(8, 1f, true, true, false, false, false),
            new(8, 1f, true, true, true, style.Arpeggio, false),
            new(4, 0.5f, false, true, true, false, false),
            new(8, 1f, true, true, false, true, false),
            new(8, 1f, true, true, true, style.Arpeggio, true),
            new(4, 0.5f, true, true, false, false, false),
        ];
    }

    /// <summary>Chord tones as pitch classes over the tonic: triad, or seventh chord.</summary>
    private static int[] ChordTones(MusicStyle style, int[] scale, int degree)
    {
        // Stacks every other scale degree. In major, degree 4 takes degrees 4, 6 and 8; 8 wraps to
        // degree 1 an octave up, so the offsets from the tonic are 7, 11 and 14. Degrees count
        // from 0, and a negative one would index outside the scale.
        var count = style.Sevenths ? 4 : 3;
        var tones = new int[count];
        for (var i = 0; i < count; i++)
        {
            var d = degree + (2 * i);
            tones[i] = style.Tonic + scale[d % 7] + (12 * (d / 7));
        }

        return tones;
    }

    /// <summary>Places chord tones near the previous voicing so chords move smoothly.</summary>
    private static List<int> Voice(int[] chord, List<int> previous, bool power)
    {
        var voiced = new List<int>(5);
        if (power)
        {
            // Power chords ignore the previous voicing and leave out the third, so one shape
            // serves major and minor chords.
            var root = Wrap(chord[0], 40, 52);
            voiced.Add(root);
            voiced.Add(root + 7);
            voiced.Add(root + 12);
            return voiced;
        }

        // Each tone goes to the octave nearest the average of the last voicing, or 62 for the
        // first chord. After 60, 64, 67 the average is 63.67, so a chord of 67, 71, 74 becomes 67,
        // 59, 62, and sorted 59, 62, 67: no voice moves more than two semitones.
        var centre = previous.Count > 0 ? previous.Average() : 62.0;
        foreach (var tone in chord)
        {
            var best = tone;
            var bestDistance = double.MaxValue;
            for (var octave = -3; octave <= 3; octave++)
            {
                var n = tone + (12 * octave);
                var d = Math.Abs(n - centre);
                // One or two octaves of a tone fit in 52 to 74. On a tie the lower one wins
                // because it is tried first. If none of the seven octaves tried fits, the tone
                // keeps its given pitch.
                if (n >= 52 && n <= 74 && d < bestDistance)
                {
                    best = n;
                    bestDistance = d;
                }
            }

            voiced.Add(best);
        }

        // ChordPart delays notes by their index, so rising order makes the strum run from low to
        // high.
        voiced.Sort();
        return voiced;
    }

    /// <summary>
    /// Shifts a note by octaves into low to high, both ends included. The range must cover at least
    /// twelve notes, or the second loop could drop the note below low again.
    /// </summary>
    private static int Wrap(int note, int low, int high)
    {
        while (note < low)
        {
            note += 12;
        }

        while (note > high)
        {
            note -= 12;
        }

        return note;
    }

    /// <summary>
    /// Converts a beat within the bar to seconds, delaying off-beats. With Swing at 0.2, beat 1.5
    /// moves to 1.6 and 1.75 to 1.8, while whole beats stay put. The tolerance absorbs float
    /// rounding in the position.
    /// </summary>
    private static float Swung(MusicStyle style, float beatPosition)
    {
        var frac = beatPosition - MathF.Floor(beatPosition);
        var shift = MathF.Abs(frac - 0.5f) < 1e-3f ? style.Swing * 0.5f : MathF.Abs(frac - 0.75f) < 1e-3f || MathF.Abs(frac - 0.25f) < 1e-3f ? style.Swing * 0.25f : 0f;
        return (beatPosition + shift) * style.Beat;
    }

    private static void ChordPart(MusicScore score, MusicStyle style, ref SynthRandom rng, float t0, List<int> voicing, int barInSection)
    {
        // The generator is passed in because a local function cannot capture a ref parameter.
        void Hit(MusicScore sc, float beat, float beats, float velocity, List<int> notes, ref SynthRandom r)
        {
            for (var v = 0; v < notes.Count; v++)
            {
                // Jitter of up to 4 ms plus 6 ms per voice gives a light strum. Jitter can swap
                // two neighbouring voices, and can start a note of the first bar just before time
                // zero.
                var humanize = r.Range(-0.004f, 0.004f) + (v * 0.006f);
                sc.Chords.Add(new NoteEvent(t0 + Swung(style, beat) + humanize, beats * style.Beat, notes[v], velocity * r.Range(0.85f, 1f), v));
            }
        }

        switch (style.Chords)
        {
            case ChordSound.ElectricPiano:
                Hit(score, 0f, 1.5f, 0.9f, voicing, ref rng);
                Hit(score, 1.5f, 0.5f, 0.6f, voicing, ref rng);
                // Alternates by bar between beats 2.5 and 3, so neighbouring bars differ; on odd
                // bars it rings to 4.2, just over the bar line.
                Hit(score, barInSection % 2 == 0 ? 2.5f : 3f, 1.2f, 0.7f, voicing, ref rng);
                break;
            case ChordSound.WarmPad:
            case ChordSound.BrightPad:
                Hit(score, 0f, 4f, 0.8f, voicing, ref rng);
                break;
            case ChordSound.Pluck:
                foreach (var beat in (float[])[0f, 1f, 1.5f, 2.5f, 3f, 3.5f])
                {
                    Hit(score, beat, 0.4f, beat % 1f == 0f ? 0.9f : 0.65f, voicing, ref rng);
                }

                break;
            case ChordSound.PowerChords:
                for (var e = 0; e < 8; e++)
                {
                    // Accents on eighths 0, 3 and 6 group the bar as 3 + 3 + 2.
                    var accent = e is 0 or 3 or 6;
                    Hit(score, e * 0.5f, accent ? 0.45f : 0.25f, accent ? 1f : 0.7f, voicing, ref rng);
                }

                break;
        }
    }

    private static void BassPart(MusicScore score, MusicStyle style, ref SynthRandom rng, float t0, int[] chord, int nextRoot, int[] scale)
    {
        // 36 to 47 is exactly one octave, so each pitch class has one place for its root. The
        // fifth is then folded to sit above it.
        var root = Wrap(chord[0], 36, 47);
        var fifth = Wrap(chord[2], root, root + 12);
        void Note(MusicScore sc, float beat, float beats, int note, float vel) =>
            sc.Bass.Add(new NoteEvent(t0 + Swung(style, beat), beats * style.Beat, note, vel, 0));

        switch (style.Bass)
        {
            case BassSound.Round when style.Groove == Groove.Lounge:
            {
                // Walking line: root, chord tones, and a chromatic step into the next root.
                var third = Wrap(chord[1], root, root + 12);
                var target = Wrap(nextRoot, root - 6, root + 6);
                // The target is the next root within six semitones of this one. Going from C (36)
                // to F in C major it is 41, which is not above the fifth, 43, so the walk is 36,
                // 40, 43, 42 and the next bar opens on 41.
                int[] walk = [root, third, fifth, target + (target > fifth ? -1 : 1)];
                for (var q = 0; q < 4; q++)
                {
                    Note(score, q, 0.9f, walk[q], q == 0 ? 1f : 0.8f);
                }

                break;
            }

            case BassSound.Sub:
            case BassSound.Round:
                Note(score, 0f, 1.6f, root, 1f);
                Note(score, 1.75f, 0.5f, root, 0.7f);
                Note(score, 2.5f, 1.3f, rng.Chance(0.5f) ? fifth : root + 12, 0.85f);
                break;
            case BassSound.Octaves:
                for (var e = 0; e < 8; e++)
                {
                    Note(score, e * 0.5f, 0.42f, e % 2 == 0 ? root : root + 12, e % 2 == 0 ? 1f : 0.75f);
                }

                break;
            case BassSound.Acid:
            {
                // Semitones above the root, one per sixteenth. They do not follow the scale, so 3
                // and 10 stay minor intervals in a major style too.
                int[] pattern = [0, 0, 12, 0, 10, 0, 12, 7, 0, 0, 12, 0, 3, 0, 7, 12];
                for (var s = 0; s < 16; s++)
                {
                    // Only the second sixteenth of a beat can drop out, which keeps the downbeats.
                    // Because of the &&, a random value is drawn for this just on those steps.
                    if (s % 4 == 1 && rng.Chance(0.4f))
                    {
                        continue;
                    }

                    Note(score, s * 0.25f, 0.22f, root + pattern[s], s % 4 == 0 ? 1f : rng.Range(0.55f, 0.85f));
                }

                break;
            }

            case BassSound.Rock:
                for (var e = 0; e < 8; e++)
                {
                    Note(score, e * 0.5f, 0.45f, e >= 6 ? fifth : root, e % 2 == 0 ? 1f : 0.8f);
                }

                break;
        }
    }

    private static void DrumPart(MusicScore score, MusicStyle style, ref SynthRandom rng, float t0, float level, bool crash, bool fill)
    {
        void Hit(MusicScore sc, float beat, Drum d, float vel, ref SynthRandom r) =>
            sc.Drums.Add(new DrumHit(t0 + Swung(style, beat) + r.Range(-0.003f, 0.003f), d, vel * r.Range(0.88f, 1f), 1f));

        // The level selects layers and does not scale velocity: below 1 only the steady hat or
        // ride pattern plays.
        var full = level >= 1f;
        if (crash)
        {
            Hit(score, 0f, Drum.Crash, 0.8f, ref rng);
        }

        switch (style.Groove)
        {
            case Groove.Lounge:
                for (var e = 0; e < 8; e++)
                {
                    Hit(score, e * 0.5f, Drum.Ride, e % 2 == 0 ? 0.55f : 0.35f, ref rng);
                }

                if (full)
                {
                    Hit(score, 0f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 2.5f, Drum.Kick, 0.55f, ref rng);
                    Hit(score, 1f, Drum.Rim, 0.6f, ref rng);
                    Hit(score, 3f, Drum.Rim, 0.65f, ref rng);
                }

                break;
            case Groove.LoFi:
                for (var e = 0; e < 8; e++)
                {
                    Hit(score, e * 0.5f, Drum.Hat, e % 2 == 0 ? 0.45f : 0.3f, ref rng);
                }

                if (full)
                {
                    Hit(score, 0f, Drum.Kick, 0.9f, ref rng);
                    Hit(score, 1.75f, Drum.Kick, 0.6f, ref rng);
                    Hit(score, 2.5f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 1f, Drum.Snare, 0.7f, ref rng);
                    Hit(score, 3f, Drum.Snare, 0.75f, ref rng);
                }

                break;
            case Groove.Pop:
            case Groove.Drive:
                for (var e = 0; e < 8; e++)
                {
                    var off = e % 2 == 1;
                    Hit(score, e * 0.5f, off && style.Groove == Groove.Drive && full ? Drum.OpenHat : Drum.Hat, off ? 0.55f : 0.4f, ref rng);
                }

                if (style.Groove == Groove.Drive && full)
                {
                    for (var s = 0; s < 16; s += 2)
                    {
                        // Falls on the odd sixteenths, 0.25, 0.75 and on to 3.75, between the
                        // eighth-note hats.
                        Hit(score, (s * 0.25f) + 0.25f, Drum.Shaker, 0.3f, ref rng);
                    }
                }

                if (full)
                {
                    for (var q = 0; q < 4; q++)
                    {
                        Hit(score, q, Drum.Kick, 1f, ref rng);
                    }

                    Hit(score, 1f, style.Groove == Groove.Pop ? Drum.Clap : Drum.Snare, 0.85f, ref rng);
                    Hit(score, 3f, style.Groove == Groove.Pop ? Drum.Clap : Drum.Snare, 0.9f, ref rng);
                }

                break;
            case Groove.Breakbeat:
                for (var s = 0; s < 16; s++)
                {
                    Hit(score, s * 0.25f, Drum.Hat, s % 4 == 2 ? 0.6f : s % 2 == 0 ? 0.45f : 0.28f, ref rng);
                }

                if (full)
                {
                    Hit(score, 0f, Drum.Kick, 1f, ref rng);
                    Hit(score, 0.75f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 2.25f, Drum.Kick, 0.85f, ref rng);
                    Hit(score, 2.75f, Drum.Kick, 0.6f, ref rng);
                    Hit(score, 1f, Drum.Snare, 0.95f, ref rng);
                    Hit(score, 3f, Drum.Snare, 0.95f, ref rng);
                    Hit(score, 3.75f, Drum.Snare, 0.35f, ref rng);
                }

                break;
            case Groove.Synthwave:
                for (var e = 0; e < 8; e++)
                {
                    Hit(score, e * 0.5f, Drum.Hat, e % 2 == 1 ? 0.5f : 0.35f, ref rng);
                }

                if (full)
                {
                    Hit(score, 0f, Drum.Kick, 1f, ref rng);
                    Hit(score, 1.5f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 2f, Drum.Kick, 0.9f, ref rng);
                    Hit(score, 1f, Drum.Snare, 1f, ref rng);
                    Hit(score, 3f, Drum.Snare, 1f, ref rng);
                    Hit(score, 1f, Drum.Clap, 0.5f, ref rng);
                    Hit(score, 3f, Drum.Clap, 0.5f, ref rng);
                }

                break;
            case Groove.Rock:
                for (var e = 0; e < 8; e++)
                {
                    Hit(score, e * 0.5f, full ? Drum.Ride : Drum.Hat, e % 2 == 0 ? 0.6f : 0.4f, ref rng);
                }

                if (full)
                {
                    Hit(score, 0f, Drum.Kick, 1f, ref rng);
                    Hit(score, 0.5f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 2f, Drum.Kick, 0.95f, ref rng);
                    Hit(score, 2.5f, Drum.Kick, 0.7f, ref rng);
                    Hit(score, 1f, Drum.Snare, 1f, ref rng);
                    Hit(score, 3f, Drum.Snare, 1f, ref rng);
                }

                break;
        }

        if (fill)
        {
            // The last beat of a section rolls into the next one.
            for (var s = 12; s < 16; s++)
            {
                var kind = style.Groove is Groove.Rock or Groove.Synthwave ? Drum.Tom : Drum.Snare;
                // Played straight, without swing or jitter, on top of the groove's own hits.
                // Velocity rises through 0.5, 0.62, 0.74 and 0.86 while the pitch factor falls
                // through 1.25, 1.15, 1.05 and 0.95, so the roll grows louder and lower.
                score.Drums.Add(new DrumHit(t0 + (s * 0.25f * style.Beat), kind, 0.5f + (0.12f * (s - 12)), 1.25f - (0.1f * (s - 12))));
            }
        }
    }

    private static void ArpPart(MusicScore score, MusicStyle style, float t0, int[] chord)
    {
        var step = style.Bpm < 110f ? 0.5f : 0.25f;
        var steps = (int)(4f / step);
        var notes = new List<int>(8);
        foreach (var c in chord)
        {
            notes.Add(Wrap(c, 67, 78));
        }

        // The notes now lie within one octave, 67 to 78, so once they are sorted the copies added
        // 12 higher continue the rising order.
        notes.Sort();
        var count = notes.Count;
        for (var i = 0; i < count; i++)
        {
            notes.Add(notes[i] + 12);
        }

        for (var s = 0; s < steps; s++)
        {
            // Up and down through two octaves.
            var cycle = (notes.Count * 2) - 2;
            var k = s % cycle;
            // Climbs and returns without repeating the top or bottom note. A triad gives six notes
            // and a cycle of 10: steps 0 to 5 climb, step 6 reads index 4, step 9 reads index 1
            // and step 10 is back at 0. The run restarts in each bar.
            var idx = k < notes.Count ? k : cycle - k;
            score.Arp.Add(new NoteEvent(t0 + Swung(style, s * step), step * style.Beat * 0.9f, notes[idx], s % 4 == 0 ? 0.9f : 0.6f, s));
        }
    }

    /// <summary>A motif is two bars of rhythm (in sixteenths) with a melodic contour in scale steps.</summary>
    private sealed record Motif(float[][] Onsets, float[][] Lengths, int[][] Steps);

    /// <summary>
    /// Each half is one bar. Onsets and lengths are in beats, and the entries at one index of the
    /// three arrays describe the same note.
    /// </summary>
    private static Motif MakeMotif(ref SynthRandom rng, MusicStyle style)
    {
        var energetic = style.Bpm >= 110f;
        var onsets = new float[2][];
        var lengths = new float[2][];
        var steps = new int[2][];
        for (var half = 0; half < 2; half++)
        {
            var on = new List<float>();
            var len = new List<float>();
            var beat = 0f;
            while (beat < 4f)
            {
                float dur;
                var roll = rng.Float();
                if (energetic)
                {
                    dur = roll < 0.45f ? 0.5f : roll < 0.7f ? 0.25f : roll < 0.9f ? 1f : 1.5f;
                }
                else
                {
                    dur = roll < 0.45f ? 0.5f : roll < 0.8f ? 1f : roll < 0.92f ? 1.5f : 2f;
                }

                // Cuts the last length at the bar line. The lengths are multiples of 0.25, which
                // floats hold exactly, so beat lands on 4 without rounding error.
                if (beat + dur > 4f)
                {
                    dur = 4f - beat;
                }

                // Rests make phrases breathe, more often in the second bar.
                if (!(rng.Chance(half == 1 ? 0.2f : 0.1f) && beat > 0f))
                {
                    // Beat 0 is never a rest, so each bar has at least one note. The chance is
                    // drawn before that test, so it uses up a random value even there.
                    on.Add(beat);
                    len.Add(dur);
                }

                beat += dur;
            }

            onsets[half] = on.ToArray();
            lengths[half] = len.ToArray();
            var contour = new int[on.Count];
            for (var i = 0; i < contour.Length; i++)
            {
                var r = rng.Float();
                // Small moves dominate: 30 percent one degree up, 30 down, 24 a skip of two, 8 a
                // repeat, and 8 a leap of 4 up or 3 down. LeadBar takes its first note from the
                // chord, so entry 0 has no effect on the tune.
                contour[i] = r < 0.3f ? 1 : r < 0.6f ? -1 : r < 0.72f ? 2 : r < 0.84f ? -2 : r < 0.92f ? 0 : (rng.Chance(0.5f) ? 4 : -3);
            }

            steps[half] = contour;
        }

        return new Motif(onsets, lengths, steps);
    }

    /// <summary>
    /// Plays one motif bar over the current chord. The line starts from a chord tone, the root or
    /// in varied bars the third, so one contour fits whichever chord the bar has.
    /// </summary>
    private static void LeadBar(MusicScore score, MusicStyle style, ref SynthRandom rng, float t0, Motif motif, int half, int[] chord, int[] scale, int octave, bool cadence, bool vary)
    {
        var onsets = motif.Onsets[half];
        var lengths = motif.Lengths[half];
        var steps = motif.Steps[half];

        // Start each bar from the chord tone nearest the lead's home register.
        var degreeIndex = DegreeOf(Wrap(chord[vary ? 1 : 0], 69, 80), style.Tonic, scale);
        for (var i = 0; i < onsets.Length; i++)
        {
            var last = i == onsets.Length - 1;
            if (i > 0)
            {
                // A nudge in a varied bar shifts the notes after it too, because the degree
                // accumulates.
                degreeIndex += steps[i] + (vary && rng.Chance(0.3f) ? (rng.Chance(0.5f) ? 1 : -1) : 0);
            }

            var note = NoteOfDegree(degreeIndex, style.Tonic, scale);

            // On the beat, lean onto the nearest chord tone; at a cadence, land on the tonic.
            var onBeat = onsets[i] % 1f == 0f;
            // Snapping changes the sounding note but not degreeIndex, so the contour goes on from
            // the unsnapped degree. The cadence takes priority over the beat rule and affects just
            // the bar's last note.
            if (cadence && last)
            {
                note = Nearest(note, style.Tonic % 12);
            }
            else if (onBeat)
            {
                note = NearestChordTone(note, chord);
            }

            // Folds the line into 67 to 84. degreeIndex moves by the same octave, seven degrees,
            // or the next note would start from the old register.
            while (note < 67)
            {
                note += 12;
                degreeIndex += 7;
            }

            while (note > 84)
            {
                note -= 12;
                degreeIndex -= 7;
            }

            var length = lengths[i] * style.Beat * (style.Lead == LeadSound.Bell ? 1.2f : 0.92f);
            // The section's octave lift is added after the folding, so a high lead can reach 96.
            score.Lead.Add(new NoteEvent(t0 + Swung(style, onsets[i]), length, note + octave, onBeat ? 0.95f : 0.8f, 0));
        }
    }

    /// <summary>
    /// Gives the scale degree nearest to a note, counted from the tonic. Flooring matters below the
    /// tonic: in major with tonic 60, note 57 is -3, which is octave -1 and pitch 9, so degree 5 -
    /// 7 = -2.
    /// </summary>
    private static int DegreeOf(int note, int tonic, int[] scale)
    {
        var rel = note - tonic;
        var octave = (int)MathF.Floor(rel / 12f);
        var pc = rel - (12 * octave);
        var best = 0;
        for (var d = 0; d < 7; d++)
        {
            if (Math.Abs(scale[d] - pc) < Math.Abs(scale[best] - pc))
            {
                best = d;
            }
        }

        return (octave * 7) + best;
    }

    /// <summary>
    /// Reverses DegreeOf for notes in the scale. Degree -2 floors to octave -1 with d = 5, so in
    /// major with tonic 60 the note is 60 + 9 - 12 = 57. d stays within 0 to 6, which keeps the
    /// lookup in bounds.
    /// </summary>
    private static int NoteOfDegree(int degree, int tonic, int[] scale)
    {
        var octave = (int)MathF.Floor(degree / 7f);
        var d = degree - (7 * octave);
        return tonic + scale[d] + (12 * octave);
    }

    /// <summary>
    /// On a tie the tone that comes first in the chord wins. An empty chord returns the note
    /// unchanged.
    /// </summary>
    private static int NearestChordTone(int note, int[] chord)
    {
        var best = note;
        var bestDistance = int.MaxValue;
        foreach (var c in chord)
        {
            var n = Nearest(note, c % 12);
            if (Math.Abs(n - note) < bestDistance)
            {
                best = n;
                bestDistance = Math.Abs(n - note);
            }
        }

        return best;
    }

    /// <summary>
    /// Moves a note by at most six semitones to a pitch class from 0 to 11. The octaves on both
    /// sides are tried because the nearest match can lie across the boundary: for note 71 and class
    /// 0 the base is 60, but 72 is closer. On a tie baseNote stays.
    /// </summary>
    private static int Nearest(int note, int pitchClass)
    {
        var baseNote = note - (((note % 12) + 12) % 12) + pitchClass;
        var candidates = new[] { baseNote - 12, baseNote, baseNote + 12 };
        var best = baseNote;
        foreach (var c in candidates)
        {
            if (Math.Abs(c - note) < Math.Abs(best - note))
            {
                best = c;
            }
        }

        return best;
    }
}
