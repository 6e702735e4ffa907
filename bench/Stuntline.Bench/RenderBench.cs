/*
 * Loads each benchmark scene into one preview window, steps through its quality levels, and turns
 * frame times and processor time into printed figures. For each level it sets the quality, runs
 * unmeasured warm-up frames, then measures repeated runs whose medians are reduced to one median.
 * The preview's timing lists are shared by the runs, so they are emptied before each one. With the
 * arguments "render-shot" and a directory, it makes a single short run per level and saves
 * screenshots as well.
 */
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// Frames per second of the showcase and of a 1,000-building city block with 14 cars at 1280x720, at
/// quality 1, 3 and 5 (run under Xvfb on a machine without a GPU: software GL).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames per level that run before measuring, so the cost of switching quality stays out of
    /// the figures.
    /// </summary>
    private const int Warmup = 60;
    private const int Measured = 120;
    private const int Repetitions = 3;

    public static int Run(string[] args)
    {
        // Null selects the full benchmark; the later checks on it shorten the runs and turn on the
        // screenshots.
        var shotDir = args.Length > 1 && args[0] == "render-shot" ? args[1] : null;
        using var preview = new RenderPreview(1280, 720, "Stuntline render benchmark");
        GameSetup.RegisterAll();
        // The name must match the one in the scene list below, because scenes are loaded by name.
        SceneManager.Register(90, "RenderCity", RenderCity.Build);

        var results = new List<(string Key, double Fps)>();
        var cpuResults = new List<(string Key, double Ms)>();
        Console.WriteLine("render: 1280x720, software GL shares the CPU; load average at start " + LoadAverage());
        // Must equal a scene name exactly, case included; any other value filters out both scenes
        // and leaves the summary lines without figures.
        var only = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_ONLY");
        foreach (var (scene, levels) in new[] { ("Showcase", new[] { 1, 3, 5 }), ("RenderCity", new[] { 1, 3, 5 }) }.Where(s => only is null || s.Item1 == only))
        {
            preview.Runtime.LoadScene(scene);
            preview.Run(2, 1f / 60f);
            foreach (var q in levels)
            {
                QualitySettings.SetQualityLevel(q);
                // Applied after the quality level, and again for each level, so the override has
                // the last word; an unset or unparsable variable leaves the scale alone.
                if (float.TryParse(Environment.GetEnvironmentVariable("STUNTLINE_RENDER_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var scale))
                {
                    QualitySettings.renderScale = scale;
                }

                preview.FrameMilliseconds.Clear();
                preview.Run(Warmup);

                // Several repetitions; the figure is the median of their medians.
                var medians = new List<double>();
                var p95s = new List<double>();
                var draws = new List<double>();
                var presents = new List<double>();

                // Processor time per frame over all threads (the software GL's included): steadier than
                // wall time on a shared machine, and what a variant really costs.
                var cpus = new List<double>();
                for (var rep = 0; rep < (shotDir is null ? Repetitions : 1); rep++)
                {
                    preview.FrameMilliseconds.Clear();
                    preview.DrawMilliseconds.Clear();
                    preview.PresentMilliseconds.Clear();
                    var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                    var frames = shotDir is null ? Measured : 30;
                    preview.Run(frames);
                    // The difference covers all threads of the process, so it can exceed the frame
                    // time: 2,400 ms over 120 frames is 20 ms per frame.
                    cpus.Add((System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames);
                    var ms = preview.FrameMilliseconds.ToArray();
                    Array.Sort(ms);
                    medians.Add(ms[ms.Length / 2]);
                    // With 120 sorted frames this is index 114, so five frames were slower or
                    // equal; with 30 frames it is index 28.
                    p95s.Add(ms[(int)(ms.Length * 0.95)]);
                    draws.Add(Median(preview.DrawMilliseconds));
                    presents.Add(Median(preview.PresentMilliseconds));
                }

                var median = Median(medians);
                var p95 = Median(p95s);
                var key = (scene == "Showcase" ? "showcase" : "city") + "_q" + q + "_fps";
                // The rate comes from the median frame time, not from a mean, so a few stalls
                // barely move it: 20 ms gives 50 fps.
                results.Add((key, 1000.0 / median));
                cpuResults.Add((key.Replace("_fps", "_cpu_ms"), Median(cpus)));
                Console.WriteLine($"{scene,-10} quality {q}: median {median:F2} ms ({1000.0 / median:F1} fps), p95 {p95:F2} ms, draw {Median(draws):F2} ms, present {Median(presents):F2} ms, cpu {Median(cpus):F1} ms/frame ({medians.Count} runs); {preview.Renderer.Stats}");
                if (shotDir is not null)
                {
                    preview.Screenshot(Path.Combine(shotDir, $"{scene}_q{q}.png"));
                }
            }
        }

        // Runs whatever scene filter is set.
        if (shotDir is not null)
        {
            // The render scale path: the scene at half resolution, stretched to the window.
            preview.Runtime.LoadScene("Showcase");
            preview.Run(2, 1f / 60f);
            QualitySettings.SetQualityLevel(3);
            QualitySettings.renderScale = 0.5f;
            preview.Run(30);
            preview.Screenshot(Path.Combine(shotDir, "Showcase_scale50.png"));
            QualitySettings.renderScale = 1f;
        }

        Console.WriteLine("render: load average at end " + LoadAverage());
        Console.WriteLine("render " + string.Join(' ', results.Select(r => $"{r.Key}={r.Fps:F1}")));
        Console.WriteLine("render cpu " + string.Join(' ', cpuResults.Select(r => $"{r.Key}={r.Ms:F1}")));
        return 0;
    }

    /// <summary>
    /// Gives the raw text of the Linux load file, or "unknown" where it is absent or reading it
    /// fails with an I/O error.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count yields the upper middle
    /// value: four values give the third smallest. An empty list yields 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var a = values.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
