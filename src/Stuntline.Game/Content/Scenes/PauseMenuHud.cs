using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Builds the in-race pause menu: a centred panel of buttons over a dimmed screen.</summary>
public static class PauseMenuHud
{
    private static readonly Vector2 ButtonSize = new(360f, 44f);

    public static InRacePauseMenu Build(Transform canvas)
    {
        var root = HudBuilder.Node("PauseMenu", canvas).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        dim.raycastTarget = true;

        var panel = HudBuilder.Panel("Panel", root.transform, UIAnchor.Center, Vector2.Zero, new Vector2(420f, 572f), HudBuilder.PanelDark, 22f);
        panel.gradientBottom = HudBuilder.PanelDarker;
        panel.outlineColor = HudBuilder.Accent with { a = 0.7f };
        panel.outlineWidth = 2f;
        HudBuilder.Label("Title", panel.transform, UIAnchor.Top, new Vector2(0f, -40f), new Vector2(400f, 48f), "PAUSED", 36, HudBuilder.TextWhite);

        var menu = canvas.gameObject.AddComponent<InRacePauseMenu>();
        menu.Panel = root.gameObject;
        var y = -92f;
        void Add(string caption, Action click, out Text label)
        {
            label = HudBuilder.Button(caption, panel.transform, new Vector2(0f, y), ButtonSize, caption, click).Label;
            y -= 52f;
        }

        Add("Resume", menu.Close, out _);
        Add("Restart", menu.Restart, out var restart);
        menu.RestartLabel = restart;
        Add("Controls", menu.NextController, out var controls);
        menu.ControllerLabel = controls;
        Add("On-screen", menu.NextMobileScheme, out var mobile);
        menu.MobileSchemeLabel = mobile;
        Add("Handling", menu.NextBehavior, out var handling);
        menu.BehaviorLabel = handling;
        Add("Quality", menu.NextQuality, out var quality);
        menu.QualityLabel = quality;
        Add("Settings", menu.OpenSettings, out _);
        Add("Back to garage", menu.ReturnToMenu, out _);
        Add("Quit", menu.Quit, out _);

        root.gameObject.SetActive(false);
        return menu;
    }
}
