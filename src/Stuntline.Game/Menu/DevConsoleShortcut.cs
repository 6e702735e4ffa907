using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The garage's console key: Tab opens and closes the developer console where the build enables it.</summary>
public sealed class DevConsoleShortcut : Behaviour
{
    /// <summary>The console the key shows and hides.</summary>
    public GameObject? Console;

    private GameInputs? inputs;

    protected override void Awake()
    {
        if (!BuildSettings.Current.DeveloperConsoleEnabled)
        {
            return;
        }

        inputs = new GameInputs();
        inputs.Dev.OpenConsole.performed += OpenConsole;
        inputs.Dev.Enable();
    }

    protected override void OnDestroy()
    {
        if (inputs is not null)
        {
            inputs.Dev.OpenConsole.performed -= OpenConsole;
            inputs.Dispose();
            inputs = null;
        }
    }

    private void OpenConsole(InputAction.CallbackContext context)
    {
        if (Console is not null && EventSystem.current is not { isTextInputFocused: true })
        {
            Console.SetActive(!Console.activeSelf);
        }
    }
}
