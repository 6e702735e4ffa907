using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The police driver: patrols like traffic, chases a car at 60 to 80 km/h with siren, lights and a
/// minimap marker, loses 10 of its 30 life at every hit by a player's car, and stands smoking when
/// wrecked until the traffic manager relocates it. A chase that loses the car (far away, or out of
/// sight behind the world, for several seconds) is called off and the car patrols again.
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

    /// <summary>Beyond this distance a chased car counts as lost, in sight or not.</summary>
    public const float LoseDistance = 150f;

    /// <summary>Beyond this distance a chased car hidden behind the world counts as lost.</summary>
    public const float SightDistance = 60f;

    /// <summary>How long the chased car may stay lost before the chase is called off.</summary>
    public const float GiveUpSeconds = 8f;

    // Cars never block the view: only the world (buildings, hills, walls) hides the chased car.
    private static readonly int SightMask = Physics.DefaultRaycastLayers & ~RoadFollowing.CarMask;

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
    private bool targetInSight = true;

    /// <summary>How long the chased car has been lost, seconds.</summary>
    public float lostFor;

    protected override void Start()
    {
        carController ??= GetComponent<VehiclePhysics>();
        ResetMaxSpeed();
        Wake(sirenePivot);
        Wake(minimapPointer);
        StartCoroutine(WaypointRoutine());
    }

    protected override void Update()
    {
        TrackTarget(Time.deltaTime);
        MoveVehicle();
    }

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
        lostFor = 0f;
        targetInSight = true;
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

    private void TrackTarget(float dt)
    {
        if (!isChasing)
        {
            return;
        }

        var lost = true;
        if (target is not null && target.Alive())
        {
            var d = Vector3.Distance(transform.position, target.position);
            lost = d > LoseDistance || (d > SightDistance && !targetInSight);
        }

        lostFor = lost ? lostFor + dt : 0f;
        if (lostFor >= GiveUpSeconds)
        {
            GiveUp();
        }
    }

    // A ray from roof height to the chased car's; casts never hit trigger volumes, and cars are masked out.
    private bool CanSeeTarget()
    {
        if (target is null || !target.Alive())
        {
            return false;
        }

        var eye = transform.position + (Vector3.UnitY * 1.4f);
        var to = target.position + (Vector3.UnitY * 1f) - eye;
        var d = to.Length();
        return d < 0.5f || !Physics.Raycast(eye, to / d, d, SightMask);
    }

    /// <summary>Calls the chase off: siren, lights and marker out, patrol speed, back to the nearest lane.</summary>
    public void GiveUp()
    {
        if (!isChasing)
        {
            return;
        }

        StopChasing();
        lostFor = 0f;
        ResetMaxSpeed();
        if (RoadFollowing.Nearest(TrafficSystem.Instance, transform.position, out var seg, out var wp))
        {
            curSeg = seg;
            curWp = wp;
        }

        RefreshChaseEffects();
    }

    // Siren, lights and minimap marker out; the chase given up or ended by the wreck.
    private void StopChasing()
    {
        isChasing = false;
        target = null;
        policeSirenSource?.Stop();
        sirenePivot?.SetActive(false);
        minimapPointer?.SetActive(false);
    }

    // The police radio and the minimap's chase overlay stay on while any other police car still chases.
    private static void RefreshChaseEffects()
    {
        var manager = GameplayManager.Instance;
        manager?.ManagePoliceChaseEffects(manager.trafficManager is not null && manager.trafficManager.IsPlayerChased());
    }

    private IEnumerator WaypointRoutine()
    {
        while (true)
        {
            yield return checkWait;
            WaypointChecker();
            if (isChasing)
            {
                targetInSight = CanSeeTarget();
            }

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

        StopChasing();
        engineSmoke?.Play();
        engineSmokeSound?.Play();
        RefreshChaseEffects();
    }
}
