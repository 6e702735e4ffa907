using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>What every wheel of a car shares in one physics step: the body's state, the pedals and the drive split.</summary>
internal struct WheelStep
{
    public Rigidbody Body;
    public float Dt;
    public Vector3 Up;
    public Vector3 Forward;
    public float Throttle;
    public float Brake;
    public float ForwardSpeed;
    public int DrivenCount;
    public float WheelTorque;
    public float Reflected;
    public float MassShare;
    public Vector3 WorldCenterOfMass;
    public float EspFrontLeft;
    public float EspFrontRight;
    public float EspRearLeft;
    public float EspRearRight;
}
