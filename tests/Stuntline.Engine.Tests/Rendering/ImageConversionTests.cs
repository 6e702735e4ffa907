/*
 * Checks the PNG encoder and decoder against each other, in memory and through a file, and checks
 * that damaged input is refused with one kind of exception. The damaged files start as a valid
 * encoding, which is then cut short or patched at fixed byte offsets by the helpers at the end.
 * Those offsets rely on the PNG layout: an 8-byte signature, then a 25-byte IHDR chunk, then the
 * next chunk at byte 33.
 */
using Xunit;

namespace Stuntline.Engine.Tests;

public class ImageConversionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EncodedPictureDecodesToTheSamePixels(bool alpha)
    {
        // Width and height differ, so swapped axes or a wrong row length would show up as wrong
        // pixels.
        var tex = new Texture2D(7, 5);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                // Alpha runs from 40 to 160 when it is encoded. Without it the source must be 255,
                // as the decoder has no stored alpha to give back.
                tex.SetPixel(x, y, Color.FromBytes((byte)(x % 2 * 128), (byte)(y * 50), (byte)((x * y * 13) % 256), (byte)(alpha ? 40 + (x * 20) : 255)));
            }
        }

        var png = ImageConversion.EncodeToPNG(tex, alpha);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        // Offset 25 is 8 signature + 4 length + 4 type + 4 width + 4 height + 1 bit depth. Type 6
        // is RGB with alpha, 2 is plain RGB.
        Assert.Equal(alpha ? 6 : 2, png[25]); // colour type in IHDR
        var back = ImageConversion.DecodePNG(png);
        Assert.Equal((7, 5), (back.width, back.height));
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            Assert.Equal(tex.Pixels[i].ToBytes(), back.Pixels[i].ToBytes());
        }
    }

    public static TheoryData<string> Hostile => new()
    {
        "empty", "not-png", "signature-only", "truncated-header", "truncated-data", "scribbled-data", "huge-claim", "zero-size", "huge-chunk",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void BrokenOrHostileFilesAreOneClearError(string kind)
    {
        var tex = new Texture2D(64, 48);
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            tex.Pixels[i] = Color.FromBytes((byte)(i * 7), (byte)(i * 13), (byte)(i >> 3));
        }

        var png = ImageConversion.EncodeToPNG(tex);
        // The cut at 20 bytes falls inside IHDR, just after the width. A claim of 100,000 by
        // 100,000 is ten billion pixels, more than an int can count. The last arm serves
        // "huge-chunk".
        var bad = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "not-png" => "GIF89a this is something else"u8.ToArray(),
            "signature-only" => png[..8],
            "truncated-header" => png[..20],
            "truncated-data" => png[..(png.Length / 2)],
            "scribbled-data" => Scribble(png),
            "huge-claim" => WithSize(png, 100_000, 100_000),
            "zero-size" => WithSize(png, 0, 48),
            _ => WithChunkLength(png, int.MaxValue),
        };

        // Assert.Throws wants this exact type, so an IndexOutOfRangeException or OverflowException
        // leaking out of the decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => ImageConversion.DecodePNG(bad));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void APngWrittenToDiskReadsBackTheSame()
    {
        var tex = new Texture2D(33, 17);
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            // The casts wrap, as there are 561 pixels. Pixel 0 has alpha 0 and full green, so
            // colour under full transparency must survive too.
            tex.Pixels[i] = Color.FromBytes((byte)i, (byte)(255 - i), (byte)(i * 3), (byte)(i % 256));
        }

        var file = Path.Combine(Path.GetTempPath(), "stuntline-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(file, ImageConversion.EncodeToPNG(tex));
            var back = ImageConversion.DecodePNG(File.ReadAllBytes(file));
            Assert.Equal(tex.Pixels.Select(p => p.ToBytes()), back.Pixels.Select(p => p.ToBytes()));
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static byte[] Scribble(byte[] png)
    {
        var copy = (byte[])png.Clone();
        // The loop starts past the second chunk's length and type and stops before the closing
        // 12-byte IEND chunk, so the file's outline stays readable while its contents are damaged.
        for (var i = 45; i < copy.Length - 12; i += 3)
        {
            copy[i] ^= 0x5A;
        }

        return copy;
    }

    // IHDR's width and height sit right after the signature and the chunk's length and type.
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        // Works on a copy and leaves the IHDR checksum as it was.
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    private static byte[] WithChunkLength(byte[] png, int length)
    {
        var copy = (byte[])png.Clone();
        // Byte 33 holds the length of the chunk that follows IHDR.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(33), length);
        return copy;
    }
}
