using System.Security.Cryptography;
using System.Text;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Guards the developer console: the command panel opens only after the build's console password
/// is typed. A build without a password keeps the console locked. A wrong word is refused and
/// changes nothing.
/// </summary>
public sealed class DevConsolePassword : Behaviour
{
    public const string WrongWordMessage = "Wrong password. Nothing was changed.";
    public const string LockedMessage = "The developer console is not enabled in this build.";

    public GameObject? DevConsolePanel;

    /// <summary>Where the prompt answers (optional).</summary>
    public Text? Message;

    public bool getted;

    // Read from the build settings when the console wakes; never shown or logged.
    private string Password = string.Empty;

    /// <summary>Whether the console has been unlocked in this scene.</summary>
    public bool getGetted() => getted;

    /// <summary>The prompt's input: the right word opens the command panel, any other is refused.</summary>
    public void EnterWord(string w)
    {
        if (getted || string.IsNullOrEmpty(w))
        {
            return;
        }

        if (Password.Length == 0)
        {
            Say(LockedMessage);
            return;
        }

        if (!Matches(w, Password))
        {
            Say(WrongWordMessage);
            return;
        }

        getted = true;
        Say(string.Empty);
        DevConsolePanel?.SetActive(false);
        GetComponent<DevConsole>()?.Getted(true);
    }

    protected override void Awake() => Password = BuildSettings.Current.DeveloperConsolePassword ?? string.Empty;

    protected override void Start()
    {
        DevConsolePanel?.SetActive(!getted);
        GetComponent<DevConsole>()?.Getted(getted);
    }

    // Ordinal and case-sensitive, in time that does not depend on where the words differ.
    private static bool Matches(string word, string password) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(word), Encoding.UTF8.GetBytes(password));

    private void Say(string text)
    {
        if (Message is not null)
        {
            Message.text = text;
        }
    }
}
