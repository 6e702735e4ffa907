/*
 * Drives the game through a list of map and quality runs and reports where the time of a frame
 * goes. Run builds the list, passes the launcher a set of modules and blocks until the game ends.
 * One of them, MapMeter, takes timestamps in its BeforeTick, Draw and AfterFrame hooks; per run it
 * waits for the car, lets the warm-up pass, records frames, stores a MapResult and loads the next
 * map, and after the last it quits the game. Run then prints from these results. TurnOff and
 * TurnOn flip static switches, so a change made by one run lasts until it is undone.
 */
using System.Diagnostics;
using System.Globalization;
using Stuntline.Desktop.Hosting;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// The game as a player gets it: the real window (1280x720) with the renderer, the interface and the
/// sound output, the Freeroam and Highlands maps with the scripted drive (city, long straight, the
/// ramps of the stunt park) among their traffic and police, at quality 1, 3 and 5. Each map and level
/// is loaded afresh; the first seconds after the car appears are warm-up, the next ones are measured.
/// The very first Freeroam drive (quality 3, the default) also records the worst frame of its first 30 s.
/// Run it under Xvfb on a machine without a graphics card: `map [DATA_DIR]`.
/// </summary>
public sealed class MapBench : IBenchmark
{
    public string Name => "map";

    public string Description => "the real maps in the real window with the scripted drive (quality 1, 3, 5)";

    /// <summary>
    /// Returns 0 once each planned run has a result, and 1 when the launcher reports an error or
    /// the game closes before the plan is done. The machine-readable last line needs all three
    /// quality levels, so a run narrowed to fewer ends without it and still returns 0.
    /// </summary>
    public int Run(string[] args)
    {
        // Without an argument the game's data goes to a fixed folder under the temp path, which
        // later runs use again.
        var dataDir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "stuntline-map-bench");
        Directory.CreateDirectory(dataDir);
        var quick = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_QUICK") == "1";
        var plan = new List<MapRun>();
        foreach (var map in new[] { "Freeroam", "Highlands" })
        {
            // Quality 3 leads because the first entry of the plan is the one whose opening 30 s
            // are watched for hitches. Starting at another level would move that figure away from
            // the default setting.
            foreach (var q in new[] { 3, 1, 5 })
            {
                var first = plan.Count == 0;
                // The measured seconds: 12 normally, 5 when quick, and three times that when the
                // passes are switched in turn, so 36 or 15. The passes share the stretch between
                // five modes and need the extra length.
                var measure = (quick ? 5f : 12f) * (Environment.GetEnvironmentVariable("STUNTLINE_BENCH_PASSES") == "1" ? 3f : 1f);
                plan.Add(new MapRun(map, q, WarmupSeconds: quick ? 2f : 3f, MeasureSeconds: measure, HitchSeconds: first ? 30f : 0f));
            }
        }

        // STUNTLINE_BENCH_AB=scale,plain,detail turns those savings off and on again every few frames while a
        // level is measured, so a lever's effect is a ratio of frames taken side by side on a noisy machine.
        var ab = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_AB") ?? string.Empty;

        // The map name is compared exactly, including case. Unset, both maps stay in the plan.
        var only = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_ONLY");
        if (only is not null)
        {
            plan.RemoveAll(r => r.Map != only);
        }

        // A value that is missing or not a whole number leaves the levels as they are.
        if (int.TryParse(Environment.GetEnvironmentVariable("STUNTLINE_BENCH_QUALITY"), out var onlyQuality))
        {
            plan.RemoveAll(r => r.Quality != onlyQuality);
        }

        // The first drive of whatever is measured records its hitches, so one map alone can be checked.
        if (plan.Count > 0 && plan[0].HitchSeconds == 0f)
        {
            // With STUNTLINE_BENCH_ONLY=Highlands, for example, the entry that carried the 30 s is
            // gone and the plan starts with Highlands at quality 3 and 0 s; this replaces it with
            // a copy that has 30 s.
            plan[0] = plan[0] with { HitchSeconds = 30f };
        }

        Console.WriteLine("map: 1280x720 window, software GL shares the CPU; load average at start " + LoadAverage());
        // Created ahead of the module list because the meter reads the frame statistics from this
        // module's renderer.
        var render = new RenderModule();
        var meter = new MapMeter(plan, render.Renderer, ab);
        // Only the first map is started through the options; the meter loads the later ones
        // itself. The scripted drive and the fixed seed are set here for the whole session.
        var options = new LaunchOptions { Scene = plan[0].Map, AutoDrive = true, DataDir = dataDir, Seed = 0 };
        // The order carries meaning. The swap marker has to come first and the meter last: a
        // module placed after the meter would draw after the meter's timestamp, and its time would
        // be counted as presenting instead of as interface.
        var modules = new List<IDesktopModule>
        {
            meter.Swapped,
            render,
            new Stuntline.Desktop.AudioModule(),
            new Stuntline.Desktop.Interface.InterfaceModule(),
            new ScreenCaptureModule(),
            meter,
        };
        // The meter reaches the sampler through AllocationSampler.Current, which it tests for
        // null, so the benchmark also runs without one.
        using var sampler = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_ALLOC") == "1" ? new AllocationSampler() : null;
        // Keeps the game's log lines off the console while the meter prints its own there; it is
        // switched on again as soon as the launcher returns.
        Log.ConsoleEnabled = false;

