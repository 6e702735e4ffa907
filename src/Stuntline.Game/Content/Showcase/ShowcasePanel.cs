/*
 * Builds the showcase's screen controls and wires them straight to the global render settings, so
 * no state is kept here. Call it once the scene's sky is in place, because the slider takes its
 * starting position from the skybox at build time.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The showcase's interface panel: a title and a line of text, a slider for the sky's exposure and a button that switches the fog.</summary>
public static class ShowcasePanel
{
    public static Canvas Build()
    {
        var canvas = UIBuilder.Canvas("ShowcaseCanvas");
        var panel = UIBuilder.Panel(canvas, "Panel").Place(UIAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(380f, 236f));
        UIBuilder.Text(panel, "Title", "Render showcase", 28, null, TextAnchor.MiddleLeft, bold: true).Place(UIAnchor.TopLeft, new Vector2(22f, -16f), new Vector2(336f, 40f));
        UIBuilder.Text(panel, "Label", "Sky exposure", 20, UITheme.current.textDim, TextAnchor.MiddleLeft).Place(UIAnchor.TopLeft, new Vector2(22f, -62f), new Vector2(336f, 30f));

        // With no skybox the slider starts at 1, inside its range of 0.2 to 2.
        var slider = UIBuilder.Slider(panel, "Exposure", 0.2f, 2f, RenderSettings.skybox?.GetFloat("_Exposure") ?? 1f).Place(UIAnchor.TopLeft, new Vector2(22f, -98f), new Vector2(336f, 32f));
        // The skybox is looked up again at each change, so a sky swapped in later is the one
        // adjusted.
        slider.onValueChanged.AddListener(v => RenderSettings.skybox?.SetFloat("_Exposure", v));

        var button = UIBuilder.Button(panel, "Fog", "Fog on / off", () => RenderSettings.fog = !RenderSettings.fog).Place(UIAnchor.BottomLeft, new Vector2(22f, 20f), new Vector2(336f, 56f));
        return canvas;
    }
}
