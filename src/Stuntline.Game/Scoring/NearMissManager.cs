using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// On every car: probes both sides for traffic passing close by. A whoosh for every close pass; at
/// 100 km/h or more a pass by a traffic car scores (closer and faster scores more), honks, and may
/// start a police chase, and a pass by a police car always does.
/// </summary>
public sealed class NearMissManager : Behaviour
{
    public const float MinScoringSpeed = 100f;

    private const float MinProbeSpeed = 5f;
    private const float SpeedScale = 400f;
    private const float PointsAtScale = 2000f;
    private const float VolumeSpeed = 150f;

    private readonly WaitForSeconds probeWait = new(0.03f);
    private readonly WaitForSeconds hitWait = new(0.3f);

    public int layerMask = 1 << TrafficTemplates.TrafficLayer;
    private readonly float RayLenght = 8f;
    public VehicleController? CarController;
    public AudioSource? Source;
    public List<AudioClip> NearMissClips = new();
    public bool IsMultiplayer;
    public GameObject? view;

    public float RayLength => RayLenght;

    /// <summary>Authoring: the networked object is the car's own.</summary>
    public void GetComponents() => view = CarController?.gameObject ?? GetComponentInParent<VehicleController>()?.gameObject;

    protected override void Start()
    {
        CarController ??= GetComponentInParent<VehicleController>();
        view ??= CarController?.gameObject;
        IsMultiplayer = GameplayManager.Instance?.IsMultiplayerEnabled ?? false;
        if (IsMultiplayer && view is not null && NetworkServices.Current.ViewIdOf(view) != 0 && !NetworkServices.Current.IsMine(view))
        {
            Destroy(this);
            return;
        }

        NearMissClips = VehicleSettings.nearMissClips;
        Source ??= gameObject.AddComponent<AudioSource>();
        Source.playOnAwake = false;
        Source.volume = 1f;
        Source.spatialBlend = 1f;
        Source.maxDistance = 50f;
        StartCoroutine(Probe());
    }

    private IEnumerator Probe()
    {
        while (true)
        {
            yield return probeWait;
            // Only the player's own car scores near misses: race opponents are built from the same cars.
            if (CarController is null || CarController.speed <= MinProbeSpeed || CarController != VehicleSceneManager.activePlayerVehicleOrNull)
            {
                continue;
            }

            if (Physics.Raycast(transform.position, -transform.right, out var left, RayLenght, layerMask))
            {
                NearMiss(left);
                yield return hitWait;
            }

            if (Physics.Raycast(transform.position, transform.right, out var right, RayLenght, layerMask))
            {
                NearMiss(right);
                yield return hitWait;
            }
        }
    }

    /// <summary>The reaction to one probe hit: the whoosh always; points, horn and a chase at speed past traffic.</summary>
    public void NearMiss(RaycastHit hit)
    {
        var speed = CarController?.speed ?? 0f;
        if (Source is not null && NearMissClips.Count > 0)
        {
            Source.PlayOneShot(NearMissClips[GameRandom.Range(0, NearMissClips.Count)], Math.Clamp(speed / VolumeSpeed, 0f, 1f));
        }

        var body = hit.rigidbody?.gameObject ?? hit.collider?.gameObject;
        if (speed < MinScoringSpeed || body is null || body.GetComponent<VehiclePhysics>() is null)
        {
            return;
        }

        TrafficNearMiss(hit.distance);
        var car = CarController!.transform;
        var police = body.GetComponent<PoliceAI>();
        if (police is not null)
        {
            police.StartChase(car);
        }
        else if (GameRandom.Range(0, 2) == 1)
        {
            GameplayManager.Instance?.trafficManager?.StartPoliceChase(car);
        }
    }

    /// <summary>Points for a pass at <paramref name="dist"/>: the closer and the faster, the more.</summary>
    public void TrafficNearMiss(float dist)
    {
        var speed = CarController?.speed ?? 0f;
        var p = (int)((1f - (dist / RayLenght)) * (speed / SpeedScale) * PointsAtScale);
        StuntManager.Instance?.BreakPoints(HitPoint.HitPointType.addInstant, p);
        GameplayManager.Instance?.PlayTrafficSoundEffectHupe();
    }
}
