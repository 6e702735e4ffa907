using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>The on-screen info label: a short message the package shows for a few seconds (drawn by the interface).</summary>
public sealed class InfoLabel : Behaviour
{
    private static InfoLabel? instance;

    /// <summary>The message now shown, or empty.</summary>
    public string text = string.Empty;

    /// <summary>Seconds the message stays.</summary>
    public float timer;

    public static InfoLabel? Instance => instance.Alive() ? instance : (instance = FindFirstObjectByType<InfoLabel>());

    /// <summary>Shows a message for a while (nothing happens when the scene has no label).</summary>
    public static void Display(string message, float seconds = 2f)
    {
        var label = Instance;
        if (label is null)
        {
            return;
        }

        label.text = message;
        label.timer = seconds;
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
        }
    }
}
