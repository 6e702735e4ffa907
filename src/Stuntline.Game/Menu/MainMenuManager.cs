using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The garage's controller: shows one panel at a time and moves the menu camera with it, owns the
/// player name, the reachability flag, the menu sounds and the fades in and out of the scene, and
/// holds the player's progress (coins, mystery boxes, level and the level-up routine).
/// </summary>
public sealed partial class MainMenuManager : Behaviour
{
    private const float FadeHold = 0.5f;
    private const float FadeRate = 0.8f;
    private const float FadeOutDelay = 1.5f;
    private const int PlayerNameNumbers = 1000;
    private const int BoxRefusedSound = 6;
    private const int PanelOpenedSound = 0;

    private static readonly Color EliteBadgeColor = new(1f, 1f, 1f, 0.8f);

    private readonly WaitForSeconds fadeHoldWait = new(FadeHold);
    private readonly WaitForSeconds fadeOutDelayWait = new(FadeOutDelay);
    private Action? quitHandler;

    /// <summary>The controller of the current menu scene.</summary>
    public static MainMenuManager? Instance { get; private set; }

    public GameObject? MainPanel;
    public GameObject? LevelSelectionPanel;
    public GameObject? LoadingIcon;

    /// <summary>Covers the black while the chosen map builds.</summary>
    public LoadingScreen? LoadingScreen;
    public GameObject? DriverSelectionPanel;
    public GameObject? CarSelectionPanel;
    public GameObject? CarCustomizationPanel;
    public GameObject? CreditsPanel;
    public GameObject? MisteryBoxPanel;
    public GameObject? ReviewPanel;
    public GameObject? LeaderboardPanel;
    public GameObject? IncreasedLevelAnimationPanel;
    public Image? Fade;
    public Text? PlayerCoinsText;
    public InputField? playerNameField;
    public string playerName = string.Empty;
    public AccountType accountType = AccountType.Elite;

    /// <summary>The player's account badges; at least four (the car and driver panels hide entries 2 and 3).</summary>
    public List<Image?> EliteIcons = new();

    /// <summary>Badge pictures indexed by <see cref="AccountType"/>.</summary>
    public List<Sprite?> AccountIcons = new();

    public AudioSource? Source;

    /// <summary>Menu sounds by index: 0 panel opened, 1 car picked, 2 prize accepted, 3 box opening, 5 bought, 6 refused, 7 prize shown, 8 level-up opens, 9 bar full.</summary>
    public List<AudioClip?> Clips = new();

    /// <summary>Menu materials tinted with the scene's ambient light at start.</summary>
    public List<Material?> AlphaMaterials = new();

    public MenuCameraPositions? CameraPositions;

    /// <summary>The last reachability check succeeded; false until the first one completes.</summary>
    public bool InternetConnectionActive;

    /// <summary>The mystery box on its stand in the box panel.</summary>
    public GameObject? MisteryBoxContainer;

    /// <summary>Coin balance inside the mystery box panel.</summary>
    public Text? MisteryBoxCurrencyText;

    /// <summary>Ambience of the mystery box panel.</summary>
    public ParticleSystem? misteryBoxEffect;

    /// <summary>The index of the last menu sound asked for (-1 before the first); a readout for checks.</summary>
    public int LastMenuSound { get; private set; } = -1;

    /// <summary>Raised after every accepted coin change.</summary>
    public event Action? OnPlayerCoinChange;

    /// <summary>Raised after every reachability check, successful or not.</summary>
    public event Action? OnInternetConnectionChecked;

    /// <summary>Raised once at start, after the account type is settled.</summary>
    public event Action? OnPlayerAccountLoaded;

    private GameObject?[] Panels => new[]
    {
        MainPanel, LevelSelectionPanel, DriverSelectionPanel, CarSelectionPanel, CarCustomizationPanel,
        CreditsPanel, MisteryBoxPanel, ReviewPanel, LeaderboardPanel, IncreasedLevelAnimationPanel,
    };

    protected override void Awake()
    {
        Instance = this;

        // A camera left over from a gameplay scene would fight the garage camera.
        var leftover = VehicleSceneManager.activePlayerCameraOrNull;
        if (leftover is not null)
        {
            Destroy(leftover.gameObject);
        }

        quitHandler = WriteLastScene;
        Application.quitting += quitHandler;
    }

