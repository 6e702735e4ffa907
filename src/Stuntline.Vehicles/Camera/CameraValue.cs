using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>A car's camera preferences: chase distance and height, and whether the cockpit view muffles the engine.</summary>
public sealed class CameraValue : Component
{
    public float Distance = 6.5f;
    public float Height = 2f;
    public bool UseFpsFilter = true;
}
