using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The minimap's chase overlay: a rim that flashes red and blue while it is shown (vermilion and blue in the
/// colour-blind palette), with a police star on the rim so the chase reads without the colours.
/// </summary>
public sealed class MiniMapChasePulse : Behaviour
{
    private const float Period = 0.5f;

    public Image? Rim;
    public Color Red = new(1f, 0.15f, 0.15f, 1f);
    public Color Blue = new(0.2f, 0.45f, 1f, 1f);

    protected override void Update()
    {
        if (Rim is null)
        {
            return;
        }

        var phase = Time.time / Period;
        var c = (int)phase % 2 == 0 ? SafePalette.Pick(Red, SafePalette.Vermilion) : SafePalette.Pick(Blue, SafePalette.Blue);
        var glow = 0.55f + (0.45f * MathF.Abs(MathF.Sin(phase * MathF.PI)));
        Rim.outlineColor = c with { a = glow };
    }
}
