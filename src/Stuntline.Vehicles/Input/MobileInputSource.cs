namespace Stuntline.Vehicles;

/// <summary>
/// The on-screen controls: pedal and steering buttons, tilt, an on-screen steering wheel or a joystick.
/// The interface writes the raw values here; the scheme decides which of them steers.
/// </summary>
public sealed class MobileInputSource : IVehicleInputSource
{
    public float gasPedal;
    public float brakePedal;
    public float leftButton;
    public float rightButton;
    public float handbrakeButton;
    public float boostButton;

    /// <summary>Device tilt, -1 (left) .. 1 (right).</summary>
    public float tilt;

    /// <summary>The on-screen wheel's angle as a fraction of its lock, -1 .. 1.</summary>
    public float steeringWheel;

    /// <summary>The on-screen joystick, x steers, y is throttle (up) or brake (down).</summary>
    public float joystickX;
    public float joystickY;

    public float tiltSensitivity = 1.5f;

    public void Read(VehicleInputs i)
    {
        var scheme = VehicleSettings.mobileController;
        i.handbrakeInput = handbrakeButton;
        i.boostInput = boostButton;
        i.clutchInput = 0f;
        switch (scheme)
        {
            case MobileController.Gyro:
                i.throttleInput = gasPedal;
                i.brakeInput = brakePedal;
                i.steerInput = Math.Clamp(tilt * tiltSensitivity, -1f, 1f);
                break;
            case MobileController.SteeringWheel:
                i.throttleInput = gasPedal;
                i.brakeInput = brakePedal;
                i.steerInput = Math.Clamp(steeringWheel, -1f, 1f);
                break;
            case MobileController.Joystick:
                i.throttleInput = Math.Clamp(joystickY, 0f, 1f);
                i.brakeInput = Math.Clamp(-joystickY, 0f, 1f);
                i.steerInput = Math.Clamp(joystickX, -1f, 1f);
                break;
            default:
                i.throttleInput = gasPedal;
                i.brakeInput = brakePedal;
                i.steerInput = Math.Clamp(rightButton - leftButton, -1f, 1f);
                break;
        }
    }
}
