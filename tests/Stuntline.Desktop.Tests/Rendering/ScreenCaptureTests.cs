/*
 * Renders a small scene and reads single pixels from two captures of the same frame, one without
 * the interface and one with it. The overlay painter adds a red box over a blue background and two
 * green quads, so the colour at a pixel tells which layer reached the capture. The same picture
 * also shows face culling and left-right order. Without a display the test returns early and
 * counts as passed.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

public sealed class ScreenCaptureTests
{
    private readonly ITestOutputHelper output;

    public ScreenCaptureTests(ITestOutputHelper output) => this.output = output;

    private sealed class RedBox : IOverlayPainter
    {
        /// <summary>
        /// Covers x from 100 to 300 and y from 100 to 200, which includes the point (150, 150) read
        /// from both captures.
        /// </summary>
        public void Paint(int screenWidth, int screenHeight) => Raylib_cs.Raylib.DrawRectangle(100, 100, 200, 100, Raylib_cs.Color.Red);
    }

    [Fact]
    public void CapturesWithoutTheInterfaceLeaveTheOverlayOutAndOthersKeepIt()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        var painter = new RedBox();
        using var preview = new RenderPreview(640, 360, "capture test");
        OverlayPainters.Register(painter);
        try
        {
            var camGo = new GameObject("Cam") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0f, 0f, 1f);
            // Two single-sided quads ahead: the left one faces the camera, the right one faces away.
            var b = new MeshBuilder();
            // Both quads list their corners in the same order; only the normal passed in differs,
            // and that decides which way each one faces.
            b.AddQuad(new Vector3(-2f, -1f, 5f), new Vector3(-0.2f, -1f, 5f), new Vector3(-0.2f, 1f, 5f), new Vector3(-2f, 1f, 5f), -Vector3.UnitZ);
            b.AddQuad(new Vector3(0.2f, -1f, 5f), new Vector3(2f, -1f, 5f), new Vector3(2f, 1f, 5f), new Vector3(0.2f, 1f, 5f), Vector3.UnitZ);
            var quads = new GameObject("Quads");
            quads.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Quads");
            var mat = new Material("Standard");
            mat.SetColor("_Color", Color.green);
            quads.AddComponent<MeshRenderer>().sharedMaterial = mat;
            preview.Run(3, 1f / 60f);

            Texture2D? without = null;
            Texture2D? with = null;
            // Both requests are made before the single frame below, so that one frame has to serve
            // them both.
            ScreenCapture.Request(includeInterface: false, t => without = t);
            ScreenCapture.Request(includeInterface: true, t => with = t);
            preview.Run(1, 1f / 60f);

            Assert.NotNull(without);
            Assert.NotNull(with);
            var under = without!.GetPixel(150, 150);
            Assert.True(under.b > 0.9f && under.r < 0.1f, $"without the interface the sky colour shows, got {under}");
            var over = with!.GetPixel(150, 150);
            Assert.True(over.r > 0.8f && over.b < 0.3f, $"with the interface the red box shows, got {over}");

            // Front faces are drawn, back faces culled, and the picture is not mirrored.
            var left = without.GetPixel(260, 180);
            var right = without.GetPixel(380, 180);
            Assert.True(left.g > 0.2f && left.g > left.b, $"the quad facing the camera should show on the left, got {left}");
            Assert.True(right.b > 0.9f && right.g < 0.1f, $"the quad facing away should be culled, got {right}");
        }
        finally
        {
            // Runs even when an assertion throws, so the red box does not stay registered for
            // later tests.
            OverlayPainters.Unregister(painter);
        }
    }
}
