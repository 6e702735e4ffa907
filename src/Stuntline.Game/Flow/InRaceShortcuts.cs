using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Desktop shortcuts of a gameplay scene: 2 saves the checkpoint, R returns to it, F9 toggles trailer mode.</summary>
public sealed class InRaceShortcuts : Behaviour
{
    public ManageTrailerMode? TrailerMode;

    protected override void Update()
    {
        var manager = GameplayManager.Instance;
        // Keys typed into a text field (the room chat) are not shortcuts.
        if (manager is null || Time.timeScale == 0f || EventSystem.current is { isTextInputFocused: true })
        {
            return;
        }

        if (Input.GetKeyDown(Key.Digit2))
        {
            manager.SavePlayerCarPosition();
        }

        if (Input.GetKeyDown(Key.R))
        {
            manager.LoadAndApplyCarPosition();
        }

        if (Input.GetKeyDown(Key.F9))
        {
            TrailerMode?.manageTrailerMode();
        }
    }
}
