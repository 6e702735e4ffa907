/*
 * Switches pages and chip outlines together from one clamped index, first in Start with the preset
 * Selected.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The paint shop's channel chips: one page of sliders shows at a time, its chip lit.</summary>
public sealed class LiveryChannelTabs : Behaviour
{
    public List<GameObject> Pages = new();
    public List<Image> Chips = new();
    public Color Idle = new(1f, 1f, 1f, 0.1f);
    public Color Lit = new(1f, 0.54f, 0.12f, 1f);
    public int Selected;

    public void Select(int index)
    {
        // With three pages, 5 becomes 2 and -1 becomes 0; the inner Max keeps the upper bound at 0
        // for an empty list, because Clamp throws when max is below min.
        Selected = Math.Clamp(index, 0, Math.Max(0, Pages.Count - 1));
        for (var i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == Selected);
        }

        for (var i = 0; i < Chips.Count; i++)
        {
            Chips[i].outlineColor = i == Selected ? Lit : Idle;
            Chips[i].outlineWidth = i == Selected ? 3f : 1.5f;
        }
    }

    protected override void Start() => Select(Selected);
}
