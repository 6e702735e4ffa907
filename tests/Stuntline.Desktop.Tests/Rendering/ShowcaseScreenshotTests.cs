/*
 * Runs the desktop program as a separate process on its showcase scene and checks the screenshot
 * it writes. RunShowcase starts the program on the current display or under xvfb-run, and returns
 * false when neither is available, which ends the test early. The picture is then judged by
 * brightness spread and colour counts in chosen regions rather than against a stored image. To
 * find the name tag, the same scene is also built inside the test process and projected through
 * its camera.
 */
using System.Diagnostics;
using Stuntline.Engine;
using Stuntline.Game;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

public sealed class ShowcaseScreenshotTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// Unique to each test instance; it holds both the screenshot and the program's data directory.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stuntline-showcase-" + Guid.NewGuid().ToString("N"));

    public ShowcaseScreenshotTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // Pooled connections can keep a database file open after use, which can stop the folder
        // from being deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheShowcasePictureIsNotBlankAndItsTextsStandOut()
    {
        var png = Path.Combine(folder, "showcase.png");
        var ran = RunShowcase(png, out var log);
        if (!ran)
        {
            output.WriteLine("skipped: no display and no xvfb-run (install xvfb to run the showcase screenshot test)");
            return;
        }

        Assert.True(File.Exists(png), log);
        var shot = ImageConversion.DecodePNG(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (shot.width, shot.height));

        // Not blank: many colours and real spread of brightness across the frame.
        var (min, max, distinct) = Measure(shot, 0, 0, shot.width, shot.height);
        Assert.True(distinct > 400, $"only {distinct} distinct colours: the picture looks blank");
        Assert.True(max - min > 0.6f, $"brightness spans only {min:F2}..{max:F2}");

        // The floating name tag over the car: glyphs against whatever is behind them.
        var (tx, ty) = NameTagOnScreen(shot.width, shot.height);
        var tag = Measure(shot, tx - 120, ty - 22, 240, 44);
        Assert.True(tag.Max - tag.Min > 0.45f, $"the name tag region has too little contrast ({tag.Min:F2}..{tag.Max:F2}) at {tx},{ty}");
        // Contrast alone could come from the background, so the tag's own yellow is counted too:
        // strong red and green with little blue.
        var glyphs = Count(shot, tx - 120, ty - 22, 240, 44, c => c.r > 0.8f && c.g > 0.62f && c.b < 0.4f);
        Assert.True(glyphs > 150, $"only {glyphs} pixels of the tag's yellow near {tx},{ty}");

        // The interface panel in the top right corner, once the interface is drawn by the desktop layer.
        if (typeof(Program).Assembly.GetType("Stuntline.Desktop.Interface.InterfaceModule") is not null)
        {
            var panel = Measure(shot, 1280 - 24 - 380, 24, 380, 70);
            Assert.True(panel.Max - panel.Min > 0.5f, $"the panel's title region has too little contrast ({panel.Min:F2}..{panel.Max:F2})");
        }
    }

    private static (float Min, float Max, int Distinct) Measure(Texture2D t, int x0, int y0, int w, int h)
    {
        // The limits start reversed, so a region wholly outside the picture gives a spread of -1
        // and fails the contrast checks.
        var min = 1f;
        var max = 0f;
        var colours = new HashSet<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(t.height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(t.width, x0 + w); x++)
            {
                var c = t.Pixels[(y * t.width) + x];
                var l = (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b);
                min = Math.Min(min, l);
                max = Math.Max(max, l);
                var (r, g, b, _) = c.ToBytes();
                // Keeps the top 6 bits of each channel and packs them into 18, so near-equal
                // shades such as 4 and 7 count as one colour. (255, 128, 3) becomes 63, 32, 0, or
                // 260096.
                colours.Add((r >> 2 << 12) | (g >> 2 << 6) | (b >> 2));
            }
        }

        return (min, max, colours.Count);
    }

    private static int Count(Texture2D t, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(t.height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(t.width, x0 + w); x++)
            {
                n += match(t.Pixels[(y * t.width) + x]) ? 1 : 0;
            }
        }

        return n;
    }

    // Where the renderer draws the name tag: the same scene, built headless, projected by its camera.
    private static (int X, int Y) NameTagOnScreen(int width, int height)
    {
        // The projection depends on the display size, so it is set to the picture's size before
        // the scene is loaded.
        Camera.DisplayWidth = width;
        Camera.DisplayHeight = height;
        using var runtime = new Runtime();
        GameSetup.RegisterAll();
        runtime.LoadScene(ShowcaseScene.Name);
        // The tag is located after one tick, but the picture comes from a run of 120 frames, so
        // tag and camera must stay nearly still on screen.
        runtime.Tick(1f / 60f);
        var cam = Camera.main!;
        var tag = GameObject.Find("NameTag")!;
        var p = cam.WorldToScreenPoint(tag.transform.position);
        // Screen points count y up from the bottom and the picture's rows count down from the top:
        // y = 500 becomes row 220 of 720.
        return ((int)p.X, Camera.DisplayHeight - (int)p.Y);
    }

    private bool RunShowcase(string png, out string log)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Stuntline.Desktop.dll");
        var args = new List<string> { dll, "--scene", "Showcase", "--frames", "120", "--screenshot", png, "--data-dir", folder };
        ProcessStartInfo start;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start = new ProcessStartInfo("dotnet");
        }
        else if (OnPath("xvfb-run"))
        {
            start = new ProcessStartInfo("xvfb-run");
            // Goes before the dll path, giving xvfb-run its options and then the dotnet command.
            // -a picks a free display number, and the -s text must stay a single argument.
            args.InsertRange(0, new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" });
        }
        else
        {
            log = string.Empty;
            return false;
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // An inherited data directory must not compete with the --data-dir given above.
        start.Environment.Remove("STUNTLINE_DATA_DIR");
        var asound = "/work/shared/asound.conf";
        if (File.Exists(asound) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            start.Environment["ALSA_CONFIG_PATH"] = asound;
        }

        using var p = Process.Start(start)!;
        // Both pipes are drained at once. Reading them one after the other could hang if the
        // program filled the error pipe while this side still waited on standard output.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the showcase did not finish");
        log = stdout + err.Result;
        output.WriteLine(log);
        Assert.True(p.ExitCode == 0, log);
        return true;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));
}