    protected override void Start()
    {
        StartCoroutine(FadeIn());
        CameraPositions = GetComponent<MenuCameraPositions>();
        SettleAccount();
        UpdatePlayerMisteryBox();
        LoadPlayerName();
        LoadPlayerLevel();
        UpdatePlayerCoins();
        if (LevelIncreased())
        {
            StartCoroutine(NewLevelAnimation());
        }
        else
        {
            OpenMainPanel();
        }

        foreach (var m in AlphaMaterials)
        {
            m?.SetColor("_Color", RenderSettings.ambientSkyColor);
        }

        EnableDisableMisteryBox(false);
        StartCoroutine(CheckInternetConnection());
    }

    protected override void OnDestroy()
    {
        if (quitHandler is not null)
        {
            Application.quitting -= quitHandler;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void SettleAccount()
    {
        accountType = AccountType.Elite;
        var badge = (int)AccountType.Elite < AccountIcons.Count ? AccountIcons[(int)AccountType.Elite] : null;
        foreach (var icon in EliteIcons)
        {
            if (icon is not null)
            {
                icon.sprite = badge;
                icon.color = EliteBadgeColor;
            }
        }

        OnPlayerAccountLoaded?.Invoke();
    }

    // Panels.

    public void OpenMainPanel()
    {
        misteryBoxEffect?.Stop();
        Show(MainPanel, MenuCameraPositions.States.MainMenu);
    }

    public void OpenLevelSelection() => Show(LevelSelectionPanel, MenuCameraPositions.States.LevelSelection);

    public void OpenDriverSelection() => Show(DriverSelectionPanel, MenuCameraPositions.States.DriverSelection);

    public void OpenCarSelection() => Show(CarSelectionPanel, MenuCameraPositions.States.CarSelection);

    public void OpenCarCustomization() => Show(CarCustomizationPanel, MenuCameraPositions.States.Customization);

    public void OpenCredits() => Show(CreditsPanel, MenuCameraPositions.States.Credits);

    /// <summary>Opens the box panel when there is a box to open; refuses with sound 6 otherwise.</summary>
    public void OpenMisteryBoxPanel()
    {
        if (PlayerMisteryBox <= 0)
        {
            PlayMenuSound(BoxRefusedSound);
            return;
        }

        PlayMenuSound(PanelOpenedSound);
        Show(MisteryBoxPanel, MenuCameraPositions.States.MisteryBox);
        UpdatePlayerMisteryBox();
        PrepareMisteryBoxPanel();
        misteryBoxEffect?.Play();
    }

    public void OpenReviewPanel() => Show(ReviewPanel, MenuCameraPositions.States.Review);

    /// <summary>Opens the leaderboard when online; refuses with sound 6 otherwise.</summary>
    public void OpenLeaderboard()
    {
        if (!InternetConnectionActive)
        {
            PlayMenuSound(BoxRefusedSound);
            return;
        }

        PlayMenuSound(PanelOpenedSound);
        Show(LeaderboardPanel, MenuCameraPositions.States.Leaderboard);
    }

    public void OpenIncreasedLevelAnimationPanel()
    {
        misteryBoxEffect?.Stop();
        Show(IncreasedLevelAnimationPanel, MenuCameraPositions.States.MainMenu);
    }

    /// <summary>Hides every panel; the camera stays where it is.</summary>
    public void CloseAllUI()
    {
        foreach (var p in Panels)
        {
            p?.SetActive(false);
        }
    }

    /// <summary>Shows or hides the mystery box on its stand.</summary>
    public void EnableDisableMisteryBox(bool b) => MisteryBoxContainer?.SetActive(b);

    private void Show(GameObject? panel, MenuCameraPositions.States camera)
    {
        foreach (var p in Panels)
        {
            if (p is not null && !ReferenceEquals(p, panel))
            {
                p.SetActive(false);
            }
        }

        panel?.SetActive(true);
        CameraPositions?.SetState(camera);
        UpdatePlayerCoins();
    }

    // Player name.

    private void LoadPlayerName()
    {
        if (SavedKeys.PlayerName.Exists)
        {
            playerName = SavedKeys.PlayerName.Read();
        }
        else
        {
            playerName = "Stuntman" + GameRandom.Range(0, PlayerNameNumbers).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SavedKeys.PlayerName.Write(playerName);
        }

        playerNameField?.SetTextWithoutNotify(playerName);
    }

    public string GetPlayerName() => playerName;

    /// <summary>Stores the name as typed, the empty string included.</summary>
    public void SavePlayerName(string name)
    {
        playerName = name ?? string.Empty;
        SavedKeys.PlayerName.Write(playerName);
    }

    public bool GetInternetConnection() => InternetConnectionActive;

    public AccountType getAccountType() => accountType;

    // Reachability.

    private IEnumerator CheckInternetConnection()
    {
        var request = WebRequest.Get(BuildSettings.Current.ReachabilityProbeUrl);
        yield return request;
        InternetConnectionActive = !request.isError;
        if (request.isError)
        {
            Log.Info($"online services unreachable ({request.error}); playing offline");
        }

        SavedKeys.InternetConnectionActive.Write(InternetConnectionActive);
        OnInternetConnectionChecked?.Invoke();
    }

    // Fades and scene changes.

    private IEnumerator FadeIn()
    {
        if (Fade is null)
        {
            yield break;
        }

        Fade.gameObject.SetActive(true);
        AudioListener.volume = 0f;
        yield return fadeHoldWait;
        var alpha = 1f;
        Fade.color = new Color(0f, 0f, 0f, alpha);
        while (alpha > 0f)
        {
            alpha -= FadeRate * Time.deltaTime;
            Fade.color = new Color(0f, 0f, 0f, alpha);
            AudioListener.volume = 1f - Math.Clamp(alpha, 0f, 1f);
            yield return null;
        }

        Fade.gameObject.SetActive(false);
        AudioListener.volume = 1f;
    }

    /// <summary>Leaves for the scene at build position i after writing the balance and fading out.</summary>
    public void StartNewLevel(int i)
    {
        UpdatePlayerCoins();
        SavedKeys.CoinsForMenu.Write(PlayerCoins);
        CloseAllUI();
        StartCoroutine(FadeOut(i));
        LoadingIcon?.SetActive(true);
    }

    private IEnumerator FadeOut(int buildIndex)
    {
        yield return fadeOutDelayWait;
        var alpha = 0f;
        if (Fade is not null)
        {
            Fade.gameObject.SetActive(true);
            Fade.color = new Color(0f, 0f, 0f, alpha);
        }

        while (alpha < 1f)
        {
            alpha += FadeRate * Time.deltaTime;
            if (Fade is not null)
            {
                Fade.color = new Color(0f, 0f, 0f, alpha);
            }

            AudioListener.volume = 1f - Math.Clamp(alpha, 0f, 1f);
            yield return null;
        }

        if (Fade is not null)
        {
            Fade.color = Color.black;
        }

        AudioListener.volume = 0f;
        if (LoadingScreen is not null)
        {
            // The map builds in one long frame; the screen must be on the picture before it starts.
            var scene = SceneManager.GetSceneName(buildIndex);
            LoadingScreen.Show(LoadingScreen.MapTitle(scene), LoadingScreen.LoadStage(scene is not null && SceneRegistry.IsRoomMap(scene)), LoadingScreen.BuildingMap);
            yield return null;
        }

        SceneManager.LoadSceneAsync(buildIndex);
    }

    /// <summary>The multiplayer lobby when online, the offline map otherwise.</summary>
    public void StartLobby() => StartNewLevel(InternetConnectionActive ? SceneRegistry.LobbyIndex : SceneRegistry.FreeroamIndex);

    /// <summary>Records the garage as the scene to come back to, then closes the game.</summary>
    public void Quit()
    {
        WriteLastScene();
        Application.Quit();
    }

    private void WriteLastScene() => SavedKeys.LastSceneOpened.Write(SceneManager.GetActiveScene().name);

    // Sounds, links, wipes.

    /// <summary>Plays menu sound i once, over whatever is already playing.</summary>
    public void PlayMenuSound(int i)
    {
        LastMenuSound = i;
        if (Source is not null && i >= 0 && i < Clips.Count && Clips[i] is { } clip)
        {
            Source.PlayOneShot(clip);
        }
    }

    public void OpenURLfromUI(string i) => Application.OpenURL(i);

    /// <summary>Erases every saved key; nothing on screen is refreshed until the next read.</summary>
    public void DeleteAllSavegames() => SettingsStore.Current.DeleteAll();
}
