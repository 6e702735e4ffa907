namespace Stuntline.Vehicles;

/// <summary>Where the driving inputs come from on the desktop.</summary>
public enum ControllerType
{
    Keyboard = 0,
    Gamepad = 1,
    Mobile = 2,
    Custom = 3,
}

/// <summary>The on-screen control schemes (index as the game stores it).</summary>
public enum MobileController
{
    TouchScreen = 0,
    Gyro = 1,
    SteeringWheel = 2,
    Joystick = 3,
}
