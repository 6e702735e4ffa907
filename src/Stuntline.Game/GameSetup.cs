namespace Stuntline.Game;

/// <summary>Registers everything the game is made of: resources first, then the build list.</summary>
public static class GameSetup
{
    private static bool registered;

    /// <summary>Registers content and scenes with the current runtime (once per process for resources).</summary>
    public static void RegisterAll()
    {
        if (!registered)
        {
            ContentRegistry.RegisterAll();
            registered = true;
        }

        SceneRegistry.RegisterAll();
        GameSettings.ApplyAll();
        ControlRebinding.Load();
        MusicSceneHook.Install();
        WeatherTimer.InstallOnSceneLoads();
    }

    /// <summary>Forget the one-time registration (tests that clear the resource registry call this).</summary>
    public static void ResetForTests() => registered = false;
}
