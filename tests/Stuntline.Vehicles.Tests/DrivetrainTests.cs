using Xunit;

namespace Stuntline.Vehicles.Tests;

public class DrivetrainTests
{
    private static readonly CarTuning Tuning = ReferenceCar.Tuning();

    [Fact]
    public void TorquePeaksAtItsRevsAndFallsOffBothWays()
    {
        var peak = EngineCurve.TorqueAt(Tuning, Tuning.maxEngineTorqueAtRPM);
        Assert.Equal(Tuning.maxEngineTorque, peak, 1);
        Assert.Equal(Tuning.maxEngineTorque * Tuning.torqueAtIdle, EngineCurve.TorqueAt(Tuning, Tuning.minEngineRPM), 1);
        Assert.Equal(Tuning.maxEngineTorque * Tuning.torqueAtRedline, EngineCurve.TorqueAt(Tuning, Tuning.maxEngineRPM), 1);
        Assert.True(EngineCurve.PowerKwAt(Tuning, 6800f) > 280f, "the reference car makes about 300 kW");
    }

    [Fact]
    public void AGearChangeOpensTheClutchForItsDelayThenEngages()
    {
        var g = new Gearbox();
        g.ShiftUp(Tuning);
        Assert.True(g.changingGear);
        Assert.Equal(0f, g.Ratio(Tuning));
        Step(g, Tuning.gearShiftingDelay + 0.02f, rpm: 3000f, speed: 10f);
        Assert.False(g.changingGear);
        Assert.Equal(1, g.currentGear);
        Assert.Equal(Tuning.gearRatios[1] * Tuning.finalDrive, g.Ratio(Tuning), 4);
    }

    [Theory]
    [InlineData(7200f, 30f, 1f, 0f, 1)]
    [InlineData(3000f, 30f, 1f, 0f, 0)]
    [InlineData(900f, 0f, 0f, 1f, -1)]
    public void AutomaticPicksTheGear(float rpm, float speed, float throttle, float brake, int expected)
    {
        var g = new Gearbox();
        Step(g, 1f, rpm, speed, throttle, brake);
        var now = g.direction == -1 ? -1 : g.currentGear;
        Assert.Equal(expected, now);
    }

    [Theory]
    [InlineData(4000f, 7300f, 30f, 1)] // rolling with the wheels spinning in the red: change up
    [InlineData(500f, 7500f, 3f, 0)] // a burnout at a standstill keeps first
    [InlineData(4000f, 6000f, 30f, 0)] // a little slip below the change point keeps first
    public void WheelspinCallsForTheNextGearOnceRolling(float roadRpm, float wheelRpm, float speed, int expected)
    {
        var g = new Gearbox();
        Step(g, 0.6f, roadRpm, speed, wheelRpm: wheelRpm);
        Assert.Equal(expected, g.currentGear);
    }

    [Fact]
    public void AChangeUpForWheelspinIsKeptWhileTheThrottleStaysDown()
    {
        var g = new Gearbox();
        Step(g, 0.6f, 4000f, 30f / 3.6f, wheelRpm: 7300f);
        Assert.Equal(1, g.currentGear);

        // In second the wheels grip and the road revs sit below the change-down point: first would only spin again.
        Step(g, 2f, 3000f, 27f / 3.6f);
        Assert.Equal(1, g.currentGear);

        // Slowing well below the speed of the change, or lifting off, lets first back in.
        Step(g, 1.2f, 1500f, 12f / 3.6f);
        Assert.Equal(0, g.currentGear);
    }

    [Fact]
    public void NeutralDisconnectsTheEngine()
    {
        var g = new Gearbox { NGear = true };
        Assert.Equal(0f, g.Ratio(Tuning));
        Step(g, 1f, 7500f, 30f);
        Assert.Equal(0, g.currentGear);
    }

    private static void Step(Gearbox g, float seconds, float rpm, float speed, float throttle = 1f, float brake = 0f, float? wheelRpm = null)
    {
        for (var t = 0f; t < seconds; t += 0.02f)
        {
            g.Step(0.02f, Tuning, wheelRpm ?? rpm, rpm, speed, throttle, brake);
        }
    }
}
