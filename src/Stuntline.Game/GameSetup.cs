namespace Stuntline.Game;

/// <summary>Registers everything the game is made of: resources first, then the build list.</summary>
public static class GameSetup
{
    private static bool registered;

    /// <summary>Registers content and scenes with the current runtime (once per process for resources).</summary>
    public static void RegisterAll()
    {
        RegisterContent();
        SceneRegistry.RegisterAll();
        GameSettings.ApplyAll();
        ControlRebinding.Load();
        MusicSceneHook.Install();
        WeatherTimer.InstallOnSceneLoads();
    }

    /// <summary>
    /// Starts making the map the launch opens first (the scene asked for, else the one the start-up routes
    /// to) on a worker thread, while the window and the renderer start: its layout, materials and merged
    /// static meshes. The content is registered first, here, as the worker's textures come from it. Nothing
    /// else waits for the worker: the map's builder takes what it made, or waits for it to finish.
    /// </summary>
    public static void PrepareFirstScene(string? scene)
    {
        var name = string.IsNullOrEmpty(scene) || scene == SceneRegistry.StartIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) || scene == "Start"
            ? PreGameManager.NextSceneName()
            : scene;
        if (MapCatalog.IsMap(name))
        {
            RegisterContent();
            MapCatalog.PrepareInBackground(name);
        }
    }

    // Content registers once per process (tests that clear the registry reset this).
    private static void RegisterContent()
    {
        if (!registered)
        {
            ContentRegistry.RegisterAll();
            registered = true;
        }
    }

    /// <summary>Forget the one-time registration (tests that clear the resource registry call this).</summary>
    public static void ResetForTests() => registered = false;
}
