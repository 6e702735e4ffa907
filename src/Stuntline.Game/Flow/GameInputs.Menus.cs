/*
 * Gives typed access to the "Menus" map of GameInputs and routes its six actions to one
 * IMenusActions listener. The GameInputs constructor fills the map and action fields, and the
 * Menus property hands out a small struct that only points back at that instance. SetCallbacks
 * replaces the listener; switching the map on or off is a separate call.
 */
using Stuntline.Engine.InputSystem;

namespace Stuntline.Game;

/// <summary>A listener of every action of the "Menus" map (the in-race shortcuts).</summary>
public interface IMenusActions
{
    void OnScreenshot(InputAction.CallbackContext context);

    void OnSetPlayerCheckpoint(InputAction.CallbackContext context);

    void OnPause(InputAction.CallbackContext context);

    void OnMiniMapZoom(InputAction.CallbackContext context);

    void OnDisableUI(InputAction.CallbackContext context);

    void OnHideCursor(InputAction.CallbackContext context);
}

public sealed partial class GameInputs
{
    private readonly InputActionMap menus;
    /// <summary>
    /// Looked up inside the "Menus" map, so it is a different action from devScreenshot; the same
    /// holds for menusDisableUI and devDisableUI.
    /// </summary>
    private readonly InputAction menusScreenshot;
    private readonly InputAction menusSetPlayerCheckpoint;
    private readonly InputAction menusPause;
    private readonly InputAction menusMiniMapZoom;
    private readonly InputAction menusDisableUI;
    private readonly InputAction menusHideCursor;
    /// <summary>
    /// Null while nobody listens. SetCallbacks needs it to know whose handlers to detach, so write
    /// it only there.
    /// </summary>
    private IMenusActions? menusCallbacks;

    /// <summary>Typed access to the "Menus" map.</summary>
    public readonly struct MenusActions
    {
        private readonly GameInputs wrapper;

        public MenusActions(GameInputs wrapper) => this.wrapper = wrapper;

        public InputAction Screenshot => wrapper.menusScreenshot;

        public InputAction SetPlayerCheckpoint => wrapper.menusSetPlayerCheckpoint;

        public InputAction Pause => wrapper.menusPause;

        public InputAction MiniMapZoom => wrapper.menusMiniMapZoom;

        public InputAction DisableUI => wrapper.menusDisableUI;

        public InputAction HideCursor => wrapper.menusHideCursor;

        public bool enabled => Get().enabled;

        public InputActionMap Get() => wrapper.menus;

        public void Enable() => Get().Enable();

        /// <summary>
        /// Leaves the subscriptions in place, so a later Enable needs no new SetCallbacks call.
        /// </summary>
        public void Disable() => Get().Disable();

        /// <summary>Moves every action of the map from the previous listener (if any) to this one (null: none).</summary>
        public void SetCallbacks(IMenusActions? instance)
        {
            // Detaching first keeps a repeated call with the same listener harmless: it ends with
            // one subscription per notification, where attaching alone would give two and run each
            // handler twice.
            if (wrapper.menusCallbacks is { } old)
            {
                Hook(wrapper.menusScreenshot, old.OnScreenshot, attach: false);
                Hook(wrapper.menusSetPlayerCheckpoint, old.OnSetPlayerCheckpoint, attach: false);
                Hook(wrapper.menusPause, old.OnPause, attach: false);
                Hook(wrapper.menusMiniMapZoom, old.OnMiniMapZoom, attach: false);
                Hook(wrapper.menusDisableUI, old.OnDisableUI, attach: false);
                Hook(wrapper.menusHideCursor, old.OnHideCursor, attach: false);
            }

            // The struct is readonly, yet this write lasts, because it goes to the shared
            // GameInputs object and not to the struct copy.
            wrapper.menusCallbacks = instance;
            if (instance is not null)
            {
                Hook(wrapper.menusScreenshot, instance.OnScreenshot, attach: true);
                Hook(wrapper.menusSetPlayerCheckpoint, instance.OnSetPlayerCheckpoint, attach: true);
                Hook(wrapper.menusPause, instance.OnPause, attach: true);
                Hook(wrapper.menusMiniMapZoom, instance.OnMiniMapZoom, attach: true);
                Hook(wrapper.menusDisableUI, instance.OnDisableUI, attach: true);
                Hook(wrapper.menusHideCursor, instance.OnHideCursor, attach: true);
            }
        }

        public static implicit operator InputActionMap(MenusActions set) => set.Get();
    }
}
