using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The in-race pause menu (the pause shortcut, Escape, opens it): resume, restart, back to the garage, quit, and the
/// control scheme, handling preset and quality settings, all through the gameplay manager.
/// </summary>
public sealed class InRacePauseMenu : Behaviour
{
    // The text-table lines naming each choice, in the order of the settings they step through.
    public static readonly int[] ControllerNames = { MenuTexts.Line.Keyboard, MenuTexts.Line.Gamepad, MenuTexts.Line.OnScreen, MenuTexts.Line.Custom };
    public static readonly int[] MobileSchemeNames = { MenuTexts.Line.Buttons, MenuTexts.Line.Tilt, MenuTexts.Line.Wheel, MenuTexts.Line.Joystick };
    public static readonly int[] BehaviorNames = { MenuTexts.Line.Balanced, MenuTexts.Line.GripName, MenuTexts.Line.DriftName };

    public GameObject? Panel;
    public Text? ControllerLabel;
    public Text? MobileSchemeLabel;
    public Text? BehaviorLabel;
    public Text? QualityLabel;
    public Text? RestartLabel;

    /// <summary>The fixed captions (title, resume, ...) and their text-table lines, refilled whenever the menu shows.</summary>
    public readonly List<(Text Label, int Line)> Captions = new();

    /// <summary>The settings screen the pause menu opens over itself.</summary>
    public SettingsMenu? Settings;

    private bool paused;

    public bool IsOpen => Panel is not null && Panel.activeSelf;

    private static GameplayManager? Manager => GameplayManager.Instance;

    protected override void Start()
    {
        Panel?.SetActive(false);
    }

    protected override void OnDisable() => Unpause();

    /// <summary>Opens the menu when closed, closes it when open.</summary>
    public void Toggle()
    {
        // Escape inside the settings screen belongs to it (cancel a capture, close the screen).
        if (Settings is not null && (Settings.IsOpen || Settings.EscapeFrame == Time.frameCount))
        {
            return;
        }

        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        // While a fade covers the screen (arriving, leaving) there is nothing to pause.
        if (Panel is null || Manager?.Fade is { } fade && fade.gameObject.activeInHierarchy)
        {
            return;
        }

        Panel.SetActive(true);
        Refresh();

        // A shared room keeps running for the other players.
        if (Manager is null || !Manager.IsMultiplayerEnabled)
        {
            paused = true;
            Time.timeScale = 0f;
        }
    }

    public void Close()
    {
        Panel?.SetActive(false);
        Unpause();
    }

    public void Restart()
    {
        var m = Manager;
        if (m is null || m.IsMultiplayerEnabled)
        {
            return;
        }

        Close();
        RaceButtonActions.SavePlayerCarDirt();
        m.RestartScene();
    }

    public void ReturnToMenu()
    {
        var m = Manager;
        if (m is null)
        {
            return;
        }

        Close();
        RaceButtonActions.SavePlayerCarDirt();
        if (m.IsMultiplayerEnabled)
        {
            NetworkServices.Current.Disconnect();
        }

        m.StartReturnToMenu();
    }

    public void Quit()
    {
        Unpause();
        RaceButtonActions.QuitGame();
    }

    /// <summary>Opens the settings screen over the pause menu; closing it comes back here.</summary>
    public void OpenSettings()
    {
        if (Settings is null)
        {
            return;
        }

        Settings.Closed = Refresh;
        Settings.Open();
    }

    /// <summary>Steps the driving input type: keyboard, gamepad, on-screen, custom.</summary>
    public void NextController()
    {
        Manager?.SetController(((int)VehicleSettings.controllerType + 1) % ControllerNames.Length);
        Refresh();
    }

    /// <summary>Steps the on-screen control scheme: buttons, tilt, wheel, joystick.</summary>
    public void NextMobileScheme()
    {
        Manager?.SetMobileController(((int)VehicleSettings.mobileController + 1) % MobileSchemeNames.Length);
        Refresh();
    }

    /// <summary>Switches the handling preset between grip and drift.</summary>
    public void NextBehavior()
    {
        var m = Manager;
        if (m is null)
        {
            return;
        }

        var next = VehicleSettings.behaviorSelectedIndex == HandlingPresets.Drift ? HandlingPresets.Grip : HandlingPresets.Drift;
        m.SetBehavior(next);
        m.InitBehavior();

        SetupBehaviour.KeepChoice(VehicleSceneManager.activePlayerVehicleOrNull?.gameObject, next);
        Refresh();
    }

    /// <summary>Steps the graphics quality level 0..5.</summary>
    public void NextQuality()
    {
        Manager?.SetQuality((QualitySettings.GetQualityLevel() + 1) % GameSettings.QualityLines.Length);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (label, line) in Captions)
        {
            label.text = MenuTexts.Say(line);
        }

        SetLabel(ControllerLabel, MenuTexts.Line.Controls, ControllerNames, (int)VehicleSettings.controllerType);
        SetLabel(MobileSchemeLabel, MenuTexts.Line.OnScreen, MobileSchemeNames, (int)VehicleSettings.mobileController);
        SetLabel(BehaviorLabel, MenuTexts.Line.HandlingName, BehaviorNames, VehicleSettings.behaviorSelectedIndex);
        SetLabel(QualityLabel, MenuTexts.Line.Quality, GameSettings.QualityLines, QualitySettings.GetQualityLevel());
        if (RestartLabel is not null)
        {
            RestartLabel.text = MenuTexts.Say(Manager is { IsMultiplayerEnabled: true } ? MenuTexts.Line.RestartOfflineOnly : MenuTexts.Line.Restart);
        }
    }

    private static void SetLabel(Text? label, int caption, int[] names, int index)
    {
        if (label is not null)
        {
            label.text = MenuTexts.Say(caption) + ": " + ((uint)index < (uint)names.Length ? MenuTexts.Say(names[index]) : index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void Unpause()
    {
        if (paused)
        {
            paused = false;
            Time.timeScale = 1f;
        }
    }
}
