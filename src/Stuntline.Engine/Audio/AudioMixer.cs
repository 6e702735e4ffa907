using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Mixes every playing source into interleaved stereo float at 48 kHz: per-voice resampling for pitch
/// and doppler, 2D/3D blend with panning and distance fade relative to the listener, the source's and
/// the listener's filters, and the master volume, with short gain ramps so changes never click.
/// <para>
/// The mixer belongs to the game thread: it reads sources and transforms directly, so
/// <see cref="Mix"/> must be called on that thread (the desktop output mixes ahead into a ring buffer
/// that the sound card's thread reads). Without an output the frame clock advances the voices, so a
/// headless game still sees clips end and loop on time.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = AudioClip.DefaultFrequency;
    public const int OutputChannels = 2;

    /// <summary>Sources rendered at once; quieter, less important ones beyond this keep time silently.</summary>
    public const int MaxVoices = 48;

    /// <summary>Off, voices out of earshot are rendered and mixed in at zero gain (the benchmark compares the two).</summary>
    internal static bool SkipSilent { get; set; } = true;

    /// <summary>Metres per second, for doppler.</summary>
    public const float SpeedOfSound = 343f;

    private const int ChunkFrames = 256;
    private const int RampFrames = 480;
    private const float PanDepth = 0.65f;
    private const float VelocitySmoothing = 0.08f;

    // Faster than any car: a jump that fast is a teleport (respawn, camera cut), not motion.
    private const float TeleportSpeed = 120f;

    private readonly List<AudioSource> sources = new(128);
    private readonly List<AudioListener> listeners = new(2);
    private readonly float[] scratch = new float[ChunkFrames * 2];
    private readonly float[] wet = new float[ChunkFrames * 2];
    private Voice[] voices = new Voice[128];
    private int voiceCount;
    private float lastMaster = -1f;
    private int filterEpoch;
    private long shotOrder;

    public AudioMixer()
    {
        AudioListener.ResetGlobals();
        AudioGroups.ResetGlobals();
    }

    private struct Voice
    {
        public AudioSource Source;
        public float TargetLeft;
        public float TargetRight;
        public double RateFactor;
        public float Loudness;
        public bool Wet;
    }

    /// <summary>
    /// True while an output (the sound card, or a test) pulls <see cref="Mix"/>: voices then move only
    /// as samples are mixed, and the frame clock stands still.
    /// </summary>
    public bool DrivenByOutput { get; set; }

    /// <summary>
    /// Raised whenever a source starts a clip (<see cref="AudioSource.Play"/> or
    /// <see cref="AudioSource.PlayOneShot"/>): tests assert on the sounds a scene started.
    /// </summary>
    public event Action<AudioSource, AudioClip>? SoundStarted;

    /// <summary>The listener heard now (the most recently enabled one), or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Sources that were rendered by the last mix (for the debug overlay).</summary>
    public int LastVoiceCount { get; private set; }

    /// <summary>Sample frames mixed since the runtime started.</summary>
    public long MixedFrames { get; private set; }

    /// <summary>Enabled sources known to the mixer.</summary>
    public int SourceCount => sources.Count;

    /// <summary>
    /// Fills the buffer (interleaved left/right) with the next stretch of the mix and moves every
    /// voice on by that much. Allocation-free.
    /// </summary>
    public void Mix(Span<float> buffer)
    {
        if ((buffer.Length & 1) != 0)
        {
            throw new ArgumentException("the mix buffer holds whole stereo frames (an even length)", nameof(buffer));
        }

        buffer.Clear();
        var frames = buffer.Length / 2;
        if (frames == 0)
        {
            return;
        }

        var listener = Listener;
        var listenerFilters = listener is not null ? FiltersOf(listener) : [];
        var anyListenerFilter = HasLiveFilter(listenerFilters);
        PrepareVoices(listener, anyListenerFilter);
        var rendered = Math.Min(voiceCount, MaxVoices);
        LastVoiceCount = rendered;

        var masterTarget = AudioListener.volume;
        var masterStart = lastMaster < 0f ? masterTarget : lastMaster;
        var ramp = Math.Min(frames, RampFrames);

        for (var done = 0; done < frames; done += ChunkFrames)
        {
            var n = Math.Min(ChunkFrames, frames - done);
            var outChunk = buffer.Slice(done * 2, n * 2);
            var wetChunk = wet.AsSpan(0, n * 2);
            if (anyListenerFilter)
            {
                wetChunk.Clear();
            }

            for (var v = 0; v < rendered; v++)
            {
                ref var voice = ref voices[v];
                var src = voice.Source;
                var chain = FiltersOf(src);

                // Out of earshot (beyond its distance, or turned all the way down) with nothing to keep a
                // filter's memory going: it adds nothing, so it only moves on in time. Cars across the map
                // are most of the voices.
                if (src.GainLeft == 0f && src.GainRight == 0f && voice.TargetLeft == 0f && voice.TargetRight == 0f && !HasLiveFilter(chain) && SkipSilent)
                {
                    AdvanceSource(src, voice.RateFactor, n);
                    continue;
                }

                var dry = scratch.AsSpan(0, n * 2);
                dry.Clear();
                RenderSource(src, voice.RateFactor, dry, n);
                for (var f = 0; f < chain.Length; f++)
                {
                    if (chain[f].isActiveAndEnabled)
                    {
                        chain[f].Process(dry, OutputRate);
                    }
                }

                var target = voice.Wet && anyListenerFilter ? wetChunk : outChunk;
                Accumulate(dry, target, src.GainLeft, src.GainRight, voice.TargetLeft, voice.TargetRight, done, ramp);
            }

            if (anyListenerFilter)
            {
                for (var f = 0; f < listenerFilters.Length; f++)
                {
                    if (listenerFilters[f].isActiveAndEnabled)
                    {
                        listenerFilters[f].Process(wetChunk, OutputRate);
                    }
                }

                for (var i = 0; i < outChunk.Length; i++)
                {
                    outChunk[i] += wetChunk[i];
                }
            }

            ApplyMaster(outChunk, masterStart, masterTarget, done, ramp);
        }

        for (var v = 0; v < rendered; v++)
        {
            var src = voices[v].Source;
            src.GainLeft = voices[v].TargetLeft;
            src.GainRight = voices[v].TargetRight;
            src.GainsValid = true;
        }

        // Voices beyond the budget keep their place in time without being heard.
        for (var v = rendered; v < voiceCount; v++)
        {
            AdvanceSource(voices[v].Source, voices[v].RateFactor, frames);
            voices[v].Source.GainsValid = false;
        }

        lastMaster = masterTarget;
        MixedFrames += frames;
        Array.Clear(voices, 0, voiceCount);
    }

    /// <summary>Moves every playing voice on by real seconds without rendering (the clock of a silent run).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        var frames = (long)Math.Round(seconds * OutputRate);
        PrepareVoices(Listener, false);
        for (var v = 0; v < voiceCount; v++)
        {
            AdvanceSource(voices[v].Source, voices[v].RateFactor, frames);
            voices[v].Source.GainsValid = false;
        }

        Array.Clear(voices, 0, voiceCount);
    }

    /// <summary>Called by the runtime once per frame, after the frame's hooks.</summary>
    internal void EndFrame(float unscaledDelta)
    {
        if (unscaledDelta <= 0f)
        {
            return;
        }

        var k = 1f - MathF.Exp(-unscaledDelta / VelocitySmoothing);
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed)
            {
                continue;
            }

            var p = s.transform.position;
            if (s.HasLastPosition)
            {
                s.Velocity = Smoothed(s.Velocity, (p - s.LastPosition) / unscaledDelta, k);
            }

            s.LastPosition = p;
            s.HasLastPosition = true;
        }

        var l = Listener;
        if (l is not null && !l.IsDestroyed)
        {
            var p = l.transform.position;
            if (l.HasLastPosition)
            {
                l.Velocity = Smoothed(l.Velocity, (p - l.LastPosition) / unscaledDelta, k);
            }

            l.LastPosition = p;
            l.HasLastPosition = true;
        }

        if (!DrivenByOutput)
        {
            Advance(unscaledDelta);
        }
    }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
        {
            sources.Add(s);
            if (voices.Length < sources.Count)
            {
                Array.Resize(ref voices, sources.Count * 2);
            }
        }
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        if (listeners.Count > 1)
        {
            Log.Warning($"{listeners.Count} audio listeners are enabled; '{l.Name}' is the one heard");
        }
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void FiltersChanged(GameObject owner) => filterEpoch++;

    internal long NextShotOrder() => ++shotOrder;

    internal void RaiseStarted(AudioSource source, AudioClip clip) => SoundStarted?.Invoke(source, clip);

    /// <summary>Gain of a 3D source at a distance, 1 at or inside the minimum, 0 at or beyond the maximum.</summary>
    internal static float DistanceGain(AudioRolloffMode mode, float distance, float min, float max)
    {
        min = MathF.Max(0f, min);
        if (distance <= min)
        {
            return 1f;
        }

        if (max <= min || distance >= max)
        {
            return 0f;
        }

        var linear = (max - distance) / (max - min);
        return mode == AudioRolloffMode.Linear ? linear : MathF.Min(1f, MathF.Max(min, 0.01f) / distance) * MathF.Min(1f, linear * 4f);
    }

    private static Vector3 Smoothed(Vector3 velocity, Vector3 measured, float k) =>
        !float.IsFinite(measured.X + measured.Y + measured.Z) || measured.LengthSquared() > TeleportSpeed * TeleportSpeed ? velocity : Vector3.Lerp(velocity, measured, k);

    private static bool HasLiveFilter(AudioFilter[] chain)
    {
        for (var i = 0; i < chain.Length; i++)
        {
            if (chain[i].isActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static void Accumulate(ReadOnlySpan<float> src, Span<float> dst, float l0, float r0, float l1, float r1, int startFrame, int ramp)
    {
        var n = src.Length / 2;
        var i = 0;
        for (; i < n && startFrame + i + 1 < ramp; i++)
        {
            var t = (startFrame + i + 1) / (float)ramp;
            dst[2 * i] += src[2 * i] * (l0 + ((l1 - l0) * t));
            dst[(2 * i) + 1] += src[(2 * i) + 1] * (r0 + ((r1 - r0) * t));
        }

        if (l1 == 0f && r1 == 0f)
        {
            return;
        }

        for (; i < n; i++)
        {
            dst[2 * i] += src[2 * i] * l1;
            dst[(2 * i) + 1] += src[(2 * i) + 1] * r1;
        }
    }

    private static void ApplyMaster(Span<float> chunk, float m0, float m1, int startFrame, int ramp)
    {
        var n = chunk.Length / 2;
        for (var i = 0; i < n; i++)
        {
            var g = startFrame + i + 1;
            var m = g < ramp ? m0 + ((m1 - m0) * (g / (float)ramp)) : m1;
            chunk[2 * i] = Math.Clamp(chunk[2 * i] * m, -1f, 1f);
            chunk[(2 * i) + 1] = Math.Clamp(chunk[(2 * i) + 1] * m, -1f, 1f);
        }
    }

    // A source's pitch as played: 1 when it is not a number, held to 0..3.
    private static float PlayPitch(AudioSource src) => Math.Clamp(float.IsFinite(src.pitch) ? src.pitch : 1f, 0f, 3f);

    // How far through a clip one output frame moves at the given pitch and rate factor.
    private static double Step(AudioClip clip, float pitch, double rateFactor) => clip.frequency / (double)OutputRate * pitch * rateFactor;

    private static void RenderSource(AudioSource src, double rateFactor, Span<float> dst, int frames)
    {
        var pitch = PlayPitch(src);
        var clip = src.clip;
        if (src.MainPlaying && clip is not null)
        {
            var pos = src.MainPosition;
            var step = Step(clip, pitch, rateFactor);
            if (RenderVoice(clip, ref pos, step, src.loop, 1f, dst, frames))
            {
                src.EndMain();
            }
            else
            {
                src.MainPosition = pos;
            }
        }

        var shots = src.Shots;
        for (var i = 0; i < shots.Length; i++)
        {
            ref var shot = ref shots[i];
            if (shot.Clip is null)
            {
                continue;
            }

            var step = Step(shot.Clip, pitch, rateFactor);
            if (RenderVoice(shot.Clip, ref shot.Position, step, false, shot.Scale, dst, frames))
            {
                shot = default;
            }
        }
    }

    /// <summary>Adds a resampled clip into stereo frames; true when a non-looping clip ran out.</summary>
    private static bool RenderVoice(AudioClip clip, ref double pos, double step, bool loop, float scale, Span<float> dst, int frames) =>
        clip.Pcm16 is { } pcm
            ? RenderVoice<short, Pcm16Reader>(pcm, clip, ref pos, step, loop, scale, dst, frames)
            : RenderVoice<float, FloatReader>(clip.Data, clip, ref pos, step, loop, scale, dst, frames);

    // One loop for both sample formats: the reader is a struct, so each format gets its own machine code.
    private static bool RenderVoice<TSample, TReader>(TSample[] data, AudioClip clip, ref double pos, double step, bool loop, float scale, Span<float> dst, int frames)
        where TSample : unmanaged
        where TReader : struct, ISampleReader<TSample>
    {
        var len = clip.samples;
        var stereo = clip.channels == 2;
        var delayStep = clip.frequency / (double)OutputRate;
        var i = 0;

        // A delayed start (PlayDelayed) counts down in silence first.
        while (i < frames && pos < 0)
        {
            pos += delayStep;
            i++;
        }

        ref var src = ref MemoryMarshal.GetArrayDataReference(data);
        ref var dstRef = ref MemoryMarshal.GetReference(dst);
        while (i < frames)
        {
            if (pos >= len)
            {
                if (!loop)
                {
                    return true;
                }

                pos %= len;
            }

            // Frames until the read position passes the clip's last frame: no wrap checks inside.
            var safe = (int)Math.Min(frames - i, Math.Max(1.0, Math.Ceiling((len - 1 - pos) / Math.Max(step, 1e-9))));
            if (pos + ((safe - 1) * step) >= len - 1)
            {
                safe = 1;
            }

            if (safe == 1)
            {
                // The last frame interpolates towards the loop's start (or silence).
                var idx = (int)pos;
                var frac = (float)(pos - idx);
                var wrap = idx + 1 >= len;
                if (stereo)
                {
                    var a = TReader.Read(Unsafe.Add(ref src, 2 * idx));
                    var b2 = wrap ? (loop ? TReader.Read(data[0]) : 0f) : TReader.Read(Unsafe.Add(ref src, (2 * idx) + 2));
                    var c = TReader.Read(Unsafe.Add(ref src, (2 * idx) + 1));
                    var d = wrap ? (loop ? TReader.Read(data[1]) : 0f) : TReader.Read(Unsafe.Add(ref src, (2 * idx) + 3));
                    Unsafe.Add(ref dstRef, 2 * i) += (a + ((b2 - a) * frac)) * scale;
                    Unsafe.Add(ref dstRef, (2 * i) + 1) += (c + ((d - c) * frac)) * scale;
                }
                else
                {
                    var a = TReader.Read(Unsafe.Add(ref src, idx));
                    var b2 = wrap ? (loop ? TReader.Read(data[0]) : 0f) : TReader.Read(Unsafe.Add(ref src, idx + 1));
                    var v = (a + ((b2 - a) * frac)) * scale;
                    Unsafe.Add(ref dstRef, 2 * i) += v;
                    Unsafe.Add(ref dstRef, (2 * i) + 1) += v;
                }

                pos += step;
                i++;
                continue;
            }

            var end = i + safe;
            if (stereo)
            {
                for (; i < end; i++)
                {
                    var idx = (int)pos;
                    var frac = (float)(pos - idx);
                    var a = TReader.Read(Unsafe.Add(ref src, 2 * idx));
                    var b2 = TReader.Read(Unsafe.Add(ref src, (2 * idx) + 2));
                    var c = TReader.Read(Unsafe.Add(ref src, (2 * idx) + 1));
                    var d = TReader.Read(Unsafe.Add(ref src, (2 * idx) + 3));
                    Unsafe.Add(ref dstRef, 2 * i) += (a + ((b2 - a) * frac)) * scale;
                    Unsafe.Add(ref dstRef, (2 * i) + 1) += (c + ((d - c) * frac)) * scale;
                    pos += step;
                }
            }
            else
            {
                for (; i < end; i++)
                {
                    var idx = (int)pos;
                    var frac = (float)(pos - idx);
                    var a = TReader.Read(Unsafe.Add(ref src, idx));
                    var v = (a + ((TReader.Read(Unsafe.Add(ref src, idx + 1)) - a) * frac)) * scale;
                    Unsafe.Add(ref dstRef, 2 * i) += v;
                    Unsafe.Add(ref dstRef, (2 * i) + 1) += v;
                    pos += step;
                }
            }
        }

        return !loop && pos >= len;
    }

    private interface ISampleReader<TSample>
        where TSample : unmanaged
    {
        static abstract float Read(TSample sample);
    }

    private readonly struct FloatReader : ISampleReader<float>
    {
        public static float Read(float sample) => sample;
    }

    private readonly struct Pcm16Reader : ISampleReader<short>
    {
        public static float Read(short sample) => sample * AudioClip.Pcm16Scale;
    }

    private static void AdvanceSource(AudioSource src, double rateFactor, long frames)
    {
        var pitch = PlayPitch(src);
        var clip = src.clip;
        if (src.MainPlaying && clip is not null)
        {
            var pos = src.MainPosition;
            if (Skip(clip, ref pos, Step(clip, pitch, rateFactor), src.loop, frames))
            {
                src.EndMain();
            }
            else
            {
                src.MainPosition = pos;
            }
        }

        var shots = src.Shots;
        for (var i = 0; i < shots.Length; i++)
        {
            ref var shot = ref shots[i];
            if (shot.Clip is not null && Skip(shot.Clip, ref shot.Position, Step(shot.Clip, pitch, rateFactor), false, frames))
            {
                shot = default;
            }
        }
    }

    private static bool Skip(AudioClip clip, ref double pos, double step, bool loop, long frames)
    {
        var remaining = (double)frames;
        if (pos < 0)
        {
            var delayFrames = -pos / (clip.frequency / (double)OutputRate);
            if (delayFrames >= remaining)
            {
                pos += remaining * clip.frequency / OutputRate;
                return false;
            }

            remaining -= delayFrames;
            pos = 0;
        }

        pos += remaining * step;
        if (pos < clip.samples)
        {
            return false;
        }

        if (!loop)
        {
            return true;
        }

        pos %= clip.samples;
        return false;
    }

    private void PrepareVoices(AudioListener? listener, bool listenerFiltered)
    {
        voiceCount = 0;
        var lp = Vector3.Zero;
        var lRight = Vector3.UnitX;
        var lVel = Vector3.Zero;
        if (listener is not null && !listener.IsDestroyed)
        {
            var t = listener.transform;
            lp = t.position;
            lRight = t.right;
            lVel = listener.Velocity;
        }

        var paused = AudioListener.pause;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed || s.Paused || (!s.MainPlaying && !s.HasShots) || (paused && !s.ignoreListenerPause))
            {
                s.GainsValid = false;
                continue;
            }

            var vol = s.mute || !float.IsFinite(s.volume) ? 0f : Math.Clamp(s.volume, 0f, 1f) * AudioGroups.Gain(s.group);
            var blend = float.IsFinite(s.spatialBlend) ? Math.Clamp(s.spatialBlend, 0f, 1f) : 0f;
            float left = 1f, right = 1f;
            double rate = 1.0;
            if (blend > 0f)
            {
                var d = s.transform.position - lp;
                var dist = d.Length();
                var gain = DistanceGain(s.rolloffMode, dist, s.minDistance, s.maxDistance);
                var pan = dist > 1e-4f ? Math.Clamp(Vector3.Dot(d, lRight) / dist, -1f, 1f) : 0f;
                var l3 = gain * (pan > 0f ? 1f - (PanDepth * pan) : 1f);
                var r3 = gain * (pan < 0f ? 1f + (PanDepth * pan) : 1f);
                left = (1f - blend) + (blend * l3);
                right = (1f - blend) + (blend * r3);

                var level = (float.IsFinite(s.dopplerLevel) ? Math.Clamp(s.dopplerLevel, 0f, 5f) : 0f) * blend;
                if (level > 0f && dist > 1e-3f)
                {
                    var dir = d / dist;
                    var away = Vector3.Dot(s.Velocity, dir) * level;
                    var toward = Vector3.Dot(lVel, dir) * level;
                    var denom = MathF.Max(SpeedOfSound + away, SpeedOfSound * 0.25f);
                    rate = Math.Clamp((SpeedOfSound + toward) / denom, 0.5, 2.0);
                }
            }

            // A source at a broken position (NaN from a bad physics step) stays silent rather than
            // poisoning the whole mix.
            if (!float.IsFinite(left) || !float.IsFinite(right) || !double.IsFinite(rate))
            {
                left = right = 0f;
                rate = 1.0;
            }

            if (voiceCount == voices.Length)
            {
                Array.Resize(ref voices, voices.Length * 2);
            }

            voices[voiceCount++] = new Voice
            {
                Source = s,
                TargetLeft = left * vol,
                TargetRight = right * vol,
                RateFactor = rate,
                Loudness = MathF.Max(left, right) * vol,
                Wet = listenerFiltered && !s.bypassListenerEffects,
            };

            if (!s.GainsValid)
            {
                // A voice that starts (or returns from the silent tail) starts at its gains: the
                // clip's own attack decides its onset.
                s.GainLeft = left * vol;
                s.GainRight = right * vol;
            }
        }

        if (voiceCount > MaxVoices)
        {
            SortByImportance();
        }
    }

    private void SortByImportance()
    {
        for (var i = 1; i < voiceCount; i++)
        {
            var v = voices[i];
            var j = i - 1;
            while (j >= 0 && MoreImportant(v, voices[j]))
            {
                voices[j + 1] = voices[j];
                j--;
            }

            voices[j + 1] = v;
        }
    }

    private static bool MoreImportant(in Voice a, in Voice b) =>
        a.Source.priority != b.Source.priority ? a.Source.priority < b.Source.priority : a.Loudness > b.Loudness;

    private AudioFilter[] FiltersOf(AudioSource s)
    {
        if (s.FilterEpoch != filterEpoch)
        {
            // Filters on the listener's own object shape the whole mix, not this source twice.
            s.Filters = s.gameObject.GetComponent<AudioListener>() is null ? s.gameObject.GetComponents<AudioFilter>() : [];
            s.FilterEpoch = filterEpoch;
        }

        return s.Filters;
    }

    private AudioFilter[] FiltersOf(AudioListener l)
    {
        if (l.FilterEpoch != filterEpoch)
        {
            l.Filters = l.gameObject.GetComponents<AudioFilter>();
            l.FilterEpoch = filterEpoch;
        }

        return l.Filters;
    }
}
