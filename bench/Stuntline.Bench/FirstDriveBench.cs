using System.Diagnostics;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// The gameplay scene in play: the Freeroam map with the scripted driver taking the player's car
/// through the drift and the speed run, stepped headless at 1/60 s. Prints the median and p99 frame
/// cost, the bytes allocated per frame and the coins the run banked, each repetition from a fresh world,
/// and the worst frame from the car's spawn to the end of the run: the game's own start-up hitches
/// (spawns, first-time set-up, planning) without the renderer's share of the frame.
/// </summary>
public sealed class FirstDriveBench : IBenchmark
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 1080;
    private const int Repetitions = 3;

    public string Name => "first-drive";

    public string Description => "frame cost of the Freeroam scene with the scripted first drive";

    public int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var inv = CultureInfo.InvariantCulture;
        var medians = new double[Repetitions];
        var p99s = new double[Repetitions];
        var allocs = new double[Repetitions];
        var coins = new int[Repetitions];
        var buildMs = new double[Repetitions];
        var firstWorst = new double[Repetitions];
        var firstWorstAt = new double[Repetitions];
        for (var r = 0; r < Repetitions; r++)
        {
            Resources.Clear();
            GameSetup.ResetForTests();
            SettingsStore.Current = new MemorySettingsStore();
            using var runtime = new Runtime();
            GameRandom.InitState(20240611);
            LaunchFlags.AutoDrive = true;
            GameSetup.RegisterAll();
            var t0 = Stopwatch.GetTimestamp();
            runtime.LoadScene("Freeroam");
            buildMs[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The warm-up frames are timed one by one from the frame after the car appears.
            var spawnedAt = -1;
            for (var f = 0; f < WarmupFrames; f++)
            {
                var t1 = Stopwatch.GetTimestamp();
                runtime.Tick(1f / 60f);
                var ms = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                if (spawnedAt >= 0 && ms > firstWorst[r])
                {
                    (firstWorst[r], firstWorstAt[r]) = (ms, (f - spawnedAt) / 60.0);
                }

                if (spawnedAt < 0 && Stuntline.Vehicles.VehicleSceneManager.activePlayerVehicleOrNull is { readsPlayerInput: true })
                {
                    spawnedAt = f;
                }
            }

            var frameMs = new double[MeasuredFrames];
            (medians[r], p99s[r], allocs[r]) = FrameTiming.Measure(runtime, 1f / 60f, frameMs);

            // The measured slots come back sorted: the last is the worst of them.
            if (spawnedAt >= 0 && frameMs[^1] > firstWorst[r])
            {
                (firstWorst[r], firstWorstAt[r]) = (frameMs[^1], double.NaN);
            }
            coins[r] = SettingsStore.Current.GetInt("Coins", 0);
            Resources.Clear();
        }

        LaunchFlags.Reset();
        var median = FrameTiming.Median(medians);
        var p99 = FrameTiming.Median(p99s);
        var alloc = FrameTiming.Median(allocs);
        Console.WriteLine($"first-drive: {Repetitions} fresh worlds, {MeasuredFrames} frames each after {WarmupFrames} warm-up frames, scripted driver on");
        Console.WriteLine($"  scene build    median {FrameTiming.Median(buildMs).ToString("F0", inv)} ms");
        Console.WriteLine($"  frame cost     median {median.ToString("F3", inv)} ms, p99 {p99.ToString("F3", inv)} ms");
        Console.WriteLine($"  allocations    {alloc.ToString("F0", inv)} bytes per frame (the combo texts are rebuilt while points come in)");
        Console.WriteLine($"  coins banked   {string.Join(' ', coins)} (the same every repetition when the drive is deterministic)");
        Console.WriteLine($"  worst frame from the spawn on, per repetition: {string.Join(", ", firstWorst.Select((w, i) => w.ToString("F1", inv) + " ms" + (double.IsNaN(firstWorstAt[i]) ? " (measured stretch)" : " at " + firstWorstAt[i].ToString("F2", inv) + " s")))}");
        var same = Array.TrueForAll(coins, c => c == coins[0]);
        Console.WriteLine($"first-drive median_ms={median.ToString("F3", inv)} p99_ms={p99.ToString("F3", inv)} alloc_bytes_per_frame={alloc.ToString("F0", inv)} coins={coins[0].ToString(inv)} deterministic={(same ? 1 : 0).ToString(inv)} first_worst_ms={FrameTiming.Median(firstWorst).ToString("F1", inv)}");
        return 0;
    }
}
