using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>One stretch of road in one driving direction: waypoints in driving order and the segments that may follow.</summary>
public sealed class Segment : Behaviour
{
    public List<Segment> nextSegments = new();
    public int id;
    public List<Waypoint> waypoints = new();
}
