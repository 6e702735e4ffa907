namespace Stuntline.Game;

/// <summary>
/// Plays a score into interleaved stereo at 48 kHz: drum kit, bass, chord instrument, lead with a
/// stereo delay, arpeggio, a shared room reverb, side-chain pumping from the kick, and a soft limiter.
/// Instruments render in parallel into their own buffers and are summed in a fixed order, so the
/// result does not depend on thread timing.
/// </summary>
internal static class MusicRenderer
{
    private const float Tail = 2.5f;

    /// <summary>Renders a score; <paramref name="parallel"/> false keeps it to the calling thread (background work).</summary>
    public static float[] Render(MusicStyle style, MusicScore score, bool parallel = true)
    {
        var frames = Synth.Frames(score.Length + Tail);
        var drums = new float[frames * 2];
        var bass = new float[frames * 2];
        var chords = new float[frames * 2];
        var chordsOdd = new float[frames * 2];
        var lead = new float[frames * 2];
        var arp = new float[frames * 2];
        var options = new ParallelOptions { MaxDegreeOfParallelism = parallel ? -1 : 1 };
        Parallel.Invoke(
            options,
            () => MusicDrums.Render(style, score.Drums, drums),
            () => RenderNotes(score.Bass, bass, (e, buf) => MusicVoices.Bass(style, e, buf)),
            // The chord instrument plays the most notes: its voices split over two workers.
            () => RenderNotes(score.Chords, chords, (e, buf) => MusicVoices.Chord(style, e, buf), 0),
            () => RenderNotes(score.Chords, chordsOdd, (e, buf) => MusicVoices.Chord(style, e, buf), 1),
            () =>
            {
                RenderNotes(score.Lead, lead, (e, buf) => MusicVoices.Lead(style, e, buf));
                StereoDelay(lead, style.Beat * 0.75f, style.Beat * 0.5f, 0.32f, 0.28f);
            },
            () => RenderNotes(score.Arp, arp, (e, buf) => MusicVoices.Arp(e, buf)));

        for (var i = 0; i < chords.Length; i++)
        {
            chords[i] += chordsOdd[i];
        }

        var pump = PumpEnvelope(style, score, frames);
        var calm = style.Bpm < 110f;
        var mix = new float[frames * 2];
        var send = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var p = pump[i];
            for (var c = 0; c < 2; c++)
            {
                var k = (2 * i) + c;
                var harmony = ((chords[k] * 0.55f) + (arp[k] * 0.3f)) * p;
                mix[k] = (drums[k] * 0.9f) + (bass[k] * 0.75f * (0.5f + (0.5f * p))) + harmony + (lead[k] * 0.5f);
                send[k] = (harmony * 0.8f) + (lead[k] * 0.35f) + (drums[k] * 0.08f);
            }
        }

