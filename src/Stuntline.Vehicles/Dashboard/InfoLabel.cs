using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Vehicles;

/// <summary>
/// The on-screen info label: a short message the package shows for a few seconds near the top of the
/// screen. A scene without a label gets one the first time a message is shown.
/// </summary>
public sealed class InfoLabel : Behaviour
{
    private static InfoLabel? instance;

    /// <summary>The message now shown, or empty.</summary>
    public string text = string.Empty;

    /// <summary>Seconds the message stays.</summary>
    public float timer;

    /// <summary>The text on screen; built on a canvas of its own when not set.</summary>
    public Text? display;

    public static InfoLabel? Instance => instance.Alive() ? instance : (instance = FindFirstObjectByType<InfoLabel>());

    /// <summary>Shows a message for a while.</summary>
    public static void Display(string message, float seconds = 2f)
    {
        var label = Instance ?? (instance = new GameObject("Info Label").AddComponent<InfoLabel>());
        label.text = message;
        label.timer = seconds;
        label.Show();
    }

    protected override void Awake()
    {
        if (display is not null)
        {
            return;
        }

        var canvas = UIBuilder.Canvas("Info Label Canvas", 40, transform);
        display = UIBuilder.Text(canvas, "Info", string.Empty, 26, Color.white, TextAnchor.MiddleCenter, bold: true);
        display.rectTransform.Place(UIAnchor.Top, new Vector2(0f, -96f), new Vector2(720f, 44f));
        display.outlineWidth = 2f;
        display.raycastTarget = false;
        display.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (timer <= 0f)
        {
            return;
        }

        timer -= Time.unscaledDeltaTime;
        if (timer <= 0f)
        {
            timer = 0f;
            text = string.Empty;
            Show();
        }
    }

    private void Show()
    {
        if (display is null)
        {
            return;
        }

        display.text = text;
        display.gameObject.SetActive(text.Length > 0);
    }
}
