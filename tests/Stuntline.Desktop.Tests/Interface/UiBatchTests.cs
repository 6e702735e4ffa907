/*
 * Checks that drawing interface shapes in a shared batch gives the same picture as drawing each
 * shape in a batch of its own. BuildPanels fills a canvas once, and the test then takes three
 * screenshots of it while changing the static switches of UiShapes. Differences compares the later
 * two with the first, pixel by pixel. The test needs a display, and it changes static state (the
 * text measurer, the painter registration and the switches) that the finally block sets back.
 */
using System.Numerics;
using Stuntline.Desktop.Interface;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Desktop.Tests;

public sealed class UiBatchTests
{
    private readonly ITestOutputHelper output;

    public UiBatchTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void SharedBatchPaintsTheSamePixelsAsOneBatchPerShape()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("skipped: needs a display (run the tests under xvfb-run)");
            return;
        }

        using var preview = new RenderPreview(640, 360, "interface batch test");
        using var fonts = new UiFonts();
        using var painter = new UiPainter(fonts);
        // Text.measurer is static, so the earlier one is kept and put back at the end; otherwise
        // later code would measure with fonts that have been disposed.
        var measurer = Text.measurer;
        Text.measurer = fonts;
        OverlayPainters.Register(painter);
        try
        {
            var camGo = new GameObject("Cam") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            // A plain background lets the count below tell painted pixels from empty ones.
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.3f, 0.5f);
            BuildPanels();
            preview.Run(2, 1f / 60f);

            // One batch per shape with texts in the default shader, then the shared batch with the
            // 1x1 white texture, then with the font atlas's white block.
            var shots = new List<Texture2D>();
            foreach (var (batched, fontWhite) in new[] { (false, false), (true, false), (true, true) })
            {
                UiShapes.Batched = batched;
                UiShapes.FontWhite = fontWhite;
                shots.Add(preview.Screenshot(null));
            }

            var reference = shots[0];
            // One pixel near a corner of the window serves as the background colour, so the layout
            // has to leave that spot free.
            var background = reference.GetPixel(635, 5);
            var painted = 0;
            for (var y = 0; y < reference.height; y++)
            {
                for (var x = 0; x < reference.width; x++)
                {
                    painted += reference.GetPixel(x, y) != background ? 1 : 0;
                }
            }

            // Without this check three empty screenshots would agree and the test would pass. The
            // window has 640 x 360 = 230400 pixels, so the limit is a little under 9% of it.
            Assert.True(painted > 20000, $"the panels should cover much of the window, {painted} pixels differ from the background");
            // Starts at 1 because shot 0 is the reference itself.
            for (var s = 1; s < shots.Count; s++)
            {
                var (count, first) = Differences(reference, shots[s]);
                Assert.True(count == 0, $"shot {s} differs from one batch per shape in {count} pixels, first at {first}");
            }
        }
        finally
        {
            UiShapes.Batched = true;
            UiShapes.FontWhite = true;
            Text.measurer = measurer;
            OverlayPainters.Unregister(painter);
        }
    }

    // More shapes than the shader has slots, so later shapes reuse slots of shapes drawn earlier in the
    // frame; every look the shader knows, with labels between them so texture and shader changes interleave.
    private static void BuildPanels()
    {
        var canvas = UIBuilder.Canvas("Batch");
        for (var i = 0; i < 72; i++)
        {
            // Lays the shapes out in 6 rows of 12, with y running down to negative values. Shape
            // 13 is in column 1 of row 1, at (115, -125).
            var pos = new Vector2(10f + ((i % 12) * 105f), -10f - ((i / 12) * 115f));
            // 37, 61 and 17 share no factor with 100, so no channel repeats a value within the 72
            // shapes, and a shape drawn with another one's colour would show up.
            var hue = new Color((i * 37 % 100) / 100f, (i * 61 % 100) / 100f, (i * 17 % 100) / 100f, 0.9f);
            Image img;
            switch (i % 5)
            {
                case 0:
                    img = UIBuilder.Panel(canvas, $"Panel{i}", hue, 6f + (i % 7), true);
                    img.outlineWidth = 2f;
                    img.outlineColor = Color.white;
                    break;
                case 1:
                    // The amount runs from 0.15 to 0.95, so a radial shape is neither empty nor
                    // full and its cut edge is compared too.
                    img = UIBuilder.Fill(canvas, $"Radial{i}", hue, 0.15f + (i % 9 * 0.1f), FillMethod.Radial360);
                    break;
                case 2:
                    // Neighbouring bars in this series are 5 apart, so the parity of i alternates:
                    // shape 2 is horizontal and shape 7 vertical.
                    img = UIBuilder.Fill(canvas, $"Bar{i}", hue, 0.3f + (i % 6 * 0.1f), i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Vertical, 4f);
                    break;
                case 3:
                    img = UIBuilder.Panel(canvas, $"Gradient{i}", hue, 10f, false);
                    img.gradientBottom = new Color(0.05f, 0.05f, 0.1f);
                    break;
                default:
                    // The icon shapes are 4, 9, 14 and so on; as 5 and 8 share no factor, they go
                    // through the eight icon values.
                    img = UIBuilder.Image(canvas, $"Icon{i}", UIIcons.Get((UIIcon)(i % 8)), hue);
                    break;
            }

            img.Place(UIAnchor.TopLeft, pos, new Vector2(95f, 70f));
            // Because 3 and 5 share no factor, the labels fall after each of the five kinds of
            // shape in turn.
            if (i % 3 == 0)
            {
                var label = UIBuilder.Text(canvas, $"Label{i}", $"Label {i}", 18, Color.white, TextAnchor.MiddleCenter, i % 2 == 0);
                label.outlineWidth = i % 2 == 0 ? 1.5f : 0f;
                label.shadowOffset = new Vector2(1f, -2f);
                // The label starts 72 below the top of its shape, which is 70 high, and ends at
                // 102, inside the row spacing of 115.
                label.Place(UIAnchor.TopLeft, pos + new Vector2(0f, -72f), new Vector2(95f, 30f));
            }
        }
    }

    /// <summary>
    /// Counts the differing pixels and describes the first one, row by row, for the failure
    /// message. The loops use the size of the first picture, so both must have the same size.
    /// </summary>
    private static (int Count, string First) Differences(Texture2D a, Texture2D b)
    {
        var count = 0;
        var first = "none";
        for (var y = 0; y < a.height; y++)
        {
            for (var x = 0; x < a.width; x++)
            {
                var (pa, pb) = (a.GetPixel(x, y), b.GetPixel(x, y));
                if (pa != pb)
                {
                    first = count == 0 ? $"({x}, {y}): {pa} vs {pb}" : first;
                    count++;
                }
            }
        }

        return (count, first);
    }
}