        // The shaders are warmed while the map loads, before any lever could be turned: this one is read first.
        SceneRenderer.WarmShaders = !(Environment.GetEnvironmentVariable("STUNTLINE_BENCH_OFF") ?? string.Empty).Split(',').Contains("warmup");
        // Blocks for the whole plan. The meter ends it by asking the application to quit after its
        // last run.
        var rc = GameLauncher.Run(options, _ => modules);
        Log.ConsoleEnabled = true;
        // The exit code alone does not tell whether the plan was finished: a window closed by hand
        // can leave fewer results than runs, and the figures below would then rest on part of the
        // plan.
        if (rc != 0 || meter.Results.Count != plan.Count)
        {
            Console.Error.WriteLine($"map: the game ended early (exit {rc}, {meter.Results.Count} of {plan.Count} runs measured); see {dataDir}/Stuntline.log");
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        foreach (var r in meter.Results)
        {
            // Frames per second come from the median frame, so 20 ms prints as 50.0 fps. The time
            // shares after it are means over the same frames and belong next to the mean frame,
            // not the median, since medians of parts do not add up to the median of the whole.
            Console.WriteLine(string.Create(inv, $"{r.Run.Map,-9} q{r.Run.Quality}: median {r.MedianMs:F2} ms ({1000.0 / r.MedianMs:F1} fps), p99 {r.P99Ms:F2} ms, cpu {r.CpuMs:F1} ms/frame, {r.Frames} frames; mean frame {r.MeanMs:F2} ms of which (means) draws {r.Draws} shadow_draws {r.ShadowDraws} tris {r.Triangles} cameras {r.Cameras} point lights {r.PointLights:F1}; preparing {r.PrepareMs:F2} ms, shadow pass {r.ShadowMs:F2} ms, camera passes {r.CamerasMs:F2} ms (issue), present {r.PresentMs:F2} ms (the frame's end {r.SwapMs:F2} ms, then the sound and other modules; the buffer swap {r.BufferSwapMs:F2} ms), before the tick {r.GapMs:F2} ms, the overlay {r.OverlayMs:F2} ms (the 3D picture onto the screen {r.BlitMs:F2} ms, the interface painters {r.PaintMs:F2} ms), the game's frame and its interface {r.LogicMs:F2} ms (physics steps {r.PhysicsMs:F2} ms), choosing what to draw {r.CollectMs:F2} ms; the minimap {r.TextureMs:F2} ms, {r.TextureDraws} draws, {r.TextureTris} tris; allocated {r.AllocatedPerFrame:F0} B a frame, {r.Collections} collections; car appeared {r.LoadSeconds:F2} s after the load began; worst frame of the first second at this level {r.SwitchWorstMs:F1} ms"));
            if (r.Run.HitchSeconds > 0f)
            {
                // Printed only for a run with a hitch window; the others keep 0 as their worst
                // frame.
                Console.WriteLine(string.Create(inv, $"          first {r.Run.HitchSeconds:F0} s after the car appeared: worst frame {r.FirstWorstMs:F1} ms (frame {r.FirstWorstFrame})"));
                foreach (var h in r.Hitches.Take(30))
                {
                    Console.WriteLine("            " + h);
                }
            }
        }

        using (var self = Process.GetCurrentProcess())
        {
            // The heap figures describe the state at the last garbage collection, while the
            // resident size is read from the process now. Dividing by 1048576 turns bytes into MB.
            var info = GC.GetGCMemoryInfo();
            Console.WriteLine(string.Create(inv, $"map: resident {self.WorkingSet64 / 1048576.0:F0} MB (peak {self.PeakWorkingSet64 / 1048576.0:F0} MB), managed heap {info.HeapSizeBytes / 1048576.0:F0} MB (peak committed {info.TotalCommittedBytes / 1048576.0:F0} MB)"));
        }

        Console.WriteLine("map: load average at end " + LoadAverage());

        if (ab.Length > 0)
        {
            foreach (var r in meter.Results)
            {
                // The ratio is the time without the levers over the time with them: 12 ms against
                // 10 ms gives 1.20, so a value above 1 means that the saving pays.
                Console.WriteLine(string.Create(inv, $"ab {r.Run.Map} q{r.Run.Quality}: median {r.MedianMs:F2} ms as shipped, {r.OffMedianMs:F2} ms without {ab}, ratio {r.OffMedianMs / r.MedianMs:F2}; cpu {r.CpuMs:F1} / {r.OffCpuMs:F1} ms per frame"));
            }
        }

        // A level's figure is the worse of the two maps.
        double Fps(int q) => meter.Results.Where(r => r.Run.Quality == q).Min(r => 1000.0 / r.MedianMs);
        // Takes the larger value of the maps at this level, as suits figures where more is worse;
        // for frames per second the smallest is taken instead.
        double Worst(int q, Func<MapResult, double> f) => meter.Results.Where(r => r.Run.Quality == q).Max(f);
        // The summary asks for levels 1, 3 and 5, and taking the minimum or maximum of a level
        // without results would throw. A plan cut down by the filters therefore stops here.
        if (meter.Results.Select(r => r.Run.Quality).Distinct().Count() < 3)
        {
            return 0;
        }

        var firstWorst = meter.Results.Where(r => r.Run.HitchSeconds > 0f).Select(r => r.FirstWorstMs).DefaultIfEmpty(0).Max();
        Console.WriteLine(string.Create(inv, $"map q1_fps={Fps(1):F1} q3_fps={Fps(3):F1} q5_fps={Fps(5):F1} q3_p99_ms={Worst(3, r => r.P99Ms):F1} first30_worst_ms={firstWorst:F1} q3_draws={Worst(3, r => r.Draws):F0} q3_tris={Worst(3, r => r.Triangles):F0} q3_cpu_ms={Worst(3, r => r.CpuMs):F1}"));
        return 0;
    }

    /// <summary>
    /// Reads the system's load figures so that a reader can judge how busy the machine was. Where
    /// the file or its folder does not exist the read throws an IOException, and the text becomes
    /// "unknown" instead of ending the benchmark.
    /// </summary>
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

