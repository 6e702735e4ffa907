namespace Stuntline.Desktop.Hosting;

/// <summary>Drives frames: a window in real time, or headless at a fixed frame time.</summary>
internal interface IFrameLoop
{
    /// <summary>Opens the window (if any) and starts the modules; false when the run cannot start.</summary>
    bool Open();

    /// <summary>Runs frames until the frame limit, a quit or a stop signal; false when the run failed (e.g. no screenshot written).</summary>
    bool Run();

    /// <summary>Shuts the modules down and closes the window.</summary>
    void Close();
}
