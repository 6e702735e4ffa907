using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Drops the combo panel in from above each time a combo opens, shows the icon badge with its icon,
/// and lights the "max combo" tag while the multiplier sits at its cap.
/// </summary>
public sealed class ComboPanelMotion : Behaviour
{
    private const float DropTime = 0.25f;
    private const float DropHeight = 70f;

    public RectTransform? Panel;
    public GameObject? MaxTag;
    public Image? Icon;
    public Image? Badge;
    private Vector2 home;
    private bool homeKnown;
    private float shownFor;

    protected override void OnEnable()
    {
        shownFor = 0f;
        if (Panel is not null && !homeKnown)
        {
            home = Panel.anchoredPosition;
            homeKnown = true;
        }
    }

    protected override void LateUpdate()
    {
        if (Panel is null)
        {
            return;
        }

        shownFor += Time.unscaledDeltaTime;
        var t = Math.Clamp(shownFor / DropTime, 0f, 1f);
        Panel.anchoredPosition = home + new Vector2(0f, (1f - EaseOutBack(t)) * DropHeight);

        // The icon's badge shows with the icon, so an empty badge never sits in the panel.
        if (Icon is not null && Badge is not null)
        {
            var a = Icon.color.a;
            Badge.color = Badge.color with { a = a };
            if (Badge.gradientBottom is { } g)
            {
                Badge.gradientBottom = g with { a = a };
            }
        }

        var stunts = StuntManager.Instance;
        var atCap = stunts is not null && stunts.ActualPointMultiplier >= StuntManager.MultiplierCap;
        if (MaxTag is not null && MaxTag.activeSelf != atCap)
        {
            MaxTag.SetActive(atCap);
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
