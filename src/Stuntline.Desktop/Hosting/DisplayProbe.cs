using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Raylib_cs;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// Checks, before the game's window opens, that there is a display with the OpenGL the renderer needs.
/// Without one the window library crashes inside its start with no word of why, so the check opens a
/// hidden window in a child process: a crash there costs nothing and becomes a message.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>The argument that makes the executable run only the probe.</summary>
    public const string ChildArgument = "--probe-display-child";

    private const string Headless = "--headless runs the game without a window, or start it under xvfb-run for a virtual display";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Null when a window can open; otherwise one line saying what is missing and how to run without it.</summary>
    public static string? Check()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "cannot open the game window: there is no display (DISPLAY is not set); " + Headless;
        }

        var start = ChildStart();
        if (start is null)
        {
            // Nothing to start the probe with: let the window library try on its own.
            return null;
        }

        string output;
        int code;
        try
        {
            using var child = Process.Start(start)!;
            var err = child.StandardError.ReadToEndAsync();
            var read = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(Patience))
            {
                child.Kill(entireProcessTree: true);
                return $"cannot open the game window: the display did not answer within {Patience.TotalSeconds:0} s; " + Headless;
            }

            output = read.Result + err.Result;
            code = child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }

        return Verdict(code, output);
    }

    /// <summary>The probe itself, in the child: open a hidden window and say which OpenGL it got.</summary>
    public static int RunChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "probe");
        if (!Raylib.IsWindowReady())
        {
            Console.WriteLine("probe: no window");
            return 3;
        }

        var version = Rlgl.GetVersion();
        Console.WriteLine("probe: gl " + version.ToString());
        Raylib.CloseWindow();
        return version is GlVersion.OpenGl33 or GlVersion.OpenGl43 ? 0 : 4;
    }

    /// <summary>What the child's exit says (tests feed it the cases).</summary>
    internal static string? Verdict(int code, string output)
    {
        if (code == 0)
        {
            return null;
        }

        var said = FirstLine(output);
        var what = code switch
        {
            3 => "the display refused an OpenGL 3.3 window",
            4 => "the display offers OpenGL below 3.3",
            _ when output.Contains("Failed to open display", StringComparison.Ordinal) => "the display cannot be reached",
            _ when output.Contains("Failed to create context", StringComparison.Ordinal) => "the display cannot make an OpenGL 3.3 context (its OpenGL is older)",
            _ when output.Contains("GLX", StringComparison.Ordinal) => "the display has no GLX (OpenGL for X)",
            _ when code > 128 || code < 0 => "the window library crashed opening an OpenGL 3.3 window (no GLX, or OpenGL below 3.3)",
            _ => $"the window probe failed (exit {code.ToString(CultureInfo.InvariantCulture)})",
        };
        return $"cannot open the game window: {what}{(said.Length > 0 ? $" ({said})" : string.Empty)}; {Headless}";
    }

    private static string FirstLine(string output)
    {
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Contains("GLFW", StringComparison.Ordinal) || line.Contains("GLX", StringComparison.Ordinal) || line.Contains("probe:", StringComparison.Ordinal))
            {
                return Engine.Log.Printable(line, 160);
            }
        }

        return string.Empty;
    }

    private static ProcessStartInfo? ChildStart()
    {
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host))
        {
            return null;
        }

        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Started as `dotnet Stuntline.Desktop.dll`: the child needs the assembly too.
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry))
            {
                return null;
            }

            start.ArgumentList.Add(entry);
        }

        start.ArgumentList.Add(ChildArgument);
        return start;
    }
}
