/*
 * Drives the dashboard buttons that act on the whole race: quit, leave for the garage, restart and
 * the quality levels. Build creates the manager, the button actions and a small canvas tree, then
 * returns one button of the wanted kind, and a test clicks it through OnClicked. Results are read
 * from the application, the store, the scene manager and the canvas that Build leaves in a field.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class RaceButtonTests : GameplayFixture
{
    /// <summary>
    /// The quality level is global and the quality tests change it, so the value found at
    /// construction is put back in Dispose.
    /// </summary>
    private readonly int qualityBefore = QualitySettings.GetQualityLevel();
    private Canvas canvas = null!;

    public override void Dispose()
    {
        QualitySettings.SetQualityLevel(qualityBefore);
        base.Dispose();
    }

    private DashboardButton Build(bool multiplayer, ButtonType kind)
    {
        if (multiplayer)
        {
            Store.SetBool("InternetConnectionActive", true);
            NetworkServices.Current = new FakeNetworkService();
        }

        var go = new GameObject("GameplayManager");
        var manager = go.AddComponent<GameplayManager>();
        manager.Fade = new GameObject("Fade").AddComponent<Image>();
        go.AddComponent<RaceButtonActions>();
        canvas = new GameObject("InRaceCanvas").AddComponent<Canvas>();
        // The button sits one level down in a row, with a dashboard node beside that row, so the
        // canvas has two direct children for the leaving test to check.
        var row = GameObject.CreateChild(canvas.transform, "Row", default);
        GameObject.CreateChild(canvas.transform, "Dashboard", default);
        var button = GameObject.CreateChild(row.transform, kind.ToString(), default).AddComponent<DashboardButton>();
        button._buttonType = kind;
        Frame(200); // past the fade-in
        return button;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a shared room is never reopened at start-up
    public void EscapeRecordsTheSceneOnlyInSinglePlayerAndQuits(bool multiplayer, bool recorded)
    {
        Build(multiplayer, ButtonType.Escape).OnClicked();

        Assert.True(Application.QuitRequested);
        Assert.Equal(recorded, Store.HasKey("LastSceneOpened"));
        // Nothing is stored after quitting a shared room, and reading the key then yields its
        // default, the garage scene.
        Assert.Equal(recorded ? "Test" : "Menu", SavedKeys.LastSceneOpened.Read());
        // The pattern matches only a fake service that has been disconnected. In a room the match
        // makes the right side false, equal to !true; alone the service is not a fake, so the
        // right side is true, equal to !false.
        Assert.Equal(!multiplayer, NetworkServices.Current is not FakeNetworkService { IsConnected: false });
    }

    [Fact]
    public void QuittingTheApplicationInASinglePlayerDriveRecordsTheScene()
    {
        Build(false, ButtonType.Escape);
        // No button is clicked here: quitting by another way, such as closing the window, must
        // record the scene too.
        Application.Quit();
        Assert.Equal("Test", SavedKeys.LastSceneOpened.Read());
    }

    [Fact]
    public void LeavingForTheGarageSwitchesTheRaceInterfaceOffAndFadesOut()
    {
        Build(false, ButtonType.ExitButton).OnClicked();

        Assert.False(canvas.enabled);
        // Checks the direct children as well as the canvas, since disabling the canvas component
        // alone would leave their objects active.
        for (var i = 0; i < canvas.transform.childCount; i++)
        {
            Assert.False(canvas.transform.GetChild(i).gameObject.activeSelf);
        }

        Assert.True(GameplayManager.Instance!.Fade!.gameObject.activeSelf);
    }

    [Fact]
    public void RestartIsRefusedSilentlyInARoom()
    {
        Build(true, ButtonType.RestartScene).OnClicked();
        // A refusal leaves no event to wait for, so two seconds pass before checking that nothing
        // changed.
        Frame(120);

        Assert.True(canvas.enabled);
        Assert.Equal("Test", SceneManager.GetActiveScene().name);
        Assert.False(GameplayManager.Instance!.Fade!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(ButtonType.Low, 1)]
    [InlineData(ButtonType.Med, 3)]
    [InlineData(ButtonType.High, 5)]
    public void QualityButtonsSetTheirLevel(ButtonType kind, int level)
    {
        Build(false, kind).OnClicked();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }
}
