namespace Stuntline.Engine;

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The display never dims or sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The operating system's own setting.</summary>
    public const int SystemSetting = -2;
}

/// <summary>The screen service: display modes, the window's size, full screen, frame rate target, sleep time-out.</summary>
public static class Screen
{
    private static IScreenBackend backend = new MemoryScreenBackend();
    private static int frameRate = -1;
    private static int sleep = SleepTimeout.SystemSetting;

    /// <summary>The display behind the service; hosts replace it, headless runs keep the in-memory one.</summary>
    public static IScreenBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new MemoryScreenBackend();
            backend.SetTargetFrameRate(frameRate);
            backend.SetSleepTimeout(sleep);
        }
    }

    /// <summary>The display's supported modes, smallest first (the last is the largest).</summary>
    public static Resolution[] resolutions
    {
        get
        {
            var list = backend.SupportedResolutions;
            var copy = new Resolution[list.Count];
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = list[i];
            }

            return copy;
        }
    }

    public static Resolution currentResolution => new(backend.Width, backend.Height, 60);

    /// <summary>Width of the game's drawing area in pixels.</summary>
    public static int width => backend.Width;

    /// <summary>Height of the game's drawing area in pixels.</summary>
    public static int height => backend.Height;

    public static bool fullScreen
    {
        get => backend.FullScreen;
        set => backend.SetFullScreen(value);
    }

    /// <summary>Frames per second to aim for; -1 (the default) follows the display.</summary>
    public static int targetFrameRate
    {
        get => frameRate;
        set
        {
            frameRate = value <= 0 ? -1 : value;
            backend.SetTargetFrameRate(frameRate);
        }
    }

    /// <summary>Idle time before the display dims: <see cref="SleepTimeout.NeverSleep"/>, <see cref="SleepTimeout.SystemSetting"/> or seconds.</summary>
    public static int sleepTimeout
    {
        get => sleep;
        set
        {
            sleep = value;
            backend.SetSleepTimeout(value);
        }
    }

    /// <summary>Changes the drawing area's size and the full-screen state. Sizes below 1 are logged and ignored.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"Screen.SetResolution({width}, {height}): a size must be at least 1 x 1");
            return;
        }

        backend.SetResolution(width, height, fullscreen);
    }

    /// <summary>Back to an in-memory 1280 x 720 screen with default settings (tests).</summary>
    public static void ResetForTests(IScreenBackend? screen = null)
    {
        frameRate = -1;
        sleep = SleepTimeout.SystemSetting;
        Backend = screen ?? new MemoryScreenBackend();
    }
}
