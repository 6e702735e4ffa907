using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The traffic driver: slow (20 to 30 km/h) from waypoint to waypoint, a random turn at the end of
/// each segment, and a dead stop when the player's car or another traffic car runs into it. The
/// stop lasts <see cref="ContactStopSeconds"/> after the last knock, then the car drives on: a car
/// that stayed stopped for good blocked its street until the player drove far away.
/// </summary>
public sealed class CarAI : Behaviour
{
    private const float MinTopSpeed = 20f;
    private const float MaxTopSpeed = 30f;
    private const float CheckInterval = 1f;

    /// <summary>How long a knocked car stands before it drives on.</summary>
    public const float ContactStopSeconds = 6f;

    /// <summary>Checks in a row a car that should drive may stay put before it is put back on its road.</summary>
    public const int StuckChecks = 8;

    private const float StuckDistance = 0.5f;

    // Only a car near its road counts as wedged; one far from it is left to the traffic manager's recycling.
    private const float StuckRoadReach = 40f;

    private readonly WaitForSeconds checkWait = new(CheckInterval);

    public VehiclePhysics? carController;
    public int waypointThresh = 6;
    public int curWp;
    public int curSeg;

    private float stoppedUntil = -1f;
    private Vector3 lastCheckPosition;
    private int stuckChecks;

    protected override void Start()
    {
        carController ??= GetComponent<VehiclePhysics>();
        ResetMaxSpeed();
        StartCoroutine(WaypointRoutine());
    }

    protected override void Update()
    {
        if (stoppedUntil >= 0f && Time.time >= stoppedUntil)
        {
            stoppedUntil = -1f;
            ResetMaxSpeed();
        }

        MoveVehicle();
    }

    /// <summary>A fresh top speed of 20 to 30 km/h and the engine running again.</summary>
    public void ResetMaxSpeed()
    {
        if (carController is null)
        {
            return;
        }

        carController.Topspeed = GameRandom.Range(MinTopSpeed, MaxTopSpeed);
        carController.engineSound?.Play();
        stoppedUntil = -1f;
    }

    /// <summary>Puts the car on the road at the waypoint nearest to <paramref name="position"/>.</summary>
    public void FindNeartestSegment(Vector3 position)
    {
        if (RoadFollowing.PlaceAtNearest(this, carController, position, ref curSeg, ref curWp))
        {
            ResetMaxSpeed();
        }
    }

    /// <summary>Moves on to the next waypoint, or to a following segment, once the target is reached.</summary>
    public void WaypointChecker() => RoadFollowing.Check(TrafficSystem.Instance, transform.position, waypointThresh, ref curSeg, ref curWp);

    /// <summary>The id of a following segment drawn at random; 0 when the current one has none.</summary>
    public int GetNextSegmentId() => RoadFollowing.NextSegmentId(TrafficSystem.Instance, curSeg);

    /// <summary>Authoring: writes the traffic wheel settings to every wheel of the car.</summary>
    public void SetupWheelSettings() => RoadFollowing.ApplyWheelSettings(gameObject);

    private void MoveVehicle()
    {
        if (carController is null || !RoadFollowing.TryTarget(TrafficSystem.Instance, curSeg, curWp, out var target, out _))
        {
            return;
        }

        RoadFollowing.Drive(carController, transform, target, true);
    }

    private IEnumerator WaypointRoutine()
    {
        while (true)
        {
            yield return checkWait;
            WaypointChecker();
            CheckStuck();
        }
    }

    // A car that should be driving (not knocked, not waiting for the car ahead) but has not moved
    // for several checks is wedged somewhere: it goes back on the road a waypoint on.
    private void CheckStuck()
    {
        var here = transform.position;
        var moved = Vector3.Distance(here, lastCheckPosition);
        lastCheckPosition = here;
        var shouldDrive = carController is { Topspeed: > 0f, WaitingFor: null }
            && RoadFollowing.TryTarget(TrafficSystem.Instance, curSeg, curWp, out var target, out _)
            && Vector3.Distance(here, target) < StuckRoadReach;
        stuckChecks = shouldDrive && moved < StuckDistance ? stuckChecks + 1 : 0;
        if (stuckChecks >= StuckChecks)
        {
            stuckChecks = 0;
            RoadFollowing.Unstick(this, carController, ref curSeg, ref curWp);
            lastCheckPosition = transform.position;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other is null || carController is null)
        {
            return;
        }

        if (RoadFollowing.IsPlayerCar(other) || other.GetComponentInParent<CarAI>() is not null)
        {
            carController.Topspeed = 0f;
            carController.engineSound?.Stop();
            stoppedUntil = Time.time + ContactStopSeconds;
        }
    }
}
