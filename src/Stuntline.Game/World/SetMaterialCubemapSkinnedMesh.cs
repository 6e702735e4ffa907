using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Gives the deforming parts of a figure (the driver) the environment reflection a moment after it
/// appears, once the figure has been dressed.
/// </summary>
public sealed class SetMaterialCubemapSkinnedMesh : Behaviour
{
    private const float Delay = 0.1f;

    private static readonly WaitForSeconds Wait = new(Delay);

    public List<MeshRenderer> meshRenders = new();

    /// <summary>Authoring: every mesh part under the figure.</summary>
    public void GetAllMeshRenders()
    {
        meshRenders.Clear();
        gameObject.GetComponentsInChildren(meshRenders, true);
    }

    protected override void Start() => StartCoroutine(Refresh());

    private IEnumerator Refresh()
    {
        yield return Wait;
        SetMaterialsCubemap.ApplyReflection(meshRenders);
    }
}
