using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The developer console's commands: set the coins (and level points far past the cap), the mystery
/// box count, advance the game clock, erase the saved state, go back to the garage. Each command
/// writes the saved settings store; the garage shows the new values the next time it reads them.
/// </summary>
public sealed class DevConsole : Behaviour
{
    /// <summary>The level points the money command writes: far beyond the last level.</summary>
    public const float MoneyLevelPoints = 25_000_000f;

    /// <summary>The most boxes the console gives, so the level-up reward added later cannot overflow.</summary>
    public const int MaxBoxes = 1_000_000;

    public const string MoneyUsage = "Usage: Money <coins>, from -200,000,000 to 2,147,483,639";
    public const string BoxUsage = "Usage: MisteryBox <boxes>, from 0 to 1,000,000";
    public const string WeatherUsage = "Usage: Weather <minutes>, from 0 to 59";
    public const string LockedAnswer = "The console is locked.";

    public GameObject? DevConsolePanel;

    /// <summary>Where commands answer (optional).</summary>
    public Text? Output;

    /// <summary>The field the tester types a command's number into (optional).</summary>
    public InputField? ArgumentField;

    private IVehicleInputSource? drivingInput;

    /// <summary>The answer to the last command.</summary>
    public string LastAnswer { get; private set; } = string.Empty;

    /// <summary>Shows (true) or hides (false) the command panel.</summary>
    public void Getted(bool b) => DevConsolePanel?.SetActive(b);

    /// <summary>Coins = i and level points far past the cap, so the next garage visit pays every level's reward.</summary>
    public void Money(int i)
    {
        if (i < MainMenuManager.MinCoins || i > MainMenuManager.MaxCoins)
        {
            Answer(MoneyUsage);
            return;
        }

        SavedKeys.CoinsForMenu.Write(i);
        SavedKeys.PlayerLevelPoints.Write(MoneyLevelPoints);
        Answer("Coins set to " + Number(i) + " and level points to " + Number((int)MoneyLevelPoints) + ".");
    }

    /// <summary>The mystery box count = i.</summary>
    public void MisteryBox(int i)
    {
        if (i < 0 || i > MaxBoxes)
        {
            Answer(BoxUsage);
            return;
        }

        SavedKeys.MisteryBox.Write(i);
        Answer("Mystery boxes set to " + Number(i) + ".");
    }

    /// <summary>Advances the game clock by i minutes.</summary>
    public void Weather(int i)
    {
        var timer = WeatherTimer.Instance;
        if (!timer.Alive())
        {
            Answer("The game clock is not running.");
            return;
        }

        if (i < 0 || i >= timer!.maxTime)
        {
            Answer(WeatherUsage);
            return;
        }

        timer.IncreaseTimeManually(i);
        Answer("Game clock at minute " + Number(timer.time) + ".");
    }

    /// <summary>Erases every saved key.</summary>
    public void DeleteAllSavegames()
    {
        SettingsStore.Current.DeleteAll();
        Answer("Every saved key was erased.");
    }

    /// <summary>Erases every saved key and starts the garage again.</summary>
    public void Close()
    {
        SettingsStore.Current.DeleteAll();
        SceneManager.LoadScene(MenuScene.Name);
    }

    /// <summary>Back to the garage; the number is ignored.</summary>
    public void Close(int i) => SceneManager.LoadScene(MenuScene.Name);

    /// <summary>
    /// Runs a command by name with the typed argument, as the console's buttons do. A missing,
    /// non-numeric or out-of-range number answers with the command's usage and changes nothing.
    /// </summary>
    public string Run(string command, string? argument = null)
    {
        if (GetComponent<DevConsolePassword>() is { } guard && !guard.getGetted())
        {
            return Answer(LockedAnswer);
        }

        var text = argument?.Trim() ?? string.Empty;
        var hasNumber = int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var n);
        switch (command)
        {
            case nameof(Money):
                return hasNumber ? Do(() => Money(n)) : Answer(MoneyUsage);
            case nameof(MisteryBox):
                return hasNumber ? Do(() => MisteryBox(n)) : Answer(BoxUsage);
            case nameof(Weather):
                return hasNumber ? Do(() => Weather(n)) : Answer(WeatherUsage);
            case nameof(DeleteAllSavegames):
                return Do(DeleteAllSavegames);
            case nameof(Close):
                if (text.Length == 0)
                {
                    Close();
                }
                else
                {
                    Close(hasNumber ? n : 0);
                }

                return LastAnswer;
            default:
                return Answer("Unknown command: " + command);
        }
    }

    /// <summary>Runs a command with the number typed in the argument field.</summary>
    public void RunWithTypedArgument(string command) => Run(command, ArgumentField?.text);

    protected override void Start() => Answer(string.Empty);

    // While the console is open the typed words must not drive the car (I starts the engine, L the lights).
    protected override void OnEnable()
    {
        drivingInput = VehicleInput.overrideSource;
        VehicleInput.overrideSource = NoDriverInput.Instance;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(VehicleInput.overrideSource, NoDriverInput.Instance))
        {
            VehicleInput.overrideSource = drivingInput;
        }

        drivingInput = null;
    }

    private string Do(Action command)
    {
        command();
        return LastAnswer;
    }

    private string Answer(string text)
    {
        LastAnswer = text;
        if (Output is not null)
        {
            Output.text = text;
        }

        return text;
    }

    private static string Number(int value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
