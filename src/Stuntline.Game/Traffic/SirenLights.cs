/*
 * Switches the child lights between two brightness levels by the game clock, even and odd array
 * positions taking turns.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Flashes the siren bar's lights in turn while the bar is shown.</summary>
public sealed class SirenLights : Behaviour
{
    private const float HalfPeriod = 0.22f;
    private const float Bright = 4f;
    private const float Dim = 0.3f;

    private Light[] lights = System.Array.Empty<Light>();

    protected override void Awake() => lights = GetComponentsInChildren<Light>(true);

    protected override void Update()
    {
        // At 0.5 s, 0.5 / 0.22 truncates to 2, so the phase is 0 and even positions are bright.
        var phase = (int)(Time.time / HalfPeriod) % 2;
        for (var i = 0; i < lights.Length; i++)
        {
            lights[i].intensity = i % 2 == phase ? Bright : Dim;
        }
    }
}
