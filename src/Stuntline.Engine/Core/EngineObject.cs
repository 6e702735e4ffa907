namespace Stuntline.Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    private string name = string.Empty;

    /// <summary>The object's name; a component answers with its object's name.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed; its hooks and routines no longer run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys an object or a component now (at the end of the current hook call chain).</summary>
    public static void Destroy(EngineObject? target) => Destroy(target, 0f);

    /// <summary>Destroys an object or a component after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            DestroyNow(target);
        }
        else
        {
            Runtime.Current.ScheduleDestroy(target, delaySeconds);
        }
    }

    /// <summary>Destroys at once, whatever the frame is doing.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is not null && !target.IsDestroyed)
        {
            DestroyNow(target);
        }
    }

    private static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                go.DestroyTree();
                break;
            case Component c:
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Clones a scene object (with its children and components) at its own pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, null, null);

    /// <summary>Clones a scene object at a world pose, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, position, rotation);

    /// <summary>Clones the object a component sits on and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        var clone = ObjectCloner.Clone(original.gameObject, parent, null, null);
        return (T)ObjectCloner.FindCounterpart(original, original.gameObject, clone);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null)
        {
            return;
        }

        var root = go.transform.root.gameObject;
        if (root.KeptAcrossLoads)
        {
            return;
        }

        root.KeptAcrossLoads = true;
        root.Scene?.RemoveRoot(root);
        var kept = Runtime.Current.KeptScene;
        root.SetSceneRecursive(kept);
        kept.AddRoot(root);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Null-and-destroyed checks in one word.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object was not destroyed.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
