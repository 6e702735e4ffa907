/*
 * Steers the player's car along the traffic lanes by standing in as the source of vehicle input
 * while enabled. Each Read picks a target waypoint far enough ahead, turns the angle to it into
 * steering and derives throttle or brake from how sharp that steering is. The current segment,
 * waypoint and stuck time carry over from one Read to the next, so progress along a lane depends
 * on earlier calls.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// Drives the player's car round the road network for the freeroam benchmark: along the lanes from
/// waypoint to waypoint at a cruising speed, a random turn at every junction, lifted onto the road when stuck.
/// </summary>
public sealed class FreeroamDriver : Behaviour, IVehicleInputSource
{
    private const float Lookahead = 14f;
    private const float StuckSpeed = 3f;
    private const float StuckTime = 2f;

    public float CruiseSpeed = 90f;

    /// <summary>
    /// Negative means no lane is held, which makes the next Read look for the nearest one.
    /// </summary>
    private int seg = -1;
    private int wp;
    private float stuck;

    protected override void OnEnable() => VehicleInput.overrideSource = this;

    protected override void OnDisable()
    {
        // Clears the override only if it is still this driver, so a source installed later is left
        // in place.
        if (ReferenceEquals(VehicleInput.overrideSource, this))
        {
            VehicleInput.overrideSource = null;
        }
    }

    public void Read(VehicleInputs inputs)
    {
        var car = VehicleSceneManager.activePlayerVehicleOrNull;
        var system = TrafficSystem.Instance;
        // Zeroed before any early return, so without a car or roads no input from the last frame
        // stays applied.
        inputs.throttleInput = 0f;
        inputs.brakeInput = 0f;
        inputs.steerInput = 0f;
        inputs.handbrakeInput = 0f;
        if (car is null || system is null || system.segments.Count == 0)
        {
            return;
        }

        var pos = car.transform.position;
        if (seg < 0 && RoadFollowing.Nearest(system, pos, out seg, out wp))
        {
            // Aims one past the nearest waypoint, which may lie beside or behind the car, without
            // running off the segment's end.
            wp = Math.Min(wp + 1, system.segments[seg].waypoints.Count - 1);
        }

        // Move the target on while it is closer than the lookahead.
        for (var guard = 0; guard < 8 && RoadFollowing.TryTarget(system, seg, wp, out var t, out var s) && Vector3.Distance(pos, t) < Lookahead; guard++)
        {
            if (wp + 1 < s.waypoints.Count)
            {
                wp++;
            }
            else
            {
                seg = RoadFollowing.NextSegmentId(s);
                wp = 0;
            }
        }

        if (!RoadFollowing.TryTarget(system, seg, wp, out var target, out _))
        {
            // The lane led nowhere: forget it, coast for this frame and search again on the next
            // Read.
            seg = -1;
            return;
        }

        var steer = RoadFollowing.SteerTowards(car.transform, target);
        // Only unbroken slowness counts; one frame at 3 or more starts the time again.
        stuck = car.speed < StuckSpeed ? stuck + Time.deltaTime : 0f;
        if (stuck > StuckTime)
        {
            // Wedged against something: the script lifts the car onto its target waypoint.
            stuck = 0f;
            if (car.rigid is not null && RoadFollowing.TryTarget(system, seg, wp, out var at, out var segment))
            {
                car.rigid.position = at + new Vector3(0f, 0.6f, 0f);
                // The car is turned towards the following waypoint, or keeps its own heading when
                // the target is the segment's last.
                var next = wp + 1 < segment.waypoints.Count ? segment.waypoints[wp + 1].transform.position : at + car.transform.forward;
                car.rigid.rotation = MathUtil.LookRotation((next - at) with { Y = 0f }, Vector3.UnitY);
                car.rigid.velocity = Vector3.Zero;
                car.rigid.angularVelocity = Vector3.Zero;
            }
        }

        inputs.steerInput = Math.Clamp(steer * 2f, -1f, 1f);
        var corner = MathF.Abs(steer);
        // With a steer of 0.5 the wheel is at full lock and the wanted speed is 90 * (1 - 0.3) =
        // 63: full throttle below 63, half brake above 73, coasting between, which stops the two
        // pedals alternating.
        var wanted = CruiseSpeed * (1f - (corner * 0.6f));
        if (car.speed < wanted)
        {
            inputs.throttleInput = 1f;
        }
        else if (car.speed > wanted + 10f)
        {
            inputs.brakeInput = 0.5f;
        }
    }
}
