/*
 * Gives typed access to the "PhotoMode" map of GameInputs and routes its 19 actions to one
 * IPhotoModeActions listener. The GameInputs constructor finds the map and then each action by
 * name, and throws if one is missing, so the fields here are set once construction succeeds. The
 * PhotoMode property wraps the instance in a PhotoModeActions, whose SetCallbacks moves the
 * handlers from the old listener to the new one through Hook. Listener state lives on GameInputs,
 * not in the struct.
 */
using Stuntline.Engine.InputSystem;

namespace Stuntline.Game;

/// <summary>A listener of every action of the "PhotoMode" map (the photo camera).</summary>
public interface IPhotoModeActions
{
    /// <summary>
    /// Like the other methods here, this one is subscribed to started, performed and canceled, so a
    /// single press can reach it more than once. Code that toggles something must pick one of those
    /// notifications.
    /// </summary>
    void OnManagePhotoMode(InputAction.CallbackContext context);

    /// <summary>
    /// Opposite directions are separate actions with separate handlers, so a listener that wants
    /// one signed axis has to combine Forward and Backward itself, and likewise for the other
    /// pairs.
    /// </summary>
    void OnForward(InputAction.CallbackContext context);

    void OnBackward(InputAction.CallbackContext context);

    void OnLeft(InputAction.CallbackContext context);

    void OnRight(InputAction.CallbackContext context);

    void OnUp(InputAction.CallbackContext context);

    void OnDown(InputAction.CallbackContext context);

    void OnCameraFovIncrease(InputAction.CallbackContext context);

    void OnCameraFovDecrease(InputAction.CallbackContext context);

    void OnTiltPositive(InputAction.CallbackContext context);

    void OnTiltNegative(InputAction.CallbackContext context);

    void OnRollPositive(InputAction.CallbackContext context);

    void OnRollNegative(InputAction.CallbackContext context);

    /// <summary>
    /// The spelling "Pintch" is also the action name the constructor looks up in the JSON
    /// description. Changing that string on one side alone makes the constructor throw
    /// ArgumentException.
    /// </summary>
    void OnPintchPositive(InputAction.CallbackContext context);

    void OnPintchNegative(InputAction.CallbackContext context);

    void OnManageTime(InputAction.CallbackContext context);

    /// <summary>
    /// Enabling and disabling the driver are two actions, not one toggle, so each handler knows the
    /// wanted state without reading the current one.
    /// </summary>
    void OnEnableDriver(InputAction.CallbackContext context);

    void OnDisableDriver(InputAction.CallbackContext context);

    void OnSetCameraParent(InputAction.CallbackContext context);
}

public sealed partial class GameInputs
{
    /// <summary>
    /// Must be assigned before the action fields below, because the constructor searches this map
    /// for each of them.
    /// </summary>
    private readonly InputActionMap photoMode;
    private readonly InputAction photoModeManagePhotoMode;
    private readonly InputAction photoModeForward;
    private readonly InputAction photoModeBackward;
    private readonly InputAction photoModeLeft;
    private readonly InputAction photoModeRight;
    private readonly InputAction photoModeUp;
    private readonly InputAction photoModeDown;
    private readonly InputAction photoModeCameraFovIncrease;
    private readonly InputAction photoModeCameraFovDecrease;
    private readonly InputAction photoModeTiltPositive;
    private readonly InputAction photoModeTiltNegative;
    private readonly InputAction photoModeRollPositive;
    private readonly InputAction photoModeRollNegative;
    private readonly InputAction photoModePintchPositive;
    private readonly InputAction photoModePintchNegative;
    private readonly InputAction photoModeManageTime;
    private readonly InputAction photoModeEnableDriver;
    private readonly InputAction photoModeDisableDriver;
    private readonly InputAction photoModeSetCameraParent;
    /// <summary>
    /// Holds one listener at a time; setting a second one detaches the first from the whole map.
    /// </summary>
    private IPhotoModeActions? photoModeCallbacks;

