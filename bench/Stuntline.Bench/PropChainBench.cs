using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Bench;

/// <summary>
/// Freeroam headless with a yard of 50 fuel drums set out on the stunt park floor: the cost of the frame
/// in which one drum sets off all 50 (and their broken versions appear), of the frames while the pieces
/// fly and settle, and of the same scene's frames before the blast, with the bytes allocated. Repeated
/// on a fresh yard each time; figures are medians over the repetitions.
/// </summary>
public sealed class PropChainBench : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Drums = 50;
    private const int Repetitions = 5;
    private const int QuietFrames = 120;
    private const int FlyingFrames = 240;
    private const float Spacing = 2.4f;

    public string Name => "propchain";

    public string Description => "the frame in which a chain of 50 fuel drums goes up in Freeroam, and the frames after";

    public int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        SettingsStore.Current = new MemorySettingsStore();
        LaunchFlags.AutoDrive = false;
        using var runtime = new Runtime();
        GameSetup.RegisterAll();
        runtime.LoadScene(SceneRegistry.FreeroamIndex);
        var host = new HeadlessHost(runtime, FrameTime);
        FrameTiming.WarmUp(host, 60 * 6);

        var mats = new MapMaterials();
        var meshes = new PropMeshes(mats);
        var broken = new BrokenProps(mats, meshes);
        var y = MapCatalog.DataOf("Freeroam")!.GroundHeight(700f, 250f);
        var quiet = new double[QuietFrames];
        var flying = new double[FlyingFrames];
        var chainMs = new double[Repetitions];
        var quietMedians = new double[Repetitions];
        var flyingP99 = new double[Repetitions];
        var flyingMax = new double[Repetitions];
        var chainAlloc = new double[Repetitions];
        var quietAlloc = new double[Repetitions];
        var broke = 0;
        for (var r = 0; r < Repetitions; r++)
        {
            var yard = new GameObject("DrumYard");
            var props = new List<FracturableObject>(Drums);
            for (var i = 0; i < Drums; i++)
            {
                var at = new Vector3(690f + ((i % 10) * Spacing), y + 0.02f, 240f + ((i / 10) * Spacing));
                var go = BreakableProps.Build(yard.transform, "Drum_" + i, new PropPlacement(at, i * 23f, PropKind.FuelDrum), meshes, broken);
                props.Add(go.GetComponent<FracturableObject>()!);
            }

            host.Run(60);
            GC.Collect();
            (quietMedians[r], _, quietAlloc[r]) = FrameTiming.Measure(runtime, FrameTime, quiet);

            // The blast goes off inside a frame, from a component's update, as a car's contact would.
            var fuse = yard.AddComponent<Fuse>();
            fuse.Drum = props[0];
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            runtime.Tick(FrameTime);
            chainMs[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            chainAlloc[r] = GC.GetAllocatedBytesForCurrentThread() - before;
            broke = props.Count(p => p.IsBroken);
            FrameTiming.Measure(runtime, FrameTime, flying);
            flyingP99[r] = flying[(int)(flying.Length * 0.99)];
            flyingMax[r] = flying[^1];

            // Let the broken versions clear themselves away before the next yard.
            host.Run(60 * 6);
            EngineObject.Destroy(yard);
            host.Run(2);
        }

        var inv = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("F3", inv);
        var chain = FrameTiming.Median(chainMs);
        var quietMs = FrameTiming.Median(quietMedians);
        var leftover = Component.FindObjectsByType<AutoDestroyAfterSeconds>().Length;
        Console.WriteLine($"propchain: {Drums} fuel drums {Spacing} m apart in Freeroam, {Repetitions} repetitions; {broke} broke in one chain");
        Console.WriteLine($"  quiet frames     median {F(quietMs)} ms, {FrameTiming.Median(quietAlloc):F1} bytes per frame");
        Console.WriteLine($"  chain frame      median {F(chain)} ms ({F(chain / quietMs)} x a quiet frame), {FrameTiming.Median(chainAlloc) / 1024.0:F0} KiB allocated (each: {string.Join(" / ", chainMs.Select(F))})");
        Console.WriteLine($"  pieces flying    p99 {F(FrameTiming.Median(flyingP99))} ms, worst {F(FrameTiming.Median(flyingMax))} ms over {FlyingFrames} frames");
        Console.WriteLine($"  broken versions left after {6} s: {leftover}");
        Console.WriteLine($"propchain drums={Drums} broke={broke} chain_frame_ms={F(chain)} quiet_median_ms={F(quietMs)} flying_p99_ms={F(FrameTiming.Median(flyingP99))} chain_alloc_kib={FrameTiming.Median(chainAlloc) / 1024.0:F0} quiet_alloc_bytes_per_frame={FrameTiming.Median(quietAlloc):F0} leftover={leftover}");
        return 0;
    }

    private sealed class Fuse : Behaviour
    {
        public FracturableObject? Drum;

        protected override void Update()
        {
            Drum?.Fracture(Vector3.Zero, Vector3.Zero, null, 0f, 0f);
            Drum = null;
        }
    }
}
