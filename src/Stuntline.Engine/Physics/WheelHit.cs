using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Where a wheel touches the ground and how it slips.</summary>
public struct WheelHit
{
    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    /// <summary>The suspension force pressing the tyre on the ground, in newtons.</summary>
    public float force { get; set; }

    public Vector3 forwardDir { get; set; }

    public Vector3 sidewaysDir { get; set; }

    /// <summary>Longitudinal slip ratio: positive when the tyre spins faster than the ground passes.</summary>
    public float forwardSlip { get; set; }

    /// <summary>Lateral slip (sideways speed over rolling speed): positive when the tyre slides to the right.</summary>
    public float sidewaysSlip { get; set; }

    public Collider? collider { get; set; }
}
