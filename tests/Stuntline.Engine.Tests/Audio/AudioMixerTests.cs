/*
 * Pulls blocks of sound out of the mixer and judges them by their level, by a single sample or by
 * how far a source has moved through its clip. The fixture supplies a listener at the origin and
 * sources that loop and do not play on awake; a test sets a source up, plays it and calls Mix,
 * which alone moves playback on while DrivenByOutput is true. Constant clips make the RMS equal
 * the gain, and tones show what filters take away. Sources stay in the mix until stopped, so tests
 * that measure twice stop the earlier source first. A second class checks the ring buffer, alone
 * and between two threads.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class AudioMixerTests : MixerFixture
{
    /// <summary>
    /// Full level holds up to the minimum distance and silence begins at the maximum. Between them
    /// the gain is (max - distance) / (max - min): at 11 that is (20 - 11) / (20 - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(11f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(35f, 0f)]
    public void A3DSourceFadesLinearlyFromItsMinimumToItsMaximumDistance(float distance, float expectedGain)
    {
        // The source is straight ahead, so panning leaves both ears equal and only distance
        // changes the level.
        var s = Source(Constant(0.5f), new Vector3(0, 0, distance), spatialBlend: 1f);
        s.minDistance = 2f;
        s.maxDistance = 20f;
        s.Play();

        var (l, r) = Rms(Mix(0.1f));

        Assert.Equal(0.5f * expectedGain, l, 3);
        Assert.Equal(0.5f * expectedGain, r, 3);
    }

    [Fact]
    public void A2DSourceIgnoresDistanceAndA3DSourceToTheRightIsLouderOnTheRight()
    {
        var flat = Source(Constant(0.25f), new Vector3(0, 0, 400), spatialBlend: 0f);
        // At 400 units, far past this maximum of 10, a spatial source would be silent, so the full
        // 0.25 shows that distance is ignored.
        flat.maxDistance = 10f;
        flat.Play();
        var (l2d, r2d) = Rms(Mix(0.05f));
        Assert.Equal(0.25f, l2d, 3);
        Assert.Equal(0.25f, r2d, 3);
        // Without this stop the flat source would add its 0.25 to both ears of the next
        // measurement.
        flat.Stop();

        var right = Source(Constant(0.5f), new Vector3(5, 0, 0), spatialBlend: 1f);
        // Five units away is inside this minimum, so there is no distance loss and any difference
        // between the ears comes from panning.
        right.minDistance = 10f;
        right.Play();
        var (l, r) = Rms(Mix(0.05f));
        Assert.Equal(0.5f, r, 3);
        Assert.True(l < 0.25f, $"left ear {l} should be well below the right ear {r}");
    }

    /// <summary>
    /// Each kind of filter is tried with a tone it should remove and one it should pass. The ranges
    /// are shares of the unfiltered level, so 0 to 0.1 means nearly gone and 0.9 to 1.1 nearly
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(false, 1500f, 6000f, 0f, 0.1f)]
    [InlineData(false, 1500f, 300f, 0.9f, 1.1f)]
    [InlineData(true, 10000f, 1000f, 0f, 0.05f)]
    [InlineData(true, 1000f, 8000f, 0.9f, 1.1f)]
    public void FiltersAttenuateTonesBeyondTheirCutoff(bool highPass, float cutoff, float toneHz, float minRatio, float maxRatio)
    {
        var s = Source(Tone(toneHz), Vector3.Zero);
        AudioFilter filter = highPass ? s.gameObject.AddComponent<AudioHighPassFilter>() : s.gameObject.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = cutoff;
        s.Play();

        // The opening frames are skipped so that the filter's start-up does not count towards the
        // steady level.
        var (l, _) = Rms(Mix(0.5f), skipFrames: 4800);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; dividing by it makes 1 mean
        // unchanged.
        var ratio = l / (0.5f / MathF.Sqrt(2f));

        Assert.InRange(ratio, minRatio, maxRatio);
    }

    [Fact]
    public void AFilterOnTheListenerMuffledEverythingExceptSourcesThatBypassIt()
    {
        var heard = Source(Tone(6000f), Vector3.Zero);
        var music = Source(Tone(6000f), Vector3.Zero);
        music.bypassListenerEffects = true;
        // The filter sits on the listener's own object, so it works on the shared mix and not on
        // one source.
        var lp = Listener.gameObject.AddComponent<AudioLowPassFilter>();
        lp.cutoffFrequency = 1500f;
        heard.Play();
        var (muffled, _) = Rms(Mix(0.3f), skipFrames: 4800);
        // The two tones are measured one at a time, since together the clear one would hide how
        // far the other was muffled.
        heard.Stop();
        music.Play();
        var (clear, _) = Rms(Mix(0.3f), skipFrames: 4800);

        Assert.True(muffled < 0.05f, $"filtered through the listener: {muffled}");
        Assert.True(clear > 0.3f, $"bypassing the listener's filter: {clear}");

        // Switching the filter off must bring back the tone it muffled before, at about 0.354.
        lp.enabled = false;
        heard.Play();
        music.Stop();
        var (open, _) = Rms(Mix(0.3f), skipFrames: 4800);
        Assert.True(open > 0.3f, $"with the filter disabled: {open}");
    }

    [Fact]
    public void TheMasterVolumeScalesEverySource()
    {
        Source(Constant(0.2f), Vector3.Zero).Play();
        var near = Source(Constant(0.2f), new Vector3(0, 0, 5), spatialBlend: 1f);
        // Halfway between 0 and 10 the gain is 0.5, so this source adds 0.1 to the flat source's
        // 0.2.
        near.minDistance = 0f;
        near.maxDistance = 10f;
        near.Play();
        var (full, _) = Rms(Mix(0.05f));

        AudioListener.volume = 0.25f;
        Mix(0.05f); // the change ramps in over a few milliseconds
        var (quarter, _) = Rms(Mix(0.05f));
        AudioListener.volume = 0f;
        Mix(0.05f);
        var (silent, _) = Rms(Mix(0.05f));

        Assert.Equal(0.2f + 0.1f, full, 3);
        Assert.Equal(full * 0.25f, quarter, 3);
        // No tolerance here: once the ramp is over, volume zero must give exact silence.
        Assert.Equal(0f, silent);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.37f)]
    public void A16BitClipPlaysAsItsFloatTwinThroughLoopsAndPitch(float pitch)
    {
        // A stereo clip short enough to loop several times in the mix, left and right different.
        const int frames = 3000;
        // Samples are interleaved, left then right. Each channel holds a whole number of cycles,
        // 16 and 5, so the loop point has no jump.
        var pcm = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            pcm[2 * i] = (short)(20000 * MathF.Sin(2f * MathF.PI * 16 * i / frames));
            pcm[(2 * i) + 1] = (short)(-9000 * MathF.Cos(2f * MathF.PI * 5 * i / frames));
        }

        // The float twin is made from the rounded 16-bit values, so both clips hold the same
        // numbers and any difference comes from playback.
        var floats = pcm.Select(v => v * AudioClip.Pcm16Scale).ToArray();
        var wide = AudioClip.Create16("16-bit", pcm, 2);
        Assert.True(wide.Is16Bit);
        // The index counts interleaved samples, not frames: 777 is odd, so this is the right
        // channel of frame 388.
        Assert.Equal(floats[777], wide.SampleAt(777));

        // Each clip gets a new source, stopped afterwards, so that the second run starts from the
        // beginning and is not mixed over the first.
        float[] Play(AudioClip clip)
        {
            var s = Source(clip, Vector3.Zero);
            s.pitch = pitch;
            s.Play();
            var mixed = Mix(0.25f);
            s.Stop();
            return mixed;
        }

        var expected = Play(AudioClip.Create("float", floats, 2));
        var got = Play(wide);
        // Guards against a false pass, because two silent buffers would also match.
        Assert.True(Rms(expected).Left > 0.1f);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], got[i], 5);
        }
    }

    [Fact]
    public void ALoopingSourceLoopsAndAOneShotEnds()
    {
        var started = new List<(AudioSource, AudioClip)>();
        // The event must name the clip that really sounds: for the one-shot that is the shot, not
        // the clip assigned to its holder.
        Mixer.SoundStarted += (s, c) => started.Add((s, c));
        var looping = Source(Constant(0.3f, seconds: 0.1f), Vector3.Zero, loop: true);
        looping.Play();
        var holder = Source(Constant(0.3f), Vector3.Zero, loop: false);
        var shot = Constant(0.2f, seconds: 0.1f);
        // The shot's level is its sample value times the volume scale, 0.2 * 0.5 = 0.1. The
        // holder's own clip is never started.
        holder.PlayOneShot(shot, 0.5f);
        Assert.Equal([(looping, looping.clip!), (holder, shot)], started);

        var first = Mix(0.05f);
        // The buffer is interleaved stereo, so ^2 is the left sample of the last frame.
        Assert.Equal(0.3f + 0.1f, first[^2], 4);
        var later = Mix(0.3f);

        Assert.True(looping.isPlaying);
        Assert.False(holder.isPlaying);
        Assert.Equal(0.3f, later[^2], 4);
        // 0.35 s have been mixed in all; a 0.1 s loop has wrapped three times and stands near
        // 0.05.
        Assert.InRange(looping.time, 0.04f, 0.06f);
    }

    [Fact]
    public void WithoutAnOutputTheFrameClockEndsClipsOnTime()
    {
        // With no output pulling blocks, the runtime's frames have to move playback on; this test
        // never calls Mix.
        Mixer.DrivenByOutput = false;
        var once = Source(Constant(0.1f, seconds: 0.5f), Vector3.Zero, loop: false);
        var twice = Source(Constant(0.1f, seconds: 0.5f), Vector3.Zero, loop: false);
        twice.pitch = 2f;
        var looping = Source(Constant(0.1f, seconds: 0.5f), Vector3.Zero, loop: true);
        once.Play();
        twice.Play();
        looping.Play();

        // After 0.4 s the normal source is at 0.4 of its 0.5 s, while the one at double pitch has
        // covered 0.8 and ended.
        Host.RunSeconds(0.4f);
        Assert.True(once.isPlaying);
        Assert.False(twice.isPlaying);
        Host.RunSeconds(0.2f);
        Assert.False(once.isPlaying);
        Assert.True(looping.isPlaying);
        // 0.6 s into a 0.5 s loop leaves the position near 0.1.
        Assert.InRange(looping.time, 0.08f, 0.13f);
    }

    [Fact]
    public void PitchAndDopplerResampleTheVoice()
    {
        var s = Source(Tone(100f, seconds: 2f), new Vector3(0, 0, 100), spatialBlend: 1f);
        s.maxDistance = 1000f;
        s.Play();
        s.pitch = 1.5f;
        Mix(0.5f);
        // The position in the clip shows the playback rate: 0.5 s at pitch 1.5 covers 0.75 s of
        // clip.
        Assert.Equal(0.75f, s.time, 2);

        // Driving at a tenth of the speed of sound straight at the listener raises the pitch by 1/0.9.
        s.pitch = 1f;
        s.time = 0f;
        // One second of movement in 60 frames. The ticks let the runtime see the motion but do not
        // advance the clip, whose time stays at 0 until Mix.
        for (var i = 0; i < 60; i++)
        {
            s.transform.position += new Vector3(0, 0, -AudioMixer.SpeedOfSound * 0.1f / 60f);
            Runtime.Tick(1f / 60f);
        }

        // 0.9 s at a rate of 1 / 0.9 covers exactly 1 s of clip.
        Mix(0.9f);
        Assert.Equal(1f, s.time, 2);

        // A teleport (a respawn far away) is not motion: the pitch does not jump.
        s.transform.position = new Vector3(0, 0, 5000);
        Runtime.Tick(1f / 60f);
        s.time = 0f;
        Mix(0.9f);
        // Still 1 and not 0.9, so the shift from before the jump is held through the teleport
        // frame.
        Assert.Equal(1f, s.time, 2);

        s.dopplerLevel = 0f;
        s.time = 0f;
        Mix(0.5f);
        // With the Doppler level at zero the clip runs at its plain pitch again, 0.5 s for 0.5 s.
        Assert.Equal(0.5f, s.time, 2);
    }

    [Fact]
    public void DisablingASourceStopsItAndPlayOnAwakeStartsItWhenEnabled()
    {
        var s = Source(Constant(0.3f), Vector3.Zero);
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        // Exact zero: a disabled source leaves no tail in the next block.
        Assert.Equal(0f, Rms(Mix(0.05f)).Left);

        // The fixture turns this off, so it must be set before enabling for the source to start by
        // itself.
        s.playOnAwake = true;
        s.enabled = true;
        Assert.True(s.isPlaying);
        Assert.Equal(0.3f, Rms(Mix(0.05f)).Left, 3);

        s.Pause();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Rms(Mix(0.05f)).Left);
        s.UnPause();
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void BeyondTheVoiceBudgetTheLeastImportantSourcesAreDroppedButKeepTime()
    {
        var important = new List<AudioSource>();
        // Fills every voice with sources of priority 0, each quiet enough that their sum can be
        // told from the minor source's 0.3.
        for (var i = 0; i < AudioMixer.MaxVoices; i++)
        {
            var s = Source(Constant(0.01f), Vector3.Zero);
            s.priority = 0;
            s.Play();
            important.Add(s);
        }

        var minor = Source(Constant(0.3f), Vector3.Zero);
        // A larger number means less important, so this is the source left without a voice.
        minor.priority = 256;
        minor.Play();

        Assert.Equal(AudioMixer.MaxVoices * 0.01f, Rms(Mix(0.2f)).Left, 3);
        Assert.Equal(AudioMixer.MaxVoices, Mixer.LastVoiceCount);
        // Dropped from the mix, it still moved through the 0.2 s that were mixed.
        Assert.InRange(minor.time, 0.19f, 0.21f);

        foreach (var s in important)
        {
            s.Stop();
        }

        // With the budget free again, the minor source gets a voice without another Play.
        Assert.Equal(0.3f, Rms(Mix(0.05f)).Left, 3);
    }

    [Fact]
    public void ASourceOutOfEarshotKeepsTimeWithOneHeardAndIsHeardWhereItHasGotTo()
    {
        // The far source is past its maximum distance of 20 and silent; the near one is inside the
        // minimum and at full level.
        var far = Source(Tone(440f, 0.5f, 0.7f), new Vector3(0, 0, 50), spatialBlend: 1f, loop: false);
        var near = Source(Tone(440f, 0.5f, 0.7f), new Vector3(0, 0, 1), spatialBlend: 1f, loop: false);
        foreach (var s in new[] { far, near })
        {
            s.minDistance = 2f;
            s.maxDistance = 20f;
            s.pitch = 1.3f;
            s.Play();
        }

        // Many short blocks at an uneven pitch would expose any drift between the silent and the
        // heard position. A third of a second at 1.3 brings both to about 0.43 of 0.7 s.
        for (var i = 0; i < 20; i++)
        {
            Mix(1f / 60f);
        }

        Assert.Equal(near.time, far.time, 4);

        // Brought within reach, it plays on from there; both clips run out together.
        far.transform.position = new Vector3(0, 0, 1);
        near.Stop();
        Assert.InRange(Rms(Mix(0.05f)).Left, 0.3f, 0.4f);
        // About 0.27 s of clip was left, or 0.21 s at this pitch, and 0.25 s are mixed here in
        // total. Had it restarted when it came within reach, it would still be playing.
        Mix(0.2f);
        Assert.False(far.isPlaying);
    }

    [Fact]
    public void CopiesOfATemplateEachPlayTheirOwnVoice()
    {
        var clip = Constant(0.1f);
        Resources.RegisterTemplate("Test/Siren", () =>
        {
            var go = new GameObject("Siren");
            var s = go.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            go.AddComponent<AudioLowPassFilter>().cutoffFrequency = 20000f;
            return go;
        });
        var template = Resources.LoadTemplate("Test/Siren")!;
        // Loading the template must make no sound; only its copies play.
        Assert.Equal(0f, Rms(Mix(0.05f)).Left);

        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<AudioSource>()!;
        var b = template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<AudioSource>()!;
        Assert.True(a.isPlaying && b.isPlaying);
        a.PlayOneShot(Constant(0.2f, seconds: 0.05f));
        // Two copies at 0.1 plus the shot at 0.2 give 0.4. The block is shorter than the 0.05 s
        // shot, so the shot lasts throughout.
        Assert.Equal(0.4f, Rms(Mix(0.01f), skipFrames: 100).Left, 2);

        a.Stop();
        Assert.True(b.isPlaying);
        // Only the second copy's 0.1 is left, so stopping one copy does not touch the other's
        // voice.
        Assert.Equal(0.1f, Rms(Mix(0.2f), skipFrames: 4800).Left, 2);
    }

    [Fact]
    public void ASourceAtABrokenPositionIsSilentAndTheRestStillPlays()
    {
        var broken = Source(Constant(0.5f), new Vector3(float.NaN, 0, 0), spatialBlend: 1f);
        broken.Play();
        Source(Constant(0.2f), Vector3.Zero).Play();

        var mix = Mix(0.05f);

        // A NaN added to a sum makes the whole sum NaN, so one bad source could spoil every sample
        // of the mix.
        Assert.All(mix, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(0.2f, Rms(mix).Left, 3);
    }

    [Fact]
    public void ASourceWithoutAClipDoesNotPlay()
    {
        var s = Source(Constant(0.3f), Vector3.Zero);
        s.clip = null;
        s.Play();
        Assert.False(s.isPlaying);
    }
}

/// <summary>
/// Checks the ring's partial reads and writes on one thread, then its order with one writer and one
/// reader on different threads.
/// </summary>
public class AudioRingBufferTests
{
    [Fact]
    public void TheRingKeepsOrderAcrossItsSeamAndNeverOverfills()
    {
        var ring = new AudioRingBuffer(6);
        // The requested size of 6 is rounded up to 8.
        Assert.Equal(8, ring.Capacity);
        Assert.Equal(5, ring.Write([1, 2, 3, 4, 5]));
        var got = new float[3];
        Assert.Equal(3, ring.Read(got));
        Assert.Equal([1f, 2, 3], got);

        // Wraps past the end of the array, and stops at capacity.
        Assert.Equal(6, ring.Write([6, 7, 8, 9, 10, 11, 12]));
        // Two of the five samples were still held, leaving room for six of the seven offered; 12
        // was refused.
        var all = new float[10];
        Assert.Equal(8, ring.Read(all));
        Assert.Equal([4f, 5, 6, 7, 8, 9, 10, 11], all[..8]);
        Assert.Equal(0, ring.Read(all));
    }

    [Fact]
    public async Task AReaderThreadSeesEverySampleOnceInOrder()
    {
        // The ring is tiny beside the 200,000 samples sent, so it wraps hundreds of times.
        var ring = new AudioRingBuffer(256);
        const int total = 200_000;
        var reader = Task.Run(() =>
        {
            // Reads of 37 against writes of 50 keep the two sides from lining up at the same place
            // in the ring.
            var buf = new float[37];
            var expected = 0f;
            while (expected < total)
            {
                var n = ring.Read(buf);
                for (var i = 0; i < n; i++)
                {
                    // Each sample carries its own index, so a lost, repeated or swapped one
                    // differs from the count. Floats hold whole numbers exactly far beyond this
                    // total.
                    if (buf[i] != expected)
                    {
                        return false;
                    }

                    expected++;
                }
            }

            return true;
        });

        var chunk = new float[50];
        var next = 0;
        while (next < total)
        {
            var n = Math.Min(chunk.Length, total - next);
            for (var i = 0; i < n; i++)
            {
                chunk[i] = next + i;
            }

            var written = ring.Write(chunk.AsSpan(0, n));
            // Moves on only by what was accepted, so refused samples are built again and offered
            // next time round.
            next += written;
            if (written == 0)
            {
                Thread.Yield();
            }
        }

        // The time limit turns a reader that never gets its samples into a failure instead of a
        // hang.
        Assert.True(await reader.WaitAsync(TimeSpan.FromSeconds(20)));
    }
}
