using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Drops the combo panel in from above each time a combo opens, shows the icon badge with its icon,
/// and lights the "max combo" tag while the multiplier sits at its cap. The panel hangs below the drive's
/// button row, however many lines the row wraps onto at the interface scale and window shape, and takes the
/// chase banner down with it.
/// </summary>
public sealed class ComboPanelMotion : Behaviour
{
    private const float DropTime = 0.25f;
    private const float DropHeight = 70f;

    public RectTransform? Panel;
    public GameObject? MaxTag;
    public Image? Icon;
    public Image? Badge;

    /// <summary>The row of buttons the panel stays below (its children are the buttons).</summary>
    public RectTransform? ClearOf;

    /// <summary>What hangs below the panel and moves with it (the chase banner).</summary>
    public RectTransform? Follower;

    private const float Gap = 10f;
    private RectTransform[]? buttons;
    private RectTransform? canvas;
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
        var rest = new Vector2(home.X, Math.Min(home.Y, BelowButtons()));
        Panel.anchoredPosition = rest + new Vector2(0f, (1f - EaseOutBack(t)) * DropHeight);
        if (Follower is not null)
        {
            Follower.anchoredPosition = new Vector2(Follower.anchoredPosition.X, rest.Y - ComboHud.PanelSize.Y - ComboHud.BannerGap);
        }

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

    // The panel's resting height that keeps its top edge a gap below the lowest button under its width; above any
    // height when no button is in the way. The panel's top is worked out from its anchor at the top of the canvas
    // rather than read from its drawn rectangle, which lags a frame behind its moves.
    private float BelowButtons()
    {
        if (ClearOf is null || Panel is null)
        {
            return float.MaxValue;
        }

        if (buttons is null)
        {
            var row = ClearOf.transform;
            buttons = new RectTransform[row.childCount];
            for (var i = 0; i < buttons.Length; i++)
            {
                buttons[i] = row.GetChild(i).GetComponent<RectTransform>()!;
            }

            canvas = Panel.transform.parent?.GetComponent<RectTransform>();
        }

        if (canvas is null)
        {
            return float.MaxValue;
        }

        var panel = Panel.GetCanvasBounds();
        var lowest = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b is null || !b.gameObject.activeInHierarchy)
            {
                continue;
            }

            var r = b.GetCanvasBounds();
            if (r.xMax > panel.xMin && r.xMin < panel.xMax)
            {
                lowest = Math.Min(lowest, r.yMin);
            }
        }

        if (lowest == float.MaxValue)
        {
            return float.MaxValue;
        }

        var aboveAnchor = (1f - Panel.pivot.Y) * Panel.sizeDelta.Y;
        return lowest - Gap - aboveAnchor - canvas.GetCanvasBounds().yMax;
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
