using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The row of small dashboard buttons at the top left of the drive: back to the garage, restart,
/// set the checkpoint, back to the checkpoint, change the camera, slow motion and take a picture.
/// </summary>
public static class RaceButtonsHud
{
    private static readonly Vector2 Size = new(104f, 30f);
    private const float Gap = 8f;
    private const float Margin = 18f;

    /// <summary>
    /// How far from the right edge the row must stop: the coin pill's width and inset and a gap. The row wraps
    /// onto a second line before it reaches the pill, at any interface scale and window shape.
    /// </summary>
    public static readonly float RightClearance = ComboHud.CoinsInset + ComboHud.CoinsSize.X + 12f;

    private static readonly (int Caption, ButtonType Kind)[] Buttons =
    {
        (MenuTexts.Line.Garage, ButtonType.ExitButton),
        (MenuTexts.Line.RestartButton, ButtonType.RestartScene),
        (MenuTexts.Line.SavePointButton, ButtonType.SetupCheckpointPosition),
        (MenuTexts.Line.RespawnButton, ButtonType.RespawnButton),
        (MenuTexts.Line.CameraButton, ButtonType.ChangeCamera),
        (MenuTexts.Line.SlowMoButton, ButtonType.SlowMo),
    };

    public static void Build(Transform canvas, Action? takePicture = null)
    {
        var row = HudBuilder.Node("RaceButtons", canvas).Stretch(Margin, Margin, RightClearance, Margin);
        var grid = row.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = Size;
        grid.spacing = new Vector2(Gap, Gap);
        foreach (var (caption, kind) in Buttons)
        {
            var plate = Plate(row.transform, MenuTexts.English(caption));
            var dashboard = plate.gameObject.AddComponent<DashboardButton>();
            dashboard._buttonType = kind;
            Press(plate, caption, dashboard.OnClicked);
        }

        if (takePicture is not null)
        {
            Press(Plate(row.transform, MenuTexts.English(MenuTexts.Line.PictureButton)), MenuTexts.Line.PictureButton, takePicture);
        }
    }

    private static Image Plate(Transform row, string caption)
    {
        var plate = HudBuilder.Panel(caption, row, UIAnchor.TopLeft, Vector2.Zero, Size, HudBuilder.PanelDark, 8f);
        plate.raycastTarget = true;
        plate.outlineColor = new Color(1f, 1f, 1f, 0.14f);
        plate.outlineWidth = 1f;
        return plate;
    }

    private static void Press(Image plate, int caption, Action onClick)
    {
        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.onClick.AddListener(onClick);
        var english = MenuTexts.English(caption);
        LocalizedText.On(HudBuilder.Label(english + " Label", plate.transform, UIAnchor.Center, Vector2.Zero, Size - new Vector2(8f, 0f), english, 13, HudBuilder.TextDim), caption);
    }
}
