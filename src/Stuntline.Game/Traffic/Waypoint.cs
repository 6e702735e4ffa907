using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A point of a road segment.</summary>
public sealed class Waypoint : Behaviour
{
    public const string WaypointTag = "Waypoint";

    public int id;
    public Segment? segment;

    /// <summary>Authoring: renumbers the waypoint into a segment and tidies its object.</summary>
    public void Refresh(int newId, Segment newSegment)
    {
        id = newId;
        segment = newSegment;
        gameObject.Name = "Waypoint-" + newId;
        gameObject.tag = WaypointTag;
        gameObject.layer = LayerMask.NameToLayer("Default");
        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            DestroyImmediate(sphere);
        }
    }
}
