using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// A template object registered under a resource path. It is built once, on first use, into a
/// dormant tree (no hook runs there) and cloned into the scene by <see cref="Instantiate(Vector3, Quaternion, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> builder;
    private GameObject? dormant;

    public Template(string path, Func<GameObject> builder)
    {
        Path = path;
        this.builder = builder;
    }

    public string Path { get; }

    /// <summary>The dormant original: read its components, never run them.</summary>
    public GameObject Original => dormant is { IsDestroyed: false } ? dormant : dormant = Runtime.Current.BuildDormant(builder);

    internal bool IsBuilt => dormant is { IsDestroyed: false };

    // The scene this template is kept built for, if any.
    private Scene? heldFor;

    /// <summary>True while the scene that asked to keep this template built is loaded.</summary>
    internal bool IsHeld => heldFor is { isLoaded: true };

    /// <summary>
    /// Builds the original now and keeps it built while the active scene lasts, so copies made later in
    /// that scene (a race's opponents) cost only the copy, never the build, and the release of unused
    /// resources between music tracks leaves it alone.
    /// </summary>
    public void HoldForScene()
    {
        _ = Original;
        heldFor = Runtime.Current.ActiveScene;
    }

    /// <summary>Creates a live copy at a world pose, optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        EngineObject.Instantiate(Original, position, rotation, parent);

    public GameObject Instantiate(Transform? parent = null) => EngineObject.Instantiate(Original, parent);

    internal void Release()
    {
        if (dormant is not null)
        {
            EngineObject.DestroyImmediate(dormant);
            dormant = null;
        }
    }
}
