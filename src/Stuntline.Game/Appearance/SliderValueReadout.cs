using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Shows a 0..1 slider's value as 0..255 beside it, also when the value is set without notifying.</summary>
public sealed class SliderValueReadout : Behaviour
{
    public Slider? Slider;
    public Text? Readout;
    private int shown = -1;

    protected override void Update()
    {
        if (Slider is null || Readout is null)
        {
            return;
        }

        var v = (int)MathF.Round(Slider.value * 255f);
        if (v != shown)
        {
            shown = v;
            Readout.text = v.ToString(CultureInfo.InvariantCulture);
        }
    }
}
