using System.Diagnostics;

namespace Stuntline.Desktop.Rendering;

/// <summary>Finds a system UI font file: fontconfig first, then the usual DejaVu and Noto places.</summary>
public static class FontLookup
{
    private static readonly string[] Known =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    private static string? cached;
    private static bool searched;

    /// <summary>The path of a bold sans-serif font, or null when none is found.</summary>
    public static string? Find()
    {
        if (searched)
        {
            return cached;
        }

        searched = true;
        cached = FromFontconfig("DejaVu Sans:style=Bold") ?? FromFontconfig("Noto Sans:style=Bold");
        if (cached is null)
        {
            foreach (var k in Known)
            {
                if (File.Exists(k))
                {
                    cached = k;
                    break;
                }
            }
        }

        return cached;
    }

    /// <summary>The TrueType or OpenType file fontconfig gives for a pattern, or null (no fontconfig, no such font).</summary>
    internal static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
