/*
 * Checks taking a picture, from the hiding of the interface to the file in the gallery and the
 * note on screen. StartScreenshot raises the started event and hides things at once, while the
 * capture itself finishes over later frames, so tests run frames until CapturesInProgress is back
 * to 0. A fixed clock makes file names predictable, and pictures land in an in-memory gallery.
 * Display size and gallery are static, so Dispose puts them back.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ScreenShootTests : GameplayFixture
{
    /// <summary>
    /// The single-digit parts show that the name pads with zeros, and day and month differ so that
    /// swapping them would be noticed.
    /// </summary>
    private static readonly DateTime FifthOfMarch = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);

    /// <summary>
    /// Both sizes are read by initializers, before the constructor body shrinks the display to 64
    /// by 36, so Dispose can restore the real ones.
    /// </summary>
    private readonly int width = Camera.DisplayWidth;
    private readonly int height = Camera.DisplayHeight;
    private readonly GameObject canvas;
    private readonly GameObject logo;
    private readonly GameObject nameTag;
    private readonly List<string> seen = new();

    public ScreenShootTests()
    {
        canvas = new GameObject("InRaceCanvas");
        logo = new GameObject("Logo");
        nameTag = new GameObject("NameTag");
        Camera.DisplayWidth = 64;
        Camera.DisplayHeight = 36;
        Gallery.Memory.Clear();
        logo.SetActive(false);
    }

    public override void Dispose()
    {
        Camera.DisplayWidth = width;
        Camera.DisplayHeight = height;
        Gallery.Service = null;
        Gallery.Memory.Clear();
        base.Dispose();
    }

    [Fact]
    public void APictureIsNamedAfterTheLocalTime() =>
        Assert.Equal("Screenshot_05-03-2024-14-07-09.png", ScreenShoot.FileNameFor(FifthOfMarch));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheInterfaceAndNameTagsHideForTheCaptureAndTheLogoShowsOnlyOutsideTrailerMode(bool trailer)
    {
        var shot = Build(trailer);
        shot.StartScreenshot();
        // No frame has run since the call: the interface and the tags must be gone before the
        // camera draws again.
        Assert.Equal(new[] { "started" }, seen);
        Assert.False(canvas.activeSelf);
        Assert.False(nameTag.activeSelf);
        Assert.Equal(!trailer, logo.activeSelf);

        RunUntilDone(shot);
        Assert.Equal(new[] { "started", "finished" }, seen);
        Assert.True(nameTag.activeSelf);
        Assert.False(logo.activeSelf);

        // Trailer mode keeps the interface hidden after the picture.
        Assert.Equal(!trailer, canvas.activeSelf);
        var (album, file, png) = Assert.Single(Gallery.Memory.Saved);
        Assert.Equal("Stuntline", album);
        Assert.Equal("Screenshot_05-03-2024-14-07-09.png", file);
        // A PNG opens with these four signature bytes. After the 8-byte signature come the header
        // chunk's length and type, 4 bytes each, so the width starts at 16, the height at 20, and
        // the colour type sits at 25.
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        Assert.Equal(64, ReadBigEndian(png, 16));
        Assert.Equal(36, ReadBigEndian(png, 20));
        Assert.Equal(2, png[25]); // colour type 2: RGB without alpha
        Assert.StartsWith("Picture saved", shot.LastMessage, StringComparison.Ordinal);
        Assert.True(shot.Message!.gameObject.activeSelf);
        Assert.Equal(shot.LastMessage, shot.Message.text);
        // Frames are counted at 60 a second, and two more allow for rounding before the note has
        // to be gone.
        Frame((int)(ScreenShoot.MessageSeconds * 60f) + 2);
        Assert.False(shot.Message.gameObject.activeSelf);
    }

    [Fact]
    public void PicturesInTheSameSecondGetTheirOwnNames()
    {
        var shot = Build(trailer: false);
        // Two requests without a frame between them, then one after both are saved. The clock
        // stands still, so the names can differ by their suffix alone: it has to count pictures in
        // progress as well as finished ones.
        shot.StartScreenshot();
        shot.StartScreenshot();
        RunUntilDone(shot);
        shot.StartScreenshot();
        RunUntilDone(shot);
        Assert.Equal(
            new[] { "Screenshot_05-03-2024-14-07-09.png", "Screenshot_05-03-2024-14-07-09_2.png", "Screenshot_05-03-2024-14-07-09_3.png" },
            Gallery.Memory.Saved.Select(s => s.FileName));
    }

    [Fact]
    public void APictureTakenRightAfterAnotherHoldsNeitherTheInterfaceNorTheFirstOnesNote()
    {
        var shot = Build(trailer: false);
        shot.StartScreenshot();
        Frame(2);
        shot.StartScreenshot();
        // The condition is tested before each pass, so the checks stop as soon as the last capture
        // ends and the interface may return. They would fail if the first picture's end brought it
        // back during the second.
        for (var i = 0; i < 120 && shot.CapturesInProgress > 0; i++)
        {
            Assert.False(shot.Message!.gameObject.activeSelf, $"frame {i}: the note is up during a picture");
            Assert.False(canvas.activeSelf, $"frame {i}: the interface is up during a picture");
            Frame();
        }

        Assert.Equal(2, Gallery.Memory.Saved.Count);
        Assert.True(canvas.activeSelf);
        Assert.True(shot.Message!.gameObject.activeSelf);
        Assert.EndsWith("_2.png", shot.Message.text, StringComparison.Ordinal);

        // Right after the second one, with its note still up: the third hides it for the capture.
        shot.StartScreenshot();
        Assert.False(shot.Message.gameObject.activeSelf);
        RunUntilDone(shot);
        Assert.EndsWith("_3.png", shot.Message.text, StringComparison.Ordinal);
    }

    [Fact]
    public void AGalleryThatCannotBeWrittenGivesAMessageAndTheGameGoesOn()
    {
        Gallery.Service = new FullDisk();
        var shot = Build(trailer: false);
        shot.StartScreenshot();
        RunUntilDone(shot);
        // A failed save still has to finish: the event is raised and the interface comes back, or
        // the player would be left without it.
        Assert.Null(shot.LastSavedPath);
        Assert.Contains("could not be saved", shot.LastMessage, StringComparison.Ordinal);
        Assert.Equal(new[] { "started", "finished" }, seen);
        Assert.True(canvas.activeSelf);
    }

    [Fact]
    public void ThePictureFinishesWhileTheWorldIsFrozen()
    {
        var shot = Build(trailer: false);
        // A wait measured in scaled time would never end here, and photo mode takes its pictures
        // with the world stopped.
        Time.timeScale = 0f;
        shot.StartScreenshot();
        RunUntilDone(shot);
        Assert.Single(Gallery.Memory.Saved);
    }

    /// <summary>
    /// The object stays inactive until its fields and handlers are set, so the component does not
    /// start half configured. In trailer mode the canvas is hidden beforehand, which is the state
    /// the picture must leave it in.
    /// </summary>
    private ScreenShoot Build(bool trailer)
    {
        var go = new GameObject("GameplayManager");
        go.SetActive(false);
        go.AddComponent<ManageTrailerMode>().TrailerModeEnabled = trailer;
        canvas.SetActive(!trailer);
        var shot = go.AddComponent<ScreenShoot>();
        shot.Canvas = canvas;
        shot.Logo = logo;
        shot.Source = go.AddComponent<AudioSource>();
        shot.ScreenShotClip = AudioClip.Create("Shutter", 480, 1, 48000);
        shot.Clock = () => FifthOfMarch;
        shot.Message = new GameObject("Message").AddComponent<Stuntline.Engine.UI.Text>();
        // The name tag listens to the events as the real tags would, and the order of both events
        // is recorded in seen.
        shot.OnScreenShotStarted += () =>
        {
            seen.Add("started");
            nameTag.SetActive(false);
        };
        shot.OnScreenShotFinished += () =>
        {
            seen.Add("finished");
            nameTag.SetActive(true);
        };
        go.SetActive(true);
        Frame();
        return shot;
    }

    /// <summary>
    /// Runs at least one frame, even if no capture is counted yet, and gives up after 120, so a
    /// capture that hangs fails the assertion instead of blocking the run.
    /// </summary>
    private void RunUntilDone(ScreenShoot shot)
    {
        for (var i = 0; i < 120 && (i < 1 || shot.CapturesInProgress > 0); i++)
        {
            Frame();
        }

        Assert.Equal(0, shot.CapturesInProgress);
    }

    /// <summary>
    /// The first byte weighs most, as PNG stores its numbers: the bytes 0, 0, 0, 64 give 64.
    /// </summary>
    private static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private sealed class FullDisk : IGalleryService
    {
        /// <summary>
        /// Throws the kind of error a full disk gives, so the test shows that it ends as a message
        /// and does not escape from the capture.
        /// </summary>
        public string? SaveImage(byte[] png, string album, string fileName) => throw new IOException("No space left on device");
    }
}
