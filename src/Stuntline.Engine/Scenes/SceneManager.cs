namespace Stuntline.Engine;

/// <summary>The build list and scene loading.</summary>
public static class SceneManager
{
    /// <summary>Adds a scene to the build list.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> builder) =>
        Runtime.Current.Scenes.Register(buildIndex, name, builder);

    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;

    public static int sceneCountInBuildSettings => Runtime.Current.Scenes.Count;

    /// <summary>Replaces the active scene; during a frame the load happens when the frame ends.</summary>
    public static void LoadScene(string name) => Runtime.Current.Scenes.Request(name, -1, null);

    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.Request(null, buildIndex, null);

    /// <summary>Loads a scene on a later frame; a routine can yield the operation to wait for it.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        Runtime.Current.Scenes.Request(name, -1, op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var op = new AsyncOperation();
        Runtime.Current.Scenes.Request(null, buildIndex, op);
        return op;
    }

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => Runtime.Current.Scenes.Loaded += value;
        remove => Runtime.Current.Scenes.Loaded -= value;
    }

    public static string? GetSceneName(int buildIndex) => Runtime.Current.Scenes.NameOf(buildIndex);

    /// <summary>The build index of a scene name in the build list, or -1.</summary>
    public static int GetBuildIndex(string name) => Runtime.Current.Scenes.IndexOf(name);
}
