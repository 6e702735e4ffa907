using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// A caption drawn from a line of the menu's text table that rewrites itself the moment the player picks
/// another language, hidden or not: the drive's buttons, the combo panel, the loading screen, the dashboard.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public int Line;
    public Text? Target;

    /// <summary>For a line with a "{0}" in it: what goes there, asked again at every change of language.</summary>
    public Func<string>? Argument;

    /// <summary>Puts the line on a text now and keeps it in the chosen language.</summary>
    public static Text On(Text text, int line, Func<string>? argument = null)
    {
        var t = text.gameObject.AddComponent<LocalizedText>();
        t.Line = line;
        t.Target = text;
        t.Argument = argument;

        // Longer translations shrink a little to stay inside the caption's box.
        if (!text.resizeTextForBestFit)
        {
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = Math.Max(7, text.fontSize * 2 / 3);
        }

        // Subscribed here rather than on waking: a caption under a panel that is hidden at first never wakes,
        // yet must read right when the panel shows.
        GameSettings.LanguageChanged += t.Refresh;
        t.Refresh();
        return text;
    }

    // A caption that woke lets go of the event when it goes; one that never woke lets go at the next change of language.
    protected override void OnDestroy() => GameSettings.LanguageChanged -= Refresh;

    private void Refresh()
    {
        if (!this.Alive() || !Target.Alive())
        {
            GameSettings.LanguageChanged -= Refresh;
            return;
        }

        var said = MenuTexts.Say(Line);
        Target!.text = Argument is null ? said : string.Format(System.Globalization.CultureInfo.InvariantCulture, said, Argument());
    }
}
