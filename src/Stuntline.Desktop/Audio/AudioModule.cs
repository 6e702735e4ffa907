using Stuntline.Desktop.Hosting;

namespace Stuntline.Desktop;

/// <summary>The window loop's sound: opens the device at start, tops up the output after every frame.</summary>
public sealed class AudioModule : IDesktopModule
{
    private readonly AudioOutput output = new();
    private DesktopContext? context;

    public string Name => "audio";

    public void Init(DesktopContext desktop)
    {
        context = desktop;
        if (!desktop.Headless)
        {
            output.Open();
        }
    }

    public void AfterFrame()
    {
        if (context is not null && output.IsOpen)
        {
            output.Pump(context.Runtime.Audio, context.LastFrameSeconds);
        }
    }

    public void Shutdown() => output.Close();
}
