using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool isActiveSelf = true;
    private int layerIndex;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Runtime.Current.ActiveScene)
    {
    }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        Scene = scene;
        activeInHierarchy = !(scene?.IsDormant ?? false);
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object with the given components added in order.</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; physics and cameras filter by it.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            }

            if (layerIndex != value)
            {
                layerIndex = value;
                LayerChanges++;
            }
        }
    }

    /// <summary>Counts layer changes of any object: trigger volumes that stand still ask again what is inside them.</summary>
    internal static int LayerChanges { get; private set; }

    public bool activeSelf => isActiveSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool activeInHierarchy { get; private set; } = true;

    /// <summary>The scene the object belongs to (the kept scene when it survives loads).</summary>
    public Scene? Scene { get; internal set; }

    internal bool KeptAcrossLoads { get; set; }

    /// <summary>The runtime keeps this object's tree through scene loads.</summary>
    public bool IsKeptAcrossLoads => transform.root.gameObject.KeptAcrossLoads;

    internal IReadOnlyList<Component> ComponentList => components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Sets the active flag; the whole subtree follows when its active-in-hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (isActiveSelf == value || IsDestroyed)
        {
            return;
        }

        isActiveSelf = value;
        var parentActive = transform.parent?.gameObject.activeInHierarchy ?? true;
        RefreshActiveInHierarchy(parentActive);
    }

    internal void RefreshActiveInHierarchy(bool parentActive)
    {
        var now = parentActive && isActiveSelf;
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].OnObjectActivated();
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].OnObjectDeactivated();
            }
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.RefreshActiveInHierarchy(now);
        }
    }

    /// <summary>Used when a fresh object is created under an inactive parent.</summary>
    internal void InitActiveState(bool parentActive) => activeInHierarchy = parentActive && isActiveSelf;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        if (IsDestroyed)
        {
            // Destroy is immediate, so a builder can still be holding an object that removed itself
            // (a kept singleton's second copy): hand back a dead component instead of failing the build.
            Log.Warning($"{c.GetType().Name} added to destroyed object '{Name}'; it will not run");
            c.IsDestroyed = true;
            return;
        }

        components.Add(c);
        if (activeInHierarchy)
        {
            c.OnObjectActivated();
        }
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("a transform cannot be removed; destroy the object instead");
        }

        if (!components.Remove(c))
        {
            return;
        }

        c.OnRemoved(activeInHierarchy);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]))
            {
                return components[i];
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first search of this object and its children; inactive children are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                continue;
            }

            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes (a "/" path searches below the first name).</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);

    /// <summary>All active objects with the given tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    /// <summary>Creates a child object at a local pose.</summary>
    public static GameObject CreateChild(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    internal void SetActiveSelfSilently(bool value) => isActiveSelf = value;

    internal void AttachDormant(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    internal void AttachClone(GameObject child) => child.transform.SetParentRaw(transform);

    internal void ActivateClone(bool parentActive) => RefreshActiveInHierarchy(parentActive);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetSceneRecursive(scene);
        }
    }

    internal void DestroyTree()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children go first so that a parent's OnDestroy still sees a consistent (empty) subtree.
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            transform.GetChild(i).gameObject.DestroyTree();
        }

        var wasActive = activeInHierarchy;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            components[i].OnRemoved(wasActive);
        }

        IsDestroyed = true;
        activeInHierarchy = false;
        transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
        Scene = null;
        components.Clear();
    }
}
