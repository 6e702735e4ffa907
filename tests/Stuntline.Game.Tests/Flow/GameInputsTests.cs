/*
 * Checks the generated-style input set against a table of expected bindings, and checks which
 * listeners hear a key press. The set is built from a JSON description embedded in the game
 * assembly, or from a damaged copy of it to provoke a failure. The listener tests enable maps,
 * attach recorders, tap virtual keys through the fixture's frames and compare the logged phases in
 * order.
 */
using Stuntline.Engine.InputSystem;
using Xunit;
using Devices = Stuntline.Engine.InputSystem.InputSystem;

namespace Stuntline.Game.Tests;

public sealed class GameInputsTests : GameplayFixture
{
    /// <summary>
    /// Kept so that Tap can set key states; the mouse only has to exist for the mouse bindings.
    /// </summary>
    private readonly Keyboard keyboard;

    // After the fixture's runtime, which starts with no devices.
    public GameInputsTests()
    {
        keyboard = Devices.AddDevice<Keyboard>();
        Devices.AddDevice<Mouse>();
    }

    /// <summary>
    /// Map, action and binding paths, in the order the set enumerates them, because the comparison
    /// is sequential. Two bindings on one action share a cell, separated by a space, as HideCursor
    /// shows.
    /// </summary>
    public static TheoryData<string, string, string> DefaultBindings() => new()
    {
        { "Menus", "Screenshot", "<Keyboard>/1" },
        { "Menus", "SetPlayerCheckpoint", "<Keyboard>/2" },
        { "Menus", "Pause", "<Keyboard>/escape" },
        { "Menus", "MiniMapZoom", "<Keyboard>/m" },
        { "Menus", "DisableUI", "<Keyboard>/tab" },
        { "Menus", "HideCursor", "<Mouse>/middleButton <Keyboard>/f11" },
        { "Dev", "OpenConsole", "<Keyboard>/tab" },
        { "Dev", "DisableUI", "<Keyboard>/tab" },
        { "Dev", "Screenshot", "<Keyboard>/1" },
        { "PhotoMode", "ManagePhotoMode", "<Keyboard>/ctrl" },
        { "PhotoMode", "Forward", "<Keyboard>/w" },
        { "PhotoMode", "Backward", "<Keyboard>/s" },
        { "PhotoMode", "Left", "<Keyboard>/a" },
        { "PhotoMode", "Right", "<Keyboard>/d" },
        { "PhotoMode", "Up", "<Keyboard>/e" },
        { "PhotoMode", "Down", "<Keyboard>/q" },
        { "PhotoMode", "CameraFovIncrease", "<Keyboard>/p" },
        { "PhotoMode", "CameraFovDecrease", "<Keyboard>/o" },
        { "PhotoMode", "TiltPositive", "<Keyboard>/r" },
        { "PhotoMode", "TiltNegative", "<Keyboard>/y" },
        { "PhotoMode", "RollPositive", "<Keyboard>/g" },
        { "PhotoMode", "RollNegative", "<Keyboard>/t" },
        { "PhotoMode", "PintchPositive", "<Keyboard>/h" },
        { "PhotoMode", "PintchNegative", "<Keyboard>/f" },
        { "PhotoMode", "ManageTime", "<Keyboard>/i" },
        { "PhotoMode", "EnableDriver", "<Mouse>/leftButton" },
        { "PhotoMode", "DisableDriver", "<Mouse>/rightButton" },
        { "PhotoMode", "SetCameraParent", "<Mouse>/middleButton" },
    };

    [Fact]
    public void TheEmbeddedDescriptionHasEveryActionAndBindingOfTheTable()
    {
        using var inputs = new GameInputs();
        Assert.Equal("GameInputs", inputs.asset.name);
        Assert.Equal(new[] { "Menus", "Dev", "PhotoMode" }, inputs.asset.actionMaps.Select(m => m.name));
        Assert.Empty(inputs.controlSchemes);
        var expected = DefaultBindings().Select(row => ((string)row[0], (string)row[1], (string)row[2])).ToList();
        // Joins the paths of each action the way the table writes them: middle button plus F11
        // becomes "<Mouse>/middleButton <Keyboard>/f11". A missing, extra or reordered action or
        // binding therefore fails the one comparison below.
        var actual = inputs.Select(a => (a.actionMap!.name, a.name, string.Join(' ', a.bindings.Select(b => b.path)))).ToList();
        Assert.Equal(expected, actual);
        Assert.All(inputs, a =>
        {
            Assert.Equal(InputActionType.Button, a.type);
            Assert.Equal("Button", a.expectedControlType);
            Assert.False(a.wantsInitialStateCheck);
            // Plain bindings only: no composites and no control scheme groups, in line with the
            // empty scheme list above.
            Assert.All(a.bindings, b => Assert.False(b.isComposite || b.isPartOfComposite || !string.IsNullOrEmpty(b.groups)));
        });

        // The typed accessors hand out the same actions the set holds.
        Assert.Same(inputs.FindAction("PhotoMode/PintchNegative"), inputs.PhotoMode.PintchNegative);
        Assert.Same(inputs.FindAction("Dev/OpenConsole"), inputs.Dev.OpenConsole);
        Assert.Same(inputs.asset.FindActionMap("Menus"), inputs.Menus.Get());
    }

