using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Decides the menu's language once (stored choice, the system language on a first run, or a forced
/// one), fills the listed texts from the text table and answers look-ups by line number.
/// The table is one text: a line per text, a "/"-separated column per language.
/// </summary>
public sealed class Localization : Behaviour
{
    /// <summary>Folder of the text tables under the resources.</summary>
    public const string ResourceFolder = "Localization/Text/";

    public const int DefaultLanguage = 0;
    public const int Italian = 1;
    public const int French = 2;
    public const int Dutch = 3;
    public const int Portuguese = 4;

    /// <summary>The chosen language code (the scene's starting value until decided).</summary>
    public int Language;

    /// <summary>Use the scene's <see cref="Language"/> and store it, whatever was chosen before.</summary>
    public bool ForceLanguage;

    public string LocalizationFileName = "Menu";
    public char SplitChar = '/';
    public List<Words> words = new();

    /// <summary>One text of the interface and the line of the table it shows.</summary>
    public sealed class Words
    {
        public Text? TextUI;
        public int Line;

        public Words()
        {
        }

        public Words(Text textUI, int line)
        {
            TextUI = textUI;
            Line = line;
        }
    }

    /// <summary>Raised once the language is decided.</summary>
    public event Action? ChangeLangueageCallback;

    protected override void Start()
    {
        InitializeLocalization();
        Localize();
    }

    /// <summary>Decides the language: forced, else the system language on a first run, else the stored code.</summary>
    public void InitializeLocalization()
    {
        if (ForceLanguage)
        {
            SavedKeys.Language.Write(Language);
        }
        else
        {
            var stored = SavedKeys.Language.Read();
            if (stored == -1)
            {
                Language = FromSystemLanguage(Application.systemLanguage);
                SavedKeys.Language.Write(Language);
            }
            else
            {
                Language = stored;
            }
        }

        ChangeLangueageCallback?.Invoke();
    }

    /// <summary>The code of a system language by its English name; anything not translated is the default.</summary>
    public static int FromSystemLanguage(string systemLanguage) => systemLanguage switch
    {
        "Italian" => Italian,
        "French" => French,
        "Dutch" => Dutch,
        "Portuguese" => Portuguese,
        _ => DefaultLanguage,
    };

    /// <summary>Fills every listed text in the chosen language.</summary>
    public void Localize()
    {
        var lines = Lines();
        foreach (var w in words)
        {
            if (w.TextUI is not null)
            {
                w.TextUI.text = Column(lines, w.Line);
            }
        }
    }

    /// <summary>The text of a line of the table in the chosen language.</summary>
    public string LocalizeString(int _line) => Column(Lines(), _line);

    private string[] Lines()
    {
        var all = Resources.Load<string>(ResourceFolder + LocalizationFileName) ?? string.Empty;
        return all.Split('\n');
    }

    // A missing line or column, or a stored code outside the table, falls back to the default
    // language and then to an empty text, so a gap in a translation never leaves a panel broken.
    private string Column(string[] lines, int line)
    {
        if (line < 0 || line >= lines.Length)
        {
            Log.Warning($"Localization: line {line} is missing from '{LocalizationFileName}'");
            return string.Empty;
        }

        var columns = lines[line].TrimEnd('\r').Split(SplitChar);
        if (Language >= 0 && Language < columns.Length)
        {
            return columns[Language];
        }

        return columns[0];
    }
}
