using System.Diagnostics;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>Opens web addresses in the system's browser. Only http and https addresses are opened.</summary>
public static class UrlOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opening '{url}': only http and https addresses are opened");
            return;
        }

        try
        {
            // No shell on Linux and macOS: the address is one argument, never a command line.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                start.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open '{uri}' in a browser: {e.Message}");
        }
    }
}
