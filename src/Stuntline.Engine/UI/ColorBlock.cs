/*
 * Keeps one tint per selection state, and For turns a state into its tint scaled by
 * colorMultiplier.
 */
namespace Stuntline.Engine.UI;

/// <summary>The tints of a selectable's target graphic in each state, and the fade between them.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new value on each read, so editing the result leaves the defaults alone. Start from
    /// this: in a zeroed block colorMultiplier is 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.75f, 0.75f, 0.75f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    /// <summary>
    /// A state with no arm of its own falls back to normalColor; the multiplier applies whichever
    /// tint is picked.
    /// </summary>
    public readonly Color For(SelectionState s) => (s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    }) * colorMultiplier;
}
