using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// One raycast wheel of a <see cref="VehicleController"/>: where it is mounted, what it may do
/// (steer, drive, brake), and what it is doing now (suspension, ground, spin, slip). The controller
/// steps it; the wheel only places its visible model.
/// </summary>
public sealed class VehicleWheel : Behaviour
{
    public bool isFront;
    public bool isLeft;
    public bool canSteer;
    public bool canPower;
    public bool canBrake = true;
    public bool canHandbrake;
    public float radius = 0.34f;
    public float mass = 20f;

    /// <summary>The visible wheel; its pose follows the suspension and the spin.</summary>
    public Transform? wheelModel;

    public bool isGrounded;

    /// <summary>Spring compression in metres (0 at full droop).</summary>
    public float compression;

    /// <summary>Force the spring carries, newtons.</summary>
    public float load;

    public Vector3 hitPoint;
    public Vector3 hitNormal = Vector3.UnitY;
    public Collider? hitCollider;
    public int groundIndex;

    /// <summary>Spin in radians per second (positive rolls forwards).</summary>
    public float angularVelocity;

    /// <summary>Slip ratio along the wheel (positive spinning, negative locking).</summary>
    public float forwardSlip;

    /// <summary>Slip angle across the wheel, radians.</summary>
    public float sidewaysSlip;

    /// <summary>The combined slip that effects compare with the ground's slip threshold.</summary>
    public float totalSlip;

    /// <summary>Steer angle in degrees (positive to the right).</summary>
    public float steerAngle;

    public float motorTorque;
    public float brakeTorque;

    /// <summary>Spin angle of the visible wheel, degrees.</summary>
    public float rotation;

    /// <summary>The wheel is sliding enough on its ground to show the ground's effect.</summary>
    public bool isSkidding;

    /// <summary>Suspension length at rest relative to the mount: the visible wheel's centre sits this far below.</summary>
    public float suspensionLength;

    /// <summary>The tyre's force on the body in the last step, newtons.</summary>
    public Vector3 tyreForce;

    internal Vector3 localMount;
    internal Vector3 springImpulse;
    internal Vector3 springPoint;
    internal Vector3 tyrePoint;
    internal bool pushes;
    internal float lastCompression;

    // How far the tread has been dragged from where it came to rest, along and across the wheel, metres.
    internal float anchorLong;
    internal float anchorLat;

    /// <summary>Wheel revolutions per minute.</summary>
    public float rpm => angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>World position and rotation of the visible wheel.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rot)
    {
        var body = transform.parent ?? transform;
        var up = body.up;
        position = transform.position - (up * suspensionLength);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotation * MathUtil.Deg2Rad);
        rot = body.rotation * steer * spin;
    }

    protected override void LateUpdate()
    {
        if (wheelModel is null)
        {
            return;
        }

        GetWorldPose(out var p, out var r);
        wheelModel.SetPositionAndRotation(p, r);
    }
}
