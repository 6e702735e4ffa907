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

    public void Draw() => renderer.Draw();

    public void Shutdown() => renderer.Dispose();
}
