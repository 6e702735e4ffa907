using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// On every car: hands the environment reflection to each of the car's materials that reflects it.
/// The garage car does it when it first appears; a car in play when its paint has been applied.
/// </summary>
public sealed class SetMaterialsCubemap : Behaviour
{
    public const string CubeProperty = "_Cube";

    public List<MeshRenderer> meshRenders = new();

    /// <summary>View id of the networked car; 0 on a car that is not networked.</summary>
    public int view;

    private bool IsMenu;

    /// <summary>Marks the garage display car.</summary>
    public void SetIsMenu(bool value) => IsMenu = value;

    /// <summary>The car's mesh parts (the damage scratches use them too).</summary>
    public List<MeshRenderer> getMeshRenders() => meshRenders;

    /// <summary>Refreshes the car's reflections at the end of this frame.</summary>
    public void SetMaterialCubemap() => StartCoroutine(Refresh());

    /// <summary>Authoring: every mesh part under the car in order, leaving out the player name tag.</summary>
    public void FindMeshrenders()
    {
        meshRenders.Clear();
        Collect(transform);
    }

    /// <summary>Authoring: the car's networked view (0 when it is not networked).</summary>
    public void GetView() => view = NetworkServices.Current.ViewIdOf(gameObject);

    /// <summary>Every material of the parts that has a reflection slot takes the current environment reflection.</summary>
    public static void ApplyReflection(List<MeshRenderer> parts)
    {
        var cube = RenderSettings.customReflection;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.Alive())
            {
                continue;
            }

            var mats = part.sharedMaterials;
            for (var k = 0; k < mats.Length; k++)
            {
                if (mats[k] is { } m && m.HasTexture(CubeProperty))
                {
                    m.SetTexture(CubeProperty, cube);
                }
            }
        }
    }

    protected override void Start()
    {
        if (IsMenu)
        {
            StartCoroutine(Refresh());
        }
    }

    private IEnumerator Refresh()
    {
        yield return WaitForEndOfFrame.Instance;
        ApplyReflection(meshRenders);
    }

    private void Collect(Transform t)
    {
        foreach (var c in t.gameObject.GetComponents<Component>())
        {
            if (c is IPlayerNameTag)
            {
                return;
            }
        }

        if (t.gameObject.GetComponent<MeshRenderer>() is { } r)
        {
            meshRenders.Add(r);
        }

        for (var i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }
}
