using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What the traffic and police drivers share: placing a car on the road, following waypoints, steering.</summary>
public static class RoadFollowing
{
    private const float PlacementScatter = 5f;
    private const float PlacementLift = 1f;
    private const float MinDirection = 0.00001f;

    // Keeping a distance to the car ahead: a probe from the bonnet, longer the faster the car goes.
    private const float ProbeHeight = 0.7f;
    private const float ProbeStart = 2.4f;
    private const float MinGap = 4f;
    private const float Headway = 1.1f;
    private const float GapBrakeTorque = 2500f;

    // A placement spot is taken when another car is this close to it.
    private const float ClearRadius = 6f;
    private const int ClearTries = 6;

    /// <summary>Layers of the cars a driver keeps its distance to: the players' cars and the traffic.</summary>
    public static int CarMask => (1 << CarPhysicsRig.VehicleLayer) | (1 << TrafficTemplates.TrafficLayer);

    /// <summary>
    /// The waypoint nearest to <paramref name="pos"/>: segments in order, waypoints in order, a later
    /// one wins only when strictly nearer. False when the network is empty.
    /// </summary>
    public static bool Nearest(TrafficSystem? system, Vector3 pos, out int seg, out int wp)
    {
        seg = 0;
        wp = 0;
        if (system is null || system.segments.Count == 0 || system.segments[0].waypoints.Count == 0)
        {
            return false;
        }

        var best = Vector3.DistanceSquared(pos, system.segments[0].waypoints[0].transform.position);
        var segments = system.segments;
        for (var s = 0; s < segments.Count; s++)
        {
            var wps = segments[s].waypoints;
            for (var w = 0; w < wps.Count; w++)
            {
                var d = Vector3.DistanceSquared(pos, wps[w].transform.position);
                if (d < best)
                {
                    best = d;
                    seg = s;
                    wp = w;
                }
            }
        }

        return true;
    }

    /// <summary>Moves the chosen waypoint on along the road while another car stands on it.</summary>
    public static void SkipTakenSpots(TrafficSystem system, ref int seg, ref int wp)
    {
        for (var i = 0; i < ClearTries; i++)
        {
            var segment = system.segments[seg];
            if (!Physics.CheckSphere(segment.waypoints[wp].transform.position + new Vector3(0f, ProbeHeight, 0f), ClearRadius, CarMask))
            {
                return;
            }

            if (wp + 1 < segment.waypoints.Count)
            {
                wp++;
            }
            else
            {
                var next = NextSegmentId(segment);
                if ((uint)next >= (uint)system.segments.Count || system.segments[next].waypoints.Count == 0)
                {
                    return;
                }

                seg = next;
                wp = 0;
            }
        }
    }

    /// <summary>
    /// Drives towards <paramref name="aim"/>; with <paramref name="keepDistance"/> it lets off and
    /// brakes while another car is close ahead.
    /// </summary>
    public static void Drive(VehiclePhysics car, Transform transform, Vector3 aim, bool keepDistance)
    {
        car.ApplySteeringAngle(SteerTowards(transform, aim));
        if (keepDistance && Blocked(car, transform))
        {
            car.ApplyDrive(0f);
            car.ApplyBrake(GapBrakeTorque);
            return;
        }

        car.ApplyBrake(0f);
        car.ApplyDrive(1f);
    }

    /// <summary>
    /// True while a car is close ahead. Two cars that meet nose to nose in a junction would each wait
    /// for the other for good, so of a pair waiting for each other the earlier car goes.
    /// </summary>
    public static bool Blocked(VehiclePhysics car, Transform transform)
    {
        var forward = transform.forward;
        var origin = transform.position + new Vector3(0f, ProbeHeight, 0f) + (forward * ProbeStart);
        var reach = MinGap + (car.Speed / 3.6f * Headway);
        if (!Physics.Raycast(origin, forward, out var hit, reach, CarMask, car.body))
        {
            car.WaitingFor = null;
            car.Waiting = false;
            return false;
        }

        var other = hit.rigidbody?.GetComponent<VehiclePhysics>();
        car.WaitingFor = other;
        car.Waiting = other is null || other.WaitingFor != car || other.Serial < car.Serial;
        return car.Waiting;
    }

