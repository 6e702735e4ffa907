using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Drives the copy of another player's car from the poses its owner sends: the body turns kinematic
/// (it pushes local cars aside and is never pushed, so it cannot fight the owner's physics), follows
/// the interpolated pose, and the wheels, engine note and speed follow the car's motion. Its lights,
/// indicators and horn follow what the owner's game sends when they change (and every few seconds,
/// for players who join later). Offline it does nothing.
/// </summary>
public sealed class RemoteCarSync : Behaviour
{
    public const string CarLightsRpc = "RPC_CarLights";

    private const float LightsRefreshSeconds = 2f;
    private const float MsToKmh = 3.6f;
    private const float MaxSteerDegrees = 35f;
    private const float IdleThrottle = 0.15f;

    /// <summary>The car's name tag, set up when its owner announces the car.</summary>
    public PlayerNickname? playerNickname;

    /// <summary>True once this copy is known to belong to another player.</summary>
    public bool isRemote;

    /// <summary>True while poses arrive for this copy.</summary>
    public bool hasPose;

    private static readonly RpcHandler LightsRouter = RouteLights;

    private VehicleController? controller;
    private IVehicleHorn? horn;
    private bool isOwner;
    private int sentLights = -1;
    private float lightsSentAt;
    private Rigidbody? body;
    private int viewId;
    private Vector3 velocity;
    private float lastYaw;

    protected override void Start()
    {
        var net = NetworkServices.Current;
        viewId = net.ViewIdOf(gameObject);
        if (!net.InRoom || viewId == 0)
        {
            enabled = false;
            return;
        }

        controller = GetComponent<VehicleController>();
        horn = GetComponent<IVehicleHorn>();
        net.RegisterRpc(CarLightsRpc, LightsRouter);
        if (net.IsMine(gameObject))
        {
            isOwner = true;
            return;
        }

        isRemote = true;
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

    /// <summary>The lights, indicators and horn packed into one number: low beam, high beam (the horn), indicators.</summary>
    public static int PackLights(VehicleController c) =>
        (c.lowBeamHeadLightsOn ? 1 : 0) | (c.highBeamHeadLightsOn ? 2 : 0) | ((int)c.indicatorsOn << 2);

    /// <summary>Shows the owner's lights on this copy; the horn sounds while the high beams flash.</summary>
    public void ApplyLights(int state)
    {
        if (controller is not { } c)
        {
            return;
        }

        c.lowBeamHeadLightsOn = (state & 1) != 0;
        c.highBeamHeadLightsOn = (state & 2) != 0;
        c.indicatorsOn = (IndicatorsOn)((state >> 2) & 3);
        if (horn is null)
        {
            return;
        }

        if (c.highBeamHeadLightsOn && !horn.isSounding)
        {
            horn.PlayHorn();
        }
        else if (!c.highBeamHeadLightsOn && horn.isSounding)
        {
            horn.StopHorn();
        }
    }

    private static void RouteLights(int viewId, object?[] args)
    {
        var net = NetworkServices.Current;
        if (args is not [int state] || state is < 0 or > 15)
        {
            Log.Warning($"{CarLightsRpc}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        // Only a car's owner says what its lights do.
        if (!net.SentByOwnerOf(viewId))
        {
            Log.Warning($"{CarLightsRpc}: ignored a call for car {viewId} from player {net.RpcSender}, who does not own it");
            return;
        }

        if (net.FindView(viewId)?.GetComponent<RemoteCarSync>() is { isRemote: true } copy)
        {
            copy.ApplyLights(state);
        }
    }

    private void SendLights(VehicleController c)
    {
        var state = PackLights(c);
        if (state == sentLights && Time.unscaledTime - lightsSentAt < LightsRefreshSeconds)
        {
            return;
        }

        sentLights = state;
        lightsSentAt = Time.unscaledTime;
        NetworkServices.Current.Rpc(viewId, CarLightsRpc, RpcTarget.Others, state);
    }

    protected override void Update()
    {
        var c = controller;
        if (isOwner)
        {
            if (c is not null && NetworkServices.Current.InRoom)
            {
                SendLights(c);
            }

            return;
        }

        if (!isRemote || c is null || Time.deltaTime <= 0f)
        {
            return;
        }

        // The controller is off on a copy, so the indicators blink here.
        c.indicatorLightsLit = c.indicatorsOn != IndicatorsOn.Off && Time.time % 1f < 0.5f;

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
