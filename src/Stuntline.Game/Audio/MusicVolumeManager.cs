using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Tells the music player which playlist this scene wants, switches music on or off from a button and
/// keeps that choice in the saved settings.
/// </summary>
public sealed class MusicVolumeManager : Behaviour
{
    public MusicManager.State state;
    public Sprite? MusicOn;
    public Sprite? MusicOFF;
    public Image? MusicIcon;

    /// <summary>The manager of the loaded scene, for music buttons built elsewhere (null when the scene has none).</summary>
    public static MusicVolumeManager? InScene => FindFirstObjectByType<MusicVolumeManager>();

    /// <summary>Whether the saved choice is music on (on when nothing is saved).</summary>
    public static bool StoredMusicOn => SavedKeys.MusicVolume.Read() >= 1f;

    /// <summary>Switches music on or off for this scene's list, stores the choice and updates the button.</summary>
    public void SetMusicVolume(bool b)
    {
        var player = MusicManager.Instance;
        if (!player.Alive())
        {
            return;
        }

        if (!b)
        {
            player.FadeMusicToZero();
        }
        else if (state == MusicManager.State.Menu && player.state == MusicManager.State.Menu)
        {
            player.FadeMusicToOne();
        }
        else
        {
            player.SwitchStateMusic(state);
        }

        SavedKeys.MusicVolume.Write(b ? 1f : 0f);
        if (MusicIcon.Alive())
        {
            MusicIcon.sprite = b ? MusicOn : MusicOFF;
        }
    }

    /// <summary>The music button: the opposite of the saved choice.</summary>
    public void ChangeMusicVolume() => SetMusicVolume(!StoredMusicOn);

    protected override void Start() => SetMusicVolume(StoredMusicOn);
}