    /// <summary>
    /// One entry of the plan. The three lengths are all counted from the moment the car appears,
    /// not one after the other: with 3, 12 and 30 the frames from 3 s to 15 s are measured while
    /// hitches are watched from 0 s to 30 s. HitchSeconds of 0 means that no hitches are recorded.
    /// </summary>
    internal sealed record MapRun(string Map, int Quality, float WarmupSeconds, float MeasureSeconds, float HitchSeconds);

    /// <summary>
    /// The figures of one finished run. Times are milliseconds per frame, except LoadSeconds. In an
    /// A/B run the frames go to other lists, so the renderer's shares here stay 0 and only frame
    /// times, processor times and the counters kept outside those lists are filled.
    /// </summary>
    internal sealed record MapResult(MapRun Run, int Frames, double MedianMs, double P99Ms, double CpuMs, double Draws, double ShadowDraws, double Triangles, int Cameras, double ShadowMs, double CamerasMs, double PresentMs, double FirstWorstMs, int FirstWorstFrame, double LoadSeconds, double CollectMs, double TextureMs, double TextureDraws, double TextureTris, string[] Hitches, double LogicMs, double MeanMs, double PrepareMs, double PhysicsMs)
    {
        /// <summary>
        /// Median over the frames drawn with the A/B levers off; 0 when no A/B was asked for.
        /// </summary>
        public double OffMedianMs { get; init; }

        /// <summary>
        /// From the end of the meter's Draw to the first module's after-frame step. PresentMs
        /// starts at the same point but runs on to the meter's own after-frame step, so it contains
        /// this time.
        /// </summary>
        public double SwapMs { get; init; }

        /// <summary>
        /// From the end of the previous frame, as the meter saw it, to the start of this frame's
        /// tick: time spent in the loop outside the tick, the drawing and the after-frame steps.
        /// </summary>
        public double GapMs { get; init; }

        public double OverlayMs { get; init; }

        public double BlitMs { get; init; }

        public double PaintMs { get; init; }

        /// <summary>
        /// Processor time of the whole process per frame with the levers off, summed over all
        /// threads, so it can exceed the length of the frame.
        /// </summary>
        public double OffCpuMs { get; init; }

        /// <summary>The swap of the window's buffers, wherever the loop does it (with the late present, as the next frame starts drawing).</summary>
        public double BufferSwapMs { get; init; }

        public double PointLights { get; init; }

        /// <summary>Managed bytes allocated per measured frame, on every thread (collections stall the frame that meets them).</summary>
        public double AllocatedPerFrame { get; init; }

        /// <summary>
        /// Taken from the generation 0 counter, which also rises when a higher generation is
        /// collected, so a collection counts once whatever its depth.
        /// </summary>
        public int Collections { get; init; }

        /// <summary>The worst frame of the first second at this quality level: the first frames after a switch of level.</summary>
        public double SwitchWorstMs { get; init; }
    }

    /// <summary>Turns the named savings off (comma-separated, the names listed in the error below) for an A/B measurement.</summary>
    private static void TurnOff(string levers)
    {
        // Blanks around the names and empty items are dropped, so "scale, plain" works and an
        // empty string turns nothing off.
        foreach (var lever in levers.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (lever)
            {
                case "scale":
                    // The quality level sets this value too, so callers set the level first and
                    // turn levers off afterwards; the other way round the level would overwrite
                    // the lever.
                    QualitySettings.levelRenderScale = 1f;
                    break;
                case "plain":
                    // Moves the distance so far out that the saving made beyond it no longer takes
                    // effect at ordinary ranges.
                    QualitySettings.detailDistance = 1e6f;
                    break;
                case "detail":
                    RenderPasses.DropFarDetail = false;
                    break;
                case "present":
                    RenderPasses.PresentLate = false;
                    break;
                case "overlap":
                    RenderPasses.Overlap = false;
                    break;
                case "lights":
                    RenderPasses.LightsPerDraw = false;
                    break;
                case "shadowcache":
                    RenderPasses.ShadowCache = false;
                    break;
                case "merge":
                    RenderPasses.MergeParts = false;
                    break;
                case "late":
                    RenderPasses.PictureLate = false;
                    break;
                case "backdrop":
                    RenderPasses.Backdrop = false;
                    break;
                case "asleep":
                    PhysicsWorld.LookAtAwakeOnly = false;
                    break;
                case "remember":
                    RigidPartMerger.RememberParts = false;
                    break;
                case "silent":
                    AudioMixer.SkipSilent = false;
                    break;
                case "triggers":
                    PhysicsWorld.KeepStillAnswers = false;
                    break;
                case "varyings":
                    RenderPasses.LeanVaryings = false;
                    break;
                case "uniforms":
                    RenderPasses.UniformsOnce = false;
                    break;
                case "walk":
                    RenderPasses.KeepUnchanged = false;
                    break;
                case "warmup":
                    // When this method runs, the car is already there and the shaders of that map
                    // have been dealt with, which is why Run looks for this name on its own before
                    // the launch.
                    SceneRenderer.WarmShaders = false;
                    break;
                case "hudbatch":
                    Stuntline.Desktop.Interface.UiShapes.Batched = false;
                    break;
                case "hudwhite":
                    Stuntline.Desktop.Interface.UiShapes.FontWhite = false;
                    break;
                default:
                    // A misspelt lever ends the run here; ignoring it would give an A/B comparison
                    // of two equal sides. The list in the message has to grow with the cases
                    // above.
                    throw new ArgumentException("unknown lever " + lever + " (scale, plain, detail, present, overlap, lights, shadowcache, merge, late, backdrop, asleep, remember, silent, triggers, varyings, uniforms, walk, warmup, hudbatch, hudwhite)");
            }
        }
    }

