namespace Stuntline.Engine;

/// <summary>A spring: stiffness in N/m, damper in N·s/m, and the rest point (0 fully compressed .. 1 fully extended for a wheel).</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }

    public float spring { get; set; }

    public float damper { get; set; }

    public float targetPosition { get; set; }
}
