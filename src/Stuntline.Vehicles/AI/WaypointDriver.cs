/*
 * Turns a route and the car's state into steering, throttle, brake and boost inputs, once per
 * physics step. FixedUpdate settles which point is current, aims at it, lets Probe bend the
 * steering away from obstacles, then takes a speed from TargetSpeed and picks throttle or brake to
 * reach it. The point index, smoothed steering and two timers carry over between steps. The index
 * has to be in range before TargetSpeed reads it, and Awake has to find the controller before
 * OnEnable can claim it.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// Drives a car along a route of points (the children of <see cref="waypointsContainer"/>, in order):
/// steers at the next point, passes it within <see cref="nextWaypointPassDistance"/>, holds the speeds
/// the route points and brake zones ask for, and steers around what its probes see.
/// </summary>
public sealed class WaypointDriver : Behaviour
{
    /// <summary>What the driver does.</summary>
    public enum NavigationMode
    {
        FollowWaypoints = 0,
        Idle = 1,
    }

    public NavigationMode navigationMode = NavigationMode.FollowWaypoints;
    public Transform? waypointsContainer;
    public float nextWaypointPassDistance = 10f;
    public bool smoothedSteer = true;
    public bool useRaycasts = true;
    public float raycastLength = 5f;
    public float raycastAngle = 10f;
    public int obstacleLayers = ~0;

    /// <summary>Speed used when a route point gives none, km/h.</summary>
    public float defaultTargetSpeed = 100f;

    /// <summary>Distance around a brake zone inside which its speed holds, metres.</summary>
    public float brakeZoneRadius = 15f;

    /// <summary>Deceleration the driver plans with, m/s².</summary>
    public float brakingDeceleration = 8f;

    public int currentWaypointIndex;
    public int lap;

    private VehicleController? car;
    /// <summary>
    /// Steering sent in the last step, -1 to 1; smoothing starts from it.
    /// </summary>
    private float steerState;
    private float stuckTimer;
    private float reverseTimer;

    protected override void Awake() => car = GetComponent<VehicleController>();

    protected override void OnEnable()
    {
        if (car is not null)
        {
            // While this is set, VehicleCamera ignores the player's orbit and view-change input
            // for this car.
            car.externalController = true;
        }
    }

    protected override void OnDisable()
    {
        if (car is not null)
        {
            car.externalController = false;
        }
    }

    protected override void FixedUpdate()
    {
        var c = car;
        var route = waypointsContainer;
        // With no route, an empty one or Idle, the car is held on full brake instead of coasting
        // on its last throttle.
        if (c is null || route is null || route.childCount == 0 || navigationMode == NavigationMode.Idle)
        {
            if (c is not null)
            {
                c.throttleInput = 0f;
                c.brakeInput = 1f;
            }

            return;
        }

        var ct = c.transform;
        var position = ct.position;
        // The index is public and the route can be swapped for a shorter one, so it is checked
        // before GetChild. This reset counts no lap.
        if (currentWaypointIndex >= route.childCount)
        {
            currentWaypointIndex = 0;
        }

        var target = route.GetChild(currentWaypointIndex);
        var flat = target.position - position;
        // Height is ignored, so a point above or below the car still counts as passed.
        flat.Y = 0f;
        if (flat.Length() < nextWaypointPassDistance)
        {
            currentWaypointIndex++;
            if (currentWaypointIndex >= route.childCount)
            {
                currentWaypointIndex = 0;
                lap++;
            }

            target = route.GetChild(currentWaypointIndex);
        }

        // Steer at the point; the lock the controller allows at this speed maps to full input.
        var local = ct.InverseTransformPoint(target.position);
        // Zero is straight ahead and positive is to the right. With a 10 degree lock, a point 5
        // degrees right gives 0.5 steering.
        var angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var lockAngle = MathUtil.Lerp(c.tuning.steerAngle, c.tuning.highspeedsteerAngle, c.speed / MathF.Max(1f, c.tuning.highspeedsteerAngleAtspeed));
        var steer = Math.Clamp(angle / MathF.Max(lockAngle, 1f), -1f, 1f);
        // Probe runs before the smoothing, so swerves are eased in too. At 4 units a second,
        // centre to full lock takes a quarter of a second.
        var obstacle = useRaycasts ? Probe(ct, ref steer) : 0f;
        steerState = smoothedSteer ? MathUtil.MoveTowards(steerState, steer, Time.fixedDeltaTime * 4f) : steer;

        var targetSpeed = TargetSpeed(route, position, c.speed, out var nos);
        // An obstacle touching the probe origin halves the speed; one at the end of the probe's
        // reach leaves it unchanged.
        targetSpeed *= 1f - (0.5f * obstacle);
        var throttle = 0f;
        var brake = 0f;
        // Between the target and 5 km/h above it the car coasts, which stops it flickering between
        // throttle and brake.
        if (c.speed < targetSpeed)
        {
            throttle = Math.Clamp((targetSpeed - c.speed) / 10f, 0.2f, 1f) * (1f - (0.4f * MathF.Abs(steerState)));
        }
        else if (c.speed > targetSpeed + 5f)
        {
            brake = Math.Clamp((c.speed - targetSpeed) / 20f, 0.2f, 1f);
        }

        // A car stuck against something backs off for a moment.
        if (reverseTimer > 0f)
        {
            reverseTimer -= Time.fixedDeltaTime;
            throttle = 0f;
            brake = 1f;
            steerState = -steerState;
        }
        else if (throttle > 0.5f && c.speed < 4f && !c.NGear)
        {
            stuckTimer += Time.fixedDeltaTime;
            if (stuckTimer > 3f)
            {
                stuckTimer = 0f;
                reverseTimer = 1.5f;
            }
        }
        else
        {
            stuckTimer = 0f;
        }

        c.steerInput = steerState;
        c.throttleInput = throttle;
        c.brakeInput = brake;
        c.boostInput = nos > 0f && MathF.Abs(steerState) < 0.15f && throttle > 0.9f ? 1f : 0f;
        c.handbrakeInput = 0f;
    }

    private float TargetSpeed(Transform route, Vector3 position, float speedKmh, out float nos)
    {
        var point = route.GetChild(currentWaypointIndex);
        var rp = point.GetComponent<IRoutePoint>();
        // The default applies only when the child has no IRoutePoint; a speed of 0 from a point is
        // used as it is.
        var target = rp?.targetSpeed ?? defaultTargetSpeed;
        nos = rp?.NosAmount ?? 0f;

        // Look a few points ahead for brake zones we must slow down for in time.
        var v = speedKmh / 3.6f;
        // Starts at the current point and wraps past the route's end; the second limit keeps short
        // routes from being checked twice.
        for (var k = 0; k < 4 && k < route.childCount; k++)
        {
            var p = route.GetChild((currentWaypointIndex + k) % route.childCount);
            var zone = p.GetComponent<IBrakeZone>();
            if (zone is null)
            {
                continue;
            }

            var distance = MathF.Max(0f, Vector3.Distance(p.position, position) - brakeZoneRadius);
            var vt = zone.targetSpeed / 3.6f;
            // Inside the zone its speed caps the target whatever the car's speed, so the car does
            // not speed up again before leaving.
            if (distance <= 0f)
            {
                target = MathF.Min(target, zone.targetSpeed);
                continue;
            }

            // Braking distance from v² = vt² + 2ad. From 108 to 54 km/h (30 to 15 m/s) at 8 m/s²
            // it is 675 / 16, about 42 m, so the cap starts there. For a car already slower than
            // the zone it is negative and nothing is capped.
            var needed = ((v * v) - (vt * vt)) / (2f * brakingDeceleration);
            if (needed >= distance)
            {
                target = MathF.Min(target, zone.targetSpeed);
            }
        }

        return target;
    }

    /// <summary>
    /// Pushes the steering away from hits and returns the nearest hit's closeness, from 0 for clear
    /// to 1 for touching.
    /// </summary>
    private float Probe(Transform ct, ref float steer)
    {
        var origin = ct.position + (ct.up * 0.5f) + (ct.forward * 2.2f);
        // Reach grows by 0.3 seconds of travel: at 36 km/h, 5 m becomes 8 m.
        var length = raycastLength + (car!.speed / 3.6f * 0.3f);
        var up = ct.up;
        var left = Vector3.Transform(ct.forward, Quaternion.CreateFromAxisAngle(up, -raycastAngle * MathUtil.Deg2Rad));
        var right = Vector3.Transform(ct.forward, Quaternion.CreateFromAxisAngle(up, raycastAngle * MathUtil.Deg2Rad));
        var hitLeft = Physics.Raycast(origin, left, out var hl, length, obstacleLayers, car.rigid);
        var hitRight = Physics.Raycast(origin, right, out var hr, length, obstacleLayers, car.rigid);
        var hitFront = Physics.Raycast(origin, ct.forward, out var hf, length, obstacleLayers, car.rigid);
        var danger = 0f;
        if (hitLeft)
        {
            steer += 1f - (hl.distance / length);
            danger = MathF.Max(danger, 1f - (hl.distance / length));
        }

        if (hitRight)
        {
            steer -= 1f - (hr.distance / length);
            danger = MathF.Max(danger, 1f - (hr.distance / length));
        }

        if (hitFront)
        {
            // When one side probe hit, it has already chosen the way round. With both or neither,
            // the car turns further the way it was steering, or right if it was straight.
            steer += hitLeft == hitRight ? (steer >= 0f ? 0.5f : -0.5f) : 0f;
            danger = MathF.Max(danger, 1f - (hf.distance / length));
        }

        steer = Math.Clamp(steer, -1f, 1f);
        return danger;
    }
}
