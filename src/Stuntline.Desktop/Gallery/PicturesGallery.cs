using Stuntline.Engine;

namespace Stuntline.Desktop.Gallery;

/// <summary>
/// The desktop photo gallery: an album is a folder of that name under the user's Pictures folder (the
/// XDG pictures directory on Linux, ~/Pictures otherwise), created on demand.
/// </summary>
public sealed class PicturesGallery : IGalleryService
{
    public PicturesGallery(string? root = null) => Root = root ?? PicturesFolder();

    /// <summary>The folder that holds the albums.</summary>
    public string Root { get; }

    public string? SaveImage(byte[] png, string album, string fileName)
    {
        var albumDir = Path.GetFullPath(Path.Combine(Root, Engine.Gallery.SafeName(album, "Pictures")));
        var target = Path.GetFullPath(Path.Combine(albumDir, Engine.Gallery.SafeName(fileName, "Picture.png")));

        // The names are single path components already; refuse anything that still escapes the album.
        if (!target.StartsWith(albumDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"refused to save a picture outside the album: {fileName}");
            return null;
        }

        Directory.CreateDirectory(albumDir);

        // Written beside the target and moved over it, so the album never shows half a picture; a
        // write the disk refuses takes its partial file with it.
        var temp = $"{target}.{Environment.ProcessId}.part";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        Log.Info($"picture saved to {target}");
        return target;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove the partial picture {file}: {e.Message}");
        }
    }

    /// <summary>The user's Pictures folder: $XDG_PICTURES_DIR, the user-dirs file, or ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(env))
        {
            return ExpandHome(env, home);
        }

        if (OperatingSystem.IsLinux())
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var dirs = Path.Combine(string.IsNullOrWhiteSpace(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
            var fromFile = ReadUserDirs(dirs, home);
            if (fromFile is not null)
            {
                return fromFile;
            }
        }

        var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(special) ? Path.Combine(home, "Pictures") : special;
    }

    /// <summary>Reads XDG_PICTURES_DIR="$HOME/..." from a user-dirs file; null when absent.</summary>
    internal static string? ReadUserDirs(string file, string home)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            return value.Length == 0 ? null : ExpandHome(value, home);
        }

        return null;
    }

    private static string ExpandHome(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value[5..] : (value.StartsWith('~') ? home + value[1..] : value);
}
