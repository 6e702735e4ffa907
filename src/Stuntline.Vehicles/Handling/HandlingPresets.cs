namespace Stuntline.Vehicles;

/// <summary>The handling presets by behaviour index: 0 the car as tuned, 1 grip, 2 drift.</summary>
public static class HandlingPresets
{
    public const int Balanced = 0;
    public const int Grip = 1;
    public const int Drift = 2;

    /// <summary>The presets by index; content may replace entries.</summary>
    public static readonly List<HandlingPreset> behaviorTypes = new()
    {
        new HandlingPreset { name = "Balanced", powerOversteer = 0.7f, handbrakeSideGrip = 0.5f },
        new HandlingPreset
        {
            name = "Grip",
            rearSideGrip = 1.02f,
            rearTorqueShare = 0.6f,
            powerOversteer = 0.55f,
            handbrakeSideGrip = 0.5f,
        },
        new HandlingPreset
        {
            name = "Drift",
            ESP = false,
            TCS = false,
            steeringHelper = true,
            tractionHelper = true,
            counterSteering = true,
            steerHelperLinearVelStrength = 0.04f,
            steerHelperAngularVelStrength = 0.06f,
            tractionHelperStrength = 0.02f,
            rearSideGrip = 0.78f,
            frontSideGrip = 1.15f,
            handbrakeSideGrip = 0.45f,
            powerOversteer = 1f,
            steerAngleScale = 1.25f,
            driftYawDamping = 1.5f,
            driftAngleLimit = 38f,
            rearTorqueShare = 0.85f,
            driftThrust = 0.25f,
        },
    };

    /// <summary>The preset at an index; unknown indices give the grip preset.</summary>
    public static HandlingPreset Get(int index) => (uint)index < (uint)behaviorTypes.Count ? behaviorTypes[index] : behaviorTypes[Grip];
}
