using System.Numerics;

namespace Stuntline.Game;

/// <summary>
/// Notices a traffic or patrol car that should be driving but has not moved for several checks in a
/// row: wedged on a post at a corner, in a ditch, or held up behind cars that do not move. Its driver
/// then puts it back on the road a waypoint on.
/// </summary>
public sealed class StuckWatch
{
    /// <summary>Checks in a row (one a second) a car may stay put before it is put back on its road.</summary>
    public const int Checks = 8;

    private const float StillDistance = 0.5f;

    // Only a car near its road counts as wedged; one far from it is left to the traffic manager's recycling.
    private const float RoadReach = 100f;

    // A car ahead moving faster than this (km/h) is worth waiting for.
    private const float MovingSpeed = 3f;

    private Vector3 lastPosition;
    private int still;

    /// <summary>
    /// One check; true when the car has been stuck for <see cref="Checks"/> checks (the count starts
    /// again). <paramref name="mayDrive"/> is false for a car meant to stand (stopped for good, wrecked).
    /// </summary>
    public bool Check(VehiclePhysics car, Vector3 here, int seg, int wp, bool mayDrive)
    {
        var moved = Vector3.Distance(here, lastPosition);
        lastPosition = here;

        // Waiting behind the player's car, or behind a car that is moving, is not being stuck.
        var heldUp = car.Waiting && (car.WaitingFor is null || car.WaitingFor.Speed > MovingSpeed);
        var shouldDrive = mayDrive && !heldUp
            && RoadFollowing.TryTarget(TrafficSystem.Instance, seg, wp, out var target, out _)
            && Vector3.Distance(here, target) < RoadReach;
        still = shouldDrive && moved < StillDistance ? still + 1 : 0;
        if (still < Checks)
        {
            return false;
        }

        still = 0;
        return true;
    }

    /// <summary>Starts counting again from where the car now stands (after it was moved).</summary>
    public void Restart(Vector3 here)
    {
        lastPosition = here;
        still = 0;
    }
}
