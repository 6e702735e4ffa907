/*
 * Builds the pause screen as a dimmed full-screen root holding one panel, and wires nine buttons
 * to an InRacePauseMenu. The menu component goes on the canvas, while the root it controls is
 * handed over as its Panel. Labels reach the menu in two ways: fixed captions are listed with
 * their text line, and the others are stored in fields of their own.
 */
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
        var title = HudBuilder.Label("Title", panel.transform, UIAnchor.Top, new Vector2(0f, -40f), new Vector2(400f, 48f), MenuTexts.English(MenuTexts.Line.Paused), 36, HudBuilder.TextWhite);

        // The menu must exist before the buttons, because their click handlers are bound to its
        // methods. It sits on the canvas, so deactivating the root below does not deactivate it.
        var menu = canvas.gameObject.AddComponent<InRacePauseMenu>();
        menu.Captions.Add((title, MenuTexts.Line.Paused));
        menu.Panel = root.gameObject;
        var y = -92f;
        // Each call moves y down one step, so call order is screen order. The ninth button lands
        // at -92 - 8 * 52 = -508; another row needs a taller panel.
        Text Add(string name, int line, Action click)
        {
            var label = HudBuilder.Button(name, panel.transform, new Vector2(0f, y), ButtonSize, MenuTexts.English(line), click).Label;
            y -= 52f;
            return label;
        }

        menu.Captions.Add((Add("Resume", MenuTexts.Line.Resume, menu.Close), MenuTexts.Line.Resume));
        menu.RestartLabel = Add("Restart", MenuTexts.Line.Restart, menu.Restart);
        menu.ControllerLabel = Add("Controls", MenuTexts.Line.Controls, menu.NextController);
        menu.MobileSchemeLabel = Add("On-screen", MenuTexts.Line.OnScreen, menu.NextMobileScheme);
        menu.BehaviorLabel = Add("Handling", MenuTexts.Line.HandlingName, menu.NextBehavior);
        menu.QualityLabel = Add("Quality", MenuTexts.Line.Quality, menu.NextQuality);
        menu.Captions.Add((Add("Settings", MenuTexts.Line.SettingsName, menu.OpenSettings), MenuTexts.Line.SettingsName));
        menu.Captions.Add((Add("Back to garage", MenuTexts.Line.BackToGarage, menu.ReturnToMenu), MenuTexts.Line.BackToGarage));
        menu.Captions.Add((Add("Quit", MenuTexts.Line.QuitName, menu.Quit), MenuTexts.Line.QuitName));

        root.gameObject.SetActive(false);
        return menu;
    }
}