    /// <summary>The switches the levers above turn off, back on (the render scale comes back with the quality level).</summary>
    private static void TurnOn()
    {
        // Each switch that a lever sets to false needs its line here. Without it the lever would
        // stay off after the first A/B phase, in the "as shipped" frames and in the runs that
        // follow. The caller sets the quality level just before, which brings back what belongs to
        // the level.
        RenderPasses.DropFarDetail = true;
        RenderPasses.PresentLate = true;
        RenderPasses.Overlap = true;
        RenderPasses.LightsPerDraw = true;
        RenderPasses.ShadowCache = true;
        RenderPasses.MergeParts = true;
        RenderPasses.PictureLate = true;
        RenderPasses.Backdrop = true;
        PhysicsWorld.LookAtAwakeOnly = true;
        RigidPartMerger.RememberParts = true;
        AudioMixer.SkipSilent = true;
        PhysicsWorld.KeepStillAnswers = true;
        RenderPasses.LeanVaryings = true;
        RenderPasses.UniformsOnce = true;
        RenderPasses.KeepUnchanged = true;
        Stuntline.Desktop.Interface.UiShapes.Batched = true;
        Stuntline.Desktop.Interface.UiShapes.FontWhite = true;
    }

    /// <summary>Notes when the frame has been presented (it runs before the other modules' after-frame steps).</summary>
    private sealed class SwapMarker : IDesktopModule
    {
        public string Name => "SwapMarker";

        /// <summary>
        /// A Stopwatch timestamp, valid for the current frame once this module's after-frame step
        /// has run; the meter reads it later in the same round.
        /// </summary>
        public long At { get; private set; }

        public void Init(DesktopContext context)
        {
        }

        public void AfterFrame() => At = Stopwatch.GetTimestamp();
    }

    /// <summary>Steps through the plan from inside the window loop: loads each map, sets its level, times the frames.</summary>
    private sealed class MapMeter : IDesktopModule
    {
        private readonly List<MapRun> plan;
        private readonly SceneRenderer renderer;
        /// <summary>
        /// This list and those like it get one value per measured frame and are emptied when the
        /// warm-up ends. The initial capacity keeps them from growing during most measured
        /// stretches, since growing would allocate inside the frames being timed.
        /// </summary>
        private readonly List<double> frameMs = new(4096);
        private readonly List<double> presentMs = new(4096);
        private readonly List<double> draws = new(4096);
        private readonly List<double> shadowDraws = new(4096);
        private readonly List<double> tris = new(4096);
        private readonly List<double> shadowMs = new(4096);
        private readonly List<double> camerasMs = new(4096);
        private readonly List<double> collectMs = new(4096);
        private readonly List<double> textureMs = new(4096);
        private readonly List<double> textureDraws = new(4096);
        private readonly List<double> textureTris = new(4096);
        /// <summary>
        /// Text lines for the slow frames of the current run, copied into its result and then
        /// cleared.
        /// </summary>
        private readonly List<string> hitches = new();
        private readonly List<double> logicMs = new(4096);
        private readonly List<double> prepareMs = new(4096);
        private readonly List<double> physicsMs = new(4096);
        private readonly List<double> swapMs = new(4096);
        private readonly List<double> gapMs = new(4096);
        private readonly List<double> overlayMs = new(4096);
        private readonly List<double> blitMs = new(4096);
        private readonly List<double> paintMs = new(4096);
        private readonly List<double> bufferSwapMs = new(4096);
        private readonly List<double> pointLights = new(4096);
        private DesktopContext? context;
        private long frameEnd;
        private double cpuMs;
        /// <summary>
        /// Position in the plan. Once it reaches the plan's length the meter does nothing more
        /// while the game shuts down.
        /// </summary>
        private int index;
        /// <summary>
        /// A run goes through three states: loading until the car is there, then warm-up with both
        /// flags false, then measuring. The next run starts again at loading.
        /// </summary>
        private bool loading = true;
        private long loadStart;
        /// <summary>
        /// The zero point for the warm-up, measuring and hitch windows of a run.
        /// </summary>
        private long carSince;
        private long lastFrame;
        private long drawEnd;
        private long tickStart;
        /// <summary>
        /// Garbage collections counted up to the previous frame, so that a hitch can show those
        /// that fell into it.
        /// </summary>
        private int gcs;
        private TimeSpan cpuStart;
        private long allocStart;
        private int collectionsStart;
        private bool measuring;
        private double worst;
        private int worstFrame;
        private double switchWorst;
        private int framesSinceCar;
        private double loadSeconds;
        /// <summary>
        /// Frames dropped after a phase switch. They are still counted because the phase is worked
        /// out from the number of all frames so far; leaving them out would stretch each phase.
        /// </summary>
        private int abSkipped;
        private float lastFixedTime;

        // Frames of an A/B phase, and how many after a switch are left out while the pipeline settles.
        private const int Phase = 10;

        // Frames of the first drive slower than this, and twice the frames around them, are listed with
        // their split (the bar for the worst is 50 ms; on a loaded machine every frame may be slower).
        private const double HitchMs = 50;
        /// <summary>
        /// A ring of the last 31 frame times, the yardstick for calling a frame slow on a busy
        /// machine.
        /// </summary>
        private readonly double[] recent = new double[31];
        /// <summary>
        /// Sorting happens in this copy, since sorting the ring itself would lose which value is
        /// the oldest. Reusing the array also avoids an allocation.
        /// </summary>
        private readonly double[] sortedRecent = new double[31];
        /// <summary>
        /// Frames written since the car appeared. It is not capped at 31: the remainder gives the
        /// slot to write, and the smaller of the two gives the number of slots filled.
        /// </summary>
        private int recentCount;

