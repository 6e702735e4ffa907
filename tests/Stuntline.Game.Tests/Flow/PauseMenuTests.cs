/*
 * Exercises the in-race pause menu against a real GameplayManager, once alone and once in a shared
 * room. Build puts the scene together and runs past the opening fade, after which each test calls
 * the menu directly and reads the outcome from global state: the time scale, the store, the active
 * scene and the quit flag. The fade matters throughout, since the menu refuses to open while one
 * is running.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class PauseMenuTests : GameplayFixture
{
    /// <summary>
    /// The room flag and the fake network service are in place before the manager exists, so the
    /// manager starts up already knowing which kind of scene it is in. The 200 frames are a little
    /// over three seconds, and a shorter wait could leave the fade running and make Open refuse.
    /// </summary>
    private InRacePauseMenu Build(bool multiplayer)
    {
        if (multiplayer)
        {
            Store.SetBool("InternetConnectionActive", true);
            NetworkServices.Current = new FakeNetworkService();
        }

        var go = new GameObject("GameplayManager");
        var manager = go.AddComponent<GameplayManager>();
        manager.Fade = new GameObject("Fade").AddComponent<Image>();
        var menu = new GameObject("Menu").AddComponent<InRacePauseMenu>();
        menu.Panel = new GameObject("Panel");
        Frame(200); // past the fade-in
        return menu;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)] // a shared room keeps running
    public void OpeningPausesOnlyASinglePlayerScene(bool multiplayer, float scaleWhileOpen)
    {
        var menu = Build(multiplayer);
        menu.Open();
        Assert.True(menu.IsOpen);
        Assert.Equal(scaleWhileOpen, Time.timeScale);
        menu.Close();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheSettingsOpenOverThePauseMenuAndKeepItsShortcutAwayWhileOpen()
    {
        var menu = Build(false);
        menu.Settings = SettingsScreenHud.Build(HudBuilder.Canvas("C", 20).transform);
        Frame();
        menu.Open();
        menu.OpenSettings();
        Assert.True(menu.Settings.IsOpen);
        // With the settings on top the toggle must change nothing: the menu stays open and time
        // stays stopped.
        menu.Toggle(); // the pause key while the settings are up
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        menu.Settings.Close();
        Assert.True(menu.IsOpen);

        // The pause menu's quality button goes through the settings, so the choice is kept.
        menu.NextQuality();
        // One step up from the default level is expected, and the -1 fallback makes a choice that
        // was never stored fail the check.
        Assert.Equal(QualitySettings.DefaultLevel + 1, Store.GetInt("QualityLevel", -1));
    }

    [Fact]
    public void MenuDoesNotOpenUnderAFade()
    {
        var menu = Build(false);
        GameplayManager.Instance!.StartReturnToMenu();
        Frame();
        menu.Open();
        Assert.False(menu.IsOpen);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void QuitRecordsTheSceneOnlyInSinglePlayer(bool multiplayer, bool recorded)
    {
        var menu = Build(multiplayer);
        menu.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Equal(recorded, Store.HasKey("LastSceneOpened"));
        if (multiplayer)
        {
            Assert.False(NetworkServices.Current.IsConnected);
        }
    }

    [Fact]
    public void RestartIsRefusedInARoom()
    {
        var menu = Build(true);
        menu.Restart();
        // Two seconds give a wrongly accepted restart time to show itself as an active fade or a
        // changed scene.
        Frame(120);
        Assert.Equal("Test", SceneManager.GetActiveScene().name);
        Assert.False(GameplayManager.Instance!.Fade!.gameObject.activeSelf);
    }
}
