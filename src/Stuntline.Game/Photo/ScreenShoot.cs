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

    // What the screen showed before the first of the pictures now being taken; only the last to finish puts it back.
    private bool canvasWasShown;
    private GameObject? hiddenLabel;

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

        // A note that arrives while a picture is being taken would be in it; the picture's own note follows.
        if (CapturesInProgress > 0)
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
        if (CapturesInProgress == 0)
        {
            canvasWasShown = Canvas is not null && Canvas.activeSelf;
            var label = InfoLabel.Instance?.display;
            hiddenLabel = label is not null && label.gameObject.activeSelf ? label.gameObject : null;
        }

        CapturesInProgress++;
        OnScreenShotStarted?.Invoke();
        Canvas?.SetActive(false);
        if (trailerMode is not null && !trailerMode.TrailerModeEnabled)
        {
            Logo?.SetActive(true);
        }

        hiddenLabel?.SetActive(false);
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

        Source?.PlayOneShot(ScreenShotClip, ShutterVolume);
        LastMessage = LastSavedPath is not null
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.PictureSavedFormat), fileName)
            : MenuTexts.Say(MenuTexts.Line.PictureNotSaved);
        CapturesInProgress--;
        if (CapturesInProgress == 0)
        {
            // Pictures taken in a quick row: the screen comes back, and with it the newest note, once the last is in.
            if (canvasWasShown && trailerMode is not null && !trailerMode.TrailerModeEnabled)
            {
                Canvas?.SetActive(true);
            }

            Logo?.SetActive(false);
            if (hiddenLabel.Alive())
            {
                hiddenLabel!.SetActive(true);
            }

            hiddenLabel = null;
            ShowMessage(LastMessage);
        }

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
