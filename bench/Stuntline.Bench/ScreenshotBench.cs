using System.Diagnostics;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>
/// What one picture costs the frame that takes it: encoding a full 1280 x 720 screen as 24-bit PNG.
/// The picture is a gradient with fine noise, which compresses about as badly as a view of the city.
/// </summary>
public sealed class ScreenshotBench : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Repetitions = 7;

    public string Name => "screenshot";

    public string Description => "PNG encoding of one full-screen picture";

    public int Run(string[] args)
    {
        var picture = new Texture2D(Width, Height) { name = "Screenshot" };
        var random = new Random(7);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var n = (float)random.NextDouble() * 0.08f;
                picture.Pixels[(y * Width) + x] = new Color((x / (float)Width) + n, (y / (float)Height) + n, 0.5f + n, 1f);
            }
        }

        picture.Apply();
        ImageConversion.EncodeToPNG(picture, includeAlpha: false);
        var times = new double[Repetitions];
        var bytes = 0;
        for (var i = 0; i < Repetitions; i++)
        {
            var sw = Stopwatch.StartNew();
            bytes = ImageConversion.EncodeToPNG(picture, includeAlpha: false).Length;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        var inv = CultureInfo.InvariantCulture;
        var median = times[Repetitions / 2];
        Console.WriteLine($"encoded a {Width} x {Height} picture {Repetitions} times: median {median.ToString("F1", inv)} ms, fastest {times[0].ToString("F1", inv)} ms, slowest {times[^1].ToString("F1", inv)} ms, {bytes} bytes");
        Console.WriteLine($"screenshot width={Width} height={Height} encode_median_ms={median.ToString("F1", inv)} bytes={bytes}");
        return 0;
    }
}
