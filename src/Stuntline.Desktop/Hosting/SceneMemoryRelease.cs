using Stuntline.Engine;

namespace Stuntline.Desktop.Hosting;

/// <summary>
/// Hands back the memory a scene load leaves behind. Building a map makes tens of megabytes of
/// meshes, textures and layout that are garbage once the renderer has uploaded them (after the scene's
/// first drawn frame), but a game that allocates nothing per frame never collects its large objects
/// on its own: they would stay resident for the whole drive. One compacting collection there, while
/// the scene still fades in and before the player's car appears, frees them and gives the emptied
/// heap back to the system.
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
            var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
            Log.Info($"{scene}: the load's leftovers collected in {clock.ElapsedMilliseconds} ms, heap {before >> 20} MB -> {after >> 20} MB");
        }
    }
}
