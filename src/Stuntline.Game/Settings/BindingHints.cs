using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The shortcut line at the bottom of the drive, written from the player's current bindings.</summary>
public sealed class BindingHints : Behaviour
{
    private Text? text;

    /// <summary>The line as the current bindings make it.</summary>
    public static string Line() =>
        $"{Key("Menus", "Pause")}  menu     {Key("Menus", "Screenshot")}  picture     {Key("Menus", "SetPlayerCheckpoint")}  save checkpoint     R  back to checkpoint";

    protected override void Start()
    {
        text = GetComponent<Text>();
        ControlRebinding.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy() => ControlRebinding.Changed -= Refresh;

    private void Refresh()
    {
        if (text is not null)
        {
            text.text = Line();
        }
    }

    private static string Key(string map, string action) => ControlRebinding.Describe(map, action).ToUpperInvariant();
}
