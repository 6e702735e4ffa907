/*
 * Dims the light on its own object in a straight line from its starting intensity to zero, then
 * switches off both the light and itself so that no more updates run.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A blast's light: bright at once, gone within a fraction of a second.</summary>
public sealed class FlashFade : Behaviour
{
    public float FadeSeconds = 0.45f;

    private Light? flash;
    private float start;

    protected override void Start()
    {
        flash = GetComponent<Light>();
        start = flash?.intensity ?? 0f;
    }

    protected override void Update()
    {
        if (flash is null)
        {
            return;
        }

        // Subtracts a share of the starting intensity, not the current one, so the fade ends after
        // FadeSeconds.
        flash.intensity -= start * Time.deltaTime / FadeSeconds;
        if (flash.intensity <= 0f)
        {
            flash.intensity = 0f;
            flash.enabled = false;
            enabled = false;
        }
    }
}
