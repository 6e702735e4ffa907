using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// One running world: scenes, hooks, routines, physics and the frame loop. Hosts create it, feed it
/// frame times and draw what it holds; game code reaches it through the static facades.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? current;

    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<Behaviour> startSwap = new(64);
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private double fixedAccumulator;

    /// <summary>Creates a runtime and makes it the current one.</summary>
    public Runtime()
    {
        Time.Reset();
        InputSystem.InputSystem.Reset();
        Cursor.visible = true;
        Cursor.lockState = CursorLockMode.None;
        current = this;
        Hooks = new HookRegistry();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneList(this);
        ActiveScene = new Scene("Untitled", -1);
        KeptScene = new Scene("DontDestroyOnLoad", -1);
        TemplateScene = new Scene("Templates", -1, dormant: true);
        Physics = new PhysicsWorld();
        Audio = new AudioMixer();
    }

    /// <summary>The runtime that game code talks to.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime has been created");

    public static bool HasCurrent => current is not null;

    public Scene ActiveScene { get; internal set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene KeptScene { get; }

    internal Scene TemplateScene { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>The sound mixer: sources register here, the desktop output pulls samples from it.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Called once per frame after the after-frame hooks: the desktop layer draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Called at the start of each frame before any hook: input devices are read here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>True between the start and the end of <see cref="Tick"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>How many hook exceptions were caught and logged.</summary>
    public int HookErrors { get; private set; }

    internal HookRegistry Hooks { get; }

    internal RoutineScheduler Routines { get; }

    internal SceneList Scenes { get; }

    /// <summary>Milliseconds the last frame spent in its physics steps (their hooks included).</summary>
    public double LastPhysicsMs { get; private set; }

    /// <summary>Milliseconds the last frame spent in its every-frame and after-frame hooks and routines.</summary>
    public double LastUpdateMs { get; private set; }

    /// <summary>Advances the world by one frame of the given real seconds.</summary>
    public void Tick(float realDeltaSeconds)
    {
        current = this;
        InFrame = true;
        try
        {
            var unscaled = Math.Clamp(realDeltaSeconds, 0f, Time.maximumDeltaTime);
            if (Time.DropBacklog)
            {
                Time.DropBacklog = false;
                unscaled = Math.Min(unscaled, Time.fixedDeltaTime);
            }

            var scaled = unscaled * Time.timeScale;
            Time.frameCount++;
            Time.unscaledDeltaTime = unscaled;
            Time.FrameDelta = scaled;
            Time.unscaledTimeAsDouble += unscaled;
            Time.timeAsDouble += scaled;

            BeforeFrame?.Invoke();

            // Static colliders of a scene just loaded may still be going in on a worker (the host's
            // before-frame step, the renderer's upload of the same scene, overlaps them).
            Physics.Sync();
            InputSystem.InputSystem.Update();
            WebRequest.DeliverFinished();
            RunStarts();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunPhysicsSteps(scaled);
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunStarts();
            RunHook(Hooks.Update, HookMask.Update);
            Routines.RunFramePhase();
            RunHook(Hooks.Late, HookMask.LateUpdate);
            Audio.EndFrame(unscaled);
            RunDelayedDestroys();
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            LastPhysicsMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            LastUpdateMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            Render?.Invoke();
            Routines.RunEndOfFramePhase();
            Hooks.Compact();
        }
        finally
        {
            InFrame = false;
        }

        Scenes.ProcessPending();
    }

    /// <summary>Loads a scene of the build list at once (hosts call this to boot).</summary>
    public void LoadScene(string name) => Scenes.Request(name, -1, null);

    public void LoadScene(int buildIndex) => Scenes.Request(null, buildIndex, null);

    public void Dispose()
    {
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }

        foreach (var root in KeptScene.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }

        Physics.Dispose();
        if (current == this)
        {
            current = null;
        }
    }

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    internal void ScheduleDestroy(EngineObject target, float delay) => delayedDestroys.Add((target, Time.timeAsDouble + delay));

    internal void SafeCall(Behaviour b, string hook, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportHookError(b, hook, e);
        }
    }

    internal void ReportHookError(Component c, string hook, Exception e)
    {
        HookErrors++;
        var objectName = c.IsDestroyed ? "(destroyed)" : c.Name;
        Log.Error($"{hook} of {c.GetType().Name} on '{objectName}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal GameObject? FindByName(string name)
    {
        var slash = name.IndexOf('/');
        var first = slash < 0 ? name : name[..slash];
        var found = FindIn(ActiveScene, first) ?? FindIn(KeptScene, first);
        if (found is null || slash < 0)
        {
            return found;
        }

        var below = found.transform.Find(name[(slash + 1)..]);
        return below is not null && below.gameObject.activeInHierarchy ? below.gameObject : null;
    }

    internal GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        void Walk(Transform t)
        {
            if (!t.gameObject.activeInHierarchy)
            {
                return;
            }

            if (t.gameObject.tag == tag)
            {
                list.Add(t.gameObject);
            }

            for (var i = 0; i < t.childCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }

        foreach (var r in ActiveScene.Roots)
        {
            Walk(r.transform);
        }

        foreach (var r in KeptScene.Roots)
        {
            Walk(r.transform);
        }

        return list.ToArray();
    }

    internal T? FindFirstOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var r in ActiveScene.Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        foreach (var r in KeptScene.Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal T[] FindAllOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        foreach (var r in ActiveScene.Roots)
        {
            r.GetComponentsInChildren(list, includeInactive);
        }

        foreach (var r in KeptScene.Roots)
        {
            r.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    /// <summary>Builds a template tree in the dormant scene, where no hook runs until it is cloned.</summary>
    internal GameObject BuildDormant(Func<GameObject> builder)
    {
        var previous = ActiveScene;
        ActiveScene = TemplateScene;
        try
        {
            return builder();
        }
        finally
        {
            ActiveScene = previous;
        }
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            var hit = FindActive(root.transform, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy)
        {
            return null;
        }

        if (t.gameObject.Name == name)
        {
            return t.gameObject;
        }

        for (var i = 0; i < t.childCount; i++)
        {
            var hit = FindActive(t.GetChild(i), name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private void RunStarts()
    {
        // Start may add components whose Start must also run before their first frame.
        while (startQueue.Count > 0)
        {
            startSwap.Clear();
            startSwap.AddRange(startQueue);
            startQueue.Clear();
            for (var i = 0; i < startSwap.Count; i++)
            {
                var b = startSwap[i];
                if (b.IsDestroyed)
                {
                    continue;
                }

                if (!b.isActiveAndEnabled)
                {
                    // Disabled before its first frame: it starts when enabled again (OnEnable re-queues).
                    continue;
                }

                b.RunStart();
            }
        }

        startSwap.Clear();
    }

    private void RunPhysicsSteps(float scaled)
    {
        fixedAccumulator += scaled;
        var step = Time.fixedDeltaTime;
        if (fixedAccumulator >= step - 1e-6)
        {
            Physics.RestoreShown();
        }

        // A tiny tolerance keeps 1/50 s frames from drifting into an extra or a missing step.
        while (fixedAccumulator >= step - 1e-6)
        {
            fixedAccumulator -= step;
            Time.fixedTime += step;
            Time.InFixedStep = true;
            try
            {
                RunHook(Hooks.Fixed, HookMask.FixedUpdate);
                Physics.Step(step);
                Routines.RunFixedPhase();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }

        // Bodies that interpolate show their pose between the last two steps for this frame.
        Physics.Present(step > 0f ? (float)(fixedAccumulator / step) : 1f);
    }

    private void RunHook(HookList list, HookMask which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.isActiveAndEnabled || !b.HasStarted)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case HookMask.Update:
                        b.CallUpdate();
                        break;
                    case HookMask.FixedUpdate:
                        b.CallFixedUpdate();
                        break;
                    default:
                        b.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportHookError(b, which.ToString(), e);
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }

        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (Time.timeAsDouble >= due)
            {
                delayedDestroys.RemoveAt(i);
                EngineObject.DestroyImmediate(target);
            }
        }
    }

    /// <summary>World position helper for hosts that place objects without a scene builder.</summary>
    public static GameObject Spawn(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }
}
