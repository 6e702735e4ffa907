using System.Buffers.Binary;
using System.IO.Compression;

namespace Stuntline.Engine;

/// <summary>PNG encoding and decoding of textures (8 bits per channel, RGB or RGBA, no interlace).</summary>
public static class ImageConversion
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The texture as PNG bytes with alpha.</summary>
    public static byte[] EncodeToPNG(Texture2D texture) => EncodeToPNG(texture, includeAlpha: true);

    /// <summary>The texture as PNG bytes; without alpha the picture is 24-bit RGB.</summary>
    public static byte[] EncodeToPNG(Texture2D texture, bool includeAlpha)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var channels = includeAlpha ? 4 : 3;
        var w = texture.width;
        var h = texture.height;
        var stride = w * channels;
        var raw = new byte[stride * h];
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
    public static byte[] EncodeRaw(ReadOnlySpan<byte> raw, int width, int height, int channels)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "PNG rows here are RGB or RGBA");
        }

        if (raw.Length < width * height * channels)
        {
            throw new ArgumentException("fewer bytes than width × height × channels", nameof(raw));
        }

        var stride = width * channels;
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            FilterRow(raw, y, stride, channels, filtered.AsSpan(y * (stride + 1), stride + 1));
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        using (var zms = new MemoryStream())
        {
            using (var z = new ZLibStream(zms, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(filtered);
            }

            WriteChunk(ms, "IDAT", zms.ToArray());
        }

        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Decodes an 8-bit, non-interlaced PNG of type grey, RGB or RGBA (what this game writes) into a texture.</summary>
    public static Texture2D DecodePNG(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || pos + 12 + len > png.Length)
            {
                throw new InvalidDataException("truncated PNG chunk");
            }

            var data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                }

                colorType = data[9];
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }

            pos += 12 + len;
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not read"),
        };
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG image data ends early");
                }

                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            Unfilter(raw.AsSpan(y * (stride + 1), stride + 1), y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride), pixels.AsSpan(y * stride, stride), channels);
        }

        var tex = new Texture2D(width, height) { name = "png" };
        for (var i = 0; i < width * height; i++)
        {
            var o = i * channels;
            tex.Pixels[i] = channels switch
            {
                1 => Color.FromBytes(pixels[o], pixels[o], pixels[o]),
                2 => Color.FromBytes(pixels[o], pixels[o], pixels[o], pixels[o + 1]),
                3 => Color.FromBytes(pixels[o], pixels[o + 1], pixels[o + 2]),
                _ => Color.FromBytes(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]),
            };
        }

        tex.Apply();
        return tex;
    }

    private static void FilterRow(ReadOnlySpan<byte> raw, int y, int stride, int bpp, Span<byte> dst)
    {
        var row = raw.Slice(y * stride, stride);
        var prev = y > 0 ? raw.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;

        // Pick Sub or Up per row by the smaller sum of magnitudes: a cheap heuristic that compresses
        // rendered pictures well.
        long sumSub = 0, sumUp = 0;
        for (var i = 0; i < stride; i++)
        {
            var left = i >= bpp ? row[i - bpp] : (byte)0;
            var up = prev.IsEmpty ? (byte)0 : prev[i];
            sumSub += Math.Abs((int)(sbyte)(byte)(row[i] - left));
            sumUp += Math.Abs((int)(sbyte)(byte)(row[i] - up));
        }

        var useUp = !prev.IsEmpty && sumUp < sumSub;
        dst[0] = (byte)(useUp ? 2 : 1);
        for (var i = 0; i < stride; i++)
        {
            var reference = useUp ? prev[i] : (i >= bpp ? row[i - bpp] : (byte)0);
            dst[i + 1] = (byte)(row[i] - reference);
        }
    }

    private static void Unfilter(ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> dst, int bpp)
    {
        var filter = src[0];
        var line = src[1..];
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
            };
            dst[i] = (byte)(line[i] + predictor);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : (pb <= pc ? b : c);
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
        for (var i = 0; i < 4; i++)
        {
            header[4 + i] = (byte)type[i];
        }

        s.Write(header);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, header[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
