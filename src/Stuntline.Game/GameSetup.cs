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

    /// <summary>
    /// Starts laying out the map the launch opens first (the scene asked for, else the one the start-up
    /// routes to) on a worker thread, while the window and the renderer start. Nothing else waits for it:
    /// the map's builder takes the finished layout, or makes it there if it is not ready.
    /// </summary>
    public static void PrepareFirstScene(string? scene)
    {
        var name = string.IsNullOrEmpty(scene) || scene == SceneRegistry.StartIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) || scene == "Start"
            ? PreGameManager.NextSceneName()
            : scene;
        MapCatalog.PrepareInBackground(name);
    }

    /// <summary>Forget the one-time registration (tests that clear the resource registry call this).</summary>
    public static void ResetForTests() => registered = false;
}
