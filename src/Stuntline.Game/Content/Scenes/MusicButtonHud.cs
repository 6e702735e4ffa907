using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The music on/off button: a round plate with a note that turns red while music is off. The scene's
/// music volume manager sits on an object that is always active, so the saved choice takes effect as
/// the scene starts even when the button lives in a panel that opens later.
/// </summary>
public static class MusicButtonHud
{
    private static readonly Color OffColor = Color.FromHex("#E5484D");

    /// <summary>Builds the button under a panel and the scene's music volume manager on <paramref name="host"/>.</summary>
    public static MusicVolumeManager Build(GameObject host, Transform parent, MusicManager.State state, UIAnchor anchor, Vector2 position, float size)
    {
        var plate = HudBuilder.Panel("MusicButton", parent, anchor, position, new Vector2(size, size), new Color(0.12f, 0.14f, 0.2f, 0.95f), size * 0.5f);
        plate.raycastTarget = true;
        plate.outlineColor = new Color(1f, 1f, 1f, 0.16f);
        plate.outlineWidth = 1.5f;
        var icon = HudBuilder.Node("MusicIcon", plate.transform).Place(UIAnchor.Center, Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f)).gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var manager = host.AddComponent<MusicVolumeManager>();
        manager.state = state;
        manager.MusicOn = MenuSceneUi.Tinted(UIIcon.Music, HudBuilder.TextWhite, "MusicOn");
        manager.MusicOFF = MenuSceneUi.Tinted(UIIcon.Music, OffColor, "MusicOff");
        manager.MusicIcon = icon;
        icon.sprite = MusicVolumeManager.StoredMusicOn ? manager.MusicOn : manager.MusicOFF;

        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.onClick.AddListener(manager.ChangeMusicVolume);
        return manager;
    }
}
