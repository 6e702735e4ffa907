using System.Diagnostics;
using Stuntline.Desktop.Hosting;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The window loop swaps a frame onto the window only as the next one starts drawing. These check what
/// that must not change: the last frame is the one the screenshot keeps, and the game's frame-rate cap
/// still holds without raylib's own end of frame.
/// </summary>
public sealed class WindowLoopTests : IDisposable
{
    private readonly ITestOutputHelper output;

    public WindowLoopTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.ConsoleEnabled = false;
        Application.ResetForTests();
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        Application.ResetForTests();
        RenderPasses.PresentLate = true;
        Screen.targetFrameRate = -1;
    }

    /// <summary>
    /// Fills the window with a colour of its own for every frame (red, green, blue, red...) and swaps
    /// late and at once in turn, so both ways of ending a frame run in one window.
    /// </summary>
    private sealed class FrameColours : IDesktopModule
    {
        private static readonly Raylib_cs.Color[] Colours = { Raylib_cs.Color.Red, Raylib_cs.Color.Green, Raylib_cs.Color.Blue };

        public int Frames { get; private set; }

        public void Draw()
        {
            Raylib_cs.Raylib.DrawRectangle(0, 0, 4000, 4000, Colours[Frames % Colours.Length]);
            Frames++;
            RenderPasses.PresentLate = Frames % 2 == 0;
        }
    }

    [Fact]
    public void TheLastFrameIsTheScreenshotAndTheCapHolds()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        const int cap = 25;
        const int frames = 8;
        var shot = Path.Combine(Path.GetTempPath(), $"stuntline-loop-{Environment.ProcessId}.png");
        using var runtime = new Runtime();
        var context = new DesktopContext(new LaunchOptions { Frames = frames, Screenshot = shot }, runtime);
        var colours = new FrameColours();
        var loop = new WindowLoop(context, new IDesktopModule[] { colours }, new StopSignal());
        Assert.True(loop.Open(), "the window did not open");
        try
        {
            Screen.targetFrameRate = cap;
            var clock = Stopwatch.StartNew();
            Assert.True(loop.Run());
            var seconds = clock.Elapsed.TotalSeconds;
            Assert.Equal(frames, colours.Frames);

            // Frame 8 drew green (index 7 of red, green, blue).
            var image = Raylib_cs.Raylib.LoadImage(shot);
            var pixel = Raylib_cs.Raylib.GetImageColor(image, 10, 10);
            Raylib_cs.Raylib.UnloadImage(image);
            Assert.True(pixel.G > 200 && pixel.R < 50 && pixel.B < 50, $"the screenshot should hold the last frame's green, got {pixel.R},{pixel.G},{pixel.B}");

            // The first frame's time is not held; the seven after it are.
            Assert.True(seconds >= (frames - 1.5) / cap, $"{frames} frames at a cap of {cap} took only {seconds:F3} s");
        }
        finally
        {
            loop.Close();
            File.Delete(shot);
        }
    }
}
