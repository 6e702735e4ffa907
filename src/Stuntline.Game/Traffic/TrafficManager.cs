/*
 * Runs one coroutine that creates the traffic cars, then the police cars, and after a settling
 * time checks their distance in an endless loop. Both stages draw a position from
 * HitPositionInsideCircle and hand it to the car's driver through FindNeartestSegment. The two
 * object lists are the shared state: the coroutine fills and walks them, while StartPoliceChase
 * and IsPlayerChased search the police list, so a chase can begin only once a police car is in it.
 * The template counts must be set before spawning starts, since Spawn gives nothing for a count of
 * zero.
 */
using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Fills the map around the player with 10 traffic cars and 3 police cars, keeps moving every car
/// that falls more than 400 away back onto a road near the player, and starts and reports police chases.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    public const string TrafficTemplatePrefix = "Traffic/TrafficCar";
    public const string PoliceTemplatePrefix = "Police/PoliceCar";
    public const int TrafficCarCount = 10;
    public const int PoliceCarCount = 3;
    public const float SpawnRadius = 400f;
    public const float ChaseRelocationRadius = 200f;

    private const float MinDirection = 0.00001f;
    private const float ProbeLift = 5f;

    private readonly WaitForSeconds startWait = new(0.5f);
    private readonly WaitForSeconds spawnWait = new(0.2f);
    private readonly WaitForSeconds settleWait = new(5f);
    private readonly WaitForSeconds settleWait2 = new(3f);
    private readonly WaitForSeconds recycleWait = new(0.25f);
    private readonly WaitForSeconds passWait = new(3f);

    public int NumberOfTrafficVehiclesInResources;
    public int NumberOfPoliceVehiclesInResources;
    public Transform? TrafficVehicleContainer;
    public Transform? PoliceVehicleContainer;
    public List<GameObject> TrafficVehiclesObjects = new();
    public List<GameObject> PoliceVehiclesObjects = new();
    public Template? PoliceMarkerTemplate;
    public int HitLayerMask = Physics.DefaultRaycastLayers;

    /// <summary>How many traffic cars the spawn routine makes (10; benchmarks raise it).</summary>
    public int TrafficCount = TrafficCarCount;

    protected override void Start() => StartCoroutine(SpawnAndRecycle());

    /// <summary>Radio chatter on, and the first police car that is not chasing yet goes after <paramref name="car"/>.</summary>
    public void StartPoliceChase(Transform car)
    {
        var chatter = GameplayManager.Instance?.policeChatterSource;
        if (chatter is not null)
        {
            // Stopping first makes chatter that is still playing start again from the beginning.
            chatter.Stop();
            chatter.Play();
        }

        // List order decides who goes, so repeated calls bring in one more car each until all are
        // chasing. The caption appears only when a car takes up the chase.
        for (var i = 0; i < PoliceVehiclesObjects.Count; i++)
        {
            var police = PoliceVehiclesObjects[i].GetComponent<PoliceAI>();
            if (police is not null && !police.isChasing)
            {
                police.StartChase(car);
                SoundCaptions.Show(MenuTexts.Say(MenuTexts.Line.SirenCaption));
                return;
            }
        }
    }

    /// <summary>True while any police car chases.</summary>
    public bool IsPlayerChased()
    {
        // PursuitHud asks this every frame unless it was given its own test. The list is empty
        // until police cars spawn, which gives false.
        for (var i = 0; i < PoliceVehiclesObjects.Count; i++)
        {
            if (PoliceVehiclesObjects[i].GetComponent<PoliceAI>() is { isChasing: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A spawn point between r/2 and r from the player on the ground, or, when the probe finds no
    /// ground there, a point 2r away in another direction. The origin without a player car.
    /// </summary>
    public Vector3 HitPositionInsideCircle(float r)
    {
        var player = VehicleSceneManager.activePlayerVehicleOrNull;
        if (player is null)
        {
            return Vector3.Zero;
        }

        var p = player.transform.position;
        var d1 = RandomFlatDirection();
        // With r = 400 the candidate lies 200 to 400 away across the ground and the fallback 800
        // away, both 5 above the player's height.
        var s = GameRandom.Range(r / 2f, r);
        var d2 = RandomFlatDirection();
        var candidate = new Vector3(p.X + (d1.X * s), p.Y + ProbeLift, p.Z + (d1.Y * s));
        var fallback = new Vector3(p.X + (d2.X * 2f * r), p.Y + ProbeLift, p.Z + (d2.Y * 2f * r));
        // The lift makes a normal candidate slightly farther than r / 2, so this catches a zero
        // direction, which leaves the point just 5 above the player.
        if (Vector3.Distance(candidate, p) <= r / 2f)
        {
            return fallback;
        }

        // The ray is as long as its start is high, so it ends at world height 0: from a player at
        // height 2 it starts at 7 and runs 7 down.
        return Physics.Raycast(candidate, -Vector3.UnitY, out var hit, p.Y + ProbeLift, HitLayerMask) ? hit.point : fallback;
    }

    private static Vector2 RandomFlatDirection()
    {
        // Points in the corners of the square are drawn again; keeping them would favour diagonal
        // directions.
        Vector2 v;
        do
        {
            v = new Vector2(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
        }
        while (v.LengthSquared() > 1f);

        var len = v.Length();
        // A point almost at the centre has no usable direction and would divide by nearly zero.
        return len > MinDirection ? v / len : Vector2.Zero;
    }

    private IEnumerator SpawnAndRecycle()
    {
        yield return startWait;

        // This replaces the list object, so a reference taken before spawning does not see the new
        // cars.
        TrafficVehiclesObjects = new List<GameObject>(TrafficCount);
        for (var i = 0; i < TrafficCount; i++)
        {
            var car = Spawn(TrafficTemplatePrefix, NumberOfTrafficVehiclesInResources);
            var driver = car?.GetComponent<CarAI>();
            driver?.FindNeartestSegment(HitPositionInsideCircle(SpawnRadius));
            if (car is not null)
            {
                // The car joins the list only after its driver has been given a road position, so
                // the recycling loop finds it already placed.
                car.transform.SetParent(TrafficVehicleContainer, true);
                TrafficVehiclesObjects.Add(car);
            }

            // Spreads the spawning over time, one car every 0.2 s, instead of loading the whole
            // set in one frame.
            yield return spawnWait;
        }

        PoliceVehiclesObjects = new List<GameObject>(PoliceCarCount);
        for (var j = 0; j < PoliceCarCount; j++)
        {
            var car = Spawn(PoliceTemplatePrefix, NumberOfPoliceVehiclesInResources);
            var driver = car?.GetComponent<PoliceAI>();
            driver?.FindNeartestSegment(HitPositionInsideCircle(SpawnRadius));
            if (car is not null)
            {
                car.transform.SetParent(PoliceVehicleContainer, true);
                PoliceVehiclesObjects.Add(car);
                if (driver is not null)
                {
                    driver.minimapPointer = Marker(car.transform);
                }
            }

            yield return spawnWait;
        }

        // Together 8 seconds pass before the first distance check.
        yield return settleWait;
        yield return settleWait2;

        while (true)
        {
            for (var i = 0; i < TrafficVehiclesObjects.Count; i++)
            {
                // Waiting before each car spreads the checks out. With 10 traffic and 3 police
                // cars a pass takes about 3.25 s, plus the 3 s pause at its end.
                yield return recycleWait;
                if (IsFarFromPlayer(TrafficVehiclesObjects[i]))
                {
                    TrafficVehiclesObjects[i].GetComponent<CarAI>()?.FindNeartestSegment(HitPositionInsideCircle(SpawnRadius));
                }
            }

            yield return WaitForEndOfFrame.Instance;

            for (var j = 0; j < PoliceVehiclesObjects.Count; j++)
            {
                yield return recycleWait;
                var police = PoliceVehiclesObjects[j].GetComponent<PoliceAI>();
                if (IsFarFromPlayer(PoliceVehiclesObjects[j]))
                {
                    // A chasing car is put back closer, normally 100 to 200 from the player
                    // instead of 200 to 400, so that it stays in the chase.
                    police?.FindNeartestSegment(HitPositionInsideCircle(police.isChasing ? ChaseRelocationRadius : SpawnRadius));
                }
            }

            yield return passWait;
        }
    }

    /// <summary>More than 400 from the player's car; never while no player car exists.</summary>
    public static bool IsFarFromPlayer(GameObject car)
    {
        var player = VehicleSceneManager.activePlayerVehicleOrNull;
        // The Alive test comes before the transform is read, so a destroyed car counts as not far
        // and is not relocated. A car at exactly 400 stays where it is.
        return player is not null && car.Alive() && Vector3.Distance(car.transform.position, player.transform.position) > SpawnRadius;
    }

    private static GameObject? Spawn(string prefix, int count)
    {
        if (count <= 0)
        {
            return null;
        }

        // The upper bound is excluded, so a count of 3 picks a template name ending in 0, 1 or 2.
        // A template that cannot be found gives null, and the caller skips that car.
        var template = Resources.LoadTemplate(prefix + GameRandom.Range(0, count));
        return template?.Instantiate(Vector3.Zero, Quaternion.Identity);
    }

    private GameObject Marker(Transform police)
    {
        // Without a marker template, or if it yields nothing, the marker is built in code.
        var marker = PoliceMarkerTemplate?.Instantiate(Vector3.Zero, Quaternion.Identity) ?? ChaseMarker.Build();
        // The marker hangs under the container, not under the car, so it needs the target set
        // below to know which car it belongs to.
        marker.transform.SetParent(PoliceVehicleContainer, true);
        // Reuses the component a template may already carry, so the marker does not end up with
        // two.
        var follow = marker.GetComponent<ChaseMarker>() ?? marker.AddComponent<ChaseMarker>();
        follow.target = police;
        // Starts hidden; the police driver holds it as minimapPointer.
        marker.SetActive(false);
        return marker;
    }
}
