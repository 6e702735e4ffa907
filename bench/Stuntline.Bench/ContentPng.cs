/*
 * Encodes a texture as PNG by hand: Write gathers the pixel rows in memory, compresses them, then
 * writes the signature and three chunks. Chunk frames each block with its length and checksum,
 * using WriteBe for PNG's big-endian numbers and Crc for the checksum.
 */
using System.IO.Compression;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>Writes a texture as an 8-bit RGBA PNG (for looking at generated content).</summary>
public static class ContentPng
{
    public static void Write(Texture2D tex, string path)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < tex.height; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < tex.width; x++)
            {
                var (r, g, b, a) = tex.GetPixel(x, y).ToBytes();
                raw.WriteByte(r);
                raw.WriteByte(g);
                raw.WriteByte(b);
                raw.WriteByte(a);
            }
        }

        using var z = new MemoryStream();
        // The compressor must be closed before z is read, as closing writes the end of the stream;
        // the true keeps z open for that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)tex.width);
        WriteBe(ihdr, 4, (uint)tex.height);
        // 8 bits per channel, colour type 6 (RGBA). The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", z.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    private static void WriteBe(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, whereas the checksum below covers the type and the
        // data.
        WriteBe(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            body[i] = (byte)type[i];
        }

        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBe(crc, 0, Crc(body));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
