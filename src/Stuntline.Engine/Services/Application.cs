namespace Stuntline.Engine;

/// <summary>Application services: quit, open an address, version, product name, language, data folder.</summary>
public static class Application
{
    public const string ProductName = "Stuntline";

    public static string productName => ProductName;

    /// <summary>The build's version string.</summary>
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.1.0";

    /// <summary>The player's data folder (saved settings, logs, caches).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "stuntline-data");

    /// <summary>The system language's name in English ("French", "German", ...).</summary>
    public static string systemLanguage { get; set; } = LanguageName(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>The English name of a culture's language ("French" for both "fr" and "fr-CA"); "English" when there is none.</summary>
    public static string LanguageName(System.Globalization.CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c, System.Globalization.CultureInfo.InvariantCulture))
        {
            c = c.Parent;
        }

        return Equals(c, System.Globalization.CultureInfo.InvariantCulture) || c.EnglishName.Length == 0 ? "English" : c.EnglishName;
    }

    /// <summary>Build profile: the phone profile runs the phone-only start-up steps.</summary>
    public static bool isMobilePlatform { get; set; }

    public static bool isEditor => false;

    /// <summary>Frames per second to aim for (the same value as <see cref="Screen.targetFrameRate"/>).</summary>
    public static int targetFrameRate
    {
        get => Screen.targetFrameRate;
        set => Screen.targetFrameRate = value;
    }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? quitting;

    /// <summary>Opens an address in the system's browser; hosts set the opener.</summary>
    public static Action<string> UrlOpener { get; set; } = url => Log.Info($"open address: {url}");

    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        quitting?.Invoke();
    }

    public static void OpenURL(string url) => UrlOpener(url);

    /// <summary>Clears the quit request and its subscribers (tests, and hosts that run several worlds).</summary>
    public static void ResetForTests()
    {
        QuitRequested = false;
        quitting = null;
    }
}
