/*
 * Checks the game's sounds and music as data: level, length, loop seams, repeatability, the disk
 * cache and the composed scores. Each test gets a data folder of its own, because the constructor
 * points the shared data path at a fresh temporary folder before it registers the content, and
 * Dispose puts the old path back. Clips are then loaded through Resources as the game would load
 * them, while the composer, the note buffer and the cache are also called directly. Music goes on
 * being made in the background after a load, so whatever needs the finished track waits for the
 * library first.
 */
using System.Reflection;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class AudioContentTests : IDisposable
{
    /// <summary>
    /// Sounds whose last sample is followed by their first when they repeat. A new loop must be
    /// added here by hand to have its seam checked.
    /// </summary>
    private static readonly string[] Loops =
    [
        SoundPaths.EngineIdle, SoundPaths.EngineLow, SoundPaths.EngineMid, SoundPaths.EngineHigh, SoundPaths.TrafficEngine,
        SoundPaths.TurboWhine, SoundPaths.GearboxWhine, SoundPaths.EngineSmoke, SoundPaths.TyreSkid, SoundPaths.TyreGravel,
        SoundPaths.Wind, SoundPaths.Siren, SoundPaths.Rain,
    ];

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "stuntline-audio-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path from before the
    /// test replaced it.
    /// </summary>
    private readonly string previousDataPath = Application.persistentDataPath;

    public AudioContentTests()
    {
        Application.persistentDataPath = dataDir;
        MusicLibrary.Prewarm = false;
        Resources.Clear();
        AudioContent.Register();
    }

    public void Dispose()
    {
        // Must come first: a track still being made writes to the cache, and could otherwise do so
        // after the path is restored or while the folder is being deleted.
        MusicLibrary.WaitForAll();
        Resources.Clear();
        Application.persistentDataPath = previousDataPath;
        try
        {
            // Tests that write nothing to disk, such as those that only compare music styles,
            // leave no folder behind, hence the exception ignored below.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Every path documented in the path constants, arrays included.</summary>
    private static IEnumerable<string> DocumentedSoundPaths()
    {
        // Constants are static fields to reflection, so a path added to the class is tested
        // without a change here. A single string counts only if it begins with "Sounds/", whereas
        // the entries of an array are taken without that check.
        foreach (var f in typeof(SoundPaths).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            switch (f.GetValue(null))
            {
                case string s when s.StartsWith("Sounds/", StringComparison.Ordinal):
                    yield return s;
                    break;
                case string[] list:
                    foreach (var s in list)
                    {
                        yield return s;
                    }

                    break;
            }
        }
    }

    [Fact]
    public void EveryDocumentedSoundLoadsAsAnAudibleUnclippedClip()
    {
        // Problems are gathered rather than asserted one by one, so a single run names each bad
        // clip.
        var problems = new List<string>();
        foreach (var path in DocumentedSoundPaths().Distinct())
        {
            var clip = Resources.Load<AudioClip>(path);
            if (clip is null)
            {
                problems.Add($"{path}: missing");
                continue;
            }

            var peak = 0f;
            for (var i = 0; i < clip.samples * clip.channels; i++)
            {
                var v = clip.SampleAt(i);
                // A sample that is not finite turns the peak into NaN, and MathF.Max keeps it NaN
                // from then on. The range check below is written as a negated "inside the range"
                // because comparisons with NaN are false, so such a clip is reported instead of
                // slipping through.
                peak = float.IsFinite(v) ? MathF.Max(peak, MathF.Abs(v)) : float.NaN;
            }

            // Clips hold 16-bit samples: a peak made at 0.95 may read back one step above it.
            if (clip.frequency != 48000 || clip.length is < 0.03f or > 10f || !(peak > 0.3f && peak <= 0.95f + AudioClip.Pcm16Scale))
            {
                problems.Add($"{path}: {clip.frequency} Hz, {clip.length:0.00} s, peak {peak}");
            }
        }

        Assert.Empty(problems);
        // Music is only looked up, not loaded, since loading a track starts making it. The numbers
        // must run from 0 without a gap.
        for (var i = 0; i < SoundPaths.MenuMusicCount; i++)
        {
            Assert.True(Resources.Exists(SoundPaths.MenuMusicPrefix + i));
        }

        for (var i = 0; i < SoundPaths.RaceMusicCount; i++)
        {
            Assert.True(Resources.Exists(SoundPaths.RaceMusicPrefix + i));
        }
    }

    [Fact]
    public void LoopingSoundsJoinWithoutAClick()
    {
        foreach (var path in Loops)
        {
            var clip = Resources.Load<AudioClip>(path)!;
            var data = Enumerable.Range(0, clip.samples * clip.channels).Select(clip.SampleAt).ToArray();
            var ch = clip.channels;
            for (var c = 0; c < ch; c++)
            {
                var steps = new List<float>(clip.samples);
                for (var i = 1; i < clip.samples; i++)
                {
                    // Samples of the channels are interleaved, so neighbours within one channel
                    // lie ch apart. In stereo, channel 1 of frame 3 is at index 7 and its
                    // predecessor at index 5.
                    steps.Add(MathF.Abs(data[(i * ch) + c] - data[((i - 1) * ch) + c]));
                }

                steps.Sort();
                // The 99.9th percentile, so a few extreme jumps do not raise the limit. For 48000
                // frames there are 47999 steps and index 47951 is taken, with 47 steps above it.
                var typical = steps[(int)(steps.Count * 0.999)];
                var seam = MathF.Abs(data[c] - data[((clip.samples - 1) * ch) + c]);
                // The small constant keeps a clip with hardly any movement from failing over a
                // tiny difference at the seam.
                Assert.True(seam <= typical * 1.2f + 1e-3f, $"{path} channel {c}: seam step {seam} vs the clip's largest steps {typical}");
            }
        }
    }

    [Fact]
    public void AnInstrumentsRingWidensForALongNoteAndLosesNothing()
    {
        // 30 s of track; a 12 s note from 1 s on (three times the ring's first span) over short notes every
        // half second, taken out block by block as the mix does, notes added a block ahead of the take.
        var total = Synth.Frames(30f);
        var buffer = new NoteBuffer(total);
        var first = buffer.SpanFrames;
        var expected = new float[total];
        void Note(int start, int length, float value)
        {
            for (var f = start; f < Math.Min(total, start + length); f++)
            {
                buffer.Add(f, value, -value);
                // Overlapping notes add up. At 5.1 s the long note and a short one give 0.5 + 0.25
                // = 0.75 on the left and -0.75 on the right. These values are exact in binary, so
                // the comparison below needs no tolerance.
                expected[f] += value;
            }
        }

        var block = Synth.Frames(0.5f);
        for (var at = 0; at < total; at += block)
        {
            Note(at, Synth.Frames(0.3f), 0.25f);
            if (at == Synth.Frames(1f))
            {
                // The whole 12 s is written before any of it is taken, so the ring has to grow
                // while it holds frames not yet read.
                Note(at, Synth.Frames(12f), 0.5f);
            }

            for (var f = at; f < Math.Min(total, at + block); f++)
            {
                var (l, r) = buffer.Take(f);
                Assert.Equal(expected[f], l);
                Assert.Equal(-expected[f], r);
            }
        }

        // It must have grown, yet stay shorter than the track: a buffer as long as the whole track
        // would also return the right samples.
        Assert.True(buffer.SpanFrames > first && buffer.SpanFrames < total, $"span {buffer.SpanFrames} of {first} at first");
    }

    [Fact]
    public void SoundsAreMadeTheSameEveryTimeAndComeBackFromTheCache()
    {
        var made = 0;
        float[] Make()
        {
            // Counts how often the sound is really made, which tells a cache hit from a new
            // rendering.
            made++;
            return EngineSounds.Idle();
        }

        var first = AudioCache.Load("Test/Idle", 1, Make);
        var second = AudioCache.Load("Test/Idle", 1, Make);
        Assert.Equal(1, made);
        Assert.Equal(first.samples, second.samples);

        // Made or read back, a sound is the same 16-bit samples.
        Assert.True(first.Is16Bit && second.Is16Bit);
        var again = EngineSounds.Idle();
        for (var i = 0; i < again.Length; i++)
        {
            // The fresh samples are floats, so they go through the same rounding to 16 bits before
            // an exact comparison.
            Assert.Equal(AudioClip.ToPcm16(again[i]) * AudioClip.Pcm16Scale, first.SampleAt(i));
            Assert.Equal(first.SampleAt(i), second.SampleAt(i));
        }

        // A damaged cache entry is made again, not trusted.
        var file = Directory.GetFiles(AudioCache.Folder, "Test_Idle*").Single();
        // Cut to 100 bytes, the entry is too short for its sound. The next load must notice, call
        // Make a second time and write the file whole again: 16 bytes plus two for each sample, so
        // 96016 for 48000 samples.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        AudioCache.Load("Test/Idle", 1, Make);
        Assert.Equal(2, made);
        Assert.Equal(new FileInfo(file).Length, 16 + (again.Length * 2));
    }

    [Fact]
    public void AnOldCacheVersionAndDeadWritersTemporaryFilesAreRemovedWhenTheNewOneIsWritten()
    {
        var old = Path.Combine(dataDir, "AudioCache", "v0");
        Directory.CreateDirectory(old);
        File.WriteAllBytes(Path.Combine(old, "Sounds_Horn.pcm"), [1, 2, 3]);

        // A file in progress of a running copy (process 1 always runs) stays; a dead writer's goes.
        Directory.CreateDirectory(AudioCache.Folder);
        // The number before ".tmp" is the id of the process writing the file, which is how the
        // clean-up tells a live writer from a dead one.
        var running = Path.Combine(AudioCache.Folder, "Sounds_Siren.pcm.1.tmp");
        var dead = Path.Combine(AudioCache.Folder, $"Sounds_Wind.pcm.{int.MaxValue}.tmp");
        File.WriteAllBytes(running, [1]);
        File.WriteAllBytes(dead, [2]);

        // Loaded first by another test or not, the horn of this data folder is made and written here.
        Resources.Load<AudioClip>(SoundPaths.Horn);

        Assert.False(Directory.Exists(old));
        Assert.True(AudioCache.IsCached(SoundPaths.Horn, 1));
        Assert.True(File.Exists(running));
        Assert.False(File.Exists(dead));
    }

    public static TheoryData<int, bool> Tracks()
    {
        // Menu and race tracks are both numbered from 0, so each index travels with a flag that
        // says which list it belongs to.
        var data = new TheoryData<int, bool>();
        for (var i = 0; i < MusicStyle.Menu.Length; i++)
        {
            data.Add(i, true);
        }

        for (var i = 0; i < MusicStyle.Race.Length; i++)
        {
            data.Add(i, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EveryTrackIsAFullBandPieceInItsKeyLastingOverAMinute(int index, bool menu)
    {
        var style = menu ? MusicStyle.Menu[index] : MusicStyle.Race[index];
        var score = MusicComposer.Compose(style);

        Assert.InRange(score.Length, 61f, 120f);
        Assert.Contains(score.Drums, h => h.Kind is Drum.Kick);
        Assert.Contains(score.Drums, h => h.Kind is Drum.Snare or Drum.Rim or Drum.Clap);
        Assert.NotEmpty(score.Bass);
        Assert.NotEmpty(score.Chords);
        Assert.True(score.Lead.Count > 40, $"{style.Name}: {score.Lead.Count} lead notes");

        // The melody stays in the key; it does not wander off chromatically.
        int[] scale = style.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];
        // In C# the remainder of a negative number is negative, so 12 is added and the remainder
        // taken again. Note 55 over tonic 57 gives -2, then 10, which is in the minor scale but
        // not in the major one.
        Assert.All(score.Lead, n => Assert.Contains((((n.Note - style.Tonic) % 12) + 12) % 12, scale));
        // Composing the same style twice must give the same melody, note for note.
        Assert.Equal(score.Lead.Select(n => (n.Start, n.Note)), MusicComposer.Compose(style).Lead.Select(n => (n.Start, n.Note)));
    }

    [Fact]
    public void TracksDifferInTempoAndKeyAndMenuMusicIsCalmer()
    {
        var all = MusicStyle.Menu.Concat(MusicStyle.Race).ToArray();
        // Tonics an octave apart count as the same key: 45 and 57 both give 9. With twelve pitch
        // classes, no more than twelve tracks can pass.
        Assert.Equal(all.Length, all.Select(s => s.Tonic % 12).Distinct().Count());
        Assert.True(MusicStyle.Menu.Max(s => s.Bpm) < MusicStyle.Race.Min(s => s.Bpm));
    }

    [Fact]
    public void ATrackPlaysWhileItIsMadeAndEndsAsTheSameCachedMusic()
    {
        var clip = Resources.Load<AudioClip>(SoundPaths.RaceMusicPrefix + "0")!;
        Assert.Equal(2, clip.channels);
        Assert.True(clip.length > 60f);

        // The opening is ready at once; the rest follows in the background.
        var opening = 0f;
        // Two channels share these 48000 samples, so this is the first half second of the track.
        for (var i = 0; i < 48000; i++)
        {
            opening = MathF.Max(opening, MathF.Abs(clip.SampleAt(i)));
        }

        Assert.True(opening > 0.05f);
        // The cache lookup below needs the finished track, so the background work has to end
        // first.
        MusicLibrary.WaitForAll();
        Assert.True(AudioCache.TryLoad(SoundPaths.RaceMusicPrefix + "0", 2, out var cached));
        var whole = Enumerable.Range(0, clip.samples * 2).Select(clip.SampleAt).ToArray();
        Assert.Equal(whole.Length, cached.Length);
        // A sample of the track is enough, and the odd stride makes the checks alternate between
        // left and right.
        for (var i = 0; i < whole.Length; i += 97)
        {
            Assert.Equal(whole[i], cached[i], 0.0001f);
        }

        // Emptying the registry and filling it again makes the next load start from the cache file
        // instead of the clip made above.
        Resources.Clear();
        AudioContent.Register();
        // The registry does not hold a track nothing plays: only the playing one stays in memory.
        var gone = StreamsBackAs16Bit(SoundPaths.RaceMusicPrefix + "0", cached);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A weak reference does not keep its target alive, so a clip still found after the
        // collection would mean that something holds on to it.
        Assert.False(gone.TryGetTarget(out _));

        // Loudness per bar: the intro is clearly quieter than the full band, and nothing clips.
        var style = MusicStyle.Race[0];
        var perBar = new List<double>();
        var barFrames = (int)(style.Bar * 48000);
        var peak = 0f;
        // Only whole bars are measured, and the last three seconds are left out so that the end of
        // the track does not count as a bar.
        for (var start = 0; start + barFrames <= clip.samples - (3 * 48000); start += barFrames)
        {
            double sum = 0;
            for (var i = start * 2; i < (start + barFrames) * 2; i++)
            {
                sum += whole[i] * whole[i];
                peak = MathF.Max(peak, MathF.Abs(whole[i]));
            }

            // Root mean square over both channels, hence twice the frames.
            perBar.Add(Math.Sqrt(sum / (barFrames * 2)));
        }

        Assert.True(peak < 0.95f);
        Assert.True(perBar[1] < perBar[10] * 0.7, $"intro {perBar[1]:0.000} vs full band {perBar[10]:0.000}");
    }

    // Loaded again, the track streams back from the cache as the 16-bit samples it is stored in; the
    // same clip while it is in use. Its own frame, so nothing of it outlives the call but the weak reference.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<AudioClip> StreamsBackAs16Bit(string path, float[] cached)
    {
        var streamed = Resources.Load<AudioClip>(path)!;
        Assert.True(streamed.Is16Bit);
        // The last clearly audible sample. Waiting for a silent one would prove nothing, as zero
        // could also mean not yet filled, whereas a match here shows that the stream has come
        // close to its end.
        var probe = Array.FindLastIndex(cached, v => MathF.Abs(v) > 0.01f);
        Assert.True(SpinWait.SpinUntil(() => streamed.SampleAt(probe) == cached[probe], TimeSpan.FromSeconds(10)));
        for (var i = 0; i < cached.Length; i += 97)
        {
            Assert.Equal(cached[i], streamed.SampleAt(i));
        }

        Assert.Same(streamed, Resources.Load<AudioClip>(path));
        return new WeakReference<AudioClip>(streamed);
    }
}
