using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// Animates the seated driver from the car: steering, pedals and gear changes as float parameters
/// "Steer", "Throttle", "Brake" and "Shifting" of the figure's animator. Disabled on the template;
/// enabled once it has the figure's animator.
/// </summary>
public sealed class DriverAnimation : Behaviour
{
    /// <summary>The figure's animation component.</summary>
    public Animator? animator;

    public VehicleController? car;

    public float steer;
    public float throttle;
    public float brake;

    /// <summary>True while a gear change is in progress (the right hand leaves the wheel).</summary>
    public bool shifting;

    /// <summary>The car's steering wheel, turned about its own Z axis with the steering (optional).</summary>
    public Transform? steeringWheel;

    /// <summary>Degrees the steering wheel turns at full lock.</summary>
    public float steeringWheelLock = 200f;

    private Quaternion steeringWheelRest;
    private bool restTaken;

    protected override void Awake() => car ??= GetComponentInParent<VehicleController>();

    protected override void Update()
    {
        if (car is null)
        {
            return;
        }

        var k = 1f - MathF.Exp(-10f * Time.deltaTime);
        steer += (car.steerInput - steer) * k;
        throttle += (car.throttleInput - throttle) * k;
        brake += (car.brakeInput - brake) * k;
        shifting = car.changingGear;
        var wheel = steeringWheel;
        if (wheel is not null)
        {
            if (!restTaken)
            {
                steeringWheelRest = wheel.localRotation;
                restTaken = true;
            }

            // Clockwise seen by the driver (who looks along +Z) for a right turn.
            wheel.localRotation = steeringWheelRest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steer * steeringWheelLock * MathUtil.Deg2Rad);
        }

        var a = animator;
        if (a is null)
        {
            return;
        }

        a.SetFloat("Steer", steer);
        a.SetFloat("Throttle", throttle);
        a.SetFloat("Brake", brake);
        a.SetFloat("Shifting", shifting ? 1f : 0f);
    }
}
