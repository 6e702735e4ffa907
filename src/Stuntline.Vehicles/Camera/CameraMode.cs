namespace Stuntline.Vehicles;

/// <summary>The vehicle camera's views.</summary>
public enum CameraMode
{
    /// <summary>Chase view behind the car, orbiting with the mouse or the right stick.</summary>
    TPS = 0,

    /// <summary>Cockpit view.</summary>
    FPS = 1,

    /// <summary>A slow sweep around the car for footage.</summary>
    CINEMATIC = 2,

    /// <summary>A roadside camera that stays put and moves ahead when the car is gone.</summary>
    FIXED = 3,
}
