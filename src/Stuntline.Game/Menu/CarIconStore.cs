using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The car pictures the icon studio renders, kept as PNG files in the data folder; a car without one
/// gets the software-drawn picture.
/// </summary>
public static class CarIconStore
{
    public const string FolderName = "CarIcons";

    /// <summary>The file of a car's picture in a folder (relative folders sit in the data folder).</summary>
    public static string PathOf(string folder, string carName)
    {
        var root = Path.IsPathRooted(folder) ? folder : Path.Combine(Application.persistentDataPath, folder);

        // Only the name's last part: a catalogue name never reaches outside the folder.
        return Path.Combine(root, Path.GetFileName(carName) + ".png");
    }

    /// <summary>Writes a picture; returns its path, or null when the folder cannot be written.</summary>
    public static string? Write(string folder, string carName, byte[] png)
    {
        var path = PathOf(folder, carName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"car icon not written to '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The studio's picture of a car, or null when there is none (or it cannot be read).</summary>
    public static Texture2D? Load(string carName)
    {
        var path = PathOf(FolderName, carName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var tex = ImageConversion.DecodePNG(File.ReadAllBytes(path));
            tex.name = carName;
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning($"car icon '{path}' not read: {e.Message}");
            return null;
        }
    }
}
