using Stuntline.Desktop.Hosting;

namespace Stuntline.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameLauncher.Start(args, CreateModules);

    /// <summary>
    /// Every desktop module, one line each, in the order they are called each frame (drawing included;
    /// shutdown runs in reverse).
    /// </summary>
    private static IReadOnlyList<IDesktopModule> CreateModules(LaunchOptions options) => new List<IDesktopModule>
    {
        new Rendering.RenderModule(),
        new FrameStatsOverlay(),
        new AudioModule(),
        new Interface.InterfaceModule(),
        new SaveProblemNotice(),
        new Gallery.GalleryModule(),
        new Rendering.ScreenCaptureModule(),
        new StartupClock(),
        new SceneMemoryRelease(),
    };
}
