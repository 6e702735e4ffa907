/*
 * Checks rumble from both ends: ImpactRumble turns impact and landing strengths into motor
 * requests, and the test takes them from a virtual Gamepad with TakeRumble. Taking a request uses
 * it up, so each check starts with none pending. The pad is added after the fixture, and
 * VehicleSettings.rumble scales the result.
 */
using Stuntline.Engine.InputSystem;
using Xunit;

namespace Stuntline.Vehicles.Tests;

/// <summary>The gamepad's rumble on impacts and landings: sized to the knock, scaled by the setting, one request per frame.</summary>
public class RumbleTests
{
    /// <summary>
    /// Each case has one non-zero strength. Impacts of 3 and landings of 2 stay silent, while 8 and
    /// 14 are felt.
    /// </summary>
    [Theory]
    [InlineData("kerb tap", 3f, 0f, false)]
    [InlineData("scrape", 8f, 0f, true)]
    [InlineData("wall at speed", 25f, 0f, true)]
    [InlineData("hop", 0f, 2f, false)]
    [InlineData("hard landing", 0f, 14f, true)]
    public void APadRumblesForKnocksThatMatterAndHarderForHarderOnes(string what, float impact, float landing, bool rumbles)
    {
        using var f = new VehicleFixture();
        var pad = InputSystem.AddDevice<Gamepad>();
        ImpactRumble.Impact(impact);
        // Runs after the impact, so a landing of 0 must not cancel a request already made.
        ImpactRumble.Landing(landing);
        Assert.True(rumbles == pad.TakeRumble(out var low, out var high, out var seconds), what);
        if (rumbles)
        {
            Assert.InRange(seconds, 0.1f, 0.5f);
            Assert.InRange(low + high, 0.2f, 2f);
        }

        var (_, softHigh, _) = ImpactRumble.ForImpact(8f);
        var (_, hardHigh, _) = ImpactRumble.ForImpact(25f);
        Assert.True(hardHigh > softHigh);
    }

    [Fact]
    public void ARequestIsTakenOnceAStrongerOneWinsAndTheSettingScalesItDownToNone()
    {
        using var f = new VehicleFixture();
        var pad = InputSystem.AddDevice<Gamepad>();
        pad.SetMotorSpeeds(0.8f, 0.8f, 0.3f);
        // The weaker request comes second and must not replace the first; the 0.3 s read back
        // shows that duration stays with the winner.
        pad.SetMotorSpeeds(0.1f, 0.1f, 0.1f);
        Assert.True(pad.TakeRumble(out var low, out _, out var seconds));
        Assert.Equal(0.8f, low);
        Assert.Equal(0.3f, seconds);
        Assert.False(pad.TakeRumble(out _, out _, out _));

        VehicleSettings.rumble = 0.5f;
        ImpactRumble.Impact(25f);
        Assert.True(pad.TakeRumble(out low, out var high, out _));
        Assert.Equal(ImpactRumble.ForImpact(25f).High * 0.5f, high, 4);

        VehicleSettings.rumble = 0f;
        ImpactRumble.Impact(25f);
        Assert.False(pad.TakeRumble(out _, out _, out _));
        VehicleSettings.rumble = 1f;

        // Without a pad nothing is asked of anyone.
        InputSystem.RemoveDevice(pad);
        Gamepad.Rumble(1f, 1f, 1f);
        Assert.Null(Gamepad.current);
    }
}