    /// <summary>Typed access to the "PhotoMode" map.</summary>
    public readonly struct PhotoModeActions
    {
        private readonly GameInputs wrapper;

        /// <summary>
        /// Copies only a reference, so creating one at each use of GameInputs.PhotoMode is cheap. A
        /// default PhotoModeActions has no wrapper, and its members throw NullReferenceException.
        /// </summary>
        public PhotoModeActions(GameInputs wrapper) => this.wrapper = wrapper;

        public InputAction ManagePhotoMode => wrapper.photoModeManagePhotoMode;

        public InputAction Forward => wrapper.photoModeForward;

        public InputAction Backward => wrapper.photoModeBackward;

        public InputAction Left => wrapper.photoModeLeft;

        public InputAction Right => wrapper.photoModeRight;

        public InputAction Up => wrapper.photoModeUp;

        public InputAction Down => wrapper.photoModeDown;

        public InputAction CameraFovIncrease => wrapper.photoModeCameraFovIncrease;

        public InputAction CameraFovDecrease => wrapper.photoModeCameraFovDecrease;

        public InputAction TiltPositive => wrapper.photoModeTiltPositive;

        public InputAction TiltNegative => wrapper.photoModeTiltNegative;

        public InputAction RollPositive => wrapper.photoModeRollPositive;

        public InputAction RollNegative => wrapper.photoModeRollNegative;

        public InputAction PintchPositive => wrapper.photoModePintchPositive;

        public InputAction PintchNegative => wrapper.photoModePintchNegative;

        public InputAction ManageTime => wrapper.photoModeManageTime;

        public InputAction EnableDriver => wrapper.photoModeEnableDriver;

        public InputAction DisableDriver => wrapper.photoModeDisableDriver;

        public InputAction SetCameraParent => wrapper.photoModeSetCameraParent;

        public bool enabled => Get().enabled;

        public InputActionMap Get() => wrapper.photoMode;

        /// <summary>
        /// Switches this map alone, while GameInputs.Enable acts on the whole asset. A listener set
        /// with SetCallbacks does not enable the map by itself.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>Moves every action of the map from the previous listener (if any) to this one (null: none).</summary>
        public void SetCallbacks(IPhotoModeActions? instance)
        {
            // Skipped on the first call and after a call with null, when there is nothing to
            // detach.
            if (wrapper.photoModeCallbacks is { } old)
            {
                // This list must match the attach list below action for action. If an action were
                // missing here, the previous listener would keep receiving it after being
                // replaced, and would stay referenced by it.
                Hook(wrapper.photoModeManagePhotoMode, old.OnManagePhotoMode, attach: false);
                Hook(wrapper.photoModeForward, old.OnForward, attach: false);
                Hook(wrapper.photoModeBackward, old.OnBackward, attach: false);
                Hook(wrapper.photoModeLeft, old.OnLeft, attach: false);
                Hook(wrapper.photoModeRight, old.OnRight, attach: false);
                Hook(wrapper.photoModeUp, old.OnUp, attach: false);
                Hook(wrapper.photoModeDown, old.OnDown, attach: false);
                Hook(wrapper.photoModeCameraFovIncrease, old.OnCameraFovIncrease, attach: false);
                Hook(wrapper.photoModeCameraFovDecrease, old.OnCameraFovDecrease, attach: false);
                Hook(wrapper.photoModeTiltPositive, old.OnTiltPositive, attach: false);
                Hook(wrapper.photoModeTiltNegative, old.OnTiltNegative, attach: false);
                Hook(wrapper.photoModeRollPositive, old.OnRollPositive, attach: false);
                Hook(wrapper.photoModeRollNegative, old.OnRollNegative, attach: false);
                Hook(wrapper.photoModePintchPositive, old.OnPintchPositive, attach: false);
                Hook(wrapper.photoModePintchNegative, old.OnPintchNegative, attach: false);
                Hook(wrapper.photoModeManageTime, old.OnManageTime, attach: false);
                Hook(wrapper.photoModeEnableDriver, old.OnEnableDriver, attach: false);
                Hook(wrapper.photoModeDisableDriver, old.OnDisableDriver, attach: false);
                Hook(wrapper.photoModeSetCameraParent, old.OnSetCameraParent, attach: false);
            }

            // Stored even when null, so the next call does not try to detach a listener that is
            // already gone.
            wrapper.photoModeCallbacks = instance;
            if (instance is not null)
            {
                // Each call adds three subscriptions, so a full pass makes 19 x 3 = 57. A new
                // action needs a field, a constructor lookup, a property, an interface method and
                // a line in both lists.
                Hook(wrapper.photoModeManagePhotoMode, instance.OnManagePhotoMode, attach: true);
                Hook(wrapper.photoModeForward, instance.OnForward, attach: true);
                Hook(wrapper.photoModeBackward, instance.OnBackward, attach: true);
                Hook(wrapper.photoModeLeft, instance.OnLeft, attach: true);
                Hook(wrapper.photoModeRight, instance.OnRight, attach: true);
                Hook(wrapper.photoModeUp, instance.OnUp, attach: true);
                Hook(wrapper.photoModeDown, instance.OnDown, attach: true);
                Hook(wrapper.photoModeCameraFovIncrease, instance.OnCameraFovIncrease, attach: true);
                Hook(wrapper.photoModeCameraFovDecrease, instance.OnCameraFovDecrease, attach: true);
                Hook(wrapper.photoModeTiltPositive, instance.OnTiltPositive, attach: true);
                Hook(wrapper.photoModeTiltNegative, instance.OnTiltNegative, attach: true);
                Hook(wrapper.photoModeRollPositive, instance.OnRollPositive, attach: true);
                Hook(wrapper.photoModeRollNegative, instance.OnRollNegative, attach: true);
                Hook(wrapper.photoModePintchPositive, instance.OnPintchPositive, attach: true);
                Hook(wrapper.photoModePintchNegative, instance.OnPintchNegative, attach: true);
                Hook(wrapper.photoModeManageTime, instance.OnManageTime, attach: true);
                Hook(wrapper.photoModeEnableDriver, instance.OnEnableDriver, attach: true);
                Hook(wrapper.photoModeDisableDriver, instance.OnDisableDriver, attach: true);
                Hook(wrapper.photoModeSetCameraParent, instance.OnSetCameraParent, attach: true);
            }
        }

        /// <summary>
        /// Lets the struct be passed straight to code that takes an InputActionMap; the result is
        /// the live map, so changes made through it affect this GameInputs.
        /// </summary>
        public static implicit operator InputActionMap(PhotoModeActions set) => set.Get();
    }
}
