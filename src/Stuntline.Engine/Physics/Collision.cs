using System.Numerics;

namespace Stuntline.Engine;

/// <summary>What a component learns about a contact: the other side, speeds, impulse and points.</summary>
public sealed class Collision
{
    public Collider? collider { get; init; }

    public GameObject? gameObject => collider?.gameObject;

    public Transform? transform => collider?.transform;

    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; init; }

    public Vector3 impulse { get; init; }

    public IReadOnlyList<ContactPoint> contacts { get; init; } = Array.Empty<ContactPoint>();
}

/// <summary>One point of a contact.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);
