using System.Buffers.Binary;
using System.Collections.Concurrent;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Keeps made sounds in the data folder as 16-bit PCM so they are synthesised once per content
/// version. Files are written to a temporary name and moved into place, so a crash never leaves a
/// half-written entry; an unreadable or mismatched file is simply made again.
/// </summary>
internal static class AudioCache
{
    /// <summary>Bump whenever a sound or a track is made differently, so old caches are not used.</summary>
    public const string ContentVersion = "4";

    private const uint Magic = 0x43504C53; // "SLPC"
    private const int HeaderBytes = 16;

    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);
    // A temporary file older than this is a leftover even if its writer's process id was reused.
    private static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    // The cache folder last cleaned: once per folder, so a run (or a test) that moves its data folder cleans the new one too.
    private static string? cleanedFolder;
    private static int writeWarned;
    private static int writerCount;

    public static string Folder => Path.Combine(Application.persistentDataPath, "AudioCache", "v" + ContentVersion);

    /// <summary>
    /// The cached clip at a resource path, or a freshly made one (then cached), as the 16-bit samples it is
    /// cached as: half the memory of floats, and a first launch plays the very samples every later launch
    /// reads back.
    /// </summary>
    public static AudioClip Load(string path, int channels, Func<float[]> make)
    {
        lock (Gates.GetOrAdd(path, static _ => new object()))
        {
            var file = FileOf(path);
            if (TryRead16(file, channels, out var cached))
            {
                return AudioClip.Create16(path, cached, channels);
            }

            var data = make();
            TryWrite(file, data, channels);
            var pcm = new short[data.Length];
            for (var i = 0; i < data.Length; i++)
            {
                pcm[i] = AudioClip.ToPcm16(data[i]);
            }

            return AudioClip.Create16(path, pcm, channels);
        }
    }

    public static float[] LoadSamples(string path, int channels, Func<float[]> make)
    {
        lock (Gates.GetOrAdd(path, static _ => new object()))
        {
            var file = FileOf(path);
            if (TryRead(file, channels, out var cached))
            {
                return cached;
            }

            var data = make();
            TryWrite(file, data, channels);
            return data;
        }
    }

    public static bool IsCached(string path, int channels) => TryReadHeader(FileOf(path), channels, out _);

    /// <summary>The cached samples of a path, if a valid entry exists.</summary>
    public static bool TryLoad(string path, int channels, out float[] data) => TryRead(FileOf(path), channels, out data);

    /// <summary>
    /// Opens a cached entry for playing while it loads, as the 16-bit samples it is stored in (half the
    /// memory of floats): the first seconds are read at once, the rest on a background thread (much
    /// faster than it plays), so a long track never stalls a frame.
    /// </summary>
    public static bool TryStream(string path, int channels, out short[] data)
    {
        data = [];
        var file = FileOf(path);
        if (!TryReadHeader(file, channels, out var frames))
        {
            return false;
        }

        var samples = new short[frames * channels];
        FileStream stream;
        try
        {
            stream = File.OpenRead(file);
            stream.Position = HeaderBytes;
            var first = Math.Min(samples.Length, AudioClip.DefaultFrequency * 2 * channels);
            if (ReadInto(stream, samples.AsSpan(0, first)) != first)
            {
                stream.Dispose();
                return false;
            }

            var rest = new Thread(() =>
            {
                using (stream)
                {
                    try
                    {
                        ReadInto(stream, samples.AsSpan(first));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Warning($"audio cache: reading {file} failed part-way: {e.Message}");
                    }
                }
            })
            {
                IsBackground = true,
                Name = "audio cache read",
            };
            rest.Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot read {file}: {e.Message}");
            return false;
        }

        data = samples;
        return true;
    }

    /// <summary>
    /// Starts writing an entry block by block (a track made in the background, never held whole in
    /// memory). Nothing is in place until <see cref="EntryWriter.Commit"/>; a writer disposed before
    /// that leaves no entry behind. Null when the folder cannot be written.
    /// </summary>
    public static EntryWriter? BeginWrite(string path, int channels, int frames)
    {
        var file = FileOf(path);
        var temp = file + "." + Interlocked.Increment(ref writerCount) + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            CleanOldVersions();
            return new EntryWriter(file, temp, channels, frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnWrite(file, e);
            TryDelete(temp);
            return null;
        }
    }

    /// <summary>An entry being written; see <see cref="BeginWrite"/>.</summary>
    internal sealed class EntryWriter : IDisposable
    {
        private readonly string file;
        private readonly string temp;
        private readonly long expected;
        private readonly byte[] buffer = new byte[1 << 16];
        private FileStream? stream;
        private long written;

        public EntryWriter(string file, string temp, int channels, int frames)
        {
            this.file = file;
            this.temp = temp;
            expected = (long)frames * channels;
            stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            Span<byte> header = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], channels);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], AudioClip.DefaultFrequency);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], frames);
            stream.Write(header);
        }

        /// <summary>Adds interleaved samples; false (and the entry dropped) when the disk refuses them.</summary>
        public bool Append(ReadOnlySpan<float> samples)
        {
            if (stream is null)
            {
                return false;
            }

            try
            {
                while (samples.Length > 0)
                {
                    var n = Math.Min(samples.Length, buffer.Length / 2);
                    for (var i = 0; i < n; i++)
                    {
                        BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(2 * i), AudioClip.ToPcm16(samples[i]));
                    }

                    stream.Write(buffer, 0, 2 * n);
                    written += n;
                    samples = samples[n..];
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WarnWrite(file, e);
                Dispose();
                return false;
            }
        }

        /// <summary>Adds interleaved 16-bit samples as they are; false (and the entry dropped) when the disk refuses them.</summary>
        public bool Append(ReadOnlySpan<short> samples)
        {
            if (stream is null)
            {
                return false;
            }

            try
            {
                // The file is little-endian, as every machine the game runs on.
                stream.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples));
                written += samples.Length;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WarnWrite(file, e);
                Dispose();
                return false;
            }
        }

        /// <summary>Puts the finished entry in place; an entry short of its samples is dropped.</summary>
        public bool Commit()
        {
            if (stream is null)
            {
                return false;
            }

            try
            {
                stream.Dispose();
                stream = null;
                if (written != expected)
                {
                    TryDelete(temp);
                    return false;
                }

                File.Move(temp, file, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WarnWrite(file, e);
                TryDelete(temp);
                return false;
            }
        }

        public void Dispose()
        {
            if (stream is not null)
            {
                stream.Dispose();
                stream = null;
                TryDelete(temp);
            }
        }
    }

    /// <summary>Writes 16-bit samples made elsewhere (a track the music renderer finished).</summary>
    public static void Store(string path, short[] data, int channels)
    {
        using var writer = BeginWrite(path, channels, data.Length / channels);
        if (writer is not null && writer.Append(data))
        {
            writer.Commit();
        }
    }

    private static string FileOf(string path) => Path.Combine(Folder, path.Replace('/', '_') + ".pcm");

    private static bool TryRead16(string file, int channels, out short[] data)
    {
        if (!TryReadEntry(file, channels, out var bytes))
        {
            data = [];
            return false;
        }

        data = Samples16(bytes).ToArray();
        return true;
    }

    private static bool TryRead(string file, int channels, out float[] data)
    {
        if (!TryReadEntry(file, channels, out var bytes))
        {
            data = [];
            return false;
        }

        var pcm = Samples16(bytes);
        data = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            data[i] = pcm[i] * AudioClip.Pcm16Scale;
        }

        return true;
    }

    // The whole file of an entry whose header matches and whose samples are all there.
    private static bool TryReadEntry(string file, int channels, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!TryReadHeader(file, channels, out var frames))
            {
                return false;
            }

            var read = File.ReadAllBytes(file);
            if (read.Length != HeaderBytes + (frames * channels * 2))
            {
                return false;
            }

            bytes = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot read {file}: {e.Message}");
            return false;
        }
    }

    private static ReadOnlySpan<short> Samples16(byte[] entry) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(entry.AsSpan(HeaderBytes));

    // The file holds little-endian 16-bit samples, as the machine does: they are read straight into place.
    private static int ReadInto(FileStream stream, Span<short> samples)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples);
        var got = 0;
        while (got < bytes.Length)
        {
            var n = stream.Read(bytes[got..]);
            if (n <= 0)
            {
                break;
            }

            got += n;
        }

        return got / 2;
    }

    private static bool TryReadHeader(string file, int channels, out int frames)
    {
        frames = 0;
        try
        {
            if (!File.Exists(file))
            {
                return false;
            }

            Span<byte> header = stackalloc byte[HeaderBytes];
            using var stream = File.OpenRead(file);
            if (stream.Read(header) != HeaderBytes)
            {
                return false;
            }

            frames = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            return BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
                && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == channels
                && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == AudioClip.DefaultFrequency
                && frames > 0
                && stream.Length == HeaderBytes + ((long)frames * channels * 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryWrite(string file, float[] data, int channels)
    {
        var temp = file + "." + Interlocked.Increment(ref writerCount) + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            CleanOldVersions();
            var bytes = new byte[HeaderBytes + (data.Length * 2)];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), channels);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), AudioClip.DefaultFrequency);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), data.Length / channels);
            var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(HeaderBytes));
            for (var i = 0; i < data.Length; i++)
            {
                pcm[i] = AudioClip.ToPcm16(data[i]);
            }

            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnWrite(file, e);
            TryDelete(temp);
        }
    }

    // The game still has the sound; it is only made again next time.
    private static void WarnWrite(string file, Exception e)
    {
        if (Interlocked.Exchange(ref writeWarned, 1) == 0)
        {
            Log.Warning($"audio cache: cannot write {file} (sounds will be made again next run): {e.Message}");
        }
    }

    private static void CleanOldVersions()
    {
        var folder = Folder;
        if (string.Equals(Interlocked.Exchange(ref cleanedFolder, folder), folder, StringComparison.Ordinal))
        {
            return;
        }

        // Temporary files of a run that was stopped mid-write; another running copy's file in progress stays.
        foreach (var temp in Directory.GetFiles(folder, "*.tmp"))
        {
            if (IsLeftover(temp))
            {
                TryDelete(temp);
            }
        }

        var root = Path.GetDirectoryName(folder)!;
        foreach (var dir in Directory.GetDirectories(root))
        {
            if (!string.Equals(Path.GetFileName(dir), "v" + ContentVersion, StringComparison.Ordinal))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"audio cache: cannot remove the old cache {dir}: {e.Message}");
                }
            }
        }
    }

    /// <summary>True for a temporary file whose writer (the process id in its name) is gone, or that is old.</summary>
    internal static bool IsLeftover(string temp)
    {
        try
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleAfter)
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        var name = Path.GetFileNameWithoutExtension(temp);
        var dot = name.LastIndexOf('.');
        if (dot < 0 || !int.TryParse(name.AsSpan(dot + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid))
        {
            return false;
        }

        if (pid == Environment.ProcessId)
        {
            // Ours from this run would be in use under the path's lock; a leftover of ours cannot exist.
            return false;
        }

        try
        {
            using var writer = System.Diagnostics.Process.GetProcessById(pid);
            return writer.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio cache: cannot remove {file}: {e.Message}");
        }
    }
}
