using System.Diagnostics;
using System.Globalization;
using Stuntline.Desktop.Hosting;

namespace Stuntline.Bench;

/// <summary>
/// Launches the game as a player does, in a real window, and times it from the process start (the
/// game's own start-up log lines): the garage on a first launch with an empty data folder (with the
/// peak resident memory of its first seconds), the garage and Freeroam with a warm data folder (the
/// first frame the player's car takes input). Several launches each; medians.
/// `startup [RUNS]` (needs a display; run under Xvfb). With STUNTLINE_BENCH_BASE set to another build's
/// Stuntline.Desktop.dll, every warm Freeroam launch is paired with one of that build (a ratio of the two);
/// with STUNTLINE_BENCH_AB=warmup, with one of this build whose shaders are not warmed while the map loads.
/// A warm Freeroam launch also reports the longest frame of the first seconds after the car takes input.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int TimeoutMs = 60_000;

    // After the garage appears on a first launch, sounds and music are still being made: watch the memory this long.
    private const int FirstLaunchWatchMs = 8_000;

    // Longest wait for a first launch to finish caching every track.
    private const int WarmFillMs = 120_000;

    public string Name => "startup";

    public string Description => "launch to a usable garage and a controllable car in Freeroam (cold and warm data folder)";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 3;
        var game = GamePath();
        var root = Path.Combine(Path.GetTempPath(), "stuntline-startup-bench-" + Environment.ProcessId);
        var warm = Path.Combine(root, "warm");
        Console.WriteLine($"startup: {runs} launches each of {game}; load average at start {LoadAverage()}");

        var coldGarage = new List<double>();
        var coldPeak = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var dir = Path.Combine(root, "cold" + i);
            var r = Launch(game, dir, null, StartupClock.SceneLine + "Menu ", FirstLaunchWatchMs);
            coldGarage.Add(r.Ms);
            coldPeak.Add(r.PeakMb);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first launch: garage after {r.Ms:F0} ms, peak resident {r.PeakMb:F0} MB within {FirstLaunchWatchMs / 1000} s of it"));
        }

        // The warm folder: one full first launch fills its caches (the music is made behind the garage, track by track).
        Launch(game, warm, null, StartupClock.SceneLine + "Menu ", WarmFillMs, () => MusicCached(warm));
        var warmGarage = new List<double>();
        var warmFreeroam = new List<double>();
        var warmFirstFrames = new List<double>();
        var warmPeak = new List<double>();

        // STUNTLINE_BENCH_BASE=.../Stuntline.Desktop.dll of another build: each warm Freeroam launch is paired
        // with one of that build on the same folder, taking turns to go first, so two builds compare as a
        // ratio measured in the same minutes.
        var other = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_BASE");
        var coldShaders = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_AB") == "warmup";
        if (coldShaders)
        {
            other ??= game;
        }

        var otherFreeroam = new List<double>();
        var otherFirstFrames = new List<double>();
        (double Ms, double PeakMb, double FirstFramesMs) OtherFreeroam()
        {
            var o = LaunchFreeroam(other!, warm, coldShaders);
            otherFreeroam.Add(o.Ms);
            otherFirstFrames.Add(o.FirstFramesMs);
            return o;
        }

        for (var i = 0; i < runs; i++)
        {
            var g = Launch(game, warm, null, StartupClock.SceneLine + "Menu ", 0);
            warmGarage.Add(g.Ms);
            if (other is not null && i % 2 == 0)
            {
                OtherFreeroam();
            }

            var f = LaunchFreeroam(game, warm, false);
            warmFreeroam.Add(f.Ms);
            warmFirstFrames.Add(f.FirstFramesMs);
            warmPeak.Add(f.PeakMb);
            if (other is not null && i % 2 == 1)
            {
                OtherFreeroam();
            }

            var paired = other is null ? string.Empty : $"; {(coldShaders ? "without the warm-up" : "the other build's")} after {otherFreeroam[^1]:F0} ms, longest frame {otherFirstFrames[^1]:F0} ms";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  warm launch: garage after {g.Ms:F0} ms; Freeroam car takes input after {f.Ms:F0} ms, longest frame of its first seconds {f.FirstFramesMs:F0} ms (peak resident {f.PeakMb:F0} MB){paired}"));
        }

        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }

        Console.WriteLine("startup: load average at end " + LoadAverage());
        var pair = other is null ? string.Empty : string.Create(CultureInfo.InvariantCulture, $" other_warm_freeroam_controllable_ms={Median(otherFreeroam):F0} ratio={Median(otherFreeroam) / Median(warmFreeroam):F2} other_first_frames_worst_ms={Median(otherFirstFrames):F0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup cold_garage_ms={Median(coldGarage):F0} cold_peak_mb={Median(coldPeak):F0} warm_garage_ms={Median(warmGarage):F0} warm_freeroam_controllable_ms={Median(warmFreeroam):F0} warm_freeroam_peak_mb={Median(warmPeak):F0} first_frames_worst_ms={Median(warmFirstFrames):F0}{pair}"));
        return 0;
    }

    /// <summary>The game's own build beside this one (its dependencies are not all the benchmark's).</summary>
    private static string GamePath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.sln")))
        {
            dir = dir.Parent;
        }

        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return dir is null
            ? throw new InvalidOperationException("the source tree was not found above " + AppContext.BaseDirectory)
            : Path.Combine(dir.FullName, "src", "Stuntline.Desktop", "bin", config, "net10.0", "Stuntline.Desktop.dll");
    }

    /// <summary>Freeroam with a warm folder: when the car takes input, and the longest frame of the seconds after.</summary>
    private static (double Ms, double PeakMb, double FirstFramesMs) LaunchFreeroam(string game, string dataDir, bool coldShaders)
    {
        var car = double.NaN;
        var r = Launch(game, dataDir, "Freeroam", StartupClock.FirstFramesLine, 0, null, coldShaders, (l, ms) =>
        {
            if (l.Contains(StartupClock.CarLine, StringComparison.Ordinal))
            {
                car = ms;
            }
        });
        return (car, r.PeakMb, r.Ms);
    }

    /// <summary>Starts the game and waits for a log line; returns its milliseconds and the peak resident memory seen.</summary>
    private static (double Ms, double PeakMb) Launch(string game, string dataDir, string? scene, string line, int watchAfterMs, Func<bool>? doneEarly = null, bool coldShaders = false, Action<string, double>? other = null)
    {
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (scene is not null)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(scene);
        }

        if (coldShaders)
        {
            psi.Environment["STUNTLINE_WARM_SHADERS"] = "0";
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var found = new TaskCompletionSource<double>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } text && text.Contains(line, StringComparison.Ordinal))
            {
                if (MsAfter(text, line) is { } ms)
                {
                    found.TrySetResult(ms);
                }
            }
            else if (e.Data is { } otherText && other is not null && otherText.StartsWith("startup: ", StringComparison.Ordinal))
            {
                var at = otherText.LastIndexOf(" ms", StringComparison.Ordinal);
                var from = at > 0 ? otherText.LastIndexOf(' ', at - 1) : -1;
                if (from >= 0 && double.TryParse(otherText[(from + 1)..at], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                {
                    other(otherText, ms);
                }
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var peak = 0.0;
        var clock = Stopwatch.StartNew();
        while (!found.Task.IsCompleted && !p.HasExited && clock.ElapsedMilliseconds < TimeoutMs)
        {
            peak = Math.Max(peak, PeakResidentMb(p.Id));
            Thread.Sleep(20);
        }

        var watch = Stopwatch.StartNew();
        while (found.Task.IsCompleted && !p.HasExited && watch.ElapsedMilliseconds < watchAfterMs && doneEarly?.Invoke() != true)
        {
            peak = Math.Max(peak, PeakResidentMb(p.Id));
            Thread.Sleep(50);
        }

        peak = Math.Max(peak, PeakResidentMb(p.Id));
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        return found.Task.IsCompleted ? (found.Task.Result, peak) : (double.NaN, peak);
    }

    private static double? MsAfter(string text, string line)
    {
        var rest = text[(text.IndexOf(line, StringComparison.Ordinal) + line.Length)..].Split(' ');
        return double.TryParse(rest[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    /// <summary>True once every music track is in the data folder's audio cache.</summary>
    private static bool MusicCached(string dataDir)
    {
        var cache = Path.Combine(dataDir, "AudioCache");
        if (!Directory.Exists(cache))
        {
            return false;
        }

        var files = Directory.GetFiles(cache, "*.pcm", SearchOption.AllDirectories).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        return Stuntline.Game.AudioContent.MusicPaths().All(m => files.Contains(m.Replace('/', '_') + ".pcm"));
    }

    /// <summary>The process's high-water mark of resident memory (Linux), in MB; 0 where unknown.</summary>
    private static double PeakResidentMb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            {
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return 0;
    }

    private static double Median(List<double> values)
    {
        var a = values.Where(v => !double.IsNaN(v)).ToArray();
        if (a.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(a);
        return a[a.Length / 2];
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
