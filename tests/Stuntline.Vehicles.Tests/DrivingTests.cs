using System.Diagnostics;
using Xunit;

namespace Stuntline.Vehicles.Tests;

/// <summary>The reference car's measured behaviour on the test track (the benchmark's bars).</summary>
public class DrivingTests
{
    [Fact]
    public void ParkedCarSettlesAndStaysPut()
    {
        Assert.True(TrackScenarios.RestSpeed() < 0.05f);
    }

    [Fact]
    public void LaunchesQuicklyAndPasses250OnTheStraight()
    {
        var (zeroTo100, top) = TrackScenarios.Straight();
        Assert.InRange(zeroTo100, 3f, 6f);
        Assert.True(top > 250f, $"top speed {top}");
    }

    [Fact]
    public void HandbrakeFlickInDriftPresetHoldsAThrottleDrift()
    {
        var (seconds, peak) = TrackScenarios.Drift();
        Assert.True(seconds >= 3f, $"drift held {seconds} s");
        Assert.InRange(peak, 20f, 80f);
    }

    [Fact]
    public void RampJumpFliesOverASecondAndLandsOnTheWheels()
    {
        var (air, upright, takeoff, _) = TrackScenarios.Ramp();
        Assert.True(takeoff > 100f);
        Assert.True(air >= 1f, $"airtime {air}");
        Assert.True(upright);
    }

    [Fact]
    public void SameInputsFromTheSamePoseGiveTheSamePoseInOneProcessAndAcrossTwo()
    {
        var (p1, q1) = TrackScenarios.ScriptedPose();
        var (p2, q2) = TrackScenarios.ScriptedPose();
        var here = TrackScenarios.PoseBits(p1, q1);
        Assert.Equal(here, TrackScenarios.PoseBits(p2, q2));

        var bench = Path.Combine(AppContext.BaseDirectory, "Stuntline.Bench.dll");
        Assert.True(File.Exists(bench), "the benchmark program is copied beside the tests");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(bench);
        info.ArgumentList.Add("vehicle");
        info.ArgumentList.Add("pose");
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Assert.Contains("pose " + here, output, StringComparison.Ordinal);
    }
}
