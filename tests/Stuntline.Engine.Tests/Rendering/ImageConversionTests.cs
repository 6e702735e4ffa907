using Xunit;

namespace Stuntline.Engine.Tests;

public class ImageConversionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EncodedPictureDecodesToTheSamePixels(bool alpha)
    {
        var tex = new Texture2D(7, 5);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                tex.SetPixel(x, y, Color.FromBytes((byte)(x % 2 * 128), (byte)(y * 50), (byte)((x * y * 13) % 256), (byte)(alpha ? 40 + (x * 20) : 255)));
            }
        }

        var png = ImageConversion.EncodeToPNG(tex, alpha);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        Assert.Equal(alpha ? 6 : 2, png[25]); // colour type in IHDR
        var back = ImageConversion.DecodePNG(png);
        Assert.Equal((7, 5), (back.width, back.height));
        for (var i = 0; i < tex.Pixels.Length; i++)
        {
            Assert.Equal(tex.Pixels[i].ToBytes(), back.Pixels[i].ToBytes());
        }
    }

    [Fact]
    public void CorruptFilesAreRejected()
    {
        Assert.Throws<InvalidDataException>(() => ImageConversion.DecodePNG(new byte[] { 1, 2, 3 }));
        var png = ImageConversion.EncodeToPNG(new Texture2D(4, 4));
        Assert.Throws<InvalidDataException>(() => ImageConversion.DecodePNG(png[..(png.Length - 30)]));
    }
}
