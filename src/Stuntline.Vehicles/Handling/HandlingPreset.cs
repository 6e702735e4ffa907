namespace Stuntline.Vehicles;

/// <summary>
/// A handling character laid over a car's own tuning: how much the aids help, how the rear lets go,
/// how far the wheels steer. Selected by index: 0 the car as tuned, 1 grip, 2 drift.
/// </summary>
public sealed class HandlingPreset
{
    public string name = "Grip";

    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public bool counterSteering;

    public float steerHelperLinearVelStrength = 0.3f;
    public float steerHelperAngularVelStrength = 0.25f;
    public float tractionHelperStrength = 0.1f;

    /// <summary>Scales the rear tyres' sideways grip.</summary>
    public float rearSideGrip = 1f;

    /// <summary>Scales the front tyres' sideways grip.</summary>
    public float frontSideGrip = 1f;

    /// <summary>Rear sideways grip kept while the handbrake is pulled.</summary>
    public float handbrakeSideGrip = 0.55f;

    /// <summary>How strictly drive force eats into sideways grip (1 = a full friction circle).</summary>
    public float powerOversteer = 0.6f;

    /// <summary>Scales the steering lock.</summary>
    public float steerAngleScale = 1f;

    /// <summary>Yaw damping added while the car slides, so a drift does not spin.</summary>
    public float driftYawDamping;

    /// <summary>Share of an all-wheel-drive car's torque that goes to the rear axle.</summary>
    public float rearTorqueShare = 0.5f;

    /// <summary>Slide angle in degrees past which the car is eased back (0 = never).</summary>
    public float driftAngleLimit;

    /// <summary>Pushes the car along its velocity while it drifts under throttle, so drifts keep speed.</summary>
    public float driftThrust;
}
