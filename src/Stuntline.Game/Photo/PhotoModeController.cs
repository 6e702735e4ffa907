using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The desktop photo camera: while trailer mode hides the interface, Ctrl freezes the world and
/// frees the camera rig (this object) to fly, turn and zoom; I freezes or releases time, the middle
/// button makes the rig follow the object under the pointer, the left and right buttons place and
/// hide the player's driver figure. Pictures are taken with the screenshot shortcut. The phone
/// build has no photo mode: the controller removes itself there.
/// </summary>
public sealed class PhotoModeController : Behaviour
{
    public const float MinFieldOfView = 10f;
    public const float MaxFieldOfView = 180f;
    public const float DriverYawOffset = 90f;

    /// <summary>What the screen says on entering, with the keys the player has bound.</summary>
    public static string EnteredMessage() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture,
        MenuTexts.Say(MenuTexts.Line.PhotoModeFormat),
        ControlRebinding.Describe("Menus", "Screenshot"),
        ControlRebinding.Describe("PhotoMode", "ManagePhotoMode"));

    public bool isPhotoModeEnabled;
    public float movementSpeed = 0.2f;
    public float rotationSpeed = 0.2f;
    public float fovSpeed = 0.2f;
    public Transform? decidedParent;
    public Transform? originalPivot;
    public Camera? camera;
    public VehicleCamera? vehicleCamera;
    public GameObject? userDriver;
    public int layerMask = Physics.DefaultRaycastLayers;
    public GameInputs? Input;

    /// <summary>The driving interface, hidden while photo mode is on and given back as it was.</summary>
    public GameObject? Interface;

    private Vector3 followPosition;
    private Quaternion followRotation = Quaternion.Identity;
    private Vector3 enteredPosition;
    private Quaternion enteredRotation = Quaternion.Identity;
    private float enteredFieldOfView;
    private float enteredTimeScale = 1f;
    private bool interfaceWasShown;
    private IVehicleInputSource? drivingInput;
    private bool removed;

    // The rig follows decidedParent only after an attach in this session of photo mode.
    private bool following;

    protected override void Awake()
    {
        if (Application.isMobilePlatform)
        {
            removed = true;
            Destroy(this);
            return;
        }

        Input = new GameInputs();
        Input.PhotoMode.Enable();
    }

    protected override void OnEnable()
    {
        if (Input is null)
        {
            return;
        }

        var map = Input.PhotoMode;
        map.ManagePhotoMode.performed += ManagePhotoMode;
        map.ManageTime.performed += ManageTime;
        map.SetCameraParent.performed += SetDecidedParent;
    }

    protected override void OnDisable()
    {
        if (Input is null)
        {
            return;
        }

        var map = Input.PhotoMode;
        map.ManagePhotoMode.performed -= ManagePhotoMode;
        map.ManageTime.performed -= ManageTime;
        map.SetCameraParent.performed -= SetDecidedParent;
    }

    protected override void OnDestroy()
    {
        if (removed)
        {
            return;
        }

        // A scene left in the middle of a picture must not keep the world frozen or the car hands-off.
        if (isPhotoModeEnabled)
        {
            Time.timeScale = enteredTimeScale;
            VehicleInput.overrideSource = drivingInput;
        }

        Input?.Dispose();
        Input = null;
    }

    /// <summary>Ctrl: enters photo mode while trailer mode is on, leaves it otherwise.</summary>
    public void ManagePhotoMode(InputAction.CallbackContext context)
    {
        if (SettingsMenu.AnyTookKeysThisFrame)
        {
            return;
        }

        if (!isPhotoModeEnabled && TrailerModeOn())
        {
            Enter();
        }
        else if (isPhotoModeEnabled)
        {
            Leave();
        }
    }

    /// <summary>I: freezes time, or lets it run again (photo mode only).</summary>
    public void ManageTime(InputAction.CallbackContext context)
    {
        if (!isPhotoModeEnabled || SettingsMenu.AnyTookKeysThisFrame)
        {
            return;
        }

        Time.timeScale = Time.timeScale > 0f ? 0f : 1f;
    }

    /// <summary>Middle button: stops following, or follows the object under the pointer (photo mode only).</summary>
    public void SetDecidedParent(InputAction.CallbackContext context)
    {
        if (!isPhotoModeEnabled || Input is null || !Input.PhotoMode.SetCameraParent.IsPressed() || SettingsMenu.AnyTookKeysThisFrame)
        {
            return;
        }

        if (decidedParent is not null)
        {
            decidedParent = null;
            following = false;
            return;
        }

        if (PointerHit(out var hit) && hit.transform is { } target)
        {
            decidedParent = target;
            following = true;
            RememberFollowOffset();
        }
    }

    protected override void Update()
    {
        // A key pressed to rebind a control on the settings screen must not also fly or zoom the camera.
        if (!isPhotoModeEnabled || Input is null || SettingsMenu.AnyTookKeysThisFrame)
        {
            return;
        }

        var map = Input.PhotoMode;
        var rig = transform;
        var follows = following && decidedParent.Alive();
        if (follows)
        {
            rig.SetPositionAndRotation(decidedParent!.TransformPoint(followPosition), decidedParent.rotation * followRotation);
        }

        // Per frame, not per second: the camera must move while the world is frozen.
        Move(map.Forward, rig.forward);
        Move(map.Backward, -rig.forward);
        Move(map.Right, rig.right);
        Move(map.Left, -rig.right);
        Move(map.Up, rig.up);
        Move(map.Down, -rig.up);
        Turn(map.TiltPositive, Vector3.UnitZ, rotationSpeed);
        Turn(map.TiltNegative, Vector3.UnitZ, -rotationSpeed);
        Turn(map.RollPositive, Vector3.UnitX, rotationSpeed);
        Turn(map.RollNegative, Vector3.UnitX, -rotationSpeed);
        Turn(map.PintchPositive, Vector3.UnitY, rotationSpeed);
        Turn(map.PintchNegative, Vector3.UnitY, -rotationSpeed);
        if (camera is not null)
        {
            if (map.CameraFovIncrease.IsPressed())
            {
                camera.fieldOfView = Math.Clamp(camera.fieldOfView - fovSpeed, MinFieldOfView, MaxFieldOfView);
            }

            if (map.CameraFovDecrease.IsPressed())
            {
                camera.fieldOfView = Math.Clamp(camera.fieldOfView + fovSpeed, MinFieldOfView, MaxFieldOfView);
            }
        }

        if (map.EnableDriver.IsPressed())
        {
            PlaceDriver();
        }

        if (map.DisableDriver.IsPressed() && userDriver.Alive())
        {
            userDriver!.SetActive(false);
        }

        if (follows)
        {
            RememberFollowOffset();
        }
    }

    private void Enter()
    {
        isPhotoModeEnabled = true;
        following = false;
        enteredTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        enteredPosition = transform.position;
        enteredRotation = transform.rotation;
        enteredFieldOfView = camera?.fieldOfView ?? 60f;
        transform.SetParent(null, worldPositionStays: true);
        if (vehicleCamera is not null)
        {
            vehicleCamera.enabled = false;
        }

        interfaceWasShown = Interface is not null && Interface.activeSelf;
        Interface?.SetActive(false);

        // The flying keys are driving keys too; the car sits still until photo mode ends.
        drivingInput = VehicleInput.overrideSource;
        VehicleInput.overrideSource = NoDriverInput.Instance;
        GameplayManager.Instance?.GetComponent<ScreenShoot>()?.ShowMessage(EnteredMessage());
    }

    private void Leave()
    {
        isPhotoModeEnabled = false;
        Time.timeScale = enteredTimeScale;
        if (originalPivot is not null)
        {
            transform.SetParent(originalPivot, worldPositionStays: false);
            transform.localPosition = Vector3.Zero;
            transform.localRotation = Quaternion.Identity;
        }
        else
        {
            // A rig that the vehicle camera drives itself goes back to where the drive left it.
            transform.SetParent(null, worldPositionStays: true);
            transform.SetPositionAndRotation(enteredPosition, enteredRotation);
        }

        if (camera is not null)
        {
            camera.fieldOfView = enteredFieldOfView;
        }

        if (vehicleCamera is not null)
        {
            vehicleCamera.enabled = true;
        }

        if (interfaceWasShown)
        {
            Interface?.SetActive(true);
        }

        VehicleInput.overrideSource = drivingInput;
        drivingInput = null;
        if (userDriver.Alive())
        {
            Destroy(userDriver!);
        }

        userDriver = null;
    }

    private bool TrailerModeOn()
    {
        var manager = GameplayManager.Instance;
        return manager.Alive() && manager!.GetComponent<ManageTrailerMode>() is { TrailerModeEnabled: true };
    }

    private void Move(InputAction action, Vector3 direction)
    {
        if (action.IsPressed())
        {
            transform.position += direction * movementSpeed;
        }
    }

    private void Turn(InputAction action, Vector3 localAxis, float degrees)
    {
        if (action.IsPressed())
        {
            transform.Rotate(localAxis, degrees);
        }
    }

    private void PlaceDriver()
    {
        if (!userDriver.Alive())
        {
            userDriver = CreateDriver();
            userDriver?.SetActive(false);
            return;
        }

        if (!PointerHit(out var hit))
        {
            userDriver!.SetActive(false);
            return;
        }

        var eye = Camera.main ?? camera;
        var yaw = (eye?.transform.eulerAngles.Y ?? 0f) + DriverYawOffset;
        userDriver!.transform.SetPositionAndRotation(hit.point, MathUtil.Euler(0f, yaw, 0f));
        userDriver.SetActive(true);
    }

    private GameObject? CreateDriver()
    {
        var list = GameplayManager.Instance?.gameData?.DriverList;
        var fallback = list is { Length: > 0 } ? list[0].DriverName : string.Empty;
        var name = SavedKeys.DriverName.Read(fallback);
        var template = Resources.LoadTemplate(DriverSelectionMenu.FigureFolder + name);
        return template?.Instantiate(transform.position, Quaternion.Identity, null);
    }

    private bool PointerHit(out RaycastHit hit)
    {
        var eye = Camera.main ?? camera;
        if (eye is null)
        {
            hit = default;
            return false;
        }

        var ray = eye.ScreenPointToRay(Engine.Input.mousePosition);
        return Physics.Raycast(ray, out hit, float.PositiveInfinity, layerMask);
    }

    private void RememberFollowOffset()
    {
        var parent = decidedParent!;
        followPosition = parent.InverseTransformPoint(transform.position);
        followRotation = Quaternion.Inverse(parent.rotation) * transform.rotation;
    }
}