    /// <summary>
    /// Each row renames one entry in the JSON and gives the path the error must mention: a bare map
    /// name for a map, map/action for an action.
    /// </summary>
    [Theory]
    [InlineData("\"Screenshot\"", "\"Screenshoot\"", "Menus/Screenshot")]
    [InlineData("\"PintchPositive\"", "\"PitchPositive\"", "PhotoMode/PintchPositive")]
    [InlineData("\"name\": \"Dev\"", "\"name\": \"Developer\"", "Dev")]
    public void ADescriptionMissingANameFailsAtCreationNamingIt(string from, string to, string named)
    {
        var json = Embedded();
        // Only the first occurrence is replaced. If the text is not found the index is -1 and the
        // slice below throws before the assertion is reached, so a stale row fails instead of
        // passing quietly.
        var index = json.IndexOf(from, StringComparison.Ordinal);
        var broken = json[..index] + to + json[(index + from.Length)..];
        // Assert.Throws accepts exactly ArgumentException, not a type derived from it.
        var e = Assert.Throws<ArgumentException>(() => new GameInputs(broken));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tab is bound in both Menus and Dev but not in PhotoMode, so with PhotoMode alone enabled
    /// neither recorder may log anything. Once both maps are on, each one fires its own actions
    /// from the same press.
    /// </summary>
    [Fact]
    public void TheEnabledMapsDecideWhatTabFires()
    {
        using var inputs = new GameInputs();
        var menus = new Recorder();
        var dev = new Recorder();
        inputs.Menus.SetCallbacks(menus);
        inputs.Dev.SetCallbacks(dev);

        inputs.PhotoMode.Enable();
        Tap(Key.Tab);
        Assert.Empty(menus.Log);
        Assert.Empty(dev.Log);

        inputs.Menus.Enable();
        inputs.Dev.Enable();
        Assert.True(inputs.Menus.enabled && inputs.Dev.enabled);
        Tap(Key.Tab);
        Assert.Equal(new[] { "DisableUI Started", "DisableUI Performed", "DisableUI Canceled" }, menus.Log);
        // The press frame starts and performs OpenConsole before DisableUI, following the action
        // order of the map; the release frame then cancels them in the same order.
        Assert.Equal(new[] { "OpenConsole Started", "OpenConsole Performed", "DisableUI Started", "DisableUI Performed", "OpenConsole Canceled", "DisableUI Canceled" }, dev.Log);
    }

    /// <summary>
    /// The map stays enabled throughout and only the listener changes. Each tap uses a different
    /// key, so the logs show who was attached at the time: 1 reaches the first recorder, 2 only the
    /// second, and M neither.
    /// </summary>
    [Fact]
    public void SetCallbacksMovesTheActionsToTheNewListenerAndNullDetaches()
    {
        using var inputs = new GameInputs();
        var first = new Recorder();
        var second = new Recorder();
        inputs.Menus.Enable();
        inputs.Menus.SetCallbacks(first);
        Tap(Key.Digit1);
        inputs.Menus.SetCallbacks(second);
        Tap(Key.Digit2);
        inputs.Menus.SetCallbacks(null);
        Tap(Key.M);

        Assert.Equal(new[] { "Screenshot Started", "Screenshot Performed", "Screenshot Canceled" }, first.Log);
        Assert.Equal(new[] { "SetPlayerCheckpoint Started", "SetPlayerCheckpoint Performed", "SetPlayerCheckpoint Canceled" }, second.Log);
    }

    private static string Embedded()
    {
        // The resource name must match exactly; otherwise the stream is null and the reader's
        // constructor throws.
        using var stream = typeof(GameInputs).Assembly.GetManifestResourceStream("Stuntline.Game.GameInputs.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Gives the pressed and the released state a frame each, so a full tap logs Started and
    /// Performed, then Canceled.
    /// </summary>
    private void Tap(Key key)
    {
        keyboard.SetKey(key, true);
        Frame();
        keyboard.SetKey(key, false);
        Frame();
    }

    /// <summary>
    /// Serves both maps with one set of methods, since OnScreenshot and OnDisableUI satisfy both
    /// interfaces. Tests that must tell the maps apart use one instance per map.
    /// </summary>
    private sealed class Recorder : IMenusActions, IDevActions
    {
        public List<string> Log { get; } = new();

        public void OnScreenshot(InputAction.CallbackContext context) => Add(context);

        public void OnSetPlayerCheckpoint(InputAction.CallbackContext context) => Add(context);

        public void OnPause(InputAction.CallbackContext context) => Add(context);

        public void OnMiniMapZoom(InputAction.CallbackContext context) => Add(context);

        public void OnDisableUI(InputAction.CallbackContext context) => Add(context);

        public void OnHideCursor(InputAction.CallbackContext context) => Add(context);

        public void OnOpenConsole(InputAction.CallbackContext context) => Add(context);

        /// <summary>
        /// Produces entries such as "Pause Started".
        /// </summary>
        private void Add(InputAction.CallbackContext context) => Log.Add(context.action.name + " " + context.phase);
    }
}
