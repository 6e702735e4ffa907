/*
 * Builds the menu that the menu tests run against and isolates the shared settings they change.
 * The constructor replaces culture, language and build settings after the field initialisers have
 * saved the old values, and Dispose puts them back. A test first fills Store and adjusts
 * BuildSettings.Current, then calls StartMenu, and from there steps time with RunUntil or Frame
 * and reads Menu and Controller.
 */
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Tests;

/// <summary>
/// A garage controller with the texts and images the progression and car panel write to, an
/// in-memory store, English number formatting, and a reachability probe that fails at once.
/// </summary>
public class MenuFixture : GameplayFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three fields hold the values
    /// from before the fixture changed them.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly BuildSettings settings = BuildSettings.Current;
    private readonly string systemLanguage = Application.systemLanguage;

    public MenuFixture()
    {
        // Fixes the comma as thousands separator, which expected texts such as "12,500" and
        // "+1,800$" depend on.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Application.systemLanguage = "English";
        // Works on a copy, so a test that sets an address does not alter the saved object that
        // Dispose restores.
        BuildSettings.Current = settings.Clone();
        BuildSettings.Current.ReachabilityProbeUrl = "offline:probe";
        Resources.Register(MenuTexts.ResourcePath, () => MenuTexts.Build());
    }

    /// <summary>
    /// Null until StartMenu has run. A second StartMenu call points this and Menu at a new
    /// controller.
    /// </summary>
    public GameObject Controller { get; private set; } = null!;

    public MainMenuManager Menu { get; private set; } = null!;

    /// <summary>Builds the controller inactive, lets the test adjust it, then activates it and runs one frame.</summary>
    public MainMenuManager StartMenu(Action<GameObject>? beforeStart = null)
    {
        Controller = new GameObject("MenuController");
        // Kept inactive while components are added and references filled in, so that activation
        // finds them all set.
        Controller.SetActive(false);
        Controller.AddComponent<Localization>();
        Menu = Controller.AddComponent<MainMenuManager>();
        Controller.AddComponent<MenuCameraPositions>();
        // The panels start hidden, so one found active later was opened by the menu. "LevelUp" has
        // no case of its own and lands in the default; a new name without a case would overwrite
        // that panel.
        foreach (var name in new[] { "Main", "Level", "Driver", "Car", "Custom", "Credits", "Box", "Review", "Leaderboard", "LevelUp" })
        {
            var panel = new GameObject(name + "Panel");
            panel.SetActive(false);
            switch (name)
            {
                case "Main": Menu.MainPanel = panel; break;
                case "Level": Menu.LevelSelectionPanel = panel; break;
                case "Driver": Menu.DriverSelectionPanel = panel; break;
                case "Car": Menu.CarSelectionPanel = panel; break;
                case "Custom": Menu.CarCustomizationPanel = panel; break;
                case "Credits": Menu.CreditsPanel = panel; break;
                case "Box": Menu.MisteryBoxPanel = panel; break;
                case "Review": Menu.ReviewPanel = panel; break;
                case "Leaderboard": Menu.LeaderboardPanel = panel; break;
                default: Menu.IncreasedLevelAnimationPanel = panel; break;
            }
        }

        Menu.PlayerCoinsText = NewText("Coins");
        Menu.playerLevelText = NewText("Level");
        Menu.playerLevelTextAnimationPanel = NewText("LevelUpNumber");
        Menu.playerLevelRewardAText = NewText("RewardA");
        Menu.playerLevelRewardBText = NewText("RewardB");
        Menu.playerLevelFill = NewImage("Fill");
        Menu.playerLevelFillAnimationPanel = NewImage("LevelUpFill");
        Menu.playerLevelFillAnimationPanelGlow = NewImage("LevelUpGlow");
        Menu.playerLevelHaloGlow = NewImage("Halo");
        Menu.MisteryBoxMainIcon = NewImage("BoxIcon");
        Menu.MisteryBoxCountUI = new GameObject("BoxBadge");
        Menu.MisteryBoxAmounttext = NewText("BoxCount");
        Menu.newLevelParticles = new GameObject("Particles").AddComponent<ParticleSystem>();
        Menu.newLevelParticles.playOnAwake = false;
        Menu.Source = Controller.AddComponent<AudioSource>();
        // Ten clips make sound indices 0 to 9 valid; 9 is the highest the tests expect.
        for (var i = 0; i < 10; i++)
        {
            Menu.Clips.Add(AudioClip.Create("Sound" + i, 480, 1, 48000));
        }

        // Runs last before activation, so the callback can add components or replace anything set
        // above.
        beforeStart?.Invoke(Controller);
        Controller.SetActive(true);
        Frame();
        return Menu;
    }

    /// <summary>Steps frames until the condition holds, at most the given number of seconds.</summary>
    public void RunUntil(Func<bool> done, float seconds = 30f)
    {
        // Counts 60 frames to the second, so 3 seconds allow 180 frames. The condition is tested
        // before each frame, so one that already holds costs none. Running out of frames raises no
        // error; callers must assert the outcome themselves.
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames && !done(); i++)
        {
            Frame();
        }
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        BuildSettings.Current = settings;
        Application.systemLanguage = systemLanguage;
        base.Dispose();
    }

    private static Text NewText(string name) => new GameObject(name).AddComponent<Text>();

    private static Image NewImage(string name) => new GameObject(name).AddComponent<Image>();
}