        /// <summary>
        /// Takes the middle of the filled slots, which are the first n until the ring is full:
        /// index 15 of 31, or index 3 of 6, the upper of the two middle ones. The caller asks only
        /// from five frames on, so n is not 0.
        /// </summary>
        private double RecentMedian()
        {
            var n = Math.Min(recentCount, recent.Length);
            Array.Copy(recent, sortedRecent, n);
            Array.Sort(sortedRecent, 0, n);
            return sortedRecent[n / 2];
        }
        /// <summary>
        /// With phases of 10 frames this leaves 8 counted frames in each.
        /// </summary>
        private const int Settle = 2;
        private readonly string ab;
        private readonly List<double> offMs = new(4096);
        private readonly List<double> onThreadMs = new(4096);
        private readonly List<double> offThreadMs = new(4096);
        /// <summary>
        /// The main thread's processor time at the previous frame, renewed on dropped frames as
        /// well, so that their cost falls to neither side.
        /// </summary>
        private double lastThreadMs;
        private readonly PhaseFigures abOn = new();
        private readonly PhaseFigures abOff = new();
        private double offCpuMs;
        private double onCpuMs;
        private TimeSpan lastCpu;

        // STUNTLINE_BENCH_PASSES=1: the measured stretch cycles through the passes switched off one at a
        // time, 20 frames each over a measured stretch three times as long, so each pass's cost is a ratio of medians taken in the same minutes.
        private const int AbBlock = 20;
        /// <summary>
        /// The position is the meaning: AbStep compares it with 1 to 4 to choose the pass to switch
        /// off, and entry 0 is the baseline with all passes on. A new mode needs its own test
        /// there.
        /// </summary>
        private static readonly string[] AbModes = { "all", "no_edge_filter", "no_grading", "shadow_last_frame", "no_contact_shadows" };
        private readonly bool passes = Environment.GetEnvironmentVariable("STUNTLINE_BENCH_PASSES") == "1";
        /// <summary>
        /// One list of frame times for each entry of AbModes, at the same index.
        /// </summary>
        private readonly List<double>[] abFrames = AbModes.Select(_ => new List<double>(2048)).ToArray();
        private int abFrame;


        public MapMeter(List<MapRun> plan, SceneRenderer renderer, string ab)
        {
            this.plan = plan;
            this.renderer = renderer;
            this.ab = ab;
        }

        public List<MapResult> Results { get; } = new();

        /// <summary>First in the module list: its after-frame step runs as soon as the frame is presented.</summary>
        public SwapMarker Swapped { get; } = new();

        public string Name => "MapMeter";

        /// <summary>
        /// The load time of the first map is counted from here, that of later maps from the moment
        /// the meter asks for them.
        /// </summary>
        public void Init(DesktopContext context)
        {
            this.context = context;
            loadStart = Stopwatch.GetTimestamp();
        }

        public void BeforeTick() => tickStart = Stopwatch.GetTimestamp();