    /// <summary>
    /// Puts the car on the waypoint with a random scatter, faces it along the road when a waypoint
    /// follows, and levels it. Its velocity is left as it was.
    /// </summary>
    public static void Place(Transform car, Rigidbody? body, Segment segment, int wp)
    {
        var at = segment.waypoints[wp].transform.position;
        var pos = new Vector3(
            at.X + GameRandom.Range(-PlacementScatter, PlacementScatter),
            at.Y + PlacementLift,
            at.Z + GameRandom.Range(-PlacementScatter, PlacementScatter));
        var rot = car.rotation;
        if (wp + 1 < segment.waypoints.Count)
        {
            var ahead = segment.waypoints[wp + 1].transform.position - pos;
            if (ahead.LengthSquared() > MinDirection)
            {
                rot = MathUtil.LookRotation(ahead, Vector3.UnitY);
            }
        }

        rot = MathUtil.Euler(0f, MathUtil.ToEuler(rot).Y, 0f);
        if (body is not null)
        {
            body.position = pos;
            body.rotation = rot;
        }
        else
        {
            car.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>
    /// Puts a car that got wedged (on a post at a corner, in a ditch) back on its road at the next free
    /// waypoint ahead, facing along the road.
    /// </summary>
    public static void Unstick(Component car, VehiclePhysics? controller, ref int seg, ref int wp)
    {
        var system = TrafficSystem.Instance;
        if (!TryTarget(system, seg, wp, out _, out var segment))
        {
            return;
        }

        if (wp + 1 < segment.waypoints.Count)
        {
            wp++;
        }

        SkipTakenSpots(system!, ref seg, ref wp);
        var body = controller?.body ?? car.GetComponent<Rigidbody>();
        Place(car.transform, body, system!.segments[seg], wp);
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Steps to the next waypoint once the target one is within <paramref name="thresh"/>.</summary>
    public static void Check(TrafficSystem? system, Vector3 carPosition, int thresh, ref int seg, ref int wp)
    {
        if (!TryTarget(system, seg, wp, out var target, out var segment))
        {
            return;
        }

        if (Vector3.Distance(carPosition, target) < thresh)
        {
            if (wp + 1 < segment.waypoints.Count)
            {
                wp++;
            }
            else
            {
                seg = NextSegmentId(segment);
                wp = 0;
            }
        }
    }

    /// <summary>
    /// Puts a car on the road at the free waypoint nearest to <paramref name="position"/>; false (and the car
    /// left where it is) when there is no road to put it on.
    /// </summary>
    public static bool PlaceAtNearest(Component car, VehiclePhysics? controller, Vector3 position, ref int seg, ref int wp)
    {
        var system = TrafficSystem.Instance;
        if (!Nearest(system, position, out seg, out wp))
        {
            return false;
        }

        SkipTakenSpots(system!, ref seg, ref wp);
        Place(car.transform, controller?.body ?? car.GetComponent<Rigidbody>(), system!.segments[seg], wp);
        return true;
    }

    /// <summary>The id of a segment drawn at random from those following segment <paramref name="seg"/>; 0 when none follows or there is no such segment.</summary>
    public static int NextSegmentId(TrafficSystem? system, int seg) =>
        NextSegmentId(system is not null && (uint)seg < (uint)system.segments.Count ? system.segments[seg] : null);

    /// <summary>The id of a following segment drawn at random; 0 when none follows.</summary>
    public static int NextSegmentId(Segment? segment)
    {
        if (segment is null || segment.nextSegments.Count == 0)
        {
            return 0;
        }

        return segment.nextSegments[GameRandom.Range(0, segment.nextSegments.Count)].id;
    }

    /// <summary>The position of waypoint <paramref name="wp"/> of segment <paramref name="seg"/>, when both exist.</summary>
    public static bool TryTarget(TrafficSystem? system, int seg, int wp, out Vector3 target, out Segment segment)
    {
        target = default;
        segment = null!;
        if (system is null || (uint)seg >= (uint)system.segments.Count)
        {
            return false;
        }

        segment = system.segments[seg];
        if ((uint)wp >= (uint)segment.waypoints.Count)
        {
            return false;
        }

        target = segment.waypoints[wp].transform.position;
        return true;
    }

    /// <summary>The sideways part, in the car's own axes, of the direction to the aim point, clamped to -1..1.</summary>
    public static float SteerTowards(Transform car, Vector3 aim)
    {
        var dir = aim - car.position;
        var len = dir.Length();
        dir = len > MinDirection ? dir / len : Vector3.Zero;
        return Math.Clamp(car.InverseTransformDirection(dir).X, -1f, 1f);
    }

    /// <summary>Authoring: the suspension and tyre settings of every traffic and police wheel under <paramref name="car"/>.</summary>
    public static void ApplyWheelSettings(GameObject car)
    {
        foreach (var w in car.GetComponentsInChildren<WheelCollider>(true))
        {
            w.mass = 200f;
            w.wheelDampingRate = 0.8f;
            w.suspensionSpring = new JointSpring(65000f, 2500f, 0.5f);
            w.forwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f, 2.5f);
            w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.65f, 1f, 1.5f);
        }
    }

    /// <summary>True when the object or one of its parents is a player's car.</summary>
    public static bool IsPlayerCar(GameObject? other) => other is not null && other.GetComponentInParent<Stuntline.Vehicles.VehicleController>() is not null;
}
