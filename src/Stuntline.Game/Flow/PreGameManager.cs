using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The start scene: prepares the screen once and routes to the first real scene.</summary>
public sealed class PreGameManager : Behaviour
{
    private const int TargetFrameRate = 60;
    private const int MobileLineCap = 720;

    protected override void Start()
    {
        if (Application.isMobilePlatform)
        {
            VehicleSettings.mobileControllerEnabled = true;
        }

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Screen.targetFrameRate = TargetFrameRate;

        // A cap the player chose in the settings wins over the start-up default.
        if (SavedKeys.FrameRateCap.Exists)
        {
            GameSettings.FrameRateCap.Apply(GameSettings.FrameRateCap.Value);
        }
        if (Application.isMobilePlatform)
        {
            MobileResolution();
        }

        LoadLastScene();
    }

    /// <summary>Caps the screen at 720 lines, keeping the display's aspect.</summary>
    public static void MobileResolution()
    {
        var list = Screen.resolutions;
        if (list.Length == 0)
        {
            return;
        }

        var last = list[^1];
        if (CappedResolution(last.width, last.height) is { } capped)
        {
            Screen.SetResolution(capped.Width, capped.Height, true);
        }
    }

    /// <summary>
    /// The capped size for a reported resolution W x H: with f = 720 / W, width f x H and height f x W,
    /// truncated; null when W is 720 or less.
    /// </summary>
    public static (int Width, int Height)? CappedResolution(int w, int h)
    {
        var f = MobileLineCap / (float)w;
        if (f >= 1f)
        {
            return null;
        }

        return ((int)(f * h), (int)(f * w));
    }

    /// <summary>The first real scene: the garage when online was reachable, otherwise the scene left last.</summary>
    public static string NextSceneName() =>
        SavedKeys.InternetConnectionActive.Read() ? "Menu" : SavedKeys.LastSceneOpened.Read();

    private static void LoadLastScene() => SceneManager.LoadSceneAsync(NextSceneName());
}
