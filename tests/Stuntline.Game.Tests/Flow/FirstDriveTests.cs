/*
 * Drives the Freeroam scene headlessly with the autodriver and checks what the run earned. One
 * helper builds its own fixture, seeds the random generator, steps a fixed number of frames and
 * condenses the run into a record; the test calls it twice and compares the records, so any
 * leftover state or nondeterminism shows up as a difference.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The whole first drive on the real Freeroam map: spawn, scripted drift, speed run and jump, banking.</summary>
public sealed class FirstDriveTests
{
    /// <summary>
    /// At the fixture's 1/60 s per frame this is 75 simulated seconds.
    /// </summary>
    private const int Frames = 4500;

    private readonly record struct DriveResult(int Coins, float LevelPoints, AutoDriver.Phase Phase, float TopSpeed, float HighestAir, bool DriftedOnRoad);

    private static DriveResult Drive()
    {
        using var world = new GameplayFixture();
        // Seed and flag come after the fixture, whose constructor resets the launch flags, and
        // before the load.
        GameRandom.InitState(0);
        GameSetup.RegisterAll();
        LaunchFlags.AutoDrive = true;
        SceneManager.LoadScene("Freeroam");
        var top = 0f;
        var air = 0f;
        var drifted = false;
        for (var f = 0; f < Frames; f++)
        {
            world.Frame();
            var stunts = StuntManager.Instance;
            if (stunts is null)
            {
                continue;
            }

            top = MathF.Max(top, stunts.Speed);
            if (!stunts.IsGrounded)
            {
                air = MathF.Max(air, stunts.JumpHeight);
            }

            // The three conditions must hold in the same frame.
            drifted |= stunts.DriftingNow && stunts.isOnRoad && stunts.PointsThisFrame > 0;
        }

        var driver = Component.FindFirstObjectByType<AutoDriver>(true)!;
        return new DriveResult(GameplayFixture.Store.GetInt("Coins"), GameplayFixture.Store.GetFloat("PlayerLevelPoints"), driver.CurrentPhase, top, air, drifted);
    }

    [Fact]
    public void AutodriveDriftsRunsAndJumpsThenBanksAndTheSameStartBanksTheSameCoinsTwice()
    {
        var first = Drive();
        Assert.True(first.DriftedOnRoad, "no drift scored on the road");
        Assert.True(first.TopSpeed > 200f, $"top speed {first.TopSpeed}");
        Assert.True(first.HighestAir > 1.5f, $"highest air {first.HighestAir}");
        Assert.Equal(AutoDriver.Phase.Done, first.Phase);
        Assert.True(first.Coins > 0, "no combo banked");
        Assert.Equal(first.Coins / 100f, first.LevelPoints, 2);

        var second = Drive();
        // Record equality compares floats exactly, including top speed and highest air.
        Assert.Equal(first, second);
    }
}
