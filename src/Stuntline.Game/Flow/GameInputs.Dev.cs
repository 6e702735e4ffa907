/*
 * Gives typed access to the "Dev" map of GameInputs and routes its three actions to one
 * IDevActions listener. The GameInputs constructor looks up the map and actions, the Dev property
 * wraps that instance in a DevActions, and SetCallbacks swaps the listener through Hook. The
 * listener is stored on GameInputs, so all DevActions copies of one instance share it.
 */
using Stuntline.Engine.InputSystem;

namespace Stuntline.Game;

/// <summary>A listener of every action of the "Dev" map (the developer shortcuts).</summary>
public interface IDevActions
{
    /// <summary>
    /// Hook subscribes a handler to started, performed and canceled alike, so an implementation
    /// that should act once per press has to tell the three apart.
    /// </summary>
    void OnOpenConsole(InputAction.CallbackContext context);

    void OnDisableUI(InputAction.CallbackContext context);

    void OnScreenshot(InputAction.CallbackContext context);
}

public sealed partial class GameInputs
{
    private readonly InputActionMap dev;
    private readonly InputAction devOpenConsole;
    private readonly InputAction devDisableUI;
    private readonly InputAction devScreenshot;
    private IDevActions? devCallbacks;

    /// <summary>Typed access to the "Dev" map.</summary>
    public readonly struct DevActions
    {
        private readonly GameInputs wrapper;

        public DevActions(GameInputs wrapper) => this.wrapper = wrapper;

        public InputAction OpenConsole => wrapper.devOpenConsole;

        public InputAction DisableUI => wrapper.devDisableUI;

        public InputAction Screenshot => wrapper.devScreenshot;

        public bool enabled => Get().enabled;

        public InputActionMap Get() => wrapper.dev;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>Moves every action of the map from the previous listener (if any) to this one (null: none).</summary>
        public void SetCallbacks(IDevActions? instance)
        {
            if (wrapper.devCallbacks is { } old)
            {
                // Reading old.OnOpenConsole builds a new delegate, but delegates compare equal by
                // target and method, so the removal still finds the one attached earlier.
                Hook(wrapper.devOpenConsole, old.OnOpenConsole, attach: false);
                Hook(wrapper.devDisableUI, old.OnDisableUI, attach: false);
                Hook(wrapper.devScreenshot, old.OnScreenshot, attach: false);
            }

            wrapper.devCallbacks = instance;
            if (instance is not null)
            {
                Hook(wrapper.devOpenConsole, instance.OnOpenConsole, attach: true);
                Hook(wrapper.devDisableUI, instance.OnDisableUI, attach: true);
                Hook(wrapper.devScreenshot, instance.OnScreenshot, attach: true);
            }
        }

        public static implicit operator InputActionMap(DevActions set) => set.Get();
    }
}
