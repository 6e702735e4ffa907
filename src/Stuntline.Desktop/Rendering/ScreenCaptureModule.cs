using Stuntline.Desktop.Hosting;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Fulfils the screen captures that include the interface. It sits last in the module list, so the
/// picture holds everything every module drew this frame (captures without the interface are taken by
/// the renderer right after the 3D scene).
/// </summary>
public sealed class ScreenCaptureModule : IDesktopModule
{
    public string Name => "ScreenCapture";

    public void Init(DesktopContext context) => SceneRenderer.CaptureModuleInstalled = true;

    public void Draw() => SceneRenderer.CompleteInterfaceCaptures();

    public void Shutdown() => SceneRenderer.CaptureModuleInstalled = false;
}