        Reverb(send, calm ? 0.84f : 0.78f, options);
        var wet = calm ? 0.35f : 0.22f;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] += send[i] * wet;
        }

        Master(mix, frames);
        return mix;
    }

    private static void RenderNotes(List<NoteEvent> notes, float[] buffer, Action<NoteEvent, float[]> voice, int parity = -1)
    {
        foreach (var n in notes)
        {
            if (parity < 0 || (n.Voice & 1) == parity)
            {
                voice(n, buffer);
            }
        }
    }

    /// <summary>Gain per frame that ducks under every kick and recovers (the pumping of dance music).</summary>
    private static float[] PumpEnvelope(MusicStyle style, MusicScore score, int frames)
    {
        var env = new float[frames];
        Array.Fill(env, 1f);
        if (style.Pump <= 0f)
        {
            return env;
        }

        var release = style.Beat * 0.6f;
        foreach (var hit in score.Drums)
        {
            if (hit.Kind != Drum.Kick)
            {
                continue;
            }

            var start = Synth.Frames(hit.Time);
            var len = Synth.Frames(release);
            for (var j = 0; j < len && start + j < frames; j++)
            {
                if (start + j < 0)
                {
                    continue;
                }

                var t = j / (float)len;
                var g = 1f - (style.Pump * hit.Velocity * (1f - (t * t * (3f - (2f * t)))));
                env[start + j] = MathF.Min(env[start + j], g);
            }
        }

        return env;
    }

    /// <summary>Ping-pong echo: different delay times left and right, feeding across.</summary>
    private static void StereoDelay(float[] buffer, float leftSeconds, float rightSeconds, float feedback, float mix)
    {
        var dl = Synth.Frames(leftSeconds);
        var dr = Synth.Frames(rightSeconds);
        var frames = buffer.Length / 2;
        var echoL = new float[frames];
        var echoR = new float[frames];
        var damp = new Svf(3500f, 0.7f);
        var dampR = new Svf(3500f, 0.7f);
        for (var i = 0; i < frames; i++)
        {
            var inL = i >= dl ? buffer[2 * (i - dl)] + (echoR[i - dl] * feedback) : 0f;
            var inR = i >= dr ? buffer[(2 * (i - dr)) + 1] + (echoL[i - dr] * feedback) : 0f;
            echoL[i] = damp.Lp(inL);
            echoR[i] = dampR.Lp(inR);
        }

        for (var i = 0; i < frames; i++)
        {
            buffer[2 * i] += echoL[i] * mix;
            buffer[(2 * i) + 1] += echoR[i] * mix;
        }
    }

    /// <summary>A small room: parallel damped combs into series all-passes, per channel, in place.</summary>
    private static void Reverb(float[] stereo, float roomSize, ParallelOptions options)
    {
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] allpasses = [556, 441, 341];
        var frames = stereo.Length / 2;
        Parallel.For(0, 2, options, channel =>
        {
            var spread = channel * 23;
            var bufs = new float[combs.Length][];
            var idx = new int[combs.Length];
            var store = new float[combs.Length];
            for (var c = 0; c < combs.Length; c++)
            {
                bufs[c] = new float[combs[c] + spread];
            }

            var aps = new float[allpasses.Length][];
            var apIdx = new int[allpasses.Length];
            for (var a = 0; a < allpasses.Length; a++)
            {
                aps[a] = new float[allpasses[a] + spread];
            }

            const float damping = 0.35f;
            for (var i = 0; i < frames; i++)
            {
                var input = stereo[(2 * i) + channel] * 0.15f;
                var output = 0f;
                for (var c = 0; c < combs.Length; c++)
                {
                    var b = bufs[c];
                    var y = b[idx[c]];
                    store[c] = (y * (1f - damping)) + (store[c] * damping);
                    b[idx[c]] = input + (store[c] * roomSize);
                    idx[c] = idx[c] + 1 == b.Length ? 0 : idx[c] + 1;
                    output += y;
                }

                for (var a = 0; a < allpasses.Length; a++)
                {
                    var b = aps[a];
                    var bufOut = b[apIdx[a]];
                    b[apIdx[a]] = output + (bufOut * 0.5f);
                    output = bufOut - output;
                    apIdx[a] = apIdx[a] + 1 == b.Length ? 0 : apIdx[a] + 1;
                }

                stereo[(2 * i) + channel] = output;
            }
        });
    }

    /// <summary>Even loudness for every track, peaks rounded off by a soft knee, never clipping.</summary>
    private static void Master(float[] mix, int frames)
    {
        double sum = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            sum += mix[i] * mix[i];
        }

        var rms = (float)Math.Sqrt(sum / Math.Max(1, mix.Length));
        var gain = rms > 1e-6f ? 0.17f / rms : 1f;
        const float knee = 0.7f;
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i] * gain;
            var a = MathF.Abs(x);
            if (a > knee)
            {
                x = MathF.Sign(x) * (knee + ((1f - knee) * MathF.Tanh((a - knee) / (1f - knee))));
            }

            mix[i] = x;
        }

        Synth.Normalize(mix, 0.89f);
        Synth.FadeIn(mix, Synth.Frames(0.02f), 2);
        Synth.FadeOut(mix, Synth.Frames(2.5f), 2);
    }
}
