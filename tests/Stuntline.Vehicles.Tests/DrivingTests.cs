/*
 * Holds the car's driving to measured limits. Most tests take figures from a TrackScenarios run
 * and compare them with a range. The grip and kerb tests drive their own VehicleFixture through a
 * ScriptedInputs set as VehicleInput.overrideSource, whose Next values stay in force until
 * changed. The last test repeats a scripted drive in this process and in a child process and
 * compares the final poses.
 */
using System.Diagnostics;
using System.Numerics;
using Stuntline.Engine;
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
        // The lower bound matters too: a launch quicker than 3 s fails just as a slow one does.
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

    /// <summary>Full right lock at a speed in the grip preset; the largest slip angle in the next three seconds.</summary>
    private static float GripPeakSlip(float kmh, bool handbrakeFlick)
    {
        using var f = new VehicleFixture();
        var script = new ScriptedInputs();
        VehicleInput.overrideSource = script;
        var car = f.Car(TestTrackBuilder.StraightStart, external: false);
        car.ApplyBehavior(HandlingPresets.Grip);
        script.Next.throttleInput = 1f;
        // The guard ends the run-up after 3000 steps, so a car that can't reach the speed doesn't
        // hang the test.
        for (var guard = 0; car.speed < kmh && guard < 3000; guard++)
        {
            f.Host.Run(1);
        }

        // The throttle stays at 1 from the run-up, so the lock is applied under power.
        script.Next.steerInput = 1f;
        script.Next.handbrakeInput = handbrakeFlick ? 1f : 0f;
        var peak = 0f;
        for (var i = 0; i < 150; i++)
        {
            // The flick lasts 25 steps, half a second. Without a flick the handbrake is already at
            // zero and this changes nothing.
            if (i == 25)
            {
                script.Next.handbrakeInput = 0f;
            }

            f.Host.Run(1);
            var v = car.rigid!.velocity;
            var fw = car.transform.forward;
            // Angle between heading and travel in the ground plane, from their cross and dot
            // products. Facing +Z with velocity (1, 1) in X and Z gives atan2(-1, 1), or -45
            // degrees; the sign is dropped below, so slides to either side count alike.
            var slip = MathF.Atan2((fw.X * v.Z) - (fw.Z * v.X), (fw.X * v.X) + (fw.Z * v.Z)) * MathUtil.Rad2Deg;
            peak = MathF.Max(peak, MathF.Abs(slip));
        }

        return peak;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void GripPresetHoldsFullLockAtSpeedWithoutSpinning(float kmh)
    {
        var peak = GripPeakSlip(kmh, handbrakeFlick: false);
        Assert.True(peak < 15f, $"full lock at {kmh} km/h slid to {peak:F0} degrees");
    }

    /// <summary>
    /// Counterpart of the test above: the grip preset must resist steering alone, yet still break
    /// away past 20 degrees with the handbrake, without going beyond 70.
    /// </summary>
    [Fact]
    public void GripPresetStillSlidesOnAHandbrakeFlick()
    {
        var peak = GripPeakSlip(80f, handbrakeFlick: true);
        Assert.InRange(peak, 20f, 70f);
    }

    [Fact]
    public void MountingAKerbAtAnAngleBumpsTheCarButDoesNotLaunchOrTipIt()
    {
        using var f = new VehicleFixture();
        var script = new ScriptedInputs();
        VehicleInput.overrideSource = script;
        var car = f.Car(TestTrackBuilder.StraightStart, external: false);
        f.Host.RunSeconds(1f);

        // A 14 cm kerb crossing the lane at 35 degrees, 40 m ahead.
        var kerb = new GameObject("Kerb");
        kerb.transform.position = car.transform.position with { Y = 0f } + new Vector3(0f, 0f, 40f);
        kerb.transform.rotation = MathUtil.Euler(0f, 35f, 0f);
        var box = kerb.AddComponent<BoxCollider>();
        box.size = new Vector3(60f, 0.14f, 60f);
        // Moving the centre by half the width puts the box's edge through the object's origin, so
        // the car meets the edge 40 m ahead. Half the height lifts the box to stand on Y = 0.
        box.center = new Vector3(30f, 0.07f, 0f);

        var restHeight = car.transform.position.Y;
        script.Next.throttleInput = 1f;
        var highest = restHeight;
        // The Y part of the up vector is the cosine of the lean: 1 is level, and the 0.9 limit is
        // about 26 degrees.
        var leastUp = 1f;
        for (var i = 0; i < 300; i++)
        {
            f.Host.Run(1);
            highest = MathF.Max(highest, car.transform.position.Y);
            leastUp = MathF.Min(leastUp, car.transform.up.Y);
        }

        // Without this check, a car stopped by the kerb would pass the height and tilt limits
        // below.
        Assert.True(car.transform.position.Z > kerb.transform.position.Z + 10f, "the car drove over the kerb");
        Assert.True(highest - restHeight < 0.5f, $"the kerb threw the car {highest - restHeight:F2} m up");
        Assert.True(leastUp > 0.9f, $"the kerb tipped the car to up.y {leastUp:F2}");
    }

    [Theory]
    [InlineData(HandlingPresets.Grip, 230f)]
    [InlineData(HandlingPresets.Drift, 230f)]
    [InlineData(HandlingPresets.Grip, TestTrackBuilder.GrassX0)]
    public void LettingGoOfTheWheelOnGrassAt105KeepsTheCarStraight(int preset, float lane)
    {
        var (slip, wander) = TrackScenarios.GrassStraight(preset, null, lane);
        Assert.True(slip < 10f, $"slid {slip:F1} degrees");
        Assert.True(wander < 15f, $"heading wandered {wander:F1} degrees");
    }

    [Theory]
    [InlineData(HandlingPresets.Grip)]
    [InlineData(HandlingPresets.Drift)]
    public void PullingAwayOnGrassTheBoxLeavesFirstInsteadOfSittingInTheRed(int preset)
    {
        var (red, gearAt60, _) = TrackScenarios.GrassLaunch(preset);
        Assert.True(red < 1f, $"first gear in the red for {red:F2} s");
        Assert.True(gearAt60 >= 2, $"gear {gearAt60} at 60 km/h");
    }

    [Fact]
    public void HoldingBrakeFrom80StopsThenBacksUpSlowly()
    {
        var (reverse, stood) = TrackScenarios.ReverseFromBrake();
        Assert.InRange(reverse, 20f, 35f);
        // The wait is compared with the gearbox's own constant, so the limit follows if that is
        // changed.
        Assert.True(stood >= Gearbox.ReverseHold, $"reverse engaged {stood:F2} s after the stop");
    }

    [Fact]
    public void SpeedometerReadsZeroAtRest()
    {
        // Exactly zero is required here, while the parked car test allows a small speed, so slight
        // leftover movement must not reach the readout.
        Assert.Equal(0f, TrackScenarios.RestReadout());
    }

    [Fact]
    public void ACarLeftAloneNeverGathersSpeed()
    {
        var (flat, hill) = TrackScenarios.RollAway();
        Assert.True(flat < 0.5f, $"gained {flat:F2} km/h coasting on the flat");
        Assert.True(hill < 0.1f, $"crept at {hill:F2} km/h down the hill");
    }

    [Fact]
    public void ACarHeldOnTheHillStillPullsAwayUphill()
    {
        // Slope in degrees from rise over length; a rise of 10 over 100 would give about 5.7. It
        // is negated below to pitch the nose up the hill.
        var slope = MathF.Atan2(TestTrackBuilder.HillHeight, TestTrackBuilder.HillZ1 - TestTrackBuilder.HillZ0) * MathUtil.Rad2Deg;
        using var s = new TrackScenarios(TestTrackBuilder.HillMiddle, 0f);
        s.Car.transform.rotation = MathUtil.Euler(-slope, 0f, 0f);
        // The body gets the same rotation as the transform, so the physics starts from the tilted
        // pose too.
        s.Car.rigid!.rotation = s.Car.transform.rotation;
        // Two seconds without input let the car come to rest on the slope before its position is
        // recorded.
        for (var i = 0; i < 100; i++)
        {
            s.Step(0f, 0f, 0f);
        }

        var parked = s.Car.rigid.position;
        for (var i = 0; i < 100; i++)
        {
            s.Step(1f, 0f, 0f);
        }

        Assert.True(s.SpeedKmh > 10f, $"only {s.SpeedKmh:F1} km/h after 2 s of throttle up the hill");
        // Speed alone doesn't tell the direction; the gain in height shows that the car moved
        // uphill.
        Assert.True(s.Car.rigid.position.Y > parked.Y + 0.5f, "the car went up the hill");
    }

    [Fact]
    public void RampJumpFliesOverASecondAndLandsOnTheWheels()
    {
        var (air, upright, takeoff, _) = TrackScenarios.Ramp();
        // The take-off speed is checked first, since the air time is meant for a fast jump.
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
        // The poses are compared through PoseBits with no tolerance, so the slightest difference
        // it shows counts as a failure.
        Assert.Equal(here, TrackScenarios.PoseBits(p2, q2));

        var bench = Path.Combine(AppContext.BaseDirectory, "Stuntline.Bench.dll");
        Assert.True(File.Exists(bench), "the benchmark program is copied beside the tests");
        // Output can be redirected only when the process is started without the shell.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(bench);
        info.ArgumentList.Add("vehicle");
        info.ArgumentList.Add("pose");
        using var child = Process.Start(info)!;
        // Reads to the end before waiting: a child that filled the pipe would otherwise block
        // while this process waited for it to exit.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Looks for the pose within the output, so the benchmark may print other lines around it.
        Assert.Contains("pose " + here, output, StringComparison.Ordinal);
    }
}
