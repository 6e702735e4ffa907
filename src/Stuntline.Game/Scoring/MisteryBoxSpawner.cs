using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Scatters one mystery box and up to a hundred money boards over the marked surfaces inside a square
/// around the spawner, once, when the scene starts. A probe that misses a marked surface is not retried.
/// </summary>
public sealed class MisteryBoxSpawner : Behaviour
{
    public const int MoneyBoardProbes = 100;

    public Template? MisteryBox;
    public Template? MoneyBoard;
    public Transform? CollectiblesContainer;

    /// <summary>Half the side of the square spawn area.</summary>
    public float Radious = 50f;

    public int rayMask = Physics.DefaultRaycastLayers;

    protected override void Start()
    {
        Probe(MisteryBox);
        for (var i = 0; i < MoneyBoardProbes; i++)
        {
            Probe(MoneyBoard);
        }
    }

    /// <summary>One placement: a random drop inside the area; creates the collectible on a marked surface.</summary>
    public GameObject? Probe(Template? template)
    {
        var dx = GameRandom.Range(-Radious, Radious);
        var dz = GameRandom.Range(-Radious, Radious);
        var p = transform.position;
        var origin = new Vector3(p.X + dx, p.Y, p.Z + dz);
        if (template is null || !Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2f * p.Y, rayMask))
        {
            return null;
        }

        var surface = hit.collider?.GetComponent<CollectibleSurfaceType>() ?? hit.rigidbody?.GetComponent<CollectibleSurfaceType>();
        if (surface is null || surface.type != CollectibleSurfaceType.Type.All)
        {
            return null;
        }

        var go = template.Instantiate(hit.point, UpAlong(hit.normal));
        if (CollectiblesContainer is not null)
        {
            go.transform.SetParent(CollectiblesContainer, true);
        }

        return go;
    }

    /// <summary>The shortest turn that takes the up axis onto <paramref name="normal"/>.</summary>
    public static Quaternion UpAlong(Vector3 normal)
    {
        var n = MathUtil.NormalizeSafe(normal);
        var d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.99999f || n == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        if (d < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
