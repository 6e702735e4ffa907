using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Drives the copy of another player's car from the poses its owner sends: the body turns kinematic
/// (it pushes local cars aside and is never pushed, so it cannot fight the owner's physics), follows
/// the interpolated pose, and the wheels, engine note and speed follow the car's motion.
/// On the player's own car, and offline, it does nothing.
/// </summary>
public sealed class RemoteCarSync : Behaviour
{
    private const float MsToKmh = 3.6f;
    private const float MaxSteerDegrees = 35f;
    private const float IdleThrottle = 0.15f;

    /// <summary>The car's name tag, set up when its owner announces the car.</summary>
    public PlayerNickname? playerNickname;

    /// <summary>True once this copy is known to belong to another player.</summary>
    public bool isRemote;

    /// <summary>True while poses arrive for this copy.</summary>
    public bool hasPose;

    private VehicleController? controller;
    private Rigidbody? body;
    private int viewId;
    private Vector3 velocity;
    private float lastYaw;

    protected override void Start()
    {
        var net = NetworkServices.Current;
        viewId = net.ViewIdOf(gameObject);
        if (!net.InRoom || viewId == 0 || net.IsMine(gameObject))
        {
            enabled = false;
            return;
        }

        isRemote = true;
        controller = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = true;
        }

        if (controller is not null)
        {
            // The owner simulates this car; here it only shows what the owner's game sends.
            controller.canControl = false;
            controller.externalController = true;
            controller.enabled = false;
        }

        lastYaw = transform.eulerAngles.Y;
    }

    protected override void FixedUpdate()
    {
        if (!isRemote || !NetworkServices.Current.TryGetRemotePose(viewId, out var position, out var rotation, out velocity))
        {
            hasPose = false;
            return;
        }

        hasPose = true;
        if (body is not null)
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
        }
        else
        {
            transform.SetPositionAndRotation(position, rotation);
        }
    }

    protected override void Update()
    {
        var c = controller;
        if (!isRemote || c is null || Time.deltaTime <= 0f)
        {
            return;
        }

        var local = transform.InverseTransformDirection(velocity);
        var forward = local.Z;
        c.speed = MathF.Abs(forward) * MsToKmh;
        c.direction = forward < -0.5f ? -1 : 1;

        // An engine note from the road speed: idle at rest, rising towards the redline.
        var top = MathF.Max(60f, c.maxspeed);
        c.engineRPM = MathUtil.Lerp(c.minEngineRPM, c.maxEngineRPM * 0.85f, Math.Clamp(c.speed / top, 0f, 1f));
        c.throttleInput = Math.Clamp(IdleThrottle + (c.speed / top), 0f, 1f);

        var yaw = transform.eulerAngles.Y;
        var yawRate = MathUtil.DeltaAngle(lastYaw, yaw) / Time.deltaTime;
        lastYaw = yaw;
        var steer = MathF.Abs(forward) > 1f ? Math.Clamp(yawRate * 2.5f / MathF.Abs(forward), -MaxSteerDegrees, MaxSteerDegrees) : 0f;
        foreach (var wheel in c.wheels)
        {
            if (wheel.radius <= 0f)
            {
                continue;
            }

            wheel.angularVelocity = forward / wheel.radius;
            wheel.rotation = (wheel.rotation + (wheel.angularVelocity * Time.deltaTime * MathUtil.Rad2Deg)) % 360f;
            if (wheel.canSteer)
            {
                wheel.steerAngle = MathUtil.Lerp(wheel.steerAngle, steer, 0.2f);
            }
        }
    }
}
