using System.Collections;
using Stuntline.Engine.InputSystem;

namespace Stuntline.Game;

/// <summary>
/// The game's own keyboard and mouse actions (in-race shortcuts, developer shortcuts, the photo
/// camera), parsed from the embedded "GameInputs" description. Each map has a typed accessor; a
/// listener receives every action of a map through one interface.
/// </summary>
public sealed partial class GameInputs : IEnumerable<InputAction>, IDisposable
{
    private const string DescriptionResource = "Stuntline.Game.GameInputs.json";

    private static string? embedded;

    /// <summary>Parses the embedded description, with the player's own bindings on it; a missing map or action throws.</summary>
    public GameInputs()
        : this(EmbeddedDescription())
    {
        ControlRebinding.Track(asset);
    }

    /// <summary>Parses a description; every map and action the game uses must be in it, or this throws <see cref="ArgumentException"/>.</summary>
    public GameInputs(string json)
    {
        asset = InputActionAsset.FromJson(json);
        menus = Map("Menus");
        menusScreenshot = Action(menus, "Screenshot");
        menusSetPlayerCheckpoint = Action(menus, "SetPlayerCheckpoint");
        menusPause = Action(menus, "Pause");
        menusMiniMapZoom = Action(menus, "MiniMapZoom");
        menusDisableUI = Action(menus, "DisableUI");
        menusHideCursor = Action(menus, "HideCursor");

        dev = Map("Dev");
        devOpenConsole = Action(dev, "OpenConsole");
        devDisableUI = Action(dev, "DisableUI");
        devScreenshot = Action(dev, "Screenshot");

        photoMode = Map("PhotoMode");
        photoModeManagePhotoMode = Action(photoMode, "ManagePhotoMode");
        photoModeForward = Action(photoMode, "Forward");
        photoModeBackward = Action(photoMode, "Backward");
        photoModeLeft = Action(photoMode, "Left");
        photoModeRight = Action(photoMode, "Right");
        photoModeUp = Action(photoMode, "Up");
        photoModeDown = Action(photoMode, "Down");
        photoModeCameraFovIncrease = Action(photoMode, "CameraFovIncrease");
        photoModeCameraFovDecrease = Action(photoMode, "CameraFovDecrease");
        photoModeTiltPositive = Action(photoMode, "TiltPositive");
        photoModeTiltNegative = Action(photoMode, "TiltNegative");
        photoModeRollPositive = Action(photoMode, "RollPositive");
        photoModeRollNegative = Action(photoMode, "RollNegative");
        photoModePintchPositive = Action(photoMode, "PintchPositive");
        photoModePintchNegative = Action(photoMode, "PintchNegative");
        photoModeManageTime = Action(photoMode, "ManageTime");
        photoModeEnableDriver = Action(photoMode, "EnableDriver");
        photoModeDisableDriver = Action(photoMode, "DisableDriver");
        photoModeSetCameraParent = Action(photoMode, "SetCameraParent");
    }

    /// <summary>The parsed action set.</summary>
    public InputActionAsset asset { get; }

    public InputBinding? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.devices;
        set => asset.devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    public IEnumerable<InputBinding> bindings => asset.bindings;

    public MenusActions Menus => new(this);

    public DevActions Dev => new(this);

    public PhotoModeActions PhotoMode => new(this);

    public bool Contains(InputAction action) => asset.Contains(action);

    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables every action; the wrapper is not used afterwards.</summary>
    public void Dispose() => asset.Dispose();

    // Detaches one listener's handlers from the three notifications of an action, or attaches them.
    private static void Hook(InputAction action, Action<InputAction.CallbackContext> handler, bool attach)
    {
        if (attach)
        {
            action.started += handler;
            action.performed += handler;
            action.canceled += handler;
        }
        else
        {
            action.started -= handler;
            action.performed -= handler;
            action.canceled -= handler;
        }
    }

    internal static string EmbeddedDescription()
    {
        if (embedded is not null)
        {
            return embedded;
        }

        using var stream = typeof(GameInputs).Assembly.GetManifestResourceStream(DescriptionResource)
            ?? throw new InvalidOperationException($"the build has no input description '{DescriptionResource}'");
        using var reader = new StreamReader(stream);
        embedded = reader.ReadToEnd();
        return embedded;
    }

    private InputActionMap Map(string name) => asset.FindActionMap(name, throwIfNotFound: true)!;

    private static InputAction Action(InputActionMap map, string name) =>
        map.FindAction(name) ?? throw new ArgumentException($"the input description '{map.asset?.name}' has no action '{map.name}/{name}'");
}
