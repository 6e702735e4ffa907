using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Developer aid for pictures of the garage: opens the panel named by the environment variable
/// STUNTLINE_MENU_PANEL (Main, Level, Car, CarBuy, CarGrid, CarMessage, Driver, DriverBuy, DriverMessage, Paint, Credits, Box, BoxOpen, Review,
/// Leaderboard, LevelUp) a moment after the menu has started. BoxOpen opens a box (granting one first
/// when none is left); its prize prompt shows five seconds later.
/// </summary>
public sealed class MenuPanelPreview : Behaviour
{
    public const string Variable = "STUNTLINE_MENU_PANEL";

    // After the level-up routine of a first start has opened its own panel.
    private const float Delay = 0.8f;

    // The leaderboard opens only once the reachability check has answered.
    private const float OnlineWait = 8f;

    private float waited;

    public string Panel = string.Empty;

    // The wash a moment after the car is on the stand, as a player would press it.
    private void WashSoon()
    {
        if (GetComponent<CarWash>() is { } wash)
        {
            wash.StartCoroutine(Later(wash));
        }

        static System.Collections.IEnumerator Later(CarWash wash)
        {
            yield return new WaitForSeconds(0.5f);
            wash.WashCar();
        }
    }

    // Opens the car viewer and swings it to one end of its arc.
    private void ViewFrom(float drag)
    {
        if (GetComponent<CarViewOrbit>() is { } orbit)
        {
            orbit.StartFadeIn();
            orbit.Drag(drag);
        }
    }

    /// <summary>The panel asked for in the environment, or the empty string.</summary>
    public static string Requested() => Environment.GetEnvironmentVariable(Variable) ?? string.Empty;

    protected override void Update()
    {
        waited += Time.deltaTime;
        if (waited < Delay)
        {
            return;
        }

        var menu = MainMenuManager.Instance;
        if (Panel == "Leaderboard" && menu is { InternetConnectionActive: false } && waited < OnlineWait)
        {
            return;
        }

        enabled = false;
        var cars = GetComponent<CarSelectionMenu>();
        if (menu is null)
        {
            return;
        }

        // The level-up routine of a first start would switch panels on its own; park it behind the chosen one.
        menu.playerSkippedNewLevelAnimation = Panel != "LevelUp";
        if (Panel.StartsWith("Settings", StringComparison.Ordinal))
        {
            PreviewSettings(menu);
            return;
        }

        switch (Panel)
        {
            case "Main": menu.OpenMainPanel(); break;
            case "Level": menu.OpenLevelSelection(); break;
            case "Car": menu.OpenCarSelection(); break;
            case "CarWash": menu.OpenCarSelection(); WashSoon(); break;
            case "CarView": menu.OpenCarSelection(); GetComponent<CarViewOrbit>()?.StartFadeIn(); break;
            case "CarViewLeft": menu.OpenCarSelection(); ViewFrom(-2000f); break;
            case "CarViewRight": menu.OpenCarSelection(); ViewFrom(2000f); break;
            case "CarBuy": menu.OpenCarSelection(); cars?.ChangeCar(1); break;
            case "CarGrid": menu.OpenCarSelection(); cars?.OpenCloseCarPreviewsMenu(true); break;
            case "CarMessage": menu.OpenCarSelection(); cars?.OpenCloseEliteWarningMessage(true, MenuTexts.Line.NotEnoughCoins); break;
            case "Driver": menu.OpenDriverSelection(); break;
            case "DriverBuy": menu.OpenDriverSelection(); GetComponent<DriverSelectionMenu>()?.ChangeDriver(1); break;
            case "DriverMessage": menu.OpenDriverSelection(); GetComponent<DriverSelectionMenu>()?.OpenCloseEliteWarningMessage(true, MenuTexts.Line.NotEnoughCoins); break;
            case "Paint": menu.OpenCarCustomization(); break;
            case "Credits": menu.OpenCredits(); break;
            case "Box": menu.OpenMisteryBoxPanel(); break;
            case "BoxOpen":
                if (menu.PlayerMisteryBox <= 0)
                {
                    menu.IncreasePlayerMisteryBox(1);
                }

                menu.OpenMisteryBoxPanel();
                menu.OpenMisteryBox();
                break;
            case "Review": menu.OpenReviewPanel(); break;
            case "Leaderboard":
                if (quorvelLeaderBoard.GetSceneQuorvelLeaderboard() is { } board)
                {
                    board.OpenLeaderboardPanel();
                }
                else
                {
                    menu.OpenLeaderboard();
                }

                break;
            case "LevelUp":
                if (menu.IncreasedLevelAnimationPanel is { activeSelf: false })
                {
                    menu.StartNewLevelAnimation();
                }

                break;
            default: Log.Warning($"{Variable}: no panel named '{Panel}'"); break;
        }
    }

    // "Settings:Sound" opens that page; "Settings:Capture" waits for a key on the first control.
    private void PreviewSettings(MainMenuManager menu)
    {
        var settings = menu.MainPanel?.transform.parent?.GetComponentInChildren<SettingsMenu>(includeInactive: true);
        if (settings is null)
        {
            return;
        }

        menu.CloseAllUI();
        settings.Open();
        var page = Panel.Length > 9 ? Panel[9..] : GameSettings.Display;
        var capture = page == "Capture";
        var index = Array.IndexOf(GameSettings.Pages, capture ? GameSettings.Controls : page);
        settings.ShowPage(Math.Max(0, index));
        if (capture)
        {
            settings.BeginCapture(0, 0);
        }
    }
}
