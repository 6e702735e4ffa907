using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The whole first drive on the real Freeroam map: spawn, scripted drift and speed run, banking.</summary>
public sealed class FirstDriveTests
{
    private const int Frames = 1150;

    private static (int Coins, float LevelPoints, AutoDriver.Phase Phase, string Car) Drive()
    {
        using var world = new GameplayFixture();
        GameRandom.InitState(20240611);
        GameSetup.RegisterAll();
        LaunchFlags.AutoDrive = true;
        SceneManager.LoadScene("Freeroam");
        world.Frame(Frames);
        var driver = Component.FindFirstObjectByType<AutoDriver>()!;
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        return (GameplayFixture.Store.GetInt("Coins"), GameplayFixture.Store.GetFloat("PlayerLevelPoints"), driver.CurrentPhase, car?.Name ?? string.Empty);
    }

    [Fact]
    public void AutodriveBanksCombosAndTheSameStartBanksTheSameCoinsTwice()
    {
        var first = Drive();
        Assert.True(first.Coins > 0, $"no combo banked (phase {first.Phase})");
        Assert.Equal(first.Coins / 100f, first.LevelPoints, 2);
        Assert.True(first.Phase > AutoDriver.Phase.SpeedRun, $"the speed run did not finish (phase {first.Phase})");

        var second = Drive();
        Assert.Equal(first.Coins, second.Coins);
        Assert.Equal(first.LevelPoints, second.LevelPoints);
        Assert.Equal(first.Car, second.Car);
    }
}