        public void Draw()
        {
            // The meter is last in the list: everything of the frame has been issued.
            drawEnd = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// The meter's state machine, run once per frame. Each stage returns early, so a frame is
        /// handled by just one of loading, warm-up end, A/B measuring, plain measuring, waiting or
        /// closing the run. The frame it judges is the one just presented, with the renderer's
        /// statistics still describing it.
        /// </summary>
        public void AfterFrame()
        {
            var now = Stopwatch.GetTimestamp();
            // A frame lasts from one after-frame step to the next, so it includes everything the
            // loop does; the very first has no predecessor and counts as 0.
            var frame = lastFrame == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
            lastFrame = now;
            // Kept before it is overwritten, because the gap runs from the previous frame's end to
            // this frame's tick.
            var previousEnd = frameEnd;
            frameEnd = now;
            if (index >= plan.Count)
            {
                return;
            }

            var run = plan[index];
            if (loading)
            {
                // The game may cap the frame rate and turn vsync on; the benchmark wants every frame it can get.
                Screen.targetFrameRate = -1;
                // Repeated on each frame of loading, so a setting made by the game while the map
                // starts is overridden again.
                QualitySettings.vSyncCount = 0;
                // The car counts as present only when the planned map is the active scene and a
                // vehicle that reads the player's input exists in it. Until then the run has no
                // zero point and no frame is recorded.
                if (SceneManager.GetActiveScene().name != run.Map || VehicleSceneManager.activePlayerVehicleOrNull is not { readsPlayerInput: true })
                {
                    return;
                }

                // The level has to be set before the levers, as it would reset the render scale
                // that one of them changes.
                QualitySettings.SetQualityLevel(run.Quality);
                TurnOff(Environment.GetEnvironmentVariable("STUNTLINE_BENCH_OFF") ?? string.Empty);
                loading = false;
                measuring = false;
                carSince = now;
                loadSeconds = Stopwatch.GetElapsedTime(loadStart, now).TotalSeconds;
                worst = 0;
                worstFrame = 0;
                switchWorst = 0;
                gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                framesSinceCar = 0;
                recentCount = 0;
                return;
            }

            framesSinceCar++;
            var fixedNow = Time.fixedTime;
            // Physics steps run in this frame, from the advance of the fixed clock: 0.04 s at a
            // step of 0.02 s gives 2. Rounding absorbs float error. The first value of a run spans
            // the loading, but it falls in the warm-up, where it is not used.
            var stepsThisFrame = (int)MathF.Round((fixedNow - lastFixedTime) / Time.fixedDeltaTime);
            lastFixedTime = fixedNow;
            var gcNow = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var since = Stopwatch.GetElapsedTime(carSince, now).TotalSeconds;
            // Judged before the frame enters the ring, so it is not compared with itself. With a
            // recent median of 20 ms a 60 ms frame is slow; with one of 40 ms it is not, as it
            // stays under 80 ms. With fewer than five frames only the fixed bar applies.
            var slow = frame > HitchMs && (recentCount < 5 || frame > 2.0 * RecentMedian());
            recent[recentCount++ % recent.Length] = frame;
            // In the first three seconds no more lines are added once three are listed, so the
            // unsettled start does not crowd out the later hitches.
            if (since <= run.HitchSeconds && slow && (since > 3f || hitches.Count < 3))
            {
                var st = renderer.Stats;
                // What remains between the tick's start and the end of drawing after the
                // renderer's own parts: 20 ms less 3 for shadows, 6 for cameras, 2 for the overlay
                // and 1 for preparing leaves 8 ms.
                var logic = Stopwatch.GetElapsedTime(tickStart, drawEnd).TotalMilliseconds - st.ShadowMs - st.CamerasMs - st.OverlayMs - st.PrepareMs;
                var present = Stopwatch.GetElapsedTime(drawEnd, now).TotalMilliseconds;
                var rt = Stuntline.Engine.Runtime.Current;
                hitches.Add(string.Create(CultureInfo.InvariantCulture, $"{frame:F0} ms at {since:F1} s: physics {rt.LastPhysicsMs:F0} ms, hooks {rt.LastUpdateMs:F0} ms, logic and interface {logic:F0} ms, present and after {present:F0} ms, collections {GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs} (gen2 {GC.CollectionCount(2)}); {st}"));
            }

            gcs = gcNow;
            if (since <= 1.0)
            {
                switchWorst = Math.Max(switchWorst, frame);
            }

            // Runs without a hitch window have a limit of 0 s, so their worst frame stays 0.
            if (since <= run.HitchSeconds && frame > worst)
            {
                worst = frame;
                worstFrame = framesSinceCar;
            }

            // The frame that crosses the end of the warm-up only takes the starting values and
            // empties the lists; it belongs partly to the warm-up, so it is not measured itself.
            if (!measuring && since >= run.WarmupSeconds)
            {
                measuring = true;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                allocStart = GC.GetTotalAllocatedBytes(false);
                // Drops the samples of loading and warm-up, so that the printed allocations begin
                // with the measured stretch.
                AllocationSampler.Current?.Reset();
                collectionsStart = GC.CollectionCount(0);
                frameMs.Clear();
                presentMs.Clear();
                draws.Clear();
                shadowDraws.Clear();
                tris.Clear();
                shadowMs.Clear();
                camerasMs.Clear();
                collectMs.Clear();
                textureMs.Clear();
                textureDraws.Clear();
                textureTris.Clear();
                logicMs.Clear();
                prepareMs.Clear();
                physicsMs.Clear();
                swapMs.Clear();
                gapMs.Clear();
                overlayMs.Clear();
                blitMs.Clear();
                paintMs.Clear();
                bufferSwapMs.Clear();
                pointLights.Clear();
                offMs.Clear();
                (offCpuMs, onCpuMs, lastCpu) = (0, 0, cpuStart);
                lastThreadMs = MainThreadCpuMs();
                onThreadMs.Clear();
                offThreadMs.Clear();
                return;
            }

            // Takes the place of the plain branch below when levers are given, so the two sides
            // keep their renderer figures in abOn and abOff.
            if (measuring && since < run.WarmupSeconds + run.MeasureSeconds && ab.Length > 0)
            {
                // Phases of on and off in turn; the frame just drawn belongs to the phase set before it.
                var n = frameMs.Count + offMs.Count + abSkipped;
                // Frames 0 to 9 run with the levers on, 10 to 19 with them off, and so on; frames
                // 10 and 11 are dropped and 12 to 19 go to the off side.
                var off = (n / Phase) % 2 == 1;
                var cpuNow = Process.GetCurrentProcess().TotalProcessorTime;
                var threadNow = MainThreadCpuMs();
                if (n % Phase < Settle)
                {
                    abSkipped++;
                }
                else if (off)
                {
                    offMs.Add(frame);
                    offCpuMs += (cpuNow - lastCpu).TotalMilliseconds;
                    offThreadMs.Add(threadNow - lastThreadMs);
                    abOff.Add(renderer.Stats, Stuntline.Engine.Runtime.Current.LastPhysicsMs, stepsThisFrame);
                }
                else
                {
                    frameMs.Add(frame);
                    onCpuMs += (cpuNow - lastCpu).TotalMilliseconds;
                    onThreadMs.Add(threadNow - lastThreadMs);
                    abOn.Add(renderer.Stats, Stuntline.Engine.Runtime.Current.LastPhysicsMs, stepsThisFrame);
                }

                lastCpu = cpuNow;
                lastThreadMs = threadNow;
                // Looks ahead, since the switches set now act on the next frame. At n = 9 the next
                // phase number is 1, which is odd, so the levers go off in time for frame 10.
                var next = ((n + 1) / Phase) % 2 == 1;
                if (next != off)
                {
                    // Starts from the level's own settings and all switches on, then takes the
                    // levers away if needed. Both directions use the same path, so nothing of the
                    // previous phase is left over.
                    QualitySettings.SetQualityLevel(run.Quality);
                    TurnOn();
                    if (next)
                    {
                        TurnOff(ab);
                    }
                }

                return;
            }

            if (measuring && since < run.WarmupSeconds + run.MeasureSeconds)
            {
                if (passes && ab.Length == 0)
                {
                    // Comes before the values are stored; it files this frame under the mode it
                    // was drawn with and may then change the mode for the next.
                    AbStep(frame);
                }

                var s = renderer.Stats;
                frameMs.Add(frame);
                presentMs.Add(Stopwatch.GetElapsedTime(drawEnd, now).TotalMilliseconds);
                draws.Add(s.DrawCalls);
                shadowDraws.Add(s.ShadowDrawCalls);
                tris.Add(s.Triangles);
                shadowMs.Add(s.ShadowMs);
                camerasMs.Add(s.CamerasMs);
                collectMs.Add(s.CollectMs);
                textureMs.Add(s.TextureCamerasMs);
                textureDraws.Add(s.TextureCameraDraws);
                textureTris.Add(s.TextureCameraTriangles);
                // The physics steps are not taken out here, so this share includes the time
                // reported for them.
                logicMs.Add(Stopwatch.GetElapsedTime(tickStart, drawEnd).TotalMilliseconds - s.ShadowMs - s.CamerasMs - s.OverlayMs - s.PrepareMs);
                prepareMs.Add(s.PrepareMs);
                physicsMs.Add(Stuntline.Engine.Runtime.Current.LastPhysicsMs);
                // The marker's after-frame step has already run in this round, so its timestamp
                // belongs to the same frame as drawEnd.
                swapMs.Add(Stopwatch.GetElapsedTime(drawEnd, Swapped.At).TotalMilliseconds);
                overlayMs.Add(s.OverlayMs);
                blitMs.Add(s.SceneBlitMs);
                paintMs.Add(s.PaintMs);
                bufferSwapMs.Add(context?.LastPresentMs ?? 0);
                pointLights.Add(s.PointLights);
                gapMs.Add(previousEnd == 0 ? 0 : Stopwatch.GetElapsedTime(previousEnd, tickStart).TotalMilliseconds);
                // Recomputed on each measured frame so that the value stops with the last of them;
                // a run that still waits for its hitch window does not add that time.
                cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frameMs.Count;
                return;
            }

            // With a hitch window of 30 s and measuring over at 15 s, the frames in between are
            // only watched for hitches and then dropped here.
            if (since < Math.Max(run.HitchSeconds, run.WarmupSeconds + run.MeasureSeconds))
            {
                return;
            }

            // With A/B on the stretch is taken by the A/B phases: STUNTLINE_BENCH_PASSES then only makes it longer.
            if (passes && ab.Length == 0)
            {
                AbReport(run);
            }

            if (ab.Length > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ab {run.Map} q{run.Quality} renderer, as shipped / without {ab}: {abOn.Report(abOff)}"));

                // The main thread's own processor time per frame: what it issues, unlike the frame's length,
                // barely depends on how many other processes share the machine.
                var onThread = Median(onThreadMs);
                var offThread = Median(offThreadMs);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ab {run.Map} q{run.Quality} main thread, as shipped / without {ab}: median {onThread:F2} / {offThread:F2} ms of processor time per frame (ratio {offThread / Math.Max(1e-6, onThread):F3}, {onThreadMs.Count} / {offThreadMs.Count} frames)"));
                // Both sides have been printed and are emptied for the next run; the frame times
                // themselves are still needed for the result below.
                onThreadMs.Clear();
                offThreadMs.Clear();
                abOn.Reset();
                abOff.Reset();
            }

            var cpu = ab.Length > 0 ? onCpuMs / Math.Max(1, frameMs.Count) : cpuMs;
            // A sorted copy gives both figures by position: of 600 frames the median is at index
            // 300 and the p99 at index 594.
            var sorted = frameMs.ToArray();
            Array.Sort(sorted);
            Results.Add(new MapResult(run, sorted.Length, sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], cpu, Median(draws), Median(shadowDraws), Median(tris), renderer.Stats.Cameras, Mean(shadowMs), Mean(camerasMs), Mean(presentMs), worst, worstFrame, loadSeconds, Mean(collectMs), Mean(textureMs), Median(textureDraws), Median(textureTris), hitches.ToArray(), Mean(logicMs), Mean(frameMs), Mean(prepareMs), Mean(physicsMs))
            {
                OffMedianMs = Median(offMs),
                SwapMs = Mean(swapMs),
                GapMs = Mean(gapMs),
                OverlayMs = Mean(overlayMs),
                BlitMs = Mean(blitMs),
                PaintMs = Mean(paintMs),
                OffCpuMs = offCpuMs / Math.Max(1, offMs.Count),
                BufferSwapMs = Mean(bufferSwapMs),
                PointLights = Mean(pointLights),
                AllocatedPerFrame = (GC.GetTotalAllocatedBytes(false) - allocStart) / (double)Math.Max(1, sorted.Length + offMs.Count),
                Collections = GC.CollectionCount(0) - collectionsStart,
                SwitchWorstMs = switchWorst,
            });
            AllocationSampler.Current?.Print($"{run.Map} q{run.Quality} (the measured stretch)", 12);
            abSkipped = 0;
            // Undoes what the levers changed, so that they cannot reach into the next run; that
            // run applies STUNTLINE_BENCH_OFF again once its car appears.
            QualitySettings.SetQualityLevel(run.Quality);
            TurnOn();
            hitches.Clear();
            index++;
            if (index >= plan.Count)
            {
                Application.Quit();
                return;
            }

            // Back to the loading state before the next map is requested. The clock restarts at
            // this frame's timestamp, so the load time includes the request itself.
            loading = true;
            loadStart = now;
            SceneManager.LoadScene(plan[index].Map);
        }

