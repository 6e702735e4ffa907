/*
 * Times the PNG codec on one synthetic RGB frame. Run builds the frame once, then encodes it and
 * decodes the result in each repetition, so both timings refer to the same picture. It prints the
 * medians twice, once for people and once as key=value pairs in invariant format.
 */
using System.Diagnostics;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>
/// The cost of the PNG codec on a 1280×720 frame with the texture of a rendered scene (smooth
/// gradients, edges and a little noise): encoding it as a screenshot is written, and decoding it back.
/// Medians over several repetitions; `png WIDTH HEIGHT` measures another size.
/// </summary>
public sealed class PngBench : IBenchmark
{
    private const int Repetitions = 9;

    public string Name => "png";

    public string Description => "PNG encoding and decoding of a screenshot-sized frame";

    public int Run(string[] args)
    {
        // The name is already stripped, so args[0] is the width. A width alone keeps the height at
        // 720, and text that is not a number throws.
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        var raw = Frame(width, height);

        // One untimed round keeps first-call costs, such as compiling the codec's methods, out of
        // the figures.
        var png = ImageConversion.EncodeRaw(raw, width, height, 3);
        ImageConversion.DecodePNG(png);
        var encode = new double[Repetitions];
        var decode = new double[Repetitions];
        for (var i = 0; i < Repetitions; i++)
        {
            var sw = Stopwatch.StartNew();
            png = ImageConversion.EncodeRaw(raw, width, height, 3);
            encode[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            ImageConversion.DecodePNG(png);
            decode[i] = sw.Elapsed.TotalMilliseconds;
        }

        var encodeMs = Median(encode);
        var decodeMs = Median(decode);
        Console.WriteLine($"{width}x{height} RGB: encode {encodeMs:0.0} ms, decode {decodeMs:0.0} ms, {png.Length / 1024} KiB ({100.0 * png.Length / raw.Length:0}% of raw)");
        Console.WriteLine(FormattableString.Invariant($"png width={width} height={height} encode_ms={encodeMs:0.0} decode_ms={decodeMs:0.0} bytes={png.Length}"));
        return 0;
    }

    private static byte[] Frame(int width, int height)
    {
        // The fixed seed gives the same noise, and so the same input to compress, on each run.
        var random = new Random(7);
        var raw = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 3;
                var sky = y < height / 2;
                // At 720 rows the values fit a byte: red in the sky ends at 90 + 359 / 4 = 179,
                // and the ground alternates between 60 and 90 in stripes 40 pixels wide.
                raw[o] = (byte)(sky ? 90 + (y / 4) : 60 + ((x / 40) % 2 * 30));
                raw[o + 1] = (byte)(sky ? 130 + (y / 5) : 62 + (y / 10));
                raw[o + 2] = (byte)((sky ? 200 : 64) + random.Next(6));
            }
        }

        return raw;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Sorts a copy, leaving the caller's array in order of measurement. With 9 values index 4
        // is the true middle.
        return sorted[sorted.Length / 2];
    }
}
