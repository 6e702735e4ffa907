namespace Stuntline.Engine;

/// <summary>What the screen service needs from a display. The desktop fills it from the window.</summary>
public interface IScreenBackend
{
    /// <summary>The display's modes, smallest first.</summary>
    IReadOnlyList<Resolution> SupportedResolutions { get; }

    int Width { get; }

    int Height { get; }

    bool FullScreen { get; }

    void SetResolution(int width, int height, bool fullScreen);

    void SetFullScreen(bool fullScreen);

    /// <summary>Frames per second to aim for; -1 leaves the pace to the display (vsync).</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Seconds of idleness before the display may dim; <see cref="SleepTimeout.NeverSleep"/> keeps it awake.</summary>
    void SetSleepTimeout(int timeout);
}

/// <summary>A screen that only remembers what it was told: headless runs and tests.</summary>
public sealed class MemoryScreenBackend : IScreenBackend
{
    private readonly Resolution[] modes;

    public MemoryScreenBackend(int width = 1280, int height = 720, params Resolution[] modes)
    {
        Width = width;
        Height = height;
        this.modes = modes.Length > 0 ? modes : new[] { new Resolution(1280, 720), new Resolution(1920, 1080) };
    }

    public IReadOnlyList<Resolution> SupportedResolutions => modes;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; }

    public int TargetFrameRate { get; private set; } = -1;

    public int SleepTimeout { get; private set; } = Engine.SleepTimeout.SystemSetting;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void SetSleepTimeout(int timeout) => SleepTimeout = timeout;
}
