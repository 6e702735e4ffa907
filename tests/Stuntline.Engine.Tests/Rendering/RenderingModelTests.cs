/*
 * Checks the rendering side of the engine without a display: cameras, quality levels, fog,
 * particles, saved pictures and screen capture. Much of it is reached through static classes such
 * as QualitySettings, RenderSettings and Gallery, so the tests set or clear the values they depend
 * on before they assert. The fixture supplies the runtime, and its Host moves time on where
 * particles need to age.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class RenderingModelTests : RuntimeFixture
{
    /// <summary>
    /// The tag is set before the Camera component is added, so the camera has it from the start.
    /// </summary>
    private static Camera MakeCamera(string tag = "MainCamera")
    {
        var go = new GameObject("Cam") { tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void MainCameraIsTheEnabledOneTaggedMainCamera()
    {
        var other = MakeCamera("Untagged");
        Assert.Null(Camera.main);
        var main = MakeCamera();
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Null(Camera.main);
        // This overload asks that the untagged camera is listed once. Losing the main role does
        // not take it out of the list.
        Assert.Single(Camera.allCameras, other);
    }

    [Fact]
    public void ScreenPointsAndRaysAgree()
    {
        var cam = MakeCamera();
        cam.transform.position = new Vector3(3, 2, -10);
        cam.transform.rotation = MathUtil.Euler(10, 20, 0);
        var world = new Vector3(5, 1, 8);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, Camera.DisplayWidth);
        Assert.InRange(screen.Y, 0, Camera.DisplayHeight);
        var ray = cam.ScreenPointToRay(screen);
        // For a unit direction, the length of this cross product is the distance from the point to
        // the ray's line. It is zero when the ray passes through the point that was projected.
        var distanceToLine = Vector3.Cross(world - ray.origin, ray.direction).Length();
        Assert.True(distanceToLine < 1e-3f, $"ray misses by {distanceToLine}");

        // Straight ahead lands in the middle; something to the right lands right of it.
        var centre = cam.WorldToScreenPoint(cam.transform.position + (cam.transform.forward * 5));
        Assert.Equal(Camera.DisplayWidth / 2f, centre.X, 1);
        Assert.True(cam.WorldToScreenPoint(cam.transform.position + (cam.transform.forward * 5) + cam.transform.right).X > centre.X);
    }

    [Fact]
    public void LayerCullDistanceFallsBackToFarClip()
    {
        var cam = MakeCamera();
        cam.farClipPlane = 500;
        // One entry per layer. Layer 0 keeps 0 and so uses the far plane at 500, layer 9 uses its
        // own 120, and layer 10 asks for 900 but is held to 500.
        var d = new float[32];
        d[9] = 120;
        d[10] = 900;
        cam.layerCullDistances = d;
        d[9] = 1; // the camera keeps its own copy
        Assert.Equal((500f, 120f, 500f), (cam.CullDistanceFor(0), cam.CullDistanceFor(9), cam.CullDistanceFor(10)));
        // An array of another length is refused outright, not padded.
        Assert.Throws<ArgumentException>(() => cam.layerCullDistances = new float[3]);
    }

    [Fact]
    public void QualityLevelsSwitchShadowsAndClamp()
    {
        QualitySettings.SetQualityLevel(1);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        var lowDistance = QualitySettings.drawDistanceScale;
        QualitySettings.SetQualityLevel(3);
        Assert.NotEqual(ShadowQuality.Disable, QualitySettings.shadows);
        // Level 9 is past the end and lands on 5, the highest.
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.drawDistanceScale > lowDistance);
        QualitySettings.renderScale = 0.1f;
        // Clamping happens on assignment, so 0.1 reads back as 0.25.
        Assert.Equal(0.25f, QualitySettings.renderScale);
    }

    [Fact]
    public void LowerLevelsDrawFewerPixelsAndLessDetailOnTopOfThePlayersScale()
    {
        var scales = new List<float>();
        var details = new List<float>();
        for (var level = 0; level <= 5; level++)
        {
            QualitySettings.SetQualityLevel(level);
            scales.Add(QualitySettings.levelRenderScale);
            details.Add(QualitySettings.detailDistance);
        }

        // Comparing a list with its own sorted copy proves it never falls from one level to the
        // next. Equal neighbours are allowed.
        Assert.Equal(scales.Order(), scales);
        Assert.Equal(details.Order(), details);
        Assert.All(scales, s => Assert.InRange(s, 0.5f, 1f));

        // The player's own scale multiplies the level's, never below a quarter.
        QualitySettings.SetQualityLevel(3);
        QualitySettings.renderScale = 0.5f;
        // The level's scale is at least 0.5, so the product is at least 0.25 and the lower limit
        // does not disturb this check.
        Assert.Equal(0.5f * QualitySettings.levelRenderScale, QualitySettings.sceneScale, 4);
        QualitySettings.renderScale = 0.25f;
        QualitySettings.levelRenderScale = 0.5f;
        // The plain product would be 0.25 * 0.5 = 0.125, which is raised to the limit.
        Assert.Equal(0.25f, QualitySettings.sceneScale);
    }

    [Fact]
    public void RenderSettingsStartFreshForEachRuntime()
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = -50;
        RenderSettings.fogEndDistance = 500;
        // The fraction is (5 + 50) / (500 + 50) = 0.1. A negative start means there is already
        // some fog at the camera.
        Assert.Equal(0.1f, RenderSettings.LinearFogAt(5f), 3);
        Assert.Equal(1f, RenderSettings.LinearFogAt(600f));
        // Creating a runtime resets the static settings, so the fog turned on above must not leak
        // into it.
        using (new Runtime())
        {
            Assert.False(RenderSettings.fog);
        }
    }

    [Fact]
    public void ParticlesEmitAtTheirRateStopAndDie()
    {
        QualitySettings.SetQualityLevel(5);
        var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
        ps.emissionRate = 30;
        ps.startLifetime = 2f;
        // Sixty frames yield about 30 particles at a rate of 30, so they span about one second.
        // The range leaves room for rounding at either end.
        Host.Run(60);
        Assert.InRange(ps.particleCount, 27, 31);
        Assert.True(ps.isEmitting);

        ps.emissionEnabled = false;
        // The oldest particle is now about 1.5 seconds old, under its lifetime of 2.
        Host.Run(30);
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 27, 31); // none added, none old enough to die
        // Another 2.5 seconds takes the youngest past its lifetime as well.
        Host.Run(150);
        Assert.Equal(0, ps.particleCount);

        ps.Stop();
        // Emit adds particles directly, even with the system stopped and its emission turned off.
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.GetParticle(0, out var pos, out var size, out _);
        Assert.Equal(1f, size);
        Assert.True(Vector3.Distance(pos, ps.transform.position) <= ps.shapeRadius + 1e-4f);
    }

    [Fact]
    public void ClonedParticleSystemsHaveTheirOwnParticles()
    {
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // With automatic play off and no frame run, only the Emit calls can add particles.
        ps.playOnAwake = false;
        ps.Emit(3);
        var clone = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        clone.Emit(2);
        // A clone that copied the particles would hold 5, and one that shared them would change
        // the source's 3.
        Assert.Equal((3, 2), (ps.particleCount, clone.particleCount));
    }

    /// <summary>
    /// Separators become underscores, and a bare ".." is replaced by the default album. The
    /// expected text may turn up as either album or file name, since each row aims at one of them.
    /// </summary>
    [Theory]
    [InlineData("../../etc", "Screenshot_1.png", ".._.._etc")]
    [InlineData("Stuntline", "a/b\\c.png", "a_b_c.png")]
    [InlineData("..", "", "Pictures")]
    public void GalleryNamesStayInsideTheAlbum(string album, string file, string expected)
    {
        // Saved pictures stay in a shared list, so it is emptied to make entry 0 the one saved
        // here.
        Gallery.Memory.Clear();
        Gallery.SaveImage(new byte[] { 1 }, album, file);
        var saved = Gallery.Memory.Saved[0];
        Assert.Contains(expected, new[] { saved.Album, saved.FileName });
        Assert.DoesNotContain('/', saved.Album + saved.FileName);
    }

    [Fact]
    public void HeadlessScreenCaptureCompletesAtOnce()
    {
        Texture2D? got = null;
        var req = ScreenCapture.Request(includeInterface: false, t => got = t);
        // No frame is run, so both the flag and the callback must be finished before Request
        // returns.
        Assert.True(req.isDone);
        Assert.Equal((Camera.DisplayWidth, Camera.DisplayHeight), (got!.width, got.height));
    }
}