        /// <summary>
        /// Cycles through the modes in blocks of 20 frames: 0 to 19 with all passes on, 20 to 39
        /// without the edge filter, and at 100 it begins again. Short blocks spread each mode over
        /// the whole stretch, so slow drifts of the machine touch all of them alike.
        /// </summary>
        private void AbStep(double frame)
        {
            var mode = abFrame / AbBlock % AbModes.Length;

            // The first frames after a switch still carry the previous mode's work.
            if (abFrame % AbBlock >= 3)
            {
                abFrames[mode].Add(frame);
            }

            abFrame++;
            // Only a change of block gets past the test below; the switches then apply to the
            // first frame of the new block.
            var next = abFrame / AbBlock % AbModes.Length;
            if (next == mode)
            {
                return;
            }

            // Switched once per block: looking the cars up every frame would weigh on the frames measured.
            RenderPasses.EdgeFilter = next != 1;
            // Each switch is written on every change, so the pass of the previous block comes back
            // without a separate step.
            RenderPasses.Grading = next != 2;
            RenderPasses.ShadowThisFrame = next != 3;
            foreach (var c in Component.FindObjectsByType<Stuntline.Game.CarContactShadow>())
            {
                // A car without a child of that name is skipped.
                c.transform.Find("ContactShadow")?.gameObject.SetActive(next != 4);
            }
        }

