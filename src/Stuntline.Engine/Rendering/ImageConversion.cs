using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Stuntline.Engine;

/// <summary>
/// PNG encoding and decoding of textures, through the managed ports of stb_image and stb_image_write,
/// so a truncated or hostile file is one <see cref="InvalidDataException"/> rather than a fault of ours.
/// </summary>
public static class ImageConversion
{
    /// <summary>The longest side of a PNG that is read.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels of a PNG that is read (an 8K screenshot fits); a larger claim is refused before decoding.</summary>
    public const long MaxPixels = 8192L * 4352;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    static ImageConversion()
    {
        // Rendered frames compress almost as well with one filter (Paeth) and light compression as with
        // the writer's exhaustive defaults, in about 60 % of the time; screenshots are taken mid-drive.
        StbImageWrite.stbi_write_force_png_filter = 4;
        StbImageWrite.stbi_write_png_compression_level = 2;
    }

    /// <summary>The texture as PNG bytes with alpha.</summary>
    public static byte[] EncodeToPNG(Texture2D texture) => EncodeToPNG(texture, includeAlpha: true);

    /// <summary>The texture as PNG bytes; without alpha the picture is 24-bit RGB.</summary>
    public static byte[] EncodeToPNG(Texture2D texture, bool includeAlpha)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var channels = includeAlpha ? 4 : 3;
        var w = texture.width;
        var h = texture.height;
        var raw = new byte[w * h * channels];
        var px = texture.Pixels;
        for (var i = 0; i < w * h; i++)
        {
            var (r, g, b, a) = px[i].ToBytes();
            var o = i * channels;
            raw[o] = r;
            raw[o + 1] = g;
            raw[o + 2] = b;
            if (includeAlpha)
            {
                raw[o + 3] = a;
            }
        }

        return EncodeRaw(raw, w, h, channels);
    }

    /// <summary>PNG bytes from tightly packed 8-bit rows (top row first) of 3 or 4 channels.</summary>
    public static unsafe byte[] EncodeRaw(ReadOnlySpan<byte> raw, int width, int height, int channels)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "PNG rows here are RGB or RGBA");
        }

        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a PNG has at least one pixel");
        }

        if (raw.Length < (long)width * height * channels)
        {
            throw new ArgumentException("fewer bytes than width × height × channels", nameof(raw));
        }

        using var ms = new MemoryStream();
        fixed (byte* pixels = raw)
        {
            new ImageWriter().WritePng(pixels, width, height, channels == 4 ? WriteComponents.RedGreenBlueAlpha : WriteComponents.RedGreenBlue, ms);
        }

        return ms.ToArray();
    }

    /// <summary>Decodes a PNG (any bit depth or colour type) into a texture; anything else, or a broken file, throws <see cref="InvalidDataException"/>.</summary>
    public static Texture2D DecodePNG(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        ImageInfo? info;
        using (var header = new MemoryStream(png, writable: false))
        {
            info = ImageInfo.FromStream(header);
        }

        if (info is not { } size || size.Width <= 0 || size.Height <= 0)
        {
            throw new InvalidDataException("the PNG header cannot be read");
        }

        if (size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels)
        {
            throw new InvalidDataException($"the PNG claims {size.Width}×{size.Height} pixels, more than is read");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the PNG cannot be decoded: " + e.Message, e);
        }

        if (image.Data is null || image.Data.Length < (long)image.Width * image.Height * 4)
        {
            throw new InvalidDataException("the PNG image data ends early");
        }

        var tex = new Texture2D(image.Width, image.Height) { name = "png" };
        var data = image.Data;
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            var o = i * 4;
            tex.Pixels[i] = Color.FromBytes(data[o], data[o + 1], data[o + 2], data[o + 3]);
        }

        tex.Apply();
        return tex;
    }
}
