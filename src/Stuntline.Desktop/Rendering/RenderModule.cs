using Stuntline.Desktop.Hosting;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>The renderer in the window loop: draws the runtime's scene first thing in every frame.</summary>
public sealed class RenderModule : IDesktopModule
{
    private readonly SceneRenderer renderer = new();

    public string Name => "Renderer";

    public SceneRenderer Renderer => renderer;

    public void Init(DesktopContext context)
    {
        renderer.Init();
        Log.Info("renderer module ready");
    }

    // A scene loaded since the last frame is merged and uploaded here, before the frame's game code: the
    // physics world puts the same scene's ground in on a worker meanwhile.
    public void BeforeTick() => renderer.PrepareStaticWorld();

    public void Draw() => renderer.Draw();

    public void Shutdown() => renderer.Dispose();
}
