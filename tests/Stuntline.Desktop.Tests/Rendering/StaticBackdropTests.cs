using System.Numerics;
using Stuntline.Desktop.Rendering;
using Xunit;
using Xunit.Abstractions;
using Step = Stuntline.Desktop.Rendering.StaticBackdrop.Step;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The map camera's picture of the static world: used while it covers the view, retaken over four frames
/// before the view reaches its edge, and never laid under a view it does not cover or after the world changed.
/// </summary>
public sealed class StaticBackdropTests : IClassFixture<StaticBackdropTests.Window>
{
    private const float Depth = 200f;
    private const float View = 100f;
    private const int Size = 64;

    private readonly ITestOutputHelper output;
    private readonly Window window;

    public StaticBackdropTests(ITestOutputHelper output, Window window) => (this.output, this.window) = (output, window);

    [Fact]
    public void APictureIsUsedWhileItCoversTheViewAndRetakenInQuartersBeforeTheEdge()
    {
        if (!window.Open)
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        using var backdrop = new StaticBackdrop();

        Assert.Equal(Step.TakeWhole, backdrop.Next(At(0f), Depth, View, Size, 1));
        Assert.Same(backdrop.Shown, backdrop.Taking);
        Assert.Equal(Step.Use, backdrop.Next(At(0f), Depth, View, Size, 1));

        // Well inside the picture but past half its room: the next one is taken a quarter a frame into the
        // other texture while the first stays under the view, and shown once it is whole.
        var first = backdrop.Shown;
        for (var q = 0; q < 4; q++)
        {
            Assert.Equal(Step.TakeQuarter, backdrop.Next(At(40f), Depth, View, Size, 1));
            Assert.Equal(q, backdrop.Quarter);
            Assert.NotSame(first, backdrop.Taking);
            Assert.Same(first, backdrop.Shown);
        }

        Assert.Equal(Step.Use, backdrop.Next(At(40f), Depth, View, Size, 1));
        Assert.NotSame(first, backdrop.Shown);
        Assert.Equal(40f, backdrop.Shown.Eye.X);
    }

    [Theory]
    [InlineData("a jump past the picture", 1000f, 0f, 1)]
    [InlineData("the static world rebuilt", 0f, 0f, 2)]
    [InlineData("the camera lower", 0f, 40f, 1)]
    public void AViewThePictureDoesNotCoverTakesAWholeOneAtOnceEvenWhileANewOneIsUnderWay(string why, float x, float lower, int version)
    {
        if (!window.Open)
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        using var backdrop = new StaticBackdrop();
        backdrop.Next(At(0f), Depth, View, Size, 1);
        Assert.Equal(Step.TakeQuarter, backdrop.Next(At(40f), Depth, View, Size, 1));

        var eye = At(x) - new Vector3(0f, lower, 0f);
        Assert.True(backdrop.Next(eye, Depth, View, Size, version) == Step.TakeWhole, why);
        Assert.Same(backdrop.Shown, backdrop.Taking);
        Assert.Equal(eye, backdrop.Shown.Eye);

        // The picture half taken before is dropped, not shown later over the new place.
        var now = backdrop.Shown;
        Assert.Equal(Step.Use, backdrop.Next(eye, Depth, View, Size, version));
        Assert.Same(now, backdrop.Shown);
    }

    private static Vector3 At(float x) => new(x, Depth, 0f);

    /// <summary>One window for every case: the pictures are render textures, which need a GL context.</summary>
    public sealed class Window : IDisposable
    {
        private readonly RenderPreview? preview = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : new RenderPreview(320, 180, "static backdrop");

        public bool Open => preview is not null;

        public void Dispose() => preview?.Dispose();
    }
}
