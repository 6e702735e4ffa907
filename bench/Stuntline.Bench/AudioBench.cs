/*
 * Times the sound code in four stages: loading every clip under Sounds, mixing, composing one menu
 * track, and reading that track back from the cache. Run registers the content, leaves the mixing
 * to MeasureMixer, and prints a line per stage plus a key=value summary. Order matters: the
 * persistent path is pointed at a temporary folder before anything can be cached, and the track is
 * composed before it is read back. WriteWav is reached only with --dump DIR.
 */
using System.Diagnostics;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// The mixer's cost per second of sound with a busy scene (48 moving 3D voices, filters on some),
/// its allocations per mix call, the time to make every sound, one music track made fresh and the
/// same track read back from the cache. `audio --dump DIR` also writes every clip as a WAV file.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public string Description => "the sound mixer and the making of sounds and music";

    public int Run(string[] args)
    {
        // A --dump given as the last argument has no folder after it and is ignored: dump stays
        // null.
        var dumpAt = Array.IndexOf(args, "--dump");
        var dump = dumpAt >= 0 && dumpAt + 1 < args.Length ? args[dumpAt + 1] : null;
        var cacheDir = Path.Combine(Path.GetTempPath(), "stuntline-audio-bench-" + Environment.ProcessId);
        Application.persistentDataPath = cacheDir;
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the cache folder.
            using var runtime = new Runtime();
            Resources.Clear();
            AudioContent.Register();

            var sw = Stopwatch.StartNew();
            var sounds = Resources.PathsUnder("Sounds");
            foreach (var p in sounds)
            {
                Resources.Load<AudioClip>(p);
            }

            var soundsMs = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"made {sounds.Length} sounds in {soundsMs:0} ms");

            var (mixMsPerSecond, allocPerMix) = MeasureMixer(runtime, sounds);
            Console.WriteLine($"mixer: {mixMsPerSecond:0.00} ms per second of sound with 48 voices, {allocPerMix} bytes allocated per mix call");

            var track = SoundPaths.MenuMusicPrefix + "0";
            sw.Restart();
            var samples = AudioCache.LoadSamples(track, 2, () => AudioContent.ComposeTrack(track));
            var trackMs = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The factory throws, so a cache miss ends the benchmark with an exception instead of
            // timing a second composition as a cached read.
            _ = AudioCache.LoadSamples(track, 2, () => throw new InvalidOperationException("the cache should answer"));
            var cachedMs = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"track {track}: {samples.Length / 96000f:0.0} s of music made in {trackMs:0} ms, read from the cache in {cachedMs:0} ms");

            if (dump is not null)
            {
                Directory.CreateDirectory(dump);
                // ToList loads every clip here, before the wait below. A lazy query would ask for
                // the tracks only in the write loop, after WaitForAll had returned.
                var clips = sounds.Concat(Resources.PathsUnder("Musics")).Select(p => (p, Resources.Load<AudioClip>(p)!)).ToList();

                // Tracks finish in the background; wait so the files hold the whole music.
                MusicLibrary.WaitForAll();
                foreach (var (p, clip) in clips)
                {
                    WriteWav(Path.Combine(dump, p.Replace('/', '_') + ".wav"), clip);
                }

                Console.WriteLine($"wrote WAV files to {dump}");
            }

            Console.WriteLine($"audio mix_ms_per_s={mixMsPerSecond:0.00} alloc_bytes_per_mix={allocPerMix} sounds={sounds.Length} sounds_ms={soundsMs:0} track_ms={trackMs:0} cached_track_ms={cachedMs:0}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(cacheDir, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    private static (double MsPerSecond, long AllocPerMix) MeasureMixer(Runtime runtime, string[] sounds)
    {
        runtime.Audio.DrivenByOutput = true;
        var listener = new GameObject("Listener").AddComponent<AudioListener>();
        var loops = sounds.Where(p => Resources.Load<AudioClip>(p)!.length > 1f).ToArray();
        for (var i = 0; i < AudioMixer.MaxVoices; i++)
        {
            var go = new GameObject("Voice" + i);
            // Voice i sits at angle i radians and radius 5 + i, so voice 0 is 5 units out and
            // voice 10 is 15: the distances all differ.
            go.transform.position = new Vector3(MathF.Cos(i) * (5 + i), 0, MathF.Sin(i) * (5 + i));
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = Resources.Load<AudioClip>(loops[i % loops.Length]);
            s.loop = true;
            s.spatialBlend = 1f;
            s.maxDistance = 200f;
            // Pitches cycle through 0.8, 0.9, 1.0, 1.1 and 1.2, so most voices play at a speed
            // other than the clip's own.
            s.pitch = 0.8f + (i % 5 * 0.1f);
            if (i % 4 == 0)
            {
                go.AddComponent<AudioLowPassFilter>().cutoffFrequency = 2000f;
            }

            s.Play();
        }

        // Processor time, not wall time: on a shared machine other processes' slices would swamp it.
        var block = new float[480 * 2];
        var times = new List<double>();
        var process = Process.GetCurrentProcess();
        for (var rep = 0; rep < 9; rep++)
        {
            // Process keeps the times it has read until Refresh, so both readings need one first.
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            for (var b = 0; b < 300; b++)
            {
                listener.transform.position += new Vector3(0.1f, 0, 0);
                runtime.Audio.Mix(block);
            }

            process.Refresh();
            // 300 blocks of 480 stereo frames are 144,000 frames, or 3 seconds at 48,000 a second;
            // dividing by 3 gives milliseconds per second of sound.
            times.Add((process.TotalProcessorTime - cpu).TotalMilliseconds / 3.0);
            runtime.Tick(1f / 60f);
        }

        times.Sort();
        // Counted after the 2,700 timed mixes, so first-call allocations are left out. The counter
        // covers this thread only, and the integer division turns a total under 100 bytes into 0.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var b = 0; b < 100; b++)
        {
            runtime.Audio.Mix(block);
        }

        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        // With nine sorted times, index 4 is the median, which one slow repetition cannot shift
        // much.
        return (times[times.Count / 2], alloc);
    }

    private static void WriteWav(string file, AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = clip.SampleAt(i);
        }

        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 36 for the rest of the 44-byte header plus 2
        // per sample.
        w.Write(36 + (data.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.channels);
        w.Write(clip.frequency);
        w.Write(clip.frequency * 2 * clip.channels);
        w.Write((short)(2 * clip.channels));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length * 2);
        foreach (var v in data)
        {
            // Clamped before the cast so that loud samples flatten instead of wrapping round: 1.5
            // becomes 32767.
            w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        }
    }
}
