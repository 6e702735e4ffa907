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

    [Fact]
    public void NeutralDisconnectsTheEngine()
    {
        var g = new Gearbox { NGear = true };
        Assert.Equal(0f, g.Ratio(Tuning));
        Step(g, 1f, 7500f, 30f);
        Assert.Equal(0, g.currentGear);
    }

    private static void Step(Gearbox g, float seconds, float rpm, float speed, float throttle = 1f, float brake = 0f)
    {
        for (var t = 0f; t < seconds; t += 0.02f)
        {
            g.Step(0.02f, Tuning, rpm, rpm, speed, throttle, brake);
        }
    }
}
