using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The physics and sound parts of a traffic or police car template, so its driver components can be
/// wired without searching: body, wheel colliders (driven and steered), visible wheels, centre of mass,
/// engine sound and, on police cars, siren lights, siren sound and the wreck smoke.
/// </summary>
public sealed class TrafficCarRig : Behaviour
{
    public Rigidbody? Body;

    /// <summary>Physics wheels in FL, FR, RL, RR order.</summary>
    public List<WheelCollider> Wheels = new();
    public List<WheelCollider> MotorWheels = new();
    public List<WheelCollider> SteeringWheels = new();

    /// <summary>The visible wheels, index-matched with <see cref="Wheels"/>.</summary>
    public List<Transform> WheelMeshes = new();
    public Transform? CenterOfMass;
    public AudioSource? EngineSound;

    /// <summary>Engine torque shared by the driven wheels.</summary>
    public float FullTorqueOverAllWheels = 2400f;

    public bool IsPolice;
    public GameObject? SirenPivot;
    public AudioSource? SirenSound;
    public ParticleSystem? EngineSmoke;
    public AudioSource? EngineSmokeSound;
}
