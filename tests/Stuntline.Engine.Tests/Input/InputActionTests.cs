/*
 * Feeds simulated devices into the input system and checks what its actions report. Most tests
 * parse the same JSON asset, enable some or all of its maps, set keys, buttons or sticks on a
 * device, and step the host, since device changes reach the actions when a frame runs. Callbacks
 * are gathered in lists or counters, so both their number and their order can be checked. The last
 * test skips the asset and reads the keyboard through the older polling interface.
 */
using System.Numerics;
using Stuntline.Engine.InputSystem;
using Xunit;

namespace Stuntline.Engine.Tests.Input;

public class InputActionTests : RuntimeFixture
{
    /// <summary>
    /// Built to cover several cases at once. Tab is bound in two maps, HideCursor has two bindings,
    /// and Move takes both a four-key composite and a stick. The Dev and PhotoMode entries leave
    /// out many of the fields that Menus spells out, so the parser has to cope with missing ones.
    /// </summary>
    private const string Description = """
    {
      "name": "GameInputs",
      "maps": [
        { "name": "Menus", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0001",
          "actions": [
            { "name": "DisableUI", "type": "Button", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0002", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
            { "name": "HideCursor", "type": "Button", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0003", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false }
          ],
          "bindings": [
            { "name": "", "id": "b1", "path": "<Keyboard>/tab", "interactions": "", "processors": "", "groups": "", "action": "DisableUI", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b2", "path": "<Mouse>/middleButton", "interactions": "", "processors": "", "groups": "", "action": "HideCursor", "isComposite": false, "isPartOfComposite": false },
            { "name": "", "id": "b3", "path": "<Keyboard>/f11", "interactions": "", "processors": "", "groups": "", "action": "HideCursor", "isComposite": false, "isPartOfComposite": false }
          ] },
        { "name": "Dev",
          "actions": [ { "name": "OpenConsole", "type": "Button", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0004" } ],
          "bindings": [ { "name": "", "id": "b4", "path": "<Keyboard>/tab", "action": "OpenConsole", "isComposite": false, "isPartOfComposite": false } ] },
        { "name": "PhotoMode",
          "actions": [
            { "name": "ManagePhotoMode", "type": "Button", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0005" },
            { "name": "Move", "type": "Value", "id": "7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0006", "expectedControlType": "Vector2" }
          ],
          "bindings": [
            { "name": "", "id": "b5", "path": "<Keyboard>/ctrl", "action": "ManagePhotoMode" },
            { "name": "WASD", "id": "b6", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "up", "id": "b7", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
            { "name": "down", "id": "b8", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true },
            { "name": "left", "id": "b9", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true },
            { "name": "right", "id": "b10", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true },
            { "name": "", "id": "b11", "path": "<Gamepad>/leftStick", "action": "Move" }
          ] }
      ],
      "controlSchemes": []
    }
    """;

    private readonly Keyboard keyboard;
    private readonly Mouse mouse;

    public InputActionTests()
    {
        // The class name is qualified because, inside this namespace, InputSystem alone refers to
        // the engine namespace of the same name.
        keyboard = InputSystem.InputSystem.AddDevice<Keyboard>();
        mouse = InputSystem.InputSystem.AddDevice<Mouse>();
    }

