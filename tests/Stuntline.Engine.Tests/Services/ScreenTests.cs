/*
 * Checks that screen settings made with no display are kept and handed over when a backend is
 * attached. Screen is static, so it is reset before the test and again in Dispose.
 */
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class ScreenTests : IDisposable
{
    public void Dispose() => Screen.ResetForTests();

    [Fact]
    public void SettingsMadeBeforeTheDisplayExistsReachItWhenItIsAttached()
    {
        Screen.ResetForTests();
        Screen.targetFrameRate = 60;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // Console output is silenced just around the call with a width of zero.
        Log.ConsoleEnabled = false;
        Screen.SetResolution(0, 720, true);
        Log.ConsoleEnabled = true;

        var display = new MemoryScreenBackend(1920, 1080, new Resolution(1080, 2400), new Resolution(2400, 1080));
        Screen.Backend = display;
        Assert.Equal(60, display.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, display.SleepTimeout);
        Assert.Equal(60, Application.targetFrameRate);
        // The zero-width request leaves no trace: the size is the display's own.
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Equal(new Resolution(2400, 1080), Screen.resolutions[^1]);

        Screen.SetResolution(1600, 720, true);
        Assert.Equal((1600, 720, true), (Screen.width, Screen.height, Screen.fullScreen));
    }
}
