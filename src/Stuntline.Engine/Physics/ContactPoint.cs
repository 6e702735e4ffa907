using System.Numerics;

namespace Stuntline.Engine;

/// <summary>One point of a contact: where it is, the normal pushing this object away from the other, and the separation (negative when overlapping).</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);
