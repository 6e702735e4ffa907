/*
 * Measures what a frame of the Freeroam scene costs without a display for a given number of
 * traffic cars. Run picks the count from the arguments, Measure builds a runtime, warms it up,
 * times the repetitions and packs their medians into a Result, and Report prints that and hands it
 * back so that Run can write its one-line summary. The player's car is steered by a FreeroamDriver
 * component added to the scene. Registrations and resources are static and outlive a runtime, so
 * they are reset between the two measurements of a scaling run.
 */
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The Freeroam scene headless with the player's car on the scripted drive and the traffic and
/// police cars about it: whole-frame cost (physics, every component, routines) and bytes allocated
/// per frame once every car is out on the road. `--traffic N` spawns N traffic cars instead of 10;
/// `--scaling` measures 10 and then 100 traffic cars and prints how the frame cost grows.
/// </summary>
public sealed class FreeroamBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// At 1/60 s a frame this is 840 frames, or 14 simulated seconds, kept out of the timings.
    /// </summary>
    private const int WarmupFrames = 60 * 14;
    /// <summary>
    /// Ten simulated seconds per repetition; the five repetitions follow each other in the same
    /// world, 3000 frames in all.
    /// </summary>
    private const int FramesPerRepetition = 600;
    private const int Repetitions = 5;

    public string Name => "freeroam";

    public string Description => "Freeroam frame cost and allocations with the AI cars (--traffic N)";

    public int Run(string[] args)
    {
        var trafficCount = TrafficManager.TrafficCarCount;
        // Stops one short of the end because the number is read from the following argument: a
        // trailing `--traffic` with nothing after it is ignored, and if the option is repeated the
        // last one wins.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--traffic")
            {
                trafficCount = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        var inv = CultureInfo.InvariantCulture;
        // Scaling compares two fixed counts, so a number given with `--traffic` plays no part
        // here.
        if (Array.IndexOf(args, "--scaling") >= 0)
        {
            var few = Report(Measure(TrafficManager.TrafficCarCount));
            // The first runtime is already disposed when Measure returns; the static resources and
            // registrations are not, and must be reset before the second world registers and loads
            // its own.
            Resources.Clear();
            GameSetup.ResetForTests();
            var many = Report(Measure(100));
            // Growth of the median frame: 0.5 ms with few cars and 2 ms with many would print
            // 4.00.
            var ratio = many.Median / few.Median;
            Console.WriteLine($"freeroam scaling traffic={few.Traffic}/{many.Traffic} median_ms={few.Median.ToString("F3", inv)}/{many.Median.ToString("F3", inv)} p99_ms={few.P99.ToString("F3", inv)}/{many.P99.ToString("F3", inv)} alloc_bytes_per_frame={few.Alloc.ToString("F0", inv)}/{many.Alloc.ToString("F0", inv)} ratio={ratio.ToString("F2", inv)}");
            return 0;
        }

        var r = Report(Measure(trafficCount));
        Console.WriteLine($"freeroam traffic={r.Traffic} police={r.Police} median_ms={r.Median.ToString("F3", inv)} p99_ms={r.P99.ToString("F3", inv)} alloc_bytes_per_frame={r.Alloc.ToString("F0", inv)}");
        return 0;
    }

    private static Result Report(Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"freeroam: {r.Traffic} traffic + {r.Police} police cars ({r.Driving} driving, {r.Stopped} stopped at the end); {Repetitions} x {FramesPerRepetition} frames after {WarmupFrames} warm-up frames at 1/60 s");
        Console.WriteLine($"  frame cost     median {r.Median.ToString("F3", inv)} ms, p99 {r.P99.ToString("F3", inv)} ms");
        Console.WriteLine($"  allocations    {r.Alloc.ToString("F1", inv)} bytes per frame (median repetition; each: {r.AllocEach}), {r.Gen0} gen-0 collections while measuring");
        Console.WriteLine($"  player drove   {r.PlayerDistance.ToString("F0", inv)} m, relocations seen {r.Relocations}");
        return r;
    }

    /// <summary>
    /// Median, P99 and Alloc are each the median over the repetitions, taken separately, so they
    /// need not come from the same one. Driving and Stopped are a snapshot after the last frame and
    /// add up to Traffic.
    /// </summary>
    private readonly record struct Result(int Traffic, int Police, int Driving, int Stopped, double Median, double P99, double Alloc, string AllocEach, int Gen0, float PlayerDistance, int Relocations);

    private static Result Measure(int trafficCount)
    {
        Log.ConsoleEnabled = false;
        SettingsStore.Current = new MemorySettingsStore();
        // Keeps the scripted first drive off, as the FreeroamDriver added below supplies the input
        // instead.
        LaunchFlags.AutoDrive = false;
        using var runtime = new Runtime();
        GameSetup.RegisterAll();
        runtime.LoadScene(SceneRegistry.FreeroamIndex);
        var host = new HeadlessHost(runtime, FrameTime);
        host.Run(1);
        var traffic = Component.FindFirstObjectByType<TrafficManager>() ?? throw new InvalidOperationException("no traffic manager in Freeroam");
        // Set after the first tick, once the manager has been found, and before the warm-up, so
        // the change in car numbers is given those 14 seconds to settle outside the timed frames.
        traffic.TrafficCount = trafficCount;
        new GameObject("FreeroamDriver").AddComponent<FreeroamDriver>();
        FrameTiming.WarmUp(host, WarmupFrames);

        // One buffer serves every repetition: each pass overwrites all its slots and leaves them
        // sorted, so it is allocated once, ahead of the timing.
        var frameMs = new double[FramesPerRepetition];
        var medians = new double[Repetitions];
        var p99s = new double[Repetitions];
        var allocs = new double[Repetitions];
        var player = VehicleSceneManager.activePlayerVehicleOrNull;
        var start = player?.transform.position ?? default;
        var distance = 0f;
        var relocations = 0;
        // Holds one position per traffic car, matched by index, so the manager's list has to keep
        // its order and length while measuring.
        var last = new System.Numerics.Vector3[traffic.TrafficVehiclesObjects.Count];
        for (var i = 0; i < last.Length; i++)
        {
            last[i] = traffic.TrafficVehiclesObjects[i].transform.position;
        }

        var gen0 = GC.CollectionCount(0);
        for (var r = 0; r < Repetitions; r++)
        {
            (medians[r], p99s[r], allocs[r]) = FrameTiming.Measure(runtime, FrameTime, frameMs);
            for (var i = 0; i < last.Length; i++)
            {
                var now = traffic.TrafficVehiclesObjects[i].transform.position;
                // Compares positions only at the ends of a repetition, so a car adds at most one
                // per repetition however often it was moved in between.
                if (System.Numerics.Vector3.Distance(now, last[i]) > 150f)
                {
                    relocations++;
                }

                last[i] = now;
            }

            if (player is not null)
            {
                // Adds the straight line between the two ends of the repetition, not the path
                // driven: a car that circles back to where it began adds almost nothing.
                distance += System.Numerics.Vector3.Distance(player.transform.position, start);
                start = player.transform.position;
            }
        }

        gen0 = GC.CollectionCount(0) - gen0;
        var driving = 0;
        var stopped = 0;
        foreach (var car in traffic.TrafficVehiclesObjects)
        {
            // A car without a VehiclePhysics component fails this pattern as well and is counted
            // as stopped.
            if (car.GetComponent<VehiclePhysics>() is { Topspeed: > 0f })
            {
                driving++;
            }
            else
            {
                stopped++;
            }
        }

        var each = string.Join(" / ", allocs.Select(a => a.ToString("F2", CultureInfo.InvariantCulture)));
        return new Result(traffic.TrafficVehiclesObjects.Count, traffic.PoliceVehiclesObjects.Count, driving, stopped, FrameTiming.Median(medians), FrameTiming.Median(p99s), FrameTiming.Median(allocs), each, gen0, distance, relocations);
    }
}
