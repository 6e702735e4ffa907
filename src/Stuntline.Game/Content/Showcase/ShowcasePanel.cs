namespace Stuntline.Game;

/// <summary>The showcase's interface panel: a text, a slider and a button.</summary>
public static class ShowcasePanel
{
    // GAP: the interface model (canvas, texts, sliders, buttons) is not on main yet; the panel is added
    // here once it lands. Until then the showcase has no interface.
    public static void Build()
    {
    }
}
