using System.Runtime.CompilerServices;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Plays a score into interleaved stereo at 48 kHz: drum kit, bass, chord instrument, lead with a
/// stereo delay, arpeggio, a shared room reverb, side-chain pumping from the kick, and a soft limiter.
/// <para>
/// The track is made block by block in time order, into the 16-bit samples it is cached and played
/// as, so a clip over <see cref="Output"/> can start
/// playing as soon as the first block is done while the rest is made behind it, far faster than it
/// plays. Within a block the instruments render in parallel into their own buffers and are summed in
/// a fixed order, so the result never depends on thread timing.
/// </para>
/// </summary>
internal sealed class MusicRenderer
{
    private const float Tail = 2.5f;
    private const int BlockBars = 1;
    private const float MasterGain = 0.42f;
    private const float Knee = 0.7f;
    private const float Ceiling = 0.89f;

    private readonly MusicStyle style;
    private readonly MusicScore score;
    private readonly ParallelOptions options;
    private readonly int frames;
    private readonly NoteBuffer drums, bass, chords, chordsOdd, lead, arp;
    private readonly Pump pump;
    private readonly float[] block;
    private readonly int[] next = new int[6];
    private readonly Reverb reverb;
    private readonly Echo echo;
    private int rendered;
    private int lastBlockSamples;

    /// <summary>
    /// A renderer for a track. With <paramref name="keepOutput"/> false nothing is kept but the last
    /// block (<see cref="LastBlock"/>), for a track written straight to the cache while nothing plays it.
    /// </summary>
    public MusicRenderer(MusicStyle style, bool parallel = true, bool keepOutput = true)
    {
        this.style = style;
        score = MusicComposer.Compose(style);
        options = new ParallelOptions { MaxDegreeOfParallelism = parallel ? -1 : 1 };
        frames = Synth.Frames(score.Length + Tail);
        Output = keepOutput ? new short[frames * 2] : null;
        block = new float[BlockFramesOf(style) * 2];
        drums = new NoteBuffer(frames);
        bass = new NoteBuffer(frames);
        chords = new NoteBuffer(frames);
        chordsOdd = new NoteBuffer(frames);
        lead = new NoteBuffer(frames);
        arp = new NoteBuffer(frames);
        pump = new Pump(style, score, frames);
        reverb = new Reverb(style.Bpm < 110f ? 0.84f : 0.78f);
        echo = new Echo(Synth.Frames(style.Beat * 0.75f), Synth.Frames(style.Beat * 0.5f));
    }

    /// <summary>The finished interleaved samples; frames past <see cref="RenderedFrames"/> are still silent. Null when not kept.</summary>
    public short[]? Output { get; }

    /// <summary>Frames of the whole track.</summary>
    public int TotalFrames => frames;

    /// <summary>The interleaved samples of the block made last.</summary>
    public ReadOnlySpan<float> LastBlock => block.AsSpan(0, lastBlockSamples);

    public int RenderedFrames => Volatile.Read(ref rendered);

    public bool Done => RenderedFrames >= frames;

    /// <summary>Makes a whole track at once.</summary>
    public static float[] RenderAll(MusicStyle style, bool parallel = true)
    {
        var r = new MusicRenderer(style, parallel, keepOutput: false);
        var all = new float[r.TotalFrames * 2];
        var at = 0;
        while (!r.Done)
        {
            r.RenderNextBlock();
            r.LastBlock.CopyTo(all.AsSpan(at));
            at += r.LastBlock.Length;
        }

        return all;
    }

    /// <summary>Makes the next few bars (the tail of the track at the end).</summary>
    public void RenderNextBlock()
    {
        var from = rendered;
        if (from >= frames)
        {
            return;
        }

        var blockFrames = BlockFramesOf(style);
        var to = Math.Min(frames, ((from / blockFrames) + 1) * blockFrames);

        // Every note that starts before the block's end is in its buffer before the block is mixed.
        var end = to >= frames ? float.MaxValue : to / (float)Synth.Rate;
        Parallel.Invoke(
            options,
            () => Drums(end),
            () => Notes(score.Bass, bass, 1, end, (e, buf) => MusicVoices.Bass(style, e, buf), -1),
            () => Notes(score.Chords, chords, 2, end, (e, buf) => MusicVoices.Chord(style, e, buf), 0),
            () => Notes(score.Chords, chordsOdd, 3, end, (e, buf) => MusicVoices.Chord(style, e, buf), 1),
            () => Notes(score.Lead, lead, 4, end, (e, buf) => MusicVoices.Lead(style, e, buf), -1),
            () => Notes(score.Arp, arp, 5, end, (e, buf) => MusicVoices.Arp(e, buf), -1));

        Mix(from, to);
        Volatile.Write(ref rendered, to);
    }

