using Stuntline.Desktop.Hosting;

namespace Stuntline.Desktop.Gallery;

/// <summary>Installs the desktop photo gallery (albums under the Pictures folder) as the runtime's gallery service.</summary>
public sealed class GalleryModule : IDesktopModule
{
    public string Name => "Gallery";

    public void Init(DesktopContext context) => Engine.Gallery.Service = new PicturesGallery();

    public void Shutdown() => Engine.Gallery.Service = null;
}
