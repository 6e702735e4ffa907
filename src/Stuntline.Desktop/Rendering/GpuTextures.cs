using Raylib_cs;
using Stuntline.Engine;
using EngineTexture = Stuntline.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The GPU side of the runtime's textures: plain textures are uploaded once per version, cube maps become
/// GL cube maps, render textures become frame buffers. The interface painter asks here for the GPU
/// texture of any runtime texture (a minimap render texture in an image, for instance).
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture Tex, int Version)> plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Cubemap, (uint Id, int Version)> cubes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, TargetPair> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The renderer's shared texture cache (set while a renderer is alive).</summary>
    public static GpuTextures? Shared { get; internal set; }

    /// <summary>Textures uploaded or refreshed since the start.</summary>
    public int Uploads { get; private set; }

    /// <summary>Pixels of the textures uploaded or refreshed since the start.</summary>
    public long UploadedPixels { get; private set; }

    public RlTexture White { get; private set; }

    public RlTexture Black { get; private set; }

    /// <summary>A soft round dot for particles.</summary>
    public RlTexture SoftDot { get; private set; }

    public uint DefaultCube { get; private set; }

    internal void Init()
    {
        White = Solid(255, 255, 255, 255);
        Black = Solid(0, 0, 0, 255);
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        SoftDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(SoftDot, TextureFilter.Bilinear);
        DefaultCube = UploadCube(Cubemap.Gradient(16, new Engine.Color(0.35f, 0.55f, 0.85f), new Engine.Color(0.8f, 0.85f, 0.9f), new Engine.Color(0.3f, 0.28f, 0.25f)));
    }

    /// <summary>The GPU texture of a runtime texture (uploading or refreshing it when needed); white for none.</summary>
    public RlTexture Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (texture is RenderTexture rt)
        {
            return Pair(rt).Read.Texture;
        }

        if (plain.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Tex;
        }

        if (entry.Tex.Id != 0)
        {
            Raylib.UnloadTexture(entry.Tex);
        }

        var tex = Upload(texture);
        Uploads++;
        UploadedPixels += (long)texture.width * texture.height;
        plain[texture] = (tex, texture.Version);
        return tex;
    }

    /// <summary>The GL cube map of a runtime cube map; the default environment for none.</summary>
    public uint GetCube(Cubemap? cube)
    {
        if (cube is null)
        {
            return DefaultCube;
        }

        if (cubes.TryGetValue(cube, out var entry) && entry.Version == cube.Version)
        {
            return entry.Id;
        }

        if (entry.Id != 0)
        {
            Rlgl.UnloadTexture(entry.Id);
        }

        var id = UploadCube(cube);
        cubes[cube] = (id, cube.Version);
        return id;
    }

    /// <summary>
    /// The frame buffer a camera draws into for a render texture. Each render texture has two: cameras
    /// draw into one while materials and the interface show the other (last frame's picture), so the
    /// software GL never waits for the picture it is still drawing.
    /// </summary>
    public RenderTexture2D Target(RenderTexture rt) => Pair(rt).Write;

    /// <summary>Makes the pictures drawn this frame the ones shown from now on (call once per frame).</summary>
    public void FlipTargets()
    {
        foreach (var pair in targets.Values)
        {
            if (pair.Drawn)
            {
                pair.Flip();
            }
        }
    }

    /// <summary>Adds the pictures render textures show now (the ones drawn at least once) to the list.</summary>
    internal void CollectShown(List<RlTexture> into)
    {
        foreach (var pair in targets.Values)
        {
            if (pair.Flipped)
            {
                into.Add(pair.Read.Texture);
            }
        }
    }

    /// <summary>Copies the picture just drawn into a render texture into its pixels and completes its read-backs.</summary>
    public void Readback(RenderTexture rt)
    {
        var img = Raylib.LoadImageFromTexture(Pair(rt).Write.Texture);
        CopyImage(img, rt.Pixels);
        Raylib.UnloadImage(img);
        rt.Apply();
        rt.CompleteReadback();
    }

    /// <summary>Marks the write side of a render texture as drawn this frame.</summary>
    public void MarkDrawn(RenderTexture rt) => Pair(rt).Drawn = true;

    internal static void CopyImage(Image img, Engine.Color[] into)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        }

        var src = (byte*)img.Data;
        var n = Math.Min(into.Length, img.Width * img.Height);
        for (var i = 0; i < n; i++)
        {
            into[i] = Engine.Color.FromBytes(src[i * 4], src[(i * 4) + 1], src[(i * 4) + 2], src[(i * 4) + 3]);
        }
    }

    public void Dispose()
    {
        foreach (var (tex, _) in plain.Values)
        {
            Raylib.UnloadTexture(tex);
        }

        foreach (var (id, _) in cubes.Values)
        {
            Rlgl.UnloadTexture(id);
        }

        foreach (var t in targets.Values)
        {
            Raylib.UnloadRenderTexture(t.Write);
            Raylib.UnloadRenderTexture(t.Read);
        }

        plain.Clear();
        cubes.Clear();
        targets.Clear();
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Black);
        Raylib.UnloadTexture(SoftDot);
        Rlgl.UnloadTexture(DefaultCube);
        if (Shared == this)
        {
            Shared = null;
        }
    }

    private TargetPair Pair(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var pair))
        {
            pair = new TargetPair(NewTarget(rt), NewTarget(rt));
            targets[rt] = pair;
        }

        return pair;
    }

    private static RenderTexture2D NewTarget(RenderTexture rt)
    {
        var t = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        return t;
    }

    private static RlTexture Solid(byte r, byte g, byte b, byte a)
    {
        var img = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(r, g, b, a));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    private static byte[] Bytes(Engine.Color[] px)
    {
        var bytes = new byte[px.Length * 4];
        for (var i = 0; i < px.Length; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            bytes[i * 4] = r;
            bytes[(i * 4) + 1] = g;
            bytes[(i * 4) + 2] = b;
            bytes[(i * 4) + 3] = a;
        }

        return bytes;
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        var bytes = Bytes(texture.Pixels);
        RlTexture tex;
        fixed (byte* p = bytes)
        {
            // The smaller levels are made on the processor: the software driver makes them with a draw of its
            // own, which costs a few milliseconds a texture and waits for the frame being drawn.
            var img = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var levels = Raylib.ImageCopy(img);
            Raylib.ImageMipmaps(ref levels);
            tex = Raylib.LoadTextureFromImage(levels);
            Raylib.UnloadImage(levels);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static uint UploadCube(Cubemap cube)
    {
        var s = cube.size;
        var face = s * s * 4;
        var bytes = new byte[face * 6];
        for (var f = 0; f < 6; f++)
        {
            Bytes(cube.FacePixels((CubemapFace)f)).CopyTo(bytes, f * face);
        }

        uint id;
        fixed (byte* p = bytes)
        {
            id = Rlgl.LoadTextureCubemap(p, s, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return id;
    }

    private sealed class TargetPair
    {
        public TargetPair(RenderTexture2D write, RenderTexture2D read)
        {
            Write = write;
            Read = read;
        }

        public RenderTexture2D Write { get; private set; }

        public RenderTexture2D Read { get; private set; }

        public bool Drawn { get; set; }

        /// <summary>True once a picture has been drawn and shown.</summary>
        public bool Flipped { get; private set; }

        public void Flip()
        {
            (Write, Read) = (Read, Write);
            Flipped = true;
            Drawn = false;
        }
    }
}
