/*
 * Checks the keyboard and mouse shortcuts available during a race: hiding the interface, opening
 * the console, taking pictures and hiding the cursor. Build assembles the component with its
 * targets, then virtual presses run through the fixture's frames and the tests look at object
 * visibility, the in-memory gallery or the cursor. Build settings, gallery and cursor are static,
 * so they are prepared before each test and put back after it.
 */
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;
using Devices = Stuntline.Engine.InputSystem.InputSystem;

namespace Stuntline.Game.Tests;

public sealed class InRaceShortcutsTests : GameplayFixture
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the settings as they were
    /// before the fixture touched anything.
    /// </summary>
    private readonly BuildSettings settings = BuildSettings.Current;
    private readonly Keyboard keyboard;
    private readonly Mouse mouse;
    private GameObject hud = null!;
    private GameObject console = null!;

    public InRaceShortcutsTests()
    {
        keyboard = Devices.AddDevice<Keyboard>();
        mouse = Devices.AddDevice<Mouse>();
        // Tests change the password on a clone, which keeps the shared settings object unmodified.
        BuildSettings.Current = settings.Clone();
        Gallery.Memory.Clear();
        Cursor.visible = true;
    }

    public override void Dispose()
    {
        BuildSettings.Current = settings;
        Gallery.Memory.Clear();
        Cursor.visible = true;
        base.Dispose();
    }

    /// <summary>
    /// With the Dev map on, Tab triggers DisableUI in two maps at once, yet the interface must flip
    /// only once per press; two flips would leave it visible.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("secret", true)]
    public void TabHidesTheInterfaceOnceAndOpensTheConsoleOnlyWhereItIsEnabled(string password, bool opens)
    {
        BuildSettings.Current.DeveloperConsolePassword = password;
        var shortcuts = Build();
        Assert.Equal(opens, shortcuts.Inputs!.Dev.enabled);

        Tap(Key.Tab);
        Assert.False(hud.activeSelf);
        Assert.Equal(opens, console.activeSelf);
        Tap(Key.Tab);
        Assert.True(hud.activeSelf);
        Assert.False(console.activeSelf);
    }

    [Fact]
    public void OnePressOfOneTakesOnePictureWhicheverMapsAreOn()
    {
        // Turns the Dev map on as well, so the 1 key is bound to Screenshot twice.
        BuildSettings.Current.DeveloperConsolePassword = "secret";
        Build();
        Tap(Key.Digit1);
        Frame(30);
        Assert.Single(Gallery.Memory.Saved);
    }

    [Fact]
    public void KeysPressedForARebindingCaptureAreNotShortcuts()
    {
        var dataPath = Application.persistentDataPath;
        // A unique temporary folder takes whatever is written during the test.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "stuntline-capture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Application.persistentDataPath);
        ControlRebinding.ResetForTests();
        var shortcuts = Build();
        var canvas = HudBuilder.Canvas("C", 0).transform;
        var menu = SettingsScreenHud.Build(canvas);
        shortcuts.PauseMenu = PauseMenuHud.Build(canvas);
        shortcuts.PauseMenu.Settings = menu;
        Frame();
        menu.Open();
        menu.ShowPage(Array.IndexOf(GameSettings.Pages, GameSettings.Controls));
        try
        {
            // Row 0 is the throttle and row 1 the brake; the second argument picks the binding
            // slot, read back below as index 0.
            menu.BeginCapture(0, 0);
            Frame();
            Tap(Key.Digit1); // captured as the throttle's key, the very frame it would take a picture
            Assert.False(menu.IsCapturing);
            Assert.Equal("<Keyboard>/1", ControlBindings.Throttle[0]);
            menu.BeginCapture(1, 0);
            Frame();
            Tap(Key.Tab);
            Assert.Equal("<Keyboard>/tab", ControlBindings.Brake[0]);
            Tap(Key.Digit1); // the screen is still open over the race
            menu.Close();
            // Waits as long as the later check that does find a picture, so an empty gallery here
            // means none was taken.
            Frame(30);
            Assert.Empty(Gallery.Memory.Saved);
            Assert.True(hud.activeSelf);

            Tap(Key.Digit1);
            Frame(30);
            Assert.Single(Gallery.Memory.Saved);
        }
        finally
        {
            // The folder is deleted while the path still points to it, and only then is the
            // earlier path restored.
            ControlRebinding.ResetForTests();
            Directory.Delete(Application.persistentDataPath, recursive: true);
            Application.persistentDataPath = dataPath;
        }
    }

    [Fact]
    public void TheCursorHidesWithF11AndTheMiddleButtonButPhotoModeKeepsTheMiddleButton()
    {
        var shortcuts = Build();
        Tap(Key.F11);
        Assert.False(Cursor.visible);
        Click(MouseButton.Middle);
        Assert.True(Cursor.visible);

        // With photo mode on, the middle click must leave the cursor visible, while F11 still
        // toggles it.
        shortcuts.PhotoMode = new GameObject("Rig").AddComponent<PhotoModeController>();
        shortcuts.PhotoMode.isPhotoModeEnabled = true;
        Click(MouseButton.Middle);
        Assert.True(Cursor.visible);
        Tap(Key.F11);
        Assert.False(Cursor.visible);
    }

    private InRaceShortcuts Build()
    {
        // Built active, as the scene builds it: the references arrive after the component wakes.
        var go = new GameObject("GameplayManager");
        go.AddComponent<ManageTrailerMode>();
        go.AddComponent<GameplayManager>().Fade = new GameObject("Fade").AddComponent<Image>();
        hud = new GameObject("InRaceCanvas");
        console = new GameObject("DevConsole");
        // Starts closed, so a console that is active after Tab was opened by the shortcut.
        console.SetActive(false);
        var shortcuts = go.AddComponent<InRaceShortcuts>();
        shortcuts.Interface = hud;
        shortcuts.Console = console;
        shortcuts.Screenshot = go.AddComponent<ScreenShoot>();
        Frame(2);
        return shortcuts;
    }

    private void Tap(Key key)
    {
        keyboard.SetKey(key, true);
        Frame();
        keyboard.SetKey(key, false);
        Frame();
    }

    /// <summary>
    /// Press and release each get their own frame, as in Tap.
    /// </summary>
    private void Click(MouseButton button)
    {
        mouse.SetButton(button, true);
        Frame();
        mouse.SetButton(button, false);
        Frame();
    }
}
