/*
 * Checks how the Localization component settles on a language and turns a line number into text,
 * and that the menu's text table is complete. The constructor registers a small table as the menu
 * text; the startup test then builds a component and runs one frame, while the lookup test asks
 * for lines without running one. The system language is shared state, so it is read on
 * construction and put back in Dispose.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LocalizationTests : GameplayFixture
{
    /// <summary>
    /// Line feeds separate the rows and slashes the columns, and columns 0 to 4 match the language
    /// ids. The empty row and the final carriage return serve the lookup cases.
    /// </summary>
    private const string YesNo = "yes/sì/oui/ja/sim\n\nno/no/non/nee/não\r";

    private readonly string systemLanguage = Application.systemLanguage;

    public LocalizationTests() => Resources.Register("Localization/Text/Menu", YesNo);

    public override void Dispose()
    {
        Application.systemLanguage = systemLanguage;
        base.Dispose();
    }

    [Theory]
    [InlineData("French", null, false, 0, 2)]
    [InlineData("German", null, false, 0, 0)]
    [InlineData("Portuguese", null, false, 0, 4)]
    [InlineData("French", 3, false, 0, 3)] // a stored choice wins over the system language
    [InlineData("French", 1, true, 4, 4)] // a forced language wins over everything and is stored
    public void LanguageIsDecidedOnceAndStored(string system, int? stored, bool force, int sceneLanguage, int expected)
    {
        Application.systemLanguage = system;
        if (stored is { } s)
        {
            Store.SetInt("Language", s);
        }

        var loc = new GameObject("Loc").AddComponent<Localization>();
        loc.ForceLanguage = force;
        loc.Language = sceneLanguage;
        var raised = 0;
        loc.ChangeLangueageCallback += () => raised++;
        var label = new GameObject("Label").AddComponent<Text>();
        loc.words.Add(new Localization.Words(label, 0));
        // The settings, callback and label must be in place before this frame, because the
        // language is decided in it.
        Frame();
        Assert.Equal(expected, loc.Language);
        // The -1 default tells a missing key from a stored 0, which is what German expects.
        Assert.Equal(expected, Store.GetInt("Language", -1));
        Assert.Equal(1, raised);
        Assert.Equal(YesNo.Split('\n')[0].Split('/')[expected], label.text);
    }

    [Theory]
    [InlineData(0, 2, "oui")]
    [InlineData(1, 0, "")] // the empty line still counts
    [InlineData(2, 3, "nee")]
    [InlineData(2, 4, "não")] // a trailing carriage return is not part of the text
    [InlineData(2, 7, "no")] // a code beyond the table falls back to the default column
    [InlineData(9, 2, "")] // a missing line gives an empty text
    public void LinesAreLookedUpByNumberAndColumnByLanguage(int line, int language, string expected)
    {
        var loc = new GameObject("Loc").AddComponent<Localization>();
        loc.Language = language;
        Assert.Equal(expected, loc.LocalizeString(line));
    }

    [Fact]
    public void MenuTableHasEveryLanguageOnEveryLine()
    {
        var lines = MenuTexts.Build().Split('\n');
        // Strictly greater, because the constant is used as a row index below.
        Assert.True(lines.Length > MenuTexts.Line.NotEnoughCoins);
        foreach (var line in lines)
        {
            var columns = line.Split('/');
            Assert.Equal(5, columns.Length);
            Assert.All(columns, c => Assert.False(string.IsNullOrWhiteSpace(c), line));
        }

        Assert.Contains("coins", lines[MenuTexts.Line.NotEnoughCoins].Split('/')[0], StringComparison.Ordinal);
    }
}
