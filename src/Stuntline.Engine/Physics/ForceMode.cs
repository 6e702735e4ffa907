namespace Stuntline.Engine;

/// <summary>How a force passed to a rigid body is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting for one fixed step; mass matters.</summary>
    Force,

    /// <summary>A continuous acceleration in m/s², acting for one fixed step; mass is ignored.</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds; mass matters.</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s; mass is ignored.</summary>
    VelocityChange,
}
