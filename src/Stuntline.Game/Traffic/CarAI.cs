using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The traffic driver: slow (20 to 30 km/h) from waypoint to waypoint, a random turn at the end of
/// each segment, and a dead stop when the player's car or another traffic car runs into it.
/// </summary>
public sealed class CarAI : Behaviour
{
    private const float MinTopSpeed = 20f;
    private const float MaxTopSpeed = 30f;
    private const float CheckInterval = 1f;

    private readonly WaitForSeconds checkWait = new(CheckInterval);

    public VehiclePhysics? carController;
    public int waypointThresh = 6;
    public int curWp;
    public int curSeg;

    protected override void Start()
    {
        carController ??= GetComponent<VehiclePhysics>();
        ResetMaxSpeed();
        StartCoroutine(WaypointRoutine());
    }

    protected override void Update() => MoveVehicle();

    /// <summary>A fresh top speed of 20 to 30 km/h and the engine running again.</summary>
    public void ResetMaxSpeed()
    {
        if (carController is null)
        {
            return;
        }

        carController.Topspeed = GameRandom.Range(MinTopSpeed, MaxTopSpeed);
        carController.engineSound?.Play();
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
        }
    }
}
