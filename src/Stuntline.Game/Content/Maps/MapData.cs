using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Everything a map carries as data: the road network, spawn and respawn, and every placement the
/// scene composition turns into objects (speed traps, hit points, ramps, spawners, events, repair station).
/// </summary>
public sealed class MapData
{
    public string Name = string.Empty;

    /// <summary>Half the side of the square the map covers, centred on the origin.</summary>
    public float HalfSize;

    public Vector3 DefaultSpawnPosition;
    public Quaternion DefaultSpawnRotation = Quaternion.Identity;

    /// <summary>A car below this height is put back at its checkpoint.</summary>
    public float RespawnHeight = -20f;

    public RoadNetworkData Roads = new();
    public List<SpeedTrapPlacement> SpeedTraps = new();
    public List<HitPointPlacement> HitPoints = new();
    public List<RampPlacement> Ramps = new();
    public List<SpawnerPlacement> MysteryBoxSpawners = new();
    public List<RaceEventData> Events = new();
    public List<PropPlacement> Breakables = new();
    public List<Vector3> StreetLights = new();
    public List<Vector3> Trees = new();
    public List<BuildingPlacement> Buildings = new();

    /// <summary>Parked cars (by traffic design index) that dress car parks and kerbs; solid, never driven.</summary>
    public List<(Vector3 Position, float Yaw, int Design)> ParkedCars = new();
    public BoxPlacement RepairStation;

    /// <summary>The drive-through car wash: base centre, heading (cars drive through along its Z) and size; none when its size is zero.</summary>
    public BoxPlacement CarWash;

    /// <summary>Height of the ground (terrain, roads and pads) at a point; used to seat placements.</summary>
    public Func<float, float, float> GroundHeight = (_, _) => 0f;
}

/// <summary>An oriented box on the map: centre, heading in degrees, size.</summary>
public readonly record struct BoxPlacement(Vector3 Position, float Yaw, Vector3 Size)
{
    public Quaternion Rotation => MathUtil.Euler(0f, Yaw, 0f);
}

/// <summary>A speed trap: a trigger volume across a road.</summary>
public readonly record struct SpeedTrapPlacement(Vector3 Position, float Yaw, Vector3 Size);

/// <summary>What kind of object a hit point is built as.</summary>
public enum HitPropKind
{
    Crate,
    Barrel,
    Sign,
    Barrier,
}

/// <summary>An object that changes the combo on contact.</summary>
public readonly record struct HitPointPlacement(Vector3 Position, float Yaw, HitPoint.HitPointType Type, int Points, HitPropKind Kind);

/// <summary>A ramp: base centre, heading (the car drives up towards +Z of the ramp), size and the effect trigger.</summary>
public readonly record struct RampPlacement(Vector3 Position, float Yaw, float Length, float Width, float Height, bool Kicker = false)
{
    public Quaternion Rotation => MathUtil.Euler(0f, Yaw, 0f);

    /// <summary>The lip: where a car leaves the ramp (the effect trigger sits here).</summary>
    public Vector3 Lip => Position + Vector3.Transform(new Vector3(0f, Height, Length * 0.5f), Rotation);
}

/// <summary>A mystery box spawner: the probes drop from <see cref="Position"/>'s height within <see cref="Radius"/>.</summary>
public readonly record struct SpawnerPlacement(Vector3 Position, float Radius);

/// <summary>What a breakable prop is.</summary>
public enum PropKind
{
    Cone,
    Barrier,
    Crate,
    Bin,
    Hydrant,
    Fence,
    Bench,

    /// <summary>Goes up in a fireball and sets off the breakable props around it.</summary>
    FuelDrum,

    /// <summary>A road sign on a post: fixed until a car or a blast knocks it loose.</summary>
    RoadSign,
}

public readonly record struct PropPlacement(Vector3 Position, float Yaw, PropKind Kind);

/// <summary>A building block: footprint centre on the ground, heading, size (height in Y) and facade style.</summary>
public readonly record struct BuildingPlacement(Vector3 Position, float Yaw, Vector3 Size, int Style);

/// <summary>A race: its start trigger, the starting grid (the last slot is the player's) and the route.</summary>
public sealed class RaceEventData
{
    public string Name = string.Empty;
    public BoxPlacement StartTrigger;
    public List<GridSlot> Grid = new();
    public List<RoutePoint> Route = new();

    /// <summary>True when the route's end joins its start.</summary>
    public bool Loop;
}

public readonly record struct GridSlot(Vector3 Position, Quaternion Rotation);

/// <summary>A point of a race route: a driven waypoint, or a brake zone with its target speed.</summary>
public readonly record struct RoutePoint(Vector3 Position, float TargetSpeed, float NosAmount, bool BrakeZone);

/// <summary>The traffic road network: segments of waypoints in driving order and the links between them.</summary>
public sealed class RoadNetworkData
{
    public List<RoadSegmentData> Segments = new();

    public int WaypointCount
    {
        get
        {
            var n = 0;
            foreach (var s in Segments)
            {
                n += s.Waypoints.Count;
            }

            return n;
        }
    }
}

/// <summary>One lane of one road in one direction. Its scene object sits at its first waypoint.</summary>
public sealed class RoadSegmentData
{
    public int Id;
    public string Road = string.Empty;
    public int Lane;
    public List<Vector3> Waypoints = new();
    public List<int> Next = new();

    public Vector3 Start => Waypoints[0];

    public Vector3 End => Waypoints[^1];
}
