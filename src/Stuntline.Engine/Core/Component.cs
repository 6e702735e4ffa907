namespace Stuntline.Engine;

/// <summary>A part of a scene object. Everything with behaviour derives from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set => gameObject.Name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>The object became active in the hierarchy, or this component was added to an active object.</summary>
    internal virtual void OnObjectActivated()
    {
    }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal virtual void OnObjectDeactivated()
    {
    }

    /// <summary>The component is being removed or its object destroyed.</summary>
    internal virtual void OnRemoved(bool wasActive) => IsDestroyed = true;

    /// <summary>Called on a fresh copy made by <see cref="EngineObject.Instantiate(GameObject, Transform?)"/> before it is attached.</summary>
    internal virtual void ResetForClone() => IsDestroyed = false;

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>The first live component of a type in the loaded scenes.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false)
        where T : class => Runtime.Current.FindFirstOfType<T>(includeInactive);

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static T[] FindObjectsByType<T>(bool includeInactive = false)
        where T : class => Runtime.Current.FindAllOfType<T>(includeInactive);
}
