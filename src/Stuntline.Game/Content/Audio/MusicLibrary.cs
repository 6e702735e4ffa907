using System.Collections.Concurrent;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Loads music tracks: streamed from the cache when they were made before, otherwise by starting the renderer,
/// making the first bars at once and the rest on a background thread (far faster than it plays), so
/// loading a track never stalls a frame for long. Finished tracks go to the cache. After the first
/// load, the tracks not yet cached are made one after another in the background.
/// </summary>
internal static class MusicLibrary
{
    private static readonly ConcurrentDictionary<string, MusicRenderer> InProgress = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int prewarmStarted;

    /// <summary>Whether a first load makes the other tracks in the background (tests switch it off).</summary>
    internal static bool Prewarm { get; set; } = true;

    public static AudioClip Load(string path, MusicStyle style)
    {
        AudioClip clip;
        lock (Gate)
        {
            if (InProgress.TryGetValue(path, out var running) && running.Output is { } made)
            {
                clip = AudioClip.Create16(path, made, 2);
            }
            else if (AudioCache.TryStream(path, 2, out var cached))
            {
                clip = AudioClip.Create16(path, cached, 2);
            }
            else
            {
                // Also when the background is writing this very track straight to the cache: it is wanted
                // now, so it is made here as well (both writers make the same samples).
                var renderer = new MusicRenderer(style);
                renderer.RenderNextBlock();
                InProgress[path] = renderer;
                clip = AudioClip.Create16(path, renderer.Output!, 2);
                StartThread("music " + path, ThreadPriority.Normal, () => Finish(path, renderer));
            }
        }

        PrewarmOthers();
        return clip;
    }

    /// <summary>Waits until every track started so far is finished and cached (tests and tools).</summary>
    public static void WaitForAll()
    {
        while (!InProgress.IsEmpty || Volatile.Read(ref prewarmStarted) == 1)
        {
            Thread.Sleep(10);
        }
    }

    private static void Finish(string path, MusicRenderer renderer)
    {
        try
        {
            if (renderer.Output is { } whole)
            {
                while (!renderer.Done)
                {
                    renderer.RenderNextBlock();
                }

                AudioCache.Store(path, whole, 2);
                return;
            }

            // Nothing plays it: each block goes to the cache as it is made, the track is never whole in memory.
            using var writer = AudioCache.BeginWrite(path, 2, renderer.TotalFrames);
            while (!renderer.Done)
            {
                renderer.RenderNextBlock();
                if (writer is not null && !writer.Append(renderer.LastBlock))
                {
                    return;
                }
            }

            writer?.Commit();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"music: making '{path}' failed");
        }
        finally
        {
            InProgress.TryRemove(new KeyValuePair<string, MusicRenderer>(path, renderer));
        }
    }

    private static void PrewarmOthers()
    {
        if (!Prewarm || Interlocked.CompareExchange(ref prewarmStarted, 1, 0) != 0)
        {
            return;
        }

        StartThread("music cache", ThreadPriority.BelowNormal, () =>
        {
            try
            {
                foreach (var (path, style) in AudioContent.Tracks())
                {
                    // One track at a time: the one that plays is finished first, so the memory holds at
                    // most one track being made beside it.
                    while (!InProgress.IsEmpty)
                    {
                        Thread.Sleep(50);
                    }

                    MusicRenderer? renderer = null;
                    lock (Gate)
                    {
                        if (!InProgress.ContainsKey(path) && !AudioCache.IsCached(path, 2))
                        {
                            renderer = new MusicRenderer(style, parallel: false, keepOutput: false);
                            InProgress[path] = renderer;
                        }
                    }

                    if (renderer is not null)
                    {
                        Finish(path, renderer);

                        // The finished track is on disk and nothing plays it: its samples (tens of megabytes
                        // on the large object heap) go now, in the background, not after every track is made.
                        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                    }
                }
            }
            finally
            {
                // A later load (a new data folder in tests) may prewarm again; it finds the rest cached.
                Volatile.Write(ref prewarmStarted, 0);
            }
        });
    }

    private static void StartThread(string name, ThreadPriority priority, Action work)
    {
        var thread = new Thread(() => work())
        {
            IsBackground = true,
            Priority = priority,
            Name = name,
        };
        thread.Start();
    }
}
