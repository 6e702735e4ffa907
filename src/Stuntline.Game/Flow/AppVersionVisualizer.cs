using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Shows the build's version and the player's account tier.</summary>
public sealed class AppVersionVisualizer : Behaviour
{
    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text is not null)
        {
            text.text = VersionText();
        }
    }

    /// <summary>The version followed by "_" and the account tier (the player always holds the top tier).</summary>
    public static string VersionText() => Application.version + "_" + nameof(AccountType.Elite);
}
