/*
 * Checks how HeadlessLoop drives modules and game frames, using small fakes that note their calls
 * in Journal. Each test builds a Runtime and a DesktopContext, gives the loop its modules, then
 * calls Open and Run and compares the order of calls or the frame count. Journal, Log and
 * Application hold static state, so the constructor resets them before each test, and Dispose
 * restores the last two.
 */
using Stuntline.Desktop.Hosting;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class ModuleLoopTests : IDisposable
{
    /// <summary>
    /// Static because AddComponent creates Updater itself, which leaves no way to hand it a list.
    /// </summary>
    private static readonly List<string> Journal = new();

    public ModuleLoopTests()
    {
        Journal.Clear();
        Log.ConsoleEnabled = false;
        Application.ResetForTests();
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        Application.ResetForTests();
    }

    private sealed class Recorder : IDesktopModule
    {
        public bool RunsHeadless => true;

        public void Init(DesktopContext context) => Journal.Add("Init");

        public void BeforeTick() => Journal.Add("BeforeTick");

        public void Draw() => Journal.Add("Draw");

        public void AfterFrame() => Journal.Add("AfterFrame");

        public void Shutdown() => Journal.Add("Shutdown");
    }

    private sealed class Broken : IDesktopModule
    {
        public bool RunsHeadless => true;

        /// <summary>
        /// Throws once a frame, which accounts for the two errors expected from two frames.
        /// </summary>
        public void BeforeTick() => throw new InvalidOperationException("no device");
    }

    /// <summary>
    /// RunsHeadless is left to the interface's default, and the missing "WindowOnly.Init" entry
    /// shows that the loop passes this module over.
    /// </summary>
    private sealed class WindowOnly : IDesktopModule
    {
        public void Init(DesktopContext context) => Journal.Add("WindowOnly.Init");
    }

    private sealed class Updater : Behaviour
    {
        protected override void Update() => Journal.Add("Update");
    }

    [Fact]
    public void HeadlessModulesWrapEachFrameAndABrokenModuleDoesNotStopTheLoop()
    {
        var errors = new List<string>();
        void OnLog(Log.Level l, string m)
        {
            if (l == Log.Level.Error)
            {
                errors.Add(m);
            }
        }

        Log.Message += OnLog;
        using var runtime = new Runtime();
        try
        {
            var context = new DesktopContext(new LaunchOptions { Headless = true, Frames = 2 }, runtime);
            // Broken stands first, so Recorder's entries prove that the loop carries on after a
            // module throws.
            var loop = new HeadlessLoop(context, new IDesktopModule[] { new Broken(), new Recorder(), new WindowOnly() }, new StopSignal());
            Assert.True(loop.Open());
            new GameObject("car").AddComponent<Updater>();
            Assert.True(loop.Run());
            loop.Close();

            // "Draw" must not appear, as a headless run draws nothing.
            Assert.Equal(
                new[] { "Init", "BeforeTick", "Update", "AfterFrame", "BeforeTick", "Update", "AfterFrame", "Shutdown" },
                Journal);
            Assert.Equal(2, context.FramesRun);
            Assert.Equal(2, errors.Count);
            Assert.Contains("Broken", errors[0], StringComparison.Ordinal);
        }
        finally
        {
            // Log.Message is static, so a handler left attached would go on collecting from later
            // tests.
            Log.Message -= OnLog;
        }
    }

    [Fact]
    public void AQuitFromTheGameEndsAnUnlimitedHeadlessRun()
    {
        using var runtime = new Runtime();
        var context = new DesktopContext(new LaunchOptions { Headless = true }, runtime);
        var loop = new HeadlessLoop(context, Array.Empty<IDesktopModule>(), new StopSignal());
        loop.Open();
        runtime.Render = () =>
        {
            // The quit comes while frame 5 renders; that frame still counts, so FramesRun ends at
            // 5.
            if (Time.frameCount == 5)
            {
                Application.Quit();
            }
        };
        Assert.True(loop.Run());
        Assert.Equal(5, context.FramesRun);
    }
}
