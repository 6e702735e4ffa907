namespace Stuntline.Engine;

/// <summary>Whether a rigid body sweeps its motion so that fast bodies do not pass through thin ground.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
