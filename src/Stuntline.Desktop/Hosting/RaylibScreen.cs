/*
 * Lets the engine query and change the Raylib window: its modes, size, full-screen state and frame
 * cap. Both ways into full screen first store the windowed size, which SetFullScreen(false)
 * restores, while SetResolution applies the size it is given. The frame cap is kept in a static
 * property that the window loop reads to pace itself.
 */
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>The screen service over the Raylib window.</summary>
public sealed class RaylibScreen : IScreenBackend
{
    private static readonly (int W, int H)[] CommonModes =
    {
        (640, 480), (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900),
        (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1440), (3840, 2160),
    };

    /// <summary>
    /// Size to return to from full screen; these values hold until RememberWindowedSize first runs.
    /// </summary>
    private int windowedWidth = 1280;
    private int windowedHeight = 720;

    /// <summary>The modes that fit the current monitor, smallest first, ending with the monitor's own.</summary>
    public IReadOnlyList<Resolution> SupportedResolutions
    {
        get
        {
            var m = Raylib.GetCurrentMonitor();
            var mw = Raylib.GetMonitorWidth(m);
            var mh = Raylib.GetMonitorHeight(m);
            // At least 1, so a mode never carries a zero or negative refresh rate.
            var hz = Math.Max(Raylib.GetMonitorRefreshRate(m), 1);
            var list = new List<Resolution>();
            foreach (var (w, h) in CommonModes)
            {
                // The monitor's own size is skipped here because it is added once at the end: a
                // 1920x1080 monitor lists 640x480 to 1680x1050, then 1920x1080.
                if (w <= mw && h <= mh && (w, h) != (mw, mh))
                {
                    list.Add(new Resolution(w, h, hz));
                }
            }

            // A monitor reported with no size adds nothing, which leaves the list empty.
            if (mw > 0 && mh > 0)
            {
                list.Add(new Resolution(mw, mh, hz));
            }

            return list;
        }
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool FullScreen => Raylib.IsWindowFullscreen();

    public int SleepTimeout { get; private set; } = Engine.SleepTimeout.SystemSetting;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen != Raylib.IsWindowFullscreen())
        {
            if (fullScreen)
            {
                // Must come before the resize, or the full-screen size would be stored as the
                // windowed one.
                RememberWindowedSize();
                Raylib.SetWindowSize(width, height);
                Raylib.ToggleFullscreen();
                return;
            }

            // Leaves full screen first, so the size set below applies to the window.
            Raylib.ToggleFullscreen();
        }

        Raylib.SetWindowSize(width, height);
    }

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == Raylib.IsWindowFullscreen())
        {
            return;
        }

        if (fullScreen)
        {
            // Full screen at the monitor's own size, so nothing on screen is stretched.
            RememberWindowedSize();
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
    }

    /// <summary>The frame time the window loop holds to, 0 for as fast as it can.</summary>
    internal static double TargetFrameSeconds { get; private set; }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        Raylib.SetTargetFPS(framesPerSecond > 0 ? framesPerSecond : 0);
        // 60 gives about 0.0167 s; zero or a negative rate gives 0, and the window loop then skips
        // its wait.
        TargetFrameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    /// <summary>Remembered only: the window layer has no way to hold the display awake.</summary>
    public void SetSleepTimeout(int timeout) => SleepTimeout = timeout;

    private void RememberWindowedSize()
    {
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
    }
}
