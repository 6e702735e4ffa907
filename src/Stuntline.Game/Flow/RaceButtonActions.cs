using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The game's side of the in-race dashboard buttons: leaving for the garage, respawning at the
/// checkpoint, restarting, setting the checkpoint, the horn, quitting, and the three quality levels.
/// It also records a single-player gameplay scene as the one to reopen when the application quits.
/// One lives on the gameplay manager's object of every gameplay scene.
/// </summary>
public sealed class RaceButtonActions : Behaviour
{
    private readonly Action<ButtonType, DashboardButton> onButton = Run;
    private readonly Action onQuit = SaveLastOpenedScene;

    private static GameplayManager? Manager => GameplayManager.Instance;

    /// <summary>Runs the action of one of the game's button kinds.</summary>
    public static void Run(ButtonType kind, DashboardButton button)
    {
        var m = Manager;
        switch (kind)
        {
            case ButtonType.ExitButton when m is not null:
                button.DisableRaceUI();
                SavePlayerCarDirt();
                if (m.IsMultiplayerEnabled)
                {
                    NetworkServices.Current.Disconnect();
                }

                m.StartReturnToMenu();
                break;
            case ButtonType.RespawnButton:
                m?.LoadAndApplyCarPosition();
                break;
            case ButtonType.RestartScene when m is not null && !m.IsMultiplayerEnabled:
                button.DisableRaceUI();
                SavePlayerCarDirt();
                m.RestartScene();
                break;
            case ButtonType.SetupCheckpointPosition:
                m?.SavePlayerCarPosition();
                break;
            case ButtonType.HighBeamLight:
                DashboardButton.Car?.SoundHorn();
                break;
            case ButtonType.Escape:
                QuitGame();
                break;
            case ButtonType.Low:
                QualitySettings.SetQualityLevel(1);
                break;
            case ButtonType.Med:
                QualitySettings.SetQualityLevel(3);
                break;
            case ButtonType.High:
                QualitySettings.SetQualityLevel(5);
                break;
        }
    }

    /// <summary>Stores the dirt of the player's car (before leaving for the garage or restarting).</summary>
    public static void SavePlayerCarDirt() => VehicleSceneManager.activePlayerVehicleOrNull?.GetComponent<VehicleDirtManager>()?.SaveDirtIntensity();

    /// <summary>Leaves the game from a drive: a shared room is left, a single-player scene is recorded for the next launch.</summary>
    public static void QuitGame()
    {
        var m = Manager;
        if (m is not null && m.IsMultiplayerEnabled)
        {
            NetworkServices.Current.Disconnect();
        }

        SaveLastOpenedScene();
        Application.Quit();
    }

    /// <summary>Records the active scene as the one to reopen at the next launch; not in a shared room, not without a manager.</summary>
    public static void SaveLastOpenedScene()
    {
        var m = Manager;
        if (m is null || m.IsMultiplayerEnabled)
        {
            return;
        }

        SavedKeys.LastSceneOpened.Write(SceneManager.GetActiveScene().name);
    }

    protected override void OnEnable()
    {
        DashboardButton.OnGameButton += onButton;
        Application.quitting += onQuit;
    }

    protected override void OnDisable()
    {
        DashboardButton.OnGameButton -= onButton;
        Application.quitting -= onQuit;
    }
}
