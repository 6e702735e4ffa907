namespace Stuntline.Engine;

/// <summary>The build list and the pending loads of one runtime.</summary>
internal sealed class SceneList
{
    private readonly Runtime runtime;
    private readonly SortedDictionary<int, (string Name, Action<Scene> Builder)> build = new();
    private readonly List<Pending> pending = new();

    public SceneList(Runtime runtime) => this.runtime = runtime;

    public event Action<Scene>? Loaded;

    public int Count => build.Count;

    private readonly record struct Pending(int BuildIndex, AsyncOperation? Operation, int RequestFrame);

    public void Register(int buildIndex, string name, Action<Scene> builder)
    {
        if (buildIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), "build indices start at 0");
        }

        build[buildIndex] = (name, builder);
    }

    public string? NameOf(int buildIndex) => build.TryGetValue(buildIndex, out var e) ? e.Name : null;

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in build)
        {
            if (entry.Name == name)
            {
                return index;
            }
        }

        return -1;
    }

    public void Request(string? name, int buildIndex, AsyncOperation? op)
    {
        var index = name is null ? buildIndex : IndexOf(name);
        if (index < 0 || !build.ContainsKey(index))
        {
            Log.Error(name is null
                ? $"Scene with build index {buildIndex} is not in the build list; the current scene keeps running"
                : $"Scene '{name}' is not in the build list; the current scene keeps running");

            // A routine waiting for this load goes on rather than waiting forever.
            op?.Complete();
            return;
        }

        if (op is null && !runtime.InFrame)
        {
            Load(index);
            return;
        }

        pending.Add(new Pending(index, op, Time.frameCount));
    }

    /// <summary>Runs at the very end of a frame: synchronous requests of this frame, asynchronous ones of earlier frames.</summary>
    public void ProcessPending()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Operation is not null && p.RequestFrame >= Time.frameCount)
            {
                continue;
            }

            pending.RemoveAt(i);
            Load(p.BuildIndex);
            p.Operation?.Complete();

            // One load per frame: a later request in the same frame wins on the next frame.
            return;
        }
    }

    public void Load(int index)
    {
        var (name, builder) = build[index];
        var old = runtime.ActiveScene;
        var roots = old.Roots.ToArray();
        foreach (var root in roots)
        {
            EngineObject.DestroyImmediate(root);
        }

        old.isLoaded = false;
        var scene = new Scene(name, index);
        runtime.ActiveScene = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{name}' failed");
        }

        Loaded?.Invoke(scene);

        // The ground's triangles go into the physics world on a worker while the host gets the scene's
        // first frame ready; the next frame waits for them before any game code runs.
        runtime.Physics.BuildStaticsAhead();
    }
}
