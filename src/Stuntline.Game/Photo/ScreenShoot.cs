using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Takes a picture of the screen without the game's interface and stores it as PNG in the player's
/// gallery, in the album named after the game. Name tags and other screen overlays hide themselves
/// for the capture through <see cref="OnScreenShotStarted"/> and <see cref="OnScreenShotFinished"/>.
/// Sits on the gameplay manager's object beside the trailer-mode switch.
/// </summary>
public sealed class ScreenShoot : Behaviour, IScreenShotNotifications
{
    public const string FilePrefix = "Screenshot_";
    public const string TimeFormat = "dd-MM-yyyy-HH-mm-ss";
    public const float ShutterVolume = 0.3f;
    public const float StepSeconds = 0.1f;
    public const float MessageSeconds = 3f;

    // Real time: photo mode freezes the world and a picture must still finish.
    private readonly WaitForSecondsRealtime step = new(StepSeconds);

    public GameObject? Canvas;
    public GameObject? Logo;
    public AudioSource? Source;
    public AudioClip? ScreenShotClip;

    /// <summary>Where the confirmation or the error shows for a few seconds; never in a picture.</summary>
    public Text? Message;

    /// <summary>The plate around <see cref="Message"/>, shown and hidden with it (optional).</summary>
    public GameObject? MessagePanel;

    /// <summary>The local time a picture is named after (replaced in tests).</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    private ManageTrailerMode? trailerMode;
    private string lastName = string.Empty;
    private int sameNameCount;
    private float messageUntil;

    /// <summary>Raised as a capture begins, before the picture is taken.</summary>
    public event Action? OnScreenShotStarted;

    /// <summary>Raised once the picture is stored (or failed to be) and the shutter has sounded.</summary>
    public event Action? OnScreenShotFinished;

    /// <summary>Where the last picture went, or null when it could not be stored.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>The confirmation or the error shown for the last picture.</summary>
    public string LastMessage { get; private set; } = string.Empty;

    /// <summary>Pictures being taken right now.</summary>
    public int CapturesInProgress { get; private set; }

    private GameObject? MessageObject => MessagePanel ?? Message?.gameObject;

    /// <summary>The file name of a picture taken at a local time.</summary>
    public static string FileNameFor(DateTime localTime) =>
        FilePrefix + localTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + ".png";

    /// <summary>Shows a short note on the message line for a few seconds (pictures never hold it).</summary>
    public void ShowMessage(string text)
    {
        if (Message is null)
        {
            return;
        }

        Message.text = text;
        MessageObject?.SetActive(true);
        messageUntil = Time.unscaledTime + MessageSeconds;
    }

    /// <summary>Starts a capture; each call takes its own picture.</summary>
    public void StartScreenshot() => StartCoroutine(ScreenShot());

    protected override void Start()
    {
        trailerMode = GetComponent<ManageTrailerMode>();
        MessageObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (MessageObject is { activeSelf: true } shown && Time.unscaledTime >= messageUntil)
        {
            shown.SetActive(false);
        }
    }

    private IEnumerator ScreenShot()
    {
        CapturesInProgress++;
        OnScreenShotStarted?.Invoke();
        var canvasWasShown = Canvas is not null && Canvas.activeSelf;
        Canvas?.SetActive(false);
        var showLogo = trailerMode is not null && !trailerMode.TrailerModeEnabled;
        if (showLogo)
        {
            Logo?.SetActive(true);
        }

        var label = InfoLabel.Instance?.display;
        var labelWasShown = label is not null && label.gameObject.activeSelf;
        label?.gameObject.SetActive(false);
        MessageObject?.SetActive(false);
        yield return WaitForEndOfFrame.Instance;

        // The interface is hidden, so the picture with the interface holds only the logo over the world.
        var request = ScreenCapture.Request(includeInterface: true);
        while (!request.isDone)
        {
            yield return null;
        }

        var png = ImageConversion.EncodeToPNG(request.texture!, includeAlpha: false);
        var fileName = NextFileName(Clock());
        yield return step;

        LastSavedPath = Gallery.SaveImage(png, Application.productName, fileName);
        yield return step;

        if (canvasWasShown && trailerMode is not null && !trailerMode.TrailerModeEnabled)
        {
            Canvas?.SetActive(true);
        }

        Logo?.SetActive(false);
        if (labelWasShown && label.Alive())
        {
            label.gameObject.SetActive(true);
        }

        Source?.PlayOneShot(ScreenShotClip, ShutterVolume);
        LastMessage = LastSavedPath is not null
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.PictureSavedFormat), fileName)
            : MenuTexts.Say(MenuTexts.Line.PictureNotSaved);
        ShowMessage(LastMessage);
        CapturesInProgress--;
        OnScreenShotFinished?.Invoke();
    }

    // Two pictures in the same second would share a name; later ones get a number so none is replaced.
    private string NextFileName(DateTime now)
    {
        var name = FileNameFor(now);
        if (name != lastName)
        {
            lastName = name;
            sameNameCount = 1;
            return name;
        }

        sameNameCount++;
        return name[..^4] + "_" + sameNameCount.ToString(CultureInfo.InvariantCulture) + ".png";
    }
}
