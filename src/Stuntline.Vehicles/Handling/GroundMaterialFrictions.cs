using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Which wheel effect a ground type shows when a tyre slides on it.</summary>
public enum GroundEffect
{
    Smoke = 0,
    Dust = 1,
    Grass = 2,
    None = 3,
}

/// <summary>One ground type of the shared table: how tyres grip it and what sliding on it shows.</summary>
public sealed class GroundMaterialFrictions
{
    public string name = "Road";

    /// <summary>Grip along the wheel's rolling direction; 3 is dry asphalt.</summary>
    public float forwardStiffness = 3f;

    /// <summary>Grip across the wheel; 2 is dry asphalt with grip tyres.</summary>
    public float sidewaysStiffness = 2f;

    /// <summary>Total slip above which the wheel shows its effect, leaves skid marks and soils the car.</summary>
    public float slip = 0.4f;

    /// <summary>How much the ground holds a rolling wheel back (rolling resistance scale).</summary>
    public float damp = 0.8f;

    /// <summary>The surface counts as a road for stunt scoring.</summary>
    public bool isRoad = true;

    public GroundEffect effect = GroundEffect.Smoke;

    public bool skidmarks = true;

    /// <summary>Ground colliders with this physics material belong to this ground type.</summary>
    public PhysicMaterial? physicMaterial;

    /// <summary>Volume of the tyre sound while sliding on this ground.</summary>
    public float volume = 1f;

    public GroundMaterialFrictions Clone() => (GroundMaterialFrictions)MemberwiseClone();
}
