using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Fills a bar with what is left of the combo window.</summary>
public sealed class ComboWindowBar : Behaviour
{
    public Image? Bar;

    protected override void LateUpdate()
    {
        var stunts = StuntManager.Instance;
        if (Bar is null || stunts is null)
        {
            return;
        }

        Bar.fillAmount = Math.Clamp(stunts.RemainingPointTime / StuntManager.WindowLength, 0f, 1f);
    }
}
