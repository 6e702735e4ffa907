using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Which axle the engine drives.</summary>
public enum DriveWheels
{
    Front = 0,
    Rear = 1,
    All = 2,
}

/// <summary>
/// Everything that makes one car feel like itself. A car template fills one of these and hands it
/// to its <see cref="VehicleController"/>; the controller copies the values it changes at run time
/// (top speed, nitro), so one tuning may be shared by many copies of a car.
///
/// Shape, for whoever authors the cars (all units SI unless named):
/// - body: <see cref="mass"/> (kg), <see cref="centerOfMass"/> (body-local metres; lower = more planted,
///   further back = more tail-happy), <see cref="inertiaScale"/>, <see cref="dragCoefficient"/> (the
///   aerodynamic force is dragCoefficient x speed² in newtons, so it sets the top speed with the power),
///   <see cref="downforce"/> (newtons per (m/s)²).
/// - engine: <see cref="maxEngineTorque"/> (N m) reached at <see cref="maxEngineTorqueAtRPM"/>, a
///   curve that falls to <see cref="torqueAtIdle"/> and <see cref="torqueAtRedline"/> of the peak at idle
///   and at <see cref="maxEngineRPM"/>; <see cref="minEngineRPM"/> is the idle speed; <see cref="maxspeed"/>
///   is the governed top speed in km/h; <see cref="engineInertia"/> sets how fast the revs climb in neutral.
/// - gears: <see cref="gearRatios"/> (first to top), <see cref="reverseRatio"/>, <see cref="finalDrive"/>,
///   <see cref="gearShiftingDelay"/> (s), shift points as fractions of the rev range.
/// - wheels: <see cref="wheelPositions"/> in the order front-left, front-right, rear-left, rear-right
///   (body-local mount points at full droop top), <see cref="wheelRadius"/>, <see cref="wheelMass"/>,
///   <see cref="driveWheels"/>.
/// - suspension: <see cref="suspensionDistance"/> (travel, m), <see cref="springStrength"/> (N/m),
///   <see cref="damperStrength"/> (N s/m), <see cref="antiRollFront"/>/<see cref="antiRollRear"/> (N/m).
/// - tyres: <see cref="tyreGrip"/> (peak friction coefficient), per-axle factors, peak slip angle and
///   the grip kept past it; <see cref="driftTendency"/> 0..1 (how much the rear lets go under power).
/// - steering and brakes: <see cref="steerAngle"/> at standstill, <see cref="highspeedsteerAngle"/> at
///   <see cref="highspeedsteerAngleAtspeed"/> km/h, <see cref="brakeTorque"/>, <see cref="handbrakeTorque"/>.
/// - extras: nitro, turbo, engine heat and fuel switches with their rates.
/// </summary>
public sealed class CarTuning
{
    public string name = "Car";

    public float mass = 1400f;
    public Vector3 centerOfMass = new(0f, -0.22f, -0.05f);
    public float inertiaScale = 1f;
    public float dragCoefficient = 0.42f;
    public float downforce = 0.35f;

    public float maxEngineTorque = 560f;
    public float maxEngineTorqueAtRPM = 5200f;
    public float torqueAtIdle = 0.55f;
    public float torqueAtRedline = 0.72f;
    public float minEngineRPM = 900f;
    public float maxEngineRPM = 7600f;
    public float engineInertia = 0.25f;
    public float maxspeed = 300f;

    public float[] gearRatios = { 3.1f, 2.15f, 1.62f, 1.28f, 1.03f, 0.84f };
    public float reverseRatio = 3.0f;

    /// <summary>Top speed backing up, km/h: reverse is for getting out of a corner, not for racing.</summary>
    public float reverseMaxSpeed = 30f;
    public float finalDrive = 3.45f;
    public float gearShiftingDelay = 0.22f;
    public float gearShiftUpAt = 0.92f;
    public float gearShiftDownAt = 0.45f;
    public float drivetrainEfficiency = 0.9f;

    public Vector3[] wheelPositions =
    {
        new(-0.82f, -0.1f, 1.35f),
        new(0.82f, -0.1f, 1.35f),
        new(-0.84f, -0.1f, -1.3f),
        new(0.84f, -0.1f, -1.3f),
    };

    public float wheelRadius = 0.34f;
    public float wheelMass = 20f;
    public DriveWheels driveWheels = DriveWheels.Rear;

    public float suspensionDistance = 0.22f;
    public float springStrength = 42000f;
    public float damperStrength = 3800f;
    public float antiRollFront = 9000f;
    public float antiRollRear = 6000f;

    public float tyreGrip = 1.25f;
    public float frontGrip = 1.0f;
    public float rearGrip = 1.05f;
    public float peakSlipAngle = 8f;
    public float gripPastPeak = 0.82f;
    public float driftTendency = 0.5f;

    public float steerAngle = 38f;
    public float highspeedsteerAngle = 9f;
    public float highspeedsteerAngleAtspeed = 160f;
    public float steeringSpeed = 4f;
    public float brakeTorque = 3200f;
    public float handbrakeTorque = 6000f;

    public bool useNOS = true;
    public float nosTorqueMultiplier = 1.7f;
    public float nosThrust = 4200f;
    public float nosConsumption = 22f;
    public float nosRegeneration = 4f;

    public bool useTurbo = true;
    public float maxTurboBoost = 30f;
    public float turboTorqueGain = 0.12f;

    public bool useEngineHeat = true;
    public bool useFuelConsumption = true;
    public float fuelTankCapacity = 62f;
    public float fuelConsumptionRate = 0.04f;

    public Color nosFlameColor = new(1f, 0.35f, 0f, 1f);

    /// <summary>A copy that can be changed without touching this one.</summary>
    public CarTuning Clone()
    {
        var c = (CarTuning)MemberwiseClone();
        c.gearRatios = (float[])gearRatios.Clone();
        c.wheelPositions = (Vector3[])wheelPositions.Clone();
        return c;
    }
}
