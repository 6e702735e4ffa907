using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The traffic driver: slow (20 to 30 km/h) from waypoint to waypoint, a random turn at the end of
/// each segment, and a dead stop when the player's car or another traffic car runs into it. A car
/// the player hit stays stopped until it is relocated; one knocked by other traffic drives on
/// <see cref="ContactStopSeconds"/> after the knock, so two cars touching in a junction do not
/// close the street for good, and a car held up behind a stopped one goes round it.
/// </summary>
public sealed class CarAI : Behaviour
{
    private const float MinTopSpeed = 20f;
    private const float MaxTopSpeed = 30f;
    private const float CheckInterval = 1f;

    /// <summary>How long a knocked car stands before it drives on.</summary>
    public const float ContactStopSeconds = 6f;

    /// <summary>How long after driving on a knock by other traffic does not stop the car again.</summary>
    public const float DriveOnGraceSeconds = 3f;

    private readonly WaitForSeconds checkWait = new(CheckInterval);

    public VehiclePhysics? carController;
    public int waypointThresh = 6;
    public int curWp;
    public int curSeg;

    private float stoppedUntil = -1f;
    private bool stoppedForGood;
    private float graceUntil;
    private readonly StuckWatch stuck = new();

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
            ResetMaxSpeed();
            graceUntil = Time.time + DriveOnGraceSeconds;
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
        stoppedForGood = false;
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

    private void CheckStuck()
    {
        // A car knocked by other traffic counts as one that should drive: two cars locked nose to
        // nose would otherwise knock each other to a stop for good.
        if (carController is not null && stuck.Check(carController, transform.position, curSeg, curWp, !stoppedForGood))
        {
            RoadFollowing.Unstick(this, carController, ref curSeg, ref curWp);
            stuck.Restart(transform.position);
        }
    }

    private void Stop()
    {
        carController!.Topspeed = 0f;
        carController.engineSound?.Stop();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other is null || carController is null)
        {
            return;
        }

        if (RoadFollowing.IsPlayerCar(other))
        {
            Stop();
            stoppedForGood = true;
            stoppedUntil = -1f;
        }
        else if (other.GetComponentInParent<CarAI>() is not null && !stoppedForGood && stoppedUntil < 0f && Time.time >= graceUntil)
        {
            // Bumpers that keep touching raise new contacts; only a fresh knock starts the wait,
            // and a car that just drove on is given a moment to leave the one it touched.
            Stop();
            stoppedUntil = Time.time + ContactStopSeconds;
        }
    }
}
