using System.Numerics;

namespace Stuntline.Network;

/// <summary>Where a networked object is and how fast it moves.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity);
