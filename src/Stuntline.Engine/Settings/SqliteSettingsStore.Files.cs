using System.Globalization;

namespace Stuntline.Engine;

/// <summary>The file beside SQLite: what its first bytes and its journal say, and moving a file that is not ours aside.</summary>
public sealed partial class SqliteSettingsStore
{
    /// <summary>Why the file's first bytes are not an SQLite header, or null (also when it cannot be read).</summary>
    private string? ForeignHeader()
    {
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[16];
            var n = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (n == 0)
            {
                return null;
            }

            return n == header.Length && header.SequenceEqual("SQLite format 3\0"u8) ? null : "file is not a database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool IsEmptyFile()
    {
        try
        {
            var main = new FileInfo(FilePath);
            return main.Exists && main.Length == 0 && !HasJournalContent();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool HasJournalContent()
    {
        try
        {
            var wal = new FileInfo(FilePath + "-wal");
            return wal.Exists && wal.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Moves the file and its journal files to "name.unreadable-STAMP" so nothing is lost for good; false when it could not.</summary>
    private bool MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.unreadable-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{FilePath}.unreadable-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, target);
            }
            else if (File.Exists(FilePath))
            {
                File.Move(FilePath, target);
            }
            else
            {
                return true;
            }

            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, target + suffix);
                }
            }

            MovedAsidePath = target;
            Log.Warning($"Settings store: the unreadable file was moved to '{target}'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings store: could not move '{FilePath}' aside: {e.Message}");
            return !File.Exists(FilePath) && !Directory.Exists(FilePath);
        }
    }
}
