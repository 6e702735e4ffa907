namespace Stuntline.Desktop.Hosting;

/// <summary>
/// A piece of the desktop layer (renderer, interface, input devices, sound output, gallery) hooked
/// into the window loop. Every method has an empty default, so a module overrides only what it uses.
/// Each frame: <see cref="BeforeTick"/> (feed input) → the runtime's frame → <see cref="Draw"/>
/// (from the runtime's drawing step, after BeginDrawing) → the runtime's end-of-frame routines → the
/// frame is handed to the GL → <see cref="AfterFrame"/>. The window shows it as the next frame starts
/// drawing (the last frame of a run at once), so the rasterizer finishes it during the next frame's game code.
/// </summary>
public interface IDesktopModule
{
    /// <summary>Shown in the log when one of its methods throws.</summary>
    string Name => GetType().Name;

    /// <summary>True when the module also serves --headless runs (never drawn there).</summary>
    bool RunsHeadless => false;

    /// <summary>Once, after the window (if any) is open and before the first scene loads.</summary>
    void Init(DesktopContext context)
    {
    }

    /// <summary>At the start of every frame, before any component hook: read input devices here.</summary>
    void BeforeTick()
    {
    }

    /// <summary>Draw the frame. Modules draw in list order; the screen is already cleared.</summary>
    void Draw()
    {
    }

    /// <summary>After the frame is handed to the GL: push sound, finish uploads.</summary>
    void AfterFrame()
    {
    }

    /// <summary>Once at exit, in reverse list order, while the window is still open.</summary>
    void Shutdown()
    {
    }
}
