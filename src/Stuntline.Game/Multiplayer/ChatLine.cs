/*
 * Shows one chat string in a UI label, either preassigned or found among the children.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>One line of a chat panel.</summary>
public sealed class ChatLine : Behaviour
{
    public Text? text;

    protected override void Awake() => text ??= GetComponentInChildren<Text>(true);

    /// <summary>Shows the line.</summary>
    public void Line(string line)
    {
        // Repeats the lookup in case Awake has not filled the field; without a label the line is
        // silently dropped.
        text ??= GetComponentInChildren<Text>(true);
        if (text is not null)
        {
            text.text = line;
        }
    }
}
