using Raylib_cs;
using Stuntline.Desktop.Hosting;
using Stuntline.Desktop.Input;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// The interface on the desktop: feeds keyboard, text, mouse and gamepads into the runtime before every
/// frame and paints every canvas over the 3D picture.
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
        Clipboard.Reader = static () => Raylib.GetClipboardText_();
        feeder.EnsureDevices();
        InterfaceGallery.Register();
        Log.Info(fonts.UsingSystemFont ? "interface font: system font loaded" : "interface font: built-in font");
    }

    public void BeforeTick() => feeder.Feed();

    public void Draw() => painter?.Paint(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Shutdown()
    {
        painter?.Dispose();
        fonts?.Dispose();
        painter = null;
        fonts = null;
    }
}
