/*
 * Turns each interface face into a font path, or null, on which UiFonts falls back to the built-in
 * font. It keeps no state of its own; UiFonts runs the three lookups on worker threads.
 */
using Stuntline.Desktop.Rendering;

namespace Stuntline.Desktop.Interface;

/// <summary>Finds the interface's font files through fontconfig (DejaVu Sans, then Noto Sans), then in the usual folders.</summary>
internal static class UiFontFiles
{
    public static string? Regular() => Find(new[] { "DejaVu Sans", "Noto Sans" }, new[] { "dejavu/DejaVuSans.ttf", "noto/NotoSans-Regular.ttf" });

    public static string? Bold() => Find(new[] { "DejaVu Sans:style=Bold", "Noto Sans:style=Bold" }, new[] { "dejavu/DejaVuSans-Bold.ttf", "noto/NotoSans-Bold.ttf" });

    public static string? Italic() => Find(new[] { "DejaVu Sans:style=Oblique", "Noto Sans:style=Italic" }, new[] { "dejavu/DejaVuSans-Oblique.ttf", "noto/NotoSans-Italic.ttf" });

    /// <summary>
    /// Every pattern is tried before any folder, so a Noto Sans answer from fontconfig wins over a
    /// DejaVu file on disk. In the folders the root counts first: Noto under the first root beats
    /// DejaVu under the second.
    /// </summary>
    private static string? Find(string[] patterns, string[] relative)
    {
        foreach (var p in patterns)
        {
            var f = FontLookup.FromFontconfig(p);
            if (f is not null)
            {
                return f;
            }
        }

        foreach (var root in new[] { "/usr/share/fonts/truetype", "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            foreach (var r in relative)
            {
                var path = Path.Combine(root, r);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }
}
