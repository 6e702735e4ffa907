/*
 * Builds one scene of Spinner objects, runs it on a headless host past its start-up costs and then
 * times repeated batches of frames with FrameTiming. Run registers the scene builder before
 * loading it, since LoadScene refers to it by index. Each repetition yields its own median, p99
 * and allocation figure, and Run reports the median of those. Spinner supplies the load: a
 * rotation in Update and the Pulse routine begun in Start.
 */
using System.Collections;
using System.Globalization;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>
/// The cost of the runtime itself: 10,000 objects, each with an every-frame hook and a running
/// routine, stepped at 1/60 s. Prints the median and p99 frame cost and the bytes allocated per frame
/// in steady state, each the median over several repetitions.
/// </summary>
public sealed class RuntimeBench : IBenchmark
{
    private const int Objects = 10_000;
    private const int WarmupFrames = 300;
    private const int FramesPerRepetition = 600;
    private const int Repetitions = 7;

    public string Name => "runtime";

    public string Description => "frame cost and allocations of 10,000 objects with a hook and a routine each";

    public int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        using var runtime = new Runtime();
        SceneManager.Register(0, "Bench", _ =>
        {
            for (var i = 0; i < Objects; i++)
            {
                var go = new GameObject("Object" + i.ToString(CultureInfo.InvariantCulture));
                // Speeds run from 10 to 99 and repeat every 90 objects.
                go.AddComponent<Spinner>().Speed = 10f + (i % 90);
            }
        });
        runtime.LoadScene(0);

        var host = new HeadlessHost(runtime);
        // Runs first so that JIT compilation and first-use allocations stay out of the measured
        // frames.
        FrameTiming.WarmUp(host, WarmupFrames);

        var frameMs = new double[FramesPerRepetition];
        var medians = new double[Repetitions];
        var p99s = new double[Repetitions];
        var allocs = new double[Repetitions];
        var gen0 = GC.CollectionCount(0);
        for (var r = 0; r < Repetitions; r++)
        {
            (medians[r], p99s[r], allocs[r]) = FrameTiming.Measure(runtime, 1f / 60f, frameMs);
        }

        gen0 = GC.CollectionCount(0) - gen0;
        var inv = CultureInfo.InvariantCulture;
        var median = FrameTiming.Median(medians);
        // This is the middle of seven p99 values, not the p99 of all 4200 frames, so one disturbed
        // repetition does not shift it much.
        var p99 = FrameTiming.Median(p99s);
        var alloc = FrameTiming.Median(allocs);
        var resumed = Spinner.Resumes;
        Console.WriteLine($"runtime: {Objects} objects, each with Update and a routine; {Repetitions} x {FramesPerRepetition} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  frame cost     median {median.ToString("F3", inv)} ms, p99 {p99.ToString("F3", inv)} ms (medians over repetitions: {string.Join(' ', medians.Select(m => m.ToString("F3", inv)))})");
        Console.WriteLine($"  allocations    {alloc.ToString("F1", inv)} bytes per frame, {gen0} gen-0 collections while measuring");
        Console.WriteLine($"  routine resumes {resumed.ToString(inv)}, frames {Time.frameCount.ToString(inv)}");
        Console.WriteLine($"runtime objects={Objects} median_ms={median.ToString("F3", inv)} p99_ms={p99.ToString("F3", inv)} alloc_bytes_per_frame={alloc.ToString("F0", inv)}");
        return 0;
    }

    /// <summary>A typical small component: turns every frame, and a routine that waits frames and seconds.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Shared by all spinners and not reset after the warm-up, so the printed total includes
        /// those frames.
        /// </summary>
        public static long Resumes;

        /// <summary>
        /// One instance serves all 10,000 routines, so it must hold no state of a single wait.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.25f);

        public float Speed;
        private float angle;

        protected override void Start() => StartCoroutine(Pulse());

        protected override void Update()
        {
            angle += Speed * Time.deltaTime;
            transform.localRotation = MathUtil.Euler(0f, angle, 0f);
        }

        /// <summary>
        /// Resumes on 30 successive frames, then pauses for 0.25 s, about 15 frames at 1/60 s, and
        /// so repeats roughly every 45 frames. The return from the pause is not counted in Resumes.
        /// </summary>
        private IEnumerator Pulse()
        {
            var n = 0;
            while (true)
            {
                yield return null;
                Resumes++;
                if (++n % 30 == 0)
                {
                    // A cached instruction: waiting costs nothing per frame.
                    yield return Pause;
                }
            }
        }
    }
}
