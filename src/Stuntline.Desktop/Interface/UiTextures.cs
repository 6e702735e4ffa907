using Raylib_cs;

namespace Stuntline.Desktop.Interface;

/// <summary>GPU copies of the runtime's textures used by the interface, uploaded again when a texture's version changes.</summary>
internal sealed unsafe class UiTextures : IDisposable
{
    private readonly Dictionary<Engine.Texture2D, (Raylib_cs.Texture2D Gpu, int Version)> cache = new();
    private byte[] scratch = Array.Empty<byte>();

    public Raylib_cs.Texture2D Get(Engine.Texture2D texture)
    {
        // A render texture's picture lives on the GPU (the renderer draws into it); its pixel array is empty.
        if (texture is Engine.RenderTexture && Rendering.GpuTextures.Shared is { } gpuTextures)
        {
            return gpuTextures.Get(texture);
        }

        if (cache.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        var gpu = Upload(texture);
        cache[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in cache.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        cache.Clear();
    }

    private Raylib_cs.Texture2D Upload(Engine.Texture2D t)
    {
        var n = t.width * t.height * 4;
        if (scratch.Length < n)
        {
            scratch = new byte[n];
        }

        var px = t.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            scratch[(i * 4) + 0] = r;
            scratch[(i * 4) + 1] = g;
            scratch[(i * 4) + 2] = b;
            scratch[(i * 4) + 3] = a;
        }

        fixed (byte* data = scratch)
        {
            var image = new Image
            {
                Data = data,
                Width = t.width,
                Height = t.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The smaller levels are made here rather than by the driver: a software driver makes them with a
            // draw of its own, a few milliseconds (and a shader the first time) for every small icon.
            var levels = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(ref levels);
            var gpu = Raylib.LoadTextureFromImage(levels);
            Raylib.UnloadImage(levels);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }
}
