using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// Hands back the memory a scene load leaves behind. Building a map makes tens of megabytes of
/// meshes, textures and layout that are garbage once the renderer has uploaded them (after the scene's
/// first drawn frame), but a game that allocates nothing per frame never collects its large objects
/// on its own: they would stay resident for the whole drive. One full collection there, while the
/// scene still fades in and before the player's car appears, frees them. It runs in the background:
/// a blocking, compacting one held these frames (and so the car's arrival) for 50–90 ms, and the heap
/// it left was no smaller.
/// </summary>
public sealed class SceneMemoryRelease : IDesktopModule
{
    // Frames after a new scene's first one: its first frame uploads, the next frames start its objects.
    private const int SettleFrames = 3;

    private string lastScene = string.Empty;
    private int countdown = -1;

    public string Name => "scene memory release";

    public bool RunsHeadless => true;

    public void AfterFrame()
    {
        var scene = SceneManager.GetActiveScene().name;
        if (scene != lastScene)
        {
            lastScene = scene;
            countdown = SettleFrames;
        }

        if (countdown > 0 && --countdown == 0)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
            Log.Info($"{scene}: the load's leftovers are being collected in the background (heap {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB; {clock.Elapsed.TotalMilliseconds:F0} ms on this thread)");
        }
    }
}
