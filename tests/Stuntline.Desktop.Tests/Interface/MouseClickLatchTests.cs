/*
 * Checks that a mouse click shorter than a frame is not lost. MouseClickLatch records presses
 * apart from Raylib's polled button state, and ElfSymbols looks up functions by name in the bytes
 * of a native library. The symbol tests work on bytes alone, while the click test needs Linux, an
 * X display and xdotool. Where something is missing, a test writes the reason to the output and
 * returns early.
 */
using System.Diagnostics;
using Raylib_cs;
using Stuntline.Desktop.Input;
using Stuntline.Desktop.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

public sealed class MouseClickLatchTests
{
    private readonly ITestOutputHelper output;

    public MouseClickLatchTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void FindsTheWindowLibrarysButtonSetterInRaylibsSymbolTable()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(path))
        {
            output.WriteLine($"skipped: no {path}");
            return;
        }

        // Results come back in the order of the names asked for, with 0 for a name that is not in
        // the table.
        var found = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback", "noSuchSymbolAnywhere");
        Assert.NotEqual(0UL, found[0]);
        Assert.NotEqual(0UL, found[1]);
        Assert.Equal(0UL, found[2]);
    }

    /// <summary>
    /// The first case lacks the ELF signature. The second has it, but its fifth byte is 1, which
    /// marks a 32-bit file. Both are padded to 128 bytes, longer than a 64-bit ELF header, so they
    /// are not refused for being short.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })]
    public void RefusesWhatIsNotA64BitElfFile(byte[] start)
    {
        var file = new byte[128];
        start.CopyTo(file, 0);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(file, "x"));
    }

    [Fact]
    public void AClickPressedAndReleasedBetweenTwoFramesStillCounts()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            output.WriteLine("skipped: needs an X display (run the tests under xvfb-run)");
            return;
        }

        if (!File.Exists("/usr/bin/xdotool"))
        {
            output.WriteLine("skipped: needs xdotool (apt-get install xdotool)");
            return;
        }

        // The process id keeps the title unique, so xdotool finds this window and not one of
        // another test run.
        var title = "click latch " + Environment.ProcessId;
        using var preview = new RenderPreview(320, 240, title);
        MouseClickLatch.Install();
        Assert.True(MouseClickLatch.Installed, "the latch could not be put in place");
        preview.Run(3, 1f / 60f);
        // Drops any press noted during the first frames, so the one taken below can come from
        // xdotool alone.
        MouseClickLatch.TakePress(0);

        // xdotool presses and releases within microseconds: both reach the window before the next poll.
        Run("xdotool", $"search --sync --name \"{title}\" mousemove --window %1 100 100 click 1");
        Thread.Sleep(200);
        Raylib.PollInputEvents();
        // Shows that the polled state alone misses the click, which makes the next assertion a
        // real test of the latch.
        Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left), "the button is up again by the poll");
        Assert.True(MouseClickLatch.TakePress((int)MouseButton.Left), "the click was lost");
        Assert.False(MouseClickLatch.TakePress((int)MouseButton.Left), "a press is taken once");
    }

    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(10_000);
    }
}
