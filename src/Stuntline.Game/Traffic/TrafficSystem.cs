using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The road network of a gameplay scene: segments of waypoints and the links between them. A
/// segment's id is its index in <see cref="segments"/>; drivers use ids as list indices.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    /// <summary>Segment starts closer than this to another segment's end are linked by <see cref="SetupConnection"/>.</summary>
    public const float ConnectionDistance = 20f;

    public List<Segment> segments = new();

    /// <summary>Stop and traffic-light markers; no driver reads them.</summary>
    public List<GameObject> intersections = new();

    // Editing aids only: how the network is drawn while authoring a scene.
    public bool hideGuides = true;
    public int arrowCount = 1;
    public float arrowSpacing = 4f;
    public float arrowSize = 1f;

    public static TrafficSystem? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Every waypoint of every segment, in segment order and then waypoint order.</summary>
    public List<Waypoint> GetAllWaypoints()
    {
        var all = new List<Waypoint>();
        foreach (var s in segments)
        {
            all.AddRange(s.waypoints);
        }

        return all;
    }

    /// <summary>
    /// Authoring: rebuilds every link. A segment may be followed by every other segment whose own
    /// object (it sits at the segment's start) lies within 20 of its last waypoint.
    /// </summary>
    public void SetupConnection()
    {
        foreach (var s in segments)
        {
            s.nextSegments.Clear();
            if (s.waypoints.Count == 0)
            {
                continue;
            }

            var end = s.waypoints[^1].transform.position;
            foreach (var t in segments)
            {
                if (t != s && Vector3.Distance(end, t.transform.position) < ConnectionDistance)
                {
                    s.nextSegments.Add(t);
                }
            }
        }
    }
}
