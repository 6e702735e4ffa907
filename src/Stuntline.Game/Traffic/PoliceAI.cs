using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The police driver: patrols like traffic, chases a car at 60 to 80 km/h with siren, lights and a
/// minimap marker, loses 10 of its 30 life at every hit by a player's car, and stands smoking when
/// wrecked until the traffic manager relocates it.
/// </summary>
public sealed class PoliceAI : Behaviour
{
    public const int WreckPoints = 2500;
    public const int FullLife = 30;
    public const int HitDamage = 10;

    private const float MinPatrolSpeed = 20f;
    private const float MaxPatrolSpeed = 30f;
    private const float MinChaseSpeed = 60f;
    private const float MaxChaseSpeed = 80f;
    private const float CheckInterval = 1f;

    // One impact touches several collider pairs of the two cars at once; they count as one hit.
    private const float SameHitWindow = 0.5f;

    private readonly WaitForSeconds checkWait = new(CheckInterval);
    private GameObject? lastHitCar;
    private float lastHitTime = float.NegativeInfinity;

    public VehiclePhysics? carController;
    public Transform? target;
    public int waypointThresh = 6;
    public int curWp;
    public int curSeg;
    public bool isChasing;
    public int life;
    public AudioSource? policeSirenSource;
    public ParticleSystem? engineSmoke;
    public AudioSource? engineSmokeSound;
    public GameObject? sirenePivot;
    public GameObject? minimapPointer;

    private readonly StuckWatch stuck = new();

    protected override void Start()
    {
        carController ??= GetComponent<VehiclePhysics>();
        ResetMaxSpeed();
        Wake(sirenePivot);
        Wake(minimapPointer);
        StartCoroutine(WaypointRoutine());
    }

    protected override void Update() => MoveVehicle();

    // Shows a hidden part for a moment so it wakes up now, while the car spawns, and not in the
    // middle of the first chase.
    private static void Wake(GameObject? part)
    {
        if (part is null || part.activeSelf)
        {
            return;
        }

        part.SetActive(true);
        part.SetActive(false);
    }

    /// <summary>A fresh top speed (60 to 80 km/h chasing, 20 to 30 patrolling), full life, no smoke.</summary>
    public void ResetMaxSpeed()
    {
        if (carController is not null)
        {
            carController.Topspeed = target is not null ? GameRandom.Range(MinChaseSpeed, MaxChaseSpeed) : GameRandom.Range(MinPatrolSpeed, MaxPatrolSpeed);
            carController.engineSound?.Play();
        }

        life = FullLife;
        engineSmoke?.Stop();
        engineSmokeSound?.Stop();
    }

    /// <summary>Puts the car on the road at the waypoint nearest to <paramref name="position"/>; a chase goes on.</summary>
    public void FindNeartestSegment(Vector3 position)
    {
        if (RoadFollowing.PlaceAtNearest(this, carController, position, ref curSeg, ref curWp))
        {
            ResetMaxSpeed();
        }
    }

    /// <summary>Sends this car after <paramref name="t"/> with siren, lights and marker.</summary>
    public void StartChase(Transform t)
    {
        isChasing = true;
        target = t;
        ResetMaxSpeed();
        policeSirenSource?.Play();
        sirenePivot?.SetActive(true);
        minimapPointer?.SetActive(true);
        GameplayManager.Instance?.ManagePoliceChaseEffects(true);
    }

    public void WaypointChecker() => RoadFollowing.Check(TrafficSystem.Instance, transform.position, waypointThresh, ref curSeg, ref curWp);

    public int GetNextSegmentId() => RoadFollowing.NextSegmentId(TrafficSystem.Instance, curSeg);

    /// <summary>Authoring: writes the traffic wheel settings to every wheel of the car.</summary>
    public void SetupWheelSettings() => RoadFollowing.ApplyWheelSettings(gameObject);

    private void MoveVehicle()
    {
        if (carController is null)
        {
            return;
        }

        Vector3 aim;
        if (target is not null && target.Alive())
        {
            aim = target.position;
        }
        else if (!RoadFollowing.TryTarget(TrafficSystem.Instance, curSeg, curWp, out aim, out _))
        {
            return;
        }

        // A chasing car goes straight for its target; a patrol keeps its distance like traffic.
        RoadFollowing.Drive(carController, transform, aim, !isChasing);
    }

    private IEnumerator WaypointRoutine()
    {
        while (true)
        {
            yield return checkWait;
            WaypointChecker();

            // A patrol wedged somewhere goes back on its road like traffic; a chase goes its own way.
            if (!isChasing && carController is not null && stuck.Check(carController, transform.position, curSeg, curWp, carController.Topspeed > 0f))
            {
                RoadFollowing.Unstick(this, carController, ref curSeg, ref curWp);
                stuck.Restart(transform.position);
            }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        var car = other?.GetComponentInParent<Stuntline.Vehicles.VehicleController>();
        if (car is null)
        {
            return;
        }

        var now = Time.time;
        var sameHit = car.gameObject == lastHitCar && now - lastHitTime < SameHitWindow;
        lastHitCar = car.gameObject;
        lastHitTime = now;
        if (!sameHit)
        {
            Hit(car.transform);
        }
    }

    /// <summary>One hit by a player's car: a patrol car gives chase, and every hit costs 10 life.</summary>
    public void Hit(Transform by)
    {
        if (!isChasing && life >= HitDamage + 1)
        {
            StartChase(by);
        }

        life -= HitDamage;
        if (life > 0)
        {
            return;
        }

        if (isChasing)
        {
            StuntManager.Instance?.BreakPoints(HitPoint.HitPointType.addInstant, WreckPoints);
        }

        if (carController is not null)
        {
            carController.Topspeed = 0f;
            carController.engineSound?.Stop();
        }

        target = null;
        isChasing = false;
        policeSirenSource?.Stop();
        sirenePivot?.SetActive(false);
        minimapPointer?.SetActive(false);
        engineSmoke?.Play();
        engineSmokeSound?.Play();
        var manager = GameplayManager.Instance;
        manager?.ManagePoliceChaseEffects(manager.trafficManager is not null && manager.trafficManager.IsPlayerChased());
    }
}
