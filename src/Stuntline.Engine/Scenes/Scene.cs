namespace Stuntline.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string sceneName, int index, bool dormant = false)
    {
        name = sceneName;
        buildIndex = index;
        IsDormant = dormant;
    }

    public string name { get; }

    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>Objects in a dormant scene never run hooks (templates live there).</summary>
    internal bool IsDormant { get; }

    public int rootCount => roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;

    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}