        /// <summary>
        /// Compares each mode's median with the baseline: 10 ms with all passes and 8 ms without
        /// one means that the pass costs 2 ms, at a ratio of 1.250. A mode that got no frames shows
        /// NaN, not a made-up 0.
        /// </summary>
        private void AbReport(MapRun run)
        {
            var all = FrameTiming.Median(abFrames[0].ToArray());
            var parts = new List<string>();
            for (var m = 1; m < AbModes.Length; m++)
            {
                var off = abFrames[m].Count == 0 ? double.NaN : FrameTiming.Median(abFrames[m].ToArray());
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{AbModes[m]} {off:F2} ms (pass costs {all - off:F2} ms, on/off {all / off:F3}, {abFrames[m].Count} frames)"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run.Map,-9} q{run.Quality} passes: all on {all:F2} ms ({abFrames[0].Count} frames); ") + string.Join("; ", parts));
            foreach (var l in abFrames)
            {
                l.Clear();
            }

            abFrame = 0;
            // TurnOn does not cover these three, so they are put back here before the next run.
            RenderPasses.EdgeFilter = RenderPasses.Grading = RenderPasses.ShadowThisFrame = true;
        }

        /// <summary>
        /// Average throws on an empty list, and several lists stay empty in an A/B run, so those
        /// report 0.
        /// </summary>
        private static double Mean(List<double> values) => values.Count == 0 ? 0 : values.Average();

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct TimeSpec
        {
            /// <summary>
            /// The native function fills this structure directly, so the order and size of the two
            /// fields must stay as they are.
            /// </summary>
            public long Seconds;
            public long Nanoseconds;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec time);

        /// <summary>The calling (main) thread's processor time so far, in ms; 0 where the clock is missing.</summary>
        private static double MainThreadCpuMs()
        {
            const int threadCpuClock = 3;
            try
            {
                // Joins both parts into milliseconds: 12 s and 345678901 ns give about 12345.68. A
                // call that fails gives 0, and then the differences between frames are 0 too.
                return ClockGetTime(threadCpuClock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : 0;
            }
            catch (DllNotFoundException)
            {
                return 0;
            }
        }

        /// <summary>The renderer's own figures over the frames of one side of an A/B measurement.</summary>
        private sealed class PhaseFigures
        {
            private readonly List<double> shadowMs = new(2048);
            private readonly List<double> shadowDraws = new(2048);
            private readonly List<double> camerasMs = new(2048);
            private readonly List<double> draws = new(2048);
            private readonly List<double> redraws = new(2048);
            private readonly List<double> prepareMs = new(2048);
            private readonly List<double> paintMs = new(2048);
            /// <summary>
            /// Physics is kept as two sums instead of a list, because it is reported per step over
            /// the whole side and not per frame.
            /// </summary>
            private double physicsMs;
            private double steps;

            // Physics per step: a frame runs as many steps as its time holds, so per frame it follows the frame rate.
            public void Add(RenderStats s, double framePhysicsMs, int frameSteps)
            {
                prepareMs.Add(s.PrepareMs);
                paintMs.Add(s.PaintMs);
                physicsMs += framePhysicsMs;
                steps += frameSteps;
                shadowMs.Add(s.ShadowMs);
                shadowDraws.Add(s.ShadowDrawCalls);
                camerasMs.Add(s.CamerasMs);
                draws.Add(s.DrawCalls);
                redraws.Add(s.ShadowCacheRedraws);
            }

            public void Reset()
            {
                shadowMs.Clear();
                shadowDraws.Clear();
                camerasMs.Clear();
                draws.Clear();
                redraws.Clear();
                prepareMs.Clear();
                paintMs.Clear();
                physicsMs = steps = 0;
            }

            /// <summary>
            /// Called on the side with the levers on, with the other side passed in; each pair
            /// reads on / off. The ratios are off over on, and the tiny lower bound keeps a part
            /// that took no time from causing a division by zero.
            /// </summary>
            public string Report(PhaseFigures off) => string.Create(
                CultureInfo.InvariantCulture,
                $"shadow pass {Mean(shadowMs):F2} / {Mean(off.shadowMs):F2} ms (ratio {Mean(off.shadowMs) / Math.Max(1e-6, Mean(shadowMs)):F2}), shadow draws {Mean(shadowDraws):F0} / {Mean(off.shadowDraws):F0}, camera passes {Mean(camerasMs):F2} / {Mean(off.camerasMs):F2} ms (ratio {Mean(off.camerasMs) / Math.Max(1e-6, Mean(camerasMs)):F2}), draws {Mean(draws):F0} / {Mean(off.draws):F0}, cached halves drawn again per frame {Mean(redraws):F2} / {Mean(off.redraws):F2}, preparing {Mean(prepareMs):F2} / {Mean(off.prepareMs):F2} ms (ratio {Mean(off.prepareMs) / Math.Max(1e-6, Mean(prepareMs)):F2}), interface painters {Mean(paintMs):F2} / {Mean(off.paintMs):F2} ms (ratio {Mean(off.paintMs) / Math.Max(1e-6, Mean(paintMs)):F2}), physics {PerStep():F3} / {off.PerStep():F3} ms per step (ratio {off.PerStep() / Math.Max(1e-6, PerStep()):F2})");

            /// <summary>
            /// 30 ms over 60 steps gives 0.500 ms; without any steps the divisor is 1.
            /// </summary>
            private double PerStep() => physicsMs / Math.Max(1, steps);
        }

        private static double Median(List<double> values) => values.Count == 0 ? 0 : FrameTiming.Median(values.ToArray());
    }
}
