using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The ground type of a driveable static surface (0 road, 1 dirt, 2 grass), as the map authored it.</summary>
public sealed class DriveSurface : Component
{
    public int groundIndex;
}
