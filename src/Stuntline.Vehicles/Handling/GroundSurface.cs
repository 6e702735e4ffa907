using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Marks a ground collider with its type in the shared ground-material table.</summary>
public sealed class GroundSurface : Component
{
    public int groundIndex;
}