    private void Drums(float end)
    {
        var hits = score.Drums;
        var start = next[0];
        var i = start;
        while (i < hits.Count && hits[i].Time < end)
        {
            i++;
        }

        MusicDrums.Render(style, hits, start, i, drums);
        next[0] = i;
    }

    private void Notes(List<NoteEvent> notes, NoteBuffer buffer, int slot, float end, Action<NoteEvent, NoteBuffer> voice, int parity)
    {
        var i = next[slot];
        while (i < notes.Count && notes[i].Start < end)
        {
            var n = notes[i];
            if (parity < 0 || (n.Voice & 1) == parity)
            {
                voice(n, buffer);
            }

            i++;
        }

        next[slot] = i;
    }

    private static int BlockFramesOf(MusicStyle style) => Synth.Frames(style.Bar * BlockBars);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(int from, int to)
    {
        pump.Fill(from, to);
        var dst = block.AsSpan(0, 2 * (to - from));
        var calm = style.Bpm < 110f;
        var wet = calm ? 0.35f : 0.22f;
        var gain = MasterGain * style.Level;
        var fadeIn = Synth.Frames(0.02f);
        var fadeOut = Synth.Frames(2.5f);
        for (var i = from; i < to; i++)
        {
            var (dl, dr) = drums.Take(i);
            var (bl, br) = bass.Take(i);
            var (cl, cr) = chords.Take(i);
            var (ol, or) = chordsOdd.Take(i);
            var (al, ar) = arp.Take(i);
            var (ll, lr) = echo.Process(lead.Take(i), i);
            var p = pump[i];
            var k = 2 * (i - from);
            dst[k] = Channel(dl, bl, cl + ol, al, ll, p, 0, gain, wet, i, fadeIn, fadeOut);
            dst[k + 1] = Channel(dr, br, cr + or, ar, lr, p, 1, gain, wet, i, fadeIn, fadeOut);
        }

        if (Output is { } whole)
        {
            var into = whole.AsSpan(2 * from, dst.Length);
            for (var k = 0; k < dst.Length; k++)
            {
                into[k] = AudioClip.ToPcm16(dst[k]);
            }
        }

        lastBlockSamples = dst.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Channel(float drum, float bassValue, float chord, float arpValue, float leadValue, float p, int c, float gain, float wet, int i, int fadeIn, int fadeOut)
    {
        var harmony = ((chord * 0.55f) + (arpValue * 0.3f)) * p;
        var dry = (drum * 0.9f) + (bassValue * 0.75f * (0.5f + (0.5f * p))) + harmony + (leadValue * 0.5f);
        var send = (harmony * 0.8f) + (leadValue * 0.35f) + (drum * 0.08f);
        var x = (dry + (reverb.Process(send, c) * wet)) * gain;
        var a = MathF.Abs(x);
        if (a > Knee)
        {
            x = MathF.Sign(x) * (Knee + ((1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee))));
        }

        var fade = MathF.Min(1f, MathF.Min(i / (float)fadeIn, (frames - 1 - i) / (float)fadeOut));
        return x * Ceiling * fade;
    }

    /// <summary>
    /// Gain per frame that ducks under every kick and recovers (the pumping of dance music), made one
    /// block at a time as the track is, rather than held for the whole track.
    /// </summary>
    private sealed class Pump
    {
        private readonly MusicStyle style;
        private readonly (int Start, float Velocity)[] kicks;
        private readonly int length;
        private readonly float[] env;
        private int from;
        private int firstKick;

        public Pump(MusicStyle style, MusicScore score, int frames)
        {
            this.style = style;
            length = Synth.Frames(style.Beat * 0.6f);
            kicks = style.Pump <= 0f
                ? []
                : score.Drums.Where(h => h.Kind == Drum.Kick).Select(h => (Synth.Frames(h.Time), h.Velocity)).OrderBy(k => k.Item1).ToArray();
            env = new float[Math.Min(frames, BlockFramesOf(style))];
        }

        public float this[int frame] => env[frame - from];

