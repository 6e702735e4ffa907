/*
 * Puts a simulated car through scripted drives and prints what it measured. Run looks at the first
 * argument: a known mode word runs one diagnostic and returns, while anything else falls through
 * to the full benchmark, which gathers samples, takes medians and ends with a single key=value
 * line. Drives run here step a TrackScenarios by hand and dispose it afterwards, so one drive's
 * car is not reused by the next. The full benchmark also starts this same program again in pose
 * mode and compares the pose it prints with its own. Trace hands its running scenario to
 * VehicleTrace, which prints the car's state at intervals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The reference car on the test track: launch, top speed, drift after a handbrake flick, the ramp
/// jump and the speed left at rest, each the median of several runs; plus a determinism check
/// across two processes.
/// </summary>
public static class VehicleBench
{
    /// <summary>
    /// Odd, so the median is a true middle sample: with 3 runs it is index 1 of the sorted values.
    /// </summary>
    private const int Repeats = 3;

    public static int Run(string[] args)
    {
        // The child's half of the determinism check. PoseFromChildProcess searches for the "pose "
        // prefix, so both must change together, and the early return keeps the child from running
        // the full benchmark and starting a child of its own.
        if (args.Length > 0 && args[0] == "pose")
        {
            var (p, q) = TrackScenarios.ScriptedPose();
            Console.WriteLine("pose " + TrackScenarios.PoseBits(p, q));
            return 0;
        }

        // Brings the car to 240 km/h under presets 1 and 2, then throws it sideways at full
        // throttle and keeps the highest speed and spin, which shows whether a spin can add speed.
        if (args.Length > 0 && args[0] == "spin")
        {
            foreach (var behavior in new[] { 1, 2 })
            {
                using var s = new TrackScenarios(new Vector3(-60f, 0.6f, -1000f), 0f, null, behavior);
                // The 60 s limit ends the run-up for a car that cannot reach 240 km/h; without it
                // the loop would not finish.
                while (s.SpeedKmh < 240f && s.Elapsed < 60f)
                {
                    s.Step(1f, 0f, s.HoldLine(-60f), 0f, 1f);
                }

                var max = 0f;
                var maxSpin = 0f;
                for (var i = 0; i < 400; i++)
                {
                    // Full steering for the first 60 steps, then -0.3 the other way. The fourth
                    // input is on for steps 21 to 39, inside the full-steering phase.
                    s.Step(1f, 0f, i < 60 ? 1f : -0.3f, i is > 20 and < 40 ? 1f : 0f);
                    max = MathF.Max(max, s.SpeedKmh);
                    // The length of the whole angular velocity vector, so rolling and pitching
                    // count as well as yaw.
                    maxSpin = MathF.Max(maxSpin, s.Car.rigid!.angularVelocity.Length());
                }

                Console.WriteLine($"preset {behavior}: max speed {max:F1} km/h after a spin at 240, max spin {maxSpin:F2} rad/s, end {s.SpeedKmh:F1} km/h, up {s.Car.transform.up.Y:F2}");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "handling")
        {
            PrintHandling(Handling());
            return 0;
        }

        // The words "drift" and "full" may stand anywhere among the arguments; without "drift" the
        // grip preset is used.
        if (args.Length > 0 && args[0] == "grass-map")
        {
            MapGrassProbe.Print(MapGrassProbe.Probe(16, args.Contains("drift") ? HandlingPresets.Drift : HandlingPresets.Grip, args.Contains("full")));
            return 0;
        }

        if (args.Length > 0 && args[0] == "grass-gears")
        {
            MapGearProbe.Print(MapGearProbe.Probe(14, args.Contains("trace"), args.Contains("drift") ? HandlingPresets.Drift : HandlingPresets.Grip));
            return 0;
        }

        // The probe's own result becomes the exit code here, where the neighbouring modes that
        // print figures return 0.
        if (args.Length > 0 && args[0] == "lamps")
        {
            return MapLampProbe.Run();
        }

        if (args.Length > 0 && args[0] == "cars")
        {
            return Cars();
        }

        if (args.Length > 0 && args[0] == "alloc")
        {
            // Runs the same drive once per entry with the behaviours of that type name switched
            // off. Comparing the passes shows how many bytes per step a component accounts for.
            foreach (var off in new[] { "", "VehicleController", "VehicleSounds", "WheelSkidmarks", "WheelGroundEffects", "VehicleExhaust", "VehicleWheel" })
            {
                using var s = new TrackScenarios(TestTrackBuilder.StraightStart);
                foreach (var b in s.Car.GetComponentsInChildren<Stuntline.Engine.Behaviour>(true))
                {
                    // Matches the exact runtime type name. A subclass does not match, and a
                    // renamed component would stay enabled without any error, so keep the list in
                    // step with the classes.
                    if (b.GetType().Name == off)
                    {
                        b.enabled = false;
                    }
                }

                // These steps are not measured: they let one-time allocations, such as lists
                // growing to their working size, happen before the count starts.
                for (var i = 0; i < 300; i++)
                {
                    s.Step(1f, 0f, s.HoldLine(0f));
                }

                // Counts this thread's allocations only; work done on other threads does not show
                // up in the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 500; i++)
                {
                    s.Step(1f, 0f, s.HoldLine(0f));
                }

                Console.WriteLine($"without '{off}': {(GC.GetAllocatedBytesForCurrentThread() - before) / 500f} bytes per step");
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "trace")
        {
            // The drive defaults to "rest"; a second argument names a catalogue car.
            Trace(args.Length > 1 ? args[1] : "rest", args.Length > 2 ? args[2] : null);
            return 0;
        }

        var inv = CultureInfo.InvariantCulture;
        var zero = new List<float>();
        var top = new List<float>();
        var drift = new List<float>();
        var peak = new List<float>();
        var air = new List<float>();
        var takeoff = new List<float>();
        var dist = new List<float>();
        var upright = true;
        var rest = new List<float>();
        // Read when the report header is printed, so the time shown also covers the handling,
        // cost, determinism and map runs after the loop.
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Repeats; i++)
        {
            var (z, t) = TrackScenarios.Straight();
            zero.Add(z);
            top.Add(t);
            var (d, pk) = TrackScenarios.Drift();
            drift.Add(d);
            peak.Add(pk);
            var (a, up, tk, ds) = TrackScenarios.Ramp();
            air.Add(a);
            takeoff.Add(tk);
            dist.Add(ds);
            // Combined with "and" rather than a median: one run that does not stay upright makes
            // the reported value false.
            upright &= up;
            rest.Add(TrackScenarios.RestSpeed());
        }

        var handling = Handling();
        var (stepMs, allocPerStep) = StepCost();
        var crossProcess = PoseFromChildProcess();
        var (p1, q1) = TrackScenarios.ScriptedPose();
        var (p2, q2) = TrackScenarios.ScriptedPose();
        // Compares the text forms from PoseBits for equality, with no tolerance, so any difference
        // they show counts as a failure.
        var inProcess = TrackScenarios.PoseBits(p1, q1) == TrackScenarios.PoseBits(p2, q2);
        // A child that could not start or printed no pose gives null, which is reported as not
        // deterministic.
        var across = crossProcess is not null && crossProcess == TrackScenarios.PoseBits(p1, q1);

        // Last: it loads the whole Freeroam map into this process.
        var mapRuns = MapGrassProbe.Probe(16, HandlingPresets.Grip, fullThrottle: true);
        // Runs that hit something are left out so the figure describes clean runs. Max throws on
        // an empty float sequence, so DefaultIfEmpty supplies 0 when every run hit; a 0 can
        // therefore mean there was no clean run.
        var mapSlip = mapRuns.Where(r => !r.Hit).Select(r => r.PeakSlip).DefaultIfEmpty(0f).Max();

        Console.WriteLine($"reference car on the test track, median of {Repeats} runs ({clock.Elapsed.TotalSeconds.ToString("F1", inv)} s)");
        Console.WriteLine($"  0-100 km/h        {Median(zero).ToString("F2", inv)} s");
        Console.WriteLine($"  top speed         {Median(top).ToString("F1", inv)} km/h on the 2 km straight (bar: above 250)");
        Console.WriteLine($"  drift             {Median(drift).ToString("F2", inv)} s above 20 degrees (the scripted drift ends at 20 s), peak {Median(peak).ToString("F1", inv)} degrees (bar: 3 s)");
        Console.WriteLine($"  ramp              {Median(air).ToString("F2", inv)} s airtime, take-off {Median(takeoff).ToString("F1", inv)} km/h, {Median(dist).ToString("F1", inv)} m, upright {upright} (bar: 1 s, upright)");
        Console.WriteLine($"  rest              {Median(rest).ToString("F4", inv)} m/s after 2 s (bar: below 0.05)");
        PrintHandling(handling);
        Console.WriteLine(string.Create(inv, $"  grass on the map  peak slip {mapSlip:F1} degrees over {mapRuns.Count} runs off Freeroam's straights onto the verge at 105 km/h, throttle held, wheel let go (bar: no spin, slip below 10)"));
        Console.WriteLine($"  cost              {stepMs.ToString("F3", inv)} ms per physics step for one car with the world, {allocPerStep.ToString("F0", inv)} bytes allocated per step");
        Console.WriteLine($"  determinism       30 s script: same pose in one process {inProcess}, across two processes {across}");
        // The figures again on one line for scripts to read: invariant culture keeps the decimal
        // point, and flags are written as 1 or 0. The deterministic flag needs both comparisons to
        // hold.
        Console.WriteLine(string.Create(inv, $"vehicle zero_to_100_s={Median(zero):F2} top_kmh={Median(top):F1} drift_s={Median(drift):F2} airtime_s={Median(air):F2} upright={(upright ? 1 : 0)} rest_speed={Median(rest):F4} grass_slip_deg={handling.GrassSlip:F1} map_grass_slip_deg={mapSlip:F1} reverse_kmh={handling.ReverseKmh:F1} reverse_stop_s={handling.StopSeconds:F2} rest_readout_kmh={handling.Readout:F2} rollaway_flat_kmh={handling.FlatKmh:F2} rollaway_hill_kmh={handling.HillKmh:F2} grass_red_first_s={handling.GrassRedSeconds:F2} grass_gear_at_60={handling.GrassGearAt60} grass_rpm_at_60={handling.GrassRpmAt60:F0} deterministic={(inProcess && across ? 1 : 0)} step_ms={stepMs:F3} alloc_bytes_per_step={allocPerStep:F0}"));
        return 0;
    }

    /// <summary>
    /// GrassSlip and GrassWander hold the worse of two grip-preset runs, GrassSlipDrift a single
    /// drift-preset run. The three GrassRed and GrassAt60 values belong to one and the same launch.
    /// </summary>
    private readonly record struct HandlingFigures(float GrassSlip, float GrassWander, float GrassSlipDrift, float ReverseKmh, float StopSeconds, float Readout, float FlatKmh, float HillKmh, float GrassRedSeconds, int GrassGearAt60, float GrassRpmAt60);

    // The faults a new player met in the first minutes of driving, each as a figure that must stay put.
    private static HandlingFigures Handling()
    {
        var (slipIn, wanderIn) = TrackScenarios.GrassStraight();

        // Astride the verge's edge, left wheels on asphalt: the split grip is where a spin would start.
        var (slipEdge, wanderEdge) = TrackScenarios.GrassStraight(HandlingPresets.Grip, null, TestTrackBuilder.GrassX0);
        // Slip and wander are maximised separately, so the two reported values may come from
        // different runs.
        var slip = MathF.Max(slipIn, slipEdge);
        var wander = MathF.Max(wanderIn, wanderEdge);
        var (slipDrift, _) = TrackScenarios.GrassStraight(HandlingPresets.Drift);
        var (reverse, stop) = TrackScenarios.ReverseFromBrake();
        var readout = TrackScenarios.RestReadout();
        var (flat, hill) = TrackScenarios.RollAway();

        // Spinning wheels on grass once held first gear in the red; the worse of the two presets counts.
        var (redGrip, gearGrip, rpmGrip) = TrackScenarios.GrassLaunch();
        var (redDrift, gearDrift, rpmDrift) = TrackScenarios.GrassLaunch(HandlingPresets.Drift);
        // The red time alone decides, and gear and rpm follow it so the three stay consistent.
        // With 0.4 s in drift and 0.3 s in grip, the drift launch's gear and rpm are reported; a
        // tie takes grip.
        var (red, gear, rpm) = redDrift > redGrip ? (redDrift, gearDrift, rpmDrift) : (redGrip, gearGrip, rpmGrip);
        return new HandlingFigures(slip, wander, slipDrift, reverse, stop, readout, flat, hill, red, gear, rpm);
    }

    private static void PrintHandling(HandlingFigures h)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  grass at 105      peak slip {h.GrassSlip:F1} degrees (drift preset {h.GrassSlipDrift:F1}), heading wandered {h.GrassWander:F1} degrees with the wheel let go, on the strip and astride its edge (bar: no spin, slip below 10)"));
        Console.WriteLine(string.Create(inv, $"  reverse           {h.ReverseKmh:F1} km/h top after braking from 80, stood {h.StopSeconds:F2} s before reverse engaged (bar: at most 35 km/h, a stop first)"));
        Console.WriteLine(string.Create(inv, $"  speedometer       {h.Readout:F2} km/h at rest (bar: 0)"));
        Console.WriteLine(string.Create(inv, $"  roll-away         {h.FlatKmh:F2} km/h gained coasting from 40 on the flat, {h.HillKmh:F2} km/h on the hill from rest, no key held (bar: 0 on the flat, below 0.1 on the hill)"));
        Console.WriteLine(string.Create(inv, $"  grass launch      {h.GrassRedSeconds:F2} s in first with the engine in the red above 15 km/h, gear {h.GrassGearAt60} at {h.GrassRpmAt60:F0} rpm passing 60 km/h, full throttle from rest on the grass (bar: under 1 s; 2 s before the fix)"));
    }

    private static void Trace(string what, string? carName)
    {
        // Stays null when no car name is given or the lookup yields null, and is then passed on as
        // null.
        Func<GameObject>? build = null;
        var design = carName is null ? null : Stuntline.Game.CarDesigns.Find(carName);
        if (design is not null)
        {
            build = () =>
            {
                // The Flakes texture serves as the sign that the procedural textures are
                // registered, so a second build in the same process does not register them again.
                if (!Resources.Exists("Textures/Flakes"))
                {
                    Stuntline.Game.ProceduralTextures.Register();
                }

                return Stuntline.Game.CarTemplates.BuildDrivable(design);
            };
        }

        // "rest" and any unknown word share the straight's start.
        var start = what switch
        {
            "ramp" => Stuntline.Vehicles.TestTrackBuilder.RampLaneStart,
            "drift" => new System.Numerics.Vector3(-100f, 0.6f, -900f),
            "grass" => TestTrackBuilder.GrassStart,
            _ => Stuntline.Vehicles.TestTrackBuilder.StraightStart,
        };
        using var s = new TrackScenarios(start, 0f, build, what == "drift" ? HandlingPresets.Drift : HandlingPresets.Grip);
        var lane = (TestTrackBuilder.RampX0 + TestTrackBuilder.RampX1) * 0.5f;
        // The step at which the drift flick began; -1 until then.
        var flick = -1;
        // At most 2000 steps. The grass and default traces run to this limit, while the others can
        // leave earlier through the break at the bottom.
        for (var i = 0; i < 40 * 50; i++)
        {
            switch (what)
            {
                case "rest":
                    s.Step(0f, 0f, 0f);
                    break;
                case "ramp":
                    // Up to Z = 25 the car holds 110 km/h along the middle of the ramp lane. From
                    // there on throttle and steering are zero, so no input disturbs the rest of
                    // the jump.
                    s.Step(s.Car.transform.position.Z < 25f ? s.Cruise(110f) : 0f, 0f, s.Car.transform.position.Z < 25f ? s.HoldLine(lane) : 0f);
                    break;
                case "drift":
                    if (flick < 0 && s.SpeedKmh >= 80f)
                    {
                        // Set once, on the first step at 80 km/h or more; the later phases are
                        // timed from it even if the speed drops again.
                        flick = i;
                    }

                    if (flick < 0)
                    {
                        s.Step(1f, 0f, s.HoldLine(-100f));
                    }
                    else if (i - flick < 20)
                    {
                        // The flick lasts 20 steps, with reduced throttle, full steering and the
                        // fourth input on.
                        s.Step(0.4f, 0f, 1f, 1f);
                    }
                    else
                    {
                        var deg = s.Car.driftAngleDegrees;
                        // Steers in proportion to the gap from a 30 degree drift on the side the
                        // car already slides to. At 20 degrees this gives (30 - 20) * 0.035 =
                        // 0.35, at 40 degrees -0.35, and at 90 degrees -2.1, clamped to -1. At
                        // exactly 0 degrees Sign is 0 and so is the steering.
                        s.Step(1f, 0f, Math.Clamp(((MathF.Sign(deg) * 30f) - deg) * 0.035f, -1f, 1f));
                    }

                    break;
                case "grass":
                    s.Step(1f, 0f, s.HoldLine(TestTrackBuilder.GrassStart.X));
                    break;
                default:
                    s.Step(1f, 0f, s.HoldLine(0f));
                    break;
            }

            // Prints more often where things change quickly: every 5 steps at rest, every 10 once
            // the flick has begun, otherwise every 25.
            var every = what == "rest" ? 5 : (what == "drift" && flick >= 0 ? 10 : 25);
            if (i % every == 0)
            {
                VehicleTrace.Print(s, what);
            }

            // Checked after printing, so the last step still appears if it was due.
            if ((what == "rest" && s.Elapsed > 2.5f) || (what == "ramp" && s.Elapsed > 25f) || (what == "drift" && flick >= 0 && i - flick > 500))
            {
                break;
            }
        }
    }

    // Every catalogue car through the same drives, so their characters can be compared.
    private static int Cars()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("car               0-100 s   top km/h   drift s  peak deg   air s  upright  rest m/s");
        foreach (var design in Stuntline.Game.CarDesigns.Player)
        {
            var d = design;
            GameObject Build()
            {
                if (!Resources.Exists("Textures/Flakes"))
                {
                    Stuntline.Game.ProceduralTextures.Register();
                }

                var go = Stuntline.Game.CarTemplates.BuildDrivable(d);
                go.transform.position = Vector3.Zero;
                return go;
            }

            // Declared outside the try because the table row below needs both values.
            float z, t;
            try
            {
                (z, t) = TrackScenarios.Straight(Build);
            }
            catch (InvalidOperationException e)
            {
                // A car whose straight run throws gets the message as its row and skips its other
                // drives, so the table goes on with the next car.
                Console.WriteLine($"{d.Name,-16} {e.Message}");
                continue;
            }

            var (ds, pk) = TrackScenarios.Drift(Build);
            var (a, up, _, _) = TrackScenarios.Ramp(Build);
            var rest = TrackScenarios.RestSpeed(2f, Build);
            Console.WriteLine(string.Create(inv, $"{d.Name,-16} {z,8:F2} {t,10:F1} {ds,9:F2} {pk,9:F1} {a,7:F2} {up,8} {rest,9:F4}"));
        }

        return 0;
    }

    /// <summary>
    /// Averages over 1000 steps of a varied drive, after 300 unmeasured steps with the same input
    /// pattern.
    /// </summary>
    private static (float Ms, float Bytes) StepCost()
    {
        using var s = new TrackScenarios(TestTrackBuilder.StraightStart);
        for (var i = 0; i < 300; i++)
        {
            // The fourth input is on for 30 of every 200 steps and the fifth for 20 of every 100.
            // Within 300 steps both switch on and off at least once, so their code has already run
            // before measuring begins.
            s.Step(1f, 0f, s.HoldLine(0f), i % 200 < 30 ? 1f : 0f, i % 100 < 20 ? 1f : 0f);
        }

        const int steps = 1000;
        // Taken before the stopwatch is created, so that one small object is counted too; spread
        // over 1000 steps it hardly matters.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            s.Step(1f, 0f, s.HoldLine(0f), i % 200 < 30 ? 1f : 0f, i % 100 < 20 ? 1f : 0f);
        }

        var ms = (float)clock.Elapsed.TotalMilliseconds / steps;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (float)steps;
        return (ms, bytes);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in run order. Samples of 7.1, 6.9 and 7.4 give 7.1;
    /// an even count takes the upper of the two middle values, and an empty list gives 0.
    /// </summary>
    private static float Median(List<float> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0f : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Runs the scripted drive in a fresh process and returns its pose text, or null when there is
    /// no process path, no child or no pose line.
    /// </summary>
    private static string? PoseFromChildProcess()
    {
        var self = Environment.ProcessPath;
        var dll = typeof(VehicleBench).Assembly.Location;
        if (self is null)
        {
            return null;
        }

        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument. A program started through its own executable must not get it, or the
        // path would be taken for the benchmark name.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(dll);
        }

        info.ArgumentList.Add("vehicle");
        info.ArgumentList.Add("pose");
        using var child = Process.Start(info);
        if (child is null)
        {
            return null;
        }

        // Read to the end before waiting: a child blocked on a full output pipe would never exit
        // if the wait came first.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("pose ", StringComparison.Ordinal))
            {
                // Skips the five characters of "pose ". Trim also drops the carriage return left
                // by splitting Windows line ends on '\n', which would otherwise break the equality
                // test.
                return line[5..].Trim();
            }
        }

        return null;
    }
}

/// <summary>Prints a drive second by second, for tuning.</summary>
public static class VehicleTrace
{
    public static void Print(TrackScenarios s, string label)
    {
        var c = s.Car;
        var p = c.transform.position;
        var inv = CultureInfo.InvariantCulture;
        // A fixed point in the car's own space, so it moves and tilts with the body. The ray below
        // follows the car's own down direction for up to 5 units, not the world's.
        var m = c.transform.TransformPoint(new System.Numerics.Vector3(-0.82f, -0.1f, 1.35f));
        var ok = Stuntline.Engine.Physics.Raycast(m, -c.transform.up, out var h, 5f, ~0, c.rigid);
        Console.WriteLine(string.Create(inv, $"   ray from {m.Y:F3} hit={ok} d={h.distance:F3} up={c.transform.up.Y:F3} rb={c.rigid!.position.Y:F3}"));
        // An asterisk after the gear marks a change in progress. Wheels 0 and 2 are printed as
        // compression, forward slip and sideways slip.
        Console.WriteLine(string.Create(inv, $"{label} t={s.Elapsed:F2} pos=({p.X:F2},{p.Y:F3},{p.Z:F1}) v={s.SpeedKmh:F1} rpm={c.engineRPM:F0} gear={c.currentGear}{(c.changingGear ? "*" : "")} dir={c.direction} drift={c.driftAngleDegrees:F1} yaw={c.YawRate:F2} gr={c.isGrounded} w0=({c.wheels[0].compression:F3},{c.wheels[0].forwardSlip:F2},{c.wheels[0].sidewaysSlip:F2}) w2=({c.wheels[2].compression:F3},{c.wheels[2].forwardSlip:F2},{c.wheels[2].sidewaysSlip:F2}) tcs={c.TCSAct}"));
    }
}
