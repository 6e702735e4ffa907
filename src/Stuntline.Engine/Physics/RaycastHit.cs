using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Where a ray or a swept sphere first touched a collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    /// <summary>The surface normal at the hit point, facing the caster.</summary>
    public Vector3 normal { get; set; }

    /// <summary>Distance from the origin along the cast direction.</summary>
    public float distance { get; set; }

    public Collider? collider { get; set; }

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public readonly Transform? transform => collider?.transform;
}
