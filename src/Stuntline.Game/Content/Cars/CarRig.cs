using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The named parts of a car template, so the components that animate, paint and seat a car find them
/// without searching by name: body and renderers, wheels, calipers, struts, lights, seat and grips.
/// </summary>
public sealed class CarRig : Behaviour
{
    /// <summary>The catalogue (or traffic) name of the design the car was built from.</summary>
    public string DesignName = string.Empty;

    public MeshRenderer? Body;

    /// <summary>Every mesh renderer of the car (body, interior, wheels, parts), for paint and reflections.</summary>
    public List<MeshRenderer> MeshRenders = new();

    /// <summary>Wheel pivots (steer here) in FL, FR, RL, RR order; each holds the spinning wheel mesh.</summary>
    public Transform[] Wheels = Array.Empty<Transform>();

    /// <summary>The spinning wheel meshes, index-matched with <see cref="Wheels"/>.</summary>
    public Transform[] WheelMeshes = Array.Empty<Transform>();

    /// <summary>Brake calipers: follow the wheel's steer and travel but do not spin.</summary>
    public Transform[] Calipers = Array.Empty<Transform>();

    /// <summary>Suspension arms by wheel (null where a solid axle carries the wheels).</summary>
    public Transform?[] Arms = Array.Empty<Transform?>();

    /// <summary>Coil springs by wheel, each standing on its seat.</summary>
    public Transform?[] Springs = Array.Empty<Transform?>();

    /// <summary>Where each spring stands on its arm or axle.</summary>
    public Transform?[] SpringSeats = Array.Empty<Transform?>();

    /// <summary>The rigid rear axle, on cars that have one, with its differential pinion.</summary>
    public Transform? RearAxle;
    public Transform? PinionMount;
    public Transform? PinionTarget;

    /// <summary>The wiper pivots (each swings its arm about its local Z).</summary>
    public Transform[] WiperArms = Array.Empty<Transform>();

    public Transform? HeadLights;
    public Transform? BrakeLights;
    public Transform? ReverseLights;
    public Transform? Exhaust;
    public Transform? Wiper;
    public Transform? SteeringWheel;

    /// <summary>Where the seated driver figure is created.</summary>
    public Transform? DriverSeat;

    public Transform? RightHandGrip;
    public Transform? LeftHandGrip;
    public Transform? RightFootPedal;
    public Transform? LeftFootPedal;

    /// <summary>A marker whose local position is the body's centre of mass.</summary>
    public Transform? CenterOfMass;

    /// <summary>Where the first-person camera sits.</summary>
    public Transform? CameraPoint;
}
