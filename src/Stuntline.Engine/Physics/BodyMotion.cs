using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A body's centre of mass and velocities, captured once for all of its wheels in a step.</summary>
internal readonly record struct BodyMotion(Vector3 Centre, Vector3 Velocity, Vector3 AngularVelocity)
{
    public Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - Centre);
}
