/*
 * Covers what runs at launch together with a few small display helpers. The start scene holds a
 * PreGameManager that reads the stored online flag and last scene, sets the frame rate cap and
 * loads the next scene, so those tests fill the store first, register the scenes and then load
 * scene 5. The remaining tests check the resolution cap as a pure calculation, the camera's
 * culling distances, the loading spinner and the version text.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class StartupTests : GameplayFixture
{
    [Theory]
    [InlineData(true, "Highlands", "Menu")] // reachable online: always the garage
    [InlineData(null, null, "Menu")] // first launch
    [InlineData(false, "Highlands", "Highlands")]
    [InlineData(false, null, "Menu")]
    public void StartSceneRoutesToTheGarageOrTheSceneLeftLast(bool? online, string? last, string expected)
    {
        // A null leaves the key unwritten, which makes a first launch a different case from a
        // stored false.
        if (online is { } flag)
        {
            Store.SetBool("InternetConnectionActive", flag);
        }

        if (last is not null)
        {
            Store.SetString("LastSceneOpened", last);
        }

        string? built = null;
        SceneManager.Register(1, "Menu", s => built = s.name);
        SceneManager.Register(3, "Highlands", s => built = s.name);
        SceneManager.Register(5, "Start", _ => new GameObject("PreGame").AddComponent<PreGameManager>());
        SceneManager.LoadScene(5);
        Frame(3);
        Assert.Equal(expected, built);
        Assert.Equal(expected, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The first number is held to 720 and the second scaled by the same ratio, then the two are
    /// returned swapped: 1080 by 2400 gives 2400 * 720 / 1080 = 1600, so (1600, 720). With 721 by
    /// 1280 the quotient is 1278.2, which is cut to 1278.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1600, 720)]
    [InlineData(2400, 1080, 324, 720)]
    [InlineData(721, 1280, 1278, 720)]
    public void ResolutionCapKeepsSevenHundredTwentyLines(int w, int h, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), PreGameManager.CappedResolution(w, h));
    }

    /// <summary>
    /// 720 itself is not capped, whereas 721 above is, so the limit is exclusive.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 800)]
    public void NarrowDisplaysAreLeftAlone(int w, int h) => Assert.Null(PreGameManager.CappedResolution(w, h));

    [Theory]
    [InlineData(null, 60)]
    [InlineData(144, 144)]
    [InlineData(0, -1)] // the player asked for no cap
    public void TheStartSceneKeepsTheFrameRateCapThePlayerChose(int? chosen, int expected)
    {
        if (chosen is { } c)
        {
            Store.SetInt("FrameRateCap", c);
        }

        // The start scene moves on to the garage by itself, so that scene must be registered even
        // though this test has no interest in it.
        SceneManager.Register(1, "Menu", _ => { });
        SceneManager.Register(5, "Start", _ => new GameObject("PreGame").AddComponent<PreGameManager>());
        SceneManager.LoadScene(5);
        Frame(2);
        Assert.Equal(expected, Screen.targetFrameRate);
    }

    [Fact]
    public void CameraOptimizationTrimsLayersAndKeepsHighLayersAtTheFarClip()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.farClipPlane = 5000f;
        cam.gameObject.AddComponent<CameraOptimization>();
        Frame();
        Assert.Equal(1000f, cam.farClipPlane);
        var d = cam.layerCullDistances;
        Assert.Equal(1000f, d[5]);
        Assert.Equal(200f, d[6]);
        Assert.Equal(100f, d[7]);
        Assert.Equal(100f, d[11]);
        // Zero means no distance of its own, so layers from 12 up are drawn as far as the far clip
        // plane, now 1000.
        Assert.All(d[12..], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void LoadingSpinnerTurnsAboutZOnly()
    {
        var spinner = new GameObject("Spinner").AddComponent<LoadingAnimation>();
        spinner.rotationSpeed = 90f;
        spinner.transform.localEulerAngles = new System.Numerics.Vector3(20f, 30f, 10f);
        // One second at 90 degrees per second takes Z from 10 to 100, and the starting X and Y
        // tilt is expected to be cleared.
        Frame(60);
        var e = spinner.transform.localEulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(100f, e.Z, 1);
    }

    [Fact]
    public void ASpinnerPlacedByTheScreenCornerTurnsRoundItsMiddleAndStaysWhereItWasPut()
    {
        var canvas = HudBuilder.Canvas("Fade", 10);
        var rt = HudBuilder.Node("LoadingIcon", canvas.transform).Place(Stuntline.Engine.UI.UIAnchor.BottomRight, new System.Numerics.Vector2(-40f, 40f), new System.Numerics.Vector2(54f, 54f));
        rt.gameObject.AddComponent<LoadingAnimation>();
        Frame(30);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), rt.pivot);
        // Moving the pivot from the bottom right corner to the middle shifts the position by half
        // of the 54 size: -40 - 27 = -67 and 40 + 27 = 67. The icon therefore stays in place on
        // screen and no longer swings round its corner.
        Assert.Equal(new System.Numerics.Vector2(-67f, 67f), rt.anchoredPosition);
    }

    [Fact]
    public void VersionTextEndsWithTheTopTier() =>
        Assert.Equal(Application.version + "_Elite", AppVersionVisualizer.VersionText());
}
