using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Subtitles for the sounds that matter in a drive (the police radio, a siren coming, a speed camera), for
/// players who cannot hear them. Shown only when the player turned captions on.
/// </summary>
public sealed class SoundCaptions : Behaviour
{
    /// <summary>Seconds a caption stays up.</summary>
    public const float ShowSeconds = 3.5f;

    private static SoundCaptions? live;

    public GameObject? Plate;
    public Text? Caption;

    private float left;

    /// <summary>The caption on screen now; empty when none.</summary>
    public string Current => left > 0f && Caption is not null ? Caption.text : string.Empty;

    /// <summary>Puts up a caption in the current drive, when captions are on.</summary>
    public static void Show(string text)
    {
        if (live is null || !GameSettings.CaptionsOn)
        {
            return;
        }

        live.left = ShowSeconds;
        if (live.Caption is not null)
        {
            live.Caption.text = text;
        }

        live.Plate?.SetActive(true);
    }

    protected override void Awake() => live = this;

    protected override void Start() => Plate?.SetActive(false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this))
        {
            live = null;
        }
    }

    protected override void Update()
    {
        if (left <= 0f)
        {
            return;
        }

        left -= Time.unscaledDeltaTime;
        if (left <= 0f)
        {
            Plate?.SetActive(false);
        }
    }
}
