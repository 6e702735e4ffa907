/*
 * Fills the scene with a camera, a splash canvas and the object that carries PreGameManager. The
 * camera clears to nearly the same dark colour as the top of the background image. Nothing is
 * returned or kept: after Build, the components added here do the rest. The manager is created
 * last, when the splash is already in place.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The start scene (build index 0): a dark splash with a spinner while start-up routes onward.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.03f, 0.035f, 0.05f);
        camGo.AddComponent<CameraOptimization>();

        var canvas = HudBuilder.Canvas("Canvas", 0).transform;
        var bg = HudBuilder.Node("Background", canvas).Stretch().gameObject.AddComponent<Image>();
        bg.color = new Color(0.03f, 0.035f, 0.05f, 1f);
        bg.gradientBottom = new Color(0.09f, 0.05f, 0.03f, 1f);
        HudBuilder.Label("Title", canvas, UIAnchor.Center, new Vector2(0f, 40f), new Vector2(800f, 90f), "STUNTLINE", 72, HudBuilder.TextWhite);
        HudBuilder.Label("Tagline", canvas, UIAnchor.Center, new Vector2(0f, -16f), new Vector2(800f, 30f), "DRIFT  ·  FLY  ·  BANK THE COMBO", 18, HudBuilder.Accent);

        // A clear square of 44 with a corner radius of 22 is a circle, so only its outline shows
        // as a ring.
        var spinner = HudBuilder.Panel("LoadingSpinner", canvas, UIAnchor.Center, new Vector2(0f, -110f), new Vector2(44f, 44f), Color.clear, 22f);
        spinner.outlineColor = HudBuilder.Accent;
        spinner.outlineWidth = 4f;
        // A plain ring looks the same at any angle. The dot is its child and turns with it, which
        // makes the rotation visible.
        var dot = HudBuilder.Panel("Dot", spinner.transform, UIAnchor.Top, new Vector2(0f, 0f), new Vector2(12f, 12f), HudBuilder.AccentBright, 6f);
        dot.rectTransform.anchoredPosition = Vector2.Zero;
        spinner.gameObject.AddComponent<LoadingAnimation>().rotationSpeed = -240f;

        var version = HudBuilder.Label("Version", canvas, UIAnchor.BottomRight, new Vector2(-16f, 14f), new Vector2(300f, 20f), string.Empty, 14, HudBuilder.TextDim, TextAnchor.LowerRight, bold: false);
        // With the pivot in the bottom right corner, a change of size extends the label up and
        // left, away from the screen edge.
        version.rectTransform.pivot = new Vector2(1f, 0f);
        version.gameObject.AddComponent<AppVersionVisualizer>();

        new GameObject("PreGameManager").AddComponent<PreGameManager>();
    }
}
