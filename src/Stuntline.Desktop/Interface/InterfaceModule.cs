using Raylib_cs;
using Stuntline.Desktop.Hosting;
using Stuntline.Desktop.Input;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// The interface on the desktop: feeds keyboard, text, mouse and gamepads into the runtime before every
/// frame, and paints every canvas over the 3D picture as one of the renderer's overlay painters.
/// </summary>
public sealed class InterfaceModule : IDesktopModule
{
    private readonly RaylibInputFeeder feeder = new();
    private UiFonts? fonts;
    private UiPainter? painter;

    public string Name => "Interface";

    public void Init(DesktopContext context)
    {
        fonts = new UiFonts();
        painter = new UiPainter(fonts);
        Text.measurer = fonts;
        Sprite.RecordTextures = true;
        Clipboard.Reader = static () => Raylib.GetClipboardText_();
        feeder.EnsureDevices();
        OverlayPainters.Register(painter);
        InterfaceGallery.Register();
    }

    public void BeforeTick()
    {
        feeder.Feed();
        painter?.UploadNewSprites();
    }

    public void Shutdown()
    {
        feeder.Shutdown();
        if (painter is not null)
        {
            OverlayPainters.Unregister(painter);
            var (ms, frames) = painter.Totals;
            if (frames > 0)
            {
                Log.Info($"interface: {painter.DrawnElements} elements in the last frame, {ms / frames:0.00} ms per frame to paint");
            }
        }

        Sprite.RecordTextures = false;
        painter?.Dispose();
        fonts?.Dispose();
        painter = null;
        fonts = null;
    }
}
