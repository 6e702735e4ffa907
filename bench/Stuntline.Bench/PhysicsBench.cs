/*
 * Measures the cost of physics steps and checks that the simulation repeats itself bit for bit.
 * Run times a world of 14 cars and one of 200 through Measure, then compares pose hashes from two
 * fresh worlds in this process and one in a child process. Build fills a world through
 * PhysicsBenchScene, and each step first writes the scripted inputs to the cars and then advances
 * the world. The child is this same program started with `physics-hash`, which comes back into Run
 * and prints only the hash. The verdict is in the last printed line; the exit code is 0 either
 * way.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>
/// Cost of one physics step for the player car and 13 traffic cars on a 20,000-triangle terrain, the bytes it
/// allocates, the same with 200 cars, and a determinism check (in one process and across two).
/// `physics-hash` prints only the pose hash of the determinism drive (the second process runs that).
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int WarmupSteps = 500;
    private const int MeasuredSteps = 1500;
    private const int DeterminismSteps = 1500;

    public static int Run(string[] args)
    {
        // The command line arrives with the benchmark's name still in front, so args[0] tells the
        // two modes apart. This branch must print the hash as its last line, because the parent
        // process reads it from there.
        if (args.Length > 0 && args[0] == "physics-hash")
        {
            Console.WriteLine(DeterminismHash());
            return 0;
        }

        var small = Measure(14);
        Console.WriteLine($"14 cars: median {small.Median:F3} ms, p99 {small.P99:F3} ms, {small.AllocPerStep:F1} bytes allocated per step, gen0 collections {small.Gen0}");
        var large = Measure(200);
        Console.WriteLine($"200 cars: median {large.Median:F3} ms, p99 {large.P99:F3} ms, {large.AllocPerStep:F1} bytes allocated per step");
        var ratio = large.Median / small.Median;

        var first = DeterminismHash();
        var second = DeterminismHash();
        var inProcess = first == second;
        var other = OtherProcessHash();
        var crossProcess = other == first;
        Console.WriteLine($"determinism after {DeterminismSteps * Dt:F0} s: {first} / {second} in process, {other} in a second process");

        // 200 cars are 200 / 14 = 14.3 times as many as 14, so a ratio limit of 15 asks for a cost
        // that grows about in line with the number of cars.
        var pass = small.Median <= 0.5 && small.AllocPerStep == 0 && ratio <= 15 && inProcess && crossProcess;
        Console.WriteLine(FormattableString.Invariant(
            $"physics cars=14 median_ms={small.Median:F3} p99_ms={small.P99:F3} alloc_bytes_per_step={small.AllocPerStep:F0} cars200_median_ms={large.Median:F3} cars200_p99_ms={large.P99:F3} ratio200={ratio:F2} deterministic_in_process={inProcess.ToString().ToLowerInvariant()} deterministic_cross_process={crossProcess.ToString().ToLowerInvariant()} pass={pass.ToString().ToLowerInvariant()}"));
        return 0;
    }

    /// <summary>
    /// Needs a live Runtime, since the objects are created without naming a world. The player comes
    /// first, so index 0 is the player and traffic starts at index 1.
    /// </summary>
    private static List<BenchCar> Build(int count)
    {
        PhysicsBenchScene.Terrain();
        var cars = new List<BenchCar>(count);
        // The player has the north-east corner to itself; traffic loops in its own lanes on a grid.
        cars.Add(PhysicsBenchScene.Car(new Vector3(650f, 0f, 650f), 0f, true));
        var traffic = count - 1;
        // A near-square grid centred near the origin: 13 traffic cars give 4 per row, with x from
        // -120 to 60, and 199 give 15 per row, with x from -450 to 390, still well clear of the
        // player at 650.
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(traffic));
        const float spacing = 60f;
        for (var i = 0; i < traffic; i++)
        {
            var x = ((i % perRow) - (perRow / 2f)) * spacing;
            var z = ((i / perRow) - (perRow / 2f)) * spacing;
            cars.Add(PhysicsBenchScene.Car(new Vector3(x, 0f, z), i * 0.7f, false));
        }

        return cars;
    }

    private static Result Measure(int count)
    {
        using var runtime = new Runtime();
        var cars = Build(count);
        var world = runtime.Physics;
        for (var s = 0; s < WarmupSteps; s++)
        {
            StepOnce(world, cars, s);
        }

        // Allocated before the byte counter is read, so the array itself does not count as
        // allocation of the steps.
        var times = new double[MeasuredSteps];
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < MeasuredSteps; s++)
        {
            for (var c = 0; c < cars.Count; c++)
            {
                // The inputs are set outside the timed span, but inside the allocation count. The
                // step number carries on from the warm-up, so the player's steering does not jump.
                PhysicsBenchScene.Drive(cars[c], c, WarmupSteps + s);
            }

            var t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            times[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        // With 1500 sorted times the median is index 750 and the 99th percentile is index 1485.
        return new Result(times[times.Length / 2], times[(int)(times.Length * 0.99)], alloc / (double)MeasuredSteps, gen0);
    }

    private static void StepOnce(PhysicsWorld world, List<BenchCar> cars, int step)
    {
        for (var c = 0; c < cars.Count; c++)
        {
            PhysicsBenchScene.Drive(cars[c], c, step);
        }

        world.Step(Dt);
    }

    /// <summary>Drives the 14 cars for 30 s and hashes every pose bit.</summary>
    private static string DeterminismHash()
    {
        using var runtime = new Runtime();
        var cars = Build(14);
        for (var s = 0; s < DeterminismSteps; s++)
        {
            StepOnce(runtime.Physics, cars, s);
        }

        // FNV-1a constants, applied to whole 32-bit words instead of bytes. The product wraps at
        // 64 bits, and the order of cars and values is part of the result.
        ulong hash = 14695981039346656037UL;
        foreach (var car in cars)
        {
            var p = car.Body.position;
            var q = car.Body.rotation;
            var v = car.Body.velocity;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, car.Wheels[0].rpm, car.Wheels[3].rpm })
            {
                // Hashing the raw bits makes the smallest rounding difference visible, which a
                // comparison of printed numbers could hide.
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
            }
        }

        return hash.ToString("x16");
    }

    /// <summary>
    /// Returns the last line the child prints. The two fallback texts can never equal a 16-digit
    /// hex hash, so a failed start or empty output counts as not deterministic.
    /// </summary>
    private static string OtherProcessHash()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument; a native executable does not.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.ArgumentList.Add(typeof(PhysicsBench).Assembly.Location);
        }

        info.ArgumentList.Add("physics-hash");
        using var p = Process.Start(info);
        if (p is null)
        {
            return "not-started";
        }

        var output = new StringBuilder();
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        output.Append(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : "no-output";
    }

    private readonly record struct Result(double Median, double P99, double AllocPerStep, int Gen0);
}
