using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>What a desktop module is given at start: the run's options and the world it presents.</summary>
public sealed class DesktopContext
{
    public DesktopContext(LaunchOptions options, Runtime runtime)
    {
        Options = options;
        Runtime = runtime;
    }

    public LaunchOptions Options { get; }

    public Runtime Runtime { get; }

    /// <summary>True when there is no window (and so no GL context and no sound device).</summary>
    public bool Headless => Options.Headless;

    /// <summary>Seconds the last frame took on the wall clock, before the runtime's cap.</summary>
    public float LastFrameSeconds { get; internal set; }

    /// <summary>Milliseconds the last swap of the window's buffers took (it waits for the rasterizer to finish the picture).</summary>
    public double LastPresentMs { get; internal set; }

    /// <summary>Frames run so far by the loop.</summary>
    public int FramesRun { get; internal set; }
}
