namespace Stuntline.Engine;

/// <summary>The platform's photo gallery: PNG pictures stored by album and file name.</summary>
public interface IGalleryService
{
    /// <summary>Stores the picture; returns where it went (a path, or an identifier such as "memory:..." that is not one), or null when it failed.</summary>
    string? SaveImage(byte[] png, string album, string fileName);
}

/// <summary>
/// Saves pictures to the player's photo gallery. The desktop layer installs its service; headless, the
/// pictures are kept in memory so tests can look at them.
/// </summary>
public static class Gallery
{
    private static readonly MemoryGallery Fallback = new();

    /// <summary>The platform's gallery (null: the in-memory one).</summary>
    public static IGalleryService? Service { get; set; }

    /// <summary>The in-memory gallery used when no platform service is installed.</summary>
    public static MemoryGallery Memory => Fallback;

    /// <summary>Saves PNG bytes under a file name in an album; album and file name are reduced to safe names.</summary>
    public static string? SaveImage(byte[] png, string album, string fileName)
    {
        ArgumentNullException.ThrowIfNull(png);
        var safeAlbum = SafeName(album, "Pictures");
        var safeFile = SafeName(fileName, "Picture.png");
        if (Service is null)
        {
            Log.Info($"no photo gallery on this run: {safeFile} is kept in memory only");
        }

        try
        {
            return (Service ?? Fallback).SaveImage(png, safeAlbum, safeFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"could not save the picture {safeFile} in {safeAlbum}: {e.Message}");
            return null;
        }
    }

    /// <summary>A single path component: separators and control characters become '_', dots-only names are replaced.</summary>
    public static string SafeName(string? name, string fallback)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return fallback;
        }

        var chars = name.Trim().ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c) || c == '*' || c == '?' || c == '"' || c == '<' || c == '>' || c == '|')
            {
                chars[i] = '_';
            }
        }

        var safe = new string(chars);
        return safe.Trim('.').Length == 0 ? fallback : safe;
    }
}

/// <summary>A gallery that keeps the pictures in memory; what it answers is marked as not being a file.</summary>
public sealed class MemoryGallery : IGalleryService
{
    /// <summary>The start of every identifier this gallery answers, so nobody shows it as a saved file.</summary>
    public const string Prefix = "memory:";


    private readonly List<(string Album, string FileName, byte[] Png)> saved = new();

    public IReadOnlyList<(string Album, string FileName, byte[] Png)> Saved => saved;

    public string? SaveImage(byte[] png, string album, string fileName)
    {
        saved.Add((album, fileName, png));
        return Prefix + album + "/" + fileName;
    }

    public void Clear() => saved.Clear();
}
