using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The traffic cars' own small driving model on the engine's wheel colliders: torque on the driven
/// wheels below a top speed, a steer angle on the steered wheels, and no brakes at all.
/// </summary>
public sealed class VehiclePhysics : Behaviour
{
    private const float MsToKmh = 3.6f;

    public List<WheelCollider> wheels = new();
    public List<WheelCollider> MotorWheels = new();
    public List<WheelCollider> SteeringWheels = new();
    public List<Transform> WheelMeshes = new();
    public float MaximumSteerAngle = 25f;
    public float FullTorqueOverAllWheels;
    public Transform? COM;
    public AudioSource? engineSound;
    public float Topspeed = 200f;
    public Rigidbody? body;
    public float oldRotation;
    public float currentTorque;
    public Behaviour? ai;

    /// <summary>True while the last distance check held the car back.</summary>
    public bool Waiting;

    /// <summary>The traffic or police car this one waited for in its last distance check, or null.</summary>
    public VehiclePhysics? WaitingFor;

    /// <summary>Order of creation; when two cars wait for each other the earlier one goes first.</summary>
    public int Serial { get; private set; }

    private static int nextSerial;

    /// <summary>Speed of the body in km/h.</summary>
    public float Speed => body is null ? 0f : body.velocity.Length() * MsToKmh;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body is not null && COM is not null)
        {
            body.centerOfMass = COM.localPosition;
        }

        ai = (Behaviour?)GetComponent<CarAI>() ?? GetComponent<PoliceAI>();
        Serial = ++nextSerial;
        currentTorque = FullTorqueOverAllWheels * 0.5f;
    }

    protected override void Update()
    {
        var n = Math.Min(wheels.Count, WheelMeshes.Count);
        for (var i = 0; i < n; i++)
        {
            var mesh = WheelMeshes[i];
            if (mesh is null)
            {
                continue;
            }

            wheels[i].GetWorldPose(out var pos, out var rot);
            mesh.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>Turns the steered wheels: <paramref name="steer"/> from -1 (full left) to 1 (full right).</summary>
    public void ApplySteeringAngle(float steer)
    {
        var angle = MaximumSteerAngle * steer;
        for (var i = 0; i < SteeringWheels.Count; i++)
        {
            SteeringWheels[i].steerAngle = angle;
        }
    }

    /// <summary>Drive torque on the driven wheels below the top speed; at or above it the car coasts.</summary>
    public void ApplyDrive(float throttle)
    {
        var count = MotorWheels.Count;
        var torque = count > 0 && Speed < Topspeed ? currentTorque / count * throttle : 0f;
        for (var i = 0; i < count; i++)
        {
            MotorWheels[i].motorTorque = torque;
        }
    }

    /// <summary>Brake torque on every wheel; the drivers use it only to keep their distance to the car ahead.</summary>
    public void ApplyBrake(float torque)
    {
        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].brakeTorque = torque;
        }
    }

    public void Move(float steer, float throttle)
    {
        ApplySteeringAngle(steer);
        ApplyDrive(throttle);
    }
}
