using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The desktop shortcuts of a gameplay scene, through the game's input actions: 1 takes a picture,
/// 2 saves the checkpoint, Escape opens the pause menu, M zooms the minimap, Tab hides the interface
/// (and opens the developer console where the build enables it), F11 or the middle button hides the
/// cursor. R returns to the checkpoint and F9 toggles trailer mode. While photo mode is on its keys
/// win: R tilts the camera and the middle button attaches it.
/// </summary>
public sealed class InRaceShortcuts : Behaviour, IMenusActions, IDevActions
{
    public const string TrailerModeMessage = "Trailer mode: Ctrl for photo mode, F9 to leave";

    public ManageTrailerMode? TrailerMode;
    public ScreenShoot? Screenshot;
    public InRacePauseMenu? PauseMenu;
    public MiniMapCameraFOV? MiniMap;
    public PhotoModeController? PhotoMode;

    /// <summary>The interface that Tab hides and shows.</summary>
    public GameObject? Interface;

    /// <summary>The developer console that Tab opens when the build enables it.</summary>
    public GameObject? Console;

    private int pictureFrame = -1;
    private int interfaceFrame = -1;

    /// <summary>The game's actions; the "Dev" map is enabled only when the build has a console password.</summary>
    public GameInputs? Inputs { get; private set; }

    private bool InPhotoMode => PhotoMode is { isPhotoModeEnabled: true };

    // Shortcuts stay out of the way while the player types into a field (the room chat among them) or uses the
    // settings screen, where a key pressed to rebind a control must not also take a picture or move the car.
    private bool Typing => EventSystem.current is { isTextInputFocused: true } || RoomChat.TookKeysThisFrame || PauseMenu?.Settings is { TookKeysThisFrame: true };

    protected override void Awake() => Inputs = new GameInputs();

    protected override void OnEnable()
    {
        if (Inputs is null)
        {
            return;
        }

        Inputs.Menus.SetCallbacks(this);
        Inputs.Menus.Enable();
        if (BuildSettings.Current.DeveloperConsoleEnabled)
        {
            Inputs.Dev.SetCallbacks(this);
            Inputs.Dev.Enable();
        }
    }

    protected override void OnDisable()
    {
        if (Inputs is null)
        {
            return;
        }

        Inputs.Menus.SetCallbacks(null);
        Inputs.Dev.SetCallbacks(null);
        Inputs.Disable();
    }

    protected override void OnDestroy()
    {
        Inputs?.Dispose();
        Inputs = null;
    }

    protected override void Update()
    {
        var manager = GameplayManager.Instance;
        if (manager is null || Typing || InPhotoMode)
        {
            return;
        }

        if (Time.timeScale != 0f && Input.GetKeyDown(Key.R))
        {
            manager.LoadAndApplyCarPosition();
        }

        if (Input.GetKeyDown(Key.F9) && TrailerMode is not null)
        {
            TrailerMode.manageTrailerMode();
            if (TrailerMode.TrailerModeEnabled && PhotoMode is not null)
            {
                Screenshot?.ShowMessage(TrailerModeMessage);
            }
        }
    }

    public void OnScreenshot(InputAction.CallbackContext context)
    {
        // Both maps bind the key; one press takes one picture.
        if (!context.performed || Typing || pictureFrame == Time.frameCount)
        {
            return;
        }

        pictureFrame = Time.frameCount;
        Screenshot?.StartScreenshot();
    }

    public void OnSetPlayerCheckpoint(InputAction.CallbackContext context)
    {
        if (context.performed && !Typing && !InPhotoMode && Time.timeScale != 0f)
        {
            GameplayManager.Instance?.SavePlayerCarPosition();
        }
    }

    public void OnPause(InputAction.CallbackContext context)
    {
        if (context.performed && !Typing && !InPhotoMode)
        {
            PauseMenu?.Toggle();
        }
    }

    public void OnMiniMapZoom(InputAction.CallbackContext context)
    {
        if (context.performed && !Typing)
        {
            MiniMap?.Zoom();
        }
    }

    public void OnDisableUI(InputAction.CallbackContext context)
    {
        // Both maps bind Tab; one press toggles once.
        if (!context.performed || Typing || interfaceFrame == Time.frameCount || Interface is null)
        {
            return;
        }

        interfaceFrame = Time.frameCount;
        if (TrailerMode is not { TrailerModeEnabled: true } && !InPhotoMode)
        {
            Interface.SetActive(!Interface.activeSelf);
        }
    }

    public void OnHideCursor(InputAction.CallbackContext context)
    {
        if (!context.performed || Typing)
        {
            return;
        }

        // In photo mode the middle button attaches the camera, and the pointer must stay visible to aim.
        if (InPhotoMode && context.control is { } c && c.device is Mouse)
        {
            return;
        }

        Cursor.visible = !Cursor.visible;
    }

    public void OnOpenConsole(InputAction.CallbackContext context)
    {
        if (context.performed && !Typing && Console is not null)
        {
            Console.SetActive(!Console.activeSelf);
        }
    }
}