    [Fact]
    public void ParsesMapsActionsAndBindingsAndFindsThemByNameOrId()
    {
        var asset = InputActionAsset.FromJson(Description);
        Assert.Equal("GameInputs", asset.name);
        Assert.Equal(new[] { "Menus", "Dev", "PhotoMode" }, asset.actionMaps.Select(m => m.name));
        // Enumerating the asset runs through the actions of all three maps: two in Menus, one in
        // Dev and two in PhotoMode.
        Assert.Equal(5, asset.Count());
        Assert.Empty(asset.controlSchemes);
        var hide = asset.FindAction("Menus/HideCursor", true)!;
        Assert.Equal(new[] { "<Mouse>/middleButton", "<Keyboard>/f11" }, hide.bindings.Select(b => b.path));
        Assert.Same(hide, asset.FindAction("7c1f6b7e-6f51-4a3e-9f7c-0d0c4b1a0003"));
        Assert.Equal(InputActionType.Button, hide.type);
        Assert.True(asset.Contains(hide));
        // A failed lookup returns null by default; only with throwIfNotFound does it raise an
        // exception.
        Assert.Null(asset.FindAction("Menus/Nope"));
        Assert.Throws<ArgumentException>(() => asset.FindAction("Nope", throwIfNotFound: true));
        // The index counts the tab binding that comes before it. Within HideCursor's own bindings
        // the middle button would be at 0.
        Assert.Equal(1, asset.FindBinding(new InputBinding { path = "<Mouse>/middleButton" }, out var found));
        Assert.Same(hide, found);

        // A round trip keeps everything the game reads.
        var again = InputActionAsset.FromJson(asset.ToJson());
        Assert.Equal(asset.bindings.Select(b => b.path), again.bindings.Select(b => b.path));
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson("{ not json"));
    }

    /// <summary>
    /// Presses the same key under different sets of enabled maps. The first press comes while only
    /// PhotoMode is on, which has no tab binding, so nothing may be logged although two other
    /// actions are bound to that key.
    /// </summary>
    [Fact]
    public void EnabledMapsDecideWhichActionsATabPressFires()
    {
        var asset = InputActionAsset.FromJson(Description);
        var log = new List<string>();
        foreach (var a in asset)
        {
            // An action turned into text reads as "Map/Action", which is what the expected entries
            // below rely on.
            a.started += c => log.Add(c.action + ":started");
            a.performed += c => log.Add(c.action + ":performed");
            a.canceled += c => log.Add(c.action + ":canceled");
        }

        asset.FindActionMap("PhotoMode")!.Enable();
        keyboard.SetKey(Key.Tab, true);
        Host.Run(1);
        // Let go before the other maps are enabled, because a key already held at that moment
        // would not fire until it had been released and pressed again.
        keyboard.SetKey(Key.Tab, false);
        Host.Run(1);
        Assert.Empty(log);

        asset.FindActionMap("Menus")!.Enable();
        asset.FindActionMap("Dev")!.Enable();
        keyboard.SetKey(Key.Tab, true);
        Host.Run(1);
        var disableUi = asset.FindAction("Menus/DisableUI")!;
        Assert.True(disableUi.IsPressed());
        Assert.True(disableUi.WasPressedThisFrame());
        // A second frame with the key still down: the action stays pressed but no longer counts as
        // pressed this frame, and no further callbacks are logged.
        Host.Run(1);
        Assert.True(disableUi.IsPressed());
        Assert.False(disableUi.WasPressedThisFrame());
        keyboard.SetKey(Key.Tab, false);
        Host.Run(1);
        Assert.False(disableUi.IsPressed());
        // One key drives both actions. On the press, each action logs started and performed before
        // the next one begins, in the order of the maps; the release then cancels them in the same
        // order.
        Assert.Equal(
            new[]
            {
                "Menus/DisableUI:started", "Menus/DisableUI:performed", "Dev/OpenConsole:started", "Dev/OpenConsole:performed",
                "Menus/DisableUI:canceled", "Dev/OpenConsole:canceled",
            },
            log);
    }

    /// <summary>
    /// Counts how often HideCursor is performed. F11 held from before the enable adds nothing, the
    /// middle mouse button makes it 1, and a later tap of F11 makes it 2.
    /// </summary>
    [Fact]
    public void EveryBindingOfAnActionActsAndAHeldKeyWaitsForReleaseAfterEnable()
    {
        var asset = InputActionAsset.FromJson(Description);
        var hide = asset.FindAction("Menus/HideCursor")!;
        var performed = 0;
        hide.performed += _ => performed++;

        keyboard.SetKey(Key.F11, true);
        Host.Run(1);
        asset.Enable();
        Host.Run(2);
        Assert.Equal(0, performed);
        keyboard.SetKey(Key.F11, false);
        Host.Run(1);

        mouse.SetButton(MouseButton.Middle, true);
        Host.Run(1);
        mouse.SetButton(MouseButton.Middle, false);
        Host.Run(1);
        // Pressed and released with no frame in between. The tap must still count, so input has to
        // be handled change by change and not just by the state at the start of a frame.
        keyboard.SetKey(Key.F11, true);
        keyboard.SetKey(Key.F11, false);
        Host.Run(1);
        Assert.Equal(2, performed);

        // Single axes of two-axis controls are found by path too.
        Assert.Same(mouse.scroll.y, mouse.TryGetChildControl("scroll/y"));

        // The synthetic ctrl control answers for either ctrl key.
        keyboard.SetKey(Key.RightCtrl, true);
        Host.Run(1);
        Assert.True(asset.FindAction("PhotoMode/ManagePhotoMode")!.IsPressed());
    }

    [Fact]
    public void ValueActionsReadCompositesAndSticks()
    {
        var asset = InputActionAsset.FromJson(Description);
        var move = asset.FindAction("PhotoMode/Move")!;
        asset.Enable();
        keyboard.SetKey(Key.W, true);
        keyboard.SetKey(Key.D, true);
        Host.Run(1);
        // W and D together would give (1, 1), whose length is about 1.41. The composite scales it
        // back to length 1, so each axis reads 0.7071.
        var v = move.ReadValue<Vector2>();
        Assert.Equal(0.7071f, v.X, 3);
        Assert.Equal(0.7071f, v.Y, 3);
        keyboard.SetKey(Key.W, false);
        keyboard.SetKey(Key.D, false);
        // Connected after the asset was enabled, so the stick binding has to pick up a device that
        // appears later. The keys are released first so that the composite no longer contributes.
        var pad = InputSystem.InputSystem.AddDevice<Gamepad>();
        pad.SetStick(true, new Vector2(-1f, 0f));
        Host.Run(1);
        Assert.Equal(new Vector2(-1f, 0f), move.ReadValue<Vector2>());
        pad.SetStick(true, Vector2.Zero);
        Host.Run(1);
        // With the stick centred the action goes back to Waiting rather than Disabled, since its
        // map is still on.
        Assert.Equal(InputActionPhase.Waiting, move.phase);
    }

    [Fact]
    public void DisablingAPressedActionCancelsIt()
    {
        var asset = InputActionAsset.FromJson(Description);
        var menus = asset.FindActionMap("Menus")!;
        var canceled = 0;
        menus["DisableUI"].canceled += _ => canceled++;
        menus.Enable();
        keyboard.SetKey(Key.Tab, true);
        Host.Run(1);
        menus.Disable();
        // No frame runs between Disable and this check, so the cancel must be raised inside the
        // call itself. Tab is still physically down at this point.
        Assert.Equal(1, canceled);
        Assert.False(menus["DisableUI"].IsPressed());
        Assert.Equal(InputActionPhase.Disabled, menus["DisableUI"].phase);
    }

    [Fact]
    public void LegacyFacadeReadsKeysAndSmoothsAxes()
    {
        keyboard.SetKey(Key.D, true);
        Host.Run(1);
        // Engine.Input is written out because plain Input would refer to this test namespace.
        Assert.True(Engine.Input.GetKeyDown(Key.D));
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
        // Read after a single frame of 1/60 second. The raw axis is already at 1, while the
        // smoothed one has only begun to climb; 30 more frames, half a second, must bring it to
        // exactly 1.
        var early = Engine.Input.GetAxis("Horizontal");
        Host.Run(30);
        Assert.InRange(early, 0.01f, 0.2f);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"));
        Assert.False(Engine.Input.GetKeyDown(Key.D));
        keyboard.SetKey(Key.D, false);
        Host.Run(1);
        Assert.True(Engine.Input.GetKeyUp(Key.D));
        // The way back is smoothed as well, and has to settle at exactly 0 instead of merely
        // approaching it.
        Host.Run(30);
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));
    }
}
