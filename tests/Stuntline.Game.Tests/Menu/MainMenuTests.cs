/*
 * Checks the main menu through its public calls: which panel is active, where the camera goes,
 * which sound index was played last, what lands in the store and how loud the listener is. Each
 * test calls StartAcknowledged, which builds the controller with the inherited StartMenu and runs
 * one frame, then drives Menu and reads back panels and Store. Changes that need several frames
 * are awaited with RunUntil, and the assertion after it catches one that did not come.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class MainMenuTests : MenuFixture
{
    /// <summary>
    /// Stores level 1 before the start. With no level points saved the computed level is also 1, so
    /// no level-up reward can disturb the coins or panels under test.
    /// </summary>
    private void StartAcknowledged(Action<GameObject>? beforeStart = null)
    {
        Store.SetInt("PlayerLevel", 1);
        StartMenu(beforeStart);
    }

    [Fact]
    public void EachOpenShowsOnePanelAndMovesTheCamera()
    {
        StartAcknowledged();
        var camera = Controller.GetComponent<MenuCameraPositions>()!;
        Menu.OpenCarSelection();
        Assert.True(Menu.CarSelectionPanel!.activeSelf);
        Assert.False(Menu.MainPanel!.activeSelf);
        Assert.Equal(MenuCameraPositions.States.CarSelection, camera.state);
        Menu.OpenCredits();
        Assert.False(Menu.CarSelectionPanel.activeSelf);
        Assert.Equal(MenuCameraPositions.States.Credits, camera.state);
        Menu.CloseAllUI();
        Assert.False(Menu.CreditsPanel!.activeSelf);
        // CloseAllUI hides the panel but leaves the camera alone, so the state is still that of
        // the last open.
        Assert.Equal(MenuCameraPositions.States.Credits, camera.state);
    }

    [Fact]
    public void LeaderboardAndBoxPanelAreRefusedWithTheRefusalSound()
    {
        // Replaces the fixture's probe address, which fails at once, and does so before the menu
        // starts.
        BuildSettings.Current.ReachabilityProbeUrl = "http://127.0.0.1:9/ping";
        StartAcknowledged();

        // The probe has not answered yet: offline until it has.
        Menu.OpenLeaderboard();
        Assert.False(Menu.LeaderboardPanel!.activeSelf);
        Assert.Equal(6, Menu.LastMenuSound);

        Menu.OpenMainPanel();
        Menu.OpenMisteryBoxPanel();
        Assert.False(Menu.MisteryBoxPanel!.activeSelf);
        Assert.True(Menu.MainPanel!.activeSelf);
        Assert.Equal(6, Menu.LastMenuSound);
    }

    [Fact]
    public void FailedProbeKeepsTheGameOfflineAndTheLobbyButtonLoadsTheOfflineMap()
    {
        // Stays -1 until a scene loads; each scene writes its own index, so the value tells which
        // map was chosen.
        var loaded = -1;
        SceneManager.Register(2, "Freeroam", _ => loaded = 2);
        SceneManager.Register(4, "Lobby", _ => loaded = 4);
        StartAcknowledged();
        var checks = 0;
        // Subscribed after the start frame, so the result must arrive later than that for the
        // count to reach 1.
        Menu.OnInternetConnectionChecked += () => checks++;
        RunUntil(() => checks > 0, 2f);
        Assert.Equal(1, checks);
        Assert.False(Menu.GetInternetConnection());
        Assert.True(Store.HasKey("InternetConnectionActive"));
        // The default passed is true, so only a stored false can satisfy this.
        Assert.False(Store.GetBool("InternetConnectionActive", true));

        // No coins are stored yet, so the change applies to the starting 10,000 and leaves 9,750.
        Menu.IncreasePlayerMoney(-250);
        Menu.StartLobby();
        Assert.Equal(9_750, Store.GetInt("Coins", 0));
        Assert.True(Menu.LoadingIcon is null || Menu.LoadingIcon.activeSelf);
        RunUntil(() => loaded >= 0, 5f);
        Assert.Equal(2, loaded);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void QuittingAnyWayRecordsTheGarageAsTheSceneToComeBackTo()
    {
        SceneManager.Register(1, "Menu", _ => { });
        SceneManager.LoadScene(1);
        Frame();
        StartAcknowledged();
        Application.Quit();
        Assert.Equal("Menu", Store.GetString("LastSceneOpened", string.Empty));

        // Without this wipe the scene name recorded by the first quit would satisfy the second
        // check too.
        Store.DeleteAll();
        Application.ResetForTests();
        StartAcknowledged();
        Menu.Quit();
        Assert.Equal("Menu", Store.GetString("LastSceneOpened", string.Empty));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void NameIsKeptAsTypedAndWipingStartsOverAsANewPlayer()
    {
        Store.SetString("PlayerName", "Ghost");
        StartAcknowledged();
        Assert.Equal("Ghost", Menu.GetPlayerName());
        Menu.SavePlayerName(string.Empty);
        // An empty name is kept as a value: the key exists and the fallback "x" is not returned.
        Assert.True(Store.HasKey("PlayerName"));
        Assert.Equal(string.Empty, Store.GetString("PlayerName", "x"));

        Menu.DeleteAllSavegames();
        Assert.False(Store.HasKey("PlayerName"));
        Assert.Equal(10_000, Menu.GetPlayerCoins());
        Assert.Equal(Elite(), Menu.getAccountType());
    }

    [Fact]
    public void FadeInBringsTheSoundUpAndHidesTheFade()
    {
        // The callback runs after Menu is assigned but before the controller is activated, so the
        // fade image is there when the menu starts.
        StartAcknowledged(c => Menu.Fade = new GameObject("Fade").AddComponent<Stuntline.Engine.UI.Image>());
        Assert.Equal(0f, AudioListener.volume);
        RunUntil(() => !Menu.Fade!.gameObject.activeSelf, 3f);
        Assert.False(Menu.Fade!.gameObject.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
    }

    private static AccountType Elite() => AccountType.Elite;
}
