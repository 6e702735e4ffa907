/*
 * Keeps one on-screen text in step with the key bindings and the language. Start subscribes
 * Refresh to both change events and draws once; after that each event rebuilds the whole line. The
 * R in that line is fixed text, not looked up from the bindings.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The shortcut line at the bottom of the drive, written from the player's current bindings.</summary>
public sealed class BindingHints : Behaviour
{
    private Text? text;

    /// <summary>The line as the current bindings make it.</summary>
    public static string Line() =>
        $"{Key("Menus", "Pause")}  {Say(MenuTexts.Line.HintMenu)}     {Key("Menus", "Screenshot")}  {Say(MenuTexts.Line.HintPicture)}     {Key("Menus", "SetPlayerCheckpoint")}  {Say(MenuTexts.Line.HintSaveCheckpoint)}     R  {Say(MenuTexts.Line.HintBackToCheckpoint)}";

    protected override void Start()
    {
        text = GetComponent<Text>();
        ControlRebinding.Changed += Refresh;
        GameSettings.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // Both events are static and would otherwise keep this object referenced and call Refresh
        // after its destruction.
        ControlRebinding.Changed -= Refresh;
        GameSettings.LanguageChanged -= Refresh;
    }

    private void Refresh()
    {
        if (text is not null)
        {
            text.text = Line();
        }
    }

    private static string Say(int line) => MenuTexts.Say(line);

    private static string Key(string map, string action) => ControlRebinding.Describe(map, action).ToUpperInvariant();
}
