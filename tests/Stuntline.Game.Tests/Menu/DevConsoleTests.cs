/*
 * Tests the developer console and the password prompt in front of it. BuildConsole assembles both
 * on one object; EnterWord on the prompt opens the console, and Run then carries out a command by
 * name and returns its answer. Effects are read from the store, the weather timer and the active
 * scene. The password sits in shared build settings and is set in the constructor, so a test that
 * needs another value must replace it before entering a word.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class DevConsoleTests : MenuFixture
{
    /// <summary>
    /// Mixed case without spaces, so that the near misses below differ only by case or by a
    /// trailing space.
    /// </summary>
    private const string Word = "Open-Sesame";

    public DevConsoleTests()
    {
        // The menu scene gets an empty builder: commands can switch to it without a garage being
        // built.
        SceneManager.Register(SceneRegistry.MenuIndex, MenuScene.Name, _ => { });
        BuildSettings.Current.DeveloperConsolePassword = Word;
    }

    [Fact]
    public void AWrongPasswordIsRefusedAndErasesNothing()
    {
        Store.SetInt("Coins", 12_345);
        Store.SetFloat("PlayerLevelPoints", 800f);
        Store.SetString("PlayerName", "Racer");
        var (guard, console) = BuildConsole();

        foreach (var wrong in new[] { "open-sesame", "Open-Sesame ", "x" })
        {
            guard.EnterWord(wrong);
            Assert.False(guard.getGetted());
            Assert.Equal(DevConsolePassword.WrongWordMessage, guard.Message!.text);
        }

        // Gives a delayed erase or scene change time to happen before the store and the scene are
        // checked.
        Frame(3);
        Assert.Equal(12_345, Store.GetInt("Coins"));
        Assert.Equal(800f, Store.GetFloat("PlayerLevelPoints"));
        Assert.Equal("Racer", Store.GetString("PlayerName"));
        Assert.Equal("Test", SceneManager.GetActiveScene().name);
        Assert.True(guard.DevConsolePanel!.activeSelf);
        Assert.False(console.DevConsolePanel!.activeSelf);
        // A command sent past the prompt must be refused too, and the coins stay as they were.
        Assert.Equal(DevConsole.LockedAnswer, console.Run(nameof(DevConsole.Money), "500"));
        Assert.Equal(12_345, Store.GetInt("Coins"));

        guard.EnterWord(Word);
        Assert.True(guard.getGetted());
        Assert.False(guard.DevConsolePanel.activeSelf);
        Assert.True(console.DevConsolePanel.activeSelf);
    }

    [Fact]
    public void ABuildWithoutAPasswordKeepsTheConsoleLocked()
    {
        // Replaces the word set by the constructor. The prompt then answers with its locked
        // message and not with the one for a wrong word.
        BuildSettings.Current.DeveloperConsolePassword = string.Empty;
        var (guard, _) = BuildConsole();
        guard.EnterWord(string.Empty);
        guard.EnterWord("anything");
        Assert.False(guard.getGetted());
        Assert.Equal(DevConsolePassword.LockedMessage, guard.Message!.text);
    }

    /// <summary>
    /// The command adds the coins at once but only stores level points; the garage turns them into
    /// levels when it starts. Going from 1 to 999 gains 998 levels and as many boxes. The reward
    /// equals 100 coins times each level from 2 to 999, or 49,949,900, and the 500 already there
    /// make 49,950,400.
    /// </summary>
    [Fact]
    public void MoneyFromLevelOneReachesTheWholeLevelRewardAtTheNextGarageVisit()
    {
        Store.SetInt("PlayerLevel", 1);
        Store.SetInt("MisteryBox", 0);
        var console = Unlocked();
        console.Run(nameof(DevConsole.Money), "500");
        Assert.Equal(500, Store.GetInt("Coins"));
        Assert.Equal(25_000_000f, Store.GetFloat("PlayerLevelPoints"));

        var menu = StartMenu();
        Assert.Equal(999, menu.GetPlayerLevel());
        Assert.Equal(49_950_400, Store.GetInt("Coins"));
        Assert.Equal(998, Store.GetInt("MisteryBox"));
        Assert.Equal("+49,949,900$", menu.playerLevelRewardBText!.text);
    }

    [Fact]
    public void TheOtherCommandsWriteTheStoreAndGoBackToTheGarage()
    {
        var console = Unlocked();
        console.Run(nameof(DevConsole.MisteryBox), "0");
        Assert.Equal(0, Store.GetInt("MisteryBox", -1));
        console.Run(nameof(DevConsole.MisteryBox), "7");
        Assert.Equal(7, Store.GetInt("MisteryBox"));

        var timer = WeatherTimer.Ensure();
        Frame();
        // The command adds to the clock instead of setting it: 10 plus 25 gives minute 35.
        timer.time = 10;
        Assert.Equal("Game clock at minute 35.", console.Run(nameof(DevConsole.Weather), "25"));
        Assert.Equal(35, Store.GetInt("WeatherTime"));

        console.Run(nameof(DevConsole.DeleteAllSavegames));
        Assert.False(Store.HasKey("MisteryBox"));

        Store.SetInt("Coins", 3);
        // With an argument, Close keeps the stored coins; without one, as further down, it erases
        // them. Two frames let the scene change finish.
        console.Run(nameof(DevConsole.Close), "4");
        Frame(2);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(3, Store.GetInt("Coins"));

        console = Unlocked();
        console.Run(nameof(DevConsole.Close));
        Frame(2);
        Assert.False(Store.HasKey("Coins"));
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Covers missing, non-numeric, fractional and out-of-range input. 3000000000 does not fit an
    /// int; 2147483640 does, but added to the 1,000 coins held here it would pass the int maximum
    /// of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("Money", null, DevConsole.MoneyUsage)]
    [InlineData("Money", "lots", DevConsole.MoneyUsage)]
    [InlineData("Money", "3000000000", DevConsole.MoneyUsage)]
    [InlineData("Money", "2147483640", DevConsole.MoneyUsage)]
    [InlineData("Money", "-200000001", DevConsole.MoneyUsage)]
    [InlineData("MisteryBox", "-1", DevConsole.BoxUsage)]
    [InlineData("MisteryBox", "1000001", DevConsole.BoxUsage)]
    [InlineData("MisteryBox", "1.5", DevConsole.BoxUsage)]
    [InlineData("Weather", "", DevConsole.WeatherUsage)]
    [InlineData("Weather", "60", DevConsole.WeatherUsage)]
    [InlineData("Weather", "-3", DevConsole.WeatherUsage)]
    public void BadArgumentsAnswerWithTheUsageAndChangeNothing(string command, string? argument, string usage)
    {
        Store.SetInt("Coins", 1_000);
        Store.SetInt("MisteryBox", 2);
        Store.SetFloat("PlayerLevelPoints", 10f);
        var timer = WeatherTimer.Ensure();
        var console = Unlocked();
        // Set only now because Unlocked runs a frame, which could otherwise change the clock
        // before the command is tried.
        timer.time = 5;
        Assert.Equal(usage, console.Run(command, argument));
        Assert.Equal(usage, console.Output!.text);
        Assert.Equal(1_000, Store.GetInt("Coins"));
        Assert.Equal(2, Store.GetInt("MisteryBox"));
        Assert.Equal(10f, Store.GetFloat("PlayerLevelPoints"));
        Assert.Equal(5, timer.time);
    }

    private (DevConsolePassword Guard, DevConsole Console) BuildConsole()
    {
        var root = new GameObject("DevConsole");
        // The object stays inactive while it is put together, so the components do not wake before
        // their panels and labels are assigned.
        root.SetActive(false);
        var guard = root.AddComponent<DevConsolePassword>();
        var console = root.AddComponent<DevConsole>();
        guard.DevConsolePanel = new GameObject("Prompt");
        guard.Message = new GameObject("PromptMessage").AddComponent<Stuntline.Engine.UI.Text>();
        console.DevConsolePanel = new GameObject("Commands");
        console.Output = new GameObject("Output").AddComponent<Stuntline.Engine.UI.Text>();
        root.SetActive(true);
        Frame();
        return (guard, console);
    }

    /// <summary>
    /// Works only while the build password is still the one from the constructor; otherwise the
    /// console comes back locked.
    /// </summary>
    private DevConsole Unlocked()
    {
        var (guard, console) = BuildConsole();
        guard.EnterWord(Word);
        return console;
    }
}