        /// <summary>The envelope of frames from..to (one block, in time order).</summary>
        public void Fill(int start, int end)
        {
            from = start;
            var span = env.AsSpan(0, end - start);
            span.Fill(1f);

            // Kicks are in time order and all duck for the same length: one that ended before this block is done with.
            while (firstKick < kicks.Length && kicks[firstKick].Start + length <= start)
            {
                firstKick++;
            }

            for (var k = firstKick; k < kicks.Length && kicks[k].Start < end; k++)
            {
                var (kickStart, velocity) = kicks[k];
                var j0 = Math.Max(0, Math.Max(start, kickStart) - kickStart);
                var j1 = Math.Min(length, end - kickStart);
                for (var j = j0; j < j1; j++)
                {
                    var t = j / (float)length;
                    var g = 1f - (style.Pump * velocity * (1f - (t * t * (3f - (2f * t)))));
                    ref var e = ref span[kickStart + j - start];
                    e = MathF.Min(e, g);
                }
            }
        }
    }

    /// <summary>Ping-pong echo on the lead: different delay times left and right, feeding across.</summary>
    private sealed class Echo
    {
        private const float Feedback = 0.32f;
        private const float Amount = 0.28f;
        private readonly int left;
        private readonly int right;
        private readonly int size;
        private readonly float[] dryL, dryR, echoL, echoR;
        private Svf dampL = new(3500f, 0.7f);
        private Svf dampR = new(3500f, 0.7f);

        public Echo(int left, int right)
        {
            this.left = left;
            this.right = right;
            size = Math.Max(left, right) + 1;
            dryL = new float[size];
            dryR = new float[size];
            echoL = new float[size];
            echoR = new float[size];
        }

        /// <summary>The lead at frame i with its echo added; frames must come in order.</summary>
        public (float Left, float Right) Process((float Left, float Right) dry, int i)
        {
            var now = i % size;
            var l = (i - left) % size;
            var r = (i - right) % size;
            var inL = i >= left ? dryL[l] + (echoR[l] * Feedback) : 0f;
            var inR = i >= right ? dryR[r] + (echoL[r] * Feedback) : 0f;
            dryL[now] = dry.Left;
            dryR[now] = dry.Right;
            echoL[now] = dampL.Lp(inL);
            echoR[now] = dampR.Lp(inR);
            return (dry.Left + (echoL[now] * Amount), dry.Right + (echoR[now] * Amount));
        }
    }

    /// <summary>A small room: parallel damped combs into series all-passes, per channel.</summary>
    private sealed class Reverb
    {
        private const float Damping = 0.35f;
        private static readonly int[] Combs = [1116, 1188, 1277, 1356, 1422, 1491];
        private static readonly int[] AllPasses = [556, 441, 341];

        private readonly float roomSize;
        private readonly float[][][] comb = new float[2][][];
        private readonly int[][] combAt = new int[2][];
        private readonly float[][] combStore = new float[2][];
        private readonly float[][][] pass = new float[2][][];
        private readonly int[][] passAt = new int[2][];

        public Reverb(float roomSize)
        {
            this.roomSize = roomSize;
            for (var c = 0; c < 2; c++)
            {
                var spread = c * 23;
                comb[c] = Combs.Select(n => new float[n + spread]).ToArray();
                combAt[c] = new int[Combs.Length];
                combStore[c] = new float[Combs.Length];
                pass[c] = AllPasses.Select(n => new float[n + spread]).ToArray();
                passAt[c] = new int[AllPasses.Length];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Process(float x, int channel)
        {
            var input = x * 0.15f;
            var output = 0f;
            var bufs = comb[channel];
            var at = combAt[channel];
            var store = combStore[channel];
            for (var k = 0; k < bufs.Length; k++)
            {
                var b = bufs[k];
                var y = b[at[k]];
                store[k] = (y * (1f - Damping)) + (store[k] * Damping);
                b[at[k]] = input + (store[k] * roomSize);
                at[k] = at[k] + 1 == b.Length ? 0 : at[k] + 1;
                output += y;
            }

            var aps = pass[channel];
            var pat = passAt[channel];
            for (var k = 0; k < aps.Length; k++)
            {
                var b = aps[k];
                var held = b[pat[k]];
                b[pat[k]] = output + (held * 0.5f);
                output = held - output;
                pat[k] = pat[k] + 1 == b.Length ? 0 : pat[k] + 1;
            }

            return output;
        }
    }
}
