using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Plays the combo panel's named animation states: the panel drops in when a combo opens, the icon
/// pops, the multiplier punches on each step, the points swell as the window closes, and a break
/// shakes the panel and flashes it red.
/// </summary>
public sealed class ComboPanelMotion : Behaviour
{
    private const float DropTime = 0.22f;
    private const float PopTime = 0.35f;
    private const float PunchTime = 0.3f;
    private const float BreakTime = 0.6f;

    private StuntManager? stunts;
    private Image? panel;
    private RectTransform? points;
    private RectTransform? multiplier;
    private Image? icon;
    private Image? broken;
    private Text? brokenText;
    private Vector2 panelHome;
    private float shownFor;

    /// <summary>Connects the parts the motion moves.</summary>
    public void Setup(StuntManager s, Image panelImage, RectTransform pointsNode, RectTransform multiplierNode, Image iconImage, Image brokenImage)
    {
        stunts = s;
        panel = panelImage;
        points = pointsNode;
        multiplier = multiplierNode;
        icon = iconImage;
        broken = brokenImage;
        brokenText = brokenImage.GetComponentInChildren<Text>(true);
        panelHome = panelImage.rectTransform.anchoredPosition;
    }

    protected override void OnEnable() => shownFor = 0f;

    protected override void LateUpdate()
    {
        if (stunts is null || panel is null)
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        shownFor += dt;

        // Drop in from above with a little overshoot.
        var drop = Math.Clamp(shownFor / DropTime, 0f, 1f);
        var offset = (1f - EaseOutBack(drop)) * 60f;
        var shake = 0f;
        if (stunts.StuntPointDisplayAnimator is { } display && display.IsInState("StuntPointsDisplayBroken"))
        {
            var t = display.StateTime;
            if (t < BreakTime)
            {
                shake = MathF.Sin(t * 70f) * 10f * (1f - (t / BreakTime));
            }
        }

        panel.rectTransform.anchoredPosition = panelHome + new Vector2(shake, offset);

        if (points is not null && stunts.StuntPointAnimator is { } pa)
        {
            var scale = 1f;
            if (pa.IsInState("Broken"))
            {
                scale = 1f + (0.25f * MathF.Max(0f, 1f - (pa.StateTime / BreakTime)));
            }
            else
            {
                // The "Blend" parameter rises through the second half of the window.
                var blend = pa.GetFloat("Blend");
                scale = 1f + (0.12f * blend);
            }

            points.transform.localScale = new Vector3(scale, scale, 1f);
        }

        if (multiplier is not null && stunts.StuntPointMultiplierAnimator is { } ma)
        {
            var s = 1f;
            if (ma.IsInState("PointsMultiplierIncrease") && ma.StateTime < PunchTime)
            {
                s = 1f + (0.6f * (1f - (ma.StateTime / PunchTime)));
            }

            multiplier.transform.localScale = new Vector3(s, s, 1f);
        }

        if (icon is not null && stunts.StuntIconAnimator is { } ia)
        {
            if (ia.IsInState("PointIcon"))
            {
                var p = Math.Clamp(ia.StateTime / PopTime, 0f, 1f);
                var s = EaseOutBack(p);
                icon.transform.localScale = new Vector3(s, s, 1f);
                icon.color = icon.color with { a = Math.Clamp(p * 3f, 0f, 1f) };
            }
        }

        if (broken is not null && stunts.StuntPointAnimator is { } ba)
        {
            var a = 0f;
            if (ba.IsInState("Broken") && ba.StateTime < BreakTime)
            {
                a = 0.75f * (1f - (ba.StateTime / BreakTime));
            }

            if (ba.IsInState("Broken") || broken.color.a > 0f)
            {
                broken.color = broken.color with { a = a };
                if (brokenText is not null)
                {
                    brokenText.color = brokenText.color with { a = Math.Min(1f, a * 1.6f) };
                }
            }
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
